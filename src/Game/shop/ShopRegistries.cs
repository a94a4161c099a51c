using Game.Items;
using Game.Shop;
using Plat;

namespace Game.Core;

// The racks' registry: typed operations over the registry's list, and the saved first-sale flag.
public sealed partial class AllSellPlaces
{
    public InventoryItemProvider itemProvider;

    const string FirstPurchaseKey = "HasFirstPurchaseDone";

    /// <summary>The level is torn down: the shop's level-wide notices lose their listeners with the registry's own.</summary>
    public override void ClearEvents()
    {
        base.ClearEvents();
        SellPlace.ClearListeners();
        MoneyStacker.ClearListeners();
        DressingRoomHandler.ClearListeners();
    }

    /// <summary>Once true, stays true: the setter writes only while the stored flag is still false.</summary>
    public static bool HasFirstPurchaseDone
    {
        get => Prefs.GetInt(FirstPurchaseKey, 0) == 1;
        set
        {
            if (HasFirstPurchaseDone) return;
            Prefs.SetInt(FirstPurchaseKey, value ? 1 : 0);
        }
    }

    static List<Component> List => ResourceObject?.value;

    /// <summary>The registered racks (empty without a registry).</summary>
    public static Registered<SellPlace> SellPlaces => new(List);

    public static void AddSellPlace(SellPlace place)
    {
        var list = List;
        if (place == null || list == null || list.Contains(place)) return;
        list.Add(place);
    }

    // Choices run on the one game thread; one list serves them all so a waiting customer's retries allocate nothing.
    static readonly List<SellPlace> scratch = new();

    static SellPlace PickRandom(List<SellPlace> candidates)
    {
        if (candidates.Count == 0) return null;
        var pick = candidates.Count == 1 ? candidates[0] : candidates[Rand.Range(0, candidates.Count)];
        candidates.Clear();
        return pick;
    }

    /// <summary>The rack a customer goes to for the kind; a demand-all customer reserves it. None when no rack fits.</summary>
    public static SellPlace GetSellPlaceForCustomers(ScriptableInventoryItem item, IInventoryCustomer inventory)
    {
        bool all = inventory != null && inventory.IsDemanAll;
        var candidates = scratch;
        candidates.Clear();
        foreach (var s in SellPlaces)
        {
            if (s.Item != item || s.Queue == null || !s.Queue.HasFreeWaitingPosition) continue;
            if (all && s.DemandAllCustomerInventory != null) continue;
            candidates.Add(s);
        }
        var pick = PickRandom(candidates);
        if (all && pick != null) pick.DoesHaveDemandAllCustomer = true;
        return pick;
    }

    /// <summary>A rack of the kind that is not full, for a waiter to stock; none when there is none.</summary>
    public static SellPlace GetSellPlaceForWaiter(ScriptableInventoryItem item)
    {
        var candidates = scratch;
        candidates.Clear();
        foreach (var s in SellPlaces)
            if (s.Item == item && s.MyInventory != null && !s.MyInventory.IsFull) candidates.Add(s);
        return PickRandom(candidates);
    }

    /// <summary>Racks of the kind are open and every one of them is full: goods of that kind fetched now would
    /// have nowhere to go. False when no rack of the kind is open at all. Draws no random number.</summary>
    public static bool AreAllRacksFull(ScriptableInventoryItem item)
    {
        bool any = false;
        foreach (var s in SellPlaces)
        {
            if (s.Item != item || s.MyInventory == null) continue;
            if (!s.MyInventory.IsFull) return false;
            any = true;
        }
        return any;
    }

    public static SellPlace GetSellPlaceForWaiter(string itemKey)
    {
        var kind = ResourceObject?.itemProvider?.GetItem(itemKey);
        if (kind == null)
            // Without a catalogue the racks' own kinds name themselves.
            foreach (var s in SellPlaces)
                if (s.Item != null && s.Item.ItemName == itemKey) { kind = s.Item; break; }
        return kind == null ? null : GetSellPlaceForWaiter(kind);
    }

    /// <summary>Some rack of an unlocked kind has no demand-all customer.</summary>
    public static bool CanSpawnDemandAllCustomer()
    {
        foreach (var s in SellPlaces)
            if (!s.DoesHaveDemandAllCustomer && s.Item != null && s.Item.HasUnlocked) return true;
        return false;
    }
}

// The dressing rooms' registry.
public sealed partial class AllDressingRooms
{
    static List<Component> List => ResourceObject?.value;

    public static Registered<DressingRoomHandler> DressingRooms => new(List);

    static readonly List<DressingRoomHandler> scratch = new();

    static DressingRoomHandler PickRandom(List<DressingRoomHandler> candidates)
    {
        if (candidates.Count == 0) return null;
        var pick = candidates.Count == 1 ? candidates[0] : candidates[Rand.Range(0, candidates.Count)];
        candidates.Clear();
        return pick;
    }

    public static void AddDressingRoom(DressingRoomHandler dressingRoom)
    {
        var list = List;
        if (dressingRoom == null || list == null || list.Contains(dressingRoom)) return;
        list.Add(dressingRoom);
    }

    /// <summary>A room with an empty pile and nobody in it, uniformly at random; none when there is none.</summary>
    public static DressingRoomHandler GetFreeDressingRoom()
    {
        scratch.Clear();
        foreach (var d in DressingRooms)
            if (d.GarbageCount == 0 && !d.IsOccupied) scratch.Add(d);
        return PickRandom(scratch);
    }

    /// <summary>A room with garbage on its pile, uniformly at random; none when there is none.</summary>
    public static DressingRoomHandler GetDirtyDressingRoom()
    {
        scratch.Clear();
        foreach (var d in DressingRooms)
            if (d.GarbageCount > 0) scratch.Add(d);
        return PickRandom(scratch);
    }
}

/// <summary>The live entries of one type in a registry list, walked without allocating.</summary>
public readonly struct Registered<T> : IEnumerable<T> where T : Component
{
    readonly List<Component> list;

    public Registered(List<Component> list) => this.list = list;

    public Enumerator GetEnumerator() => new(list);

    IEnumerator<T> IEnumerable<T>.GetEnumerator()
    {
        foreach (var t in this) yield return t;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<T>)this).GetEnumerator();

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var _ in this) n++;
            return n;
        }
    }

    public struct Enumerator
    {
        readonly List<Component> list;
        int i;

        public Enumerator(List<Component> list)
        {
            this.list = list;
            i = -1;
        }

        public T Current => (T)list[i];

        public bool MoveNext()
        {
            if (list == null) return false;
            while (++i < list.Count)
                if (list[i] is T t && t.IsAlive()) return true;
            return false;
        }
    }
}
