using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Production;
using Game.Progression;
using Plat;

namespace Game.Level;

/// <summary>
/// The production chain's kinds: "materialPlace" (a pile with its take pad and truck bay), "truck" (with its three
/// roads), "materialProducer" (the loom), "factory" (machine, piles, counters and both pads) and "navBaker" (the
/// level's walkable floor and its rebuilds). Everything is built from primitive shapes.
/// </summary>
public static partial class ProductionBuilders
{
    public const int PlayerLayer = PlayerBuilder.PlayerLayer;
    public const int PorterLayer = 9;
    public const int WaiterLayer = 10;
    public const int TruckLayer = 14;

#pragma warning disable CA2255 // the kinds register themselves with the builder registry when the game loads
    [ModuleInitializer]
    internal static void Register()
    {
        LevelBuilders.Register("materialPlace", BuildPlace);
        LevelBuilders.Register("truck", BuildTruck);
        LevelBuilders.Register("materialProducer", BuildProducer);
        LevelBuilders.Register("factory", BuildFactory);
        LevelBuilders.Register("navBaker", BuildNavBaker);
    }
#pragma warning restore CA2255

    // ------------------------------------------------------------------ shared pieces of one build

    /// <summary>Per build: the flight presets and the upgrades the entries share.</summary>
    sealed class Shared
    {
        public SceneObject Root;
        public readonly Dictionary<string, SplashData3D> Presets = new(StringComparer.Ordinal);
        public readonly Dictionary<string, UpgradeItemData> Upgrades = new(StringComparer.Ordinal);
        public ProductionUpgradeWaker Waker;
    }

    static readonly ConditionalWeakTable<BuildContext, Shared> shared = new();

    static Shared For(BuildContext ctx)
    {
        if (shared.TryGetValue(ctx, out var s)) return s;
        s = new Shared { Root = ctx.Create("ProductionShared") };
        s.Waker = s.Root.AddComponent<ProductionUpgradeWaker>();
        shared.Add(ctx, s);
        return s;
    }

    /// <summary>A flight preset of the content by name (FP_Hop, FP_HopRot, FP_HopScale, FP_Truck, FP_Produce), one
    /// component per build.</summary>
    public static SplashData3D Preset(BuildContext ctx, string name)
    {
        var s = For(ctx);
        if (s.Presets.TryGetValue(name, out var p)) return p;
        var o = new SceneObject(name, s.Root.Transform);
        if (ctx.Asset<FlightPreset>(name) is FlightPreset asset)
        {
            s.Presets[name] = p = asset.Add3D(o);
            return p;
        }
        // The level's values, for content without a preset file.
        p = o.AddComponent<SplashData3D>();
        var arc = Curves.Arc();
        switch (name)
        {
            case "FP_Hop":
                p.durationRange = new Vector2(0.28f, 0.38f);
                p.lerpCurves = [Curves.EaseInOut()];
                Swing(p.lerpOffset.YAxis, 1.0f, 1.6f, arc);
                Swing(p.lerpOffset.XAxis, -0.25f, 0.25f, arc);
                Swing(p.lerpOffset.ZAxis, -0.25f, 0.25f, arc);
                break;
            case "FP_HopRot":
                p.durationRange = new Vector2(0.28f, 0.38f);
                p.lerpCurves = [MotionCurves.Linear];
                Swing(p.lerpOffset.YAxis, -60f, 60f, arc);
                break;
            case "FP_HopScale":
                p.durationRange = new Vector2(0.2f, 0.3f);
                p.lerpCurves = [Curves.EaseOut()];
                Swing(p.lerpOffset.XAxis, 0.15f, 0.25f, arc);
                Swing(p.lerpOffset.YAxis, 0.15f, 0.25f, arc);
                Swing(p.lerpOffset.ZAxis, 0.15f, 0.25f, arc);
                break;
            case "FP_Truck":
                p.durationRange = new Vector2(0.45f, 0.6f);
                p.lerpCurves = [Curves.EaseInOut()];
                Swing(p.lerpOffset.YAxis, 2.0f, 2.8f, arc);
                break;
            case "FP_Produce":
                p.durationRange = new Vector2(0.3f, 0.4f);
                p.lerpCurves = [Curves.EaseOut()];
                Swing(p.lerpOffset.YAxis, 0.6f, 1.0f, arc);
                break;
            default:
                throw new ArgumentException($"unknown flight preset \"{name}\"");
        }
        s.Presets[name] = p;
        return p;
    }

    static void Swing(SingleAxisDynamicOffsetData axis, float min, float max, Curve curve)
    {
        axis.offsetMultiplier = new Vector2(min, max);
        axis.offsetCurve = [curve];
    }

