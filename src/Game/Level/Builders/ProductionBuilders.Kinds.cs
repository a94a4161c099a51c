using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Production;
using Game.Progression;
using Plat;

namespace Game.Level;

public static partial class ProductionBuilders
{
    /// <summary>
    /// Used by the pile's take pad and the factory's input pad, where the layer mask names the
    /// player and porter layers. Keep tags and mask in step. Each activator gets its own copy of
    /// the list, so a change to one pad's tags leaves the other pads and this list alone.
    /// </summary>
    static readonly List<string> TakeTags = ["Player", "Porter"];
    /// <summary>
    /// The counterpart for the factory's output pad, whose mask names the player and waiter layers.
    /// </summary>
    static readonly List<string> ProductTags = ["Player", "Waiter"];

    /// <summary>(0,0.20)(5,0.12)(15,0.07): the fill pads speed up as a visit goes on.</summary>
    static Curve FillPace() => Steps((0, 0.20f), (5, 0.12f), (15, 0.07f));

    /// <summary>
    /// Same first two keys as FillPace, but it levels off at 0.08 instead of 0.07.
    /// </summary>
    static Curve ProductPace() => Steps((0, 0.20f), (5, 0.12f), (15, 0.08f));

    /// <summary>
    /// Builds a curve that runs straight from key to key, despite the name: there are no flat
    /// stairs. Keys must come in rising time with no two times equal, because each slope divides by
    /// the time between neighbours.
    /// </summary>
    static Curve Steps(params (float t, float v)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Slope of the segment that leaves this key. For FillPace's key at 5 it is (0.07 -
            // 0.12) / (15 - 5) = -0.005. The last key has no next segment, so it gets 0.
            float slope = i < keys.Length - 1 ? (keys[i + 1].v - keys[i].v) / (keys[i + 1].t - keys[i].t) : 0f;
            // Slope of the segment that arrives at this key: (0.12 - 0.20) / (5 - 0) = -0.016 for
            // the same key. The first key gets 0.
            float slopeIn = i > 0 ? (keys[i].v - keys[i - 1].v) / (keys[i].t - keys[i - 1].t) : 0f;
            // The two tangents differ on purpose of the corner: both ends of a segment carry that
            // segment's own slope, so the curve bends at the keys and not between them.
            k[i] = new Keyframe(keys[i].t, keys[i].v, slopeIn, slope);
        }
        return new Curve(k);
    }

    // ------------------------------------------------------------------ material place

    /// <summary>"materialPlace": a pallet pile at "pos" with "rows" × "cols" slots, its take pad at "takePad" and,
    /// optionally, a truck bay at "bay" ("baySize" [x, z]).</summary>
    static void BuildPlace(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var item = Item(e, "item");
        int rows = e.Int("rows", 3, 1, 20), cols = e.Int("cols", 4, 1, 20);
        // Distance from cell to cell. X and Z also set the pallet's size below, and Y is the
        // height of one layer.
        var pitch = e.Vec3("pitch", new Vector3(0.42f, 0.34f, 0.42f));
        var color = e.String("color", "#C89B6D");
        var place = root.AddComponent<RawMaterialsPlace>();
        place.item = item;
        place.saveKey = e.String("saveKey", e.Id);
        place.upgradeItem = Upgrade<UpgradeItemData_MaterialPlacerCapacity>(e, "capacityItem", e.Id + "_Cap", e.Float("capacity", 12f, min: 1f, max: 500f));
        // Presets are cached by name for the whole build. These are the same components other
        // places and factories use, so changing one here would change their flights too.
        place.productBuyPositionSplashData = Preset(ctx, "FP_Hop");
        place.productBuyRotationSplashData = Preset(ctx, "FP_HopRot");
        place.productBuyScaleSplashData = Preset(ctx, "FP_HopScale");
        // The gate is optional. When "unlocker" is given, the object must be an unlock gate or
        // carry one, or Gate throws an entry error.
        Gate(e, g => place.factoryRelatedUnlokcer = g);

        // The footprint is the grid plus a 0.15 rim on each side. With the defaults, w = 4 * 0.42
        // + 0.3 = 1.98 and d = 3 * 0.42 + 0.3 = 1.56.
        float w = cols * pitch.X + 0.3f, d = rows * pitch.Z + 0.3f;
        // A pallet lies on the floor: no shadow of its own.
        Box(root.Transform, "Pallet", new Vector3(0, 0.07f, 0), new Vector3(w, 0.14f, d), color).CastShadows = false;
        // The slats span heights 0.135 to 0.155: they sink slightly into the pallet top at 0.14,
        // so the faces do not coincide, and end just under the grid at 0.16.
        Box(root.Transform, "PalletSlats", new Vector3(0, 0.145f, 0), new Vector3(w - 0.1f, 0.02f, d - 0.1f), "#E3C39A").CastShadows = false;
        Solid(root, new Vector3(0, 0.5f, 0), new Vector3(w, 1f, d));
        place.grid = Grid(root.Transform, "Grid", new Vector3(0, 0.16f, 0), rows, cols, pitch);

        // A position in the level, not relative to the pile: Pad subtracts the root's position.
        var takePos = e.Vec3("takePad");
        var take = Pad<RawMaterialsStation, RawMaterialsStationActivator>(root, "TakePad", takePos, e.Vec2("padSize", new Vector2(2.4f, 2.4f)),
            0.3f, "#FFF4D6", areaFollowsStation: false);
        take.station._value = place;
        take.activator.layerMask = LayerMask.Of(PlayerLayer, PorterLayer);
        take.activator.tags = new List<string>(TakeTags);
        take.activator.timeBetweenPurchases = Curve.Constant(0.12f);
        // The pad was made with areaFollowsStation false, which leaves the area without a station.
        // The activator gets the area directly instead; drop this line and neither of them links
        // the two.
        take.activator.areaHandler = take.pad.Area;
        take.activator.itemsPlacer = place;
        var point = new SceneObject("GetMaterialPoint", take.pad.Root.Transform);
        place.getMaterialPoint = point.Transform;

        if (e.Has("bay"))
        {
            // Unlike the take pad, this one keeps the default areaFollowsStation, so its area is
            // tied to the station and no area handler is set on the activator.
            var bay = Pad<RawMaterialsProvideStation, RawMaterialsProvideStationActivator>(root, "TruckBay", e.Vec3("bay"),
                e.Vec2("baySize", new Vector2(4f, 5f)), 0.5f, "#E8E2D6");
            bay.station._value = place;
            // Matches the layer BuildTruck gives the truck's body. The tag list stays empty, so
            // the layer is the only filter filled in here.
            bay.activator.layerMask = LayerMask.Of(TruckLayer);
            bay.activator.tags = new List<string>();
            bay.activator.timeBetweenPurchases = Curve.Constant(0.12f);
            bay.activator.itemsPlacer = place;
            // The bay trigger is tall enough for a truck body.
            var trigger = bay.pad.Root.GetComponent<BoxCollider>();
            // The trigger now spans heights 0 to 3, which covers the truck's collider at 0.2 to
            // 2.8. Width and depth keep the values the pad builder derived from "baySize".
            trigger.Center = new Vector3(0, 1.5f, 0);
            trigger.Size = new Vector3(trigger.Size.X, 3f, trigger.Size.Z);
        }
    }

    // ------------------------------------------------------------------ truck

    /// <summary>"truck": the load of "place" ("item"), driving "firstPath", backing along "secondPath" into the bay,
    /// leaving by "path".</summary>
    static void BuildTruck(LevelEntry e, BuildContext ctx)
    {
        var holder = ctx.CreateFor(e);
        // The moving part is this child. The holder stays as the parent of the three paths, so
        // driving the body does not drag the roads along.
        var body = new SceneObject("Body", holder.Transform);
        body.Layer = TruckLayer;
        body.Tag = "Truck";
        var rb = body.AddComponent<RigidBody>();
        // Kinematic and without gravity: the truck is moved by code along its paths, and the body
        // is there to take part in trigger contacts.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        BasicBuilders.AddCollider(body, new Vector3(0, 1.5f, 0), new Vector3(2.3f, 2.6f, 5.2f));

        var cabColor = e.String("color", "#E4572E");
        // The cab at the front (+z), the open bed behind it.
        Box(body.Transform, "Chassis", new Vector3(0, 0.7f, 0), new Vector3(2.2f, 0.3f, 5.2f), "#4A4E57");
        Box(body.Transform, "Cab", new Vector3(0, 1.55f, 1.75f), new Vector3(2.2f, 1.5f, 1.6f), cabColor);
        Box(body.Transform, "Windscreen", new Vector3(0, 1.85f, 2.56f), new Vector3(1.9f, 0.7f, 0.04f), "#BFE3F2");
        Box(body.Transform, "Roof", new Vector3(0, 2.33f, 1.7f), new Vector3(2.25f, 0.08f, 1.7f), "#FFFFFF");
        Box(body.Transform, "Bed", new Vector3(0, 0.9f, -0.8f), new Vector3(2.2f, 0.12f, 3.4f), "#C89B6D");
        Box(body.Transform, "SideL", new Vector3(-1.08f, 1.15f, -0.8f), new Vector3(0.06f, 0.4f, 3.4f), cabColor);
        Box(body.Transform, "SideR", new Vector3(1.08f, 1.15f, -0.8f), new Vector3(0.06f, 0.4f, 3.4f), cabColor);
        Box(body.Transform, "Front", new Vector3(0, 1.15f, 0.9f), new Vector3(2.2f, 0.4f, 0.06f), cabColor);
        Shape(body.Transform, "LampL", PrimitiveShape.Sphere, new Vector3(-0.75f, 1.0f, 2.58f), new Vector3(0.22f, 0.22f, 0.08f), "#FFF3B0");
        Shape(body.Transform, "LampR", PrimitiveShape.Sphere, new Vector3(0.75f, 1.0f, 2.58f), new Vector3(0.22f, 0.22f, 0.08f), "#FFF3B0");
        // Wheel centres sit at 0.45, the tyre's radius, so the tyres just touch the floor. Only
        // the front pair steers.
        foreach (var (x, z, front) in new[] { (-1.1f, 1.7f, true), (1.1f, 1.7f, true), (-1.1f, -1.6f, false), (1.1f, -1.6f, false) })
            Wheel(body.Transform, new Vector3(x, 0.45f, z), front);

        var load = body.AddComponent<RawMaterialsProvider>();
        load.providingItem = Item(e, "item");
        // The default name holds no entry id, so trucks that leave "capacityItem" out share one
        // upgrade and grow together. The same goes for "speedItem" below.
        load.truckCapacityItem = AnyUpgrade<UpgradeItemData_TruckCapacity>(e, "capacityItem", "UP_TruckCap", 12f);
        // The grid floats 0.01 above the bed, whose top is 0.9 + 0.06 = 0.96. The default 4 rows
        // by 3 columns take 3.2 by 1.8 of the 3.4 by 2.2 bed. The bed's size is fixed and does not
        // follow "bedRows" or "bedCols".
        load.grid = Grid(body.Transform, "Load", new Vector3(0, 0.97f, -0.8f), e.Int("bedRows", 4, 1, 10), e.Int("bedCols", 3, 1, 10),
            new Vector3(0.6f, 0.34f, 0.8f));
        load.productBuyPositionSplashData = Preset(ctx, "FP_Truck");
        load.productBuyScaleSplashData = Preset(ctx, "FP_HopScale");

        // Points throws an entry error when a path is null or has fewer than two points, so a
        // truck is not built with a road it cannot follow.
        var first = Path(holder, "FirstPath", Points(e, "firstPath"));
        var second = Path(holder, "SecondPath", Points(e, "secondPath"));
        var leave = Path(holder, "DeparturePath", Points(e, "path"));

        var unloading = body.AddComponent<TruckState_UnLoadingMaterials>();
        unloading.firstPath = first;
        unloading.secondPath = second;
        var loading = body.AddComponent<TruckState_LoadingMaterials>();
        loading.path = leave;
        var truck = body.AddComponent<TruckHandler>();
        truck.loadingState = loading;
        truck.unLoadingState = unloading;
        // The first state is the one that holds both inbound roads, so a new truck starts with a
        // delivery. Both states must exist before this point.
        truck.SetInitialState(unloading);
        truck.materialsHandler = load;
        // The handler and the load hold the same upgrade object, so both see one capacity.
        truck.truckCapacityItem = load.truckCapacityItem;
        truck.truckSpeedItem = AnyUpgrade<UpgradeItemData_TruckSpeed>(e, "speedItem", "UP_TruckSpeed", 6f);
        truck.loadTime = e.Float("loadTime", 9f, min: 0f, max: 600f);
        Gate(e, g => truck.unlocker = g);
        // The bay's place: its capacity follows this truck's load.
        e.Ref<RawMaterialsPlace>("place", p => truck.myPlacer = p.upgradeItem);
    }

    /// <summary>
    /// Nests two objects so that two turns do not mix: the pivot is left for steering, and the
    /// spinner inside it for rolling.
    /// </summary>
    static void Wheel(Transform parent, Vector3 pos, bool front)
    {
        var pivot = new SceneObject(front ? "FrontWheel" : "RearWheel", parent);
        pivot.Transform.LocalPosition = pos;
        var spinner = new SceneObject("Spinner", pivot.Transform);
        var tyre = new SceneObject("Tyre", spinner.Transform);
        // A cylinder stands along Y; a quarter turn about Z lays it along X, the axle.
        tyre.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        BasicBuilders.AddShape(tyre, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.35f, 0.9f), Color.FromHex("#2B2B2E"));
        var hub = new SceneObject("Hub", spinner.Transform);
        hub.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        // At 0.37 the hub is wider than the 0.35 tyre and shows 0.01 on each side. Its 0.45 by 0.2
        // outline is not round, so the rolling can be seen.
        BasicBuilders.AddShape(hub, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.45f, 0.37f, 0.2f), Color.FromHex("#C9CED6"));
        var tire = pivot.AddComponent<TireManager>();
        tire.rotationPerUnitSpeed = new Vector3(720f, 0f, 0f);
        // Zero keeps the rear wheels straight while they share the front wheels' component.
        tire.maxSteeringAngle = front ? 25f : 0f;
        tire.angleMultiplier = 1f;
        tire.smoothTime = 0.15f;
        tire.objectSpinner = spinner.Transform;
    }

    /// <summary>
    /// Points are passed on as the entry gives them, with no shift by the parent's position, unlike
    /// pads and the producer's point.
    /// </summary>
    static PathCurve Path(SceneObject parent, string name, List<Vector3> points)
    {
        var o = new SceneObject(name, parent.Transform);
        var p = o.AddComponent<PathCurve>();
        p.Points = points;
        p.Smooth = true;
        return p;
    }

    // ------------------------------------------------------------------ producer

    /// <summary>"materialProducer": a machine at "pos" feeding "place", its pieces appearing at "producePoint".</summary>
    static void BuildProducer(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var producer = root.AddComponent<RawMaterialProducer>();
        producer.item = Item(e, "item");
        producer.startDelay = e.Float("startDelay", 1f, min: 0f, max: 600f);
        producer.proccessTime = e.Float("proccessTime", 1.6f, min: 0.01f, max: 600f);
        producer.producerSpeedItem = AnyUpgrade<UpgradeItemData_TruckSpeed>(e, "speedItem", "UP_LoomSpeed", 1f);
        producer.productBuyPositionSplashData = Preset(ctx, "FP_Truck");
        producer.productBuyScaleSplashData = Preset(ctx, "FP_HopScale");
        var point = new SceneObject("ProducePoint", root.Transform);
        // Turns a level position into one relative to the machine: a root at (10, 0, 4) and a
        // point at (11, 1, 4) give (1, 0 + 1, 0). A plain subtraction is right only while the root
        // has no rotation or scale.
        point.Transform.LocalPosition = e.Vec3("producePoint") - root.Transform.LocalPosition;
        producer.producePoint = point.Transform;
        Gate(e, g => producer.factoryRelatedUnlokcer = g);
        e.Ref<RawMaterialsPlace>("place", p => producer.rawMaterialsPlace = p);

        var color = e.String("color", "#9CC7E8");
        var looks = new SceneObject("Machine", root.Transform);
        var moving = MachineModels.Loom(looks.Transform, color);
        Solid(root, new Vector3(0, 0.8f, 0), new Vector3(3.3f, 1.6f, 1.8f));
        // Must come before the motion component is filled, which takes the same animator together
        // with the model's moving parts.
        producer.myAnimator = MachineAnimator(root);
        var motion = root.AddComponent<FactoryMachineMotion>();
        motion.animator = producer.myAnimator;
        motion.bobbing = moving.Bobbing;
        motion.spinning = moving.Spinning;
        motion.spinAxis = moving.SpinAxis;
    }

    /// <summary>
    /// The controller has one state and no transitions, so it moves nothing by itself. It supplies
    /// the "IsWorking" flag on an animator that the callers also hand to FactoryMachineMotion.
    /// </summary>
    static Animator MachineAnimator(SceneObject o)
    {
        var a = o.AddComponent<Animator>();
        var c = new AnimatorController { Name = "Machine" }.AddBool("IsWorking");
        c.AddState("Idle");
        a.Controller = c;
        return a;
    }

    // ------------------------------------------------------------------ factory

    /// <summary>"factory": a saved factory ("key") turning "material" into "product", its machine at "pos", with the
    /// input pad at "inputPad" and the output pad at "outputPad". "materialPile" is "stacked", "middle" (pieces fly to
    /// "middlePoint") or "hopper" (pieces vanish at "hopperPoint").</summary>
    static void BuildFactory(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var material = Item(e, "material");
        var product = Item(e, "product");
        var factory = root.AddComponent<Factory_Tailor>();
        factory.key = e.String("key");
        if (string.IsNullOrWhiteSpace(factory.key)) throw e.Error("key", "a factory needs a key");
        // One piece of material makes one product, and the constant multiplier curve below keeps
        // that trade at the same size.
        factory.tradeInfo = new Factory.ItemsInfo
        {
            defaultMaterialCount = 0,
            tradableItems = [new Factory.ItemInfo(material, 1)],
            returningItems = new Factory.ItemInfo(product, 1),
        };
        factory.proccessTime = e.Float("proccessTime", 2.4f, min: 0.01f, max: 600f);
        factory.delayBetweenProccessLoop = e.Float("loopDelay", 0.2f, min: 0f, max: 600f);
        factory.statrProccessDelay = e.Float("startDelay", 0.5f, min: 0f, max: 600f);
        factory.tradeCountMultiplierCurve = Curve.Constant(1f);
        factory.factoryCapacityItem = AnyUpgrade<UpgradeItemData_FactoryCapacity>(e, "capacityItem", factory.key + "_Cap", 10f);
        factory.factoryProccessSpeed = e.Bool("tailorSpeed", false)
            ? AnyUpgrade<UpgradeItemData_TailorSpeed>(e, "speedItem", factory.key + "_Speed", 1f)
            : AnyUpgrade<UpgradeItemData_LoomSpeed>(e, "speedItem", factory.key + "_Speed", 1f);
        factory.playerInventory = ctx.Asset<ScriptableInventory>("PlayerInv");
        Gate(e, g => factory.unlocker = g);
        var color = e.String("color", "#9CC7E8");
        int unlockLevel = e.Int("unlockLevel", 1, 0, 1000);

        // "hopperPoint" and "middlePoint" are level positions, and this is subtracted to place
        // them under the root.
        var basePos = root.Transform.LocalPosition;
        // Without "machine", the look follows the product's id. A missing product passes null here
        // and on to Machine.
        var look = e.Enum<MachineLook>("machine", MachineModels.ForProduct(product?.id));
        Machine(root, factory, look, color, product?.id, e.Bool("worker", true), e.String("shirt", "#5B8DEF"));

        // Outlet: where products leave the machine, towards the output side (+x).
        var outlet = new SceneObject("Outlet", root.Transform);
        // Lies between the machine block's edge at 1.35 and the output table's at 1.55. Both the
        // factory's splash point and the start of the flight to the output grid use it.
        outlet.Transform.LocalPosition = new Vector3(1.5f, 1.0f, 0f);
        factory.productSplashPoint = outlet.Transform;

        // Input pile.
        var inputTable = new SceneObject("InputPile", root.Transform);
        // The table's inner edge is at 2.2 - 0.65 = 1.55 and the machine block ends at 1.35. That
        // 0.2 gap is narrower than a walker of the default 0.35 agent radius, so the way round is
        // outside the tables.
        inputTable.Transform.LocalPosition = new Vector3(-2.2f, 0f, 0f);
        Box(inputTable.Transform, "Table", new Vector3(0, 0.2f, 0), new Vector3(1.3f, 0.4f, 1.3f), "#D8C3A5");
        Solid(inputTable, new Vector3(0, 0.5f, 0), new Vector3(1.3f, 1f, 1.3f));
        var pileKind = e.String("materialPile", "stacked");
        // An unknown word stops the build with an entry error instead of falling back to
        // "stacked".
        FactoryMaterialsHandler materials = pileKind switch
        {
            "stacked" or "hopper" => inputTable.AddComponent<FactoryMaterialsHandler>(),
            "middle" => inputTable.AddComponent<ExtraFactoryMaterialsHandler>(),
            _ => throw e.Error("materialPile", $"expected \"stacked\", \"middle\" or \"hopper\", found \"{pileKind}\""),
        };
        materials.factory = factory;
        // "hopper" uses the same class as "stacked" and differs by this flag and by the splash
        // target set below. It still gets a grid.
        materials.shouldStack = pileKind != "hopper";
        materials.materialsGrid = Grid(inputTable.Transform, "Grid", new Vector3(0, 0.41f, 0), 3, 3, new Vector3(0.4f, 0.34f, 0.4f));
        materials.stackPositionSplashData = Preset(ctx, "FP_Hop");
        materials.stackRotationSplashData = Preset(ctx, "FP_HopRot");
        materials.stackScaleSplashData = Preset(ctx, "FP_HopScale");
        if (pileKind == "hopper")
        {
            var hopper = new SceneObject("Hopper", root.Transform);
            hopper.Transform.LocalPosition = e.Vec3("hopperPoint") - basePos;
            // Only the funnel shape is turned upside down. The hopper object stays upright, as it
            // is the target the pieces fly to.
            Shape(hopper.Transform, "Funnel", PrimitiveShape.Cone, new Vector3(0, 0.15f, 0), new Vector3(0.9f, 0.6f, 0.9f), "#B8C2CC")
                .Transform.LocalRotation = Quat.Euler(180f, 0f, 0f);
            materials.productSplashTarget = hopper.Transform;
        }
        // True only for "middle", the one kind that creates this subclass.
        if (materials is ExtraFactoryMaterialsHandler extra)
        {
            var middle = new SceneObject("Needle", root.Transform);
            middle.Transform.LocalPosition = e.Vec3("middlePoint") - basePos;
            extra.middleSectionTr = middle.Transform;
            // One preset component fills all three slots, the same one the output pile uses.
            extra.toMiddlePositionSplashData = extra.toMiddleRotationSplashData = extra.toMiddleScaleSplashData = Preset(ctx, "FP_Produce");
        }

        // Output pile.
        var outputTable = new SceneObject("OutputPile", root.Transform);
        outputTable.Transform.LocalPosition = new Vector3(2.2f, 0f, 0f);
        Box(outputTable.Transform, "Table", new Vector3(0, 0.2f, 0), new Vector3(1.3f, 0.4f, 1.0f), "#D8C3A5");
        Solid(outputTable, new Vector3(0, 0.5f, 0), new Vector3(1.3f, 1f, 1.0f));
        var products = outputTable.AddComponent<FactoryPrductsHandler>();
        products.factory = factory;
        products.shouldStack = true;
        // Two rows by three columns take 0.84 by 1.2 of the 1.0 by 1.3 table top.
        products.productsGrid = Grid(outputTable.Transform, "Grid", new Vector3(0, 0.41f, 0), 2, 3, new Vector3(0.4f, 0.45f, 0.42f));
        products.productToGridStartTr = outlet.Transform;
        products.stackPositionSplashData = products.stackRotationSplashData = products.stackScaleSplashData = Preset(ctx, "FP_Produce");
        products.productBuyPositionSplashData = Preset(ctx, "FP_Hop");
        products.productBuyRotationSplashData = Preset(ctx, "FP_HopRot");
        products.productBuyScaleSplashData = Preset(ctx, "FP_HopScale");

        // Counters, pop-up and progress bar above the machine.
        var panel = new SceneObject("Counters", root.Transform);
        panel.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        var scaler = panel.AddComponent<FactoryDataDisplayerScaler>();
        scaler.normalScale = Vector3.One;
        scaler.activeScale = new Vector3(1.25f);
        // Repeats the panel's own position above. Change both together, or the resting place set
        // by the scaler will differ from where the panel is built.
        scaler.normalPos = new Vector3(0, 3.2f, 0);
        scaler.activePos = new Vector3(0, 3.8f, 0);
        scaler.time = 0.25f;
        // The built-in shape of this curve rises to 1.1 at 0.7 of its length and then settles at
        // 1, which gives the pop a small overshoot.
        scaler.curve = Curves.Back();
        var displayer = panel.AddComponent<FactoryDataDisplayer>();
        displayer.factory = factory;
        // Two columns, each an icon over its count, with a gap in the middle where a seated operator's head shows.
        // Each count sits over its own half of the machine, so the follow view at either pad shows that pad's
        // count whole, clear of the carrier's stack and its "MAX" sign over the pad; the icon rides above its count
        // (beside it, it hung off the portrait window's edge while the carrier stood on the pad's far side).
        displayer.factoryCapacityDiplayer = Label(panel.Transform, "Materials", new Vector3(-CounterColumn, 0, 0), 9f, "#FFFFFF");
        displayer.factoryProductDiplayer = Label(panel.Transform, "Products", new Vector3(CounterColumn, 0, 0), 9f, "#FFE27A");
        Icon(panel.Transform, "MaterialIcon", material, new Vector3(-CounterColumn, 0, 0) + CounterIconLift);
        Icon(panel.Transform, "ProductIcon", product, new Vector3(CounterColumn, 0, 0) + CounterIconLift);
        ProgressBar(root, factory);

        // Pads.
        var fill = Pad<FactoryFillStation, FactoryFillStationActivator>(root, "InputPad", e.Vec3("inputPad"),
            e.Vec2("padSize", new Vector2(2.0f, 2.0f)), 0.3f, "#FFF4D6", areaFollowsStation: false);
        fill.station._value = factory;
        fill.station.unlockLevel = unlockLevel;
        // Replaces the pad's plain visual, so it has to run after Pad has made one. The output pad
        // keeps the plain visual.
        fill.station.visuals = StandardVisual(fill.pad);
        fill.activator.layerMask = LayerMask.Of(PlayerLayer, PorterLayer);
        fill.activator.tags = new List<string>(TakeTags);
        fill.activator.timeBetweenPurchases = FillPace();
        // Same arrangement as the pile's take pad: the area has no station, so the activator is
        // given the area itself.
        fill.activator.areahandler = fill.pad.Area;
        fill.activator.factoryDataDisplayerScaler = scaler;
        fill.activator.factory = factory;
        factory.getMaterialPoint = fill.pad.Root.Transform;

        var take = Pad<FactoryProductStation, FactoryProductStationActivator>(root, "OutputPad", e.Vec3("outputPad"),
            e.Vec2("padSize", new Vector2(2.0f, 2.0f)), 0.3f, "#E3F4FF");
        take.station._value = factory;
        take.station.unlockLevel = unlockLevel;
        take.activator.layerMask = LayerMask.Of(PlayerLayer, WaiterLayer);
        take.activator.tags = new List<string>(ProductTags);
        take.activator.timeBetweenPurchases = ProductPace();
        take.activator.factory = factory;
        factory.getProductPoint = take.pad.Root.Transform;
        // Closes the loop from the counters back to the output pad; the displayer was created
        // before this activator existed.
        displayer.factoryProductStation = take.activator;
    }

    /// <summary>How far either side of the machine's middle a factory counter's columns stand.</summary>
    public const float CounterColumn = 1.6f;
    /// <summary>From a count up to its icon: up and back, so from the level's high camera the icon shows just above
    /// the count.</summary>
    public static readonly Vector3 CounterIconLift = new(0f, 0.26f, 0.38f);

    /// <summary>How much higher than a chair the work stool seats the operator.</summary>
    const float StoolLift = 0.24f;

    /// <summary>
    /// Builds the model, its obstacle and, if wanted, the operator. It also sets the factory's
    /// machineAnimator, which the caller does not do.
    /// </summary>
    static void Machine(SceneObject root, Factory_Tailor factory, MachineLook look, string color, string productId, bool withWorker, string shirt)
    {
        var m = new SceneObject("Machine", root.Transform);
        var moving = MachineModels.Build(m.Transform, look, color, productId);
        Solid(m, new Vector3(0, 0.8f, 0), new Vector3(2.7f, 1.6f, 1.7f));
        factory.machineAnimator = MachineAnimator(m);
        var motion = m.AddComponent<FactoryMachineMotion>();
        motion.animator = factory.machineAnimator;
        motion.bobbing = moving.Bobbing;
        motion.spinning = moving.Spinning;
        motion.spinAxis = moving.SpinAxis;

        // Without a worker there is no Factory_Worker component at all, not just no figure.
        if (!withWorker) return;
        // The seated worker sits behind the machine (north side), facing south onto its work, on a tall work stool
        // so head, shoulders and busy hands show above the table from the high camera.
        var seat = new SceneObject("Stool", m.Transform);
        seat.Transform.LocalPosition = MachineModels.OperatorSeat;
        BasicBuilders.AddShape(seat, PrimitiveShape.Cylinder, new Vector3(0, 0.36f, 0), new Vector3(0.45f, 0.72f, 0.45f), Color.FromHex("#8F6848"));
        BasicBuilders.AddShape(seat, PrimitiveShape.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.6f, 0.04f, 0.6f), Color.FromHex("#6E4F36"));
        var w = new SceneObject("Worker", m.Transform);
        // The figure is raised by StoolLift above the seat point but shares its parent with the
        // stool, so it is placed from the machine and not from the stool.
        w.Transform.LocalPosition = MachineModels.OperatorSeat + new Vector3(0f, StoolLift, -0.05f);
        w.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        var animator = w.AddComponent<Animator>();
        animator.Controller = FigureRig.CreateDefaultController();
        var rig = w.AddComponent<FigureRig>();
        rig.Look = Game.Core.FigureLooks.For(Game.Core.FigureRole.Operator) with { Shirt = Color.FromHex(shirt) };
        var worker = w.AddComponent<Factory_Worker>();
        worker.factory = factory;
        worker.myAnimator = animator;
        // The same upgrade object the factory uses for its speed, so worker and factory follow one
        // level.
        worker.upgradeItemData = factory.factoryProccessSpeed;
    }

    static void Icon(Transform parent, string name, ScriptableInventoryItem item, Vector3 pos)
    {
        // A missing item leaves the count without an icon. An item without a pickup template
        // leaves an empty holder, which shows nothing.
        if (item == null) return;
        var holder = new SceneObject(name, parent);
        holder.Transform.LocalPosition = pos;
        holder.AddComponent<CameraFacer>();
        var template = item.PickupTemplate;
        if (template == null) return;
        var copy = World.Instantiate(template.Owner, holder.Transform);
        // A still model, not a pooled one.
        foreach (var c in copy.GetComponents<PickupGraphics>()) World.Destroy(c);
        // Clears whatever offset the template object brought along, so the icon sits exactly on
        // its holder.
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = new Vector3(1.3f);
    }

    static void ProgressBar(SceneObject root, Factory factory)
    {
        var barObj = new SceneObject("ProgressBar", root.Transform);
        barObj.Transform.LocalPosition = new Vector3(0, 2.75f, 0);
        // Scales canvas units to level units: 200 by 26 becomes 2.0 by 0.26. Sizes below are in
        // canvas units.
        barObj.Transform.LocalScale = new Vector3(0.01f);
        var canvas = barObj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.FaceCamera = true;
        canvas.ReferenceSize = new Vector2(200f, 26f);
        var back = new SceneObject("Back", barObj.Transform);
        back.AddComponent<UIRect>().Size = new Vector2(200f, 26f);
        var backImage = back.AddComponent<UIImage>();
        backImage.Sprite = Sprites.Get("rounded");
        backImage.Color = new Color(0.1f, 0.12f, 0.16f, 0.55f);
        backImage.RaycastTarget = false;
        var fillObj = new SceneObject("Fill", barObj.Transform);
        // Smaller than the back by 8 both ways, which leaves a rim of 4 units, or 0.04 in the
        // level, when centred.
        fillObj.AddComponent<UIRect>().Size = new Vector2(192f, 18f);
        var fill = fillObj.AddComponent<UIImage>();
        fill.Sprite = Sprites.Get("rounded");
        fill.Color = new Color(0.45f, 0.85f, 0.45f, 1f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var graphic = barObj.AddComponent<FactoryProccessGraphic>();
        graphic.factory = factory;
        graphic.filler = fill;
        // A "zzz" sign the level shows while idle is the content; every process event hides it, so it stays empty.
        var content = new SceneObject("Content", barObj.Transform);
        graphic.content = content;
    }

    /// <summary>
    /// Swaps the pad's visual for the standard one on the same object. The bar and curve are copied
    /// over before the old component is destroyed, and pad.Visual is pointed at the new one so that
    /// later users of the pad do not hold the old one.
    /// </summary>
    static StationVisual_Standard StandardVisual(StationPadBuilder.Pad pad)
    {
        var ringObj = pad.Visual.Owner;
        var standard = ringObj.AddComponent<StationVisual_Standard>();
        standard.fillBar = pad.Visual.fillBar;
        standard.filCurve = pad.Visual.filCurve;
        World.Destroy(pad.Visual);
        pad.Visual = standard;
        // The "needs material" glow: a soft ring around the pad.
        var glow = new SceneObject("NeedsMaterial", pad.Root.Transform);
        // The disc reaches 0.25 past each side of the default 2 by 2 pad. Its size is fixed, so a
        // larger "padSize" covers more of the glow, and from 2.5 up the rim no longer shows beside
        // the pad.
        var r = BasicBuilders.AddShape(glow, PrimitiveShape.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(2.5f, 0.015f, 2.5f), new Color(1f, 0.78f, 0.3f, 0.55f));
        r.CastShadows = false;
        r.SharedMaterial.Shader = "Unlit"; // a glow, not a surface: lighting turns it muddy brown
        standard.activeEffect = glow;
        return standard;
    }

    // ------------------------------------------------------------------ navigation

    /// <summary>"navBaker": the walkable floor ("areas": [[cx, cy, cz, sx, sz], ...]) and the rebuilds when factories
    /// open or the level changes.</summary>
    static void BuildNavBaker(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var baker = root.AddComponent<MapNavmeshBaker>();
        baker.bakeOnLevelUp = e.Bool("bakeOnLevelUp", true);
        var surfaceObj = new SceneObject("Surface", root.Transform);
        var surface = surfaceObj.AddComponent<NavSurface>();
        surface.AgentRadius = e.Float("agentRadius", 0.35f, min: 0f, max: 5f);
        surface.CellSize = e.Float("cellSize", 0.25f, min: 0.05f, max: 5f);
        // Areas are taken in level coordinates without adding the root's position. An empty list
        // passes this loop without an error and leaves the surface with no areas.
        foreach (var a in e.Value<List<float[]>>("areas", required: true))
        {
            if (a == null || a.Length != 5) throw e.Error("areas", "each area is [cx, cy, cz, sx, sz]");
            // Each area is flat: [0, 0, 0, 20, 12] is centred on the origin with size (20, 0, 12).
            surface.Areas.Add(new Bounds(new Vector3(a[0], a[1], a[2]), new Vector3(a[3], 0f, a[4])));
        }
        var helper = surfaceObj.AddComponent<NavmeshSurfaceHelper>();
        helper.navMeshSurface = surface;
        // The baker reaches the surface through this helper, so a surface left out of the list
        // would not be known to it.
        baker.navmeshSurfaceHelpers.Add(helper);
    }
}
