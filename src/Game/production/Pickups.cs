/*
 * Runs a loose item from its source to its collector. A pooled pickup is set up by Initial, popped
 * out by SendPickSplash, and later flown in by SendAbsorbSplash, whose landing callback leads to
 * OnPickedUp. The auto-absorb kind starts the second flight itself after a delay, while the
 * trigger kind waits until PickupManager's trigger meets its collider. Instances are reused, so
 * the flags, events, timers and flight references of one use are cleared on enable, set-up or
 * disable, and event subscribers must attach again for each use.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Plat;

namespace Game.Production;

/// <summary>
/// A loose item in the world: it pops out of a source onto the floor and is later drawn into a collector.
/// The pickup object itself is what its flights carry.
/// </summary>
public abstract class Pickup : PooledBehaviour
{
    public ClipPlayer myAnimation;
    public PickupGraphics graphics;
    /// <summary>
    /// Settings for the pop-out and absorb flights. Each may be null: the pop-out then lasts 0.4,
    /// and the pickup is attached to the flying object explicitly.
    /// </summary>
    public SplashData3D splashPosData, splashRotData;
    public SplashData3D absorbSplashPosData, absorbSplashRotData, absorbSplashScaleData;

    protected bool hasPickedUp;
    protected SplashObject3D splashObject;
    protected List<int> pickSplashIndexes = new(2);
    protected IInventory inventory;
    protected Transform inventoryTr;
    protected bool playerPicked;
    protected float radius;
    /// <summary>
    /// Where the absorb flight starts. It is set on enable, again on landing, and by the trigger
    /// kind when it becomes touchable in mid-air.
    /// </summary>
    protected Vector3 splashPos;
    protected bool isDeactivating;
    bool _isBeingAbsorbed;
    bool canAbsorb = true;

    public Action<Pickup> onAbsorbSplashDone;
    /// <summary>
    /// Raised by a vanish as well as by a collection, so hearing it does not prove that anything
    /// was collected. During a collection HasPickedUp is still false when it is raised.
    /// </summary>
    public Action<Pickup> PickUpEvent;
    public Action<Pickup> OnDisableEvent;

    public const string DeactivateClip = "Pickup_Deactivate";

    public PickupGraphics Graphics => graphics;
    public bool HasPickedUp => hasPickedUp;
    public Vector3 SplashPos => splashPos;
    public SplashObject3D SplashObject => splashObject;

    public virtual bool IsBeingAbsorbed { get => _isBeingAbsorbed; set => _isBeingAbsorbed = value; }
    public virtual bool CanAbsorb { get => canAbsorb; set => canAbsorb = value; }

    protected override void OnEnable()
    {
        // A pickup placed in the level never pops out, so its absorb flight starts where it lies.
        splashPos = Transform.Position;
        // Drops listeners left from the previous use of this pooled object, which would otherwise
        // hear about an item that is not theirs.
        PickUpEvent = null;
        isDeactivating = false;
        // Goes through the virtual property, so in the trigger kind this also switches the
        // collider on. A pickup placed in the level can therefore be touched without any pop-out.
        IsBeingAbsorbed = false;
        hasPickedUp = false;
    }

    protected override void OnDisable()
    {
        // The event is emptied before it is raised, so a subscriber hears one disable only, and
        // one that subscribes again from inside its handler is kept for the next.
        var e = OnDisableEvent;
        OnDisableEvent = null;
        e?.Invoke(this);
        // The flying object goes back to its pool for other flights; keeping it would let a later stop reach them.
        splashObject = null;
        pickSplashIndexes.Clear();
        base.OnDisable();
    }

    /// <summary>
    /// Must run before SendPickSplash, which reads the radius stored here. It clears PickUpEvent,
    /// so subscribe after this call. A null inventory is accepted and leaves inventoryTr null, in
    /// which case the auto-absorb kind stays where it lands.
    /// </summary>
    public virtual void Initial(IInventory inventory, bool playerPicked, float radius)
    {
        isDeactivating = false;
        IsBeingAbsorbed = false;
        hasPickedUp = false;
        PickUpEvent = null;
        this.inventory = inventory;
        inventoryTr = inventory?.Transform;
        this.playerPicked = playerPicked;
        this.radius = radius;
        if (graphics != null) graphics.Owner.SetActive(true);
        if (splashObject != null) splashObject.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Vanishes once: raises the pickup event and plays the vanish clip, whose end switches it off.
    /// Without a clip it switches off at once.</summary>
    public virtual void Deactivate()
    {
        if (isDeactivating) return;
        isDeactivating = true;
        PickUpEvent?.Invoke(this);
        PlayVanish();
    }

    protected void PlayVanish()
    {
        if (myAnimation != null && myAnimation.Play(DeactivateClip)) return;
        Owner.SetActive(false);
    }

    /// <summary>Pops out to a random point at the pickup's radius, on the navigation mesh when one is within 1 unit.</summary>
    public void SendPickSplash(Vector3 startPos)
    {
        var handler = SplashHandler.Ensure();
        if (handler == null) return;
        // The angle picks a direction on the floor plane: with radius 2, 90 degrees gives sin 1
        // and cos 0, so the target lies 2 units along +x from the start. Its height is then set to
        // 0, unless the navigation mesh supplies a nearby point with its own height.
        float angle = Rand.Range(0f, 360f) * Mathf.Deg2Rad;
        var target = startPos + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * radius;
        target.Y = 0f;
        if (NavMesh.SamplePosition(target, out var hit, 1f, -1)) target = hit.Position;

        if (splashPosData != null) splashPosData.Graphic = this;
        splashObject = handler.Get3DSplashObject(splashPosData, null);
        if (splashPosData == null) splashObject.AttachGraphic(this);
        splashObject.Transform.LocalScale = Vector3.One;
        splashObject.Transform.Position = startPos;

        var pos = new SplashPosition_Vector3(startPos, target, splashPosData?.GetDuration() ?? 0.4f, splashObject.Transform, splashPosData);
        pos.SplashLoopEvent += OnPickSplash;
        pos.SplashEndEvent += OnPickSplashDone;
        var rot = new SplashRotation_Vector3(Vector3.Zero, Vector3.Zero, splashRotData?.GetDuration() ?? 0.4f, splashObject.Transform, splashRotData);
        pickSplashIndexes.Clear();
        pickSplashIndexes.Add(handler.StartSplash(pos, splashObject));
        pickSplashIndexes.Add(handler.StartSplash(rot, splashObject));
    }

    public virtual void OnPickSplash(float t) { }

    public virtual void OnPickSplashDone(ISplashLerper lerper, ISplashObject flying)
    {
        // The pickup leaves the flying object, keeping its world position, before that object is
        // switched off; as its child it would be switched off too.
        Transform.SetParent(null, true);
        var o = splashObject;
        splashObject = null;
        if (o != null) o.Owner.SetActive(false);
        splashPos = Transform.Position;
    }

    /// <summary>
    /// Ends a pop-out still under way but keeps its flying object, so SendAbsorbSplash carries on
    /// with the same one. After a landing the field is null and a new object is fetched.
    /// </summary>
    public virtual void PreAbsorb()
    {
        splashObject?.StopAllSplashes();
    }

    /// <summary>Flies into a collector that may move; onDoneEvent hears the landing.</summary>
    public void SendAbsorbSplash(Transform endPos, float duration, Action<Pickup> onDoneEvent)
    {
        PreAbsorb();
        var handler = SplashHandler.Ensure();
        // With no handler there is no flight, but the callback still runs, at once and inside this
        // call. Callers must have their own state ready before calling.
        if (handler == null) { onDoneEvent?.Invoke(this); return; }
        if (splashObject == null)
        {
            if (absorbSplashPosData != null) absorbSplashPosData.Graphic = this;
            var at = Transform.Position;
            splashObject = handler.Get3DSplashObject(absorbSplashPosData, null);
            splashObject.Transform.Position = at;
            splashObject.Transform.LocalScale = Vector3.One;
            if (absorbSplashPosData == null || splashObject.Graphic != this) splashObject.AttachGraphic(this);
        }
        onAbsorbSplashDone += onDoneEvent;
        var target = splashObject.Transform;
        var pos = new PickUpAbsorbSplashPos(splashPos, endPos, duration, target, absorbSplashPosData);
        pos.SplashEndEvent += OnAbsorbLanded;
        var rot = new SplashRotation_Vector3(Transform.EulerAngles, Vector3.Zero, duration, target, absorbSplashRotData);
        var scale = new SplashScale_Vector3(Vector3.One, Vector3.One, duration, target, absorbSplashScaleData);
        handler.StartSplash(pos, splashObject);
        handler.StartSplash(rot, splashObject);
        handler.StartSplash(scale, splashObject);
    }

    void OnAbsorbLanded(ISplashLerper lerper, ISplashObject flying)
    {
        // The list of listeners is emptied before it is called, so a pooled pickup does not call
        // them again on its next landing, and a callback may start a new flight with a listener of
        // its own.
        var done = onAbsorbSplashDone;
        onAbsorbSplashDone = null;
        done?.Invoke(this);
    }

    /// <summary>The base collection: once only, raise the pickup event and go back to the pool.</summary>
    public virtual void OnPickedUp(IInventory targetInventory, Transform pickedTr, bool playerPicked)
    {
        // The flag set below stays up until the next OnEnable or Initial, so a second landing or a
        // direct call does nothing.
        if (hasPickedUp) return;
        PickUpEvent?.Invoke(this);
        Owner.SetActive(false);
        hasPickedUp = true;
    }
}

/// <summary>Draws itself into its collector a while after it lands.</summary>
public class PickUp_AutoAbsorb : Pickup
{
    public Vector2 absorbDelayRange = new(0.3f, 0.6f);
    public Vector2 absorbTimeRange = new(0.25f, 0.35f);

    public override void OnPickSplashDone(ISplashLerper lerper, ISplashObject flying)
    {
        base.OnPickSplashDone(lerper, flying);
        // The collector is checked when the delay ends, not when the pickup lands. With the
        // default ranges the item lies for 0.3 to 0.6, then flies for 0.25 to 0.35.
        CallAfter(Rand.Range(absorbDelayRange.X, absorbDelayRange.Y), () =>
        {
            if (inventoryTr == null) return;
            SendAbsorbSplash(inventoryTr, Rand.Range(absorbTimeRange.X, absorbTimeRange.Y), AfterAbsorbDone);
        });
    }

    void AfterAbsorbDone(Pickup p) => OnPickedUp(inventory, inventoryTr, playerPicked);
}

/// <summary>
/// Landing in the collector runs only the base OnPickedUp, which adds no items. The credit comes
/// from AddToInventory, which the code that spawns the pickup has to call itself.
/// </summary>
public class ResourcePickup_AutoAbsorb : PickUp_AutoAbsorb
{
    public ScriptableInventoryItem inventoryItem;
    public int value = 1;

    public static ResourcePickup_AutoAbsorb Create(ResourcePickup_AutoAbsorb template, IInventory inventory, bool isPlayer, float radius)
    {
        var p = template.Get<ResourcePickup_AutoAbsorb>(true);
        p.Initial(inventory, isPlayer, radius);
        return p;
    }

    /// <summary>Credits the items at once; the flight that follows is only for show.</summary>
    public void AddToInventory(IInventory targetInventory, Transform pickedTr)
    {
        if (targetInventory == null || value <= 0 || targetInventory.IsFull || inventoryItem == null) return;
        targetInventory.Add(inventoryItem, value, pickedTr);
    }
}

/// <summary>Collected when a collector touches it; may be collectable before it lands, and may time out.</summary>
public class PickUp_TriggerAbsorb : Pickup
{
    public Collider triggerCollider;
    public float absorbableThreshold = 0.6f;
    public float timeout = 5f;
    public bool hasTimeout;
    protected Routine timeoutRoutine;

    public override bool IsBeingAbsorbed
    {
        get => base.IsBeingAbsorbed;
        set
        {
            // The collider is the inverse of the flag: a pickup in its absorb flight cannot be
            // touched again, and clearing the flag makes it touchable.
            base.IsBeingAbsorbed = value;
            if (triggerCollider != null) triggerCollider.Enabled = !value;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (hasTimeout && !isDeactivating)
        {
            StopTimeout();
            // The time runs from enabling, so the pop-out counts towards it. PreAbsorb stops the
            // timer, and the flag check keeps a pickup already on its way to a collector from
            // vanishing.
            timeoutRoutine = CallAfter(timeout, () => { if (!IsBeingAbsorbed) Deactivate(); });
        }
    }

    void StopTimeout()
    {
        if (timeoutRoutine != null) StopRoutine(timeoutRoutine);
        timeoutRoutine = null;
    }

    // The base set-up clears the absorbing flag, which switches the collider on; it must stay off until the
    // pop-out passes its threshold, so it is switched off after the base.
    public override void Initial(IInventory inventory, bool playerPicked, float radius)
    {
        base.Initial(inventory, playerPicked, radius);
        if (triggerCollider != null) triggerCollider.Enabled = false;
    }

    public override void OnPickSplash(float t)
    {
        // Once the collider is on, later steps return here, so splashPos is taken only at the
        // first step past the threshold. With 0.6, a step at 0.5 changes nothing and one at 0.65
        // opens the pickup.
        if (triggerCollider == null || triggerCollider.Enabled || !(t >= absorbableThreshold)) return;
        splashPos = Transform.Position;
        triggerCollider.Enabled = true;
    }

    public override void OnPickSplashDone(ISplashLerper lerper, ISplashObject flying)
    {
        base.OnPickSplashDone(lerper, flying);
        // Landing opens the pickup even if no step reached the threshold.
        if (triggerCollider != null) triggerCollider.Enabled = true;
    }

    public override void PreAbsorb()
    {
        StopTimeout();
        base.PreAbsorb();
    }

    public override void Deactivate()
    {
        // Repeats the base steps instead of calling them, because the collider has to go off
        // before the vanish clip starts; otherwise the item could be collected while it fades out.
        if (isDeactivating) return;
        isDeactivating = true;
        PickUpEvent?.Invoke(this);
        if (triggerCollider != null) triggerCollider.Enabled = false;
        PlayVanish();
    }

    protected override void OnDisable()
    {
        // A timer left running could make the pooled object vanish during its next use.
        StopTimeout();
        base.OnDisable();
    }
}

public class ResourcePickup_TriggerAbsorb : PickUp_TriggerAbsorb
{
    public ScriptableInventoryItem inventoryItem;
    public int value = 1;

    public int Value { get => value; set => this.value = value; }

    /// <summary>
    /// Enabling switches the collider on and Initial switches it off again, so the returned pickup
    /// cannot be touched until a pop-out passes its threshold or lands.
    /// </summary>
    public static ResourcePickup_TriggerAbsorb Create(ResourcePickup_TriggerAbsorb template, IInventory inventory, bool isPlayer, float radius)
    {
        var p = template.Get<ResourcePickup_TriggerAbsorb>(true);
        p.Initial(inventory, isPlayer, radius);
        return p;
    }

    public override void OnPickedUp(IInventory targetInventory, Transform pickedTr, bool playerPicked)
    {
        // Checked here as well as in the base, because the base call raises the flag: tested after
        // it, even a first collection would look like a repeat and add nothing.
        if (hasPickedUp) return;
        base.OnPickedUp(targetInventory, pickedTr, playerPicked);
        if (targetInventory != null && !targetInventory.IsFull && value > 0 && inventoryItem != null)
            targetInventory.Add(inventoryItem, value, pickedTr);
    }
}

/// <summary>Draws touch pickups into the collector it sits on.</summary>
public class PickupManager : Behaviour
{
    /// <summary>
    /// Zero or less skips the flight and collects on contact.
    /// </summary>
    public float pickupAbsorbDuration = 0.3f;
    public SimpleTrigger simpleTrigger;
    /// <summary>
    /// Kept equal to the length of absorbingPickups. It reserves room for items still in the air:
    /// with 8 carried, 2 flying and a capacity of 10, IsInventoryFull is already true. Each pickup
    /// counts as 1, whatever its value.
    /// </summary>
    protected int resourceInProgressCount;
    protected IInventory inventory;
    protected readonly List<Pickup> absorbingPickups = new();
    /// <summary>
    /// Blocks pickups met through the trigger only; a direct call to AbsorbPickup does not look at
    /// it.
    /// </summary>
    public bool CanAbsorb = true;

    /// <summary>The heavy click played on every collection; the vibration module sets it.</summary>
    public static Action HeavyClick;

    public int ResourceInProgressCount => resourceInProgressCount;

    /// <summary>Full when the saved carried count plus the pickups still flying in reach the saved capacity.</summary>
    public bool IsInventoryFull =>
        (PlayerResourceCount.ResourceObject != null ? PlayerResourceCount.Value : 0) + resourceInProgressCount >=
        (PlayerMaxCapacity.ResourceObject != null ? PlayerMaxCapacity.Value : int.MaxValue);

    protected override void Awake()
    {
        inventory = GetComponent<IInventory>();
        if (simpleTrigger != null) simpleTrigger.onTriggerEnterEvent += OnPickupTriggerEnter;
    }

    protected override void OnDestroy()
    {
        if (simpleTrigger != null) simpleTrigger.onTriggerEnterEvent -= OnPickupTriggerEnter;
    }

    public void OnPickupTriggerEnter(Collider other)
    {
        if (!CanAbsorb || other == null) return;
        var body = other.AttachedBody;
        if (body == null || IsInventoryFull) return;
        // The pickup component is looked up on the object that owns the physics body, so the
        // touched collider may sit elsewhere. Other kinds of pickup are ignored.
        var pickup = body.Owner.GetComponent<ResourcePickup_TriggerAbsorb>();
        if (pickup != null) AbsorbPickup(pickup);
    }

    public void AbsorbPickup(Pickup pickup)
    {
        if (pickup == null || absorbingPickups.Contains(pickup) || pickup.IsBeingAbsorbed || !pickup.CanAbsorb) return;
        if (pickupAbsorbDuration <= 0f)
        {
            pickup.OnPickedUp(inventory, Transform, true);
            HeavyClick?.Invoke();
            return;
        }
        // The count, the list and the flag come before the flight, because without a flight
        // handler the callback runs inside SendAbsorbSplash. It would not find the pickup in the
        // list and would leave it uncollected.
        resourceInProgressCount += 1;
        absorbingPickups.Add(pickup);
        pickup.IsBeingAbsorbed = true;
        pickup.SendAbsorbSplash(Transform, pickupAbsorbDuration, OnAbsorbPickUpDone);
    }

    void OnAbsorbPickUpDone(Pickup pickup)
    {
        // A pickup no longer listed was already settled by OnDisable, so a late landing must not
        // lower the count or collect it again.
        if (!absorbingPickups.Remove(pickup)) return;
        resourceInProgressCount -= 1;
        pickup.OnPickedUp(inventory, Transform, true);
        HeavyClick?.Invoke();
    }

    protected override void OnDisable()
    {
        if (absorbingPickups.Count == 0) return;
        // Flights cut short are collected at once, without the click. The list is copied and
        // emptied first, so a landing callback arriving meanwhile finds nothing to remove and the
        // loop is not disturbed.
        var pending = absorbingPickups.ToArray();
        absorbingPickups.Clear();
        resourceInProgressCount -= pending.Length;
        foreach (var p in pending) p.OnPickedUp(inventory, Transform, true);
    }
}
