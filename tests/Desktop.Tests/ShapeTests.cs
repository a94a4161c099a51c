/*
 * Checks the geometry that MeshDrawer hands to drawing: the built-in shapes and meshes converted
 * from the engine's Mesh. Each row of Unit gives a shape name and the exact box it must fill; Make
 * turns the name into a ShapeData, and the test then checks extent, triangle winding and normals.
 * Near supplies the tolerance for the vector comparisons in both tests.
 */
using System.Numerics;
using Desktop.Drawing;
using Xunit;

namespace Desktop.Tests;

public sealed class ShapeTests
{
    public static TheoryData<string, Vector3, Vector3> Unit => new()
    {
        { "box", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "sphere", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "cylinder", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "cone", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "plane", new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f) },
        { "capsule 2.25", new(-0.5f, -1.125f, -0.5f), new(0.5f, 1.125f, 0.5f) },
        // The coarser detail levels (segments round) keep their size and facing.
        { "sphere 12", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "sphere 4", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "cylinder 8", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "cone 4", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { "capsule 2.25 8", new(-0.5f, -1.125f, -0.5f), new(0.5f, 1.125f, 0.5f) },
        // The coarsest: a pole, the equator and a pole on each end.
        { "capsule 2.25 4", new(-0.5f, -1.125f, -0.5f), new(0.5f, 1.125f, 0.5f) },
    };

    /// <summary>
    /// The name is split at spaces, and the detail level is the second word, except for a capsule,
    /// where the second word is its height. So "sphere 12" gives 12 segments and "capsule 2.25 8"
    /// gives 8; without a level the default Segments is used. The height word is only a label,
    /// since 2.25 is fixed in the last arm, which also takes any unknown name.
    /// </summary>
    static ShapeData Make(string name)
    {
        var words = name.Split(' ');
        int segments = words[0] == "capsule" ? (words.Length > 2 ? int.Parse(words[2]) : MeshDrawer.Shapes.Segments)
            : words.Length > 1 ? int.Parse(words[1]) : MeshDrawer.Shapes.Segments;
        return words[0] switch
        {
            "box" => MeshDrawer.Shapes.Box(),
            "sphere" => MeshDrawer.Shapes.Sphere(segments),
            "cylinder" => MeshDrawer.Shapes.Cylinder(segments),
            "cone" => MeshDrawer.Shapes.Cone(segments),
            "plane" => MeshDrawer.Shapes.Plane(),
            _ => MeshDrawer.Shapes.Capsule(2.25f, segments),
        };
    }

    [Theory]
    [MemberData(nameof(Unit))]
    public void UnitShapesFillTheirBoxAndFaceOutwards(string name, Vector3 min, Vector3 max)
    {
        var s = Make(name);

        // Vector3.Min and Max work per component, so folding them over the positions gives the
        // corners of the bounding box.
        var lo = s.Positions.Aggregate(Vector3.Min);
        var hi = s.Positions.Aggregate(Vector3.Max);
        Assert.Equal(min, lo, new Near());
        Assert.Equal(max, hi, new Near());

        Assert.Equal(0, s.Indices.Length % 3);
        for (int i = 0; i < s.Indices.Length; i += 3)
        {
            Vector3 a = s.Positions[s.Indices[i]], b = s.Positions[s.Indices[i + 1]], c = s.Positions[s.Indices[i + 2]];
            // The cross product follows the corner order, so swapping two corners flips it. A
            // triangle without area gives zero and fails the strict comparison below as well.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            // The solids are convex around their middle, so every face and every normal points away from it.
            var outward = name == "plane" ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {i / 3} faces inwards");
            foreach (var k in new[] { s.Indices[i], s.Indices[i + 1], s.Indices[i + 2] })
            {
                var towards = name == "plane" ? Vector3.UnitY : s.Positions[k];
                Assert.True(Vector3.Dot(s.Normals[k], towards) > 0f, $"{name}: normal of vertex {k} points inwards");
            }
        }
    }

    [Fact]
    public void CustomMeshDropsBrokenTrianglesAndWorksOutMissingNormals()
    {
        var m = new Plat.Mesh();
        m.SetVertices([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)]);
        // One good triangle, one that points past the vertices, and a trailing pair that is not a triangle.
        m.SetTriangles([0, 1, 2, 0, 1, 7, 1, 2]);

        var s = MeshDrawer.FromEngineMesh(m);

        // Index 7 is past the three vertices and the last two indices are no full triple, so only
        // the first triangle stays. Its edges (0,0,1) and (1,0,0) cross to (0,1,0), hence the
        // normals pointing up.
        Assert.Equal([0, 1, 2], s.Indices);
        Assert.All(s.Normals, n => Assert.Equal(Vector3.UnitY, n, new Near()));
    }

    /// <summary>
    /// Equality within a distance of 0.0001. Two nearly equal vectors must not get different
    /// hashes, so the hash is constant.
    /// </summary>
    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
