using Game.Items;
using Game.Production;
using Plat;

namespace Game.Core;

// The registry's typed operations: porters find a pile that holds material here.
public sealed partial class AllRawMaterialsProviders
{
    /// <summary>Appends the place to the item's list (once), creating the list on first use.</summary>
    public static void AddProvider(ScriptableInventoryItem item, RawMaterialsPlace provider)
    {
        if (ResourceObject == null || item == null || provider == null) return;
        var map = Value;
        if (!map.TryGetValue(item, out var list)) map[item] = list = new List<Component>();
        if (!list.Contains(provider)) list.Add(provider);
    }

    /// <summary>A random registered place of the item that holds material, or null.</summary>
    public static RawMaterialsPlace GetProvider(ScriptableInventoryItem item)
    {
        if (ResourceObject == null || item == null || !Value.TryGetValue(item, out var list)) return null;
        var withMaterial = list.OfType<RawMaterialsPlace>().Where(p => p.IsAlive() && p.currentCount != 0).ToList();
        return withMaterial.Count == 0 ? null : withMaterial.PickRandom();
    }

    /// <summary>Every registered place of the item.</summary>
    public static IReadOnlyList<RawMaterialsPlace> PlacesOf(ScriptableInventoryItem item) =>
        ResourceObject != null && item != null && Value.TryGetValue(item, out var list)
            ? list.OfType<RawMaterialsPlace>().ToList()
            : Array.Empty<RawMaterialsPlace>();
}
