using System.Collections;
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Plat;

namespace Game.Shop;

/// <summary>
/// Keeps the shop floor populated up to the principle's limit, one customer per check, and from time to time, once
/// the first sale has been made, sends one demand-all customer who empties a rack.
/// </summary>
public class CustomerSpawner : Behaviour
{
    public CustomersPrinciple customersPrinciple;
    public Customer customerTemplate, customerTemplate_DemandAll;
    public Vector2 customerSpawnDelayRange = new(0.5f, 2f);
    public float customerCheckInterval = 2.5f;
    public float customersDelayAtStart = 8f;
    public float demandAllCustomerInterval = 150f;
    public int maxDemandAllCustomerCountAtOnce = 1;
    public Wait checkInterval, delay, spawnWaitForSeconds;
    public int currentCustomersCount;
    public int curerntDemandAllCustomersCount;

    /// <summary>Raised when a customer starts walking out (after the counts drop); the task relay counts paid
    /// ordinary customers on it.</summary>
    public event Action<Customer> CustomerLeftEvent;

    public int CurrentCustomersCount => currentCustomersCount;

    /// <summary>Every customer currently out of its pool.</summary>
    public readonly List<Customer> activeCustomers = new();

    int Limit => customersPrinciple != null ? customersPrinciple.GetCustmersCount : 0;

    protected override void Start()
    {
        checkInterval = Wait.Seconds(customerCheckInterval);
        delay = Wait.Seconds(customersDelayAtStart);
        if (customerTemplate != null) StartRoutine(OrdinaryLoop());
        if (customerTemplate_DemandAll != null) StartRoutine(DemandAllLoop());
    }

    IEnumerator OrdinaryLoop()
    {
        yield return delay;
        while (true)
        {
            if (currentCustomersCount < Limit)
            {
                currentCustomersCount += 1;
                Spawn(customerTemplate, false);
            }
            yield return checkInterval;
        }
    }

    bool DemandAllMayCome() => AllSellPlaces.CanSpawnDemandAllCustomer() && curerntDemandAllCustomersCount == 0;

    IEnumerator DemandAllLoop()
    {
        yield return Wait.Until(() => AllSellPlaces.HasFirstPurchaseDone);
        while (true)
        {
            while (!DemandAllMayCome()) yield return null;
            yield return pause.For(demandAllCustomerInterval);
            if (DemandAllMayCome())
            {
                currentCustomersCount += 1;
                curerntDemandAllCustomersCount += 1;
                Spawn(customerTemplate_DemandAll, true);
            }
            else yield return null;
        }
    }

    // A spawn waits a drawn delay, then brings the customer in: a pooled delayed call, no routine of its own.
    void Spawn(Customer template, bool isDemandAll)
    {
        float wait = Rand.Range(customerSpawnDelayRange.X, customerSpawnDelayRange.Y);
        spawnWaitForSeconds = spawnPause.For(wait);
        RunLater(wait, (this, template, isDemandAll), static s => s.Item1.SpawnNow(s.Item2, s.Item3));
    }

    void SpawnNow(Customer template, bool isDemandAll)
    {
        var point = CustomerEnterExitWorldPoint.Instance;
        var at = point != null ? point.GetEnterPoint() : Transform.Position;
        var c = Customer.Create(template, Transform, at);
        c.LeaveEvent += onCustomerLeave ??= OnCustomerLeave;
        if (!activeCustomers.Contains(c)) activeCustomers.Add(c);
        if (isDemandAll)
            CameraFocusRequests.Submit(new CameraFocusRequest
            {
                Target = c.Transform, FocusTime = 3f, Delay = 1f, PreciseFollow = false, CutInputOff = true, PanBack = true,
            });
    }

    readonly ReusableWait pause = new(), spawnPause = new();
    Action<Customer> onCustomerLeave; // one delegate for every customer, not one per spawn

    void OnCustomerLeave(Customer c)
    {
        c.LeaveEvent -= onCustomerLeave;
        if (c.IsDemandAll) curerntDemandAllCustomersCount = Math.Max(0, curerntDemandAllCustomersCount - 1);
        currentCustomersCount = Math.Max(0, currentCustomersCount - 1);
        CustomerLeftEvent?.Invoke(c);
    }

    protected override void Update()
    {
        // Customers back in their pool are no longer on the floor.
        for (int i = activeCustomers.Count - 1; i >= 0; i--)
            if (!activeCustomers[i].IsAlive() || !activeCustomers[i].Owner.ActiveSelf) activeCustomers.RemoveAt(i);
    }
}
