/*
 * Runs a dressing room from the moment a customer takes it until its garbage has been carried off.
 * Occupie, UnOccupie and OnCustomerLeftTheArea follow one customer through, while the door
 * compares whoever enters with MyCustomer and the sign follows StateChangedEvent. Worn items fly
 * in through AddGarabgeClothes and join the pile in GarbageLanded; the pad's activator then calls
 * GetCrapClothes once per pace to fly the top one to a collector. The list of kinds, the landed
 * pile and the in-flight count describe the same garbage and must change together.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.Shop;

/// <summary>
/// What the sign shows. Whether a room can be taken is decided by IsAvailable, which looks at the
/// pile and the occupancy instead.
/// </summary>
public enum DressingRoomState
{
    Free = 0,
    Busy = 1,
    Dirty = 2,
}

/// <summary>
/// A dressing room: one customer at a time changes here, leaving one garbage item per item tried on. A room with
/// landed garbage cannot be taken until a collector has emptied its pile. Demand-all customers pay into its own pile.
/// </summary>
public class DressingRoomHandler : Behaviour
{
    public Transform enterPoint;
    public StackLayoutHandler crapClothesGrid;
    public SplashData3D productBuyPositionSplashData, productBuyRotationSplashData, productBuyScaleSplashData;
    public SplashData3D garbageSplashPosData, garbageSplashRotData, garbageSplashScaleData;
    public Transform garbageCollectPoint;
    /// <summary>The unlock area that reveals this room; none means open from the start.</summary>
    public IUnlockGate unlocker;
    public MoneyStacker moneyStacker;
    /// <summary>
    /// Items that have started their flight but not landed. Added to the pile's index it gives each
    /// new item its own slot, and it marks how many entries at the end of stackedCrapaItems are
    /// still in the air.
    /// </summary>
    public int intoGarbageCount;
    /// <summary>
    /// Kinds in the order they were left, landed ones first and flying ones last, because an item
    /// is listed when its flight starts.
    /// </summary>
    public List<ScriptableInventoryItem> stackedCrapaItems = new();

    DressingRoomState state;
    bool subscribed;

    public event Action<DressingRoomState> StateChangedEvent;

    /// <summary>Any room was given a worn item by a changing customer (at the start of its flight onto the pile).</summary>
    public static event Action<DressingRoomHandler, ScriptableInventoryItem> GarbageAddedEvent;

    /// <summary>
    /// The event is static and outlives the rooms, so listeners that are not dropped would stay
    /// referenced and go on being called.
    /// </summary>
    internal static void ClearListeners() => GarbageAddedEvent = null;

    public Transform EnterPoint => enterPoint;
    public Transform GarbageCollectPoint => garbageCollectPoint;
    public MoneyStacker MoneyStacker => moneyStacker;
    public bool IsOccupied { get; private set; }
    /// <summary>
    /// Kept after UnOccupie so that the door can still recognise the customer on its way out;
    /// OnCustomerLeftTheArea clears it.
    /// </summary>
    public Customer MyCustomer { get; private set; }

    public DressingRoomState State
    {
        get => state;
        set
        {
            // Stored before the event goes out, so a listener that reads State sees the new value.
            // Setting the same state again still raises the event.
            state = value;
            StateChangedEvent?.Invoke(value);
        }
    }

    /// <summary>Garbage items ever left in this room (the only way garbage comes into the level).</summary>
    public int GarbageAddedCount { get; private set; }

    /// <summary>Landed garbage only; items in flight do not count.</summary>
    public int GarbageCount => crapClothesGrid != null ? crapClothesGrid.StackObjects.Count : 0;
    public bool IsAvailable => GarbageCount == 0 && !IsOccupied;

    protected override void OnEnable() => State = DressingRoomState.Free;

    protected override void Start()
    {
        // Raises the state once more a frame later, for listeners that subscribed after OnEnable
        // had already announced it.
        CallNextFrame(() => State = DressingRoomState.Free);
        // A room behind a closed gate is not offered to customers yet; it joins the list when the
        // gate opens.
        if (UnlockGates.IsOpen(unlocker)) AllDressingRooms.AddDressingRoom(this);
        else if (!subscribed)
        {
            unlocker.onUnlockedEvent += OnUnlocked;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed) unlocker.onUnlockedEvent -= OnUnlocked;
        subscribed = false;
    }

    void OnUnlocked() => AllDressingRooms.AddDressingRoom(this);

    public void Occupie(Customer customer)
    {
        // Occupancy and customer are set before State, because the setter calls listeners that may
        // read them.
        IsOccupied = true;
        MyCustomer = customer;
        State = DressingRoomState.Busy;
    }

    /// <summary>The customer has changed; the door still knows whom to let out.</summary>
    public void UnOccupie()
    {
        IsOccupied = false;
        State = DressingRoomState.Dirty;
    }

    public void OnCustomerLeftTheArea()
    {
        // While the room is still occupied its customer is remembered, so the door opens again if
        // that customer steps out and comes back before it has changed.
        if (!IsOccupied) MyCustomer = null;
    }

    static PickupGraphics NewGraphic(ScriptableInventoryItem kind)
    {
        var g = PickupGraphics.Create(kind?.PickupTemplate);
        // Centres a child graphic on its root, so the item sits exactly on its slot. When the
        // graphic is the root itself there is no inner offset to clear, and its position is left
        // to the caller.
        if (g != null && g.Graphic != null && g.Graphic != g.Transform) g.Graphic.LocalPosition = Vector3.Zero;
        return g;
    }

    /// <summary>One garbage item of the kind onto the pile, flying in from above the room.</summary>
    public void AddGarabgeClothes(ScriptableInventoryItem garbageClothesItem)
    {
        if (garbageClothesItem == null || crapClothesGrid == null) return;
        GarbageAddedCount++;
        stackedCrapaItems.Add(garbageClothesItem);
        GarbageAddedEvent?.Invoke(this, garbageClothesItem);
        var graphic = NewGraphic(garbageClothesItem);
        // Slots are reserved past the items still flying: with 3 landed and 2 in the air this
        // takes index 5. It has to be worked out before the count goes up for this item.
        var slot = crapClothesGrid.IndexToWorldPosition(crapClothesGrid.CurrentIndex + intoGarbageCount);
        intoGarbageCount += 1;
        var handler = SplashHandler.Ensure();
        if (handler == null || garbageSplashPosData == null)
        {
            // With nothing to animate the flight, the item lands at once in its slot, and
            // GarbageLanded takes back the count just added.
            GarbageLanded(null, graphic, slot);
            return;
        }
        // The splash data is shared by all flights, so the graphic is set right before the flying
        // object is requested with it.
        garbageSplashPosData.Graphic = graphic;
        var flying = handler.Get3DSplashObject(garbageSplashPosData, Transform);
        var t = flying.Transform;
        var start = Transform.Position + new Vector3(0f, 2f, 0f);
        t.Position = start;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var pos = SplashPosition_Vector3.Rent(start, slot.Position, garbageSplashPosData.GetDuration(), t, garbageSplashPosData);
        // Landing is tied to the position flight alone. The state travels in the tuple, so the
        // lambda can be static and captures nothing.
        pos.SplashEndEvent = Landing.Of((this, graphic, slot), static (s, o) => s.Item1.GarbageLanded(o as SplashObject3D, s.Item2, s.Item3));
        // Missing rotation or scale data falls back to the position data, so the item still turns
        // and scales over the position flight's duration.
        var rotData = garbageSplashRotData ?? garbageSplashPosData;
        var scaleData = garbageSplashScaleData ?? garbageSplashPosData;
        var rot = SplashRotation_Vector3.Rent(Vector3.Zero, Quat.ToEuler(slot.Rotation), rotData.GetDuration(), t, rotData);
        var scale = SplashScale_Vector3.Rent(Vector3.One, slot.Scale, scaleData.GetDuration(), t, scaleData);
        handler.StartSplash(pos, flying);
        handler.StartSplash(rot, flying);
        handler.StartSplash(scale, flying);
    }

    void GarbageLanded(SplashObject3D flying, PickupGraphics graphic, SlotData slot)
    {
        if (graphic != null)
        {
            var g = graphic.Transform;
            // The graphic is moved from the flying object to the room first, since that object is
            // switched off below and would hide its children with it.
            g.SetParent(Transform, true);
            if (flying != null)
            {
                g.SetPositionAndRotation(flying.Transform.Position, flying.Transform.Rotation);
                g.LocalScale = flying.Transform.LocalScale;
            }
            else
            {
                // No flight took place, so the item is put straight into the pose its slot asks
                // for.
                g.SetPositionAndRotation(slot.Position, slot.Rotation);
                g.LocalScale = slot.Scale;
            }
            crapClothesGrid.AddToStack(g);
        }
        if (flying != null && flying.IsAlive() && flying.Owner.ActiveSelf)
        {
            // Rotation and scale may run longer than the position flight, so they are stopped
            // before the object is switched off.
            flying.StopAllSplashes();
            flying.Owner.SetActive(false);
        }
        intoGarbageCount = Math.Max(0, intoGarbageCount - 1);
    }

    /// <summary>Hands the top garbage item to a collector; false (and the room marked free when unoccupied) when the
    /// pile is empty.</summary>
    public bool GetCrapClothes(IInventory inventory)
    {
        if (inventory == null) return false;
        if (GarbageCount == 0 || stackedCrapaItems.Count == 0)
        {
            // The room turns free on the call that finds the pile empty, not on the one that takes
            // the last item. With one item left, the first call hands it over and returns true,
            // the second sets Free and returns false.
            if (!IsOccupied) State = DressingRoomState.Free;
            return false;
        }
        // Reserves a place in the collector before the flight starts, so items in the air count
        // against its room. SendToCollector takes it back once the item has been added.
        inventory.ItemsTowardInventoryCount += 1;
        int topIndex = crapClothesGrid.CurrentIndex - 1;
        var top = crapClothesGrid.StackObjects[topIndex];
        // The landed pile holds the oldest kinds; items still flying in are the newest entries of the list.
        int kindIndex = Math.Min(stackedCrapaItems.Count - 1 - intoGarbageCount, stackedCrapaItems.Count - 1);
        // With 5 entries and 2 of them flying, the index above is 5 - 1 - 2 = 2, the kind that
        // landed last. If the subtraction falls below 0, the newest entry is used.
        if (kindIndex < 0) kindIndex = stackedCrapaItems.Count - 1;
        var kind = stackedCrapaItems[kindIndex];
        stackedCrapaItems.RemoveAt(kindIndex);
        // The pose is read before the item is taken off the pile and hidden, because the new
        // flight starts from it.
        var from = top != null ? top.Position : Transform.Position;
        var fromRot = top != null ? top.Rotation : Transform.Rotation;
        var fromScale = top != null ? top.LocalScale : Vector3.One;
        crapClothesGrid.RemoveFromStack(topIndex, false);
        top?.Owner.SetActive(false);
        SendToCollector(kind, inventory, from, fromRot, fromScale);
        return true;
    }

    void SendToCollector(ScriptableInventoryItem kind, IInventory inventory, Vector3 from, Quaternion fromRot, Vector3 fromScale)
    {
        var graphic = NewGraphic(kind);
        var handler = SplashHandler.Ensure();
        // The slot gives the rotation and scale to end with; the index goes to the position
        // flight, together with the collector it is heading for.
        var slot = inventory.CurrentSplashDestinationData(out int index, graphic?.Renderer);
        if (handler == null || productBuyPositionSplashData == null)
        {
            graphic?.Owner.SetActive(false);
            // Added before the reservation is released, so the collector's total does not dip in
            // between and let in one item too many.
            inventory.Add(kind, 1, Transform);
            inventory.ItemsTowardInventoryCount -= 1;
            inventory.SplashEvent?.Invoke(kind, graphic?.Renderer, true);
            return;
        }
        productBuyPositionSplashData.Graphic = graphic;
        var flying = handler.Get3DSplashObject(productBuyPositionSplashData, Transform);
        var t = flying.Transform;
        t.SetPositionAndRotation(from, fromRot);
        t.LocalScale = fromScale;
        var pos = CharacterStackSplashPos.Rent(from, kind, inventory, graphic?.Renderer, index,
            productBuyPositionSplashData.GetDuration(), flying, productBuyPositionSplashData);
        // The receiver and item come in as arguments, so the static lambda needs no closure. As in
        // the direct path, the item is added before its reservation is released.
        pos.SplashEndEvent = static (_, o, receiver, item) =>
        {
            receiver.Add(item, 1, o?.Transform);
            receiver.ItemsTowardInventoryCount -= 1;
        };
        var rot = SplashRotation_Vector3.Rent(Quat.ToEuler(fromRot), Quat.ToEuler(slot.Rotation),
            productBuyPositionSplashData.GetDuration(), t, productBuyPositionSplashData);
        var scaleData = productBuyScaleSplashData ?? productBuyPositionSplashData;
        var scale = SplashScale_Vector3.Rent(fromScale, slot.Scale, scaleData.GetDuration(), t, scaleData);
        handler.StartSplash(pos, flying);
        handler.StartSplash(rot, flying);
        handler.StartSplash(scale, flying);
    }
}

/// <summary>The room's door: opens for the room's own customer, closes once that customer walks out of its area.</summary>
public class DressingRoomDoorHandler : Behaviour
{
    public float time = 0.3f;
    /// <summary>
    /// Local angles in degrees; the closed pose is taken to be zero.
    /// </summary>
    public Vector3 openRotation = new(0f, -100f, 0f);
    public Curve curve = MotionCurves.Linear;
    public LayerMask customerLayer;
    public SimpleTrigger enterAreaTrigger;
    public Transform door;
    public DressingRoomHandler dressingRoomHandler;
    /// <summary>
    /// Changes when a swing starts, not when it ends, so a customer who leaves while the door is
    /// still opening already makes it close.
    /// </summary>
    public bool isOpen;
    public int tweener = -1;

    bool subscribed;

    protected override void Start()
    {
        // Without a trigger the door has nothing to react to, and stays still unless Open or Close
        // is called directly.
        if (enterAreaTrigger == null || subscribed) return;
        enterAreaTrigger.onTriggerEnterEvent += OnEnter;
        enterAreaTrigger.onTriggerExitEvent += OnExit;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        enterAreaTrigger.onTriggerEnterEvent -= OnEnter;
        enterAreaTrigger.onTriggerExitEvent -= OnExit;
        subscribed = false;
    }

    /// <summary>
    /// Gives null for a missing collider, a wrong layer or an object without a customer pointer,
    /// and the door ignores all three.
    /// </summary>
    Customer CustomerOf(Collider c)
    {
        if (c?.Owner == null || !customerLayer.Contains(c.Owner.Layer)) return null;
        return c.Owner.GetComponent<CustomerPointer>()?.Customer;
    }

    void OnEnter(Collider c)
    {
        if (isOpen || dressingRoomHandler == null) return;
        var customer = CustomerOf(c);
        // Only the customer who holds the room opens its door; others passing through the area do
        // not.
        if (customer != null && customer == dressingRoomHandler.MyCustomer) Open();
    }

    void OnExit(Collider c)
    {
        if (!isOpen || dressingRoomHandler == null) return;
        var customer = CustomerOf(c);
        if (customer == null || customer != dressingRoomHandler.MyCustomer) return;
        // Must come after the comparison with MyCustomer, because it may clear that reference.
        dressingRoomHandler.OnCustomerLeftTheArea();
        Close();
    }

    public void Open()
    {
        Swing(openRotation);
        isOpen = true;
    }

    public void Close()
    {
        Swing(Vector3.Zero);
        isOpen = false;
    }

    void Swing(Vector3 to)
    {
        if (door == null) return;
        var runner = StationTweenRunner.Ensure();
        // A swing still running would go on writing the door's angles against the new one. The new
        // swing starts from the current angle, so a door reversed halfway turns back from there.
        if (tweener >= 0) runner?.StopTween(tweener);
        tweener = -1;
        var from = door.LocalEulerAngles;
        // Angles may be read back as 0 to 360, so an open door at -100 can come out as 260. Taking
        // off 360 gives -100 again, and closing turns it 100 degrees back instead of 260 the other
        // way.
        if (from.Y >= 180f) from.Y -= 360f;
        if (runner == null)
        {
            // With no runner to animate it, the door jumps to its final angle.
            door.LocalEulerAngles = to;
            return;
        }
        // One tween and its handlers per door (the last swing was stopped above), so a swing allocates nothing.
        swingDoor = door;
        swing ??= new ReusedTween<Vector3>(v => new Tweener_Vector3(v));
        tweener = swing.Start(runner, from, to, time, curve, turnDoor ??= e => swingDoor.LocalEulerAngles = e,
            swingDone ??= () => tweener = -1);
    }

    ReusedTween<Vector3> swing;
    /// <summary>
    /// Read by the cached turnDoor delegate as it runs, so a door assigned later takes effect from
    /// the next swing.
    /// </summary>
    Transform swingDoor;
    Action<Vector3> turnDoor;
    Action swingDone;
}

/// <summary>The sign over a room: hidden while free, "FULL" while a customer changes, "DIRTY" after.</summary>
public class DressingRoomStateDisplayer : Behaviour
{
    public DressingRoomHandler dressingRoomHandler;
    public WorldText stateText;

    bool subscribed;

    protected override void Start()
    {
        if (dressingRoomHandler == null) return;
        dressingRoomHandler.StateChangedEvent += OnState;
        subscribed = true;
        // Shows the present state at once, since changes made before the subscription were not
        // heard.
        OnState(dressingRoomHandler.State);
    }

    protected override void OnDestroy()
    {
        if (subscribed) dressingRoomHandler.StateChangedEvent -= OnState;
        subscribed = false;
    }

    void OnState(DressingRoomState s)
    {
        if (stateText == null) return;
        // Switches the text's parent, so whatever the text is mounted on appears and disappears
        // with it. A text without a parent is switched by itself.
        var sign = stateText.Transform.Parent?.Owner ?? stateText.Owner;
        switch (s)
        {
            case DressingRoomState.Free:
                sign.SetActive(false);
                break;
            case DressingRoomState.Busy:
                stateText.Text = "FULL";
                sign.SetActive(true);
                break;
            case DressingRoomState.Dirty:
                stateText.Text = "DIRTY";
                sign.SetActive(true);
                break;
        }
    }
}

/// <summary>A room's garbage pad; its holder is the room.</summary>
public class DressingRoomCrapStation : Station_Base<DressingRoomHandler> { }

/// <summary>Hands the room's garbage, one item per repeat, to a collector with room (items in flight counted).</summary>
public class DressingRoomCrapStationActivator : StationActivator_Base<IInventory>
{
    public DressingRoomHandler dressingRoomHandler;
    /// <summary>
    /// Items handed over in this visit. It is the input to timeBetweenPurchases, so the curve can
    /// change the pace as the visit goes on.
    /// </summary>
    public int currentCount;

    public LayerMask playerLayer { get => layerMask; set => layerMask = value; }

    protected override void Start()
    {
        base.Start();
        // The room held by the station replaces one set directly on this field; if the station has
        // none, the field keeps its value.
        if (station is Station_Base<DressingRoomHandler> s && s.Value != null) dressingRoomHandler = s.Value;
    }

    protected override void OnServingStarted(IInventory value) => currentCount = 0;

    protected override bool WaitsBeforeFirstAction => true;

    protected override bool IsDone(IInventory value) => value.IsFull || !value.HasRoomForOne();

    protected override bool RemovesEntryWhenDone => false;

    protected override bool DoAction(IInventory value)
    {
        // Only a real handover raises the count, so waiting at an empty pile leaves the pace where
        // it was.
        if (dressingRoomHandler != null && dressingRoomHandler.GetCrapClothes(value)) currentCount += 1;
        return true;
    }

    protected override float PaceCount(IInventory value) => currentCount;

    // The activation time, one pace, then one worn item per pace while the character has room.
    protected override bool StepVisit(Visit v, out object wait)
    {
        // The step is kept in the visit, so each call resumes where the last one stopped: step 0
        // waits for activation, step 1 resets the count and waits one pace, and step 2 repeats
        // until the collector is done.
        switch (v.Step)
        {
            case 0:
                v.Step = 1;
                wait = waitForActivationTime;
                return true;
            case 1:
                currentCount = 0;
                v.Step = 2;
                wait = pace.For(timeBetweenPurchases.Evaluate(0f));
                return true;
        }
        // Checked before every handover, so a collector that is already full gets nothing. An
        // empty pile does not end the visit: the loop keeps waiting, and garbage that lands
        // meanwhile is handed over too.
        if (!IsDone(v.Value))
        {
            DoAction(v.Value);
            wait = pace.For(timeBetweenPurchases.Evaluate(currentCount));
            return true;
        }
        wait = null;
        // Ends the visit, with no wait to follow.
        return false;
    }
}
