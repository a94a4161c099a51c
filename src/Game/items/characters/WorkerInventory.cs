using System.Numerics;
using Game.Motion;
using Game.Progression;
using Plat;

namespace Game.Items;

/// <summary>A hired worker's inventory: capacity from an upgrade, never saved, emptied whenever the worker is
/// switched off (deactivated or returned to its pool).</summary>
public class WorkerInventory : Inventory, IInventory
{
    public CharacterItemStacker itemStacker;
    public UpgradeItemData capacityUpgradeItem;

    public int ItemsTowardInventoryCount { get; set; }
    public Action<int> CapacityChangeEvent { get; set; }
    public Action<IInventoryItem, Renderer, bool> SplashEvent { get; set; }

    OrderedDictionary<string, int> IInventory.InventoryItems => InventoryItems;
    Transform IInventory.Transform => Transform;

    public bool IsPlayer => false;

    /// <summary>The upgrade value truncated to a whole number.</summary>
    public int Capacity
    {
        get => capacityUpgradeItem != null ? (int)capacityUpgradeItem.value : 0;
        set
        {
            if (capacityUpgradeItem == null) return;
            capacityUpgradeItem.value = value;
            CapacityChangeEvent?.Invoke(Capacity);
        }
    }

    public bool IsFull => ItemsCount >= Capacity;


    public int LastSplashDestinationIndex => itemStacker != null ? itemStacker.LastRealIndex : 0;

    public SlotData CurrentSplashDestinationData(out int index, Renderer renderer)
    {
        if (itemStacker != null) return itemStacker.GetLastStackData(out index, renderer);
        index = 0;
        return new SlotData(Transform.Position, Transform.Rotation, Vector3.One);
    }

    public SlotData GetSplashDestinationData(int index) =>
        itemStacker != null ? itemStacker.GetData(index) : new SlotData(Transform.Position, Transform.Rotation, Vector3.One);

    protected override void Start()
    {
        if (capacityUpgradeItem != null) capacityUpgradeItem.TargetTr = Transform;
    }

    protected override void OnDisable()
    {
        // A copy first: each removal changes the map and raises its own event. Kinds already at 0 are skipped, so
        // listeners hear one change per kind actually held rather than empty 0-to-0 ones.
        foreach (var (id, count) in InventoryItems.ToArray())
            if (count > 0) Remove(id, count);
        ItemsTowardInventoryCount = 0;
    }
}

/// <summary>
/// The hired cashier's inventory only marks it as a holder. Its transfer members are not supported: each reports
/// "not implemented" in one log line and answers safely (no room, no items, nothing done), so a station that reaches
/// it by mistake cannot take the game down. The plain inventory operations work.
/// </summary>
public class CashierInventory : Inventory, IInventory
{
    static readonly HashSet<string> reported = new();

    static void NotImplemented(string member)
    {
        // One line per member, not one per frame.
        lock (reported)
            if (!reported.Add(member)) return;
        Log.Error($"CashierInventory.{member}: not implemented.");
    }

    internal static void ForgetReports() { lock (reported) reported.Clear(); }

    OrderedDictionary<string, int> IInventory.InventoryItems => InventoryItems;

    public new bool HasItem(IInventoryItem item, out int amount) { NotImplemented(nameof(HasItem)); amount = 0; return false; }
    public new void Add(IInventoryItem item, int amount, Transform originTransform) => NotImplemented(nameof(Add));
    public new void Remove(IInventoryItem item, int amount, Transform originTransform) => NotImplemented(nameof(Remove));
    public new int GetItemAmount(IInventoryItem item) { NotImplemented(nameof(GetItemAmount)); return 0; }
    public new void Add(IInventoryItem item, int amount) => NotImplemented(nameof(Add));
    public new void Add(IInventoryItem item, Transform originTransform) => NotImplemented(nameof(Add));
    public new void Remove(IInventoryItem item, int amount) => NotImplemented(nameof(Remove));
    public new void Remove(IInventoryItem item, Transform originTransform) => NotImplemented(nameof(Remove));

    public int Capacity
    {
        get { NotImplemented(nameof(Capacity)); return 0; }
        set => NotImplemented(nameof(Capacity));
    }

    int IInventory.ItemsCount { get { NotImplemented(nameof(ItemsCount)); return 0; } }

    public bool IsPlayer { get { NotImplemented(nameof(IsPlayer)); return false; } }

    /// <summary>Reads as full, so a sender's room test refuses it.</summary>
    public bool IsFull { get { NotImplemented(nameof(IsFull)); return true; } }

    Transform IInventory.Transform { get { NotImplemented("Transform"); return Transform; } }

    public int LastSplashDestinationIndex { get { NotImplemented(nameof(LastSplashDestinationIndex)); return 0; } }

    public SlotData CurrentSplashDestinationData(out int index, Renderer renderer)
    {
        NotImplemented(nameof(CurrentSplashDestinationData));
        index = 0;
        return new SlotData(Transform.Position, Transform.Rotation, Vector3.One);
    }

    public SlotData GetSplashDestinationData(int index)
    {
        NotImplemented(nameof(GetSplashDestinationData));
        return new SlotData(Transform.Position, Transform.Rotation, Vector3.One);
    }

    public int ItemsTowardInventoryCount
    {
        get { NotImplemented(nameof(ItemsTowardInventoryCount)); return 0; }
        set => NotImplemented(nameof(ItemsTowardInventoryCount));
    }

    public Action<int> CapacityChangeEvent
    {
        get { NotImplemented(nameof(CapacityChangeEvent)); return null; }
        set => NotImplemented(nameof(CapacityChangeEvent));
    }

    public Action<IInventoryItem, Renderer, bool> SplashEvent
    {
        get { NotImplemented(nameof(SplashEvent)); return null; }
        set => NotImplemented(nameof(SplashEvent));
    }
}
