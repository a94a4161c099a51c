using System.Numerics;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Progression;
using Plat;

namespace Game.Tests;

/// <summary>A stand-in walker for pay areas: its moving flag is set by the test.</summary>
public sealed class TestMover : Behaviour, Imover
{
    public bool CanMove { get; set; } = true;
    public bool IsMoving { get; set; }
    public Vector3 MoveDirection { get; set; }
    public float AngularSpeed { get; set; }
    public float LinearSpeed { get; set; }
}

/// <summary>Small unlock scenes: pads of the real "unlocker" kind and a payer with a body on the player layer.</summary>
static class UnlockKit
{
    public const float Dt = ProductionKit.Dt;

    /// <summary>A pad's price in the shipped level, so tests that pay one in full follow the designer's tuning.</summary>
    public static int LevelPrice(string pad)
    {
        GameData.EnsureLoaded();
        return GameData.Level("Level_01").Entries.Single(e => e.Id == pad).Int("price");
    }

    /// <summary>A pad at x, z guarding a box "Thing" + suffix beside it; extra fields are appended.</summary>
    public static string Pad(string id, string key, int price, float x = 0f, float z = 0f, string extra = "", string thing = null)
    {
        thing ??= "Thing_" + id;
        return $$"""
            {"id": "{{id}}", "kind": "unlocker", "key": "{{key}}", "pos": [{{x}}, 0, {{z}}], "price": {{price}}, "lockedObject": "{{thing}}"{{extra}}},
            {"id": "{{thing}}", "kind": "shape", "shape": "Box", "pos": [{{x + 4f}}, 0.5, {{z}}], "size": [1, 1, 1], "color": "#4080C0"}
            """;
    }

    /// <summary>Payment waits of a flat half second, so the timeline of a visit is easy to read.</summary>
    public const string SlowRate = """, "rateCurve": [[0, 0.5]]""";

    public static void Load(string entries, bool freshStore = true, int level = 1)
    {
        ProductionKit.Load(entries, freshStore, () => { if (freshStore || level != 1) Prefs.SetInt("LN", level); });
        App.RunFrames(2, Dt); // the areas check themselves on their second frame and hide what waits a frame later
    }

    public static Unlocker_Resource Unlocker(string id) => ProductionKit.Get<Unlocker_Resource>(id);

    public static ScriptableInventoryItem CashKind => ProductionKit.Item("cash");

    /// <summary>A payer far from every pad, on the player layer, with a body, an inventory and a mover.</summary>
    public static (WorkerInventory inventory, TestMover mover) Payer(int cash, string name = "Payer")
    {
        var inv = ProductionKit.Holder(50, new Vector3(0, 0, -50), name);
        inv.Owner.Layer = 8;
        var rb = inv.Owner.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var c = inv.Owner.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.4f, 1.8f, 0.4f);
        c.Center = new Vector3(0, 0.9f, 0);
        var mover = inv.Owner.AddComponent<TestMover>();
        if (cash > 0) inv.Add(CashKind, cash);
        App.RunFrame(Dt);
        return (inv, mover);
    }

    public static void StepOn(IInventory payer, Unlocker_Base pad)
    {
        payer.Transform.Position = pad.Transform.Position;
        App.RunFor(0.04f, Dt); // past the next physics step, which reports the contact
    }

    public static void StepOff(IInventory payer)
    {
        payer.Transform.Position = new Vector3(0, 0, -50);
        App.RunFor(0.04f, Dt);
    }

    public static int Paid(string key, string item = "cash") => Prefs.GetInt("PA" + "Unlocker_" + key + item, 0);

    public static bool PadShown(Unlocker_Base u) => u.myObjects.Count > 0 && u.myObjects[0].ActiveSelf;
}
