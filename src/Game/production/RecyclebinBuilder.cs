/*
 * Builds a working recycle bin from a level entry: a build function, registered under a kind name,
 * creates the object tree and wires its components together. The root carries the bin, its
 * collider, the walkers' obstacle and the lid handler, while child objects hold the visible boxes,
 * the hinge, the throw target and the pad. The pad carries the station and its activator, which
 * both refer back to the bin, and the lid handler refers to the station. Settings come from the
 * entry, mostly with defaults, and nothing is kept between builds.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Items;
using Game.Level;
using Game.Motion;
using Plat;

namespace Game.Production;

/// <summary>
/// The "recycleBin" kind: the bin at "pos" with its lid, the pad at "pad" (also where the cleaner stands) and the
/// point inside the bin where thrown items fly ("target", world). Served layers: "layers" (player and cleaner).
/// </summary>
public static class RecyclebinBuilder
{
    public const int CleanerLayer = 11;

#pragma warning disable CA2255 // the kind registers itself with the builder registry when the game loads
    /// <summary>
    /// The runtime calls this when the module is initialised, so no other code has to name this
    /// class for the kind to be known.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => LevelBuilders.Register("recycleBin", Build);
#pragma warning restore CA2255

    static void Build(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var bin = root.AddComponent<Recyclebin>();
        bin.inventoryItemProvider = e.Asset<InventoryItemProvider>("catalogue");
        bin.cash = e.Asset<ScriptableInventoryItem>("cash", optional: true);
        bin.positionSplashData = ProductionBuilders.Preset(ctx, e.String("flight", "FP_Throw"));
        // The rotation track takes the position preset's duration range, so both draw from the
        // same limits; the shrink has its own range.
        bin.rotationSplashData = Held(root, "ThrowRotation", bin.positionSplashData.durationRange);
        bin.scaleSplashData = Held(root, "ThrowScale", e.Vec2("shrinkTime", new Vector2(0.2f, 0.3f)));
        // "target" and "pad" are given in the same space as this position, so it is subtracted
        // from them below to get offsets under the root. The subtraction undoes no rotation or
        // scale of the root.
        var basePos = root.Transform.LocalPosition;

        // The body: a green box, open at the top, that walkers go round.
        var color = e.String("color", "#4FA36B");
        // Body, collider and obstacle share these sizes, so a change here keeps them matched.
        // Centres sit at h / 2 = 0.55 to put the base at the root's height.
        const float w = 1.2f, d = 1.0f, h = 1.1f;
        Box(root.Transform, "Body", new Vector3(0, h / 2f, 0), new Vector3(w, h, d), color);
        Box(root.Transform, "Rim", new Vector3(0, h + 0.02f, 0), new Vector3(w + 0.08f, 0.05f, d + 0.08f), "#3C7F53");
        Box(root.Transform, "Sign", new Vector3(-w / 2f - 0.005f, 0.62f, 0), new Vector3(0.02f, 0.36f, 0.36f), "#FFFFFF");
        BasicBuilders.AddCollider(root, new Vector3(0, h / 2f, 0), new Vector3(w, h, d));
        var obstacle = root.AddComponent<NavObstacle>();
        obstacle.Center = new Vector3(0, h / 2f, 0);
        obstacle.Size = new Vector3(w, h, d);

        // The lid turns about its hinge on the back (north) edge.
        var hinge = new SceneObject("Lid", root.Transform);
        hinge.Transform.LocalPosition = new Vector3(0, h + 0.05f, d / 2f + 0.04f);
        // Offsets here are from the hinge, at z = 0.5 + 0.04 = 0.54. The panel's centre at -1.08 /
        // 2 = -0.54 therefore lies over the middle of the bin when the hinge is unrotated.
        Box(hinge.Transform, "Panel", new Vector3(0, 0.03f, -(d + 0.08f) / 2f), new Vector3(w + 0.1f, 0.06f, d + 0.1f), "#3C7F53");
        Box(hinge.Transform, "Handle", new Vector3(0, 0.09f, -d - 0.02f), new Vector3(0.3f, 0.06f, 0.06f), "#2E5E3E");

        var target = new SceneObject("SplashTarget", root.Transform);
        // Without a "target" the base position cancels out, leaving (0, 1.2, 0), just above the
        // 1.1 high body.
        target.Transform.LocalPosition = e.Vec3("target", basePos + new Vector3(0, 1.2f, 0)) - basePos;
        bin.splashTargetPos = target.Transform;

        var padObj = new SceneObject("Pad", root.Transform);
        padObj.Transform.LocalPosition = e.Vec3("pad", basePos + new Vector3(-2f, 0, 0)) - basePos;
        float activation = e.Float("activationTime", 0.3f, min: 0f, max: 10f);
        var pad = StationPadBuilder.Create(padObj, e.Vec2("padSize", new Vector2(2.4f, 2.4f)), activation, Color.FromHex("#E6F2E6"));
        var station = padObj.AddComponent<RecyclebinStation>();
        station.activationTime = activation;
        station._value = bin;
        // The pad comes with a station of its own, which gives way to the bin's. The swap precedes
        // Wire, so that the activator is wired from a pad already holding the new station.
        World.Destroy(pad.Station);
        pad.Station = station;
        pad.Area.station = null; // the activator drives the marking on every entry
        var activator = padObj.AddComponent<RecyclebinStationActivator>();
        StationPadBuilder.Wire(activator, pad);
        activator.layer = LayerMask.Of(e.Value<int[]>("layers", [PlayerBuilder.PlayerLayer, CleanerLayer]));
        activator.tags = new List<string>();
        activator.timeBetweenPurchases = Curve.Constant(e.Float("pace", 0.1f, min: 0.01f, max: 10f));
        activator.areaHandler = pad.Area;
        activator.crapClothesPlace = bin;
        bin.unloadItemPoint = padObj.Transform;

        var lid = root.AddComponent<RecyclebinGraphicHandler>();
        lid.door = hinge.Transform;
        lid.closeRotation = e.Vec3("closeRotation", Vector3.Zero);
        lid.openRotation = e.Vec3("openRotation", new Vector3(-110f, 0f, 0f));
        lid.time = e.Float("lidTime", 0.25f, min: 0f, max: 10f);
        lid.curve = ProductionBuilders.Curves.EaseOut();
        lid.recyclebinStation = station;
    }

    /// <summary>A flight track without swing: the rotation held, the scale shrinking evenly.</summary>
    static SplashData3D Held(SceneObject root, string name, Vector2 duration)
    {
        var o = new SceneObject(name, root.Transform);
        var p = o.AddComponent<SplashData3D>();
        p.durationRange = duration;
        p.lerpCurves = [MotionCurves.Linear];
        return p;
    }

    static void Box(Transform parent, string name, Vector3 center, Vector3 size, string hex)
    {
        var o = new SceneObject(name, parent);
        BasicBuilders.AddShape(o, PrimitiveShape.Box, center, size, Color.FromHex(hex));
    }
}
