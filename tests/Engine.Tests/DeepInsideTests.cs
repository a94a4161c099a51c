using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

public class DeepInsideTests
{
    /// <summary>
    /// Box and sphere casts skip the distance search for a rounded shape whose inside holds their centre: that shortcut
    /// must never skip a shape the search would have found apart, for casters and capsules of any size, turn and place.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 40f)]
    [InlineData(3, 5000f)]
    public void APointDeepInsideARoundedShape_AlwaysOverlapsABoxAroundIt(int seed, float offset)
    {
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        int deep = 0;
        for (int i = 0; i < 20000; i++)
        {
            var centre = new Vector3(offset + R(-2, 2), R(-2, 2), offset + R(-2, 2));
            var axis = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1) + 0.01f, R(-1, 1)));
            float radius = R(0.01f, 1f);
            var shape = i % 3 == 0
                ? WorldShape.Sphere(centre, radius)
                : WorldShape.Capsule(centre, axis, R(0f, 1.5f), radius);
            var p = centre + new Vector3(R(-1.5f, 1.5f), R(-1.5f, 1.5f), R(-1.5f, 1.5f));
            if (!Geometry.DeepInside(p, shape)) continue;
            deep++;
            var turn = Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(0.1f, 1)));
            var box = WorldShape.Box(p, turn, new Vector3(R(0.001f, 1f), R(0.001f, 0.2f), R(0.001f, 1f)));
            Assert.True(Geometry.Overlaps(box, shape), $"case {i}: {p} in {shape.Kind} r={radius}");
            // Sphere casts take the same shortcut, down to a sphere of no size.
            var ball = WorldShape.Sphere(p, i % 5 == 0 ? 0f : R(0.001f, 1f));
            Assert.True(Geometry.Overlaps(ball, shape), $"case {i}: sphere at {p} in {shape.Kind} r={radius}");
        }
        Assert.True(deep > 500, $"only {deep} points inside");
    }
}
