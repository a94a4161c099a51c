/*
 * Builds miniature shop scenes for the tests and gives them actors, items and time. Load wraps the
 * given entries and a registry into a layout, builds it as scene "Mini" and runs one frame; Get
 * then finds components by object name, and RunFor advances the game. Carrier supplies a body that
 * the shop's pads can notice. BrokenCopy works apart from scenes, on a changed copy of the content
 * files.
 */
using System.Numerics;
using System.Text.Json;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Shop;
using Plat;

namespace Game.Tests;

/// <summary>Small shop scenes from layout entries of the real kinds, with a registry holding the shop's registries.</summary>
static class ShopKit
{
    public const float Dt = 1f / 60f;

    const string Registry = """{"id": "Registry", "kind": "gameResourceManager", "levelNumber": "LevelNumber", "allSellPlaces": "AllSellPlaces", "allDressingRooms": "AllDressingRooms", "customerDemandPrinciple": "CP_Shop1"}""";

    public static void Load(string entries, bool freshStore = true)
    {
        // Pass false to keep values the test has put into Prefs: the world and the game data are
        // reset, the store is not.
        if (freshStore) Fresh.Start();
        else
        {
            World.Reset();
            GameData.Reload();
        }
        // Makes an exception inside a hook reach the test instead of passing unnoticed.
        World.RethrowHookErrors = true;
        // The document stays open until the method returns, as the layout is parsed from its
        // elements and built before then.
        using var doc = JsonDocument.Parse("{\"objects\": [" + Registry + (entries.Length > 0 ? "," + entries : "") + "]}");
        var layout = LevelLayout.Parse("Mini", "Mini.json", doc.RootElement);
        Scenes.Register("Mini", b => LevelBuild.Build(layout, GameData.Assets, b));
        Scenes.LoadNow("Mini");
        App.RunFrame(Dt);
    }

    /// <summary>
    /// Inactive objects are searched too, so locked racks and hidden pads can be fetched; an
    /// unknown name gives null.
    /// </summary>
    public static T Get<T>(string objectName) where T : class =>
        World.FindObject(objectName)?.GetComponentInChildren<T>(includeInactive: true);

    public static void RunFor(float seconds) => App.RunFor(seconds, Dt);

    public static ScriptableInventoryItem Item(string id) => Fresh.Asset<ScriptableInventoryItem>(id);

    /// <summary>A carrier standing at pos: a worker inventory with a kinematic body on the player layer, tagged.</summary>
    public static (WorkerInventory inventory, Collider collider) Carrier(int capacity, Vector3 pos, string name = "Carrier", string tag = "Player")
    {
        var inv = ProductionKit.Holder(capacity, pos, name);
        inv.Owner.Layer = ShopBuilders.PlayerLayer;
        inv.Owner.Tag = tag;
        var rb = inv.Owner.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var c = inv.Owner.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.4f, 1f, 0.4f);
        c.Center = new Vector3(0, 0.5f, 0);
        return (inv, c);
    }

    /// <summary>A copy of the real content with one text replaced; the caller deletes the folder.</summary>
    public static string BrokenCopy(string file, string find, string replace)
    {
        GameData.EnsureLoaded();
        var src = GameData.LoadedFrom;
        var dst = Path.Combine(Path.GetTempPath(), "shop-content-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "assets", "levels" })
        {
            Directory.CreateDirectory(Path.Combine(dst, dir));
            foreach (var f in Directory.GetFiles(Path.Combine(src, dir), "*.json"))
                File.Copy(f, Path.Combine(dst, dir, Path.GetFileName(f)));
        }
        var path = Path.Combine(dst, file);
        var text = File.ReadAllText(path);
        // Stops a test whose search text has drifted from the content; otherwise the copy would be
        // unchanged and the expected error would simply not appear.
        if (!text.Contains(find)) throw new InvalidOperationException($"\"{find}\" is not in {file}");
        File.WriteAllText(path, text.Replace(find, replace));
        return dst;
    }
}
