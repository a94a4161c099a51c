using System.Numerics;

namespace Desktop.Drawing;

/// <summary>Triangles ready for upload: positions, normals and indices in the engine's left-handed space.</summary>
public sealed class ShapeData
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public int[] Indices = [];
    /// <summary>Per-vertex colour (merged meshes), or null for white.</summary>
    public Plat.Color[] Colors;
    /// <summary>Per-vertex surface pattern and rim light (merged meshes), or null for none.</summary>
    public Vector2[] Looks;
    /// <summary>Per-vertex 0..1 coordinates across the shape (the shadow patch), or null.</summary>
    public Vector2[] Uvs;
}

public static partial class MeshDrawer
{
    /// <summary>
    /// The unit shapes, centred: box 1×1×1, sphere of diameter 1, cylinder and cone of height 1 and diameter 1 along Y,
    /// plane 1×1 in XZ facing up. Built here rather than taken from the drawing library so every shape has the same
    /// winding and centre. Front faces are clockwise seen from outside, as in the engine's meshes.
    /// </summary>
    public static class Shapes
    {
        /// <summary>Segments round the round shapes at full detail; a sphere has half as many rings.</summary>
        public const int Segments = 28;
        /// <summary>The detail levels of round shapes, finest first: segments round.</summary>
        public static readonly int[] DetailSegments = [Segments, 16, 12, 8, 4];

        /// <summary>
        /// The coarsest detail level whose outline stays within half a pixel of the true round one for a shape whose
        /// radius spans <paramref name="pixelRadius"/> pixels: a polygon of n sides strays r (1 − cos(π / n)).
        /// </summary>
        public static int DetailFor(float pixelRadius)
        {
            for (int level = DetailSegments.Length - 1; level > 0; level--)
                if (pixelRadius * (1f - MathF.Cos(MathF.PI / DetailSegments[level])) <= 0.5f) return level;
            return 0;
        }

