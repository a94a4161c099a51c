using Plat;

namespace Game.Items;

/// <summary>Item counts by id. An id once added stays in the map (also at 0), in insertion order.</summary>
public class Inventory : Behaviour
{
    public OrderedDictionary<string, int> InventoryItems = new(StringComparer.Ordinal);

    int itemsCount;

    /// <summary>Running total: every Add amount minus every successful Remove amount.</summary>
    public int ItemsCount => itemsCount;

    /// <summary>(itemName, old count, new count, origin) after every change.</summary>
    public event Action<string, int, int, Transform> ItemValueChangedEvent;

    /// <summary>No capacity test and no sign test: holders decide room before they send.</summary>
    public virtual void Add(string itemName, int amount, Transform originTransform)
    {
        InventoryItems.TryGetValue(itemName, out int old);
        InventoryItems[itemName] = old + amount;
        itemsCount += amount;
        ItemValueChangedEvent?.Invoke(itemName, old, old + amount, originTransform);
    }

    public void Add(string itemName, int amount) => Add(itemName, amount, null);

    public void Add(string itemName, Transform originTransform) => Add(itemName, 1, originTransform);

    /// <summary>Removing more than is held changes nothing and raises nothing.</summary>
    public virtual void Remove(string itemName, int amount, Transform originTransform)
    {
        if (amount <= 0 || !InventoryItems.TryGetValue(itemName, out int old) || old < amount) return;
        InventoryItems[itemName] = old - amount;
        itemsCount -= amount;
        ItemValueChangedEvent?.Invoke(itemName, old, old - amount, originTransform);
    }

    public void Remove(string itemName, int amount) => Remove(itemName, amount, null);

    public void Remove(string itemName, Transform originTransform) => Remove(itemName, 1, originTransform);

    public bool HasItem(string itemName, out int amount)
    {
        if (InventoryItems.TryGetValue(itemName, out amount) && amount != 0) return true;
        amount = 0;
        return false;
    }

    public int GetItemAmount(string itemName)
    {
        HasItem(itemName, out int amount);
        return amount;
    }

    // The same operations by item kind, as the holders' common interface asks for them.
    public bool HasItem(IInventoryItem item, out int amount) { amount = 0; return item != null && HasItem(item.ItemName, out amount); }
    public void Add(IInventoryItem item, int amount, Transform originTransform) { if (item != null) Add(item.ItemName, amount, originTransform); }
    public void Remove(IInventoryItem item, int amount, Transform originTransform) { if (item != null) Remove(item.ItemName, amount, originTransform); }
    public int GetItemAmount(IInventoryItem item) => item == null ? 0 : GetItemAmount(item.ItemName);
    public void Add(IInventoryItem item, int amount) => Add(item, amount, null);
    public void Add(IInventoryItem item, Transform originTransform) => Add(item, 1, originTransform);
    public void Remove(IInventoryItem item, int amount) => Remove(item, amount, null);
    public void Remove(IInventoryItem item, Transform originTransform) => Remove(item, 1, originTransform);
}

/// <summary>A shared handle through which scene objects reach a live inventory.</summary>
public class ScriptableInventory : DataAsset
{
    public Inventory ConnectedInventory;
}

/// <summary>Points its asset at the inventory of its own object when it wakes.</summary>
public class ScriptableInventoryConnector : Behaviour
{
    public ScriptableInventory scriptableInventory;

    protected override void Awake()
    {
        if (scriptableInventory != null) scriptableInventory.ConnectedInventory = GetComponent<Inventory>();
    }
}