    /// <summary>Named curves of the level, with their shapes when the curve file does not name them.</summary>
    public static class Curves
    {
        public static Curve Arc() => MotionCurves.Get("Arc") ?? new Curve(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, -4f, -4f));
        public static Curve EaseOut() => PlayerBuilder.EaseOut();
        public static Curve EaseInOut() => PlayerBuilder.EaseInOut();
        public static Curve Back() => MotionCurves.Get("Back") ?? new Curve(new Keyframe(0f, 0f, 2.5f, 2.5f), new Keyframe(0.7f, 1.1f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    }

    /// <summary>
    /// An upgrade by asset name, of class T. Names the content does not define get a keyed stand-in of class TFallback
    /// under that name, with the level's default value, so the chain runs before the upgrade page exists.
    /// </summary>
    internal static T Upgrade<T, TFallback>(LevelEntry e, string field, string fallbackName, float fallbackDefault)
        where T : UpgradeItemData
        where TFallback : KeyedUpgradeItemData, T, new()
    {
        var name = e.String(field, fallbackName);
        var ctx = e.Context;
        var s = For(ctx);
        if (ctx.Asset<DataAsset>(name) is DataAsset a)
        {
            var typed = a as T ?? throw e.Error(field, $"asset \"{name}\" is a {a.GetType().Name}, not a {typeof(T).Name}");
            s.Waker.Add(typed);
            return typed;
        }
        if (s.Upgrades.TryGetValue(name, out var known))
            return known as T ?? throw e.Error(field, $"\"{name}\" is already used as a {known.GetType().Name}");
        var u = new TFallback { Name = name, key = name, defaultValue = fallbackDefault };
        s.Upgrades[name] = u;
        s.Waker.Add(u);
        return u;
    }

    static T Upgrade<T>(LevelEntry e, string field, string fallbackName, float fallbackDefault) where T : KeyedUpgradeItemData, new() =>
        Upgrade<T, T>(e, field, fallbackName, fallbackDefault);

    /// <summary>An upgrade of any class; the stand-in is a TFallback.</summary>
    static UpgradeItemData AnyUpgrade<TFallback>(LevelEntry e, string field, string fallbackName, float fallbackDefault)
        where TFallback : KeyedUpgradeItemData, new() => Upgrade<UpgradeItemData, TFallback>(e, field, fallbackName, fallbackDefault);

    static ScriptableInventoryItem Item(LevelEntry e, string field) => e.Asset<ScriptableInventoryItem>(field);

    static void Gate(LevelEntry e, Action<IUnlockGate> assign) => e.Ref<Behaviour>("unlocker", b =>
    {
        if (b is IUnlockGate g) assign(g);
        else assign(b.GetComponent<IUnlockGate>() ?? throw e.Error("unlocker", $"object \"{b.Name}\" is not an unlocker"));
    }, optional: true);

    // ------------------------------------------------------------------ shapes

    static MeshRenderer Shape(Transform parent, string name, PrimitiveShape shape, Vector3 center, Vector3 size, string hex)
    {
        var o = new SceneObject(name, parent);
        var r = BasicBuilders.AddShape(o, shape, center, size, Color.FromHex(hex));
        return r;
    }

    static MeshRenderer Box(Transform parent, string name, Vector3 center, Vector3 size, string hex) =>
        Shape(parent, name, PrimitiveShape.Box, center, size, hex);

    /// <summary>A solid block that walkers and the player go round.</summary>
    static void Solid(SceneObject o, Vector3 center, Vector3 size)
    {
        BasicBuilders.AddCollider(o, center, size);
        var obstacle = o.AddComponent<NavObstacle>();
        obstacle.Center = center;
        obstacle.Size = size;
    }

    /// <summary>A grid whose cells are the given pitch apart (items keep scale 1).</summary>
    static StackLayoutHandler Grid(Transform parent, string name, Vector3 localPos, int rows, int cols, Vector3 pitch, float yaw = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPos;
        o.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        var g = o.AddComponent<StackLayoutHandler>();
        g.rows = rows;
        g.cols = cols;
        g.cellsScale = Vector3.One;
        g.cellsSpace = pitch - Vector3.One;
        g.fixeObjectPivotOffset = false;
        return g;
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

    /// <summary>A pad under root at a world position (root has no rotation), with its typed station and activator.</summary>
    static (StationPadBuilder.Pad pad, TStation station, TActivator activator) Pad<TStation, TActivator>(
        SceneObject root, string name, Vector3 worldPos, Vector2 size, float activationTime, string hex, bool areaFollowsStation = true)
        where TStation : Station_Base, new()
        where TActivator : StationActivator_Base, new()
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = worldPos - root.Transform.LocalPosition;
        var pad = StationPadBuilder.Create(o, size, activationTime, Color.FromHex(hex));
        var station = o.AddComponent<TStation>();
        station.activationTime = activationTime;
        World.Destroy(pad.Station);
        pad.Station = station;
        pad.Area.station = areaFollowsStation ? station : null;
        var activator = o.AddComponent<TActivator>();
        StationPadBuilder.Wire(activator, pad);
        return (pad, station, activator);
    }

    static List<Vector3> Points(LevelEntry e, string field)
    {
        var pts = e.Value<List<Vector3>>(field, required: true);
        if (pts == null || pts.Count < 2) throw e.Error(field, "a path needs at least two points");
        return pts;
    }
}

/// <summary>Wakes the production upgrades that no upgrade manager of the level wakes, right after it.</summary>
[RunOrder(-8990)]
public sealed class ProductionUpgradeWaker : Behaviour
{
    public List<UpgradeItemData> upgrades = new();
    readonly List<UpgradeItemData> woken = new();

    public void Add(UpgradeItemData u)
    {
        if (u != null && !upgrades.Contains(u)) upgrades.Add(u);
    }

    protected override void Awake()
    {
        var managed = UpgradeDataManager.Instance?.allUpgradedData;
        foreach (var u in upgrades)
        {
            if (managed != null && managed.Contains(u)) continue;
            u.OnAwake();
            woken.Add(u);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var u in woken) u.ClearEvents();
        woken.Clear();
    }
}
