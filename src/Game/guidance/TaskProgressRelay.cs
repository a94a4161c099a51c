using System.Runtime.CompilerServices;
using Game.Core;
using Game.Production;
using Game.Progression;
using Plat;

namespace Game.Guidance;

/// <summary>
/// Turns a game event into progress of one task. A counting source counts only while its task is current (so
/// sales before a "sell 15" task do not count); a one-shot source (an unlock, the first order) may count before
/// its task is current, and that task then completes as soon as it starts. The task itself never lets the count
/// pass its total.
/// </summary>
public abstract class TaskProgressRelay : Behaviour
{
    public TaskInfo task;
    public bool counting = true;

    public void Count(int amount = 1)
    {
        if (task == null || task.IsTaskDone || amount <= 0) return;
        if (counting && !task.IsReady) return;
        task.OnDoneAction(amount);
    }
}

/// <summary>Every upgrade bought counts one.</summary>
public class TaskRelay_Upgraded : TaskProgressRelay
{
    bool listening;

    protected override void Start()
    {
        UpgradedEvent.Register(OnUpgraded);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening && UpgradedEvent.Instance != null) UpgradedEvent.UnRegister(OnUpgraded);
    }

    void OnUpgraded(UpgradeItemData _) => Count();
}

/// <summary>Each product a factory makes counts one (a rise of its product count outside the start-up).</summary>
public class TaskRelay_FactoryProducts : TaskProgressRelay
{
    public Factory factory;
    int last = -1;

    protected override void Start()
    {
        if (factory == null) return;
        last = factory.ProductsCount;
        factory.ProductUpdatedEvent += OnProducts;
    }

    protected override void OnDestroy()
    {
        if (factory != null) factory.ProductUpdatedEvent -= OnProducts;
    }

    void OnProducts(Items.IInventory collector, int count, bool isAtStart)
    {
        int before = last;
        last = count;
        // Only new products: a collector taking them lowers the count, and the restore at start is not new work.
        if (isAtStart || collector != null || before < 0 || count <= before) return;
        Count(count - before);
    }
}

/// <summary>A task done from a designer callback: "TaskDone(GT03_SockRack2)" in an unlocker's unlock list.</summary>
static class TaskActions
{
#pragma warning disable CA2255 // actions register when the game assembly loads
    [ModuleInitializer]
    internal static void Register() =>
        ActionList.Define("TaskDone", (arg, lookup) =>
        {
            var task = lookup.Asset<TaskInfo>(arg) ?? throw new ArgumentException($"no task named \"{arg}\"");
            return () => { if (!task.IsTaskDone) task.OnDoneAction(1); };
        }, needsArg: true);
#pragma warning restore CA2255
}

/// <summary>Items landing on a rack count one each (stocking); with <see cref="sales"/>, items leaving it (sold).</summary>
public class TaskRelay_Rack : TaskProgressRelay
{
    public Shop.SellPlace rack;
    public bool sales;
    Items.Inventory inventory;

    protected override void Start()
    {
        inventory = rack != null ? rack.MyInventory : null;
        if (inventory != null) inventory.ItemValueChangedEvent += OnChanged;
    }

    protected override void OnDestroy()
    {
        if (inventory != null) inventory.ItemValueChangedEvent -= OnChanged;
    }

    void OnChanged(string id, int old, int now, Transform origin)
    {
        if (sales ? now < old : now > old) Count(Math.Abs(now - old));
    }
}

/// <summary>Each ordinary customer who paid and leaves counts one.</summary>
public class TaskRelay_CustomersPaid : TaskProgressRelay
{
    public Shop.CustomerSpawner spawner;

    protected override void Start()
    {
        if (spawner != null) spawner.CustomerLeftEvent += OnLeft;
    }

    protected override void OnDestroy()
    {
        if (spawner != null) spawner.CustomerLeftEvent -= OnLeft;
    }

    void OnLeft(Shop.Customer c)
    {
        if (c != null && c.HasPaid && !c.IsDemandAll) Count();   // a walk-out who found nothing is no served customer
    }
}

/// <summary>An unlock area (or any gate) opening counts one; a gate already open when the level starts counts too.</summary>
public class TaskRelay_Unlocked : TaskProgressRelay
{
    public IUnlockGate gate;

    protected override void Start()
    {
        if (gate == null) return;
        if (gate.IsUnlocked) Count();
        else gate.onUnlockedEvent += OnOpened;
    }

    protected override void OnDestroy()
    {
        if (gate != null) gate.onUnlockedEvent -= OnOpened;
    }

    void OnOpened() => Count();
}
