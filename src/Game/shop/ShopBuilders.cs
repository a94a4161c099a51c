using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Player;
using Game.Production;
using Game.UI;
using Plat;

namespace Game.Shop;

/// <summary>
/// The shop's level kinds: "shopGate" (a stand-in gate that stays shut), "sellRack" (a rack with its stocking pad,
/// line and demand area), "dressingRoom" (cubicle, door, sign, garbage pad and cash pile), "cashierCounter" (desk,
/// cashier pad, line and cash pile), "customerWorld" (the street's enter and exit areas, the spawner and the two
/// customer templates) and "shippingDock" (the dock's order station). Everything is built from primitive shapes.
/// </summary>
public static partial class ShopBuilders
{
    public const int PlayerLayer = PlayerBuilder.PlayerLayer;
    public const int WaiterLayer = 10;
    public const int CleanerLayer = 11;
    public const int CashierWorkerLayer = 12;
    public const int CustomerLayer = 13;
    public const int DemandAreaLayer = 15;

    static readonly List<string> StockTags = ["Player", "Waiter"];
    static readonly List<string> GarbageTags = ["Player", "Cleaner"];

#pragma warning disable CA2255 // the kinds register themselves with the builder registry when the game loads
    [ModuleInitializer]
    internal static void Register()
    {
        LevelBuilders.Register("shopGate", BuildGate);
        LevelBuilders.Register("sellRack", BuildRack);
        LevelBuilders.Register("dressingRoom", BuildRoom);
        LevelBuilders.Register("cashierCounter", BuildCounter);
        LevelBuilders.Register("customerWorld", BuildCustomerWorld);
        LevelBuilders.Register("shippingDock", BuildDock);
        ActionList.Define("AddCustomerCount", (_, lookup) =>
        {
            var p = lookup.Asset<CustomersPrinciple>("CP_Shop1");
            return () => Principle(p)?.AddCustomerCount();
        }, needsArg: false);
        ActionList.Define("AddDemandPartIndex", (_, lookup) =>
        {
            var p = lookup.Asset<CustomersPrinciple>("CP_Shop1");
            return () => Principle(p)?.AddDemandPartIndex();
        }, needsArg: false);
    }
#pragma warning restore CA2255

    /// <summary>The level's principle (the registry's), else the content's.</summary>
    static CustomersPrinciple Principle(CustomersPrinciple fallback) =>
        GameResourceManager.Instance?.customerDemandPrinciple ?? fallback;

    // ------------------------------------------------------------------ shared per build

    sealed class Shared
    {
        public SceneObject Root;
        public bool Checked;
    }

    static readonly ConditionalWeakTable<BuildContext, Shared> shared = new();

    static Shared For(BuildContext ctx)
    {
        if (shared.TryGetValue(ctx, out var s)) return s;
        s = new Shared { Root = ctx.Create("ShopShared") };
        s.Root.AddComponent<GateOverrideKey>();
        shared.Add(ctx, s);
        ctx.Later(() => CheckPointers(ctx));
        return s;
    }

    /// <summary>Racks find their demand areas, and doors their customers, by marker components on the colliders.</summary>
    static void CheckPointers(BuildContext ctx)
    {
        // The load-time check run builds under one root; its verdict holds for every later build.
        if (ctx.Root == null) return;
        foreach (var c in ctx.Root.GetComponentsInChildren<Collider>(true))
        {
            if (c.Owner.Layer == DemandAreaLayer && c.GetComponent<SellPlacePointer>() == null)
                throw new ContentException(ctx.Layout.File, TopId(ctx, c.Owner), "layer",
                    $"collider \"{c.Owner.Name}\" is on the demand-area layer {DemandAreaLayer} but carries no SellPlacePointer");
            // Doors tell their customer by the pointer on whatever enters on the customer layer.
            if (c.Owner.Layer == CustomerLayer && c.GetComponent<CustomerPointer>() == null)
                throw new ContentException(ctx.Layout.File, TopId(ctx, c.Owner), "layer",
                    $"collider \"{c.Owner.Name}\" is on the customer layer {CustomerLayer} but carries no CustomerPointer");
        }
    }

