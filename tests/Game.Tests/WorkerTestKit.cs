using System.Numerics;
using System.Text.Json;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Production;
using Game.Workers;
using Plat;

namespace Game.Tests;

/// <summary>Small scenes for the hired workers and the bin: a walkable floor, the real kinds, every registry.</summary>
static class WorkerKit
{
    public const float Dt = 1f / 60f;

    const string Registry = """{"id": "Registry", "kind": "gameResourceManager", "levelNumber": "LevelNumber", "allFactories": "AllFactories", "allRawMaterialsProviders": "AllRawMaterialsProviders", "allDressingRooms": "AllDressingRooms", "allSellPlaces": "AllSellPlaces"}""";

    /// <summary>A 40 × 30 floor centred on the origin.</summary>
    public const string Floor = """{"id": "Nav", "kind": "navBaker", "areas": [[0, 0, 0, 40, 30]]}""";

    public static void Load(string entries, Action beforeLoad = null)
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        beforeLoad?.Invoke();
        using var doc = JsonDocument.Parse("{\"objects\": [" + Registry + "," + Floor + "," + entries + "]}");
        var layout = LevelLayout.Parse("Mini", "Mini.json", doc.RootElement);
        Scenes.Register("Mini", b => LevelBuild.Build(layout, GameData.Assets, b));
        Scenes.LoadNow("Mini");
        App.RunFrame(Dt);
    }

    public static ScriptableInventoryItem Item(string id) => Fresh.Asset<ScriptableInventoryItem>(id);

    public static T Get<T>(string objectName) where T : class =>
        World.FindObject(objectName)?.GetComponentInChildren<T>(includeInactive: true);

    public static void RunFor(float seconds) => App.RunFor(seconds, Dt);

    /// <summary>Runs frames until the condition holds; false when it does not within the time.</summary>
    public static bool RunUntil(Func<bool> condition, float seconds)
    {
        for (float t = 0f; t < seconds; t += Dt)
        {
            if (condition()) return true;
            App.RunFrame(Dt);
        }
        return condition();
    }

    /// <summary>A material place of the item at x (its pile at x, its take pad 2.7 m east), stocked with count.</summary>
    public static string Place(string id, string item, float x, float z = 0f) =>
        $$"""{"id": "{{id}}", "kind": "materialPlace", "item": "{{item}}", "pos": [{{x}}, 0, {{z}}], "takePad": [{{x + 2.7f}}, 0, {{z}}], "capacityItem": "{{id}}_Cap"}""";

    /// <summary>A factory of material into product with its machine at (x, z): input pad 3.6 m west, output 3.6 m east.</summary>
    public static string Factory(string key, string material, string product, float x, float z = 0f) =>
        $$"""{"id": "{{key}}", "kind": "factory", "key": "{{key}}", "material": "{{material}}", "product": "{{product}}", "pos": [{{x}}, 0, {{z}}], "inputPad": [{{x - 3.6f}}, 0, {{z}}], "outputPad": [{{x + 3.6f}}, 0, {{z}}], "capacityItem": "{{key}}_Cap", "speedItem": "{{key}}_Speed", "worker": false}""";

    public static string Porter(string id, float x, float z, string validItems = "\"yarn\"", string extra = "") =>
        $$"""{"id": "{{id}}", "kind": "porter", "pos": [{{x}}, 0, {{z}}], "validItems": [{{validItems}}], "hired": true, "capacityItem": "{{id}}_Cap", "speedItem": "{{id}}_Speed"{{extra}}}""";

    /// <summary>Stocks a place (by its save key, the entry id) before its scene loads.</summary>
    public static void Stock(string placeId, int count) => Prefs.SetInt(placeId + "_PileCount", count);

    /// <summary>A character body standing at pos on the layer with tag, carrying what it is given.</summary>
    public static WorkerInventory Walker(Vector3 pos, int layer, string tag, int capacity = 20, string name = "Walker")
    {
        var inv = ProductionKit.Holder(capacity, pos, name);
        inv.Owner.Layer = layer;
        inv.Owner.Tag = tag;
        var rb = inv.Owner.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var c = inv.Owner.AddComponent<BoxCollider>();
        c.Center = new Vector3(0, 0.9f, 0);
        c.Size = new Vector3(0.6f, 1.8f, 0.6f);
        return inv;
    }
}
