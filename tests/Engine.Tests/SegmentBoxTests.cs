using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

public class SegmentBoxTests
{
    /// <summary>
    /// The segment-to-box distance is the nearest of all the segment's points, and its two points are where it says:
    /// checked against a dense walk along the segment for segments crossing, grazing, inside and beside turned boxes,
    /// near the origin and far out.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 40f)]
    [InlineData(3, 5000f)]
    public void TheDistanceIsTheNearestOfTheSegmentsPoints(int seed, float offset)
    {
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        float tolerance = 2e-4f + offset * 4e-6f;
        for (int i = 0; i < 3000; i++)
        {
            var centre = new Vector3(offset + R(-1, 1), R(-1, 1), offset + R(-1, 1));
            var turn = i % 4 == 0 ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(0.1f, 1)));
            var box = WorldShape.Box(centre, turn, new Vector3(R(0.01f, 1.5f), R(0.01f, 1f), R(0.01f, 1.5f)));
            var a = centre + new Vector3(R(-3, 3), R(-3, 3), R(-3, 3));
            // Some segments run along a face axis (a slope of zero on the other two axes), some are short.
            var b = (i % 5) switch
            {
                0 => a + box.AxisX * R(-4, 4),
                1 => a + new Vector3(R(-0.01f, 0.01f), R(-0.01f, 0.01f), R(-0.01f, 0.01f)),
                _ => centre + new Vector3(R(-3, 3), R(-3, 3), R(-3, 3)),
            };

            float d = Geometry.SegmentBox(a, b, box, out var onSegment, out var onBox);

            float sampled = float.MaxValue;
            for (int k = 0; k <= 2000; k++)
            {
                var p = Vector3.Lerp(a, b, k / 2000f);
                sampled = MathF.Min(sampled, Vector3.Distance(p, box.ClosestOnBox(p)));
            }
            Assert.True(d <= sampled + tolerance, $"case {i}: {d} beyond the sampled {sampled}");
            // The distance changes no faster than the point moves, so the walk's steps bound how far it can miss.
            Assert.True(d >= sampled - tolerance - Vector3.Distance(a, b) / 2000f, $"case {i}: {d} nearer than any sampled point ({sampled})");
            Assert.True(Vector3.Distance(Geometry.ClosestOnSegment(onSegment, a, b), onSegment) <= tolerance, $"case {i}: the segment's point is off it");
            Assert.True(Vector3.Distance(box.ClosestOnBox(onBox), onBox) <= tolerance, $"case {i}: the box's point is off it");
            Assert.Equal(d, Vector3.Distance(onSegment, onBox), 3);
        }
    }
}
