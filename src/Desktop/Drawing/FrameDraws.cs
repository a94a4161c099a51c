using System.Numerics;
using Plat;

namespace Desktop.Drawing;

/// <summary>
/// What one camera draws this frame, gathered from the renderers without touching the graphics library: opaque
/// shapes and shadows grouped by mesh (each group is one instanced call), see-through shapes far to near, and the
/// shells of extra materials. The lists are kept and refilled every frame, so gathering allocates nothing once
/// they have grown.
/// </summary>
public sealed class FrameDraws
{
    /// <summary>A shape drawn on its own, in order.</summary>
    public struct Item
    {
        public MeshKey Key;
        public InstanceData Data;
        /// <summary>Squared distance from the eye (see-through shapes are drawn far to near).</summary>
        public float Order;

        public Item(MeshKey key, InstanceData data, float order)
        {
            Key = key;
            Data = data;
            Order = order;
        }
    }

    /// <summary>What to gather: view culling, blob shadows, fewer segments for small round shapes, and the window's
    /// height in pixels (for how large a shape is on screen).</summary>
    public readonly record struct Options(bool Culling = true, bool Shadows = true, bool Detail = true, int ScreenHeight = 960);

    public readonly InstanceBatches Opaque = new();
    public readonly InstanceBatches Shadows = new();
    public readonly List<Item> SeeThrough = new();
    public readonly List<Item> Shells = new();

    static readonly Plat.Color ShadowColor = new(0.1f, 0.1f, 0.14f, 1f);
    static readonly Comparison<Item> FarToNear = static (a, b) => b.Order.CompareTo(a.Order);

    public void Clear()
    {
        Opaque.Clear();
        Shadows.Clear();
        SeeThrough.Clear();
        Shells.Clear();
    }

