using Game.Items;
using Game.Production;
using Plat;

namespace Game.Core;

// The registry's typed operations: porters and waiters find a factory here. The value maps each material to the
// factories that take it; the product map is its mirror by product.
public sealed partial class AllFactories
{
    /// <summary>Factories by the product they make; made anew whenever the registry loads.</summary>
    public static Dictionary<ScriptableInventoryItem, List<Factory>> FactoriesByProduct = new();

    /// <summary>Raised when a material or product gets its first factory.</summary>
    public static event Action FactoriesListUpdatedEvent;

    public override void OnAwake()
    {
        base.OnAwake();
        FactoriesByProduct = new Dictionary<ScriptableInventoryItem, List<Factory>>();
        FactoriesListUpdatedEvent = null;
    }

    public static void AddFactory(ScriptableInventoryItem materialItem, ScriptableInventoryItem productItem, Factory factory)
    {
        if (ResourceObject == null || factory == null) return;
        if (materialItem != null)
        {
            var map = Value;
            if (!map.TryGetValue(materialItem, out var list))
            {
                map[materialItem] = new List<Component> { factory };
                FactoriesListUpdatedEvent?.Invoke();
            }
            else if (!list.Contains(factory)) list.Add(factory);
        }
        if (productItem != null)
        {
            if (!FactoriesByProduct.TryGetValue(productItem, out var byProduct))
            {
                FactoriesByProduct[productItem] = new List<Factory> { factory };
                FactoriesListUpdatedEvent?.Invoke();
            }
            else if (!byProduct.Contains(factory)) byProduct.Add(factory);
        }
    }

    /// <summary>A random factory taking the material whose store is not full, or null.</summary>
    public static Factory GetFactory(ScriptableInventoryItem produstionItem) =>
        Pick(MaterialList(produstionItem), f => !f.IsMaterialsFull);

    /// <summary>As above, the material given by its id.</summary>
    public static Factory GetFactory(string produstionItemName) => GetFactory(MaterialById(produstionItemName));

    /// <summary>A random factory making the product that holds at least one, or null.</summary>
    public static Factory GetFactoryForWaiter(ScriptableInventoryItem productItem) =>
        Pick(productItem != null && FactoriesByProduct.TryGetValue(productItem, out var l) ? l : null, f => f.ProductsCount > 0);

    public static bool IsItemFactoryAvailable(ScriptableInventoryItem item) =>
        MaterialList(item)?.Any(f => f.IsAlive() && !f.IsMaterialsFull) ?? false;

    static List<Factory> MaterialList(ScriptableInventoryItem item) =>
        ResourceObject != null && item != null && Value.TryGetValue(item, out var list) ? list.OfType<Factory>().ToList() : null;

    static ScriptableInventoryItem MaterialById(string id)
    {
        if (ResourceObject == null || id == null) return null;
        foreach (var k in Value.Keys)
            if (k != null && k.id == id) return k;
        return null;
    }

    static Factory Pick(IEnumerable<Factory> factories, Func<Factory, bool> qualifies)
    {
        var ok = factories?.Where(f => f.IsAlive() && qualifies(f)).ToList();
        return ok == null || ok.Count == 0 ? null : ok.PickRandom();
    }
}
