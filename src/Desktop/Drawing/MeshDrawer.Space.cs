using System.Numerics;
using Plat;
using Raylib_cs;
using Transform = Plat.Transform;

namespace Desktop.Drawing;

public static partial class MeshDrawer
{
    /// <summary>
    /// The engine's world is left-handed and the drawing library's right-handed: every world point (x, y, z) is drawn
    /// at (x, y, −z). The mirror is applied to model matrices and to the camera alike, so the picture is the same.
    /// </summary>
    public static readonly Matrix4x4 ZFlip = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The drawing library's camera for an engine camera.</summary>
    public static Camera3D ToCamera3D(Plat.Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = Flip(position),
            Target = Flip(position + t.Forward),
            Up = Flip(t.Up),
            // Both take the vertical angle in degrees; orthographic takes the full view height.
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// Where the unit shape sits inside the object: size and offset, with the capsule's own correction
    /// (its mesh is built at the true height-to-width ratio, so only the remainder of Size.Y is scaled).
    /// </summary>
    public static Matrix4x4 ShapeMatrix(MeshRenderer r)
    {
        if (r.Shape == PrimitiveShape.Custom) return Matrix4x4.Identity;
        var size = r.Size;
        if (r.Shape == PrimitiveShape.Capsule) size.Y /= CapsuleHeight(r.Size);
        return Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(r.Center);
    }

    /// <summary><c>ShapeMatrix(r) * world</c>, worked out row by row (a scale and an offset need no full product).</summary>
    public static Matrix4x4 PlaceShape(MeshRenderer r, in Matrix4x4 world)
    {
        if (r.Shape == PrimitiveShape.Custom) return world;
        var size = r.Size;
        if (r.Shape == PrimitiveShape.Capsule) size.Y /= CapsuleHeight(r.Size);
        var c = r.Center;
        Vector4 x = Row(world, 0), y = Row(world, 1), z = Row(world, 2), w = Row(world, 3);
        var t = x * c.X + y * c.Y + z * c.Z + w;
        return new Matrix4x4(
            x.X * size.X, x.Y * size.X, x.Z * size.X, x.W * size.X,
            y.X * size.Y, y.Y * size.Y, y.Z * size.Y, y.W * size.Y,
            z.X * size.Z, z.Y * size.Z, z.Z * size.Z, z.W * size.Z,
            t.X, t.Y, t.Z, t.W);
    }

    static Vector4 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector4(m.M11, m.M12, m.M13, m.M14),
        1 => new Vector4(m.M21, m.M22, m.M23, m.M24),
        2 => new Vector4(m.M31, m.M32, m.M33, m.M34),
        _ => new Vector4(m.M41, m.M42, m.M43, m.M44),
    };

    /// <summary>The capsule mesh's height for a size: the height over the widest side, at least 1, in steps of 0.05.</summary>
    public static float CapsuleHeight(Vector3 size)
    {
        float width = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        if (width < 1e-6f) return 1f;
        float k = MathF.Abs(size.Y) / width;
        return MathF.Max(1f, MathF.Round(k * 20f) / 20f);
    }

    /// <summary>Engine row-vector model matrix (world = local * M) to the drawing library's (column vectors, Z mirrored).</summary>
    public static Matrix4x4 ToDrawMatrix(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * ZFlip);

    public static Matrix4x4 DrawMatrix(MeshRenderer r) => ToDrawMatrix(ShapeMatrix(r) * DrawLocalToWorld(r.Transform));

    /// <summary>Shell margin of the extra materials, in the object's own units, on every side.</summary>
    public const float ShellMargin = 0.05f;

    /// <summary>
    /// <see cref="ShapeMatrix"/> grown about the shape's centre by <see cref="ShellMargin"/> on every side (a flat
    /// side stays flat), for drawing a renderer's extra materials round it.
    /// </summary>
    public static Matrix4x4 ShellMatrix(MeshRenderer r)
    {
        var local = r.LocalBounds;
        var size = local.Size;
        static float Grow(float s) => MathF.Abs(s) < 1e-5f ? 1f : (MathF.Abs(s) + 2f * ShellMargin) / MathF.Abs(s);
        var c = local.Center;
        var grow = Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(Grow(size.X), Grow(size.Y), Grow(size.Z))
                   * Matrix4x4.CreateTranslation(c);
        return ShapeMatrix(r) * grow;
    }

    // The nearest body above each transform that draws interpolated (null: none, or a body that does not), found
    // once per frame: a subtree hangs under the same body, and its parenting can change from frame to frame.
    static readonly Dictionary<Transform, RigidBody> interpolatingBody = new(ReferenceEqualityComparer.Instance);
    static int interpolatingFrame = -1;

    /// <summary>
    /// The matrix to draw a transform with: the interpolated pose when it is, or hangs under, a body that
    /// interpolates (so a body moved in physics steps looks smooth between them), the plain one otherwise.
    /// </summary>
    public static Matrix4x4 DrawLocalToWorld(Transform t) => DrawLocalToWorld(t, t.LocalToWorld);

    /// <summary><see cref="DrawLocalToWorld(Transform)"/> given the transform's plain local-to-world matrix.</summary>
    public static Matrix4x4 DrawLocalToWorld(Transform t, Matrix4x4 plain)
    {
        if (interpolatingFrame != Time.FrameCount)
        {
            interpolatingBody.Clear();
            interpolatingFrame = Time.FrameCount;
        }
        return InterpolatingBody(t) != null ? Physics.InterpolatedLocalToWorld(t) : plain;
    }

    // Local-to-world matrices already worked out since the last ForgetPoses: a figure's parts share their parents,
    // so each transform up the chain is multiplied out once instead of once per part below it.
    static readonly Dictionary<Transform, Matrix4x4> poses = new(ReferenceEqualityComparer.Instance);

    /// <summary>The transform's local-to-world matrix (the same as <see cref="Transform.LocalToWorld"/>), remembered
    /// until <see cref="ForgetPoses"/>.</summary>
    public static Matrix4x4 PoseOf(Transform t)
    {
        // Only transforms with children are remembered: nothing else asks for a leaf's twice in a frame.
        if (t.ChildCount == 0) return t.Parent == null ? LocalPose(t) : LocalPose(t) * PoseOf(t.Parent);
        if (poses.TryGetValue(t, out var m)) return m;
        m = t.Parent == null ? LocalPose(t) : LocalPose(t) * PoseOf(t.Parent);
        poses[t] = m;
        return m;
    }

    /// <summary><see cref="Transform.LocalMatrix"/> built straight from the scale, turn and place (the rows of the
    /// turn scaled, the place below) rather than as two matrix products.</summary>
    public static Matrix4x4 LocalPose(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        var p = t.LocalPosition;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    /// <summary>Drops the remembered poses (before gathering a frame: things may have moved).</summary>
    public static void ForgetPoses() => poses.Clear();

    static RigidBody InterpolatingBody(Transform t)
    {
        // A leaf is asked once a frame: only the chain above it (shared by its siblings) is remembered.
        if (t.ChildCount == 0)
        {
            var body = t.Owner.GetComponent<RigidBody>();
            return body != null ? (body.Interpolate ? body : null) : t.Parent != null ? InterpolatingBody(t.Parent) : null;
        }
        if (interpolatingBody.TryGetValue(t, out var found)) return found;
        var own = t.Owner.GetComponent<RigidBody>();
        // The nearest body decides, as it does for the physics pose itself.
        found = own != null ? (own.Interpolate ? own : null) : t.Parent != null ? InterpolatingBody(t.Parent) : null;
        interpolatingBody[t] = found;
        return found;
    }
}
