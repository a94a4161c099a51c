using System.Numerics;

namespace Plat;

public enum PrimitiveShape { None, Box, Sphere, Cylinder, Capsule, Plane, Cone, Custom }

/// <summary>A triangle mesh built from vertices and triangles (for custom shapes; primitives need none).</summary>
public sealed class Mesh
{
    public string Name = "Mesh";
    public Vector3[] Vertices = [];
    public int[] Triangles = [];
    public Vector3[] Normals = [];
    public Vector2[] UVs = [];
    /// <summary>Bumped on every change so the window re-uploads the mesh.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        Vertices = []; Triangles = []; Normals = []; UVs = [];
        Version++;
    }

    public void SetVertices(Vector3[] v) { Vertices = v; Version++; }
    public void SetTriangles(int[] t) { Triangles = t; Version++; }
    public void MarkChanged() => Version++;

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            // Clockwise winding seen from the front, as in a left-handed world.
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    public Bounds LocalBounds
    {
        get
        {
            if (Vertices.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
            var min = Vertices[0]; var max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return Bounds.FromMinMax(min, max);
        }
    }
}
