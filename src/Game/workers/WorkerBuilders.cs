using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Production;
using Game.Progression;
using Plat;

namespace Game.Workers;

/// <summary>
/// The hired workers' kinds: "porter" (material from places to factories), "waiter" (products from factories to
/// racks), "cleaner" (garbage from dressing rooms to the bin), "cashier" (staffs the counter), and the shared body of every worker:
/// a kinematic trigger body on the worker's layer and tag (stations tell workers apart by these; walkers never push
/// the player off a pad), a navigation agent and mover, a figure, and for carriers the inventory, its column and the
/// speed handler. A worker with an "unlocker" (an object implementing the unlock gate) is hidden until it opens;
/// without one it waits behind a stand-in hiring gate (<see cref="StaffHireGate"/>) unless "hired" is true.
/// </summary>
public static class WorkerBuilders
{
    public const int PorterLayer = 9;
    public const int WaiterLayer = 10;
    public const int CleanerLayer = 11;
    public const int CashierLayer = 12;

#pragma warning disable CA2255 // the kinds register themselves with the builder registry when the game loads
    [ModuleInitializer]
    internal static void Register()
    {
        LevelBuilders.Register("porter", BuildPorter);
        LevelBuilders.Register("waiter", BuildWaiter);
        LevelBuilders.Register("cleaner", BuildCleaner);
        LevelBuilders.Register("cashier", BuildCashier);
    }
#pragma warning restore CA2255

    /// <summary>What every worker is made of; the carriers add their inventory and column.</summary>
    public sealed class Body
    {
        public SceneObject Root;
        public Animator Animator;
        public Mover Mover;
        public NavAgent Agent;
        public FigureRig Figure;
        public WorkerInventory Inventory;
        public CharacterItemStacker Stacker;
        public WorkerSpeedHandler Speed;
    }

    /// <summary>The walking figure on a layer and tag, without goods.</summary>
    public static Body CreateBody(SceneObject root, int layer, string tag, Color shirt, float stoppingDistance = 0.5f)
    {
        root.Layer = layer;
        root.Tag = tag;
        var rb = root.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        // A trigger: stations see the worker, but nobody bumps into it.
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;

        var mover = root.AddComponent<Mover>();
        mover.stoppingDistance = stoppingDistance;
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.35f;
        agent.StoppingDistance = stoppingDistance;

        var container = new SceneObject("Graphics", root.Transform);
        container.AddComponent<WorkerGraphicContainer>();
        var model = new SceneObject("Model", container.Transform);
        model.AddComponent<WorkerGraphic>();
        var animator = model.AddComponent<Animator>();
        animator.Controller = FigureRig.CreateDefaultController();
        var figure = model.AddComponent<FigureRig>();
        // The job's look (prop, hair) from the palette, in the shirt the level gives this worker.
        figure.Look = Game.Core.FigureLooks.For(Game.Core.FigureLooks.RoleOfTag(tag)) with { Shirt = shirt };
        return new Body { Root = root, Animator = animator, Mover = mover, Agent = agent, Figure = figure };
    }

    /// <summary>The body plus an inventory whose capacity is an upgrade, the column on its back and the speed handler.</summary>
    public static Body CreateCarrier(SceneObject root, int layer, string tag, Color shirt, UpgradeItemData capacity,
        UpgradeItemData speed, float angularSpeed, InventoryItemProvider catalogue, IEnumerable<ScriptableInventoryItem> shown)
    {
        var b = CreateBody(root, layer, tag, shirt);
        var gridObj = new SceneObject("StackGrid", root.Transform);
        gridObj.Transform.LocalPosition = new Vector3(0f, 1.0f, -0.35f);
        var grid = gridObj.AddComponent<CharacterGrid>();
        var inventory = root.AddComponent<WorkerInventory>();
        inventory.capacityUpgradeItem = capacity;
        var stacker = root.AddComponent<CharacterItemStacker>();
        stacker.grid = grid;
        stacker.itemProvider = catalogue;
        foreach (var k in shown)
            if (k != null && !stacker.validItem.Contains(k)) stacker.validItem.Add(k);
        inventory.itemStacker = stacker;
        var handler = root.AddComponent<WorkerSpeedHandler>();
        handler.angularSpeed = angularSpeed;
        handler.workerSpeedItem = speed;
        b.Inventory = inventory;
        b.Stacker = stacker;
        b.Speed = handler;
        return b;
    }

