using System.Numerics;
using Plat;

namespace Game.Items;

/// <summary>World data of a stack slot: where an incoming item lands.</summary>
public readonly record struct SlotData(Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>Every holder that takes part in transfers (player, workers, customers, racks).</summary>
public interface IInventory
{
    OrderedDictionary<string, int> InventoryItems { get; }
    bool HasItem(IInventoryItem item, out int amount);
    void Add(IInventoryItem item, int amount, Transform originTransform);
    void Remove(IInventoryItem item, int amount, Transform originTransform);
    int GetItemAmount(IInventoryItem item);
    void Add(IInventoryItem item, int amount);
    void Add(IInventoryItem item, Transform originTransform);
    void Remove(IInventoryItem item, int amount);
    void Remove(IInventoryItem item, Transform originTransform);
    int Capacity { get; set; }
    /// <summary>The count capacity is measured against.</summary>
    int ItemsCount { get; }
    bool IsPlayer { get; }
    bool IsFull { get; }
    Transform Transform { get; }
    /// <summary>Slot index of the topmost item, landed or reserved.</summary>
    int LastSplashDestinationIndex { get; }
    /// <summary>Reserves the next slot for an incoming item and returns its world data.</summary>
    SlotData CurrentSplashDestinationData(out int index, Renderer renderer);
    SlotData GetSplashDestinationData(int index);
    /// <summary>Items in flight towards this holder.</summary>
    int ItemsTowardInventoryCount { get; set; }
    Action<int> CapacityChangeEvent { get; set; }
    /// <summary>(item kind, renderer, stacked): a flight landed an item (true) or took one off the stack (false).</summary>
    Action<IInventoryItem, Renderer, bool> SplashEvent { get; set; }
}

/// <summary>The hand-over protocol every sender follows with a receiver: the one place for the room test and
/// the in-flight count.</summary>
public static class InventoryTransfer
{
    /// <summary>Room for one more, counting the items already flying in.</summary>
    public static bool HasRoomForOne(this IInventory receiver) =>
        receiver.Capacity >= receiver.ItemsCount + receiver.ItemsTowardInventoryCount + 1;

    /// <summary>Counts one item as incoming. Call right before launching its flight.</summary>
    public static void BeginIncoming(this IInventory receiver) => receiver.ItemsTowardInventoryCount += 1;

    /// <summary>The flight landed: add the item, then stop counting it as in flight.</summary>
    public static void CompleteIncoming(this IInventory receiver, IInventoryItem item, Transform originTransform)
    {
        receiver.Add(item, 1, originTransform);
        receiver.ItemsTowardInventoryCount -= 1;
    }

    /// <summary>Room test and reservation in one step; false (and nothing counted) when there is no room.</summary>
    public static bool TryBeginIncoming(this IInventory receiver)
    {
        if (!receiver.HasRoomForOne()) return false;
        receiver.BeginIncoming();
        return true;
    }
}
