/*
 * Gives a pooled shopper its look, walking, animation and choice of sell place. Create takes one
 * from the template's pool, places it and activates it. Awake picks the look once, while OnEnable
 * and OnDisable bracket each life, attaching and detaching handlers and clearing what belonged to
 * the visit. Between StartMoving and StopMoving, Update walks toward destination, a field this
 * class reads but does not set. A provided demand comes back as an event that leads to the next
 * sell place. The small classes after it hold the look, the head icon and the street points for
 * entering and leaving.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Plat;

namespace Game.Shop;

/// <summary>
/// A pooled shopper: walks in, takes what it wants from racks, changes in a dressing room, pays and walks out.
/// A state machine of five states, steered on the navigation mesh by its mover.
/// </summary>
public class Customer : StateMachinePooled<CustomerState>, Imover
{
    public CustomerState_Idle idleState;
    public CustomerState_DemandItem demanState;
    public CustomerState_Dress dressState;
    public CustomerState_Pay payState;
    public CustomerState_Leave leaveState;
    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed = 700f;
    public float linearSpeed = 3.2f;
    public CustomerDemandsHandler customerDemandsHandler;
    public CustomerItemStacker itemStacker;
    public CustomerInventory customerInventory;
    public CustomerStateDisplayer customerStateDisplayer;
    public List<CustomerGraphicContainer> graphics = new();
    public Transform graphicParent;
    public Mover mover;
    public NavAgent agent;
    /// <summary>
    /// X and Z count, Y does not: the readers here swap in the customer's own height, so (4, 9, 2)
    /// means (4, 0, 2) to a customer standing at height 0.
    /// </summary>
    public Vector3 destination;
    public bool isMoving;
    public bool didHaveItem;
    public int idleAnimHansh, moveAnimHash, carryIdleAnimHash, carryMoveAnimHash;

    /// <summary>
    /// Update needs both this and isMoving; StartMoving and StopMoving set the pair together.
    /// </summary>
    public bool CanMove { get; set; }
    public Vector3 MoveDirection { get; set; }
    public Animator MyAnimator { get; private set; }
    public SellPlace ChoosenSellPlace { get; private set; }
    public DressingRoomHandler DressingRoom { get; set; }
    public bool IsInDemandArea { get; set; }
    /// <summary>
    /// While false, SelectBaseAnimation uses the plain clips even with items on the stack.
    /// </summary>
    public bool CanCarryItems { get; set; } = true;
    public bool IsAllDemandsProvided { get; set; }
    /// <summary>Paid in this visit (a customer who found nothing on sale walks out without paying).</summary>
    public bool HasPaid { get; set; }
    public CustomerGraphic CustomerGraphic { get; private set; }

    /// <summary>
    /// OnDisable empties these three events, so a listener has to subscribe again for the
    /// customer's next life.
    /// </summary>
    public event Action AfterDemandProvided;
    public event Action<Customer> LeaveEvent;
    public event Action<SellPlace, SellPlace> SellPlaceChangedEvent;

    public float AngularSpeed { get => angularSpeed; set => angularSpeed = value; }
    public float LinearSpeed { get => linearSpeed; set => linearSpeed = value; }
    public Mover Mover => mover;
    public CustomerItemStacker ItemStacker => itemStacker;
    public CustomerDemandsHandler CustomerDemandsHandler => customerDemandsHandler;
    public CustomerInventory CustomerInventory => customerInventory;
    public CustomerStateDisplayer CustomerStateDisplayer => customerStateDisplayer;
    public bool IsDemandAll => customerInventory != null && customerInventory.IsDemanAll;

    /// <summary>Where the customer heads, at its own height: arrival tests are horizontal.</summary>
    public Vector3 Destination => new(destination.X, Transform.Position.Y, destination.Z);

    public bool IsMoving
    {
        get => isMoving;
        set
        {
            if (isMoving != value) isMoving = value;
            // Runs even when the value is unchanged, so assigning IsMoving again also refreshes
            // the clip after CanCarryItems or the stack has changed.
            SelectBaseAnimation();
        }
    }

    /// <summary>
    /// Keeps attaching and detaching paired: a handler attached twice would run twice per event.
    /// </summary>
    bool subscribed;

    /// <summary>An enabled customer of the template's pool under the parent, placed at pos.</summary>
    public static Customer Create(Customer template, Transform parent, Vector3 pos)
    {
        var c = template.Get<Customer>(false);
        c.Transform.SetParent(parent, false);
        c.Transform.Position = pos;
        // Activation follows parenting and placing, so that code run on enabling finds the
        // customer already at pos.
        c.Owner.SetActive(true);
        c.agent ??= c.GetComponent<NavAgent>();
        c.agent?.Warp(pos);
        // The mover changes the position, so the clips must not shift the figure as well.
        if (c.MyAnimator != null) c.MyAnimator.ApplyRootMotion = false;
        return c;
    }

    protected override void Awake()
    {
        base.Awake();
        mover = GetComponent<Mover>();
        agent = GetComponent<NavAgent>();
        // A look already chosen is kept. Without one, MyAnimator stays null and CrossFade does
        // nothing.
        if (graphics.Count > 0 && CustomerGraphic == null)
        {
            // The upper bound is exclusive: three looks give index 0, 1 or 2. Rand is the
            // generator a replay seeds, so adding or dropping a draw here changes what follows in
            // recorded runs.
            var container = graphics[Rand.Range(0, graphics.Count)];
            if (container?.graphic != null)
            {
                var look = container.graphic.Get<CustomerGraphic>(false);
                // The look belongs to this customer for all its lives: it never goes back to its pool on its own.
                look.DisableOnParentDisable = false;
                look.Transform.SetParent(graphicParent ?? Transform, false);
                look.Transform.LocalPosition = Vector3.Zero;
                look.Transform.LocalRotation = Quaternion.Identity;
                look.Owner.SetActive(true);
                CustomerGraphic = look;
                // Clothes stack on the figure's own grid, so the stacker has to be given the grid
                // of the look just chosen.
                itemStacker?.SetGrid(look.Grid);
                MyAnimator = look.MyAnimator;
            }
        }
    }

    protected override void Start()
    {
        base.Start();
        idleAnimHansh = Animator.StringToHash("Happy Idle");
        moveAnimHash = Animator.StringToHash("Run");
        carryIdleAnimHash = Animator.StringToHash("HoldIdle");
        carryMoveAnimHash = Animator.StringToHash("HoldWalk");
        // Calls made before this point found moveAnimHash at 0 and returned, so the first clip is
        // chosen here.
        SelectBaseAnimation();
    }

    // The handlers as delegates, made once: a pooled customer subscribes them at every life.
    Action onAllDemandsProvided, choseSellPlace;
    Action<ClothesDemandInfo> onDemandProvided;
    Action<int> onStackCountChanged;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Cleared on enabling and not on disabling, so the value can still be read after the
        // customer has left, until its next life.
        HasPaid = false;
        customerDemandsHandler?.SetDemands();
        if (!subscribed)
        {
            if (customerDemandsHandler != null)
            {
                // The delegate is created on the first life and reused later; OnDisable removes it
                // through the same field.
                customerDemandsHandler.AllDemandsProvidedEvent += onAllDemandsProvided ??= OnAllDemandsProvided;
                customerDemandsHandler.DemandProvidedEvent += onDemandProvided ??= OnDemandProvided;
            }
            if (itemStacker != null) itemStacker.ItemsCountChangeEvent += onStackCountChanged ??= OnStackCountChanged;
            subscribed = true;
        }
        // Waiting a frame lets the caller of Create subscribe to SellPlaceChangedEvent before the
        // first choice is announced.
        RunNextFrame(choseSellPlace ??= ChoseSellPlace);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopMoving();
        didHaveItem = false;
        IsAllDemandsProvided = false;
        DressingRoom = null;
        LeaveEvent = null;
        SellPlaceChangedEvent = null;
        AfterDemandProvided = null;
        IsInDemandArea = false;
        CanCarryItems = true;
        if (subscribed)
        {
            if (itemStacker != null) itemStacker.ItemsCountChangeEvent -= onStackCountChanged;
            if (customerDemandsHandler != null)
            {
                customerDemandsHandler.AllDemandsProvidedEvent -= onAllDemandsProvided;
                customerDemandsHandler.DemandProvidedEvent -= onDemandProvided;
            }
            subscribed = false;
        }
    }

    protected override void Update()
    {
        base.Update();
        // Lacking an agent, a mover or a place on the mesh, the customer stands still while its
        // state machine keeps running in base.Update.
        if (!CanMove || !isMoving || agent == null || mover == null || !agent.IsOnNavMesh) return;
        // The position is worked out through the parents once, for both uses.
        var at = Transform.Position;
        var destination = new Vector3(this.destination.X, at.Y, this.destination.Z);
        var to = destination - at;
        float d = to.Length();
        // The length test avoids dividing by zero when the customer is already at its destination.
        MoveDirection = d <= 0.00001f ? Vector3.Zero : to / d;
        float dt = Time.DeltaTime;
        // Speeds become steps for this frame, with the turn in radians. At 60 frames a second, 3.2
        // gives about 0.053 units and 700 degrees about 0.204 radians.
        mover.Move(agent, destination, linearSpeed * dt, angularSpeed * Mathf.Deg2Rad * dt, true);
    }

    // ------------------------------------------------------------------ movement and looks

    public void StartMoving()
    {
        CanMove = true;
        IsMoving = true;
    }

    public void StopMoving()
    {
        CanMove = false;
        IsMoving = false;
    }

    /// <summary>Reached means within the mover's stopping distance (or the given one, when larger).</summary>
    public bool HasReachedDestination(float distance = 0f)
    {
        // The mover sits on this object, so its position is this one, worked out once.
        var at = Transform.Position;
        var to = new Vector3(destination.X, at.Y, destination.Z);
        // Without a mover the stopping distance is 0.35: a given distance of 0.2 still tests
        // against 0.35, while 1 tests against 1.
        return mover != null ? mover.HasRaeched(at, to, distance) : Vector3.Distance(at, to) <= MathF.Max(0.35f, distance);
    }

    public void Face(Vector3 point)
    {
        var d = point - Transform.Position;
        // Dropping the height difference keeps the customer upright when the point lies above or
        // below it.
        d.Y = 0f;
        // Closer than 0.0001 units there is no usable direction, and normalizing a zero vector
        // would give NaN, so the old facing stays.
        if (d.LengthSquared() < 1e-8f) return;
        StillWrites.SetForward(Transform, Vector3.Normalize(d));
    }

    bool HoldsItems => itemStacker != null && itemStacker.ItemsCount > 0;

    void CrossFade(int hash)
    {
        if (MyAnimator == null || MyAnimator.Controller == null) return;
        MyAnimator.CrossFade(hash, 0.1f, 0, 0f);
    }

    void SelectBaseAnimation()
    {
        // Zero means Start has not yet filled in the hashes. They survive pooling, so later lives
        // pass this test at once.
        if (moveAnimHash == 0) return;
        if (CanCarryItems && HoldsItems) CrossFade(isMoving ? carryMoveAnimHash : carryIdleAnimHash);
        else CrossFade(isMoving ? moveAnimHash : idleAnimHansh);
    }

    void OnStackCountChanged(int count)
    {
        if (CanCarryItems && count >= 1 && !didHaveItem)
        {
            CrossFade(isMoving ? carryMoveAnimHash : carryIdleAnimHash);
            didHaveItem = true;
        }
        else
        {
            didHaveItem = false;
            if (count == 0) SelectBaseAnimation();
        }
    }

    // ------------------------------------------------------------------ choices

    void OnAllDemandsProvided() => IsAllDemandsProvided = true;

    void OnDemandProvided(ClothesDemandInfo info)
    {
        // Choosing first means that AfterDemandProvided listeners already see the place for the
        // next demand.
        ChoseSellPlace();
        AfterDemandProvided?.Invoke();
    }

    public void ChoseSellPlace()
    {
        // Once all demands are met, the last place stays in ChoosenSellPlace and no event is
        // raised.
        if (customerDemandsHandler == null || customerDemandsHandler.IsAllDemandsProvided()) return;
        var demand = customerDemandsHandler.CurrentUnProvidedDemand;
        if (demand == null) return;
        var old = ChoosenSellPlace;
        ChoosenSellPlace = AllSellPlaces.GetSellPlaceForCustomers(demand.item, customerInventory);
        // Raised even when the same place is chosen again, so listeners can receive equal old and
        // new values.
        SellPlaceChangedEvent?.Invoke(old, ChoosenSellPlace);
    }

    public bool ChooseDressingRoom()
    {
        DressingRoom = AllDressingRooms.GetFreeDressingRoom();
        // The room is claimed in the same call that finds it. With none free, DressingRoom becomes
        // null, nothing is claimed and the caller gets false.
        if (DressingRoom != null) DressingRoom.Occupie(this);
        return DressingRoom != null;
    }

    /// <summary>
    /// Deactivating runs OnDisable, which drops LeaveEvent's listeners, so OnCustomerLeaving has to
    /// come before this for them to hear it.
    /// </summary>
    public void AfterReachedExitPoint() => Owner.SetActive(false);

    public void OnCustomerLeaving() => LeaveEvent?.Invoke(this);
}

/// <summary>A look of a customer: its figure, the grid its clothes stack on and its shopping bag.</summary>
public class CustomerGraphic : PooledBehaviour
{
    public Animator myAnimator;
    public CharacterGrid grid;
    public SceneObject bag;

    public Animator MyAnimator => myAnimator;
    public CharacterGrid Grid => grid;
    public SceneObject Bag => bag;

    /// <summary>
    /// The look outlives a single visit, so a bag shown earlier is hidden again whenever the look
    /// is enabled.
    /// </summary>
    protected override void OnEnable() => bag?.SetActive(false);
}

/// <summary>One look customers may wear.</summary>
public class CustomerGraphicContainer : DataAsset
{
    public CustomerGraphic graphic;
}

/// <summary>On a customer's collider, so areas (a dressing room's door) can find the customer.</summary>
public class CustomerPointer : Behaviour
{
    public Customer customer;

    public Customer Customer => customer;
}

/// <summary>The icon above a customer's head.</summary>
public class CustomerStateDisplayer : Behaviour
{
    public SceneObject content;
    public UIImage icon;

    public void ShowState(Sprite iconSprite)
    {
        // The sprite is set before the content is shown, so the previous icon does not appear
        // first.
        if (icon != null) icon.Sprite = iconSprite;
        content?.SetActive(true);
    }

    public void HideState() => content?.SetActive(false);
}

/// <summary>The street boxes customers appear in and walk out to.</summary>
public class CustomerEnterExitWorldPoint : Behaviour
{
    public static CustomerEnterExitWorldPoint Instance { get; private set; }

    public BoxCollider enterArea, exitArea;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // If a newer point has already taken over Instance, destroying the older one must not
        // clear it.
        if (Instance == this) Instance = null;
    }

    static Vector3 PointIn(BoxCollider box, Vector3 fallback)
    {
        if (box == null) return fallback;
        var b = box.Bounds;
        // Each axis is drawn separately between the bounds, in the order X, Y, Z. These are three
        // seeded draws, or none when the box is missing, and replays depend on that order.
        return new Vector3(Rand.Range(b.Min.X, b.Max.X), Rand.Range(b.Min.Y, b.Max.Y), Rand.Range(b.Min.Z, b.Max.Z));
    }

    public Vector3 GetEnterPoint() => PointIn(enterArea, Transform.Position);

    public Vector3 GetExitPoint() => PointIn(exitArea, Transform.Position);
}