        public static ShapeData Box()
        {
            var g = new Builder();
            // Each face: normal, then two in-plane axes whose cross product is the normal.
            (Vector3 n, Vector3 u, Vector3 v)[] faces =
            [
                (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
                (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
                (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            ];
            foreach (var (n, u, v) in faces)
            {
                var c = n * 0.5f;
                g.Quad(g.Vertex(c - u * 0.5f - v * 0.5f, n), g.Vertex(c + u * 0.5f - v * 0.5f, n),
                       g.Vertex(c + u * 0.5f + v * 0.5f, n), g.Vertex(c - u * 0.5f + v * 0.5f, n), n);
            }
            return g.Done();
        }

        public static ShapeData Plane()
        {
            var g = new Builder();
            var n = Vector3.UnitY;
            g.Quad(g.Vertex(new(-0.5f, 0, -0.5f), n), g.Vertex(new(0.5f, 0, -0.5f), n),
                   g.Vertex(new(0.5f, 0, 0.5f), n), g.Vertex(new(-0.5f, 0, 0.5f), n), n);
            var d = g.Done();
            // Corners 0..1 across, for shapes the shader draws inside the quad (soft shadows).
            d.Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            return d;
        }

        public static ShapeData Sphere(int segments = Segments) => Capsule(1f, segments);

        /// <summary>
        /// A capsule of diameter 1 and the given total height (at least 1: a height of 1 is a sphere). The drawer
        /// scales it by (x, y / height, z) so the caps stay round for any size with equal x and z.
        /// </summary>
        public static ShapeData Capsule(float height, int segments = Segments)
        {
            segments = Math.Max(4, segments);
            // As many steps from pole to pole as half the way round, so the caps' outline strays no more than the
            // round one: the coarsest (4 round) has a pole, the equator and a pole.
            int rings = Math.Max(2, segments / 2 + segments / 2 % 2);
            height = MathF.Max(1f, height);
            float half = (height - 1f) * 0.5f;
            var g = new Builder();
            // Rings from the south pole up; the equator ring is doubled when there is a straight middle.
            var rows = new List<(float y, float r, float ny)>();
            for (int i = 0; i <= rings; i++)
            {
                float lat = -MathF.PI / 2 + MathF.PI * i / rings;
                float y = MathF.Sin(lat) * 0.5f, r = MathF.Cos(lat) * 0.5f;
                if (i < rings / 2) rows.Add((y - half, r, MathF.Sin(lat)));
                else if (i == rings / 2) { rows.Add((-half, r, 0f)); if (half > 0f) rows.Add((half, r, 0f)); }
                else rows.Add((y + half, r, MathF.Sin(lat)));
            }
            int[] prev = null;
            foreach (var (y, r, ny) in rows)
            {
                var ring = new int[segments + 1];
                float nr = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
                for (int s = 0; s <= segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    ring[s] = g.Vertex(new Vector3(dir.X * r, y, dir.Z * r), Vector3.Normalize(new Vector3(dir.X * nr, ny, dir.Z * nr)));
                }
                if (prev != null)
                    for (int s = 0; s < segments; s++)
                        g.Quad(prev[s], prev[s + 1], ring[s + 1], ring[s], null);
                prev = ring;
            }
            return g.Done();
        }

        public static ShapeData Cylinder(int segments = Segments)
        {
            segments = Math.Max(3, segments);
            var g = new Builder();
            int[] bottom = new int[segments + 1], top = new int[segments + 1];
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                bottom[s] = g.Vertex(n * 0.5f - Vector3.UnitY * 0.5f, n);
                top[s] = g.Vertex(n * 0.5f + Vector3.UnitY * 0.5f, n);
            }
            for (int s = 0; s < segments; s++) g.Quad(bottom[s], bottom[s + 1], top[s + 1], top[s], null);
            Disc(g, 0.5f, Vector3.UnitY, segments);
            Disc(g, -0.5f, -Vector3.UnitY, segments);
            return g.Done();
        }

        /// <summary>Base of diameter 1 at y −0.5, tip at y 0.5.</summary>
        public static ShapeData Cone(int segments = Segments)
        {
            segments = Math.Max(3, segments);
            var g = new Builder();
            // The side leans back by the slope: for radius 0.5 over height 1 the normal is (2, 1) normalised in (r, y).
            float nr = 2f / MathF.Sqrt(5f), ny = 1f / MathF.Sqrt(5f);
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments, am = (a0 + a1) * 0.5f;
                var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
                var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
                var dm = new Vector3(MathF.Cos(am), 0f, MathF.Sin(am));
                int b0 = g.Vertex(d0 * 0.5f - Vector3.UnitY * 0.5f, new Vector3(d0.X * nr, ny, d0.Z * nr));
                int b1 = g.Vertex(d1 * 0.5f - Vector3.UnitY * 0.5f, new Vector3(d1.X * nr, ny, d1.Z * nr));
                int tip = g.Vertex(Vector3.UnitY * 0.5f, new Vector3(dm.X * nr, ny, dm.Z * nr));
                g.Triangle(b0, b1, tip, null);
            }
            Disc(g, -0.5f, -Vector3.UnitY, segments);
            return g.Done();
        }

        static void Disc(Builder g, float y, Vector3 n, int segments)
        {
            int centre = g.Vertex(new Vector3(0f, y, 0f), n);
            int first = -1, last = -1;
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                int v = g.Vertex(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n);
                if (first < 0) first = v; else g.Triangle(centre, last, v, n);
                last = v;
            }
        }

        sealed class Builder
        {
            readonly List<Vector3> positions = new();
            readonly List<Vector3> normals = new();
            readonly List<int> indices = new();

            public int Vertex(Vector3 p, Vector3 n)
            {
                positions.Add(p);
                normals.Add(n);
                return positions.Count - 1;
            }

            public void Quad(int a, int b, int c, int d, Vector3? n)
            {
                Triangle(a, b, c, n);
                Triangle(a, c, d, n);
            }

            /// <summary>Adds a triangle wound to face along its normal (given, or the mean of its vertex normals).</summary>
            public void Triangle(int a, int b, int c, Vector3? n)
            {
                var pa = positions[a]; var pb = positions[b]; var pc = positions[c];
                var face = Vector3.Cross(pb - pa, pc - pa);
                // Slivers at the poles have no area to draw.
                if (face.LengthSquared() < 1e-14f) return;
                var want = n ?? normals[a] + normals[b] + normals[c];
                if (Vector3.Dot(face, want) < 0f) (b, c) = (c, b);
                indices.Add(a); indices.Add(b); indices.Add(c);
            }

            public ShapeData Done() => new() { Positions = positions.ToArray(), Normals = normals.ToArray(), Indices = indices.ToArray() };
        }
    }
}
