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
