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
    public static Factory GetFactory(ScriptableInventoryItem produstionItem)
    {
        // Workers ask every frame: the candidates go into one reused list, so asking allocates nothing.
        candidates.Clear();
        if (ResourceObject != null && produstionItem != null && Value.TryGetValue(produstionItem, out var list))
            foreach (var c in list)
                if (c is Factory f && f.IsAlive() && !f.IsMaterialsFull) candidates.Add(f);
        return PickCandidate();
    }

    /// <summary>As above, the material given by its id.</summary>
    public static Factory GetFactory(string produstionItemName) => GetFactory(MaterialById(produstionItemName));

    /// <summary>A random factory making the product that holds at least one, or null.</summary>
    public static Factory GetFactoryForWaiter(ScriptableInventoryItem productItem)
    {
        candidates.Clear();
        if (productItem != null && FactoriesByProduct.TryGetValue(productItem, out var list))
            foreach (var f in list)
                if (f.IsAlive() && f.ProductsCount > 0) candidates.Add(f);
        return PickCandidate();
    }

    public static bool IsItemFactoryAvailable(ScriptableInventoryItem item)
    {
        if (ResourceObject == null || item == null || !Value.TryGetValue(item, out var list)) return false;
        foreach (var c in list)
            if (c is Factory f && f.IsAlive() && !f.IsMaterialsFull) return true;
        return false;
    }

    static readonly List<Factory> candidates = new();

    static Factory PickCandidate()
    {
        if (candidates.Count == 0) return null;
        var pick = candidates[Rand.Range(0, candidates.Count)];
        candidates.Clear();
        return pick;
    }

    static ScriptableInventoryItem MaterialById(string id)
    {
        if (ResourceObject == null || id == null) return null;
        foreach (var k in Value.Keys)
            if (k != null && k.id == id) return k;
        return null;
    }

}
