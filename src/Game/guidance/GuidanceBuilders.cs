/*
 * Turns four kinds of level entry into the scene objects of the task list, its HUD panel, the
 * guidance line and the tutorial. GuidanceBuilders.Register hands the builders to LevelBuilders
 * when the assembly loads; a builder creates its objects, reads its fields and wires the
 * components together. References to other entries are assigned in callbacks, through Ref or
 * BuildContext.Later, because the object may not exist yet, and until then those fields are unset.
 * Bad content is reported as an error naming the entry's field. GuidanceUi keeps one hand and one
 * arrow template per build, which the panel and the steps share.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Core;
using Game.Items;
using Game.Kits;
using Game.Level;
using Game.Motion;
using Game.Player;
using Game.Production;
using Game.Progression;
using Game.Shop;
using Game.UI;
using Plat;

namespace Game.Guidance;

/// <summary>The screen markers of one build: one hand and one arrow template, shared by the page and the steps.</summary>
internal static class GuidanceUi
{
    sealed class Templates { public HandTutorial Hand; public ArrowUI Arrow; }
    /// <summary>
    /// Keyed weakly by the build context: the table does not keep a finished build alive, and its
    /// templates drop out with it, so nothing has to clear this by hand.
    /// </summary>
    static readonly ConditionalWeakTable<BuildContext, Templates> perBuild = new();

    /// <summary>
    /// Gives the context's template holder, adding an empty one at the first request. The two
    /// template methods fill its fields when first asked, so a build that needs no arrow makes
    /// none.
    /// </summary>
    static Templates For(BuildContext ctx)
    {
        if (perBuild.TryGetValue(ctx, out var t)) return t;
        t = new Templates();
        perBuild.Add(ctx, t);
        return t;
    }

    public static HandTutorial HandTemplate(BuildContext ctx)
    {
        var t = For(ctx);
        // Later calls in the same build get this same template back, so a setting changed on it by
        // one user would reach the others.
        if (t.Hand != null) return t.Hand;
        var o = World.CreateTemplate("HandTutorial");
        o.AddComponent<UIRect>().SizeDelta = new Vector2(120, 120);
        var img = UiKit.Rect(ctx, "Image", o.Transform, UIAnchor.Center, default, new Vector2(120, 120));
        UiKit.Image(img, Color.White, Sprites.Get("hand"));
        var h = o.AddComponent<HandTutorial>();
        h.image = img.GetComponent<UIRect>();
        h.initialPoolSize = 1;
        // Markers sit on buttons of hidden panels; they must stay where they were put.
        h.disableOnParentDisable = false;
        return t.Hand = h;
    }

    public static ArrowUI ArrowTemplate(BuildContext ctx)
    {
        var t = For(ctx);
        if (t.Arrow != null) return t.Arrow;
        var o = World.CreateTemplate("ArrowUI");
        o.AddComponent<UIRect>().SizeDelta = new Vector2(90, 90);
        var img = UiKit.Rect(ctx, "Image", o.Transform, UIAnchor.Center, default, new Vector2(90, 90));
        // The arrow picture points right; the marker's own turn aims it.
        UiKit.Image(img, Color.FromHex("#F29E6B"), Sprites.Get("arrow"));
        var a = o.AddComponent<ArrowUI>();
        a.image = img.GetComponent<UIRect>();
        a.initialPoolSize = 2;
        a.disableOnParentDisable = false;
        return t.Arrow = a;
    }

    /// <summary>"Id" or "Id/Child/..." (a part of another object by its name), resolved once every object exists.</summary>
    public static void Target(BuildContext ctx, LevelEntry e, string field, string text, Action<Transform> assign)
    {
        // The walk waits until the objects exist. "Shop/Counter/Pad" takes the object with id
        // "Shop", looks for "Counter" under it, then for "Pad" under that; a text without a slash
        // gives the object itself. The assign callback runs only when the whole path was found,
        // otherwise the error names the missing part.
        ctx.Later(() =>
        {
            var parts = text.Split('/');
            var o = ctx.Object(parts[0]) ?? throw e.Error(field, $"no object with id \"{parts[0]}\"");
            var t = o.Transform;
            for (int i = 1; i < parts.Length; i++)
                t = UpgradePageBuilders.FindDeep(t, parts[i]) ?? throw e.Error(field, $"object \"{parts[0]}\" has no part \"{parts[i]}\"");
            assign(t);
        });
    }
}

/// <summary>
/// The guidance kinds: "gameTasks" (the task list and its progress sources), "taskPanel" (the HUD's task card, the
/// reward card and the reward shower), "tutorialDrawer" (the guidance line, ring and pointer) and "tutorial" (the
/// manager and its steps).
/// </summary>
internal static class GuidanceBuilders
{
    static readonly Color Ink = Color.FromHex("#5A4636");
    static readonly Color Cream = Color.FromHex("#FFF6E6");
    static readonly Color Accent = Color.FromHex("#F29E6B");

#pragma warning disable CA2255 // kinds register when the game assembly loads
    /// <summary>
    /// The runtime calls this when the module is initialised, so the kinds are known without any
    /// other code mentioning this class. A new guidance kind needs its own line here.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        LevelBuilders.Register("gameTasks", BuildTasks);
        LevelBuilders.Register("taskPanel", BuildTaskPanel);
        LevelBuilders.Register("tutorialDrawer", BuildDrawer);
        LevelBuilders.Register("tutorial", BuildTutorial);
    }
#pragma warning restore CA2255

    // ------------------------------------------------------------------ tasks

    static void BuildTasks(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var handler = root.AddComponent<GameTaskHandler>();
        var seen = new HashSet<TaskInfo>();
        foreach (var name in e.Strings("tasks", required: true))
        {
            var t = ctx.Asset<TaskInfo>(name) ?? throw e.Error("tasks", $"no task named \"{name}\"");
            // The handler compares its saved count of completed tasks with the length of this
            // list. A task listed twice would be done, and counted, once, so the count would stop
            // at 1 of 2 and the handler would go on believing that tasks were left.
            if (!seen.Add(t)) throw e.Error("tasks", $"task \"{name}\" is listed twice");
            // List order is play order: the handler picks the first task here that is not done.
            handler.autoGameTasks.Add(t);
        }
        foreach (var s in e.Entries("sources"))
        {
            var taskName = s.String("task");
            // The task is looked up by name among the assets and not checked against the list
            // above, so a source can also feed a task that is not one of the automatic ones.
            var task = ctx.Asset<TaskInfo>(taskName) ?? throw s.Error("task", $"no task named \"{taskName}\"");
            var on = s.String("on");
            TaskProgressRelay relay;
            switch (on)
            {
                case "upgraded":
                    relay = root.AddComponent<TaskRelay_Upgraded>();
                    break;
                case "factoryProducts":
                    var r = root.AddComponent<TaskRelay_FactoryProducts>();
                    // The relay is created now, but its factory arrives through the callback. The
                    // other sources with a reference work the same way.
                    s.Ref<Factory>("factory", f => r.factory = f);
                    relay = r;
                    break;
                case "rackLandings":
                case "rackSales":
                    // Both rack sources use one relay class, and the sales flag tells it which of
                    // the two to report.
                    var rack = root.AddComponent<TaskRelay_Rack>();
                    rack.sales = on == "rackSales";
                    s.Ref<SellPlace>("rack", p => rack.rack = p);
                    relay = rack;
                    break;
                case "unlocked":
                    var opened = root.AddComponent<TaskRelay_Unlocked>();
                    s.Ref<IUnlockGate>("gate", g => opened.gate = g);
                    relay = opened;
                    break;
                case "customersPaid":
                    var paid = root.AddComponent<TaskRelay_CustomersPaid>();
                    s.Ref<CustomerSpawner>("spawner", c => paid.spawner = c);
                    relay = paid;
                    break;
                default:
                    // Names not built in are looked up in TaskSources, matching case exactly.
                    // Whatever adds a source must do so before the level is built, or its entries
                    // end in this error. The built-in names are tried first, so an added source
                    // cannot replace one of them.
                    if (!TaskSources.TryGetValue(on, out var make)) throw s.Error("on", $"unknown task source \"{on}\"");
                    relay = make(s, root);
                    break;
            }
            // Set for built-in and added sources alike, so a function in TaskSources can leave
            // both the task and the counting flag to this code; a counting value it set itself
            // would be overwritten.
            relay.task = task;
            // An unlock is one-shot unless the content says otherwise.
            relay.counting = s.Bool("counting", on != "unlocked");
        }
    }

    /// <summary>More task sources by name: the shop and the unlockers add theirs.</summary>
    public static readonly Dictionary<string, Func<LevelEntry, SceneObject, TaskProgressRelay>> TaskSources = new(StringComparer.Ordinal);

    static void BuildTaskPanel(LevelEntry e, BuildContext ctx)
    {
        var root = UiKit.Canvas(ctx, e.Id, e.Int("sortOrder", 6, 0, 1000));
        // The root comes from UiKit.Canvas and not from CreateFor, so it is entered under the
        // entry's id here.
        ctx.Register(e.Id, root);
        var panel = root.AddComponent<GameTaskUIHandler>();
        var rewarder = root.AddComponent<TaskRewarder>();
        var player = e.Asset<PlayerProvider>("playerProvider");
        rewarder.playerProvider = player;
        rewarder.cash = e.Asset<InventoryItem_Cash>("cash");
        // One callback gives the same handler to the panel and to the rewarder, so both follow the
        // same task list.
        e.Ref<GameTaskHandler>("tasks", h => { panel.gameTaskHandler = h; rewarder.gameTaskHandler = h; });
        var hudId = e.String("hud", null);
        panel.handTemplate = GuidanceUi.HandTemplate(ctx);
        panel.rewardKey = e.Enum("rewardKey", (Key?)Key.Enter);

        // The task card, left under the top bar; it slides in from the left.
        var place = new SlidePlace { Open = 30f, Hidden = -700f };
        // The card starts at the hidden position, x = -700; with its width of 560 it ends 140
        // units left of the edge. Nothing shows until the open clip moves it.
        var card = UiKit.Rect(ctx, "TaskCard", root.Transform, UIAnchor.TopLeft, new Vector2(-700, -180), new Vector2(560, 170));
        UiKit.Image(card, new Color(1f, 0.97f, 0.9f, 0.92f), Sprites.Get("rounded"));
        var iconBack = UiKit.Rect(ctx, "IconBack", card.Transform, UIAnchor.Left, new Vector2(18, 10), new Vector2(110, 110));
        UiKit.Image(iconBack, Color.FromHex("#F6E3C9"), Sprites.Get("circle"));
        var icon = UiKit.Rect(ctx, "Icon", iconBack.Transform, UIAnchor.Center, default, new Vector2(84, 84));
        panel.stepIconImage = UiKit.Image(icon, Color.White);
        panel.stepIconImage.PreserveAspect = true;
        // The text keeps inside the card (a long task wraps or shrinks rather than running past its edge).
        panel.taskInfoTxt = UiKit.Text(ctx, "Text", card.Transform, "", 48f, Ink, UIAnchor.TopLeft, new Vector2(140, -14), new Vector2(404, 100), TextAnchor.MiddleLeft);
        panel.taskInfoTxt.WordWrap = true;
        panel.taskInfoTxt.BestFit = true;
        var barBack = UiKit.Rect(ctx, "BarBack", card.Transform, UIAnchor.BottomLeft, new Vector2(140, 22), new Vector2(270, 40));
        UiKit.Image(barBack, Color.FromHex("#E9CFAF"), Sprites.Get("rounded"));
        var bar = UiKit.Rect(ctx, "Bar", barBack.Transform, UIAnchor.Stretch, default, default);
        panel.actionDoneRatioBar = UiKit.Image(bar, Accent, Sprites.Get("rounded"));
        // The fill is horizontal and starts at 0, since the panel expresses progress as FillAmount
        // between 0 and 1 and leaves the bar's size alone.
        panel.actionDoneRatioBar.FillMethod = FillMethod.Horizontal;
        panel.actionDoneRatioBar.FillAmount = 0f;
        // "done / total" inside the card's right edge, room for two digits each ("0 / 60").
        panel.doneActionsCountTxt = UiKit.Text(ctx, "Done", card.Transform, "0", 44f, Ink, UIAnchor.BottomLeft, new Vector2(420, 14), new Vector2(60, 56), TextAnchor.MiddleRight);
        UiKit.Text(ctx, "Slash", card.Transform, "/", 44f, Ink, UIAnchor.BottomLeft, new Vector2(480, 14), new Vector2(24, 56));
        panel.allActionsCountTxt = UiKit.Text(ctx, "Total", card.Transform, "0", 44f, Ink, UIAnchor.BottomLeft, new Vector2(504, 14), new Vector2(54, 56), TextAnchor.MiddleLeft);
        var cardRect = card.GetComponent<UIRect>();
        var info = root.AddComponent<ClipPlayer>();
        // The clips must carry the panel's own constants as names, because the panel plays them by
        // name. Both hold the same place object, so a later change to it reaches them.
        info.Add(Slide(GameTaskUIHandler.OpenClip, cardRect, place, opening: true));
        info.Add(Slide(GameTaskUIHandler.CloseClip, cardRect, place, opening: false));
        panel.infoAnimation = info;

        // The reward card at the same place, with its button.
        var reward = UiKit.Rect(ctx, "RewardCard", root.Transform, UIAnchor.TopLeft, new Vector2(30, -180), new Vector2(520, 190));
        UiKit.Image(reward, Color.FromHex("#6DBE6A"), Sprites.Get("rounded"), blocks: true);
        // A click calls the same method as the reward key, so both take the reward in the same
        // way.
        UiKit.Button(reward, panel.OnRewared);
        UiKit.Text(ctx, "Title", reward.Transform, e.String("rewardTitle", "Task done! Collect"), 44f, Cream, UIAnchor.Top, new Vector2(0, -14), new Vector2(500, 70)).Outline = true;
        var coin = UiKit.Rect(ctx, "Coin", reward.Transform, UIAnchor.Bottom, new Vector2(-80, 18), new Vector2(90, 90));
        UiKit.Image(coin, Color.White, Sprites.Get("banknote"));
        panel.rewardAmountTxt = UiKit.Text(ctx, "Amount", reward.Transform, "", 64f, Cream, UIAnchor.Bottom, new Vector2(50, 18), new Vector2(200, 90), TextAnchor.MiddleLeft);
        panel.rewardAmountTxt.Outline = true;
        var handPos = UiKit.Rect(ctx, "HandPos", reward.Transform, UIAnchor.BottomRight, new Vector2(-40, 30), new Vector2(10, 10));
        panel.tutorialHandPos = handPos.Transform;
        panel.rewardObject = reward;
        var bounce = reward.AddComponent<ClipPlayer>();
        var rewardRect = reward.GetComponent<UIRect>();
        // The scale follows half a sine wave: 1 at the start, 1.12 at the middle and 1 again at
        // the end. Finishing at its starting size lets the repeated bounce begin without a jump.
        bounce.Add(new AnimClip(GameTaskUIHandler.BounceClip, 0.5f).AddTrack(AnimTrack.Custom((o, t) =>
            o.Transform.LocalScale = new Vector3(1f + 0.12f * MathF.Sin(t * MathF.PI)), normalized: true)));
        panel.rewardAnimation = bounce;
        // Hidden last, after the parts are in place; the panel switches it on when a reward is
        // offered.
        reward.SetActive(false);

        // The shower flies across the whole screen, above the card.
        var flights = UiKit.Rect(ctx, "RewardFlights", root.Transform, UIAnchor.Stretch, default, default);
        rewarder.flightRoot = flights.GetComponent<UIRect>();
        rewarder.rewardPieceTemplate = PieceTemplate(ctx);
        rewarder.splashData = Leg(ctx, root, e, "leg1", "FP2_RewardLeg1");
        rewarder.splashDataPart2 = Leg(ctx, root, e, "leg2", "FP2_RewardLeg2");
        rewarder.firstPartSplashRandomRange = new RandomInRanges { ranges = e.Value("burstRange", new[] { new Vector2(1.2f, 2.4f) }) };
        // The test is written as a negation so that NaN fails too, since its comparisons are
        // false. (1.2, 2.4) passes, (3, 1) fails because its maximum is below its minimum, and (0,
        // 0) is allowed.
        foreach (var r in rewarder.firstPartSplashRandomRange.ranges)
            if (!(r.X >= 0f && r.Y >= r.X && r.Y <= 20f)) throw e.Error("burstRange", "each range is (min, max) within 0..20");
        // The HUD is optional. Without it the cards stay on this canvas and the rewarder gets no
        // fallback target here. With it, the lookup waits because the HUD may be built after this
        // entry.
        if (hudId != null)
            ctx.Later(() =>
            {
                var hud = ctx.Object(hudId) ?? throw e.Error("hud", $"no object with id \"{hudId}\"");
                // Until the HUD's cash counter says otherwise, the pieces land on the left of the top bar.
                var bar = UpgradePageBuilders.FindDeep(hud.Transform, "TopBar");
                // The top bar is required once a HUD is named, because the landing spot hangs from
                // it; the task slot further down is not.
                if (bar == null) throw e.Error("hud", $"object \"{hudId}\" has no top bar");
                var spot = UiKit.Rect(ctx, "RewardLanding", bar, UIAnchor.Left, new Vector2(60, 0), new Vector2(10, 10));
                rewarder.fallbackTarget = spot.Transform;
                // The task card and the reward card sit in the HUD's task slot when it has one.
                var slot = UpgradePageBuilders.FindDeep(hud.Transform, "TaskSlot");
                // Without a slot the cards keep their places on this canvas, and the info card
                // goes on sliding between -700 and 30.
                if (slot == null) return;
                foreach (var c in new[] { card, reward })
                {
                    c.Transform.SetParent(slot, false);
                    var rr = c.GetComponent<UIRect>();
                    // The position set next counts from the slot's top left corner, so the anchor
                    // and pivot must be fixed first. The info card goes to its hidden x and the
                    // reward card, which does not slide, straight to 0.
                    rr.SetAnchor(UIAnchor.TopLeft, setPivot: true);
                    rr.AnchoredPosition = new Vector2(c == card ? place.Hidden : 0f, 0f);
                }
                // The slot supplies the margin now, so the card opens at x = 0 instead of 30. The
                // clips built earlier pick this up because they read the shared object as they
                // play.
                place.Open = 0f;
            });
    }

    /// <summary>
    /// A class and not a struct on purpose of sharing: the two clips and the late HUD step must see
    /// the same instance, and a copy would leave the clips with the old open position.
    /// </summary>
    sealed class SlidePlace { public float Open, Hidden; }

    /// <summary>
    /// Makes one direction of the card's slide, with the ends read at play time. The movement slows
    /// towards its end: halfway through, e is 1 - 0.5 * 0.5 = 0.75, so opening from -700 to 30 has
    /// already reached -152.5. Y is written back as found, so the clip works both on the canvas and
    /// in the HUD slot.
    /// </summary>
    static AnimClip Slide(string name, UIRect rect, SlidePlace place, bool opening) =>
        new AnimClip(name, 0.35f).AddTrack(AnimTrack.Custom((o, t) =>
        {
            float fromX = opening ? place.Hidden : place.Open, toX = opening ? place.Open : place.Hidden;
            float e = 1f - (1f - t) * (1f - t);
            rect.AnchoredPosition = new Vector2(fromX + (toX - fromX) * e, rect.AnchoredPosition.Y);
        }, normalized: true));

    /// <summary>
    /// Makes a new template at each call, unlike the hand and arrow, which are kept per build. The
    /// piece receives its own rect and that of its picture, a child of the same size.
    /// </summary>
    static TaskRewardSplashObject PieceTemplate(BuildContext ctx)
    {
        var t = World.CreateTemplate("TaskRewardPiece");
        var rect = t.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(72, 72);
        var img = UiKit.Rect(ctx, "Image", t.Transform, UIAnchor.Center, default, new Vector2(72, 72));
        var p = t.AddComponent<TaskRewardSplashObject>();
        p.initialPoolSize = 17;
        p.myRectransform = rect;
        p.imageRectransform = img.GetComponent<UIRect>();
        p.myImage = UiKit.Image(img, Color.White, Sprites.Get("banknote"));
        return p;
    }

    /// <summary>
    /// Makes the settings for one part of the reward pieces' flight. The entry's field may name a
    /// preset, otherwise the fallback name is used, and a name without an asset is an error either
    /// way.
    /// </summary>
    static SplashData2D Leg(BuildContext ctx, SceneObject root, LevelEntry e, string field, string fallback)
    {
        var name = e.String(field, fallback);
        var preset = ctx.Asset<FlightPreset>(name) ?? throw e.Error(field, $"no flight preset named \"{name}\"");
        var o = new SceneObject(name, root.Transform);
        var d = o.AddComponent<SplashData2D>();
        preset.ApplyTo(d);
        // Set after ApplyTo, so the banknote stands whatever the preset has put there.
        d.splashSprite = Sprites.Get("banknote");
        return d;
    }

    // ------------------------------------------------------------------ the guidance line

    static void BuildDrawer(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var drawer = root.AddComponent<TutorialDrawer>();
        float cornerOffset = e.Float("cornerOffset", 0.3f, 0f, 5f);
        // Content gives a whole number from 0 to 64; it is held as a float because Line passes it
        // on as one.
        float resolution = e.Int("curveResolution", 6, 0, 64);
        float smoothing = e.Float("smothingDistance", 0.8f, 0f, 10f);
        float width = e.Float("width", 0.35f, 0.01f, 5f);
        var scroll = e.Vec2("scroll", new Vector2(-1.5f, 0f));
        var color = e.Color("color", Color.FromHex("#FF8C42"));
        var extraColor = e.Color("extraColor", Color.FromHex("#FFE08A"));
        var ringColor = e.Color("ringColor", Color.FromHex("#FF8C42"));
        var pointerColor = e.Color("pointerColor", Color.FromHex("#F29E6B"));
        drawer.arrowLine = Line(root, "Line", width, scroll, color, cornerOffset, resolution, smoothing);
        // The second line differs from the first in name and colour alone. Having its own object
        // lets the line to an unlock area be drawn independently of the tutorial's.
        drawer.extraArrowLine = Line(root, "ExtraLine", width, scroll, extraColor, cornerOffset, resolution, smoothing);

        var area = new SceneObject("Area", root.Transform);
        var ring = area.AddComponent<SpriteRenderer>();
        ring.Sprite = Sprites.Get("ring");
        ring.Color = ringColor;
        // The ring keeps the orientation of its own object instead of turning towards the camera.
        ring.FaceCamera = false;
        ring.UseSize = true;
        ring.Size = new Vector2(2.6f, 2.6f);
        drawer.areaObject = ring;

        var pointer = new SceneObject("Pointer", root.Transform);
        var model = new SceneObject("Model", pointer.Transform);
        var cone = model.AddComponent<MeshRenderer>();
        cone.Shape = PrimitiveShape.Cone;
        cone.Size = new Vector3(0.7f, 0.9f, 0.7f);
        cone.Material = new Material(pointerColor) { Shader = "Unlit" };
        cone.CastShadows = false;
        // The cone points up; the pointer points down at the target.
        cone.Transform.LocalRotation = Quat.Euler(new Vector3(180f, 0f, 0f));
        // The drawer holds the outer object and the bounce is given the inner model, so the half
        // turn that points the cone down stays out of the transform the drawer works with.
        var bob = pointer.AddComponent<PointerBounce>();
        bob.model = model.Transform;
        bob.drawer = drawer;
        drawer.arrowPointerObject = pointer.Transform;
        // Comes after the lines, ring and pointer are assigned, so that the call finds them when
        // it puts the drawer in its state without a tutorial.
        drawer.OnTutorial(false);
    }

    static TutorialArrow Line(SceneObject root, string name, float width, Vector2 scroll, Color color, float corner, float resolution, float smoothing)
    {
        var o = new SceneObject(name, root.Transform);
        var lr = o.AddComponent<LineRenderer>();
        lr.Width = width;
        lr.Color = color;
        // The line's points are taken as world positions, so the place of the drawer's root does
        // not shift them.
        lr.UseWorldSpace = true;
        lr.Material = new Material(Color.White) { Shader = "Unlit", Texture = "arrows" };
        var tiling = o.AddComponent<MaterialTiling>();
        tiling.Speed = scroll;
        // The tiling component needs the line it scrolls, and the arrow below needs the same one,
        // so all three sit on one object.
        tiling.Line = lr;
        var arrow = o.AddComponent<TutorialArrow>();
        arrow.lineRenderer = lr;
        arrow.pathCalculator = new SmoothedPathCalculator { cornerOffset = corner, curveResolution = resolution, smothingDistance = smoothing };
        return arrow;
    }

    // ------------------------------------------------------------------ the tutorial

    /// <summary>Step classes by their short name in content, each with the builder of its own fields.</summary>
    public static readonly Dictionary<string, Func<LevelEntry, SceneObject, BuildContext, TutorialBase>> StepKinds = new(StringComparer.Ordinal)
    {
        ["LoadFirstMaterial"] = (s, o, ctx) =>
        {
            var step = o.AddComponent<TutorialStep_LoadFirstMaterial>();
            // The place may be left out, and the field then stays unset. This is also the one step
            // class that BuildTutorial lets go without targets.
            s.Ref<RawMaterialsPlace>("materialPlace", p => step.materialPlace = p, optional: true);
            step.materialItem = s.Asset<ScriptableInventoryItem>("materialItem");
            step.neededCount = s.Int("count", 4, 1, 1000);
            return step;
        },
        ["UnloadMaterialToFactory"] = (s, o, ctx) => o.AddComponent<TutorialStep_UnloadMaterialToFactory>(),
        ["LoadFirstProduct"] = (s, o, ctx) =>
        {
            var step = o.AddComponent<TutorialStep_LoadFirstProduct>();
            step.firstProduct = s.Asset<ScriptableInventoryItem>("firstProduct");
            step.neededCount = s.Int("count", 2, 1, 1000);
            return step;
        },
        ["UnloadProductToSellPlace"] = (s, o, ctx) =>
        {
            var step = o.AddComponent<TutorialStep_UnloadProductToSellPlace>();
            step.firstProduct = s.Asset<ScriptableInventoryItem>("firstProduct");
            return step;
        },
        ["Cashier"] = (s, o, ctx) =>
        {
            var step = o.AddComponent<TutorialStep_Cashier>();
            step.firstProduct = s.Asset<ScriptableInventoryItem>("firstProduct");
            s.Ref<CustomerSpawner>("customerSpawner", c => step.customerSpawner = c);
            return step;
        },
        ["CleanDressingRooms"] = (s, o, ctx) =>
        {
            var step = o.AddComponent<TutorialStep_CleanDressingRooms>();
            s.Ref<DressingRoomHandler>("dressingRoom", d => step.dressingRoom = d);
            s.Ref<DressingRoomHandler>("dressingRoom1", d => step.dressingRoom1 = d);
            var bin = s.String("bin", null);
            // The bin may be a part of another object, written as a path, so it goes through
            // Target and not through Ref. Without the field binTarget stays unset.
            if (bin != null) GuidanceUi.Target(ctx, s, "bin", bin, t => step.binTarget = t);
            return step;
        },
        ["RecycleTheGarbage"] = (s, o, ctx) =>
        {
            var step = o.AddComponent<TutorialStep_RecycleTheGarbage>();
            step.garbage = s.Asset<ScriptableInventoryItem>("garbage");
            var others = s.Strings("otherGarbage");
            // ToArray runs the lookups at once, so an unknown name stops the build here and not
            // when the step first uses the list.
            step.otherGarbage = others.Select(n => ctx.Asset<ScriptableInventoryItem>(n) ?? throw s.Error("otherGarbage", $"no item named \"{n}\"")).ToArray();
            return step;
        },
        ["UpgradePlayerCapacity"] = (s, o, ctx) =>
        {
            var step = o.AddComponent<TutorialStep_UpgradePlayerCapacity>();
            step.playerCpacityUpgrade = s.Asset<UpgradeItemData_PlayerCapacity>("upgrade");
            step.handTemplate = GuidanceUi.HandTemplate(ctx);
            step.arrowTemplate = GuidanceUi.ArrowTemplate(ctx);
            s.Ref<SceneObject>("upgradeButton", b =>
            {
                step.upgradePageButton = b;
                // The cover is made inside the callback because it needs the button's parent and
                // its place among the siblings, which are known only once the button exists.
                step.tutorialDarkBG = DarkBackground(ctx, b);
            });
            return step;
        },
    };

    /// <summary>A dark cover over the HUD, drawn just below the upgrade button so the button stays bright.</summary>
    static SceneObject DarkBackground(BuildContext ctx, SceneObject button)
    {
        var bar = button.Transform.Parent;
        var bg = UiKit.Rect(ctx, "TutorialDarkBG", bar, UIAnchor.Center, default, new Vector2(6000, 6000));
        UiKit.Image(bg, new Color(0f, 0f, 0f, 0.55f), blocks: true);
        // Taking the button's index puts the cover directly before it. With the button at 2 and
        // the new cover last at 5, the cover moves to 2 and the button to 3, so the button is
        // drawn after it. Siblings with a lower index lie under the cover.
        bg.Transform.SetSiblingIndex(button.Transform.GetSiblingIndex());
        // Starts hidden, since an active cover would darken the HUD and take its clicks from the
        // beginning of the level.
        bg.SetActive(false);
        return bg;
    }

    static void BuildTutorial(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var manager = root.AddComponent<TutorialManager>();
        manager.tutorialPrefsKey = e.String("prefsKey", "TutorialMain");
        // A key left out falls back to "TutorialMain", so this catches a key that was written but
        // is blank.
        if (string.IsNullOrWhiteSpace(manager.tutorialPrefsKey)) throw e.Error("prefsKey", "needs a key");
        manager.disable = e.Bool("disable", false);
        e.Ref<TutorialDrawer>("drawer", d => manager.tutorialDrawer = d);
        var player = e.Asset<PlayerProvider>("playerProvider");
        var cash = e.Asset<InventoryItem_Cash>("cash");
        var analytics = e.Asset<DataAsset>("analyticsEvent", optional: true);
        var playerId = e.String("player");
        var helpers = new HashSet<TutorialHelper>();
        int i = 0;
        foreach (var s in e.Entries("steps", required: true))
        {
            var cls = s.String("class");
            // The step class is matched with exact case, and the error lists the known names. A
            // new class needs an entry in StepKinds and, if it uses the player or the cash, a case
            // in SetCommon.
            if (!StepKinds.TryGetValue(cls, out var make)) throw s.Error("class", $"unknown step class \"{cls}\" (known: {string.Join(", ", StepKinds.Keys)})");
            var o = new SceneObject($"Step{++i}_{cls}", root.Transform);
            var step = make(s, o, ctx);
            step.myHelper = s.Asset<TutorialHelper>("helper");
            // Helpers are assets found by name, so two steps naming the same one would hold the
            // same object. Add returns false for the second and the build stops.
            if (!helpers.Add(step.myHelper)) throw s.Error("helper", "every step needs its own helper");
            step.analyticsEvent = analytics;
            step.term = s.String("term", null);
            // Targets must be given for every step class except LoadFirstMaterial; when that one
            // has none, its array is empty and not null.
            var targets = s.Strings("targets", required: step is not TutorialStep_LoadFirstMaterial);
            step.targestTr = new Transform[targets.Count];
            for (int k = 0; k < targets.Count; k++)
            {
                // The callback runs after the loop has ended, when k equals the number of targets.
                // Without this copy, three targets would all be written to index 3, past the end
                // of the array.
                int index = k;
                GuidanceUi.Target(ctx, s, "targets", targets[k], t => step.targestTr[index] = t);
            }
            // Follows make, so the shared player and cash are set over anything the step's own
            // builder put there. The step then joins the manager in content order.
            SetCommon(step, player, cash);
            manager.tutorialSteps.Add(step);
        }
        // The line to an affordable unlock area, driven by the areas' callbacks.
        var extra = root.AddComponent<ExtraTutorialHelper_Unlockers>();
        // The same player and cash as the steps use. Its followChain is left at true, so besides
        // answering the callbacks it looks for the level's cash areas by itself.
        extra.playerProvider = player;
        extra.cash = cash;
        extra.analyticsEvent = e.Asset<DataAsset>("extraAnalyticsEvent", optional: true);
        ctx.Later(() =>
        {
            // The player is looked up once, when the objects exist, and its transform becomes the
            // origin of all the steps. The id is required, and an unknown one is an error.
            var p = ctx.Object(playerId) ?? throw e.Error("player", $"no object with id \"{playerId}\"");
            foreach (var st in manager.tutorialSteps) st.originTr = p.Transform;
        });
    }

    static void SetCommon(TutorialBase step, PlayerProvider player, InventoryItem_Cash cash)
    {
        // The fields are declared on the step classes, so they are assigned type by type. A class
        // without a case here gets neither player nor cash and no error is raised. Of these, the
        // cashier and capacity steps also receive the cash item.
        switch (step)
        {
            case TutorialStep_LoadFirstMaterial a: a.playerProvider = player; break;
            case TutorialStep_UnloadMaterialToFactory b: b.playerProvider = player; break;
            case TutorialStep_LoadFirstProduct c: c.playerProvider = player; break;
            case TutorialStep_UnloadProductToSellPlace d: d.playerProvider = player; break;
            case TutorialStep_Cashier f: f.playerProvider = player; f.cash = cash; break;
            case TutorialStep_RecycleTheGarbage g: g.playerProvider = player; break;
            case TutorialStep_CleanDressingRooms c6: c6.playerProvider = player; break;
            case TutorialStep_UpgradePlayerCapacity h: h.playerProvider = player; h.cash = cash; break;
        }
    }
}
