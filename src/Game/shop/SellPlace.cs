/*
 * Keeps a shop rack's stock and the line of customers in front of it. The station calls
 * TakeItemFromPlayer and ProvideItemToCustomer, one item per call; each moves the counts at
 * launch, starts position, rotation and scale splashes, and finishes in a landing method. Three
 * things must stay in step: the inventory's item count, its count of items on the way, and the
 * grid's stack of graphics. Without a splash handler the landing runs at once, so the bookkeeping
 * is the same with or without animation. The queue classes work apart from the stock and hand out
 * standing positions, moving people up when someone leaves.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.Shop;

/// <summary>
/// A rack showing one product kind. Carriers stock it one item at a time at its station; customers take from it
/// one at a time in its customer area. Counts change at launch (the giver) and landing (the taker).
/// </summary>
public class SellPlace : Behaviour
{
    public bool isFolded = true;
    public InventoryItems_Clothes item;
    public StackLayoutHandler grid;
    public SellPlaceInventory myInventory;
    public SplashData3D productBuyPositionSplashData, productBuyRotationSplashData, productBuyScaleSplashData;
    public SellPlaceQueue queue;
    public Transform deliverProductPoint;
    /// <summary>The unlock area that reveals this rack; none means open from the start.</summary>
    public IUnlockGate unlocker;
    /// <summary>
    /// Stocking flights launched but not yet landed. It is added to the grid's index so that items
    /// in the air together aim at different slots.
    /// </summary>
    public int playerToGridInProgress;

    bool subscribed;

    /// <summary>Any rack ran out of items (counts and flights towards it at zero) after handing one to a customer;
    /// the HUD hangs its rack-empty notice on it.</summary>
    public static event Action<SellPlace> RackEmptiedEvent;

    /// <summary>
    /// A static event holds its subscribers until they are removed, whatever happens to the racks,
    /// so this drops them all at once.
    /// </summary>
    internal static void ClearListeners() => RackEmptiedEvent = null;

    public InventoryItems_Clothes Item => item;
    public SellPlaceQueue Queue => queue;
    public SellPlaceInventory MyInventory => myInventory;
    public StackLayoutHandler Grid => grid;
    public Transform DeliverProductPoint => deliverProductPoint;
    public bool DoesHaveDemandAllCustomer { get; set; }
    /// <summary>
    /// The customer that has claimed the rack. The station sets it on entry and turns away other
    /// demand-all customers until OnDemandAllCustomerLeft clears it.
    /// </summary>
    public IInventoryCustomer DemandAllCustomerInventory { get; set; }

    /// <summary>Items held plus items flying in.</summary>
    public int IncomingAndHeld => myInventory == null ? 0 : myInventory.ItemsCount + myInventory.ItemsTowardInventoryCount;

    public bool IsUnlocked => UnlockGates.IsOpen(unlocker);

    protected override void OnEnable()
    {
        // Subscribes only while the gate is locked, and once however often the rack is enabled.
        // The subscription outlives a disable and is dropped in OnDestroy, so a rack disabled
        // while locked is still listed when its gate opens.
        if (unlocker != null && !unlocker.IsUnlocked && !subscribed)
        {
            unlocker.onUnlockedEvent += OnUnlcoked;
            subscribed = true;
        }
    }

    protected override void Start()
    {
        // Covers racks whose gate is already open; a locked one is listed later by the unlock
        // event.
        if (UnlockGates.IsOpen(unlocker)) AllSellPlaces.AddSellPlace(this);
    }

    protected override void OnDestroy()
    {
        if (subscribed) unlocker.onUnlockedEvent -= OnUnlcoked;
        subscribed = false;
    }

    public void OnUnlcoked() => AllSellPlaces.AddSellPlace(this);

    PickupGraphics NewGraphic(bool folded)
    {
        // The unfolded template is used only when asked for and present; otherwise the ordinary
        // one stands in. A null item gives a null template.
        var template = !folded && item?.UnfoldedPickupTemplate is { } unfolded ? unfolded : item?.PickupTemplate;
        var g = PickupGraphics.Create(template);
        // Clears the offset of a child graphic only. When the graphic is the root itself, zeroing
        // it would move the whole object.
        if (g != null && g.Graphic != null && g.Graphic != g.Transform) g.Graphic.LocalPosition = Vector3.Zero;
        return g;
    }

    /// <summary>One item of the rack's kind from a carrier onto the rack's next free slot.</summary>
    public void TakeItemFromPlayer(IInventory inventory)
    {
        if (inventory == null || myInventory == null) return;
        // Reserves the place at launch, so the station's room test already counts this item before
        // it lands.
        myInventory.ItemsTowardInventoryCount += 1;
        // Index and pose are read before the removal, while the carrier still holds the item, so
        // the flight starts from where it was.
        int fromIndex = inventory.LastSplashDestinationIndex;
        var from = inventory.GetSplashDestinationData(fromIndex);
        inventory.Remove(item, 1, inventory.Transform);

        var graphic = NewGraphic(isFolded);
        var handler = SplashHandler.Ensure();
        // With 3 items stacked and 2 in flight this aims at index 5, past the slots the earlier
        // flights will fill. The counter goes up only after the slot is worked out.
        var to = grid.IndexToWorldPosition(grid.CurrentIndex + playerToGridInProgress);
        playerToGridInProgress += 1;
        if (handler == null)
        {
            OnPlayerSplashEnd(null, graphic);
            return;
        }
        // This data object serves flights in both directions, so the graphic has to be set anew
        // before each flight object is fetched.
        productBuyPositionSplashData.Graphic = graphic;
        var flying = handler.Get3DSplashObject(productBuyPositionSplashData, Transform);
        var t = flying.Transform;
        t.SetPositionAndRotation(from.Position, from.Rotation);
        t.LocalScale = from.Scale;
        var pos = CharacterUnStackSplashPos.Rent(item, inventory, graphic?.Renderer, fromIndex, to.Position,
            productBuyPositionSplashData.GetDuration(), t, productBuyPositionSplashData);
        // Only the position splash carries the landing, so three splashes still land one item. The
        // rack and graphic travel as state, which lets the lambda be static.
        pos.SplashEndEvent = Landing.Of((this, graphic), static (s, o) => s.Item1.OnPlayerSplashEnd(o as SplashObject3D, s.Item2));
        var rot = SplashRotation_Vector3.Rent(Quat.ToEuler(from.Rotation), Quat.ToEuler(to.Rotation),
            (productBuyRotationSplashData ?? productBuyPositionSplashData).GetDuration(), t, productBuyRotationSplashData ?? productBuyPositionSplashData);
        var scale = SplashScale_Vector3.Rent(from.Scale, to.Scale,
            (productBuyScaleSplashData ?? productBuyPositionSplashData).GetDuration(), t, productBuyScaleSplashData ?? productBuyPositionSplashData);
        handler.StartSplash(pos, flying);
        handler.StartSplash(rot, flying);
        handler.StartSplash(scale, flying);
    }

    // The carrier's item lands: it becomes the rack's, in the next slot.
    void OnPlayerSplashEnd(SplashObject3D flying, PickupGraphics graphic)
    {
        if (graphic != null)
        {
            var g = graphic.Transform;
            g.SetParent(Transform, true);
            if (flying != null)
            {
                // The graphic takes over the flight's last pose before it joins the stack, so it
                // does not jump on landing.
                g.SetPositionAndRotation(flying.Transform.Position, flying.Transform.Rotation);
                g.LocalScale = flying.Transform.LocalScale;
            }
            var slot = grid.AddToStack(g);
            if (flying == null)
            {
                g.SetPositionAndRotation(slot.Position, slot.Rotation);
                g.LocalScale = slot.Scale;
            }
        }
        if (flying != null && flying.IsAlive() && flying.Owner.ActiveSelf)
        {
            // Rotation and scale have durations of their own and may still be running when the
            // position splash ends.
            flying.StopAllSplashes();
            flying.Owner.SetActive(false);
        }
        // Added before the flight is taken off, so the total never dips and shows false room: 5
        // held and 2 incoming go to 6 and 2, then 6 and 1.
        myInventory.Add(item, 1, Transform);
        myInventory.ItemsTowardInventoryCount -= 1;
        playerToGridInProgress = Math.Max(0, playerToGridInProgress - 1);
    }

    /// <summary>One item from the rack to a customer; nothing when the customer has no room or the rack is empty.</summary>
    Action<ISplashLerper, ISplashObject, IInventory, IInventoryItem> toCustomerLanded; // one for every sale

    public void ProvideItemToCustomer(IInventoryCustomer customer)
    {
        if (customer is not IInventory inventory || myInventory == null) return;
        // Flights already heading to the customer take up room: capacity 3 with 2 held and 1
        // incoming gives 3 < 4, so nothing is sent.
        if (inventory.Capacity < inventory.ItemsCount + inventory.ItemsTowardInventoryCount + 1) return;
        // Both the count and the stack must have an item, because the top graphic is read at
        // CurrentIndex - 1 below.
        if (myInventory.GetItemAmount(item) <= 0 || grid.CurrentIndex <= 0) return;
        inventory.ItemsTowardInventoryCount += 1;
        myInventory.Remove(item, 1, Transform);

        var top = grid.StackObjects[grid.CurrentIndex - 1];
        var graphic = NewGraphic(true);
        var handler = SplashHandler.Ensure();
        var slot = inventory.CurrentSplashDestinationData(out int index, graphic?.Renderer);
        // The top item's pose is copied before it leaves the stack and is hidden; a new folded
        // graphic flies in its place.
        var startPos = top != null ? top.Position : Transform.Position;
        var startRot = top != null ? top.Rotation : Transform.Rotation;
        var startScale = top != null ? top.LocalScale : Vector3.One;
        grid.RemoveFromStack(grid.CurrentIndex - 1, false);
        top?.Owner.SetActive(false);

        if (handler == null)
        {
            graphic?.Owner.SetActive(false);
            OnSplashToCustomerEnds(inventory);
        }
        else
        {
            productBuyPositionSplashData.Graphic = graphic;
            var flying = handler.Get3DSplashObject(productBuyPositionSplashData, Transform);
            var t = flying.Transform;
            t.SetPositionAndRotation(startPos, startRot);
            t.LocalScale = startScale;
            var pos = CharacterStackSplashPos.Rent(startPos, item, inventory, graphic?.Renderer, index,
                productBuyPositionSplashData.GetDuration(), flying, productBuyPositionSplashData);
            // The delegate captures only this rack and gets the receiver as an argument, so one
            // instance serves overlapping flights to different customers.
            pos.SplashEndEvent = toCustomerLanded ??= (_, o, receiver, _) =>
            {
                OnSplashToCustomerEnds(receiver);
                if (o is SplashObject3D f && f.IsAlive() && f.Owner.ActiveSelf)
                {
                    f.StopAllSplashes();
                    f.Owner.SetActive(false);
                }
            };
            var rot = SplashRotation_Vector3.Rent(Quat.ToEuler(startRot), Quat.ToEuler(slot.Rotation),
                productBuyPositionSplashData.GetDuration(), t, productBuyPositionSplashData);
            var scale = SplashScale_Vector3.Rent(startScale, slot.Scale,
                (productBuyScaleSplashData ?? productBuyPositionSplashData).GetDuration(), t, productBuyScaleSplashData ?? productBuyPositionSplashData);
            handler.StartSplash(pos, flying);
            handler.StartSplash(rot, flying);
            handler.StartSplash(scale, flying);
        }

        AllSellPlaces.HasFirstPurchaseDone = true;
        // Tested after the count fell at launch, so the sold item may still be in the air. An
        // incoming item holds the notice back: 0 held and 1 incoming is not empty.
        if (IncomingAndHeld == 0)
        {
            RackEmptiedEvent?.Invoke(this);
            if (DemandAllCustomerInventory != null) DemandAllCustomerInventory.OnSellPlaceEmpty(OnDemandAllCustomerLeft);
        }
    }

    void OnSplashToCustomerEnds(IInventory receiver)
    {
        if (receiver == null) return;
        // Added before the incoming count drops, as on the rack, so the customer's total never
        // reads one too low.
        receiver.Add(item, 1, Transform);
        receiver.ItemsTowardInventoryCount -= 1;
        grid.UpdateAllGridData();
    }

    /// <summary>
    /// Handed to the demand-all customer as a callback when the rack runs empty; calling it frees
    /// the rack for the next claim.
    /// </summary>
    public void OnDemandAllCustomerLeft()
    {
        DemandAllCustomerInventory = null;
        DoesHaveDemandAllCustomer = false;
    }
}

/// <summary>The rack's counts and capacity, as a holder of the transfer protocol.</summary>
public class SellPlaceInventory : Inventory, IInventory
{
    public int capacity = 16;
    public SellPlace sellPlace;

    /// <summary>
    /// Kept by SellPlace, not by this class: one up at launch, one down at landing.
    /// </summary>
    public int ItemsTowardInventoryCount { get; set; }
    public Action<int> CapacityChangeEvent { get; set; }
    /// <summary>Part of the holder contract; the rack never raises it.</summary>
    public Action<IInventoryItem, Renderer, bool> SplashEvent { get; set; }

    OrderedDictionary<string, int> IInventory.InventoryItems => InventoryItems;
    Transform IInventory.Transform => Transform;

    public int Capacity
    {
        get => capacity;
        set
        {
            // The event is raised even when the value is unchanged, while writing the public field
            // directly raises nothing.
            capacity = value;
            CapacityChangeEvent?.Invoke(value);
        }
    }

    /// <summary>Items in flight do not count here; the station tests them on its own.</summary>
    public bool IsFull => ItemsCount >= capacity;
    public bool IsPlayer => false;

    StackLayoutHandler Grid => sellPlace?.grid;

    /// <summary>
    /// CurrentIndex is the next free slot, one past the top item; without a grid it is 0.
    /// </summary>
    public int LastSplashDestinationIndex => Grid?.CurrentIndex ?? 0;

    public SlotData GetSplashDestinationData(int index) =>
        Grid != null ? Grid.IndexToWorldPosition(index) : new SlotData(Transform.Position, Transform.Rotation, Vector3.One);

    /// <summary>
    /// The renderer plays no part here; the slot depends on the grid alone.
    /// </summary>
    public SlotData CurrentSplashDestinationData(out int index, Renderer renderer)
    {
        index = Grid?.CurrentIndex ?? 0;
        return GetSplashDestinationData(index);
    }
}

/// <summary>Marks a rack's demand area: a customer standing in it stands at that rack.</summary>
public class SellPlacePointer : Behaviour
{
    public SellPlace sellPlace;

    public SellPlace SellPlace => sellPlace;
}

/// <summary>A waiting line of fixed positions, front first. Everyone past the last position shares it.</summary>
public abstract class WaitingQueue<T> : Behaviour where T : class
{
    public List<Vector3> waitingPositions = new();
    /// <summary>
    /// Entry i stands at position i. The list may grow longer than the positions, since joining
    /// does not check HasFreeWaitingPosition.
    /// </summary>
    public List<T> waitingItems = new();

    public event Action OnEmptyEvent;
    public event Action<T> OnPopulateEvent;
    public event Action<T> OnLeaveEvent;

    public bool HasFreeWaitingPosition => waitingItems.Count < waitingPositions.Count;

    /// <summary>
    /// With 3 positions, index 5 becomes min(5, 2) = 2, the last one. With none, everyone stands at
    /// the queue's own position.
    /// </summary>
    Vector3 PositionAt(int i) =>
        waitingPositions.Count == 0 ? Transform.Position : waitingPositions[Math.Min(i, waitingPositions.Count - 1)];

    /// <summary>
    /// Joins the line as well as returning a place, so a second call for the same item lists it
    /// twice. The flag is true only if the line was empty before.
    /// </summary>
    public virtual Vector3 GetWaitingPosition(T item, out bool isAtTopOfTheQueue)
    {
        int n = waitingItems.Count;
        isAtTopOfTheQueue = n == 0;
        var pos = PositionAt(n);
        waitingItems.Add(item);
        OnPopulateEvent?.Invoke(item);
        return pos;
    }

    public virtual void LeaveWaitingPosition(T item)
    {
        int k = waitingItems.IndexOf(item);
        if (k < 0) return;
        waitingItems.RemoveAt(k);
        OnLeaveEvent?.Invoke(item);
        // Only those behind the gap move up: when index 1 of 4 leaves, the old 2 and 3 are told 1
        // and 2. The leave event comes before these moves, the empty event after them.
        for (int i = k; i < waitingItems.Count; i++)
            OnQueuePositionUpdate(waitingItems[i], PositionAt(i), i);
        if (waitingItems.Count == 0) OnEmptyEvent?.Invoke();
    }

    public abstract void OnQueuePositionUpdate(T item, Vector3 newPosition, int index);

    public void AddQueuePosition(Vector3 position) => waitingPositions.Add(position);
}

/// <summary>The line in front of a rack, and the one place beside it where a demand-all customer stands.</summary>
public class SellPlaceQueue : WaitingQueue<Customer>
{
    public List<Transform> poses = new();
    public Transform demandAllPlace;

    protected override void Awake()
    {
        // Positions are copied once on waking, so moving these transforms later does not move the
        // line.
        foreach (var p in poses)
            if (p != null) AddQueuePosition(p.Position);
    }

    public Vector3 GetWaitingPosition(Customer customer, bool isDemandAll, out bool isAtTopOfTheQueue)
    {
        // A demand-all customer is never added to the line: it takes no position, raises no queue
        // event and is never reported as first.
        if (!isDemandAll) return GetWaitingPosition(customer, out isAtTopOfTheQueue);
        isAtTopOfTheQueue = false;
        return demandAllPlace != null ? demandAllPlace.Position : Transform.Position;
    }

    public void LeaveWaitingPosition(Customer customer, bool isDemandAll)
    {
        // Pass the same flag as on joining; with the wrong one, a listed customer would stay in
        // the line and block those behind it.
        if (!isDemandAll) LeaveWaitingPosition(customer);
    }

    public override void OnQueuePositionUpdate(Customer item, Vector3 newPosition, int index) =>
        item?.demanState?.OnDemandQueueUpdated(newPosition);
}