    /// <summary>Gathers every visible mesh renderer the camera's culling mask takes.</summary>
    // Compiled fully optimised from the first call: the runtime's on-stack replacement of this loop (entered from
    // its quick first compile) has been seen to read a renderer's fields wrongly and crash.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Collect(IReadOnlyList<Renderer> renderers, Plat.Camera camera, ViewVolume view, Options options)
    {
        Clear();
        MeshDrawer.ForgetPoses();
        var eye = camera.Transform.Position;
        var mask = camera.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || !r.IsVisible || !mask.Contains(r.Owner.Layer)) continue;
            var pose = MeshDrawer.PoseOf(r.Transform);
            var bounds = Renderer.TransformBounds(r.LocalBounds, pose);
            bool seen = !options.Culling || view.Sees(bounds);
            bool casts = options.Shadows && r.CastShadows && CastsShadow(bounds, out _) && !IsSeeThrough(r);
            bool shadowSeen = casts && (seen || !options.Culling
                || view.Sees(ViewVolume.ShadowFootprint(bounds, MeshDrawer.ShadowHeight, MeshDrawer.ShadowGrow)));
            if (!seen && !shadowSeen) continue;
            var world = MeshDrawer.DrawLocalToWorld(r.Transform, pose);
            if (seen) AddBody(r, bounds, world, eye, view, options);
            if (shadowSeen) AddShadow(r, bounds, world, pose);
        }
        if (SeeThrough.Count > 1) SeeThrough.Sort(FarToNear);
    }

    void AddBody(MeshRenderer r, Bounds bounds, Matrix4x4 world, Vector3 eye, ViewVolume view, Options options)
    {
        if (r.Shape == PrimitiveShape.None) return;
        var placed = MeshDrawer.PlaceShape(r, world);
        int detail = options.Detail ? MeshDrawer.Shapes.DetailFor(view.PixelRadius(bounds, RoundRadius(r.Shape, placed), options.ScreenHeight)) : 0;
        var key = KeyOf(r, detail);
        var m = r.SharedMaterial;
        var data = InstanceData.Of(placed, r.DrawColor, Lighting.PatternOf(m?.Texture),
            IsFigure(m) ? Lighting.FigureRim : 0f, string.Equals(m?.Shader, "Unlit", StringComparison.Ordinal));
        if (IsSeeThrough(r)) SeeThrough.Add(new Item(key, data, Vector3.DistanceSquared(eye, bounds.Center)));
        else Opaque.Add(key, data);
        if (r.Materials.Count == 0) return;
        var shell = MeshDrawer.ShellMatrix(r) * world;
        foreach (var extra in r.Materials)
        {
            if (extra == null) continue;
            var c = extra.Color;
            Shells.Add(new Item(key, InstanceData.Of(shell, c with { A = c.A * MeshDrawer.ShellAlpha }, unlit: true), 0f));
        }
    }

    /// <summary>
    /// A soft dark patch on the floor plane under an object standing on or above it, fading with height: a box casts
    /// its own footprint (turned with it), anything else a disc. Dark in the middle with a fainter band round it, so
    /// one patch gives the soft edge. It follows the drawn pose.
    /// </summary>
    void AddShadow(MeshRenderer r, Bounds b, Matrix4x4 world, Matrix4x4 pose)
    {
        if (!CastsShadow(b, out float fade)) return;
        var color = ShadowColor with { A = fade };
        const float grow = MeshDrawer.ShadowGrow;
        Matrix4x4 patch;
        ShadowShape shape;
        if (r.Shape == PrimitiveShape.Box)
        {
            patch = Matrix4x4.CreateScale(grow, 1f, grow) * MeshDrawer.ShapeMatrix(r) * world * FlattenOntoFloor;
            shape = ShadowShape.Patch;
        }
        else
        {
            var size = b.Size;
            var centre = b.Center + (world.Translation - pose.Translation);
            patch = Matrix4x4.CreateScale(size.X * grow, 1f, size.Z * grow)
                    * Matrix4x4.CreateTranslation(centre.X, MeshDrawer.ShadowHeight, centre.Z);
            shape = ShadowShape.Disc;
        }
        Shadows.Add(ShadowMesh, InstanceData.Of(patch, color, unlit: true, shadow: shape));
    }

    /// <summary>The shadows' mesh: a unit quad whose 0..1 corners the shader shapes into a disc or a patch.</summary>
    public static MeshKey ShadowMesh => new(PrimitiveShape.Plane);

    /// <summary>Drops every point straight down onto the shadow plane.</summary>
    static readonly Matrix4x4 FlattenOntoFloor = Matrix4x4.CreateScale(1f, 0f, 1f) * Matrix4x4.CreateTranslation(0f, MeshDrawer.ShadowHeight, 0f);

    /// <summary>Flat things (floors, mats), things below the floor and very large ones cast none; the patch fades
    /// out over the first 6 m of height.</summary>
    public static bool CastsShadow(Bounds b, out float fade)
    {
        var size = b.Size;
        fade = 1f - Math.Clamp(b.Min.Y / 6f, 0f, 1f);
        return size.Y >= 0.05f && b.Min.Y >= -0.01f && size.X <= 6f && size.Z <= 6f && fade > 0f;
    }

    /// <summary>
    /// The world radius of the curve a round shape's segments follow: a cylinder's, cone's or capsule's round
    /// cross-section (its caps have the same radius), however long it is; a sphere's widest. The unit shapes are a
    /// unit across, so it is half the longest of the placed shape's sideways axes. Infinite for shapes without curves.
    /// </summary>
    public static float RoundRadius(PrimitiveShape shape, in Matrix4x4 placed)
    {
        float x = new Vector3(placed.M11, placed.M12, placed.M13).Length();
        float z = new Vector3(placed.M31, placed.M32, placed.M33).Length();
        return shape switch
        {
            PrimitiveShape.Capsule or PrimitiveShape.Cylinder or PrimitiveShape.Cone => 0.5f * MathF.Max(x, z),
            _ => float.MaxValue,
        };
    }

    /// <summary>The mesh a renderer draws with at a detail level.</summary>
    public static MeshKey KeyOf(MeshRenderer r, int detail) => r.Shape switch
    {
        PrimitiveShape.Custom => new MeshKey(PrimitiveShape.Custom, custom: r.Mesh),
        PrimitiveShape.Capsule => new MeshKey(PrimitiveShape.Capsule, detail, MeshDrawer.CapsuleHeight(r.Size)),
        _ => new MeshKey(r.Shape, detail),
    };

    /// <summary>Figure parts get a rim light so characters stand out from the floor; nothing else does.</summary>
    static bool IsFigure(Plat.Material m) => string.Equals(m?.Shader, FigureRig.FigureShader, StringComparison.Ordinal);

    public static bool IsSeeThrough(MeshRenderer r) =>
        r.DrawColor.A < 0.999f || string.Equals(r.SharedMaterial?.Shader, "Transparent", StringComparison.Ordinal);
}
