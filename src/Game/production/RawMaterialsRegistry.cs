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
        // Porters ask every frame: one reused list, so asking allocates nothing.
        withMaterial.Clear();
        foreach (var c in list)
            if (c is RawMaterialsPlace p && p.IsAlive() && p.currentCount != 0) withMaterial.Add(p);
        if (withMaterial.Count == 0) return null;
        var pick = withMaterial[Rand.Range(0, withMaterial.Count)];
        withMaterial.Clear();
        return pick;
    }

    static readonly List<RawMaterialsPlace> withMaterial = new();

    /// <summary>Every registered place of the item.</summary>
    public static IReadOnlyList<RawMaterialsPlace> PlacesOf(ScriptableInventoryItem item) =>
        ResourceObject != null && item != null && Value.TryGetValue(item, out var list)
            ? list.OfType<RawMaterialsPlace>().ToList()
            : Array.Empty<RawMaterialsPlace>();
}
