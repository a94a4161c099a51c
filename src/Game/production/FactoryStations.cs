using System.Collections;
using Game.Core;
using Game.Items;
using Plat;

namespace Game.Production;

/// <summary>Shows a station's object exactly from its unlock level on.</summary>
internal sealed class LevelGate
{
    readonly Action<int> listener;
    bool registered;

    public LevelGate(Action<int> apply) => listener = apply;

    public void Start()
    {
        if (LevelNumber.ResourceObject != null && !registered)
        {
            LevelNumber.Register(listener);
            registered = true;
        }
        listener(LevelNumber.ResourceObject != null ? LevelNumber.Value : int.MaxValue);
    }

    public void Stop()
    {
        if (registered && LevelNumber.ResourceObject != null) LevelNumber.UnRegister(listener);
        registered = false;
    }
}

/// <summary>A factory's input pad.</summary>
public class FactoryFillStation : Station_Base<Factory>
{
    public int unlockLevel = 1;
    public StationVisual_Standard visuals;
    LevelGate gate;
    bool subscribed;

    protected override void Start()
    {
        gate = new LevelGate(ApplyLevel);
        gate.Start();
        if (Value == null) return;
        Value.MaterialsUpdatedEvent += OnMaterialsUpdated;
        subscribed = true;
        ShowHint(Value.MaterialsCount);
    }

    protected override void OnDestroy()
    {
        gate?.Stop();
        if (subscribed) Value.MaterialsUpdatedEvent -= OnMaterialsUpdated;
        subscribed = false;
    }

    void ApplyLevel(int level)
    {
        bool open = level >= unlockLevel;
        Owner.SetActive(open);
        visuals?.Owner.SetActive(open);
    }

    void OnMaterialsUpdated(IInventory _, int __, bool ___, bool ____) => ShowHint(Value.MaterialsCount);

    /// <summary>The "needs material" glow while the factory holds none.</summary>
    void ShowHint(int materials) => visuals?.activeEffect?.SetActive(materials == 0);
}

/// <summary>A factory's output pad.</summary>
public class FactoryProductStation : Station_Base<Factory>
{
    public int unlockLevel = 1;
    public SceneObject visuals;
    LevelGate gate;

    protected override void Start()
    {
        gate = new LevelGate(level => Owner.SetActive(level >= unlockLevel));
        gate.Start();
        visuals?.SetActive(false);
    }

    protected override void OnDestroy() => gate?.Stop();
}

/// <summary>
/// Takes one trade of material from a character per repeat for as long as it stands on the pad; a character with
/// nothing to give keeps being tried, so the pace follows the attempts.
/// </summary>
public class FactoryFillStationActivator : StationActivator_Base<IInventory>
{
    public StationAreaHandler areahandler;
    public FactoryDataDisplayerScaler factoryDataDisplayerScaler;
    public Factory factory;
    public int currentMaterialUnloading;

    protected override void Start()
    {
        base.Start();
        if (station is Station_Base<Factory> s) factory = s.Value;
    }

    protected override void OnServingStarted(IInventory value) => currentMaterialUnloading = 0;

    public override void OnEnterTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out _)) return;
        if (collider.Owner.Tag == "Player")
        {
            areahandler?.Activate();
            factoryDataDisplayerScaler?.ScaleUp();
        }
        base.OnEnterTrigger(collider);
    }

    public override void OnExitTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out var value)) return;
        if (collider.Owner.Tag == "Player")
        {
            areahandler?.Deactivate();
            factoryDataDisplayerScaler?.ScaleDown();
        }
        if (!stationRoutines.ContainsKey(value)) return;
        if (NoOtherServed(value)) factory?.OnPurchaseDone();
        base.OnExitTrigger(collider);
        currentMaterialUnloading = 0;
    }

    // The activation time and one repeat, then one trade per pace until the character walks off.
    protected override bool StepVisit(Visit v, out object wait)
    {
        if (StepOpening(v, out wait)) return true;
        float pause = timeBetweenPurchases.Evaluate(currentMaterialUnloading);
        factory?.SupplyMaterial(v.Value, v.Value.IsPlayer);
        currentMaterialUnloading += 1;
        wait = pace.For(pause);
        return true;
    }
}

/// <summary>
/// Gives a character one finished product per repeat while it has room. A character waiting on the pad is served
/// again as soon as a product is made; one who walks off while products remain keeps receiving them.
/// </summary>
public class FactoryProductStationActivator : StationActivator_Base<IInventory>
{
    public Factory factory;
    public bool isPlayerInStation;
    public IInventory slllerInventory;
    public int count;

    /// <summary>A pick-up visit ended with this many products taken.</summary>
    public event Action<int> UnloadingDoneEvent;

    bool subscribed;

    protected override void Start()
    {
        base.Start();
        if (station is Station_Base<Factory> s) factory = s.Value;
        if (factory == null) return;
        factory.ProductUpdatedEvent += OnProductUpdates;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribed) factory.ProductUpdatedEvent -= OnProductUpdates;
        subscribed = false;
    }

    protected override bool CanServe(IInventory value) => !value.IsFull;

    protected override void OnServingStarted(IInventory value) { }

    public override void OnEnterTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out var value)) return;
        slllerInventory = value;
        if (stationRoutines.ContainsKey(value) || !CanServe(value)) return;
        isPlayerInStation = true;
        base.OnEnterTrigger(collider);
    }

    public override void OnExitTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out var value)) return;
        isPlayerInStation = false;
        if (!stationRoutines.ContainsKey(value)) return;
        station?.RaiseExitStation();
        // Products remain: the routine goes on serving the character after it has left.
        if (factory != null && factory.ProductsCount > 0) return;
        slllerInventory = null;
        StopRoutines(value);
        Forget(value);
        // The stopped routine never reaches its own reset, so the next visit would count on from this one.
        if (count > 0) UnloadingDoneEvent?.Invoke(count);
        count = 0;
    }

    void OnProductUpdates(IInventory _, int __, bool ___)
    {
        var s = slllerInventory;
        if (!isPlayerInStation || s == null || stationRoutines.ContainsKey(s)) return;
        if (Owner == null || !Owner.IsRunning) return;
        StartServing(s);
    }

    // The activation time, then one product per pace while the character has room and the factory has products.
    protected override bool StepVisit(Visit v, out object wait)
    {
        var value = v.Value;
        if (v.Step == 0)
        {
            v.Step = 1;
            wait = waitForActivationTime;
            return true;
        }
        if (factory != null && !value.IsFull && value.HasRoomForOne() && factory.GetProccessedStuff(value))
        {
            count += 1;
            wait = pace.For(timeBetweenPurchases.Evaluate(count));
            return true;
        }
        if (count > 0) UnloadingDoneEvent?.Invoke(count);
        count = 0;
        if (NoOtherServed(value)) factory?.OnPurchaseDone();
        Forget(value);
        wait = null;
        return false;
    }
}
