using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Plat;

namespace Game.Shop;

/// <summary>A customer's state; finds its customer when it wakes.</summary>
public abstract class CustomerState : State
{
    Customer customer;

    /// <summary>The customer on the same object (found on first use when the state woke before it was added).</summary>
    public Customer Customer => customer ??= GetComponent<Customer>();

    protected override void Awake() => customer = GetComponent<Customer>();

    protected void ShowIcon(Sprite sprite) => Customer.CustomerStateDisplayer?.ShowState(sprite);

    protected void HideIcon() => Customer.CustomerStateDisplayer?.HideState();
}

/// <summary>Waits for a rack with room in its line (or, with everything collected, for a free room).</summary>
public class CustomerState_Idle : CustomerState
{
    /// <summary>How often a customer without a rack, or whose rack's line is full, looks again.</summary>
    public float retryInterval = 1f;
    /// <summary>A customer holding nothing that finds no rack for its kind this long walks out again (0: never).</summary>
    public float giveUpAfter = 20f;

    float retryAt, noRackSince;

    protected override void OnEnter()
    {
        Customer.CanCarryItems = true;
        Customer.StopMoving();
        HideIcon();
        retryAt = Time.Now + retryInterval;
        noRackSince = Time.Now;
    }

    protected override void OnUpdate()
    {
        var c = Customer;
        var handler = c.CustomerDemandsHandler;
        // Nothing to ask for (no kind unlocked): the customer just goes home.
        if (handler != null && handler.MyDemands.Count == 0)
        {
            c.ChangeState(c.leaveState);
            return;
        }
        if (c.IsAllDemandsProvided)
        {
            if (c.DressingRoom == null && c.ChooseDressingRoom()) c.ChangeState(c.dressState);
            return;
        }
        var rack = c.ChoosenSellPlace;
        if (rack != null && rack.Queue != null && rack.Queue.HasFreeWaitingPosition)
        {
            c.ChangeState(c.demanState);
            return;
        }
        if (rack == null && giveUpAfter > 0f && Time.Now - noRackSince >= giveUpAfter
            && c.CustomerInventory != null && c.CustomerInventory.ItemsCount + c.CustomerInventory.ItemsTowardInventoryCount == 0)
        {
            // Nothing on sale of what it wants (its rack is still locked): it leaves rather than block the shop.
            c.ChangeState(c.leaveState);
            return;
        }
        if (rack != null) noRackSince = Time.Now;
        if (Time.Now >= retryAt)
        {
            retryAt = Time.Now + retryInterval;
            c.ChoseSellPlace();
        }
    }
}

/// <summary>Walks to the chosen rack's line, waits its turn, and takes the items of each demand.</summary>
public class CustomerState_DemandItem : CustomerState
{
    public Sprite dressStateIcon;
    public bool isDelayToDressDone;

    public bool HasReachedToDemandArea { get; private set; }

    /// <summary>Seconds between the last demand met and going to a room.</summary>
    public const float DressDelay = 0.6f;

    SellPlace joined;
    bool listening;

    protected override void OnEnter()
    {
        var c = Customer;
        c.StartMoving();
        HasReachedToDemandArea = false;
        isDelayToDressDone = false;
        if (c.CustomerDemandsHandler != null) c.CustomerDemandsHandler.AllDemandsProvidedEvent += onAllProvided ??= OnAllDemandsProvided;
        c.CustomerDemandsHandler?.SetShowStatus(true);
        Join(c.ChoosenSellPlace);
        c.AfterDemandProvided += onAfterDemand ??= OnAfterDemandProvided;
        c.SellPlaceChangedEvent += onSellPlaceChanged ??= OnSellPlaceChanged;
        listening = true;
    }

    void Join(SellPlace rack)
    {
        joined = rack;
        if (rack?.Queue == null) return;
        Customer.destination = rack.Queue.GetWaitingPosition(Customer, Customer.IsDemandAll, out _);
    }

    void Leave()
    {
        if (joined?.Queue != null) joined.Queue.LeaveWaitingPosition(Customer, Customer.IsDemandAll);
        joined = null;
    }

    protected override void OnUpdate()
    {
        var c = Customer;
        if (c.IsAllDemandsProvided)
        {
            if (isDelayToDressDone && c.ChooseDressingRoom()) c.ChangeState(c.dressState);
            else if (c.CanMove) c.StopMoving();
            return;
        }
        if (joined == null)
        {
            // The next demand found no rack: wait here and look again now and then.
            if (c.CanMove) c.StopMoving();
            if (Time.FrameCount % 60 == 0) c.ChoseSellPlace();
            return;
        }
        if (HasReachedToDemandArea || !c.HasReachedDestination()) return;
        if (c.IsInDemandArea)
        {
            c.StopMoving();
            c.Face(joined.Transform.Position);
            HasReachedToDemandArea = true;
        }
        // Further back in the line: stand still until it moves up.
        else if (c.IsMoving) c.IsMoving = false;
    }

