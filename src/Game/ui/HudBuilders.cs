/*
 * Builds the heads-up display from level entries. Builder functions are registered under kind
 * names when the module loads; a builder makes the entry's object, reads its settings and adds the
 * components. BuildHud then fills the boxes that a gameplay panel offers through HudSlots, inside
 * a reference callback. Templates come from HudTemplates, whose static caches are shared by all
 * builders, so a pool size written on a template holds for each later user of it. In play,
 * LevelUpSplash listens to LevelNumber and sends a star through the SplashHandler that the flight
 * canvas carries, and the level display updates when the star lands.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Plat;

namespace Game.UI;

/// <summary>
/// Where the HUD's pieces go on the gameplay panel: the top bar's counter, load and level boxes, and two free slots
/// for other subsystems (the upgrade button beside the gear and the task panel under the bar). Reach it from a
/// builder with <c>e.Ref&lt;HudSlots&gt;("panel", s =&gt; ...)</c> on the gameplay panel's id.
/// </summary>
public sealed class HudSlots : Component
{
    /// <summary>
    /// BuildHud fills counters, capacity and level. The last two need their final size before its
    /// panel callback runs, because icon and text sizes are worked out from them once.
    /// </summary>
    public Transform safeArea, topBar, counters, capacity, level, upgradeSlot, taskSlot, gear, gearMenu;
}

/// <summary>The HUD's templates, made once and kept outside every scene.</summary>
public static class HudTemplates
{
    /// <summary>
    /// These statics outlive the objects they point to, so the accessors test IsAlive rather than
    /// null: a template that has been destroyed is built anew. On first use the field is still
    /// null, and IsAlive has to answer false for that too.
    /// </summary>
    static CollectedAnimObject collected;
    static MaxSign maxSign;
    static SplashObject2D splash2D;
    static LevelSplashObject levelSplash;
    static ObjectNotifPopUp popUp;
    static ObjectNotifContent_SingleIcon notifIcon;
    static ResourceItemDisplayer resourceRow;
    static NotifOverHead overHead;
    /// <summary>
    /// Keyed by exact size: 280 x 110 and 280 x 111 are two templates, each with its own pool size.
    /// </summary>
    static readonly Dictionary<Vector2, InventoryUIItemDisplayer> counters = new();

    /// <summary>
    /// The last arm of the conditional is an assignment, so a new template is stored and returned
    /// in one step. The accessors below work the same way.
    /// </summary>
    public static CollectedAnimObject CollectedNumber => collected.IsAlive() ? collected : collected = CollectedAnimObject.BuildTemplate();
    public static MaxSign MaxSign => maxSign.IsAlive() ? maxSign : maxSign = MaxSign.BuildTemplate();
    public static ObjectNotifPopUp PopUp => popUp.IsAlive() ? popUp : popUp = ObjectNotifPopUp.BuildTemplate();
    public static ObjectNotifContent_SingleIcon NotifIcon => notifIcon.IsAlive() ? notifIcon : notifIcon = ObjectNotifContent_SingleIcon.BuildTemplate();
    public static ResourceItemDisplayer ResourceRow => resourceRow.IsAlive() ? resourceRow : resourceRow = ResourceItemDisplayer.BuildTemplate();
    public static NotifOverHead OverHead => overHead.IsAlive() ? overHead : overHead = NotifOverHead.BuildTemplate();

    public static InventoryUIItemDisplayer Counter(Vector2 size)
    {
        // A dead entry is found but fails the second test and falls through. The indexer below
        // then overwrites it, where Add would throw on the existing key.
        if (counters.TryGetValue(size, out var c) && c.IsAlive()) return c;
        return counters[size] = InventoryUIItemDisplayer.BuildTemplate(size);
    }

    /// <summary>A picture flying across the canvas (cash into the counter, reward pieces).</summary>
    public static SplashObject2D Splash2D
    {
        get
        {
            if (splash2D.IsAlive()) return splash2D;
            var t = World.CreateTemplate("Splash2D");
            splash2D = t.AddComponent<SplashObject2D>();
            // A starting value: BuildFlightCanvas replaces it with the entry's pool2D.
            splash2D.initialPoolSize = 20;
            splash2D.myRectransform = t.AddComponent<UIRect>();
            splash2D.myRectransform.SizeDelta = new Vector2(64, 64);
            var img = HudParts.Rect("Image", t.Transform, UIAnchor.Center, Vector2.Zero, new Vector2(64, 64));
            splash2D.imageRectransform = img.GetComponent<UIRect>();
            splash2D.myImage = HudParts.Image(img, Color.White, Sprites.Get("banknote"));
            splash2D.myImage.PreserveAspect = true;
            return splash2D;
        }
    }

    /// <summary>The star with the new level number that flies to the level display.</summary>
    public static LevelSplashObject LevelSplash
    {
        get
        {
            if (levelSplash.IsAlive()) return levelSplash;
            var t = World.CreateTemplate("LevelSplash");
            levelSplash = t.AddComponent<LevelSplashObject>();
            // BuildHud hands this template on without changing the size, so one star is what the
            // pool starts with.
            levelSplash.initialPoolSize = 1;
            levelSplash.myRectransform = t.AddComponent<UIRect>();
            levelSplash.myRectransform.SizeDelta = new Vector2(150, 150);
            var img = HudParts.Rect("Image", t.Transform, UIAnchor.Center, Vector2.Zero, new Vector2(150, 150));
            levelSplash.imageRectransform = img.GetComponent<UIRect>();
            levelSplash.myImage = HudParts.Image(img, Color.FromHex("#FFC93C"), Sprites.Get("star"));
            levelSplash.myImage.PreserveAspect = true;
            // The number is a child of the star picture and stretched over it with no margin, so
            // it moves and scales with the star.
            var text = HudParts.Rect("Level", img.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
            levelSplash.lvlText = HudParts.Label(text, "1", 56f, Color.White);
            return levelSplash;
        }
    }
}

/// <summary>
/// Kinds of the HUD: "flightCanvas" (the canvas of flights across the screen and of pop-ups over world objects),
/// "hud" (the counters, load, level and "MAX" sign, filled into the gameplay panel) and "debugOverlay" (frame rate
/// and saved cash, hidden until F4). The gameplay panel's own layout (safe area, top bar, gear menu, slots) is
/// made by <see cref="HudLayout"/>.
/// </summary>
public static class HudBuilders
{
    static readonly Color Ink = Color.FromHex("#5A4636");
    static readonly Color Cream = Color.FromHex("#FFF6E6");

#pragma warning disable CA2255 // the kinds register themselves with the builder registry when the game loads
    /// <summary>
    /// The runtime calls this once, before other code of the module first runs; nothing calls it by
    /// name. The attribute requires a static, non-generic method without parameters or result that
    /// is at least internal.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        LevelBuilders.Register("flightCanvas", BuildFlightCanvas);
        LevelBuilders.Register("hud", BuildHud);
        LevelBuilders.Register("debugOverlay", BuildDebugOverlay);
        // The panel kinds differ in their type argument alone, so another empty panel needs just
        // one more line like this.
        LevelBuilders.Register("shoppingPanel", (e, ctx) => BuildEmptyPanel<ShoppingPanel>(e, ctx));
        LevelBuilders.Register("upgradePanel", (e, ctx) => BuildEmptyPanel<UpgradePanel>(e, ctx));
    }
#pragma warning restore CA2255

    static void BuildFlightCanvas(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        canvas.ReferenceSize = e.Vec2("referenceSize", new Vector2(1920, 1080));
        // Written as a negated "at least" test so that NaN is refused too: each comparison with
        // NaN is false, and the negation turns that into an error. The test "X < 100 or Y < 100"
        // would let NaN through.
        if (!(canvas.ReferenceSize.X >= 100f && canvas.ReferenceSize.Y >= 100f)) throw e.Error("referenceSize", "both sides must be at least 100");
        // Default 8, allowed -100 to 1000. The defaults of the other canvases here are 15 for the
        // empty panels and 40 for the debug overlay, so changing one can change what covers what.
        canvas.SortOrder = e.Int("sortOrder", 8, -100, 1000);
        int pool2D = e.Int("pool2D", 20, 1, 500);
        int pool3D = e.Int("pool3D", 30, 1, 500);
        int popUps = e.Int("popUpPool", 4, 1, 100);

        // Pop-ups lie under the flights, so an icon flying to the HUD passes over them.
        var notices = HudParts.Rect("Notices", root.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        var notif = notices.AddComponent<ObjectNotifHandler>();
        notif.popUpTemplate = HudTemplates.PopUp;
        // This writes to the shared template, so with two flight canvases the one built last
        // decides the size.
        notif.popUpTemplate.initialPoolSize = popUps;

        // Has to be created after Notices: the later sibling is drawn on top, and the layering
        // described above rests on that.
        var main = HudParts.Rect("Flights", root.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        var handler = main.AddComponent<SplashHandler>();
        handler.canvas = canvas;
        handler.mainRect = main.GetComponent<UIRect>();
        handler.splashObject2DTemplate = HudTemplates.Splash2D;
        handler.splashObject2DTemplate.initialPoolSize = pool2D;
        // The 3D template is reached through the handler and not through HudTemplates, so the
        // handler must exist first.
        handler.Template3D.initialPoolSize = pool3D;
    }

    /// <summary>
    /// Reads the settings up front, then does the wiring in two reference callbacks that use the
    /// captured values. The panel is required; the player is optional, and without one the HUD
    /// simply gets no "MAX" sign.
    /// </summary>
    static void BuildHud(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var provider = e.Asset<InventoryItemProvider>("itemProvider");
        var inventory = e.Asset<ScriptableInventory>("inventory");
        var shown = Kinds(e, "itemsToDisplay", provider);
        var flown = Kinds(e, "itemsToSendSplash", provider);
        var flight = e.Asset<FlightPreset>("flight", optional: true);
        int counterPool = e.Int("counterPool", 2, 1, 20);
        var counterSize = e.Vec2("counterSize", new Vector2(280, 110));
        // The same NaN-proof form as in BuildFlightCanvas, with inclusive bounds: 100 x 40 passes,
        // 99 x 40 throws.
        if (!(counterSize.X >= 100f && counterSize.Y >= 40f && counterSize.X <= 1000f && counterSize.Y <= 400f))
            throw e.Error("counterSize", "must be 100..1000 wide and 40..400 high");
        float bounceTime = e.Float("bounceTime", 0.25f, 0.05f, 3f);
        float bouncePeak = e.Float("bouncePeak", 0.25f, 0f, 2f);
        // The arc is used both when no curve asset is named and when the asset holds no curve.
        var bounceCurve = e.Asset<MotionCurve>("bounceCurve", optional: true)?.curve ?? ProductionBuilders.Curves.Arc();
        var textColor = e.Color("textColor", Color.White);
        bool levelFlight = e.Bool("levelFlight", true);
        bool levelRing = e.Bool("levelRing", true);
        if (e.Bool("cashPileNumbers", true)) root.AddComponent<CashPileNumbers>();
        if (e.Bool("rackEmptyNotice", true)) root.AddComponent<RackEmptyNotifier>();

        // The flight preset lives on the HUD's own object, with its cameras resolved at the first flight.
        SplashData2D splashData = null;
        // Without a preset splashData stays null, and the counter display below is given that
        // null.
        if (flight != null)
        {
            splashData = root.AddComponent<SplashData2D>();
            flight.ApplyTo(splashData);
        }

        e.Ref<GamePlayPanel>("panel", panel =>
        {
            // A panel without slots stops the build with an error on the "panel" field, rather
            // than leaving a HUD with missing boxes.
            var slots = panel.Owner.GetComponent<HudSlots>() ?? throw e.Error("panel", "the gameplay panel has no HUD slots");

            var displayer = slots.counters.Owner.AddComponent<InventoryUIDisplayer>();
            displayer.itemsToDiplay = shown;
            displayer.itemToSendSplash = flown;
            displayer.inventoryItemProvider = provider;
            displayer.scriptableInventory = inventory;
            displayer.splashData = splashData;
            displayer.uiItemTemplate = HudTemplates.Counter(counterSize);
            displayer.uiItemTemplate.initialPoolSize = counterPool;

            // The bouncer is an argument, so it is added to the box before the display that uses
            // it.
            BuildCapacity(slots.capacity, textColor, Bouncer(slots.capacity.Owner, bounceTime, bouncePeak, bounceCurve));
            var level = BuildLevel(slots.level, textColor, Bouncer(slots.level.Owner, bounceTime, bouncePeak, bounceCurve));
            if (levelRing)
            {
                // The ring goes under the build context's root, while its binder sits on the HUD's
                // own object and is told which panel it belongs to.
                LevelRingBinder.BuildRing(ctx.Root);
                root.AddComponent<LevelRingBinder>().panel = panel;
            }
            if (levelFlight)
            {
                var up = root.AddComponent<LevelUpSplash>();
                // The star's target is the display built just above. Start has not run yet, so
                // these fields are set before the first level change can reach Fly.
                up.levelDisplayer = level;
                up.template = HudTemplates.LevelSplash;
            }
        });

        e.Ref<CharacterItemStacker>("player", stacker =>
        {
            // A child of the player's transform, so the anchor follows the player without code of
            // its own.
            var anchor = new SceneObject("MaxSignAnchor", stacker.Transform);
            var h = anchor.AddComponent<MaxSignHandler>();
            h.itemStacker = stacker;
            h.maxSignTemplate = HudTemplates.MaxSign;
        }, optional: true);
    }

    /// <summary>
    /// Turns item ids into kinds, keeping their order and dropping repeats: a, b, a gives a, b. An
    /// unknown id throws an error on the given field, and so does any id when the provider is null;
    /// an empty list needs no provider.
    /// </summary>
    static List<ScriptableInventoryItem> Kinds(LevelEntry e, string field, InventoryItemProvider provider)
    {
        var list = new List<ScriptableInventoryItem>();
        foreach (var id in e.Strings(field))
        {
            var kind = provider?.GetItem(id) ?? throw e.Error(field, $"no item kind \"{id}\" in the item provider");
            if (!list.Contains(kind)) list.Add(kind);
        }
        return list;
    }

    static UIDisplayerBouncer Bouncer(SceneObject on, float time, float peak, Curve curve)
    {
        var b = on.AddComponent<UIDisplayerBouncer>();
        b.bounceTime = time;
        b.bounceOffsetPeak = peak;
        // The designer's bounceCurve setting ends up here, in bounceOffsetCurve. The bouncer's own
        // bounceCurve is fixed to linear below, so take care not to swap the two.
        b.bounceOffsetCurve = curve;
        b.bounceCurve = MotionCurves.Linear;
        return b;
    }

    static void BuildCapacity(Transform box, Color textColor, UIDisplayerBouncer bouncer)
    {
        var size = UIRect.SizeOf(box);
        // Sizes follow the box height. For a 300 x 100 box the icon is 66 wide at offset 8, and
        // the text starts at 76 with width 300 - 82 - 14 = 204, which leaves 20 free on the right.
        float h = size.Y;
        HudParts.Image(box.Owner, new Color(0.2f, 0.14f, 0.1f, 0.55f), Sprites.Get("rounded"));
        var d = box.Owner.AddComponent<CapacityDisplayer>();
        d.uIDisplayerBouncer = bouncer;
        // The bouncer gets the box's own rectangle as its bounds; the level box's bouncer is given
        // none.
        bouncer.keepInside = box.Owner.GetComponent<UIRect>();
        d.initialTextColor = textColor;
        var icon = HudParts.Rect("Icon", box, UIAnchor.Left, new Vector2(h * 0.08f, 0), new Vector2(h * 0.66f, h * 0.66f));
        d.icon = HudParts.Image(icon, Color.White, Sprites.Get("hand"));
        d.icon.PreserveAspect = true;
        // Room on the right for the outline: "MAXED" is the widest text it shows.
        var text = HudParts.Rect("Value", box, UIAnchor.Left, new Vector2(h * 0.76f, 0), new Vector2(size.X - h * 0.82f - 14f, h * 0.8f));
        d.amountText = HudParts.Label(text, "0 / 0", h * 0.46f, textColor);
        d.myAnimation = box.Owner.AddComponent<ClipPlayer>();
        // Starts and ends at scale 1, so the loop repeats without a jump. The last key sits at
        // 0.6, the clip's length, and the two must change together.
        var pulse = new Curve(); pulse.AddKey(0f, 1f); pulse.AddKey(0.3f, 1.2f); pulse.AddKey(0.6f, 1f);
        // The track finds its target by the child name "Icon", so renaming that rectangle above
        // means renaming it here. CapacityDisplayer.BounceClip is the name the clip is stored
        // under.
        d.myAnimation.Add(new AnimClip(CapacityDisplayer.BounceClip, 0.6f, loop: true)
            .AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, pulse, "Icon")));
    }

    /// <summary>
    /// Returns the display so that BuildHud can make it the target of the level star. For a 200 x
    /// 100 box the star is 60 wide at offset 6 and so ends at 66; the text is 200 - 72 = 128 wide,
    /// 6 from the right edge, and so begins at 66.
    /// </summary>
    static LevelDisplayer BuildLevel(Transform box, Color textColor, UIDisplayerBouncer bouncer)
    {
        var size = UIRect.SizeOf(box);
        HudParts.Image(box.Owner, Color.FromHex("#F29E6B"), Sprites.Get("rounded"));
        var d = box.Owner.AddComponent<LevelDisplayer>();
        d.uIDisplayerBouncer = bouncer;
        var star = HudParts.Rect("Icon", box, UIAnchor.Left, new Vector2(size.Y * 0.06f, 0), new Vector2(size.Y * 0.6f, size.Y * 0.6f));
        d.icon = HudParts.Image(star, Color.FromHex("#FFE08A"), Sprites.Get("star"));
        d.icon.PreserveAspect = true;
        var text = HudParts.Rect("Value", box, UIAnchor.Right, new Vector2(-size.Y * 0.06f, 0), new Vector2(size.X - size.Y * 0.72f, size.Y * 0.8f));
        d.amountText = HudParts.Label(text, "LV 1", size.Y * 0.52f, textColor);
        return d;
    }

    /// <summary>A full-screen panel with nothing in it yet, hidden until something shows it.</summary>
    static void BuildEmptyPanel<T>(LevelEntry e, BuildContext ctx) where T : GameUIPanel, new()
    {
        var root = ctx.CreateFor(e);
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        canvas.ReferenceSize = new Vector2(1080, 1920);
        canvas.SortOrder = e.Int("sortOrder", 15, -100, 1000);
        var panel = root.AddComponent<T>();
        var content = HudParts.Rect("Content", root.Transform, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        HudParts.Image(content, new Color(0f, 0f, 0f, 0.4f), blocks: true);
        panel.content = content;
        // Just the content is switched off. The root has to stay active, because GameUIPanel.Show
        // returns at once when its owner is not active in the hierarchy.
        content.SetActive(false);
    }

    static void BuildDebugOverlay(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        canvas.ReferenceSize = new Vector2(1080, 1920);
        canvas.SortOrder = e.Int("sortOrder", 40, -100, 1000);
        var key = e.Enum<Key>("toggleKey", Key.F4);
        // The switch sits on the root and not on the content it hides; on the content, it would
        // stop getting updates once hidden and the key could not bring the overlay back.
        var overlay = root.AddComponent<DebugOverlay>();
        overlay.toggleKey = key;
        // The height of 150 holds two rows of 64 with a margin of 8 at top and bottom, which
        // leaves 6 between them.
        var content = HudParts.Rect("Content", root.Transform, UIAnchor.BottomLeft, new Vector2(16, 16), new Vector2(420, 150));
        HudParts.Image(content, new Color(0f, 0f, 0f, 0.6f), Sprites.Get("rounded"));
        var fpsText = HudParts.Rect("FPS", content.Transform, UIAnchor.TopLeft, new Vector2(16, -8), new Vector2(390, 64));
        var fps = content.AddComponent<FPSDisplay>();
        fps.label = HudParts.Label(fpsText, "-- FPS", 52f, Color.FromHex("#9BE58E"), TextAnchor.MiddleLeft, outline: false);
        var cashText = HudParts.Rect("Cash", content.Transform, UIAnchor.BottomLeft, new Vector2(16, 8), new Vector2(390, 64));
        var cash = content.AddComponent<CashUIManager>();
        cash.amountTxt = HudParts.Label(cashText, "0", 52f, Color.FromHex("#FFD54A"), TextAnchor.MiddleLeft, outline: false);
        overlay.content = content;
        content.SetActive(e.Bool("shown", false));
    }
}

/// <summary>The debug overlay's switch: a key shows and hides it.</summary>
public sealed class DebugOverlay : Behaviour
{
    public SceneObject content;
    public Key toggleKey = Key.F4;

    protected override void Update()
    {
        // Key.None turns the switch off. ActiveSelf is the content's own flag, so the key flips
        // that flag whatever the state of its parents.
        if (content != null && toggleKey != Key.None && Keys.Down(toggleKey)) content.SetActive(!content.ActiveSelf);
    }
}

/// <summary>When the shop level rises, a star with the new number flies from the middle of the screen to the level
/// display, which then rewrites itself and bounces.</summary>
public sealed class LevelUpSplash : Behaviour
{
    public LevelDisplayer levelDisplayer;
    public LevelSplashObject template;
    /// <summary>
    /// Passed to the lerper when a star is launched, so a change affects the next flight and not
    /// one under way.
    /// </summary>
    public float duration = 0.7f;

    /// <summary>
    /// Kept in a field because UnRegister needs the same delegate that was registered. Null means
    /// that nothing was registered, which OnDestroy relies on.
    /// </summary>
    Action<int> onLevel;
    Action<ISplashLerper, ISplashObject> landed;

    protected override void Start()
    {
        // With no level resource at this moment the component stays idle for good, since nothing
        // tries again later.
        if (LevelNumber.ResourceObject == null) return;
        onLevel = _ => Fly();
        // One delegate serves all flights. It reads levelDisplayer at landing time, so a display
        // cleared during the flight is skipped.
        landed = (l, o) => levelDisplayer?.AfterSplash(l, o);
        LevelNumber.Register(onLevel);
    }

    protected override void OnDestroy()
    {
        // The resource may be gone before this component at tear-down, so it is tested again here.
        if (onLevel != null && LevelNumber.ResourceObject != null) LevelNumber.UnRegister(onLevel);
        onLevel = null;
    }

    void Fly()
    {
        if (levelDisplayer == null) return;
        var handler = SplashHandler.Instance;
        // If no star can fly, the display is still brought up to date at once. AfterSplash
        // therefore has to accept null for both arguments.
        if (template == null || handler == null || !handler.IsAlive() || !handler.Owner.IsRunning)
        {
            levelDisplayer.AfterSplash(null, null);
            return;
        }
        // The cast holds because the template is a LevelSplashObject; a pool giving another type
        // would throw here.
        var flying = (LevelSplashObject)SplashObject2D.Create(template);
        flying.Initial(handler.Transform, null, Vector2.Zero, true);
        // Added on the first flight and found again on later ones, so its camera and curve are set
        // up once.
        var data = GetComponent<LevelFlightData>() ?? Owner.AddComponent<LevelFlightData>();
        // Looked up at flight time and kept once found; while both sources are null, each new
        // flight tries again.
        data.endPosConverterCamera ??= Game.Cameras.UICamera.Camera ?? Canvas.UICamera;
        // The start is the canvas centre itself: no camera converts it.
        var lerper = new SplashPosition2D_Vector3(Vector3.Zero, levelDisplayer.IconTransform.Position, flying.MyRectransform, duration, data);
        // Subscribed before the flight starts, so the landing cannot be missed. The display
        // changes its number in this handler, not when the level rises.
        lerper.SplashEndEvent += landed;
        handler.StartSplash(lerper, flying);
    }
}

/// <summary>The level star's flight: eased in, a small sideways swing.</summary>
public sealed class LevelFlightData : SplashData2D
{
    public LevelFlightData()
    {
        // Falls back to a linear flight when no curve is known by that name, so the list does not
        // hold a null.
        lerpCurves = [MotionCurves.Get("EaseIn") ?? MotionCurves.Linear];
    }
}
