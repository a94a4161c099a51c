using Plat;

namespace Game.Core;

/// <summary>The level's saved-value registry. Wakes before every other component so values are loaded and
/// listeners can register; clears every listener when the level is torn down.</summary>
[RunOrder(-10000)]
public sealed class GameResourceManager : Behaviour
{
    public static GameResourceManager Instance { get; private set; }

    // Declaration order is the wake order among equal InitOrders.
    public Cash cash;
    public LevelNumber levelNumber;
    public WorldNumber worldNumber;
    public AllDressingRooms allDressingRooms;
    public AllFactories allFactories;
    public AllRawMaterialsProviders allRawMaterialsProviders;
    public AllSellPlaces allSellPlaces;
    public CustomersPrinciple customerDemandPrinciple;
    public PlayerMaxCapacity playerMaxCapacity;
    public PlayerResourceCount playerResourceCount;
    public PlayerSpeed playerSpeed;

    public List<GameResource> dataSources = new();

    protected override void Awake()
    {
        Instance = this;
        var declared = new GameResource[]
        {
            cash, levelNumber, worldNumber, allDressingRooms, allFactories, allRawMaterialsProviders,
            allSellPlaces, customerDemandPrinciple, playerMaxCapacity, playerResourceCount, playerSpeed,
        };
        // OrderBy is stable: equal orders keep declaration order. The whole list is sorted before any wake,
        // because each value finds itself through FindEventByType.
        dataSources = declared.Where(d => d != null).OrderBy(d => d.InitOrder).ToList();
        foreach (var d in dataSources) d.OnAwake();
    }

    protected override void OnDestroy()
    {
        foreach (var d in dataSources) d.ClearEvents();
        Instance = null;
    }

    /// <summary>The first managed value whose class is exactly the given type (a subclass does not match).</summary>
    public static GameResource FindEventByType(Type type)
    {
        if (Instance == null) return null;
        foreach (var d in Instance.dataSources)
            if (d.GetType() == type) return d;
        return null;
    }
}