    void OnAfterDemandProvided()
    {
        HasReachedToDemandArea = false;
        if (joined != null) Customer.StartMoving();
    }

    public void OnDemandQueueUpdated(Vector3 pos)
    {
        HasReachedToDemandArea = false;
        Customer.StartMoving();
        Customer.destination = pos;
    }

    void OnSellPlaceChanged(SellPlace old, SellPlace now)
    {
        if (old == joined) Leave();
        else if (old?.Queue != null) old.Queue.LeaveWaitingPosition(Customer, Customer.IsDemandAll);
        Join(now);
        if (now != null) Customer.StartMoving();
    }

    // Made once for all the customer's lives.
    Action dressDelayDone, onAllProvided, onAfterDemand;
    Action<SellPlace, SellPlace> onSellPlaceChanged;

    void OnAllDemandsProvided()
    {
        var c = Customer;
        c.CustomerDemandsHandler?.SetShowStatus(false);
        ShowIcon(dressStateIcon);
        if (c.CustomerDemandsHandler != null) c.CustomerDemandsHandler.AllDemandsProvidedEvent -= onAllProvided ??= OnAllDemandsProvided;
        RunLater(DressDelay, dressDelayDone ??= () => isDelayToDressDone = true);
    }

    protected override void OnExit()
    {
        var c = Customer;
        c.StopMoving();
        c.CustomerDemandsHandler?.SetShowStatus(false);
        if (listening)
        {
            if (c.CustomerDemandsHandler != null) c.CustomerDemandsHandler.AllDemandsProvidedEvent -= onAllProvided ??= OnAllDemandsProvided;
            c.AfterDemandProvided -= onAfterDemand ??= OnAfterDemandProvided;
            c.SellPlaceChangedEvent -= onSellPlaceChanged ??= OnSellPlaceChanged;
            listening = false;
        }
        Leave();
    }

    protected override void OnDisable()
    {
        // Returned to the pool mid-visit: the state is not exited, so its line place is given up here.
        if (Customer != null && Customer.CurrentState == this) Leave();
        listening = false;
    }
}

/// <summary>Walks into the room, changes one item at a time, and leaves the worn ones on the room's pile.</summary>
public class CustomerState_Dress : CustomerState
{
    public float dressingTimeForEachItem = 0.8f;
    readonly ReusableWait pause = new();
    public Sprite stateIcon;
    public bool hasReachedToDressingRoom;
    public bool hasChangedTheOutFit;

    Routine changing;

    protected override void OnEnter()
    {
        var c = Customer;
        c.StartMoving();
        hasReachedToDressingRoom = false;
        hasChangedTheOutFit = false;
        if (c.DressingRoom != null) c.destination = c.DressingRoom.Transform.Position;
        ShowIcon(stateIcon);
    }

    protected override void OnUpdate()
    {
        var c = Customer;
        if (hasChangedTheOutFit)
        {
            c.ChangeState(c.payState);
            return;
        }
        if (hasReachedToDressingRoom || !c.HasReachedDestination()) return;
        c.StopMoving();
        HideIcon();
        c.ItemStacker?.UnStackAll();
        changing = lastChange = RestartRoutine(lastChange, ChangeOutfit());
        hasReachedToDressingRoom = true;
    }

    IEnumerator ChangeOutfit()
    {
        // One body for every visit of this customer, started again once its last run is over.
        if (outfit == null || outfit.Busy) outfit = new OutfitChange(this);
        outfit.Begin();
        return outfit;
    }

    OutfitChange outfit;
    Routine lastChange;

    /// <summary>
    /// The change, one item at a time: a pause of <see cref="dressingTimeForEachItem"/> per item of each demand, an
    /// ordinary customer leaving the item's worn kind on the room's pile after each. Written out as steps so a visit
    /// allocates nothing.
    /// </summary>
    sealed class OutfitChange(CustomerState_Dress state) : IEnumerator
    {
        IReadOnlyList<ClothesDemandInfo> demands;
        bool ordinary, started, over = true;
        int k, i;

        public bool Busy => !over;
        public object Current { get; private set; }

        public void Begin()
        {
            demands = null;
            started = false;
            over = false;
            k = i = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            if (over) return false;
            var c = state.Customer;
            if (!started)
            {
                started = true;
                // Each life gets its own list and nothing changes it afterwards, so it is walked as it stands.
                demands = c.CustomerDemandsHandler?.MyDemands ?? (IReadOnlyList<ClothesDemandInfo>)Array.Empty<ClothesDemandInfo>();
                ordinary = !c.IsDemandAll;
            }
            else
            {
                // Back from the pause for item i of demand k.
                var d = demands[k];
                if (ordinary && d.clothesItem?.crapClothes != null) c.DressingRoom?.AddGarabgeClothes(d.clothesItem.crapClothes);
                i++;
            }
            while (k < demands.Count && i >= demands[k].demandAmount)
            {
                k++;
                i = 0;
            }
            if (k < demands.Count)
            {
                Current = state.pause.For(state.dressingTimeForEachItem);
                return true;
            }
            state.hasChangedTheOutFit = true;
            state.changing = null;
            End();
            return false;
        }

