/*
 * Checks how a walking route becomes the points of a drawn guide line, and how that line's texture
 * scrolls. The path tests get a calculator from one helper, pass it short arrays of floor points
 * and compare the number and place of the points that come back, so they need no scene. The tiling
 * test does need a running world: it builds a fresh scene, steps it through simulated seconds and
 * reads the offset from the line's material.
 */
using System.Numerics;
using Game.Guidance;
using Plat;
using Xunit;

namespace Game.Tests;

public class GuidancePathTests
{
    /// <summary>
    /// The defaults let a test name only the settings its expected numbers depend on.
    /// </summary>
    static SmoothedPathCalculator Calc(float corner = 0.3f, float res = 6, float smooth = 0.8f) =>
        new() { cornerOffset = corner, curveResolution = res, smothingDistance = smooth };

    [Theory]
    // A straight route stays as it is; ends closer than the merge distance become their midpoint.
    [InlineData(0f, 0f, 5f, 0f, 2)]
    [InlineData(0f, 0f, 0.5f, 0f, 1)]
    public void A_two_point_route_is_kept_or_merged(float ax, float az, float bx, float bz, int count)
    {
        var a = new Vector3(ax, 0, az);
        var b = new Vector3(bx, 0, bz);
        var result = Calc().DrawPath(new[] { a, b });
        Assert.Equal(count, result.Count);
        if (count == 2) Assert.Equal(new[] { a, b }, result);
        else Assert.Equal((a + b) * 0.5f, result[0]);
    }

    [Theory]
    [InlineData(6f, 8)]
    [InlineData(3f, 5)]
    [InlineData(0f, 2)]
    public void Each_inner_corner_becomes_as_many_points_as_the_resolution_and_the_ends_stay(float resolution, int expected)
    {
        // One inner corner at resolution 6 gives 6 curve points plus the 2 ends, so 8; resolution
        // 3 gives 5. At 0 the corner yields no points and only the ends remain.
        var route = new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 5) };
        var result = Calc(res: resolution).DrawPath(route);
        Assert.Equal(expected, result.Count);
        Assert.Equal(route[0], result[0]);
        Assert.Equal(route[2], result[^1]);
    }

    [Fact]
    public void A_corner_is_pushed_outwards_and_rounded_between_points_on_both_legs()
    {
        var c = Calc(corner: 0.3f, res: 4, smooth: 1f);
        var route = new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 5) };
        var pushed = c.OffsetPoint(route[0], route[1], route[2]);
        // Outwards: away from the inside of the turn, along the bisector (+x, -z).
        var outward = Vector3.Normalize(new Vector3(1, 0, -1));
        // Worked out, the corner (5, 0, 0) moves 0.3 along (0.707, 0, -0.707) and lands near
        // (5.212, 0, -0.212).
        Assert.True(Vector3.Distance(pushed, route[1] + outward * 0.3f) < 1e-4f, $"{pushed}");
        var result = c.DrawPath(route);
        // The curve starts one corner radius before the (pushed) corner on the way in.
        var firstCurve = result[1];
        Assert.True(MathF.Abs(Vector3.Distance(firstCurve, pushed) - 1f) < 1e-3f, $"{firstCurve}");
        foreach (var p in result) Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Z));
    }

    [Fact]
    public void Repeated_points_and_an_empty_route_give_no_broken_numbers()
    {
        var c = Calc();
        Assert.Empty(c.DrawPath(Array.Empty<Vector3>()));
        var p = new Vector3(1, 0, 1);
        // The repeated corner makes legs of zero length, and normalising such a leg would give
        // NaN.
        var result = c.DrawPath(new[] { new Vector3(0, 0, 0), p, p, p, new Vector3(6, 0, 1) });
        Assert.All(result, v => Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z)));
    }
}

public class MaterialTilingTests
{
    [Fact]
    public void The_line_texture_scrolls_by_speed_times_time_and_holds_while_the_line_is_off()
    {
        MotionTestKit.FreshScene();
        var o = new SceneObject("Line");
        var line = o.AddComponent<Plat.LineRenderer>();
        line.SharedMaterial = new Plat.Material();
        var tiling = o.AddComponent<Game.Kits.MaterialTiling>();
        tiling.Speed = new Vector2(-1.5f, 0.5f);
        App.RunFor(1f, Fresh.Dt);
        var offset = line.Material.GetTextureOffset(Plat.LineRenderer.MainTex);
        // Compared to one decimal, because the offset is summed over many small frames and need
        // not reach speed times one second exactly.
        Assert.Equal(-1.5f, offset.X, 1);
        Assert.Equal(0.5f, offset.Y, 1);
        line.Enabled = false;
        App.RunFor(1f, Fresh.Dt);
        Assert.Equal(offset, tiling.Current);
    }
}