    /// <summary>Hides the worker until it is hired: by the entry's "unlocker", else by a stand-in gate.</summary>
    public static void Hire(LevelEntry e, SceneObject root)
    {
        bool hired = e.Bool("hired", false);
        var hire = root.AddComponent<WorkerHire>();
        if (e.Has("unlocker"))
        {
            e.Ref<Behaviour>("unlocker", b =>
            {
                hire.gate = b as IUnlockGate ?? b.GetComponent<IUnlockGate>()
                    ?? throw e.Error("unlocker", $"object \"{b.Name}\" is not an unlocker");
            });
            return;
        }
        if (hired) return;
        var gate = root.AddComponent<StaffHireGate>();
        gate.key = e.Id;
        hire.gate = gate;
    }

    static List<ScriptableInventoryItem> Kinds(LevelEntry e, string field)
    {
        var list = e.Value<List<ScriptableInventoryItem>>(field, required: true);
        if (list == null || list.Count == 0) throw e.Error(field, "list at least one item kind");
        for (int i = 0; i < list.Count; i++)
            if (list[i] == null) throw e.Error(field, $"item {i}: empty");
        return list;
    }

    /// <summary>What every carrying worker's entry reads: its object, the item kinds of <paramref name="kindsField"/>,
    /// the capacity and speed upgrades, and the walking body with its inventory and column.</summary>
    static (SceneObject Root, Body Body, List<ScriptableInventoryItem> Kinds) Carrier<TCapacity, TSpeed>(LevelEntry e,
        BuildContext ctx, string kindsField, string capacityName, float capacityFallback, string speedName, int layer,
        string tag, string shirt)
        where TCapacity : KeyedUpgradeItemData, new() where TSpeed : KeyedUpgradeItemData, new()
    {
        var root = ctx.CreateFor(e);
        var kinds = Kinds(e, kindsField);
        var capacity = ProductionBuilders.Upgrade<UpgradeItemData, TCapacity>(e, "capacityItem", capacityName, capacityFallback);
        var speed = ProductionBuilders.Upgrade<UpgradeItemData, TSpeed>(e, "speedItem", speedName, 3.2f);
        var b = CreateCarrier(root, layer, tag, e.Color("shirt", Color.FromHex(shirt)), capacity, speed,
            e.Float("angularSpeed", 12f, min: 0f, max: 10000f), e.Asset<InventoryItemProvider>("catalogue", optional: true), kinds);
        return (root, b, kinds);
    }

    // ------------------------------------------------------------------ porter

    /// <summary>"porter": fetches "validItems" (in turn) from material places and carries them to factories.</summary>
    static void BuildPorter(LevelEntry e, BuildContext ctx)
    {
        var (root, b, kinds) = Carrier<UpgradeItemData_PorterCapacity, UpgradeItemData_PorterSpeed>(e, ctx, "validItems", "UP_PorterCap", 4f, "UP_PorterSpeed", PorterLayer, "Porter", "#F4B942");

        var idle = root.AddComponent<Worker_MaterialProvider_State_Idle>();
        var get = root.AddComponent<Worker_MaterialProvider_State_GetMaterial>();
        var deliver = root.AddComponent<Worker_MaterialProvider_State_DeliverMaterial>();
        var w = root.AddComponent<Worker_MaterialProvider>();
        w.idleState = idle;
        w.getMaterialState = get;
        w.deliverMaterialState = deliver;
        w.initialState = idle;
        w.speedHandler = b.Speed;
        w.myAnimator = b.Animator;
        w.itemStacker = b.Stacker;
        w.workerInventory = b.Inventory;
        w.validItems = new List<ScriptableInventoryItem>(kinds);
        Hire(e, root);
    }

    // ------------------------------------------------------------------ waiter

    /// <summary>"waiter": takes "validItems" (products, in turn) at factories' outputs and stocks racks with them.</summary>
    static void BuildWaiter(LevelEntry e, BuildContext ctx)
    {
        var (root, b, kinds) = Carrier<UpgradeItemData_WaiterCapacity, UpgradeItemData_WaiterSpeed>(e, ctx, "validItems", "UP_WaiterCap", 4f, "UP_WaiterSpeed", WaiterLayer, "Waiter", "#2A9D8F");

        var idle = root.AddComponent<WaiterState_Idle>();
        var get = root.AddComponent<WaiterState_GetProduct>();
        var deliver = root.AddComponent<WaiterState_DeliverProduct>();
        var w = root.AddComponent<Waiter>();
        w.idleState = idle;
        w.getProductState = get;
        w.deliverProductState = deliver;
        w.initialState = idle;
        w.speedHandler = b.Speed;
        w.myAnimator = b.Animator;
        w.itemStacker = b.Stacker;
        w.waiterInventory = b.Inventory;
        w.validItems = new List<ScriptableInventoryItem>(kinds);
        Hire(e, root);
    }

