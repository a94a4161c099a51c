using System.Collections;
using Game.Core;
using Game.Items;
using Game.Production;
using Plat;

namespace Game.Shop;

/// <summary>A rack's station; its holder is the rack.</summary>
public class SellItemStation : Station_Base<SellPlace> { }

/// <summary>
/// Stocks the rack from carriers standing on its pad (one item per repeat while they hold its kind and it has room,
/// items in flight counted), and hands items to customers standing in its second area, its customer area.
/// </summary>
public class SellItemStationActivator : StationActivator_Base<IInventory>
{
    public LayerMask customerLayer;
    public SimpleTrigger customersTrigger;
    public StationAreaHandler areaHandler;
    public SellPlace sellPlace;
    public float customerRepeatActionTime;
    protected Wait customerWaitForActivationTime;
    protected Wait customerWaitForRepeatTime;

    readonly Dictionary<IInventoryCustomer, Routine> customerRoutines = new(ReferenceEqualityComparer.Instance);

    public LayerMask layer { get => layerMask; set => layerMask = value; }
    public bool IsServingCustomer(IInventoryCustomer c) => c != null && customerRoutines.ContainsKey(c);

    protected override void Start()
    {
        base.Start();
        if (station is Station_Base<SellPlace> s && s.Value != null) sellPlace = s.Value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (customersTrigger == null) return;
        customersTrigger.onTriggerEnterEvent += OnCustomersEnterTrigger;
        customersTrigger.onTriggerExitEvent += OnCustomersExitTrigger;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (customersTrigger != null)
        {
            customersTrigger.onTriggerEnterEvent -= OnCustomersEnterTrigger;
            customersTrigger.onTriggerExitEvent -= OnCustomersExitTrigger;
        }
        if (Owner != null && Owner.IsRunning && !IsDestroyed) return;
        customerRoutines.Clear();
    }

    // ------------------------------------------------------------------ stocking

    bool CanStock(IInventory v) =>
        sellPlace != null && sellPlace.MyInventory != null && v.GetItemAmount(sellPlace.Item) > 0 && !sellPlace.MyInventory.IsFull
        && sellPlace.IncomingAndHeld < sellPlace.MyInventory.Capacity;

    protected override bool IsDone(IInventory value) => !CanStock(value);

    protected override bool DoAction(IInventory value)
    {
        sellPlace.TakeItemFromPlayer(value);
        return true;
    }

    protected override float PaceCount(IInventory value) => 0f;

    public override void OnEnterTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out _)) return;
        areaHandler?.Activate();
        base.OnEnterTrigger(collider);
    }

    public override void OnExitTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out _)) return;
        areaHandler?.Deactivate();
        base.OnExitTrigger(collider);
    }

    // ------------------------------------------------------------------ customers

    static IInventoryCustomer CustomerOf(Collider collider)
    {
        var body = collider?.AttachedBody;
        return body?.Owner?.GetComponent<IInventoryCustomer>();
    }

    static CustomerDemandsHandler HandlerOf(IInventoryCustomer c) => (c as CustomerInventory)?.customerDemandsHandler;

    public void OnCustomersEnterTrigger(Collider collider)
    {
        if (collider?.Owner == null || !customerLayer.Contains(collider.Owner.Layer)) return;
        var customer = CustomerOf(collider);
        if (customer == null || customerRoutines.ContainsKey(customer) || sellPlace == null) return;
        if (Owner == null || !Owner.IsRunning) return;
        if (customer.IsDemanAll)
        {
            var demand = HandlerOf(customer)?.CurrentUnProvidedDemand;
            if (demand == null || demand.Item != sellPlace.Item) return;
            if (sellPlace.DemandAllCustomerInventory != null && !ReferenceEquals(sellPlace.DemandAllCustomerInventory, customer)) return;
            sellPlace.DemandAllCustomerInventory = customer;
        }
        customerRepeatActionTime = timeBetweenPurchases.Evaluate(0f);
        // Set again at each entry and read by a routine the moment it yields, so one of each serves every customer.
        customerWaitForActivationTime = customerActivationWait.For(station != null ? station.ActivationTime : activationTime);
        customerWaitForRepeatTime = customerRepeatWait.For(customerRepeatActionTime);
        customerRoutines[customer] = null;
        var v = FreeCustomerVisit();
        v.Customer = customer;
        v.Step = 0;
        var r = RestartRoutine(v.Routine, v);
        v.Routine = r;
        if (r != null && r.IsRunning && customerRoutines.ContainsKey(customer)) customerRoutines[customer] = r;
    }

    readonly ReusableWait customerActivationWait = new(), customerRepeatWait = new();

    /// <summary>A customer's visit to the rack, kept for the next customer once its routine is over and no entry
    /// lists it: the routine's steps written out, so a visit allocates nothing.</summary>
    sealed class CustomerVisit(SellItemStationActivator activator) : IEnumerator
    {
        public IInventoryCustomer Customer;
        public Routine Routine;
        public int Step;
        object current;

        public object Current => current;

        public bool MoveNext()
        {
            if (Step < 0) return false;
            if (activator.StepCustomer(this, out current)) return true;
            Step = -1;
            current = null;
            Customer = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    readonly List<CustomerVisit> customerVisits = new();

    CustomerVisit FreeCustomerVisit()
    {
        foreach (var v in customerVisits)
        {
            var r = v.Routine;
            if (r == null || (!r.IsRunning && !customerRoutines.ContainsValue(r))) return v;
        }
        var made = new CustomerVisit(this);
        customerVisits.Add(made);
        return made;
    }

    // The activation time, then one item per repeat while the customer wants more (a frame's wait while the rack
    // is empty), then the entry goes.
    bool StepCustomer(CustomerVisit v, out object wait)
    {
        var customer = v.Customer;
        if (v.Step == 0)
        {
            v.Step = 1;
            wait = customerWaitForActivationTime;
            return true;
        }
        if (WantsMore(customer))
        {
            if (sellPlace.MyInventory.GetItemAmount(sellPlace.Item) > 0)
            {
                sellPlace.ProvideItemToCustomer(customer);
                wait = customerWaitForRepeatTime;
            }
            else wait = Wait.EndOfFrame;
            return true;
        }
        customerRoutines.Remove(customer);
        wait = null;
        return false;
    }

    public void OnCustomersExitTrigger(Collider collider)
    {
        if (collider?.Owner == null || !customerLayer.Contains(collider.Owner.Layer)) return;
        var customer = CustomerOf(collider);
        if (customer == null || !customerRoutines.TryGetValue(customer, out var r)) return;
        if (customer.IsDemanAll && !ReferenceEquals(sellPlace?.DemandAllCustomerInventory, customer)) return;
        if (r != null) StopRoutine(r);
        customerRoutines.Remove(customer);
    }

    bool WantsMore(IInventoryCustomer customer)
    {
        if (customer is not IInventory inv || inv.IsFull) return false;
        var handler = HandlerOf(customer);
        var demand = handler?.CurrentUnProvidedDemand;
        if (demand == null || demand.Item != sellPlace.Item) return false;
        // A customer only passing through on its way to another rack of the same kind is not served here.
        var chosen = handler.customer?.ChoosenSellPlace;
        if (chosen != null && chosen != sellPlace) return false;
        return !handler.IsDemandProvided(sellPlace.Item, inv.ItemsTowardInventoryCount);
    }

}
