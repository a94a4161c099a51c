/*
 * Turns level entries of the plain kinds (floor, wall, shape, prop, camera) into scene objects.
 * RegisterAll ties each kind to its builder; a builder reads and checks the entry's fields, makes
 * the object through the BuildContext, then adds renderers and colliders with the shared AddShape
 * and AddCollider helpers. Bad values are raised through the entry's Error so they point at the
 * field. Props holds the fixed catalogue of composites that the prop builder draws from, and works
 * out the one box that makes a prop solid.
 */
using System.Numerics;
using Plat;

namespace Game.Level;

/// <summary>Layers the level uses; stations and movers tell objects apart by them.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>
    /// The default layer for floors. PlayerBuilder builds the mover's ground and slope masks from
    /// it, so a floor given another layer is not in those masks.
    /// </summary>
    public const int Ground = 6;
    /// <summary>
    /// The layer the player's mover takes as stairs.
    /// </summary>
    public const int Stairs = 7;
}

/// <summary>The floor, walls, single shapes, props and the camera: the static dressing of a level.</summary>
internal static class BasicBuilders
{
    public static void RegisterAll()
    {
        LevelBuilders.Register("floor", BuildFloor);
        LevelBuilders.Register("wall", BuildWall);
        LevelBuilders.Register("shape", BuildShape);
        LevelBuilders.Register("prop", BuildProp);
        LevelBuilders.Register("camera", BuildCamera);
    }

    /// <summary>A slab whose top face is at "pos": "size" [x, thickness, z]; "texture" names the window's surface
    /// pattern ("tiles", "planks", "asphalt"; none by default).</summary>
    static void BuildFloor(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        var size = PositiveSize(e, "size");
        var color = e.Color("color");
        o.Layer = e.Int("layer", Layers.Ground, 0, 31);
        // The box is centred half its thickness below the origin, which puts the top face at the
        // object's height: a size Y of 0.2 gives a centre of -0.1 and a slab from -0.2 to 0.
        var center = new Vector3(0, -size.Y / 2f, 0);
        var r = AddBox(o, center, size, color);
        // Safe to set on the shared material because AddShape makes a new one for each renderer,
        // so other floors keep their own pattern.
        r.SharedMaterial.Texture = e.String("texture", null);
        // Floors are what shadows fall on; a slab's own would only darken the ground round its edge.
        r.CastShadows = false;
        if (e.Bool("solid", true)) AddCollider(o, center, size);
    }

    /// <summary>A straight wall from "from" to "to" (x, z on the floor), "height" and "thickness" in metres.</summary>
    static void BuildWall(LevelEntry e, BuildContext ctx)
    {
        var from = e.Vec2("from");
        var to = e.Vec2("to");
        var height = e.Float("height", 3f, min: 0.01f, max: 100f);
        var thickness = e.Float("thickness", 0.3f, min: 0.01f, max: 100f);
        var baseY = e.Float("y", 0f, min: -1000f, max: 1000f);
        var color = e.Color("color");
        // Vec2 holds x and z, so d.Y is the run along world Z. From (0, 0) to (3, 4) gives a
        // length of 5.
        var d = to - from;
        float length = d.Length();
        // Under a centimetre the ends give no usable direction for the yaw and the wall would have
        // next to no length.
        if (length < 0.01f) throw e.Error("to", "a wall needs two different ends");
        // The position comes from the two ends, not from the entry, so the object is created and
        // registered under its id by hand where the other builders call CreateFor.
        var o = ctx.Create(e.Id);
        ctx.Register(e.Id, o);
        // The origin sits midway between the ends at floor height, so the box can stay centred
        // along its length.
        var mid = (from + to) / 2f;
        o.Transform.LocalPosition = new Vector3(mid.X, baseY, mid.Y);
        // Yaw so the wall's local +Z runs from "from" to "to".
        o.Transform.LocalRotation = Quat.Euler(0, MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg, 0);
        // Length goes on local Z to match the yaw. A wall from (0, 0) to (4, 0) has Atan2(4, 0), a
        // 90 degree turn, which swings local Z onto world X.
        var size = new Vector3(thickness, height, length);
        // Raised by half the height so the wall stands on "y" instead of being sunk halfway
        // through it.
        var center = new Vector3(0, height / 2f, 0);
        AddBox(o, center, size, color);
        if (e.Bool("solid", true)) AddCollider(o, center, size);
    }

    /// <summary>One primitive: "shape" (Box, Sphere, Cylinder, Capsule, Cone), "size", "color", centred on "pos".</summary>
    static void BuildShape(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        var shape = e.Enum<PrimitiveShape>("shape", PrimitiveShape.Box);
        // The enum parses these names too, but they don't describe a closed body that "size" can
        // scale, so they are refused with the field named.
        if (shape is PrimitiveShape.None or PrimitiveShape.Custom or PrimitiveShape.Plane) throw e.Error("shape", $"\"{shape}\" is not a solid primitive");
        var size = PositiveSize(e, "size");
        o.Layer = e.Int("layer", Layers.Default, 0, 31);
        var r = AddShape(o, shape, Vector3.Zero, size, e.Color("color"));
        // The collider is a box of the full size whatever the shape, so a solid sphere blocks at
        // its corners too. Unlike floors, walls and props, a shape is not solid unless the entry
        // asks for it.
        if (e.Bool("solid", false)) AddCollider(o, Vector3.Zero, size);
        r.CastShadows = e.Bool("shadows", true);
    }

