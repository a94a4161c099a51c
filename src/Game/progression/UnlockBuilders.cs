using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Analytics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Kits;
using Game.Level;
using Game.Motion;
using Game.Production;
using Game.UI;
using Plat;

namespace Game.Progression;

/// <summary>
/// The level kinds of the unlock areas and their neighbours: "unlocker" (a pay pad with its displayer, level sign
/// and callbacks), "slidingDoor" (the entrance), "cashBundle" (cash lying on the floor), "pickupManager" (gives the
/// player the trigger that draws such pickups in), "systems" (the level's tween and flight runners) and
/// "standInWorker" (an idle figure standing where a hired worker will work). Also the actions Glow(id), Flash(id)
/// and Offer(upgrade).
/// </summary>
public static class UnlockBuilders
{
    public const string DefaultPadColor = "#FFE9A8";

#pragma warning disable CA2255 // the kinds register themselves with the builder registry when the game loads
    [ModuleInitializer]
    internal static void Register()
    {
        LevelBuilders.Register("unlocker", BuildUnlocker);
        LevelBuilders.Register("slidingDoor", BuildDoor);
        LevelBuilders.Register("cashBundle", BuildCashBundle);
        LevelBuilders.Register("pickupManager", BuildPickupManager);
        LevelBuilders.Register("systems", BuildSystems);
        LevelBuilders.Register("standInWorker", BuildStandInWorker);
        ActionList.Define("Glow", (arg, l) =>
        {
            var o = l.Object(arg) ?? throw new ArgumentException($"no object with id \"{arg}\"");
            var glow = o.GetComponent<GlowLine>() ?? AddGlow(o);
            return glow.Glow;
        }, needsArg: true);
        ActionList.Define("Flash", (arg, l) =>
        {
            var o = l.Object(arg) ?? throw new ArgumentException($"no object with id \"{arg}\"");
            var lerpers = o.GetComponentsInChildren<MaterialPropertyLerper_Color>(true);
            if (lerpers.Count == 0) lerpers = AddFlash(o);
            var all = lerpers.ToArray();
            return () => { foreach (var f in all) StartFlash(f); };
        }, needsArg: true);
        ActionList.Define("Sound", (arg, _) =>
        {
            if (!SynthClips.Names.Contains(arg)) throw new ArgumentException($"no sound \"{arg}\" (known: {string.Join(", ", SynthClips.Names)})");
            return () => PlaySound(arg);
        }, needsArg: true);
        ActionList.Define("Offer", (arg, l) =>
        {
            var u = l.Asset<UpgradeItemData>(arg) ?? throw new ArgumentException($"no upgrade named \"{arg}\"");
            return () => u.IsUnlocked = true;
        }, needsArg: true);
    }
#pragma warning restore CA2255

    // ------------------------------------------------------------------ flash and glow

