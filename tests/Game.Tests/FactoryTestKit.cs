using System.Numerics;
using System.Text.Json;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Production;
using Game.Progression;
using Plat;

namespace Game.Tests;

/// <summary>Small production scenes built from layout entries of the real kinds, on fresh content and store.</summary>
static class ProductionKit
{
    public const float Dt = 1f / 60f;

    const string Registry = """{"id": "Registry", "kind": "gameResourceManager", "levelNumber": "LevelNumber", "allFactories": "AllFactories", "allRawMaterialsProviders": "AllRawMaterialsProviders"}""";

    /// <summary>Builds and starts a scene of the given entries (JSON objects separated by commas).</summary>
    public static void Load(string entries, bool freshStore = true, Action beforeLoad = null)
    {
        if (freshStore) Fresh.Start();
        else
        {
            World.Reset();
            GameData.Reload();
        }
        beforeLoad?.Invoke();
        using var doc = JsonDocument.Parse("{\"objects\": [" + Registry + "," + entries + "]}");
        var layout = LevelLayout.Parse("Mini", "Mini.json", doc.RootElement);
        Scenes.Register("Mini", b => LevelBuild.Build(layout, GameData.Assets, b));
        Scenes.LoadNow("Mini");
        App.RunFrame(Dt);
    }

    public static ScriptableInventoryItem Item(string id) => Fresh.Asset<ScriptableInventoryItem>(id);

    public static T Get<T>(string objectName) where T : class =>
        World.FindObject(objectName)?.GetComponentInChildren<T>(includeInactive: true);

    /// <summary>A character-like holder with its own capacity, standing at pos.</summary>
    public static WorkerInventory Holder(int capacity, Vector3 pos = default, string name = "Holder")
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var inv = o.AddComponent<WorkerInventory>();
        var cap = new UpgradeItemData_PorterCapacity { key = "test_" + name + "_cap", defaultValue = capacity };
        cap.OnAwake();
        inv.capacityUpgradeItem = cap;
        return inv;
    }

    /// <summary>A holder with a kinematic body and a collider on the player layer, as stations expect.</summary>
    public static (WorkerInventory inventory, Collider collider) Body(int capacity, Vector3 pos, string name = "Walker", string tag = "Player")
    {
        var inv = Holder(capacity, pos, name);
        inv.Owner.Layer = ProductionBuilders.PlayerLayer;
        inv.Owner.Tag = tag;
        var rb = inv.Owner.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var c = inv.Owner.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.2f, 0.2f, 0.2f);
        c.Center = new Vector3(0, 30f, 0); // out of every pad: the tests call the pads themselves
        return (inv, c);
    }

    /// <summary>A knitter entry (yarn to socks) at z, with capacity 10, time 2.4 and its own stand-in upgrades.</summary>
    public static string Factory(string key, string extra = "", float z = 0f) =>
        $$"""{"id": "{{key}}", "kind": "factory", "key": "{{key}}", "material": "yarn", "product": "socks", "pos": [0, 0, {{z}}], "inputPad": [-3.6, 0, {{z}}], "outputPad": [3.6, 0, {{z}}], "capacityItem": "{{key}}_Cap", "speedItem": "{{key}}_Speed"{{extra}}}""";

    public static void RunFor(float seconds) => App.RunFor(seconds, Dt);

    /// <summary>Sets a factory's saved counts before its scene loads.</summary>
    public static void Saved(string key, int materials, int products, bool firstTime = true)
    {
        Prefs.SetInt(key + "_MaterialsCount", materials);
        Prefs.SetInt(key + "_ProductsCount", products);
        Prefs.SetBool(key + "_Worker", firstTime);
    }
}