    /// <summary>A named composite of shapes (see <see cref="Props"/>), with an optional main colour.</summary>
    static void BuildProp(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        var name = e.String("prop");
        if (!Props.TryGet(name, out var parts)) throw e.Error("prop", $"unknown prop \"{name}\" (known: {string.Join(", ", Props.Names)})");
        // Null means no colour was given, and the main parts then keep their catalogue colours.
        Color? main = e.Has("color") ? e.Color("color") : null;
        foreach (var p in parts)
        {
            // Each part is a child object with its own renderer, so part centres are offsets from
            // the prop's origin and follow its placement.
            var part = ctx.Create(p.Name, o.Transform);
            AddShape(part, p.Shape, p.Center, p.Size, p.Main && main.HasValue ? main.Value : p.Color);
        }
        if (e.Bool("solid", true))
        {
            // One box on the root covers the whole prop, gaps included: the space under a bench
            // seat blocks as well.
            var (center, size) = Props.Footprint(parts);
            AddCollider(o, center, size);
        }
    }

    static void BuildCamera(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        // Other code can find the camera by this tag; an entry with a second camera should set its
        // own.
        o.Tag = e.String("tag", "MainCamera");
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = e.Float("fov", 40f, min: 1f, max: 179f);
        cam.Near = e.Float("near", 0.3f, min: 0.001f, max: 100f);
        // The lower limit is the near distance just read, so "near" must be read first; it keeps
        // the far plane from landing in front of the near one.
        cam.Far = e.Float("far", 300f, min: cam.Near, max: 100000f);
        // Without the field, the component's own clear colour is passed as the default and stays
        // as it was.
        cam.ClearColor = e.Color("clearColor", cam.ClearColor);
    }

    /// <summary>
    /// Rejects zero and negative sides, which would give flat or inverted boxes for both the
    /// renderer and the collider.
    /// </summary>
    static Vector3 PositiveSize(LevelEntry e, string field)
    {
        var s = e.Vec3(field);
        if (s.X <= 0 || s.Y <= 0 || s.Z <= 0) throw e.Error(field, "every side must be above 0");
        return s;
    }

    internal static MeshRenderer AddBox(SceneObject o, Vector3 center, Vector3 size, Color color) =>
        AddShape(o, PrimitiveShape.Box, center, size, color);

    /// <summary>
    /// Center and Size are local to the object. The new material takes the object's name, so name
    /// the object before calling this.
    /// </summary>
    internal static MeshRenderer AddShape(SceneObject o, PrimitiveShape shape, Vector3 center, Vector3 size, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Center = center;
        r.Size = size;
        r.SharedMaterial = new Material(color, o.Name);
        return r;
    }

    /// <summary>
    /// Takes the same local centre and full size as AddShape, so one pair of values can serve both
    /// the visible box and the solid one.
    /// </summary>
    internal static BoxCollider AddCollider(SceneObject o, Vector3 center, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        return c;
    }
}

/// <summary>Props: small furniture made of primitive shapes, placed by name like a prefab. "Main" parts take the
/// entry's colour.</summary>
public static class Props
{
    /// <summary>
    /// Center is measured from the prop's origin at floor level and Size is the full extent, not
    /// half. Main marks the parts that an entry's "color" repaints.
    /// </summary>
    public readonly record struct Part(string Name, PrimitiveShape Shape, Vector3 Center, Vector3 Size, Color Color, bool Main = false);

    static readonly Color Wood = Color.FromHex("#C89B6D");
    static readonly Color DarkWood = Color.FromHex("#8F6848");
    static readonly Color Leaf = Color.FromHex("#7DBE7A");
    static readonly Color Pot = Color.FromHex("#D98E73");
    static readonly Color Metal = Color.FromHex("#B8C2CC");
    static readonly Color Paper = Color.FromHex("#FFF8EC");
    static readonly Color Pastel = Color.FromHex("#9CC7E8");

