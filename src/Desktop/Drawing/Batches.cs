using System.Numerics;
using System.Runtime.InteropServices;
using Plat;

namespace Desktop.Drawing;

/// <summary>Which uploaded mesh a draw uses: a unit shape at a detail level (capsules also by height), or a custom mesh.</summary>
public readonly struct MeshKey : IEquatable<MeshKey>
{
    public readonly PrimitiveShape Shape;
    /// <summary>Index into <see cref="MeshDrawer.Shapes.DetailSegments"/> (0: finest); 0 for shapes without levels.</summary>
    public readonly byte Detail;
    public readonly float CapsuleHeight;
    public readonly Plat.Mesh Custom;

    public MeshKey(PrimitiveShape shape, int detail = 0, float capsuleHeight = 0f, Plat.Mesh custom = null)
    {
        Shape = shape;
        Detail = (byte)Math.Clamp(detail, 0, MeshDrawer.Shapes.DetailSegments.Length - 1);
        CapsuleHeight = shape == PrimitiveShape.Capsule ? capsuleHeight : 0f;
        Custom = shape == PrimitiveShape.Custom ? custom : null;
        if (shape is PrimitiveShape.Box or PrimitiveShape.Plane or PrimitiveShape.Custom) Detail = 0;
    }

    public bool Equals(MeshKey o) => Shape == o.Shape && Detail == o.Detail && CapsuleHeight.Equals(o.CapsuleHeight) && ReferenceEquals(Custom, o.Custom);
    public override bool Equals(object obj) => obj is MeshKey k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(Shape, Detail, CapsuleHeight,
        Custom is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Custom));
    public override string ToString() => Shape == PrimitiveShape.Custom ? "custom mesh" : $"{Shape} detail {Detail} height {CapsuleHeight}";
}

/// <summary>How a shadow instance is shaped inside its quad.</summary>
public enum ShadowShape { None = 0, Disc = 1, Patch = 2 }

/// <summary>
/// One drawn shape as the instancing shader reads it: the model matrix (engine pose with the drawing space's Z
/// mirror) as four vectors, the colour, and the look (surface pattern, rim light, unlit, shadow shape).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    /// <summary>Rows of the engine's row-vector matrix times the Z mirror: the columns of the drawing library's matrix.</summary>
    public Vector4 Row0, Row1, Row2, Row3;
    public Vector4 Color;
    /// <summary>x: pattern, y: rim light, z: unlit (1) or lit (0), w: <see cref="ShadowShape"/>.</summary>
    public Vector4 Look;

    public const int Floats = 24;
    public static int Bytes => Marshal.SizeOf<InstanceData>();

    /// <summary>An instance for a shape placed by <paramref name="localToWorld"/> (engine space, shape matrix included).</summary>
    public static InstanceData Of(Matrix4x4 localToWorld, Plat.Color color, Lighting.Pattern pattern = Lighting.Pattern.None,
        float rim = 0f, bool unlit = false, ShadowShape shadow = ShadowShape.None)
    {
        // Times the Z mirror: the third column turned round.
        var m = localToWorld;
        return new InstanceData
        {
            Row0 = new Vector4(m.M11, m.M12, -m.M13, m.M14),
            Row1 = new Vector4(m.M21, m.M22, -m.M23, m.M24),
            Row2 = new Vector4(m.M31, m.M32, -m.M33, m.M34),
            Row3 = new Vector4(m.M41, m.M42, -m.M43, m.M44),
            Color = new Vector4(color.R, color.G, color.B, color.A),
            Look = new Vector4((int)pattern, rim, unlit ? 1f : 0f, (int)shadow),
        };
    }

    /// <summary>Where the shader puts a mesh point, in drawing space (what <c>mat4(rows) * vec4(p, 1)</c> gives).</summary>
    public readonly Vector3 Apply(Vector3 p)
    {
        var v = Row0 * p.X + Row1 * p.Y + Row2 * p.Z + Row3;
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>The drawing library's model matrix these rows stand for.</summary>
    public readonly Matrix4x4 DrawMatrix => Matrix4x4.Transpose(new Matrix4x4(
        Row0.X, Row0.Y, Row0.Z, Row0.W, Row1.X, Row1.Y, Row1.Z, Row1.W,
        Row2.X, Row2.Y, Row2.Z, Row2.W, Row3.X, Row3.Y, Row3.Z, Row3.W));
}

/// <summary>A growable array of instances, reused frame after frame so collecting them allocates nothing once grown.</summary>
public sealed class InstanceList
{
    InstanceData[] items = new InstanceData[16];

    public int Count { get; private set; }
    public Span<InstanceData> Items => items.AsSpan(0, Count);

    public void Add(InstanceData d)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = d;
    }

    public void Clear() => Count = 0;
}

/// <summary>
/// The shapes of one pass grouped by mesh, so the window draws each group in one instanced call instead of one call
/// per shape. Groups keep the order the shapes were added in.
/// </summary>
public sealed class InstanceBatches
{
    readonly Dictionary<MeshKey, InstanceList> groups = new();
    readonly List<MeshKey> order = new();

    /// <summary>Mesh keys with at least one instance this frame, in the order first used (a list, so walking it
    /// every frame allocates nothing; do not change it).</summary>
    public List<MeshKey> Keys => order;

    public int InstanceCount { get; private set; }

    public InstanceList this[MeshKey key] => groups[key];

    public void Add(MeshKey key, InstanceData d)
    {
        if (!groups.TryGetValue(key, out var list)) groups[key] = list = new InstanceList();
        if (list.Count == 0) order.Add(key);
        list.Add(d);
        InstanceCount++;
    }

    /// <summary>Empties every group for the next frame (the groups and their arrays are kept).</summary>
    public void Clear()
    {
        foreach (var key in order) groups[key].Clear();
        order.Clear();
        InstanceCount = 0;
    }

    /// <summary>Drops the empty groups whose key <paramref name="unused"/> says is gone (custom meshes let go).</summary>
    public void Forget(Func<MeshKey, bool> unused)
    {
        List<MeshKey> gone = null;
        foreach (var (key, list) in groups)
            if (list.Count == 0 && unused(key)) (gone ??= new()).Add(key);
        if (gone != null) foreach (var k in gone) groups.Remove(k);
    }
}
