using System.Numerics;
using System.Runtime.InteropServices;

namespace Desktop.Drawing;

/// <summary>One vertex of a merged batch, already in drawing space, with its shape's colour and look.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct MergedVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>The mesh's own 0..1 coordinates (the shadow quad's corners).</summary>
    public Vector2 Uv;
    /// <summary>x: pattern + 10 × unlit + 100 × shadow shape, y: rim light (see <see cref="MergedBatch.LookCode"/>).</summary>
    public Vector2 Look;
    /// <summary>RGBA, a byte each.</summary>
    public uint Color;
}

/// <summary>
/// Many small shapes turned into one vertex stream on the processor: every shape's mesh moved to where it stands,
/// its colour and look written on each vertex, so the whole lot draws in a call per <see cref="MaxVertices"/>
/// vertices. On a software renderer a draw call or an instance costs about as much as a few hundred triangles,
/// so this is what makes a floor of figures cheap. The arrays are kept and refilled frame after frame.
/// </summary>
public sealed class MergedBatch
{
    /// <summary>Vertices one call can index with 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    MergedVertex[] vertices = new MergedVertex[4096];
    ushort[] indices = new ushort[8192];
    readonly List<Chunk> chunks = new();

    /// <summary>A run of the stream one call draws: its vertices and its indices (counted from the chunk's first vertex).</summary>
    public readonly record struct Chunk(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int ShapeCount { get; private set; }
    /// <summary>The calls the stream takes (a list, so walking it every frame allocates nothing; do not change it).</summary>
    public List<Chunk> Chunks => chunks;
    public ReadOnlySpan<MergedVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = IndexCount = ShapeCount = 0;
        chunks.Clear();
    }

    /// <summary>The look of an instance as one number a vertex carries (the shader takes it apart again).</summary>
    public static float LookCode(Vector4 look) => MathF.Round(look.X) + 10f * MathF.Round(look.Z) + 100f * MathF.Round(look.W);

    /// <summary>Adds one shape: <paramref name="mesh"/> placed, coloured and looked as <paramref name="shape"/> says.
    /// False (nothing added) for a mesh too big for one call.</summary>
    public bool Add(ShapeData mesh, in InstanceData shape)
    {
        int n = mesh.Positions.Length;
        if (n == 0 || n > MaxVertices) return n == 0;
        int start = chunks.Count > 0 ? chunks[^1].FirstVertex : 0;
        if (chunks.Count == 0 || VertexCount - start + n > MaxVertices)
        {
            chunks.Add(new Chunk(VertexCount, 0, IndexCount, 0));
            start = VertexCount;
        }
        Grow(ref vertices, VertexCount + n);
        Grow(ref indices, IndexCount + mesh.Indices.Length);

        // The shader's own sums: a point is Σ p[i] × row i + row 3; a normal goes through the cofactors of the turn
        // and scale, turned back outwards when the matrix mirrors.
        Vector3 c0 = Xyz(shape.Row0), c1 = Xyz(shape.Row1), c2 = Xyz(shape.Row2), t = Xyz(shape.Row3);
        Vector3 k0 = Vector3.Cross(c1, c2), k1 = Vector3.Cross(c2, c0), k2 = Vector3.Cross(c0, c1);
        float det = Vector3.Dot(c0, k0);
        if (det < 0f) { k0 = -k0; k1 = -k1; k2 = -k2; }
        var look = new Vector2(LookCode(shape.Look), shape.Look.Y);
        uint color = Pack(shape.Color);
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var uvs = mesh.Uvs;
        var span = vertices.AsSpan(VertexCount, n);
        for (int i = 0; i < span.Length; i++)
        {
            var p = pos[i];
            var q = nor[i];
            var normal = k0 * q.X + k1 * q.Y + k2 * q.Z;
            float len = normal.Length();
            ref var v = ref span[i];
            v.Position = c0 * p.X + c1 * p.Y + c2 * p.Z + t;
            v.Normal = len > 1e-20f ? normal / len : Vector3.UnitY;
            v.Uv = uvs != null ? uvs[i] : default;
            v.Look = look;
            v.Color = color;
        }
        int offset = VertexCount - start;
        var src = mesh.Indices;
        var dst = indices.AsSpan(IndexCount, src.Length);
        // The drawing space's mirror turns a shape's outer faces clockwise; a shape mirrored once more by its own
        // scale comes out anticlockwise, so its triangles are turned back to match and one facing can be culled.
        if (det > 0f)
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                dst[i] = (ushort)(src[i] + offset);
                dst[i + 1] = (ushort)(src[i + 2] + offset);
                dst[i + 2] = (ushort)(src[i + 1] + offset);
            }
        else
            for (int i = 0; i < src.Length; i++) dst[i] = (ushort)(src[i] + offset);

        VertexCount += n;
        IndexCount += src.Length;
        ShapeCount++;
        var last = chunks[^1];
        chunks[^1] = last with { VertexCount = last.VertexCount + n, IndexCount = last.IndexCount + src.Length };
        return true;
    }

    /// <summary>True when a shape's placement keeps its volume (no side squashed flat), so its inner faces are
    /// never the ones seen and may be culled.</summary>
    public static bool KeepsVolume(in InstanceData shape)
    {
        Vector3 c0 = Xyz(shape.Row0), c1 = Xyz(shape.Row1), c2 = Xyz(shape.Row2);
        float det = MathF.Abs(Vector3.Dot(c0, Vector3.Cross(c1, c2)));
        float scale = c0.Length() * c1.Length() * c2.Length();
        return scale > 0f && det > scale * 1e-4f;
    }

    static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    static uint Pack(Vector4 c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        // Bytes in memory: R, G, B, A.
        return B(c.X) | B(c.Y) << 8 | B(c.Z) << 16 | B(c.W) << 24;
    }

    static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length >= needed) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
