using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

public class SweptApartTests
{
    /// <summary>
    /// Sweeps between a box and a rounded shape skip the step-by-step search when the two stay apart along one of the
    /// box's faces all the way. That shortcut must never skip a sweep the search would report as a hit: a box cast
    /// against a capsule or a sphere, and a sphere cast against a box, of any size, turn and place, near the origin and
    /// far from it (where rounding is coarser).
    /// </summary>
    [Theory]
    [InlineData(1, 0f, true)]
    [InlineData(2, 0f, false)]
    [InlineData(3, 60f, true)]
    [InlineData(4, 60f, false)]
    [InlineData(5, 5000f, true)]
    [InlineData(6, 5000f, false)]
    public void A_sweep_skipped_as_apart_is_never_a_hit(int seed, float offset, bool boxMoves)
    {
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 Unit() => Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) + new Vector3(0.001f));
        int skipped = 0, hits = 0, closeSkips = 0;
        for (int i = 0; i < 20000; i++)
        {
            var at = new Vector3(offset + R(-2, 2), R(-2, 2), offset + R(-2, 2));
            var turn = i % 4 == 0 ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(0.1f, 1)));
            var box = WorldShape.Box(at, turn, new Vector3(R(0.01f, 1.5f), R(0.01f, 1f), R(0.01f, 1.5f)));
            var near = at + new Vector3(R(-3, 3), R(-3, 3), R(-3, 3));
            var round = !boxMoves || i % 3 == 0
                ? WorldShape.Sphere(near, R(0.01f, 0.8f))
                : WorldShape.Capsule(near, Unit(), R(0f, 1.2f), R(0.01f, 0.6f));
            // Aim roughly at the other shape half the time, so many sweeps touch or graze it.
            var dir = i % 2 == 0 ? Unit() : Vector3.Normalize((boxMoves ? near - at : at - near) + new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) * 0.5f);
            float travel = R(0.05f, 5f);
            ref readonly var mover = ref boxMoves ? ref box : ref round;
            ref readonly var target = ref boxMoves ? ref round : ref box;
            bool apart = boxMoves ? Geometry.SweptApart(box, round, -dir, travel) : Geometry.SweptApart(box, round, dir, travel);
            float t = 0f;
            bool hit = !Geometry.Overlaps(mover, target) && Geometry.SweepConservative(mover, dir, travel, target, out t, out _, out _);
            if (hit) hits++;
            if (!apart) continue;
            skipped++;
            Assert.False(hit, $"case {i}: skipped as apart, but the search hits at {t}");
            // A skip that was close to a hit shows the shortcut is tight enough to matter.
            if (Geometry.SweepConservative(mover, dir, travel * 1.5f + 1f, target, out _, out _, out _)) closeSkips++;
        }
        Assert.True(skipped > 4000 && hits > 1500 && closeSkips > 200, $"skipped {skipped}, hits {hits}, close {closeSkips}: too few to tell");
    }
}