    static string TopId(BuildContext ctx, SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent != null && t.Parent != ctx.Root) t = t.Parent;
        return t.Owner.Name;
    }

    // ------------------------------------------------------------------ small pieces

    static MeshRenderer Box(Transform parent, string name, Vector3 center, Vector3 size, string hex)
    {
        var o = new SceneObject(name, parent);
        return BasicBuilders.AddShape(o, PrimitiveShape.Box, center, size, Color.FromHex(hex));
    }

    static void Solid(SceneObject o, Vector3 center, Vector3 size)
    {
        BasicBuilders.AddCollider(o, center, size);
        var obstacle = o.AddComponent<NavObstacle>();
        obstacle.Center = center;
        obstacle.Size = size;
    }

    static WorldText Label(Transform parent, string name, Vector3 localPos, float size, string hex)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPos;
        var t = o.AddComponent<WorldText>();
        t.FontSize = size;
        t.Color = Color.FromHex(hex);
        t.Text = "";
        return t;
    }

    static SceneObject Point(Transform parent, string name, Vector3 world)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = world;
        return o;
    }

    static void Gate(LevelEntry e, Action<IUnlockGate> assign) => e.Ref<Behaviour>("unlocker", b =>
    {
        if (b is IUnlockGate g) assign(g);
        else assign(b.GetComponent<IUnlockGate>() ?? throw e.Error("unlocker", $"object \"{b.Name}\" is not an unlocker"));
    }, optional: true);

    /// <summary>A trigger box at a world position (root unrotated), with its relay.</summary>
    static SimpleTrigger TriggerBox(Transform parent, string name, Vector3 world, Vector3 size, int layer = 0)
    {
        var o = Point(parent, name, world);
        o.Layer = layer;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Center = new Vector3(0f, size.Y / 2f, 0f);
        c.Size = size;
        return o.AddComponent<SimpleTrigger>();
    }

    /// <summary>A pad with its typed station and activator at a world position under root.</summary>
    static (StationPadBuilder.Pad pad, TStation station, TActivator activator) Pad<TStation, TActivator>(
        SceneObject root, string name, Vector3 world, Vector2 size, float activationTime, string hex)
        where TStation : Station_Base, new()
        where TActivator : StationActivator_Base, new()
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.Position = world;
        var pad = StationPadBuilder.Create(o, size, activationTime, Color.FromHex(hex));
        var station = o.AddComponent<TStation>();
        station.activationTime = activationTime;
        World.Destroy(pad.Station);
        pad.Station = station;
        pad.Area.station = null;
        var activator = o.AddComponent<TActivator>();
        StationPadBuilder.Wire(activator, pad);
        return (pad, station, activator);
    }

    /// <summary>(0,a)(t,b): a pace that eases from a to b over t actions.</summary>
    static Curve Pace(float a, float t, float b) => Curve.Linear(0f, a, t, b);

    // ------------------------------------------------------------------ gate

    /// <summary>"shopGate": a gate that stays shut until the unlock areas take its place (the debug key opens it).</summary>
    static void BuildGate(LevelEntry e, BuildContext ctx)
    {
        For(ctx);
        var root = ctx.CreateFor(e);
        var gate = root.AddComponent<ShutGate>();
        var size = e.Vec2("size", new Vector2(2.4f, 2.4f));
        if (size.X <= 0f || size.Y <= 0f) throw e.Error("size", "both sides must be above 0");
        var sign = new SceneObject("Locked", root.Transform);
        Box(sign.Transform, "Mark", new Vector3(0f, 0.015f, 0f), new Vector3(size.X, 0.01f, size.Y), "#B8C2CC").CastShadows = false;
        Label(sign.Transform, "Text", new Vector3(0f, 0.6f, 0f), 7f, "#4A4E57").Text = "LOCKED";
        gate.lockedSign = sign;
        var ids = e.Strings("reveals") ?? new List<string>();
        foreach (var id in ids)
        {
            var target = id;
            ctx.Later(() => gate.reveals.Add(ctx.Object(target) ?? throw e.Error("reveals", $"no object \"{target}\"")));
        }
    }

    // ------------------------------------------------------------------ cash pile

    /// <summary>A cash pile on the floor at a world position, its collect area centred at collectAt.</summary>
    internal static MoneyStacker CashPile(BuildContext ctx, Transform parent, string name, Vector3 at, Vector3 collectAt, Vector2 collectSize)
    {
        var o = Point(parent, name, at);
        Box(o.Transform, "Mat", new Vector3(0f, 0.01f, 0f), new Vector3(1.2f, 0.02f, 1.2f), "#BFE3B4").CastShadows = false;
        var gridObj = new SceneObject("Grid", o.Transform);
        gridObj.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        var grid = gridObj.AddComponent<StackLayoutHandler>();
        grid.rows = 3;
        grid.cols = 2;
        grid.cellsScale = Vector3.One;
        var bill = PickupGraphicsModels.TemplateFor("cash");
        var billSize = bill?.Renderer != null ? bill.Renderer.Bounds.Size : new Vector3(0.5f, 0.08f, 0.25f);
        grid.cellsSpace = new Vector3(0.03f, 0.03f + billSize.Y, 0.03f) - Vector3.One + new Vector3(billSize.X, 0f, billSize.Z);
        grid.fixeObjectPivotOffset = false;

        var stacker = o.AddComponent<MoneyStacker>();
        stacker.cashGrid = grid;
        stacker.cashItemInfo = ctx.Asset<InventoryItem_Cash>("cash");
        stacker.playerProvider = ctx.Asset<PlayerProvider>("Player");
        stacker.inventoryItemProvider = ctx.Asset<InventoryItemProvider>("AllItems");
        stacker.stackPosSplashData = stacker.stackRotSplashData = stacker.stackScaleSplashData = ProductionBuilders.Preset(ctx, "FP_BillStack");
        stacker.colectPosSplashData = stacker.colectRotSplashData = stacker.colectScaleSplashData = ProductionBuilders.Preset(ctx, "FP_BillCollect");
        stacker.moneyValueMinMax = new Vector2(2f, 14f);
        stacker.pricesMinMax = new Vector2(10f, 200f);
        stacker.stackRateRange = new Vector2(0.06f, 0.02f);
        stacker.stackRateCurve = Curve.Linear(0f, 0f, 1f, 1f);
        stacker.collectRateRange = new Vector2(0.08f, 0.025f);
        stacker.collectRateCurve = Curve.Linear(0f, 0f, 1.5f, 1f);
        stacker.playerLayer = LayerMask.Of(PlayerLayer);
        stacker.collectTrigger = TriggerBox(parent, name + "Collect", collectAt, new Vector3(collectSize.X, 1.5f, collectSize.Y));
        stacker.addToInventoryTr = new SceneObject("AddToInventory", o.Transform).Transform;
        stacker.collectedAnimHandler = CollectedAnimHandler.AddTo(o);
        return stacker;
    }

    // ------------------------------------------------------------------ rack

    /// <summary>"sellRack": a rack of "item" at "pos" facing south, "capacity" items on "slots" ("shelves": two
    /// shelves of eight; "rail": twelve hangers), its stocking pad north of it ("pad"), its line south of it
    /// ("poses"), the demand-all place ("demandAllPlace") and the demand area ("demandArea" centre, "demandAreaSize").</summary>
    static void BuildRack(LevelEntry e, BuildContext ctx)
    {
        For(ctx);
        var root = ctx.CreateFor(e);
        var at = root.Transform.Position;
        var item = e.Asset<InventoryItems_Clothes>("item");
        var rack = root.AddComponent<SellPlace>();
        rack.item = item;
        rack.isFolded = e.Bool("isFolded", true);
        rack.productBuyPositionSplashData = ProductionBuilders.Preset(ctx, "FP_Hop");
        rack.productBuyRotationSplashData = ProductionBuilders.Preset(ctx, "FP_HopRot");
        rack.productBuyScaleSplashData = ProductionBuilders.Preset(ctx, "FP_HopScale");
        Gate(e, g => rack.unlocker = g);

        var inventory = root.AddComponent<SellPlaceInventory>();
        inventory.capacity = e.Int("capacity", 16, 1, 200);
        inventory.sellPlace = rack;
        rack.myInventory = inventory;

        var slots = e.String("slots", "shelves");
        var color = e.String("color", "#D9B38C");
        var grid = new SceneObject("Slots", root.Transform).AddComponent<RackStackLayoutHandler>();
        rack.grid = grid;
        switch (slots)
        {
            case "shelves":
                ShopModels.ShelfRack(root.Transform, color);
                for (int i = 0; i < ShopModels.ShelfSlotCount; i++)
                {
                    var p = new SceneObject($"Place{i}", grid.Transform);
                    p.Transform.LocalPosition = ShopModels.ShelfSlot(i);
                    grid.rackPlaces.Add(p.Transform);
                }
                grid.scale = ShopModels.ShelfSlotScale;
                break;
            case "rail":
                ShopModels.ClothesRail(root.Transform, color);
                for (int i = 0; i < ShopModels.RailSlotCount; i++)
                {
                    var p = new SceneObject($"Hanger{i}", grid.Transform);
                    // The hook sits on the bar: the hanging models hang below their pivot.
                    p.Transform.LocalPosition = ShopModels.RailSlot(i);
                    p.Transform.LocalRotation = ShopModels.RailSlotRotation;
                    grid.rackPlaces.Add(p.Transform);
                }
                grid.scale = ShopModels.RailSlotScale;
                break;
            default:
                throw e.Error("slots", $"expected \"shelves\" or \"rail\", found \"{slots}\"");
        }
        Solid(root, new Vector3(0f, 0.9f, 0f), new Vector3(3.1f, 1.8f, 0.7f));

        // The stocking pad behind the rack, where carriers and the waiter stand.
        var padAt = e.Vec3("pad", at + new Vector3(0f, 0f, 1.8f));
        var pad = Pad<SellItemStation, SellItemStationActivator>(root, "StockPad", padAt, new Vector2(2.4f, 2.4f), 0.25f, "#FFF4D6");
        pad.station._value = rack;
        pad.activator.layerMask = LayerMask.Of(PlayerLayer, WaiterLayer);
        pad.activator.tags = new List<string>(StockTags);
        pad.activator.timeBetweenPurchases = Curve.Constant(0.12f);
        pad.activator.areaHandler = pad.pad.Area;
        pad.activator.sellPlace = rack;
        pad.activator.customerLayer = LayerMask.Of(CustomerLayer);
        rack.deliverProductPoint = pad.pad.Root.Transform;

        // The line in front of it and the demand-all place beside it.
        var queue = new SceneObject("Line", root.Transform).AddComponent<SellPlaceQueue>();
        rack.queue = queue;
        var poses = e.Value<List<Vector3>>("poses", [at + new Vector3(0, 0, -1.8f), at + new Vector3(0, 0, -3.3f), at + new Vector3(0, 0, -4.8f)]);
        if (poses == null || poses.Count == 0) throw e.Error("poses", "a rack's line needs at least one position");
        for (int i = 0; i < poses.Count; i++) queue.poses.Add(Point(queue.Transform, $"Pose{i}", poses[i]).Transform);
        queue.demandAllPlace = Point(queue.Transform, "DemandAllPlace", e.Vec3("demandAllPlace", at + new Vector3(2.2f, 0, -1.6f))).Transform;

        // The demand area: the customers' trigger and the pointer customers recognise the rack by. It covers the front
        // position and the demand-all place only, so the second in line is not served.
        var areaAt = e.Vec3("demandArea", at + new Vector3(1.1f, 0, -1.7f));
        var areaSize = e.Vec2("demandAreaSize", new Vector2(3.6f, 1.2f));
        if (areaSize.X <= 0f || areaSize.Y <= 0f) throw e.Error("demandAreaSize", "both sides must be above 0");
        var area = TriggerBox(root.Transform, "DemandArea", areaAt, new Vector3(areaSize.X, 1.6f, areaSize.Y), DemandAreaLayer);
        area.Owner.AddComponent<SellPlacePointer>().sellPlace = rack;
        pad.activator.customersTrigger = area;

        var sign = Label(root.Transform, "Label", new Vector3(0f, 2.3f, 0f), 8f, "#FFFFFF");
        sign.Text = item.ItemName.ToUpperInvariant();
    }

    // ------------------------------------------------------------------ dressing room

    /// <summary>"dressingRoom": a cubicle whose customer stands at "pos", its door at "door" (swinging open to
    /// "openRotation"), its garbage pad at "garbagePad" and its cash pile's collect area at "cashPile".</summary>
    static void BuildRoom(LevelEntry e, BuildContext ctx)
    {
        For(ctx);
        var root = ctx.CreateFor(e);
        var at = root.Transform.Position;
        var room = root.AddComponent<DressingRoomHandler>();
        Gate(e, g => room.unlocker = g);
        room.enterPoint = Point(root.Transform, "EnterPoint", at).Transform;
        room.productBuyPositionSplashData = ProductionBuilders.Preset(ctx, "FP_Hop");
        room.productBuyRotationSplashData = ProductionBuilders.Preset(ctx, "FP_HopRot");
        room.productBuyScaleSplashData = ProductionBuilders.Preset(ctx, "FP_HopScale");
        room.garbageSplashPosData = room.garbageSplashRotData = room.garbageSplashScaleData = ProductionBuilders.Preset(ctx, "FP_Garbage");
        var color = e.String("color", "#C9B8E8");

        // Cubicle: walls north and south of the customer's spot, the door opening west.
        var doorAt = e.Vec3("door", at + new Vector3(-1.7f, 0f, 0f));
        float depth = MathF.Max(1f, at.X - doorAt.X + 1.2f);
        float cx = (doorAt.X + at.X + 1.2f) / 2f - at.X;
        foreach (var (name, z) in new[] { ("WallN", 1.2f), ("WallS", -1.2f) })
        {
            var wall = new SceneObject(name, root.Transform);
            wall.Transform.LocalPosition = new Vector3(cx, 0f, z);
            Box(wall.Transform, "Panel", new Vector3(0f, 1.2f, 0f), new Vector3(depth, 2.4f, 0.1f), color);
            Solid(wall, new Vector3(0f, 1.2f, 0f), new Vector3(depth, 2.4f, 0.1f));
        }
        Box(root.Transform, "Floor", new Vector3(cx, 0.01f, 0f), new Vector3(depth, 0.02f, 2.4f), "#EDE4F7").CastShadows = false;

        // Garbage pile inside the cubicle, beside the customer.
        var pileObj = new SceneObject("GarbagePile", root.Transform);
        pileObj.Transform.LocalPosition = new Vector3(0.3f, 0.02f, 0.75f);
        var pile = pileObj.AddComponent<StackLayoutHandler>();
        pile.rows = 2;
        pile.cols = 2;
        pile.cellsScale = new Vector3(0.8f);
        pile.cellsSpace = new Vector3(0.45f, 0.2f, 0.45f) - new Vector3(0.8f);
        pile.fixeObjectPivotOffset = false;
        room.crapClothesGrid = pile;

        // The door: a panel hinged at its north edge.
        var hinge = Point(root.Transform, "DoorHinge", doorAt + new Vector3(0f, 0f, 1.1f));
        var panel = new SceneObject("Door", hinge.Transform);
        ShopModels.CubicleDoor(panel.Transform, color);
        ShopModels.CubicleInside(root.Transform, doorAt.X - at.X, at.X + 1.2f - at.X, color);
        var door = root.AddComponent<DressingRoomDoorHandler>();
        door.door = hinge.Transform;
        door.dressingRoomHandler = room;
        door.time = e.Float("doorTime", 0.3f, 0.01f, 10f);
        door.openRotation = e.Vec3("openRotation", new Vector3(0f, -100f, 0f));
        door.curve = ProductionBuilders.Curves.EaseOut();
        door.customerLayer = LayerMask.Of(CustomerLayer);
        door.enterAreaTrigger = TriggerBox(root.Transform, "DoorArea", doorAt, new Vector3(2f, 2f, 2f));

        // The sign over the door.
        var signObj = Point(root.Transform, "Sign", doorAt + new Vector3(0f, 3f, 0f));
        signObj.AddComponent<CameraFacer>();
        var text = Label(signObj.Transform, "Text", Vector3.Zero, 9f, "#FFE27A");
        var displayer = root.AddComponent<DressingRoomStateDisplayer>();
        displayer.dressingRoomHandler = room;
        displayer.stateText = text;

        // Garbage pad and the room's own cash pile.
        var padAt = e.Vec3("garbagePad", at + new Vector3(-3.3f, 0f, 1.3f));
        var pad = Pad<DressingRoomCrapStation, DressingRoomCrapStationActivator>(root, "GarbagePad", padAt, new Vector2(2f, 2f), 0.3f, "#EAD9F7");
        pad.station._value = room;
        pad.activator.layerMask = LayerMask.Of(PlayerLayer, CleanerLayer);
        pad.activator.tags = new List<string>(GarbageTags);
        pad.activator.timeBetweenPurchases = Pace(0.2f, 4f, 0.1f);
        pad.activator.dressingRoomHandler = room;
        room.garbageCollectPoint = pad.pad.Root.Transform;

        var cashAt = e.Vec3("cashPile", at + new Vector3(-3.3f, 0f, -1.3f));
        room.moneyStacker = CashPile(ctx, root.Transform, "CashPile", cashAt, cashAt, new Vector2(2f, 2f));
    }

    // ------------------------------------------------------------------ cashier counter

    /// <summary>"cashierCounter": the desk at "pos" (running east-west), the cashier's pad at "cashierPlace", the
    /// customers' line "poses" (front first) and the cash pile at "cashPile" with its collect area "collect"
    /// ("collectSize").</summary>
    static void BuildCounter(LevelEntry e, BuildContext ctx)
    {
        For(ctx);
        var root = ctx.CreateFor(e);
        var at = root.Transform.Position;
        var counter = root.AddComponent<CashierCounterHandler>();
        ShopModels.Counter(root.Transform, e.String("color", "#E5A0C0"));
        Solid(root, new Vector3(0f, 0.6f, 0f), new Vector3(3.7f, 1.2f, 1.2f));

        var placeAt = e.Vec3("cashierPlace", at + new Vector3(0f, 0f, 2f));
        var pad = Pad<CashierStation, CashierStationActivator>(root, "CashierPad", placeAt, new Vector2(2.4f, 2.4f), 0.4f, "#FFE9C2");
        pad.station._value = counter;
        pad.activator.layerMask = LayerMask.Of(PlayerLayer, CashierWorkerLayer);
        pad.activator.tags = new List<string>();
        pad.activator.areaHandler = pad.pad.Area;
        pad.activator.cashierCounterHandler = counter;
        counter.cashierPlace = pad.pad.Root.Transform;

        var queue = new SceneObject("Line", root.Transform).AddComponent<CashierQueue>();
        counter.cashierQueue = queue;
        var poses = e.Value<List<Vector3>>("poses", required: true);
        if (poses == null || poses.Count == 0) throw e.Error("poses", "the counter's line needs at least one position");
        for (int i = 0; i < poses.Count; i++) queue.poses.Add(Point(queue.Transform, $"Pose{i}", poses[i]).Transform);

        var pileAt = e.Vec3("cashPile", at + new Vector3(-1.8f, 0f, 1f));
        var collectAt = e.Vec3("collect", pileAt);
        var collectSize = e.Vec2("collectSize", new Vector2(3f, 2.6f));
        if (collectSize.X <= 0f || collectSize.Y <= 0f) throw e.Error("collectSize", "both sides must be above 0");
        counter.moneyStacker = CashPile(ctx, root.Transform, "CashPile", pileAt, collectAt, collectSize);
    }

}
