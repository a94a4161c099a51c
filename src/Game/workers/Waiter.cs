using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Production;
using Game.Shop;
using Plat;

namespace Game.Workers;

/// <summary>
/// The waiter: takes finished products at a factory's output and stocks the racks of their kind that are not full.
/// Delivery comes first, so what it carries goes to a rack before it fetches anything else.
/// </summary>
public class Waiter : CarryingWorker<WaiterState>
{
    public WaiterState_Idle idleState;
    public WaiterState_GetProduct getProductState;
    public WaiterState_DeliverProduct deliverProductState;
    public WorkerInventory waiterInventory;
    /// <summary>The product kinds this waiter handles, in turn order.</summary>
    public List<ScriptableInventoryItem> validItems = new();
    public int currentProvidingItemIndex;

    public Factory TargetFactory { get; set; }
    public SellPlace TargetSellPlace { get; set; }

    public WorkerInventory WaiterInventory => waiterInventory;
    public IReadOnlyList<ScriptableInventoryItem> ValidItems => validItems;
    public override WorkerInventory CarriedInventory => waiterInventory;

    SellPlace RackFor(string id)
    {
        for (int i = 0; i < validItems.Count; i++)
            if (validItems[i] != null && validItems[i].id == id) return AllSellPlaces.GetSellPlaceForWaiter(validItems[i]);
        return null;
    }

    public ScriptableInventoryItem GetCurrentItem() => NextInTurn(validItems, ref currentProvidingItemIndex);

    /// <summary>Delivery first: the first product carried (in the inventory's order) with a rack that is not full
    /// sets <see cref="TargetSellPlace"/>. False when no rack takes anything carried.</summary>
    public bool ChooseRackForLoad()
    {
        if (waiterInventory == null) return false;
        foreach (var (id, count) in waiterInventory.InventoryItems)
        {
            if (count <= 0) continue;
            // By id, through the registry's catalogue; a kind of its own list also without one.
            var rack = AllSellPlaces.GetSellPlaceForWaiter(id) ?? RackFor(id);
            if (rack == null) continue;
            TargetSellPlace = rack;
            return true;
        }
        return false;
    }
}

public abstract class WaiterState : State
{
    public Waiter Waiter { get; private set; }

    protected override void Awake() => Waiter = GetComponent<Waiter>();
}

/// <summary>Chooses the next round: stock a rack with what it carries, else fetch the next product in turn that
/// waits at some factory; otherwise back to where it started.</summary>
public class WaiterState_Idle : WaiterState
{
    public Vector3 idlePos;
    bool noted;

    void Note()
    {
        if (noted) return;
        noted = true;
        idlePos = Transform.Position;
    }

    protected override void Start() => Note();

    protected override void OnInit() => Note();

    protected override void OnEnter() => Waiter.destination = idlePos;

    protected override void OnUpdate()
    {
        var w = Waiter;
        var inventory = w.waiterInventory;
        if (inventory == null) { w.ReturnTo(idlePos); return; }
        if (w.ChooseRackForLoad())
        {
            w.ChangeState(w.deliverProductState);
            return;
        }
        if (!inventory.IsFull)
        {
            for (int i = 0; i < w.validItems.Count; i++)
            {
                var item = w.GetCurrentItem();
                if (item == null) continue;
                var factory = AllFactories.GetFactoryForWaiter(item);
                // A kind whose racks are all full is passed over: carried, it would block the waiter until a
                // customer of that kind freed a place, while the other racks ran empty (the shop stalled).
                // Tested last: reading the saved flag builds its key.
                if (factory == null || AllSellPlaces.AreAllRacksFull(item) || !item.HasUnlocked) continue;
                w.TargetFactory = factory;
                w.ChangeState(w.getProductState);
                return;
            }
        }
        w.ReturnTo(idlePos);
    }
}

/// <summary>Walks to the factory's output point and stands there while the factory's pad loads it.</summary>
public class WaiterState_GetProduct : WaiterState
{
    protected override void OnEnter()
    {
        var factory = Waiter.TargetFactory;
        if (factory == null) return;
        Waiter.StartMoving();
        if (factory.getProductPoint != null) Waiter.destination = factory.getProductPoint.Position;
    }

    protected override void OnUpdate()
    {
        var w = Waiter;
        var factory = w.TargetFactory;
        var inventory = w.waiterInventory;
        if (factory == null || !factory.IsAlive() || inventory == null) { w.ChangeState(w.idleState); return; }
        bool none = factory.ProductsCount <= 0;
        if (inventory.IsFull || (none && inventory.ItemsCount > 0))
        {
            // The rack is chosen on the way out, so the waiter sets off in this frame rather than via idle.
            w.ChooseRackForLoad();
            w.ChangeState(w.deliverProductState);
            return;
        }
        if (none) { w.ChangeState(w.idleState); return; }
        var point = factory.getProductPoint != null ? factory.getProductPoint.Position : factory.Transform.Position;
        w.GoOrServe(point, factory.Transform.Position);
    }

    protected override void OnExit() => Waiter.TargetFactory = null;
}

/// <summary>Walks to the rack's stocking point and stands there while the rack's pad unloads it.</summary>
public class WaiterState_DeliverProduct : WaiterState
{
    protected override void OnEnter()
    {
        var rack = Waiter.TargetSellPlace;
        if (rack == null) return;
        Waiter.StartMoving();
        if (rack.DeliverProductPoint != null) Waiter.destination = rack.DeliverProductPoint.Position;
    }

    protected override void OnUpdate()
    {
        var w = Waiter;
        var rack = w.TargetSellPlace;
        var inventory = w.waiterInventory;
        if (rack == null || !rack.IsAlive() || inventory == null || inventory.ItemsCount == 0
            || (rack.MyInventory != null && rack.MyInventory.IsFull))
        {
            w.ChangeState(w.idleState);
            return;
        }
        if (rack.Item == null || inventory.GetItemAmount(rack.Item) < 1) { w.ChangeState(w.idleState); return; }
        var point = rack.DeliverProductPoint != null ? rack.DeliverProductPoint.Position : rack.Transform.Position;
        w.GoOrServe(point, rack.Transform.Position);
    }

    protected override void OnExit() => Waiter.TargetSellPlace = null;
}
