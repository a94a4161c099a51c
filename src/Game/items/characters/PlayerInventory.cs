using System.Numerics;
using Game.Core;
using Game.Motion;
using Game.Player;
using Game.Progression;
using Plat;

namespace Game.Items;

/// <summary>
/// The player's saved inventory. Cash never takes room: the count measured against capacity leaves it out. The
/// saved carried count and capacity (PlayerResourceCount, PlayerMaxCapacity) follow every change.
/// </summary>
public class PlayerInventory : Inventory, IInventory
{
    public UpgradeItemData_PlayerCapacity upgradeItem;
    public ScriptableInventory playerScriptableInventory;
    public PlayerProvider playerProvider;
    public CharacterItemStacker itemStacker;
    public DataAsset resourceDrop_SFX, resourceCollect_SFX;
    public InventoryItem_Cash cash;
    public InventoryItemProvider inventoryItemProvider;

    public int ItemsTowardInventoryCount { get; set; }
    public Action<int> CapacityChangeEvent { get; set; }
    public Action<IInventoryItem, Renderer, bool> SplashEvent { get; set; }

    bool subscribed;
    Action<int> capacityListener;

    OrderedDictionary<string, int> IInventory.InventoryItems => InventoryItems;

    public bool IsPlayer => true;

    // The component's own position object is the player's.
    Transform IInventory.Transform => Transform;

    public int Capacity
    {
        get => PlayerMaxCapacity.ResourceObject != null ? PlayerMaxCapacity.Value : 0;
        set
        {
            if (PlayerMaxCapacity.ResourceObject == null) return;
            PlayerMaxCapacity.Value = value;
            CapacityChangeEvent?.Invoke(Capacity);
        }
    }

    /// <summary>The total without cash.</summary>
    public new int ItemsCount
    {
        get
        {
            var c = CashKind;
            return base.ItemsCount - (c != null ? GetItemAmount(c.ItemName) : 0);
        }
    }

    /// <summary>The cash kind; when the scene left it unset, the one the player's kinds list, so cash never takes
    /// room even then.</summary>
    public InventoryItem_Cash CashKind
    {
        get
        {
            if (cash == null && inventoryItemProvider != null)
                foreach (var k in inventoryItemProvider.scriptableItems)
                    if (k is InventoryItem_Cash c) { cash = c; break; }
            return cash;
        }
    }

    public bool IsFull => PlayerResourceCount.ResourceObject != null && PlayerResourceCount.IsResourceFull;


    public int LastSplashDestinationIndex => itemStacker != null ? itemStacker.LastRealIndex : 0;

    public SlotData CurrentSplashDestinationData(out int index, Renderer renderer)
    {
        if (itemStacker != null) return itemStacker.GetLastStackData(out index, renderer);
        index = 0;
        return new SlotData(Transform.Position, Transform.Rotation, Vector3.One);
    }

    public SlotData GetSplashDestinationData(int index) =>
        itemStacker != null ? itemStacker.GetData(index) : new SlotData(Transform.Position, Transform.Rotation, Vector3.One);

    protected override void Awake()
    {
        if (playerScriptableInventory != null) playerScriptableInventory.ConnectedInventory = this;
        if (playerProvider != null) playerProvider.PlayerInventory = this;
    }

    protected override void Start()
    {
        ItemValueChangedEvent += OnValuesChanged;
        subscribed = true;
        // The carried count is derived: a save whose inventory did not load (or was edited) must not leave the
        // player counted full with nothing on their back.
        // player counted full with nothing on their back. Derived, so it is put right without a line of its own.
        if (PlayerResourceCount.ResourceObject != null && PlayerResourceCount.Value != ItemsCount)
            PlayerResourceCount.Value = ItemsCount;
        if (PlayerMaxCapacity.ResourceObject != null)
        {
            capacityListener = c => CapacityChangeEvent?.Invoke(c);
            PlayerMaxCapacity.Register(capacityListener);
        }
        if (upgradeItem != null)
        {
            upgradeItem.TargetTr = Transform;
            upgradeItem.IsUnlocked = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed) ItemValueChangedEvent -= OnValuesChanged;
        subscribed = false;
        if (capacityListener != null && PlayerMaxCapacity.ResourceObject != null) PlayerMaxCapacity.UnRegister(capacityListener);
        capacityListener = null;
    }

    void OnValuesChanged(string itemName, int oldV, int newV, Transform origin)
    {
        if (PlayerResourceCount.ResourceObject != null) PlayerResourceCount.Value = ItemsCount;
        CharacterInventoryFeedback.AnimateNextHudUpdate?.Invoke();
        CharacterInventoryFeedback.ShortClick?.Invoke();
        var sfx = oldV < newV ? resourceCollect_SFX : resourceDrop_SFX;
        if (sfx != null) CharacterInventoryFeedback.PlaySound?.Invoke(sfx);
    }

    /// <summary>True when the player holds every listed amount, less what was already paid in for the key.</summary>
    public bool HasAllTheResources<T>(IEnumerable<T> unlockResources, string key, Func<T, IInventoryItem> itemOf,
        Func<T, int> amountOf, Func<T, string, int> providedFor)
    {
        if (unlockResources == null) return true;
        foreach (var r in unlockResources)
            if (GetItemAmount(itemOf(r)) < amountOf(r) - providedFor(r, key)) return false;
        return true;
    }

    /// <summary>Thirty cash with the player as origin (for debug controls).</summary>
    public void AddCash()
    {
        var c = CashKind;
        if (c != null) Add(c, 30, Transform);
    }
}

/// <summary>The player's storing manager: on a first run every known kind starts at its default count. A stored
/// inventory is checked against the player's kinds and capacity (cash takes no room).</summary>
public class PlayerInventoryStoringManager : InventoryStoringManager
{
    PlayerInventory Player => GetComponent<PlayerInventory>();

    protected override void Awake()
    {
        // Without a key nothing is ever stored, so every run starts from the defaults.
        bool firstRun = inventoryPrefsKey == null || !Prefs.HasKey(inventoryPrefsKey);
        base.Awake();
        if (!firstRun || m_inventory == null) return;
        var provider = Player?.inventoryItemProvider;
        if (provider == null) return;
        // Starting counts that take room fit the capacity too, or the back would start over-full.
        int room = Math.Max(0, LoadCapacity());
        foreach (var kind in provider.scriptableItems)
        {
            if (kind == null) continue;
            int n = kind.defaultValue;
            if (TakesRoom(kind.id))
            {
                n = Math.Min(n, room);
                room -= n;
            }
            m_inventory.Add(kind.id, n);
        }
    }

    protected override bool IsKnownItem(string id)
    {
        var provider = Player?.inventoryItemProvider;
        return provider == null || provider.GetItem(id) != null;
    }

    protected override int LoadCapacity() => PlayerMaxCapacity.ResourceObject != null ? PlayerMaxCapacity.Value : int.MaxValue;

    protected override bool TakesRoom(string id) => Player?.CashKind is not { } c || c.id != id;
}