    /// <summary>
    /// Keys are matched by exact case. Heights are measured from the floor: a box of height 0.8 has
    /// its centre at 0.4 to stand on it. Changing a part's size or centre also changes the prop's
    /// collider through Footprint.
    /// </summary>
    static readonly Dictionary<string, Part[]> catalog = new(StringComparer.Ordinal)
    {
        ["plant"] =
        [
            new("pot", PrimitiveShape.Cylinder, new(0, 0.25f, 0), new(0.6f, 0.5f, 0.6f), Pot, true),
            new("leaves", PrimitiveShape.Sphere, new(0, 0.85f, 0), new(0.9f, 0.9f, 0.9f), Leaf),
        ],
        ["bench"] =
        [
            new("seat", PrimitiveShape.Box, new(0, 0.45f, 0), new(1.8f, 0.12f, 0.5f), Wood, true),
            new("legL", PrimitiveShape.Box, new(-0.75f, 0.2f, 0), new(0.1f, 0.4f, 0.45f), DarkWood),
            new("legR", PrimitiveShape.Box, new(0.75f, 0.2f, 0), new(0.1f, 0.4f, 0.45f), DarkWood),
        ],
        ["shelf"] =
        [
            new("back", PrimitiveShape.Box, new(0, 1.0f, 0.25f), new(2.4f, 2.0f, 0.1f), Wood, true),
            new("board1", PrimitiveShape.Box, new(0, 0.5f, 0), new(2.4f, 0.08f, 0.5f), DarkWood),
            new("board2", PrimitiveShape.Box, new(0, 1.1f, 0), new(2.4f, 0.08f, 0.5f), DarkWood),
            new("board3", PrimitiveShape.Box, new(0, 1.7f, 0), new(2.4f, 0.08f, 0.5f), DarkWood),
        ],
        ["sign"] =
        [
            new("post", PrimitiveShape.Cylinder, new(0, 1.0f, 0), new(0.12f, 2.0f, 0.12f), Metal),
            new("board", PrimitiveShape.Box, new(0, 2.2f, 0), new(1.6f, 0.7f, 0.1f), Pastel, true),
            new("face", PrimitiveShape.Box, new(0, 2.2f, -0.06f), new(1.3f, 0.45f, 0.02f), Paper),
        ],
        ["crate"] =
        [
            new("box", PrimitiveShape.Box, new(0, 0.4f, 0), new(0.8f, 0.8f, 0.8f), Wood, true),
            new("band", PrimitiveShape.Box, new(0, 0.4f, 0), new(0.84f, 0.12f, 0.84f), DarkWood),
        ],
        ["desk"] =
        [
            new("top", PrimitiveShape.Box, new(0, 0.95f, 0), new(3.0f, 0.1f, 1.0f), Wood, true),
            new("body", PrimitiveShape.Box, new(0, 0.45f, 0), new(2.9f, 0.9f, 0.9f), Pastel),
        ],
        ["machine"] =
        [
            new("base", PrimitiveShape.Box, new(0, 0.5f, 0), new(2.6f, 1.0f, 1.8f), Pastel, true),
            new("head", PrimitiveShape.Box, new(0, 1.35f, 0.2f), new(1.6f, 0.7f, 1.0f), Metal),
            new("spool", PrimitiveShape.Cylinder, new(0, 1.9f, 0.2f), new(0.5f, 0.4f, 0.5f), Paper),
        ],
        ["cubicle"] =
        [
            new("back", PrimitiveShape.Box, new(0.9f, 1.2f, 0), new(0.1f, 2.4f, 4.4f), Pastel, true),
            new("sideN", PrimitiveShape.Box, new(0, 1.2f, 2.2f), new(1.9f, 2.4f, 0.1f), Pastel, true),
            new("sideS", PrimitiveShape.Box, new(0, 1.2f, -2.2f), new(1.9f, 2.4f, 0.1f), Pastel, true),
            new("curtain", PrimitiveShape.Box, new(-0.9f, 1.3f, 0), new(0.05f, 2.2f, 2.0f), Paper),
        ],
        ["rack"] =
        [
            new("frame", PrimitiveShape.Box, new(0, 0.05f, 0), new(3.0f, 0.1f, 0.8f), Metal),
            new("shelfLow", PrimitiveShape.Box, new(0, 0.6f, 0), new(3.0f, 0.06f, 0.7f), Wood, true),
            new("shelfHigh", PrimitiveShape.Box, new(0, 1.1f, 0), new(3.0f, 0.06f, 0.7f), Wood, true),
            new("postL", PrimitiveShape.Box, new(-1.45f, 0.8f, 0), new(0.08f, 1.6f, 0.08f), Metal),
            new("postR", PrimitiveShape.Box, new(1.45f, 0.8f, 0), new(0.08f, 1.6f, 0.08f), Metal),
            new("rail", PrimitiveShape.Box, new(0, 1.6f, 0), new(3.0f, 0.06f, 0.06f), Metal),
        ],
    };

    public static IEnumerable<string> Names => catalog.Keys;

    /// <summary>
    /// A dictionary lookup throws on a null key, so null becomes the empty string, which is not in
    /// the catalogue and returns false.
    /// </summary>
    public static bool TryGet(string name, out Part[] parts) => catalog.TryGetValue(name ?? "", out parts);

    /// <summary>The box around every part: the prop's solid footprint.</summary>
    public static (Vector3 center, Vector3 size) Footprint(Part[] parts)
    {
        // Seeded inside out so the first part replaces both corners; the array must hold at least
        // one part. For the bench, X runs from -0.9 to 0.9 and Y from 0 (legs) to 0.51 (top of the
        // seat), giving a centre of (0, 0.255, 0) and a size of (1.8, 0.51, 0.5).
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            min = Vector3.Min(min, p.Center - p.Size / 2f);
            max = Vector3.Max(max, p.Center + p.Size / 2f);
        }
        return ((min + max) / 2f, max - min);
    }
}
