/*
 * Prepares the customer side of the shop from one level entry, without spawning a customer itself.
 * BuildCustomerWorld checks the entry's ranges, makes one figure template per row of Looks, and
 * passes that list to CustomerTemplate twice: once for ordinary customers and once for those that
 * demand everything. CustomerTemplate adds the components first and links them afterwards, since
 * they refer to one another, then hangs the state icon and demand bubble overhead. The finished
 * templates are handed to the CustomerSpawner. The bubble's row template is kept in a static field
 * and reused by later builds while it is alive.
 */
using System.Numerics;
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

public static partial class ShopBuilders
{
    /// <summary>The looks customers wear: skin, shirt, trousers, height, bag colour.</summary>
    static readonly (string skin, string shirt, string trousers, float height, string bag)[] Looks =
    [
        ("#F1C27D", "#E76F51", "#264653", 1.72f, "#F4A261"),
        ("#C68642", "#2A9D8F", "#3D405B", 1.62f, "#E9C46A"),
        ("#FFDBAC", "#8E7DBE", "#1D3557", 1.82f, "#A8DADC"),
        ("#8D5524", "#F2C14E", "#5A3E36", 1.68f, "#E56B6F"),
        ("#E0AC69", "#43AA8B", "#22223B", 1.76f, "#F28482"),
    ];

    /// <summary>"customerWorld": the street's enter and exit boxes ("enter", "exit", "areaSize"), the spawner with
    /// the principle ("principle") and its timings, and the ordinary and demand-all customer templates.</summary>
    static void BuildCustomerWorld(LevelEntry e, BuildContext ctx)
    {
        // The first kind built in a context creates the shared root here and queues CheckPointers
        // to run later; further calls with the same context return the stored one.
        For(ctx);
        var root = ctx.CreateFor(e);
        var points = new SceneObject("EnterExit", root.Transform).AddComponent<CustomerEnterExitWorldPoint>();
        var areaSize = e.Vec3("areaSize", new Vector3(4f, 0.1f, 2f));
        if (areaSize.X <= 0f || areaSize.Y <= 0f || areaSize.Z <= 0f) throw e.Error("areaSize", "every side must be above 0");
        points.enterArea = Area(points.Transform, "EnterArea", e.Vec3("enter"), areaSize);
        points.exitArea = Area(points.Transform, "ExitArea", e.Vec3("exit"), areaSize);

        var spawner = root.AddComponent<CustomerSpawner>();
        spawner.customersPrinciple = e.Asset<CustomersPrinciple>("principle");
        var delay = e.Vec2("spawnDelayRange", new Vector2(0.5f, 2f));
        // The low bound is tested as a negated comparison so that NaN fails too; a plain "below 0"
        // test would let it through. A pair such as (3, 2) fails the second test, while equal
        // bounds pass and give a fixed delay.
        if (!(delay.X >= 0f) || delay.Y < delay.X || delay.Y > 600f) throw e.Error("spawnDelayRange", "expected 0 <= low <= high <= 600 seconds");
        spawner.customerSpawnDelayRange = delay;
        spawner.customerCheckInterval = e.Float("checkInterval", 2.5f, 0.05f, 600f);
        spawner.customersDelayAtStart = e.Float("delayAtStart", 8f, 0f, 600f);
        spawner.demandAllCustomerInterval = e.Float("demandAllInterval", 150f, 0f, 36000f);
        spawner.maxDemandAllCustomerCountAtOnce = e.Int("maxDemandAllAtOnce", 1, 0, 10);

        var speed = e.Float("linearSpeed", 3.2f, 0.1f, 20f);
        var turn = e.Float("angularSpeed", 700f, 1f, 5000f);
        var dressing = e.Float("dressingTime", 0.8f, 0f, 60f);
        // Sets the pool size of the look templates and the ordinary customer alike; the demand-all
        // template below gets 1 instead.
        int pool = e.Int("pool", 4, 1, 64);

        var looks = new List<CustomerGraphicContainer>();
        // Container names count from 1 and match the template names made in LookTemplate, so row 0
        // becomes "CustomerLook1" in both places. Change the two together.
        for (int i = 0; i < Looks.Length; i++) looks.Add(new CustomerGraphicContainer { Name = $"CustomerLook{i + 1}", graphic = LookTemplate(i, pool) });
        spawner.customerTemplate = CustomerTemplate(ctx, "Cust_Normal", false, looks, speed, turn, dressing, pool);
        spawner.customerTemplate_DemandAll = CustomerTemplate(ctx, "Cust_All", true, looks, speed, turn, dressing, 1);
    }

