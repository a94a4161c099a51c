using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Production;
using Plat;

namespace Game.Shop;

/// <summary>
/// The one cashier counter. Ordinary customers queue in front of it and the one at the front pays while a cashier
/// (anyone standing on the counter's pad: the player, or the hired cashier) is present.
/// </summary>
public class CashierCounterHandler : Behaviour
{
    public static CashierCounterHandler Instance { get; private set; }

    public CashierQueue cashierQueue;
    public MoneyStacker moneyStacker;
    public Transform cashierPlace;
    public bool IsCashierPeresent;

    public CashierQueue CashierQueue => cashierQueue;
    public MoneyStacker MoneyStacker => moneyStacker;
    public Transform CashierPlace => cashierPlace;

    protected override void Awake() => Instance = this;

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stacks an amount on the counter's pile from a point.</summary>
    public void PayCashForAllCustomers(Transform tr, int amount) => moneyStacker?.StackMoney(tr, amount);

    public void OnCashierPresent() => cashierQueue?.RaisePayCash();
}

/// <summary>The customers' line at the counter; everyone past the last position shares it.</summary>
public class CashierQueue : WaitingQueue<Customer>
{
    public List<Transform> poses = new();

    public event Action PayCashEvent;

    public int WaitingItemsCount => waitingItems.Count;

    protected override void Awake()
    {
        foreach (var p in poses)
            if (p != null) AddQueuePosition(p.Position);
    }

    internal void RaisePayCash() => PayCashEvent?.Invoke();

    public override void OnQueuePositionUpdate(Customer item, Vector3 newPosition, int index) =>
        item?.payState?.OnPayQueueUpdated(newPosition, index == 0);
}

/// <summary>The counter's pad; its holder is the counter.</summary>
public class CashierStation : Station_Base<CashierCounterHandler> { }

/// <summary>
/// Whoever stands on the counter's pad for the activation time staffs it; the counter is unstaffed again once the
/// last one has left.
/// </summary>
public class CashierStationActivator : StationActivator_Base<IInventory>
{
    public StationAreaHandler areaHandler;
    public CashierCounterHandler cashierCounterHandler;

    public LayerMask layer { get => layerMask; set => layerMask = value; }

    protected override void Start()
    {
        base.Start();
        if (station is Station_Base<CashierCounterHandler> s && s.Value != null) cashierCounterHandler = s.Value;
    }

    // Any body with an inventory counts; the hired cashier's inventory answers no transfer questions.
    protected override bool TryGetServed(Collider collider, out IInventory value)
    {
        value = null;
        if (collider == null || collider.Owner == null) return false;
        if (!layerMask.Contains(collider.Owner.Layer)) return false;
        var body = collider.AttachedBody;
        if (body == null || body.Owner == null) return false;
        value = body.Owner.GetComponent<IInventory>();
        return value != null;
    }

    protected override bool RemovesEntryWhenDone => false;

    bool staffed;

    protected override void OnServingStarted(IInventory value) { }

    // The activation time, then the counter is staffed.
    protected override bool StepVisit(Visit v, out object wait)
    {
        wait = null;
        if (v.Step == 0)
        {
            v.Step = 1;
            wait = waitForActivationTime;
            return true;
        }
        if (cashierCounterHandler != null) cashierCounterHandler.IsCashierPeresent = true;
        staffed = true;
        return false;
    }

    public override void OnEnterTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out _)) return;
        areaHandler?.Activate();
        base.OnEnterTrigger(collider);
    }

    public override void OnExitTrigger(Collider collider)
    {
        if (TryGetServed(collider, out _)) areaHandler?.Deactivate();
        base.OnExitTrigger(collider);
        if (stationRoutines.Count == 0 && cashierCounterHandler != null)
        {
            cashierCounterHandler.IsCashierPeresent = false;
            staffed = false;
        }
    }

    public bool IsStaffed => staffed;
}
