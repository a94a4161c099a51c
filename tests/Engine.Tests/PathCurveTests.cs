/*
 * Checks how a PathCurve turns a distance along itself into a position and a rotation, for
 * straight segments and for smoothed curves. Make resets World and loads a scene with one path
 * built from the given points. The last test builds its own scene, because there the points are
 * child objects and not entries in Points.
 */
using System.Numerics;
using Xunit;

namespace Plat.Tests.Paths;

public class PathCurveTests
{
    static PathCurve Make(bool smooth, params Vector3[] points)
    {
        World.Reset();
        PathCurve path = null;
        Scenes.Register("path", b =>
        {
            path = b.Add("Road").AddComponent<PathCurve>();
            path.Smooth = smooth;
            path.Points.AddRange(points);
        });
        Scenes.LoadNow("path");
        return path;
    }

    /// <summary>
    /// Three units along X, then four along Z: length 7 with the corner at distance 3. Distance 5
    /// therefore lies 2 into the second leg, at (3, 0, 2).
    /// </summary>
    static readonly Vector3[] Bend = [new(0, 0, 0), new(3, 0, 0), new(3, 0, 4)];

    [Theory]
    [InlineData(-1f, 0f, 0f)]     // before the start: the start
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 2f, 0f)]
    [InlineData(5f, 3f, 2f)]      // round the corner
    [InlineData(7f, 3f, 4f)]
    [InlineData(100f, 3f, 4f)]    // past the end: the end
    public void PolylineDistancesAreArcLengthsClampedToTheEnds(float d, float x, float z)
    {
        var path = Make(false, Bend);
        Assert.Equal(7f, path.Length, 4);
        var p = path.PointAt(d);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Theory]
    [InlineData(1f, 90f)]   // heading east
    [InlineData(6f, 0f)]    // heading north
    [InlineData(50f, 0f)]   // past the end keeps the last heading
    public void RotationLooksAlongThePath(float d, float yaw)
    {
        var path = Make(false, Bend);
        var e = Quat.ToEuler(path.RotationAt(d));
        // Yaw 0 faces +Z and 90 faces +X, so distance 1 gives 90 and distance 6, past the corner,
        // gives 0.
        Assert.Equal(yaw, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    [Fact]
    public void SmoothPathPassesItsPointsAtEvenSpeedAndNeverRolls()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(4, 1, 2), new Vector3(8, 0, 0), new Vector3(12, 2, 6) };
        var path = Make(true, pts);
        // The straight lines between the points are the shortest way through them, so the curve
        // can't be shorter than their sum, bar rounding.
        float chord = 0f;
        for (int i = 1; i < pts.Length; i++) chord += Vector3.Distance(pts[i - 1], pts[i]);
        Assert.True(path.Length >= chord - 1e-3f);
        Assert.Equal(pts[0], path.PointAt(-5f));
        Assert.True(Vector3.Distance(pts[^1], path.PointAt(path.Length + 1f)) < 1e-4f);
        foreach (var c in pts)
            Assert.True(Vector3.Distance(c, path.PointAt(path.ClosestDistance(c))) < 1e-3f);
        // Equal steps of distance are equal steps along the curve, and the right axis stays level.
        for (float d = 0f; d + 0.2f <= path.Length; d += 0.2f)
        {
            // Precision 1 compares after rounding to one decimal, which leaves room for the
            // straight distance being slightly shorter than the arc on a bend.
            Assert.Equal(0.2f, Vector3.Distance(path.PointAt(d), path.PointAt(d + 0.2f)), 1);
            // Pitch and yaw leave the rotated X axis horizontal; only roll gives it a Y part.
            var right = Vector3.Transform(Vector3.UnitX, path.RotationAt(d));
            Assert.True(MathF.Abs(right.Y) < 1e-4f, $"rolled at {d}: {right}");
        }
    }

    [Fact]
    public void ChildPointsAreFollowedWhenTheyMove()
    {
        World.Reset();
        PathCurve path = null;
        Transform b2 = null;
        Scenes.Register("path", b =>
        {
            var o = b.Add("Road");
            path = o.AddComponent<PathCurve>();
            path.Smooth = false;
            b.Add("A", o.Transform).Transform.Position = Vector3.Zero;
            b2 = b.Add("B", o.Transform).Transform;
            b2.Position = new Vector3(0, 0, 5);
        });
        Scenes.LoadNow("path");
        Assert.Equal(5f, path.Length, 4);
        // Moved after loading, with no frame run and no rebuild asked for: reading Length must
        // notice the change by itself.
        b2.Position = new Vector3(0, 0, 8);
        Assert.Equal(8f, path.Length, 4);
    }
}