    /// <summary>
    /// The object itself is moved to the world point and the collider's Center is left unset,
    /// unlike TriggerBox, which lifts its box by half the height. The entry's "enter" and "exit"
    /// are therefore set directly as the areas' positions.
    /// </summary>
    static BoxCollider Area(Transform parent, string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = center;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        return c;
    }

    /// <summary>
    /// Builds the figure for row i of Looks, so i must be a valid index there; the same i picks the
    /// figure look. The carrying grid and the bag hang at fractions of the body height so they
    /// follow tall and short figures: at 1.72 the grid sits at 0.55 * 1.72 = 0.946 and the bag at
    /// 0.32 * 1.72, about 0.55.
    /// </summary>
    static CustomerGraphic LookTemplate(int i, int pool)
    {
        var (skin, shirt, trousers, height, bag) = Looks[i];
        var o = World.CreateTemplate($"CustomerLook{i + 1}");
        var animator = o.AddComponent<Animator>();
        animator.Controller = FigureRig.CreateDefaultController();
        var rig = o.AddComponent<FigureRig>();
        rig.Look = Game.Core.FigureLooks.For(Game.Core.FigureRole.Customer, i);
        rig.Height = height;
        rig.Skin = Color.FromHex(skin);
        rig.Shirt = Color.FromHex(shirt);
        rig.Trousers = Color.FromHex(trousers);
        var gridObj = new SceneObject("Grid", o.Transform);
        gridObj.Transform.LocalPosition = new Vector3(0f, height * 0.55f, 0.42f);
        var grid = gridObj.AddComponent<CharacterGrid>();
        var bagObj = new SceneObject("Bag", o.Transform);
        bagObj.Transform.LocalPosition = new Vector3(0.38f, height * 0.32f, 0.05f);
        BasicBuilders.AddShape(bagObj, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.14f, 0.36f, 0.32f), Color.FromHex(bag));
        var look = o.AddComponent<CustomerGraphic>();
        look.myAnimator = animator;
        look.grid = grid;
        look.bag = bagObj;
        look.initialPoolSize = pool;
        return look;
    }

    /// <summary>
    /// Assembles one customer whose behaviour differs by demandAll, which selects the inventory,
    /// the demands handler and the bubble displayer. Those three choices must agree, because the
    /// links made between them rely on matching kinds. The looks are passed on as a list, and no
    /// figure is attached to the template here.
    /// </summary>
    static Customer CustomerTemplate(BuildContext ctx, string name, bool demandAll, List<CustomerGraphicContainer> looks,
        float speed, float turn, float dressing, int pool)
    {
        var o = World.CreateTemplate(name);
        o.Layer = CustomerLayer;
        o.Tag = "Customer";
        var body = o.AddComponent<RigidBody>();
        // A kinematic body is not driven by forces, which leaves movement to the agent and mover
        // added below.
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        // Half the 1.7 height, which puts the capsule's foot at the pivot. The size is fixed,
        // although the figures in Looks range from 1.62 to 1.82.
        capsule.Center = new Vector3(0f, 0.85f, 0f);
        capsule.Radius = 0.3f;
        capsule.Height = 1.7f;
        var agent = o.AddComponent<NavAgent>();
        agent.Radius = 0.3f;
        agent.Speed = speed;
        var mover = o.AddComponent<Mover>();
        mover.stoppingDistance = 0.35f;
        mover.groundLayer = LayerMask.Of(Layers.Ground);

        // An empty holder, set as graphicParent further down, so the figure has a place of its own
        // beside the sensor, icon and bubble.
        var look = new SceneObject("Look", o.Transform);

        // The demand-area sensor sits on the default layer, so stations that serve customers hear only the body.
        var sensorObj = new SceneObject("Sensor", o.Transform);
        var sensor = sensorObj.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Center = new Vector3(0f, 0.5f, 0f);
        sensor.Radius = 0.3f;
        var sensorTrigger = sensorObj.AddComponent<SimpleTrigger>();

        var items = ctx.Asset<InventoryItemProvider>("AllItems");
        // Inventory and handler are picked by the same flag, so the "as" cast below finds the
        // demand-all handler whenever the inventory is the demand-all one. The declared base types
        // are needed, as the two branches of the conditional have different types.
        CustomerInventory inventory = demandAll ? o.AddComponent<CustomerInventory_DemandAll>() : o.AddComponent<CustomerInventory>();
        CustomerDemandsHandler handler = demandAll ? o.AddComponent<CustomerDemandsHandler_All>() : o.AddComponent<CustomerDemandsHandler_Finite>();
        var stacker = o.AddComponent<CustomerItemStacker>();
        stacker.itemProvider = items;
        // Narrows what the customer may stack to clothing. Without a provider nothing is added to
        // the valid items, and the build carries on.
        if (items != null)
            foreach (var k in items.scriptableItems)
                if (k is InventoryItems_Clothes) stacker.validItem.Add(k);
        inventory.customerDemandsHandler = handler;
        inventory.itemStacker = stacker;
        if (inventory is CustomerInventory_DemandAll all) all.demandHandler_All = handler as CustomerDemandsHandler_All;
        if (handler is CustomerDemandsHandler_Finite finite) finite.customerInventory = inventory;
        handler.customerDemandPrinciple = ctx.Asset<CustomersPrinciple>("CP_Shop1");
        // Must stay the layer BuildRack gives its "DemandArea" box, where the SellPlacePointer
        // leads back to the rack. The sensor's relay, set next, is the trigger the handler listens
        // through.
        handler.targetAreaLayer = LayerMask.Of(DemandAreaLayer);
        handler.simpleTrigger = sensorTrigger;

        var idle = o.AddComponent<CustomerState_Idle>();
        var demand = o.AddComponent<CustomerState_DemandItem>();
        demand.dressStateIcon = Sprites.Get("check");
        var dress = o.AddComponent<CustomerState_Dress>();
        dress.dressingTimeForEachItem = dressing;
        dress.stateIcon = Sprites.Get("star");
        var pay = o.AddComponent<CustomerState_Pay>();
        pay.stateIcon = Sprites.Get("banknote");
        var leave = o.AddComponent<CustomerState_Leave>();

        var customer = o.AddComponent<Customer>();
        customer.idleState = idle;
        customer.demanState = demand;
        customer.dressState = dress;
        customer.payState = pay;
        customer.leaveState = leave;
        customer.initialState = idle;
        // The same value went to the agent's Speed above; a change to one should reach the other.
        customer.linearSpeed = speed;
        customer.angularSpeed = turn;
        customer.customerDemandsHandler = handler;
        customer.itemStacker = stacker;
        customer.customerInventory = inventory;
        customer.graphics = looks;
        customer.graphicParent = look.Transform;
        customer.initialPoolSize = pool;
        // The handler was added before the customer existed, so this back link can only be made
        // now.
        handler.customer = customer;
        // CheckPointers accepts a customer-layer collider only if the pointer is on that
        // collider's own object. The capsule is on o, so the pointer has to be there too and not
        // on a child.
        o.AddComponent<CustomerPointer>().customer = customer;

        customer.customerStateDisplayer = StateIcon(o.Transform);
        var bubble = demandAll ? (CustomerDemandsDisplayer)o.AddComponent<CustomerDemandsDisplayer_All>() : o.AddComponent<CustomerDemandsDisplayer_Finite>();
        bubble.customerDemandsHandler = handler;
        bubble.content = BubbleContent(o.Transform);
        // Found by name: the child that BubbleContent calls "Canvas" must keep that name, or the
        // rows lose their parent.
        bubble.rowsParent = bubble.content.Transform.Find("Canvas");
        bubble.itemDisplayerTemplate = RowTemplate();
        bubble.activeScale = Vector3.One;
        bubble.posCurve = ProductionBuilders.Curves.Back();
        var arc = ProductionBuilders.Curves.Arc();
        bubble.extraHeightCurve = new Curve(ScaleKeys(arc, 0.3f));
        // Equals the local height at which BubbleContent places the bubble; keep the two numbers
        // in step.
        bubble.activeHeight = 2.4f;
        return customer;
    }

    /// <summary>
    /// Returns the curve's keys flattened or stretched by k, with their times unchanged. Tangents
    /// are value over time, so they must shrink with the values or the shape would overshoot: with
    /// k = 0.3, a key of value 1 and tangent 4 becomes 0.3 and 1.2. Working on a clone leaves the
    /// array read from c as it was.
    /// </summary>
    static Keyframe[] ScaleKeys(Curve c, float k)
    {
        var keys = (Keyframe[])c.Keys.Clone();
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(keys[i].Time, keys[i].Value * k, keys[i].InTangent * k, keys[i].OutTangent * k);
        return keys;
    }

    /// <summary>
    /// Sizes are given in canvas units and the 0.01 scale turns them into world units, so 70 wide
    /// becomes 0.7 under an unscaled parent. It overwrites the object's scale, so a caller wanting
    /// another must set it afterwards.
    /// </summary>
    static Canvas WorldCanvas(SceneObject o, Vector2 size)
    {
        o.Transform.LocalScale = new Vector3(0.01f);
        var canvas = o.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.FaceCamera = true;
        canvas.ReferenceSize = size;
        return canvas;
    }

    /// <summary>
    /// The displayer sits on the holder while only the child "Content" is switched off, so hiding
    /// the icon does not deactivate the component that shows it. The icon image gets no sprite
    /// here; the customer's states carry theirs.
    /// </summary>
    static CustomerStateDisplayer StateIcon(Transform parent)
    {
        var holder = new SceneObject("StateIcon", parent);
        holder.Transform.LocalPosition = new Vector3(0f, 2.35f, 0f);
        var content = new SceneObject("Content", holder.Transform);
        WorldCanvas(content, new Vector2(70f, 70f));
        var back = new SceneObject("Back", content.Transform);
        back.AddComponent<UIRect>().Size = new Vector2(70f, 70f);
        var backImage = back.AddComponent<UIImage>();
        backImage.Sprite = Sprites.Get("circle");
        backImage.Color = new Color(1f, 1f, 1f, 0.92f);
        backImage.RaycastTarget = false;
        var iconObj = new SceneObject("Icon", content.Transform);
        iconObj.AddComponent<UIRect>().Size = new Vector2(52f, 52f);
        var icon = iconObj.AddComponent<UIImage>();
        icon.RaycastTarget = false;
        var d = holder.AddComponent<CustomerStateDisplayer>();
        d.content = content;
        d.icon = icon;
        content.SetActive(false);
        return d;
    }

    static SceneObject BubbleContent(Transform parent)
    {
        var content = new SceneObject("Bubble", parent);
        content.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        var canvasObj = new SceneObject("Canvas", content.Transform);
        WorldCanvas(canvasObj, new Vector2(240f, 120f));
        // Replaces the 0.01 just set by WorldCanvas, hence the order. The 240 by 120 canvas comes
        // out 1.44 by 0.72 in world units.
        canvasObj.Transform.LocalScale = new Vector3(0.006f);
        var back = new SceneObject("Back", canvasObj.Transform);
        back.AddComponent<UIRect>().Size = new Vector2(240f, 120f);
        var image = back.AddComponent<UIImage>();
        image.Sprite = Sprites.Get("rounded");
        image.Color = new Color(1f, 1f, 1f, 0.95f);
        image.RaycastTarget = false;
        content.SetActive(false);
        return content;
    }

    static ResourceItemDisplayer rowTemplate;

    /// <summary>The bubble's row: the HUD's resource row, its count in the bubble's dark ink.</summary>
    static ResourceItemDisplayer RowTemplate()
    {
        // Covers both the first call, when the field is still null, and a template destroyed
        // since; either way a new row is built and stored.
        if (rowTemplate.IsAlive()) return rowTemplate;
        var row = ResourceItemDisplayer.BuildTemplate("BubbleRow");
        if (row.amountText != null) row.amountText.Color = Color.FromHex("#3D405B");
        rowTemplate = row;
        return row;
    }
}
