/*
 * Builds the shipping dock, where the player fills a list of orders and cash is paid out on a
 * pile. BuildDock parses the orders into a ShippingDockDemander, which is the hub: the crate is
 * its target point, the cash pile its money stacker, and the pad's station, the activator and the
 * order board each refer to it. Bad entries stop the build with an error naming the field.
 * OrderRowTemplate supplies the board's row and keeps it in a static field for later builds.
 */
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.Shop;

public static partial class ShopBuilders
{
    /// <summary>"shippingDock": the order pad at "pos", the crate the items fly into ("crate"), the dock's cash
    /// pile ("cashPile"), the saved order list ("orders": ["item:amount", ...], "key") and the bonus per order;
    /// the pad shows from level "unlockLevel".</summary>
    static void BuildDock(LevelEntry e, BuildContext ctx)
    {
        For(ctx);
        var root = ctx.CreateFor(e);
        var at = root.Transform.Position;
        var demanderObj = new SceneObject("Orders", root.Transform);
        var demander = demanderObj.AddComponent<ShippingDockDemander>();
        demander.key = e.String("key", "ShipOrder");
        // A missing key falls back to "ShipOrder", so this catches one that is present but blank.
        if (string.IsNullOrWhiteSpace(demander.key)) throw e.Error("key", "the dock's orders need a key");
        demander.bonus = e.Int("bonus", 300, 0, 1_000_000);
        var orders = e.Strings("orders", required: true);
        if (orders == null || orders.Count == 0) throw e.Error("orders", "the dock needs at least one order");
        foreach (var o in orders)
        {
            // A null entry is treated as empty text, which splits into one part and so gets the
            // format error below instead of a null failure. "shirt:5" gives two parts and passes;
            // "shirt:5:2" gives three and fails.
            var parts = (o ?? "").Split(':');
            if (parts.Length != 2) throw e.Error("orders", $"\"{o}\": each order is \"item:amount\"");
            var name = parts[0].Trim();
            var kind = ctx.Asset<ScriptableInventoryItem>(name) ?? throw e.Error("orders", $"no item named \"{name}\"");
            // "0" parses but is below 1, and "2.5" does not parse, so both are refused. An item
            // named twice is not merged: it becomes two separate orders.
            if (!int.TryParse(parts[1].Trim(), out int amount) || amount < 1 || amount > 10000)
                throw e.Error("orders", $"the amount of \"{name}\" must be a whole number from 1 to 10000");
            demander.orders.Add(new ShippingDockDemander.Order { item = kind, amount = amount });
        }
        demander.purchaseCountMultiplierCurve = Curve.Constant(1f);
        demander.purchasePositionSplashData = ProductionBuilders.Preset(ctx, "FP_Hop");
        demander.purchaseRotationSplashData = ProductionBuilders.Preset(ctx, "FP_HopRot");
        demander.purchaseScaleSplashData = ProductionBuilders.Preset(ctx, "FP_HopScale");

        // The target point lies inside the box, not on it: the box is centred 0.3 lower and is 0.9
        // high, so its top is 0.15 above the point.
        var crateAt = e.Vec3("crate", at + new Vector3(0f, 0.6f, 2f));
        var crate = Point(root.Transform, "Crate", crateAt);
        Box(crate.Transform, "Box", new Vector3(0f, -0.3f, 0f), new Vector3(1.4f, 0.9f, 1.0f), "#C89B6D");
        // Repeats the box's centre and size so that the collider and the navigation obstacle match
        // what is drawn; change both lines together.
        Solid(crate, new Vector3(0f, -0.3f, 0f), new Vector3(1.4f, 0.9f, 1.0f));
        demander.resourceTargetPoint = crate.Transform;
        var cashAt = e.Vec3("cashPile", at + new Vector3(3.5f, 0f, 0f));
        demander.moneyStacker = CashPile(ctx, root.Transform, "CashPile", cashAt, cashAt, new Vector2(2f, 2f));

        var pad = Pad<DemandStation, DemandStationActivator>(root, "OrderPad", at, new Vector2(2.4f, 2.4f), 0.5f, "#FFF4D6");
        pad.station._value = demander;
        pad.station.unlockLevel = e.Int("unlockLevel", 3, 0, 1000);
        // Swaps the pad's visual for a StationVisual_Standard on the same object. The owner, fill
        // bar and curve must be read before the old visual is destroyed, and the pad, activator
        // and station are then pointed at the new one so that none keeps a destroyed component.
        var ring = pad.pad.Visual.Owner;
        var visual = ring.AddComponent<StationVisual_Standard>();
        visual.fillBar = pad.pad.Visual.fillBar;
        visual.filCurve = pad.pad.Visual.filCurve;
        World.Destroy(pad.pad.Visual);
        pad.pad.Visual = visual;
        pad.activator.stationVisual = visual;
        pad.station.visuals = visual;
        pad.activator.layerMask = LayerMask.Of(PlayerLayer);
        pad.activator.tags = new List<string>();
        // The wait falls in a straight line from 0.25 to 0.12 over ten actions; at the fifth it is
        // 0.185.
        pad.activator.timeBetweenPurchases = Pace(0.25f, 10f, 0.12f);
        pad.activator.resourcePurchaser = demander;

        // The order board over the crate.
        var board = Point(root.Transform, "Board", crateAt + new Vector3(0f, 1.4f, 0f));
        board.AddComponent<CameraFacer>();
        var displayer = board.AddComponent<ResourceDemandsDisplayer_Savable>();
        displayer.demander = demander;
        displayer.rowTemplate = OrderRowTemplate();
    }

    static DemandItemDisplayer_Savable orderRow;

    static DemandItemDisplayer_Savable OrderRowTemplate()
    {
        // Reuses the stored row while it is alive. The field is set at the very end, so a build
        // that throws midway leaves no half-made row behind.
        if (orderRow.IsAlive()) return orderRow;
        var o = World.CreateTemplate("OrderRow");
        var canvasObj = new SceneObject("Canvas", o.Transform);
        WorldCanvas(canvasObj, new Vector2(200f, 80f));
        var back = new SceneObject("Back", canvasObj.Transform);
        back.AddComponent<UIRect>().Size = new Vector2(200f, 80f);
        var image = back.AddComponent<UIImage>();
        image.Sprite = Sprites.Get("rounded");
        image.Color = new Color(1f, 1f, 1f, 0.92f);
        image.RaycastTarget = false;
        var iconObj = new SceneObject("Icon", canvasObj.Transform);
        var iconRect = iconObj.AddComponent<UIRect>();
        iconRect.Size = new Vector2(60f, 60f);
        // With centred pivots the icon covers -85 to -25 and the count -20 to 90, which leaves a
        // gap of 5 and keeps both within the 200 wide back. Widening either means moving the
        // other.
        iconRect.AnchoredPosition = new Vector2(-55f, 0f);
        var icon = iconObj.AddComponent<UIImage>();
        icon.RaycastTarget = false;
        var textObj = new SceneObject("Count", canvasObj.Transform);
        var textRect = textObj.AddComponent<UIRect>();
        textRect.Size = new Vector2(110f, 70f);
        textRect.AnchoredPosition = new Vector2(35f, 0f);
        var text = textObj.AddComponent<UIText>();
        text.FontSize = 40f;
        text.Color = Color.FromHex("#3D405B");
        var row = o.AddComponent<DemandItemDisplayer_Savable>();
        row.purchaseItemIcon = icon;
        row.purchaseItemCountText = text;
        orderRow = row;
        return row;
    }
}