        public void End()
        {
            over = true;
            demands = null;
            Current = null;
        }

        public void Reset() => throw new NotSupportedException();
    }

    protected override void OnExit()
    {
        Customer.StopMoving();
        HideIcon();
        Customer.DressingRoom?.UnOccupie();
    }

    protected override void OnDisable()
    {
        // Returned mid-change: the room must not stay taken for good.
        if (Customer != null && Customer.CurrentState == this && Customer.DressingRoom != null && Customer.DressingRoom.IsOccupied
            && Customer.DressingRoom.MyCustomer == Customer)
            Customer.DressingRoom.UnOccupie();
        // Stopped with the object: its body is free for the next visit.
        if (lastChange != null && !lastChange.IsRunning) outfit?.End();
        changing = null;
    }
}

/// <summary>Queues at the counter and pays once at the front with a cashier present; a demand-all customer pays into
/// its room's pile at once.</summary>
public class CustomerState_Pay : CustomerState
{
    public Sprite stateIcon;
    public bool HasRechedToQueuePos;
    public bool IsAtTopOfTheQueue;
    public bool hasBeenPayed;

    CashierQueue joined;

    protected override void OnEnter()
    {
        var c = Customer;
        HasRechedToQueuePos = false;
        IsAtTopOfTheQueue = false;
        hasBeenPayed = false;
        joined = null;
        c.StartMoving();
        ShowIcon(stateIcon);
        c.CustomerGraphic?.Bag?.SetActive(true);
        if (c.IsDemandAll)
        {
            var pile = c.DressingRoom?.MoneyStacker ?? CashierCounterHandler.Instance?.MoneyStacker;
            pile?.StackMoney(c.Transform, c.CustomerDemandsHandler?.GetAllDemandsPrice() ?? 0);
            hasBeenPayed = true;
            c.HasPaid = true;
            return;
        }
        TryJoin();
    }

    void TryJoin()
    {
        var counter = CashierCounterHandler.Instance;
        if (counter?.CashierQueue == null) return;
        joined = counter.CashierQueue;
        Customer.destination = joined.GetWaitingPosition(Customer, out IsAtTopOfTheQueue);
    }

    protected override void OnUpdate()
    {
        var c = Customer;
        if (hasBeenPayed)
        {
            c.ChangeState(c.leaveState);
            return;
        }
        if (c.IsDemandAll) return;
        if (joined == null)
        {
            TryJoin();
            return;
        }
        var counter = CashierCounterHandler.Instance;
        if (HasRechedToQueuePos)
        {
            if (counter != null && counter.IsCashierPeresent && IsAtTopOfTheQueue)
            {
                counter.MoneyStacker?.StackMoney(c.Transform, c.CustomerDemandsHandler?.GetAllDemandsPrice() ?? 0);
                hasBeenPayed = true;
                c.HasPaid = true;
            }
            return;
        }
        if (c.HasReachedDestination(0.1f))
        {
            if (counter != null) c.Face(counter.Transform.Position);
            HasRechedToQueuePos = true;
            c.StopMoving();
        }
    }

    public void OnPayQueueUpdated(Vector3 pos, bool isAtTopOfTheQueue)
    {
        HasRechedToQueuePos = false;
        Customer.StartMoving();
        Customer.destination = pos;
        IsAtTopOfTheQueue = isAtTopOfTheQueue;
    }

    protected override void OnExit()
    {
        Customer.StopMoving();
        HideIcon();
        if (!Customer.IsDemandAll) joined?.LeaveWaitingPosition(Customer);
        joined = null;
    }

    protected override void OnDisable()
    {
        if (Customer != null && Customer.CurrentState == this) joined?.LeaveWaitingPosition(Customer);
        joined = null;
    }
}

/// <summary>Walks out to the street and goes back to the pool.</summary>
public class CustomerState_Leave : CustomerState
{
    public bool hasReachedToExitPoint;

    protected override void OnEnter()
    {
        var c = Customer;
        c.StartMoving();
        hasReachedToExitPoint = false;
        c.destination = CustomerEnterExitWorldPoint.Instance != null ? CustomerEnterExitWorldPoint.Instance.GetExitPoint() : c.Transform.Position;
        c.OnCustomerLeaving();
    }

    protected override void OnUpdate()
    {
        var c = Customer;
        if (hasReachedToExitPoint || !c.HasReachedDestination()) return;
        hasReachedToExitPoint = true;
        c.StopMoving();
        c.AfterReachedExitPoint();
    }
}