    /// <summary>The flash (white to each part's own colour over 0.6 s) on every shape under the object; the lerpers
    /// stay switched off until a flash, so a model revealed in an earlier run keeps its colours.</summary>
    public static List<MaterialPropertyLerper_Color> AddFlash(SceneObject o, float time = 0.6f)
    {
        var list = new List<MaterialPropertyLerper_Color>();
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(true))
        {
            var f = r.Owner.AddComponent<MaterialPropertyLerper_Color>();
            f.myRenderer = r;
            f.start = Color.White;
            f.end = r.SharedMaterial != null ? r.SharedMaterial.Color : Color.White;
            f.lerpTime = time;
            f.lerpCurve = ProductionBuilders.Curves.EaseOut();
            f.Enabled = false;
            list.Add(f);
        }
        return list;
    }

    static void StartFlash(MaterialPropertyLerper_Color f)
    {
        if (!f.IsAlive()) return;
        f.Enabled = true;
        f.OnLerpEnds = () =>
        {
            f.myRenderer?.ClearColorOverrides();
            f.Enabled = false;
        };
        f.StartLerp();
    }

    /// <summary>A one-shot of the game's own sounds on the level's effects source (made on first use), unless the
    /// effects are muted in the settings.</summary>
    public static void PlaySound(string name)
    {
        if (SoundHook?.Invoke(name) == true) return;
        if (GameSettings.Switches.SfxMuted || Scenes.Active == null) return;
        var source = World.FindObject(SoundsObject)?.GetComponent<AudioSource>();
        if (source == null || !source.IsAlive()) source = new SceneObject(SoundsObject).AddComponent<AudioSource>();
        var clip = SynthClips.Get(name);
        if (clip != null) source.PlayOneShot(clip, 0.8f);
    }

    const string SoundsObject = "UnlockSounds";

    /// <summary>Set by the level's audio: plays a sound by name through its sound events; false leaves it to the
    /// stand-in above.</summary>
    public static Func<string, bool> SoundHook;

    public static GlowLine AddGlow(SceneObject o, float duration = 0.8f)
    {
        var g = o.AddComponent<GlowLine>();
        g.IncludeChildren = true;
        g.Duration = duration;
        return g;
    }

    // ------------------------------------------------------------------ the chain's load-time checks

    sealed class Chain
    {
        public readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);
        public readonly List<(LevelEntry Entry, string Event)> Waiting = new();
        public readonly HashSet<string> Raised = new(StringComparer.Ordinal);
    }

    static readonly ConditionalWeakTable<BuildContext, Chain> chains = new();

    static Chain ChainOf(BuildContext ctx)
    {
        if (chains.TryGetValue(ctx, out var c)) return c;
        c = new Chain();
        chains.Add(ctx, c);
        // Runs after every entry is built: an area that waits for an event nobody raises would never show.
        ctx.Later(() =>
        {
            foreach (var (entry, ev) in c.Waiting)
                if (!c.Raised.Contains(ev))
                    throw entry.Error("activeEvent", $"no unlocker raises \"{ev}\" (name it as some unlocker's \"nextEvent\")");
        });
        return c;
    }

    /// <summary>(0, 0.10) (0.25, 0.06) (0.6, 0.035): payments come faster the longer the player stands there.</summary>
    public static Curve DefaultRateCurve() => Polyline((0f, 0.10f), (0.25f, 0.06f), (0.6f, 0.035f));

    static Curve Polyline(params (float t, float v)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float outSlope = i < keys.Length - 1 ? (keys[i + 1].v - keys[i].v) / (keys[i + 1].t - keys[i].t) : 0f;
            float inSlope = i > 0 ? (keys[i].v - keys[i - 1].v) / (keys[i].t - keys[i - 1].t) : 0f;
            k[i] = new Keyframe(keys[i].t, keys[i].v, inSlope, outSlope);
        }
        return new Curve(k);
    }

    // ------------------------------------------------------------------ unlocker

    /// <summary>
    /// "unlocker": a pay pad at "pos" that guards "lockedObject". "key" is its save identity, "price" (above 0) the
    /// cash to pay ("item" another kind), "unlockLevel" the shop level from which it can be paid. A chain link
    /// sets "autoCheck": false and waits for "activeEvent"; "nextEvent" is the event it raises when paid. "worker"
    /// makes it hire that worker (the camera follows it for 4 s when "followWorker", and only then the chain goes
    /// on). "activeCallbacks" and "unlockEvent" are action lists; "label" names what it opens on the board.
    /// </summary>
    static void BuildUnlocker(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var chain = ChainOf(ctx);
        bool isWorker = e.Has("worker");
        Unlocker_Resource u = isWorker ? root.AddComponent<Unlocker_Resource_Worker>() : root.AddComponent<Unlocker_Resource>();

        var key = e.String("key");
        if (string.IsNullOrWhiteSpace(key)) throw e.Error("key", "an unlocker needs a save key");
        if (chain.Keys.TryGetValue(key, out var other)) throw e.Error("key", $"key \"{key}\" is already used by unlocker \"{other}\"");
        chain.Keys[key] = e.Id;

        int price = e.Int("price");
        if (price <= 0) throw e.Error("price", "the price must be above 0");
        var item = e.Has("item") ? e.Asset<ScriptableInventoryItem>("item") : ctx.Asset<ScriptableInventoryItem>("cash")
            ?? throw e.Error("item", "no item given and the content has no \"cash\"");
        var data = new UnlockerData_Resource
        {
            prefsKey = key,
            unlockLevel = e.Int("unlockLevel", 1, 1, 99),
            isObjectLockedByDefault = e.Bool("lockedByDefault", true),
            showUnlockerBeforeUnlockLevel = e.Bool("showBeforeLevel", false),
            previewLockedObject = e.Bool("preview", false),
            showIcon = e.Bool("showIcon", true),
            showUnlockSign = e.Bool("showSign", true),
            rateCurve = e.Curve("rateCurve", DefaultRateCurve()),
            unlockResources = [new PlatformUnlockResource { item = item, amount = price }],
        };
        u.Data = data;
        u.layer = LayerMask.Of(e.Value<int[]>("layers", [PlayerBuilder.PlayerLayer]));
        u.autoCheckByLvlForActivation = e.Bool("autoCheck", true);
        u.activeEvent = e.Asset<UnlockerActivationEvent>("activeEvent", optional: true);
        u.nextUnlockerActivationEvent = e.Asset<UnlockerActivationEvent>("nextEvent", optional: true);
        if (!u.autoCheckByLvlForActivation)
        {
            if (u.activeEvent == null) throw e.Error("activeEvent", "an unlocker that waits (\"autoCheck\": false) needs the event it waits for");
            chain.Waiting.Add((e, u.activeEvent.Name));
        }
        if (u.nextUnlockerActivationEvent != null)
        {
            if (u.nextUnlockerActivationEvent == u.activeEvent) throw e.Error("nextEvent", "an unlocker cannot activate itself");
            chain.Raised.Add(u.nextUnlockerActivationEvent.Name);
        }
        u.analyticsEvent = e.Asset<AnalyticsEvent_String>("analyticsEvent", optional: true);
        u.analyticsEventTerm = e.Asset<AnalyticsEventTerm_String>("analyticsTerm", optional: true);
        e.Actions("activeCallbacks", l => u.activeCallbacks = l);
        e.Actions("unlockEvent", l => u.unlockEvent = l);
        e.Ref<SceneObject>("lockedObject", o => u.lockedObject = o, optional: isWorker);
        if (isWorker)
        {
            var w = (Unlocker_Resource_Worker)u;
            w.followWorkerAfterUnlock = e.Bool("followWorker", true);
            e.Ref<SceneObject>("worker", o =>
            {
                w.workerTr = o.Transform;
                u.lockedObject ??= o;
            });
        }
        if (e.Has("cameraTarget")) AddCameraTarget(e, root);

        var size = e.Vec2("size", new Vector2(2.4f, 2.4f));
        if (size.X <= 0 || size.Y <= 0) throw e.Error("size", "both sides must be above 0");
        var color = e.Color("color", Color.FromHex(DefaultPadColor));
        var label = e.String("label", "");
        var signOffset = e.Vec3("signOffset", new Vector3(size.X / 2f + 0.6f, 0f, 0f));

        var pad = BuildPad(ctx, root, u, size, color, e.Color("iconColor", new Color(0.45f, 0.75f, 0.45f)));
        var board = BuildDisplayer(ctx, root, u, label);
        u.myObjects = [pad, board.Owner];
        u.unlockResourceDisplayer = board;
        u.lockSign = BuildLockSign(root, signOffset);
    }

    static void AddCameraTarget(LevelEntry e, SceneObject root)
    {
        var sub = e.Value<CameraFollow.Properties>("cameraTarget");
        var t = root.AddComponent<CameraTarget>();
        t.properties = sub ?? new CameraFollow.Properties();
        // Optional: the box the visit shows whole, clear of the HUD, at any window shape.
        var area = e.Value<CameraArea>("cameraArea", null);
        if (area == null) return;
        if (!(area.size.X > 0f && area.size.Y > 0f && area.size.X <= 400f && area.size.Y <= 400f))
            throw e.Error("cameraArea", "\"size\" needs both sides above 0 and at most 400 m");
        if (!(area.height >= 0f && area.height <= 50f)) throw e.Error("cameraArea", "\"height\" must be 0..50 m");
        if (!float.IsFinite(area.centre.X + area.centre.Y + area.centre.Z) || area.centre.Length() > 10000f)
            throw e.Error("cameraArea", "\"centre\" must be a point of the level");
        t.area = area;
    }

    static SceneObject BuildPad(BuildContext ctx, SceneObject root, Unlocker_Resource u, Vector2 size, Color color, Color iconColor)
    {
        var pad = new SceneObject("Pad", root.Transform);
        var box = pad.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.Size = new Vector3(size.X, 1f, size.Y);
        u.trigger = pad.AddComponent<SimpleTrigger>();

        var visual = new SceneObject("PadVisual", pad.Transform);
        var slab = Shape(visual, "Slab", PrimitiveShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(size.X, 0.02f, size.Y), color);
        slab.CastShadows = false;
        var edge = Color.Lerp(color, new Color(0.55f, 0.4f, 0.1f), 0.45f);
        const float w = 0.16f;
        Shape(visual, "EdgeN", PrimitiveShape.Box, new Vector3(0f, 0.035f, (size.Y - w) / 2f), new Vector3(size.X, 0.012f, w), edge).CastShadows = false;
        Shape(visual, "EdgeS", PrimitiveShape.Box, new Vector3(0f, 0.035f, -(size.Y - w) / 2f), new Vector3(size.X, 0.012f, w), edge).CastShadows = false;
        Shape(visual, "EdgeE", PrimitiveShape.Box, new Vector3((size.X - w) / 2f, 0.035f, 0f), new Vector3(w, 0.012f, size.Y - 2 * w), edge).CastShadows = false;
        Shape(visual, "EdgeW", PrimitiveShape.Box, new Vector3(-(size.X - w) / 2f, 0.035f, 0f), new Vector3(w, 0.012f, size.Y - 2 * w), edge).CastShadows = false;

        var icon = new SceneObject("Icon", visual.Transform);
        Shape(icon, "Disc", PrimitiveShape.Cylinder, new Vector3(0f, 0.04f, 0f), new Vector3(size.X * 0.45f, 0.02f, size.X * 0.45f), iconColor).CastShadows = false;
        Shape(icon, "Bill", PrimitiveShape.Box, new Vector3(0f, 0.06f, 0f), new Vector3(size.X * 0.28f, 0.02f, size.X * 0.15f), new Color(0.3f, 0.62f, 0.33f)).CastShadows = false;
        u.iconPreview = icon;

        var area = pad.AddComponent<CashArea>();
        area.myLocker = u;
        area.myAnimation = pad.AddComponent<ClipPlayer>();
        AddClips(area);
        u.cashArea = area;

        var payer = pad.AddComponent<Game.Shop.ResourcePayer>();
        payer.cashItemInfo = ctx.Asset<InventoryItem_Cash>("cash");
        payer.cashSplashPosData = ProductionBuilders.Preset(ctx, "FP_PayUnlock");
        u.resourcePayer = payer;
        return pad;
    }

    static Curve Line(float a, float b, float length) => new(new Keyframe(0f, a, (b - a) / length, (b - a) / length), new Keyframe(length, b, (b - a) / length, (b - a) / length));

    static void AddClips(CashArea area)
    {
        var p = area.myAnimation;
        const string path = "PadVisual";
        p.Add(new AnimClip(CashArea.TriggerClip, 0.15f).AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, Line(1f, 1.12f, 0.15f), path)));
        p.Add(new AnimClip(CashArea.BackToIdleClip, 0.15f).AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, Line(1.12f, 1f, 0.15f), path))
            .AddEvent(0.15f, "BackToIdleEnd", _ => area.OnBackToIdleAnimEnd()));
        p.Add(new AnimClip(CashArea.IdleClip, 1.2f, loop: true).AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale,
            new Curve(new Keyframe(0f, 1f), new Keyframe(0.6f, 1.03f), new Keyframe(1.2f, 1f)), path)));
        p.Add(new AnimClip(CashArea.ShrinkClip, 0.3f).AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, Line(1f, 0f, 0.3f), path))
            .AddEvent(0.3f, "Shrinked", _ => area.OnCashAreaShrinked()));
        p.Add(new AnimClip(CashArea.SpawnClip, 0.3f).AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, Line(0f, 1f, 0.3f), path))
            .AddEvent(0.3f, "Spawned", _ => area.OnBackToIdleAnimEnd()));
        p.Clip = p.Get(CashArea.IdleClip);
        p.PlayOnEnable = true;
    }

    /// <summary>The board: a world canvas of 100 units per metre facing the camera, a dark tile behind a grid of
    /// the HUD's wanted-item rows, and the caption under it.</summary>
    static UnlockResourceDisplayer BuildDisplayer(BuildContext ctx, SceneObject root, Unlocker_Resource u, string label)
    {
        var o = new SceneObject("Displayer", root.Transform);
        var d = o.AddComponent<UnlockResourceDisplayer>();
        d.unlocker = u;
        d.posCurve = ProductionBuilders.Curves.Back();
        d.extraHeightCurve = ProductionBuilders.Curves.Arc();
        d.activeHeight = 2.7f;
        var content = new SceneObject("Content", o.Transform);
        content.Transform.LocalPosition = new Vector3(0f, d.activeHeight, 0f);
        d.content = content.Transform;

        var boardObj = new SceneObject("Board", content.Transform);
        boardObj.Transform.LocalScale = new Vector3(0.01f);
        var canvas = boardObj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.FaceCamera = true;
        canvas.ReferenceSize = new Vector2(260f, 190f);
        var bgObj = HudParts.Rect("BG", boardObj.Transform, UIAnchor.Center, new Vector2(0f, 25f), new Vector2(250f, 124f));
        var bg = HudParts.Image(bgObj, new Color(0.16f, 0.18f, 0.24f, 0.82f), Sprites.Get("rounded"));
        var gridObj = HudParts.Rect("Grid", boardObj.Transform, UIAnchor.Center, new Vector2(0f, 25f), new Vector2(230f, 112f));
        var grid = gridObj.AddComponent<UIGridLayout>();
        grid.CellSize = new Vector2(220f, 110f);
        var element = gridObj.AddComponent<UILayoutElement>();
        var fitter = boardObj.AddComponent<UIGridItemsFitter>();
        fitter.gridLayoutGroup = grid;
        fitter.contentLayoutElement = element;
        fitter.BG = bg;
        // One row (the level's pads), then two and three for areas that take more than cash.
        fitter.displayerGraphicInfos =
        [
            new UIGridItemsFitter.DisplayerGraphicInfo { bgAspectRatio = 2.2f, activeHeight = 2.7f, cellSize = new Vector2(220f, 110f), contentSize = new Vector2(230f, 112f) },
            new UIGridItemsFitter.DisplayerGraphicInfo { bgAspectRatio = 2.2f, horizontalSpacing = 8f, activeHeight = 2.8f, cellSize = new Vector2(150f, 90f), contentSize = new Vector2(310f, 92f) },
            new UIGridItemsFitter.DisplayerGraphicInfo { bgAspectRatio = 2.2f, horizontalSpacing = 6f, activeHeight = 2.9f, cellSize = new Vector2(110f, 80f), contentSize = new Vector2(345f, 82f) },
        ];
        d.uIGridItemsFitter = fitter;
        if (!string.IsNullOrEmpty(label))
        {
            var l = HudParts.Rect("Label", boardObj.Transform, UIAnchor.Center, new Vector2(0f, -62f), new Vector2(360f, 44f));
            HudParts.Label(l, label, 34f, new Color(1f, 0.97f, 0.88f));
        }
        d.displayerTemplate = HudTemplates.ResourceRow;
        return d;
    }

    static LockSign BuildLockSign(SceneObject root, Vector3 offset)
    {
        var o = new SceneObject("LockSign", root.Transform);
        o.Transform.LocalPosition = offset;
        var sign = o.AddComponent<LockSign>();
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 3f;
        sign.simpleTrigger = o.AddComponent<SimpleTrigger>();
        sign.initialPosTr = o.Transform;
        sign.activeHeight = 2.8f;
        sign.posCurve = ProductionBuilders.Curves.Back();
        sign.extraHeightCurve = ProductionBuilders.Curves.Arc();
        sign.layer = LayerMask.Of(PlayerBuilder.PlayerLayer);
        var g = new SceneObject("Graphic", o.Transform);
        Shape(g, "Board", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.1f, 0.8f, 0.08f), new Color(0.25f, 0.27f, 0.33f));
        Shape(g, "Lock", PrimitiveShape.Box, new Vector3(-0.3f, 0f, -0.06f), new Vector3(0.22f, 0.26f, 0.04f), new Color(0.98f, 0.8f, 0.3f));
        var textObj = new SceneObject("Level", g.Transform);
        textObj.Transform.LocalPosition = new Vector3(0.12f, 0f, -0.08f);
        var text = textObj.AddComponent<WorldText>();
        text.FontSize = 9f;
        text.Color = Color.White;
        sign.levelText = text;
        sign.graphic = g;
        g.AddComponent<CameraFacer>();
        return sign;
    }

    static MeshRenderer Shape(SceneObject parent, string name, PrimitiveShape shape, Vector3 center, Vector3 size, Color color)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Center = center;
        r.Size = size;
        r.SharedMaterial = new Material(color, name);
        return r;
    }

    // ------------------------------------------------------------------ door, cash, pickups, runners, stand-ins

    /// <summary>"slidingDoor": a door panel at "pos" ("size") that slides to "openPos" in "time" seconds while anyone
    /// on "layers" stands in its trigger ("triggerSize", centred on the closed door).</summary>
    static void BuildDoor(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var size = e.Vec3("size", new Vector3(4.5f, 2.5f, 0.15f));
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw e.Error("size", "every side must be above 0");
        var door = new SceneObject("Panel", root.Transform);
        Shape(door, "Glass", PrimitiveShape.Box, new Vector3(0f, size.Y / 2f, 0f), size, e.Color("color", new Color(0.7f, 0.86f, 0.95f, 0.8f)));
        Shape(door, "Frame", PrimitiveShape.Box, new Vector3(0f, size.Y - 0.06f, 0f), new Vector3(size.X, 0.12f, size.Z * 1.3f), new Color(0.55f, 0.6f, 0.68f));
        var h = door.AddComponent<WorldDoorHandler>();
        h.openPos = e.Vec3("openPos");
        h.time = e.Float("time", 0.35f, min: 0.01f, max: 10f);
        h.curve = ProductionBuilders.Curves.EaseOut();
        h.layer = LayerMask.Of(e.Value<int[]>("layers", [8, 9, 10, 11, 12, 13]));
        // The trigger stays where the door is closed, beside the moving panel.
        var trig = new SceneObject("Trigger", root.Transform);
        var t = trig.AddComponent<BoxCollider>();
        t.IsTrigger = true;
        var ts = e.Vec3("triggerSize", new Vector3(5f, 3f, 6f));
        if (ts.X <= 0 || ts.Y <= 0 || ts.Z <= 0) throw e.Error("triggerSize", "every side must be above 0");
        t.Center = new Vector3(0f, ts.Y / 2f, 0f);
        t.Size = ts;
        h.simpleTrigger = trig.AddComponent<SimpleTrigger>();
    }

    /// <summary>"cashBundle": a stack of bills at "pos" worth "value" cash, drawn into the player who comes near;
    /// once picked up it stays gone in later runs (saved under "CashBundle_" + id).</summary>
    static void BuildCashBundle(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        root.Layer = e.Int("layer", 16, 0, 31);
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var p = root.AddComponent<SavedCashBundle>();
        p.inventoryItem = e.Has("item") ? e.Asset<ScriptableInventoryItem>("item") : ctx.Asset<ScriptableInventoryItem>("cash");
        p.value = e.Int("value", 5, 1, 10000);
        p.hasTimeout = false;
        p.saveKey = "CashBundle_" + e.Id;
        var c = root.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = 0.4f;
        c.Center = new Vector3(0f, 0.2f, 0f);
        p.triggerCollider = c;
        p.absorbSplashPosData = ProductionBuilders.Preset(ctx, "FP_PickAbsorb");
        var model = new SceneObject("Model", root.Transform);
        for (int i = 0; i < 3; i++)
            Shape(model, "Bills" + i, PrimitiveShape.Box, new Vector3(0f, 0.05f + i * 0.09f, 0f), new Vector3(0.55f, 0.08f, 0.3f),
                i % 2 == 0 ? new Color(0.36f, 0.72f, 0.38f) : new Color(0.3f, 0.62f, 0.33f));
    }

    /// <summary>"pickupManager": gives "player" a trigger of "radius" that draws touch pickups in over
    /// "absorbDuration" seconds.</summary>
    static void BuildPickupManager(LevelEntry e, BuildContext ctx)
    {
        float radius = e.Float("radius", 1.5f, min: 0.1f, max: 10f);
        float duration = e.Float("absorbDuration", 0.25f, min: 0f, max: 5f);
        ctx.Register(e.Id, ctx.Create(e.Id));
        e.Ref<SceneObject>("player", player =>
        {
            var o = new SceneObject("PickupTrigger", player.Transform);
            o.Layer = 0;
            var s = o.AddComponent<SphereCollider>();
            s.IsTrigger = true;
            s.Radius = radius;
            s.Center = new Vector3(0f, 0.6f, 0f);
            var m = player.AddComponent<PickupManager>();
            m.simpleTrigger = o.AddComponent<SimpleTrigger>();
            m.pickupAbsorbDuration = duration;
        });
    }

    /// <summary>"systems": the level's one tween runner, made with the level rather than on first use, and with
    /// "flightRunner": true its flight runner too (leave it off where the HUD's flight canvas carries the runner: a
    /// second one would take its place).</summary>
    static void BuildSystems(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        o.AddComponent<TweenerHandler>();
        if (e.Bool("flightRunner", false)) o.AddComponent<SplashHandler>();
    }

    /// <summary>"standInWorker": an idle figure where a hired worker will stand ("shirt" colour, facing "rot").</summary>
    static void BuildStandInWorker(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        var animator = o.AddComponent<Animator>();
        animator.Controller = FigureRig.CreateDefaultController();
        var figure = o.AddComponent<FigureRig>();
        figure.Shirt = e.Color("shirt", new Color(0.35f, 0.55f, 0.9f));
    }
}

/// <summary>Cash lying in the level: collected once, and then gone for good.</summary>
public class SavedCashBundle : ResourcePickup_TriggerAbsorb
{
    public string saveKey = "";

    public bool IsCollected => !string.IsNullOrEmpty(saveKey) && Prefs.GetBool(saveKey, false);

    protected override void Start()
    {
        if (IsCollected) Owner.SetActive(false);
    }

    public override void OnPickedUp(IInventory targetInventory, Transform pickedTr, bool playerPicked)
    {
        if (hasPickedUp) return;
        base.OnPickedUp(targetInventory, pickedTr, playerPicked);
        if (!string.IsNullOrEmpty(saveKey)) Prefs.SetBool(saveKey, true);
    }
}
