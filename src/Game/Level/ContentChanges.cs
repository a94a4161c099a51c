using System.Text.Json;
using Game.Core;
using Game.Items;
using Plat;

namespace Game.Level;

/// <summary>
/// What a content reload changes that the saved game cannot simply follow, one line each. Handled as damaged saved
/// values are: what can be kept is kept (a renamed factory key takes its saved counts along), the rest stays in the
/// store untouched, so putting the content back brings it back; the rebuilt scene's own load checks drop what it
/// cannot hold.
/// </summary>
public static class ContentChanges
{
    /// <summary>The player's carried items in the store.</summary>
    public const string PlayerInventoryKey = "PlayerInventory";

    /// <summary>Saved counts of a factory, after its key.</summary>
    static readonly string[] FactorySuffixes = ["_MaterialsCount", "_ProductsCount", "_Worker", "_InProccess"];

    public static List<string> Unfollowed(IReadOnlyDictionary<string, DataAsset> oldAssets, IReadOnlyDictionary<string, LevelLayout> oldLevels,
        IReadOnlyDictionary<string, DataAsset> newAssets, IReadOnlyDictionary<string, LevelLayout> newLevels, string scene)
    {
        var lines = new List<string>();
        if (oldAssets == null || newAssets == null) return lines;

        // Item kinds gone while the player carries some.
        var kinds = newAssets.Values.OfType<ScriptableInventoryItem>().Select(i => i.id).ToHashSet(StringComparer.Ordinal);
        var carried = Carried();
        foreach (var item in oldAssets.Values.OfType<ScriptableInventoryItem>())
        {
            if (item.id == null || kinds.Contains(item.id)) continue;
            if (carried.TryGetValue(item.id, out int n) && n > 0)
                lines.Add($"item kind \"{item.id}\" was removed while the player carries {n}: they are dropped from the stack (still in the save if it comes back)");
        }

        if (scene == null || oldLevels == null || newLevels == null) return lines;
        if (!oldLevels.TryGetValue(scene, out var was) || !newLevels.TryGetValue(scene, out var now))
        {
            if (was != null) lines.Add($"level \"{scene}\" was removed: the game stays on the level it has until it is back");
            return lines;
        }
        var nowById = now.Entries.ToDictionary(e => e.Id, StringComparer.Ordinal);
        var nowKeys = now.Entries.Select(e => e.Peek("key")).Where(k => k != null).ToHashSet(StringComparer.Ordinal);
        foreach (var old in was.Entries)
        {
            string oldKey = old.Peek("key");
            if (!nowById.TryGetValue(old.Id, out var entry))
            {
                if (old.Kind == "factory" && oldKey != null && !nowKeys.Contains(oldKey) && FactoryUnits(oldKey) is > 0 and var units)
                    lines.Add($"factory \"{old.Id}\" was removed while it holds {units} units: they stay saved under \"{oldKey}\" and come back with it");
                continue;
            }
            string newKey = entry.Peek("key");
            if (oldKey == null || newKey == null || oldKey == newKey) continue;
            if (entry.Kind == "factory" && old.Kind == "factory")
            {
                if (FactorySuffixes.Any(s => Prefs.HasKey(newKey + s)))
                    lines.Add($"\"{old.Id}\": key renamed \"{oldKey}\" to \"{newKey}\", which has saved counts of its own: those are used");
                else if (FactorySuffixes.Any(s => Prefs.HasKey(oldKey + s)))
                {
                    foreach (var s in FactorySuffixes)
                        if (Prefs.HasKey(oldKey + s)) Prefs.SetInt(newKey + s, Prefs.GetInt(oldKey + s));
                    lines.Add($"\"{old.Id}\": key renamed \"{oldKey}\" to \"{newKey}\": its saved counts are carried over");
                }
            }
            else
                lines.Add($"\"{old.Id}\": key renamed \"{oldKey}\" to \"{newKey}\": what was saved under \"{oldKey}\" is kept in the save but not used");
        }
        return lines;
    }

    static int FactoryUnits(string key) =>
        Math.Max(0, Prefs.GetInt(key + "_MaterialsCount", 0)) + Math.Max(0, Prefs.GetInt(key + "_ProductsCount", 0));

    /// <summary>The carried items as saved; a damaged entry reads as nothing (the inventory's own load reports it).</summary>
    static Dictionary<string, int> Carried()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        string text = Prefs.GetString(PlayerInventoryKey, "");
        if (string.IsNullOrWhiteSpace(text)) return d;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return d;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n)) d[p.Name] = n;
        }
        catch (JsonException) { }
        return d;
    }
}