    // ------------------------------------------------------------------ cleaner

    /// <summary>"cleaner": empties dressing rooms' garbage piles into the recycle bin; "shows" lists the garbage
    /// kinds its column shows.</summary>
    static void BuildCleaner(LevelEntry e, BuildContext ctx)
    {
        var (root, b, shown) = Carrier<UpgradeItemData_CleanerCapacity, UpgradeItemData_CleanerSpeed>(e, ctx, "shows", "UP_CleanerCap", 5f, "UP_CleanerSpeed", CleanerLayer, "Cleaner", "#6A994E");

        var idle = root.AddComponent<Worker_Cleaner_State_Idle>();
        var collect = root.AddComponent<Worker_Cleaner_State_CollectGarbage>();
        var unload = root.AddComponent<Worker_Cleaner_State_UnloadGarbage>();
        var w = root.AddComponent<Worker_Cleaner>();
        w.idleState = idle;
        w.collectState = collect;
        w.unloadState = unload;
        w.initialState = idle;
        w.speedHandler = b.Speed;
        w.myAnimator = b.Animator;
        w.itemStacker = b.Stacker;
        w.workerInventory = b.Inventory;
        Hire(e, root);
    }

    // ------------------------------------------------------------------ cashier

    /// <summary>"cashier": walks to the counter's cashier place and stays there ("linearSpeed", "angularSpeed").</summary>
    static void BuildCashier(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var b = CreateBody(root, CashierLayer, "Cashier", e.Color("shirt", Color.FromHex("#7B5EA7")));
        // Marks the cashier as a present body for the counter's pad; it carries nothing.
        root.AddComponent<CashierInventory>();
        var idle = root.AddComponent<CashierState_Idle>();
        var go = root.AddComponent<CashierState_GoToCounter>();
        var c = root.AddComponent<Cashier>();
        c.idleState = idle;
        c.goToCounterState = go;
        c.initialState = idle;
        c.linearSpeed = e.Float("linearSpeed", 3.5f, min: 0f, max: 100f);
        c.angularSpeed = e.Float("angularSpeed", 12f, min: 0f, max: 10000f);
        c.myAnimator = b.Animator;
        Hire(e, root);
    }
}

/// <summary>
/// Keeps a worker hidden until its gate opens, then shows it where it stands; from there it walks to its work. A
/// worker shown by anything else (an unlock area revealing it) simply starts working.
/// </summary>
public class WorkerHire : Behaviour
{
    public IUnlockGate gate;
    Action onUnlocked;
    bool subscribed;

    protected override void Start()
    {
        if (gate == null || gate.IsUnlocked) return;
        onUnlocked = OnUnlocked;
        gate.onUnlockedEvent += onUnlocked;
        subscribed = true;
        Owner.SetActive(false);
    }

    void OnUnlocked()
    {
        Unsubscribe();
        if (Owner != null && !IsDestroyed) Owner.SetActive(true);
    }

    void Unsubscribe()
    {
        if (subscribed) gate.onUnlockedEvent -= onUnlocked;
        subscribed = false;
    }

    protected override void OnDestroy() => Unsubscribe();
}

/// <summary>
/// A stand-in hiring gate for a worker whose staff pad is not in the level: closed until <see cref="Open"/>,
/// <see cref="OpenAll"/> (the scripted runs) or the debug key that opens every gate. Not saved.
/// </summary>
public class StaffHireGate : Behaviour, IUnlockGate
{
    public string key = "";
    static readonly List<StaffHireGate> live = new();
    bool open;

    public bool IsUnlocked => open;
    public event Action onUnlockedEvent;

    protected override void Awake()
    {
        if (!live.Contains(this)) live.Add(this);
        // Registered for the worker's whole life: the worker (and this gate with it) is hidden while shut.
        Game.Shop.GateOverride.Register(this, Open);
    }

    protected override void OnDestroy()
    {
        live.Remove(this);
        Game.Shop.GateOverride.UnRegister(this);
    }

    public void Open()
    {
        if (open) return;
        open = true;
        onUnlockedEvent?.Invoke();
    }

    /// <summary>Hires every worker waiting behind a stand-in gate.</summary>
    public static void OpenAll()
    {
        foreach (var g in live.ToArray())
            if (g.IsAlive()) g.Open();
    }

    /// <summary>Opens the gate of the worker object of that name; false when there is none.</summary>
    public static bool Open(string workerId)
    {
        foreach (var g in live)
            if (g.IsAlive() && g.key == workerId) { g.Open(); return true; }
        return false;
    }
}
