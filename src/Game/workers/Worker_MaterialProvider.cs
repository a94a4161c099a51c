using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Production;
using Plat;

namespace Game.Workers;

/// <summary>
/// The porter: fetches raw material from a material place that holds some and carries it to a factory with room
/// that consumes it. Delivery comes first, so leftovers are taken to the next factory that has room.
/// </summary>
public class Worker_MaterialProvider : CarryingWorker<Worker_MaterialProviderState>
{
    public Worker_MaterialProvider_State_Idle idleState;
    public Worker_MaterialProvider_State_GetMaterial getMaterialState;
    public Worker_MaterialProvider_State_DeliverMaterial deliverMaterialState;
    public WorkerInventory workerInventory;
    /// <summary>The kinds this porter fetches, in turn order.</summary>
    public List<ScriptableInventoryItem> validItems = new();
    public int currentProvidingItemIndex;

    public RawMaterialsPlace TargetRawMaterialProvider { get; set; }
    public Factory TargetFactory { get; set; }

    public WorkerInventory WorkerInventory => workerInventory;
    public IReadOnlyList<ScriptableInventoryItem> ValidItems => validItems;
    public override WorkerInventory CarriedInventory => workerInventory;

    /// <summary>Delivery first: the first kind carried (in the inventory's order) that a factory with room takes
    /// sets <see cref="TargetFactory"/>. False when nothing carried can be delivered.</summary>
    public bool ChooseFactoryForLoad()
    {
        if (workerInventory == null) return false;
        foreach (var (id, count) in workerInventory.InventoryItems)
        {
            if (count <= 0) continue;
            var factory = AllFactories.GetFactory(id);
            if (factory == null) continue;
            TargetFactory = factory;
            return true;
        }
        return false;
    }

    /// <summary>The next kind in turn; successive calls go round the list.</summary>
    public ScriptableInventoryItem GetCurrentItem() => NextInTurn(validItems, ref currentProvidingItemIndex);
}

public abstract class Worker_MaterialProviderState : State
{
    public Worker_MaterialProvider Worker { get; private set; }

    protected override void Awake() => Worker = GetComponent<Worker_MaterialProvider>();
}

/// <summary>Chooses the next trip: a delivery of what it carries first, then a fetch of the next kind in turn;
/// otherwise it walks back to where it started and waits there.</summary>
public class Worker_MaterialProvider_State_Idle : Worker_MaterialProviderState
{
    public Vector3 idlePos;
    bool noted;

    protected override void Start() => Note();

    void Note()
    {
        if (noted) return;
        noted = true;
        idlePos = Transform.Position;
    }

    protected override void OnInit() => Note();

    protected override void OnEnter() => Worker.destination = idlePos;

    protected override void OnUpdate()
    {
        var w = Worker;
        var inventory = w.workerInventory;
        if (inventory == null) { w.ReturnTo(idlePos); return; }

        if (w.ChooseFactoryForLoad())
        {
            w.ChangeState(w.deliverMaterialState);
            return;
        }

        if (!inventory.IsFull)
        {
            for (int i = 0; i < w.validItems.Count; i++)
            {
                var item = w.GetCurrentItem();
                if (item == null || !AllFactories.IsItemFactoryAvailable(item)) continue;
                var place = AllRawMaterialsProviders.GetProvider(item);
                // Tested last: reading the saved flag builds its key.
                if (place == null || !item.HasUnlocked) continue;
                w.TargetRawMaterialProvider = place;
                w.ChangeState(w.getMaterialState);
                return;
            }
        }

        w.ReturnTo(idlePos);
    }
}

/// <summary>Walks to the place's take point and stands there while the place's pad loads it.</summary>
public class Worker_MaterialProvider_State_GetMaterial : Worker_MaterialProviderState
{
    protected override void OnEnter()
    {
        var place = Worker.TargetRawMaterialProvider;
        if (place == null) return;
        Worker.StartMoving();
        if (place.getMaterialPoint != null) Worker.destination = place.getMaterialPoint.Position;
    }

    protected override void OnUpdate()
    {
        var w = Worker;
        var place = w.TargetRawMaterialProvider;
        var inventory = w.workerInventory;
        if (place == null || !place.IsAlive() || inventory == null) { w.ChangeState(w.idleState); return; }
        bool empty = place.currentCount <= 0;
        if (inventory.IsFull || (empty && inventory.ItemsCount > 0))
        {
            // The factory is chosen on the way out, so the porter sets off in this frame rather than via idle.
            w.ChooseFactoryForLoad();
            w.ChangeState(w.deliverMaterialState);
            return;
        }
        if (empty) { w.ChangeState(w.idleState); return; }
        var point = place.getMaterialPoint != null ? place.getMaterialPoint.Position : place.Transform.Position;
        w.GoOrServe(point, place.Transform.Position);
    }

    protected override void OnExit() => Worker.TargetRawMaterialProvider = null;
}

/// <summary>Walks to the factory's input point and stands there while the factory's pad unloads it.</summary>
public class Worker_MaterialProvider_State_DeliverMaterial : Worker_MaterialProviderState
{
    protected override void OnEnter()
    {
        var factory = Worker.TargetFactory;
        if (factory == null) return;
        Worker.StartMoving();
        if (factory.getMaterialPoint != null) Worker.destination = factory.getMaterialPoint.Position;
    }

    protected override void OnUpdate()
    {
        var w = Worker;
        var factory = w.TargetFactory;
        var inventory = w.workerInventory;
        if (factory == null || !factory.IsAlive() || factory.IsMaterialsFull || inventory == null || inventory.ItemsCount == 0)
        {
            w.ChangeState(w.idleState);
            return;
        }
        if (!CarriesEveryInput(factory, inventory)) { w.ChangeState(w.idleState); return; }
        var point = factory.getMaterialPoint != null ? factory.getMaterialPoint.Position : factory.Transform.Position;
        w.GoOrServe(point, factory.Transform.Position);
    }

    static bool CarriesEveryInput(Factory factory, WorkerInventory inventory)
    {
        var inputs = factory.tradeInfo?.tradableItems;
        if (inputs == null) return false;
        for (int i = 0; i < inputs.Count; i++)
        {
            var kind = inputs[i]?.tradableItem;
            if (kind == null || inventory.GetItemAmount(kind) < 1) return false;
        }
        return true;
    }

    protected override void OnExit() => Worker.TargetFactory = null;
}
