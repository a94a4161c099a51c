/*
 * Pins down the numeric rules of the maths helpers: rounding, angles, damping, vectors, rotations,
 * curves, random numbers, number text, colours and boxes. Most cases are tables of inputs with
 * expected values worked out by hand, and the rest run a function many times and check a property,
 * such as never passing a target. Near holds the tolerant comparisons that the other classes
 * share; a plain Assert.Equal marks a result that must be exact. Special attention goes to zero
 * vectors, zero time, reversed ranges and half turns, where a plain formula would divide by zero
 * or have no single answer.
 */
using System.Globalization;
using System.Numerics;
using Xunit;

namespace Plat.Tests.Maths;

/// <summary>
/// Comparisons within a tolerance. A NaN on either side fails them, because no comparison with NaN
/// is true.
/// </summary>
static class Near
{
    public static void Equal(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same).</summary>
    public static void Same(Quaternion expected, Quaternion actual, float tolDegrees = 0.01f)
    {
        // The absolute value makes q and -q count as equal. The cap at 1 is needed because
        // rounding can push the dot product just above it, and Acos would then give NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))), 1f);
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // hence the factor of two.
        float angle = MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
        Assert.True(angle <= tolDegrees, $"rotations differ by {angle} degrees: {expected} vs {actual}");
    }
}

public class MathfTests
{
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.49f, 2)]
    [InlineData(2.51f, 3)]
    public void RoundSendsHalvesToTheEvenNeighbour(float f, int expected)
    {
        // Halves go to the even side: 1.5 and 2.5 both give 2. Rounding away from zero would give
        // 3 for the second.
        Assert.Equal(expected, Mathf.RoundToInt(f));
        Assert.Equal(expected, Mathf.Round(f));
    }

    [Theory]
    [InlineData(1.7f, 1, 2)]
    [InlineData(-1.2f, -2, -1)]
    [InlineData(3f, 3, 3)]
    [InlineData(-0.5f, -1, 0)]
    public void FloorAndCeil(float f, int floor, int ceil)
    {
        // The negative rows tell floor from dropping the fraction: -1.2 must go down to -2, not to
        // -1.
        Assert.Equal(floor, Mathf.FloorToInt(f));
        Assert.Equal(ceil, Mathf.CeilToInt(f));
    }

    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(0f, 7e-45f, true)]     // within eight smallest floats of zero
    [InlineData(0f, 1e-40f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately(float a, float b, bool expected)
    {
        // The tolerance grows with the size of the numbers: half a unit passes at a million, while
        // 0.00001 fails at 1.
        Assert.Equal(expected, Mathf.Approximately(a, b));
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    /// <summary>
    /// The result is clamped to 0..1, and an empty range gives 0 instead of dividing by zero. A
    /// reversed range works too: from 10 down to 0, the value 2.5 lies (2.5 - 10) / (0 - 10) = 0.75
    /// of the way.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 5f, 0f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void InverseLerp(float a, float b, float v, float expected) => Near.Equal(expected, Mathf.InverseLerp(a, b, v));

    /// <summary>
    /// The answer lies above -180 and up to 180 inclusive, so a half turn comes out as +180 from
    /// either side. From 10 to 350 the difference is 340, and taking off a full turn leaves -20.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    public void DeltaAngleIsTheShortWayRound(float from, float to, float expected) =>
        Near.Equal(expected, Mathf.DeltaAngle(from, to));

    /// <summary>
    /// Repeat wraps negatives upwards, so -1 over 5 is 4, and the length itself wraps to 0.
    /// PingPong has a cycle of twice the length: -1 is the same as 9 in a cycle of 10, which folds
    /// back to 1. A length of zero gives 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5f, 2.5f, 2.5f)]
    [InlineData(-1f, 5f, 4f, 1f)]
    [InlineData(10f, 5f, 0f, 0f)]
    [InlineData(3f, 0f, 0f, 0f)]
    public void RepeatAndPingPong(float t, float length, float repeat, float pingPong)
    {
        Near.Equal(repeat, Mathf.Repeat(t, length));
        Near.Equal(pingPong, Mathf.PingPong(t, length));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, -10f, 3f, -3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    public void MoveTowardsStopsAtTheTarget(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(from, to, step));

    /// <summary>
    /// The step is taken the short way and the sum is not cut short at 360 on the way up: 350 plus
    /// 5 is 355. Once the step covers the gap of 20 degrees, the target comes back as it was given,
    /// 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngleCrossesZero(float from, float to, float step, float expected) =>
        Near.Equal(expected, Mathf.MoveTowardsAngle(from, to, step));

    [Fact]
    public void SmoothDampMatchesTheSpringOnOneLargeStep()
    {
        // smoothTime 1, dt 1: omega 2, decay 1 / 6.8.
        float v = 0f;
        float x = Mathf.SmoothDamp(0f, 10f, ref v, 1f, 1f);
        // The offset from the target is -10 and the step term is 2 * -10 = -20. The new place is
        // then 10 + (-10 - 20) / 6.8, and the new speed is -2 * -20 / 6.8.
        Near.Equal(10f - 30f / 6.8f, x);
        Near.Equal(40f / 6.8f, v);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, -3f)]
    public void SmoothDampSettlesWithoutOvershoot(float start, float target)
    {
        // Multiplying by the sign lets the same two checks serve for moving up and for moving
        // down.
        float x = start, v = 0f, sign = MathF.Sign(target - start);
        // 600 steps are 10 s, more than thirty times the smoothing time, so what is left of the
        // gap must be within the tolerance.
        for (int i = 0; i < 600; i++)
        {
            float next = Mathf.SmoothDamp(x, target, ref v, 0.3f, 1f / 60f);
            Assert.True((next - x) * sign >= 0f, "moved away from the target");
            Assert.True((target - next) * sign >= 0f, "passed the target");
            x = next;
        }
        Near.Equal(target, x, 1e-3f);
    }

    [Fact]
    public void SmoothDampHonoursTheSpeedLimit()
    {
        float v = 0f;
        float x = Mathf.SmoothDamp(0f, 100f, ref v, 0.5f, 0.1f, maxSpeed: 2f);
        // At 2 units a second, 0.1 s allows at most 0.2 units, with a little room for rounding.
        Assert.InRange(x, 0f, 0.2f + 1e-5f);
    }

    [Theory]
    [InlineData(5f, 5f, 0f)]
    [InlineData(5f, 5f, -3f)]
    [InlineData(0f, 5f, 2f)]
    public void SmoothDampAtZeroDeltaTimeStaysPutWithoutNaN(float current, float target, float velocity)
    {
        float v = velocity;
        // Two rows start on the target, where working out a speed as distance over time would be
        // zero divided by zero. The velocity is stored by the caller, so a NaN there would spoil
        // every later step.
        float x = Mathf.SmoothDamp(current, target, ref v, 0.3f, 0f);
        Assert.Equal(current, x);
        Assert.False(float.IsNaN(v));
    }

    [Fact]
    public void SmoothDampAngleTakesTheShortWay()
    {
        float v = 0f;
        float x = Mathf.SmoothDampAngle(350f, 10f, ref v, 0.2f, 0.05f);
        // The result goes on past 360 rather than wrapping: the target of 10 is approached as 370,
        // which keeps the value continuous from step to step.
        Assert.InRange(x, 350f, 370f);
        Assert.True(v > 0f);
    }
}

public class VectorTests
{
    /// <summary>
    /// The cut-off lies somewhere between lengths 1e-6 and 2e-5. Below it the answer is zero, not a
    /// direction made out of rounding noise.
    /// </summary>
    public static TheoryData<Vector3, Vector3> NormalizedCases => new()
    {
        { new Vector3(3, 4, 0), new Vector3(0.6f, 0.8f, 0) },
        { new Vector3(2e-5f, 0, 0), Vector3.UnitX },
        { new Vector3(1e-6f, 0, 0), Vector3.Zero },
        { Vector3.Zero, Vector3.Zero },
    };

    [Theory, MemberData(nameof(NormalizedCases))]
    public void NormalizedIsZeroBelowTheThreshold(Vector3 v, Vector3 expected)
    {
        Near.Equal(expected, v.Normalized(), 1e-6f);
        // Z is zero in these cases, so the two-dimensional version must give the same X and Y.
        var flat = new Vector2(v.X, v.Y).Normalized();
        Near.Equal(expected, new Vector3(flat, 0), 1e-6f);
    }

    /// <summary>
    /// A vector too short to have a direction gives an angle of 0, and the very long pair checks
    /// that the lengths are multiplied without running into infinity.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> AngleCases => new()
    {
        { Vector3.UnitX, Vector3.UnitZ, 90f },
        { Vector3.UnitX, -Vector3.UnitX, 180f },
        { new Vector3(2, 0, 0), new Vector3(5, 5, 0), 45f },
        { Vector3.Zero, Vector3.UnitX, 0f },
        { new Vector3(1e-8f, 0, 0), new Vector3(0, 1e-8f, 0), 0f },   // sqrt of the product below 1e-15
        { new Vector3(1e30f, 0, 0), new Vector3(0, 1e30f, 0), 90f },  // too long for a float product
    };

    [Theory, MemberData(nameof(AngleCases))]
    public void Angle(Vector3 a, Vector3 b, float expected) => Near.Equal(expected, Vec3.Angle(a, b), 1e-3f);

    public static TheoryData<Vector3, Vector3, float> SignedAngleCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitX, 90f },   // a positive turn about up takes forward to right
        { Vector3.UnitX, Vector3.UnitZ, -90f },
        { Vector3.UnitZ, new Vector3(-1, 0, 1), -45f },
        { Vector3.Zero, Vector3.UnitX, 0f },
        { Vector3.UnitZ, Vector3.Zero, 0f },
    };

    /// <summary>
    /// The sign says whether the turn goes with or against the axis: Z cross X points along +Y, so
    /// forward to right is positive about up. With a zero vector there is no angle and the answer
    /// is 0.
    /// </summary>
    [Theory, MemberData(nameof(SignedAngleCases))]
    public void SignedAngleAboutUp(Vector3 from, Vector3 to, float expected) =>
        Near.Equal(expected, Vec3.SignedAngle(from, to, Vector3.UnitY), 1e-3f);

    public static TheoryData<Vector3, Vector3> ProjectOnPlaneCases => new()
    {
        { Vector3.UnitY, new Vector3(1, 0, 3) },
        { new Vector3(0, 5, 0), new Vector3(1, 0, 3) },
        { new Vector3(1e-20f, 0, 0), new Vector3(0, 2, 3) },   // tiny, yet its squared length is a float
        { Vector3.Zero, new Vector3(1, 2, 3) },
        { new Vector3(1e-23f, 0, 0), new Vector3(1, 2, 3) },   // squared length below the smallest float
    };

    /// <summary>
    /// The normal need not have length one. For (0, 5, 0) the dot product is 10, and 10 / 25 * 5 =
    /// 2 is taken off Y, the same as for a unit normal. A normal whose squared length comes to zero
    /// leaves the vector as it was.
    /// </summary>
    [Theory, MemberData(nameof(ProjectOnPlaneCases))]
    public void ProjectOnPlane(Vector3 normal, Vector3 expected) =>
        Near.Equal(expected, Vec3.ProjectOnPlane(new Vector3(1, 2, 3), normal));

    /// <summary>
    /// Projecting divides by the squared length of the second vector, so a zero vector needs an
    /// answer of its own.
    /// </summary>
    [Fact]
    public void ProjectOnZeroIsZero() => Assert.Equal(Vector3.Zero, Vec3.Project(Vector3.One, Vector3.Zero));

    /// <summary>
    /// The gap is 3 long: a step of 1 leads to 3, and a step of 10 stops at 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(10f, 5f)]
    public void MoveTowardsNeverPassesTheTarget(float step, float expectedX) =>
        Near.Equal(new Vector3(expectedX, 0, 0), Vec3.MoveTowards(new Vector3(2, 0, 0), new Vector3(5, 0, 0), step));

    [Fact]
    public void ClampMagnitudeKeepsDirection()
    {
        // The length is 5 and the limit 2, so the vector is scaled by 0.4. One already within the
        // limit comes back exactly, with no rescaling to disturb its bits.
        Near.Equal(new Vector3(0, 3, 4) * 0.4f, Vec3.ClampMagnitude(new Vector3(0, 3, 4), 2f));
        Assert.Equal(new Vector3(0, 3, 4), Vec3.ClampMagnitude(new Vector3(0, 3, 4), 9f));
    }

    [Fact]
    public void RotateTowardsTurnsByAtMostTheStepAndCapsTheLengthChange()
    {
        var r = Vec3.RotateTowards(Vector3.UnitZ, new Vector3(500, 0, 0), MathF.PI / 4f, 100f);
        // Angle and length are limited separately: the turn stops at 45 degrees of the 90, and the
        // length grows from 1 by the permitted 100, not all the way to 500.
        Near.Equal(Vector3.Normalize(new Vector3(1, 0, 1)) * 101f, r, 1e-3f);
    }

    [Fact]
    public void RotateTowardsArrivesWhenWithinTheStep()
    {
        var target = new Vector3(0, 1, 1);
        // The target is 45 degrees away, about 0.785 radians, and 0.41 longer, so both limits
        // allow it to be reached in one call.
        Near.Equal(target, Vec3.RotateTowards(Vector3.UnitZ, target, 1f, 100f));
    }

    public static TheoryData<Vector3> OppositeHorizontal => new() { Vector3.UnitZ, Vector3.UnitX, new Vector3(-3, 0, 4) };

    [Theory, MemberData(nameof(OppositeHorizontal))]
    public void OppositeHorizontalVectorsTurnAboutTheVertical(Vector3 from)
    {
        // Opposite vectors have a zero cross product and so no turning plane of their own. For
        // horizontal ones the turn must be about the vertical, so that the vector swings round
        // sideways and Y stays 0.
        var r = Vec3.RotateTowards(from, -from, MathF.PI / 2f, 100f);
        Assert.Equal(0f, r.Y, 5);
        Near.Equal(from.Length(), r.Length());
        Near.Equal(90f, Vec3.Angle(from, r), 1e-2f);
    }

    [Fact]
    public void OppositeVerticalVectorsStillTurn()
    {
        // The vertical can't be the axis here, as it lies along the vector itself. Any sideways
        // axis will do, so only the size of the turn is checked, and that no NaN appears.
        var r = Vec3.RotateTowards(Vector3.UnitY, -Vector3.UnitY, MathF.PI / 2f, 0f);
        Assert.False(float.IsNaN(r.X) || float.IsNaN(r.Y) || float.IsNaN(r.Z));
        Near.Equal(90f, Vec3.Angle(Vector3.UnitY, r), 1e-2f);
    }

    [Fact]
    public void VectorSmoothDampSettlesOnTheTargetWithoutOvershoot()
    {
        Vector3 x = Vector3.Zero, v = Vector3.Zero, target = new(3, -4, 12);
        // The path starts at the origin, so the first distance left is the length of the target.
        // From then on it may never grow.
        float last = target.Length();
        for (int i = 0; i < 600; i++)
        {
            x = Vec3.SmoothDamp(x, target, ref v, 0.25f, 1f / 60f);
            float left = Vector3.Distance(x, target);
            Assert.True(left <= last + 1e-5f);
            // What is left must still point along the target; a negative dot product would mean
            // that the point had gone beyond it.
            Assert.True(Vector3.Dot(target, target - x) >= -1e-4f, "passed the target");
            last = left;
        }
        Near.Equal(target, x, 1e-3f);
    }

    [Fact]
    public void VectorSmoothDampHonoursTheSpeedLimitOnTheLength()
    {
        Vector3 v = Vector3.Zero;
        var x = Vec3.SmoothDamp(Vector3.Zero, new Vector3(100, 100, 0), ref v, 0.5f, 0.1f, maxSpeed: 2f);
        // The limit is on the whole vector. If each axis were held to 0.2 by itself, this diagonal
        // move could be 0.28 long.
        Assert.InRange(x.Length(), 0f, 0.2f + 1e-5f);
    }
}

public class QuatTests
{
    /// <summary>
    /// Angles come back as positive values within one turn: -10 reads as 350 and 400 as 40. Code
    /// that compares a read-back angle with a negative number would never match.
    /// </summary>
    [Theory]
    [InlineData(350f, 0f, 0f, 350f, 0f, 0f)]      // a lid tilted back reads 350, not -10
    [InlineData(45f, 30f, 0f, 45f, 30f, 0f)]      // pitch does not disturb the heading
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, -10f, 0f, 0f, 350f)]
    [InlineData(10f, 400f, 20f, 10f, 40f, 20f)]
    [InlineData(-30f, 200f, 5f, 330f, 200f, 5f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    public void EulerReadBack(float x, float y, float z, float ex, float ey, float ez) =>
        Near.Equal(new Vector3(ex, ey, ez), Quat.Euler(x, y, z).EulerAngles(), 2e-3f);

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(350f, 0f, 0f)]
    [InlineData(-10f, 725f, 3f)]
    [InlineData(45f, 30f, 60f)]
    [InlineData(120f, -45f, 170f)]
    [InlineData(-170f, 190f, -350f)]
    [InlineData(89f, 10f, 20f)]
    [InlineData(90f, 30f, 20f)]     // straight down: roll folds into yaw
    [InlineData(-90f, 30f, 20f)]    // straight up
    [InlineData(400f, -400f, 720f)]
    public void EulerWriteThenReadKeepsTheRotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        // Different triples can stand for one rotation, as with a pitch of 120 or straight up and
        // down, so the rotations are compared and not the numbers.
        Near.Same(q, Quat.Euler(e), 0.05f);
    }

    public static TheoryData<Vector3, Vector3> EulerForwardCases => new()
    {
        { new Vector3(0, 90, 0), Vector3.UnitX },     // positive yaw turns forward to the right
        { new Vector3(90, 0, 0), -Vector3.UnitY },    // positive pitch looks down
        { new Vector3(0, 0, 90), Vector3.UnitZ },     // roll keeps forward
    };

    [Theory, MemberData(nameof(EulerForwardCases))]
    public void EulerAxes(Vector3 euler, Vector3 forward) => Near.Equal(forward, Quat.Euler(euler).Forward());

    [Fact]
    public void RollIsAppliedFirstAndYawLast()
    {
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var rolled = Quat.AngleAxis(50f, Vector3.UnitZ).Rotate(v);
        var pitched = Quat.AngleAxis(30f, Vector3.UnitX).Rotate(rolled);
        var yawed = Quat.AngleAxis(40f, Vector3.UnitY).Rotate(pitched);
        // The arguments are pitch 30, yaw 40 and roll 50, while the turns are applied as roll,
        // pitch, yaw. All three are non-zero and the vector lies off the axes, so another order
        // would land elsewhere.
        Near.Equal(yawed, Quat.Euler(30f, 40f, 50f).Rotate(v));
    }

    public static TheoryData<Vector3> LookDirections => new()
    {
        Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, new Vector3(1, 1, 1), new Vector3(0, -2, 5),
        Vector3.UnitY, -Vector3.UnitY, new Vector3(0, 3, 0),
    };

    [Theory, MemberData(nameof(LookDirections))]
    public void LookRotationFacesForward(Vector3 forward)
    {
        var q = Quat.LookRotation(forward);
        Near.Equal(Vector3.Normalize(forward), q.Forward());
        Near.Equal(1f, q.Length());
        // Close to straight up or down, world up no longer says which way the top should face, so
        // only the direction and the unit length are fixed there.
        if (MathF.Abs(Vector3.Normalize(forward).Y) < 0.99f)
        {
            Near.Equal(0f, q.Right().Y);   // no roll with world up
            Assert.True(q.Up().Y > 0f);
        }
    }

    /// <summary>
    /// A zero vector points nowhere, so the result is no turn at all rather than NaN.
    /// </summary>
    [Fact]
    public void LookRotationOfZeroIsIdentity() => Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));

    [Fact]
    public void LookRotationWithCustomUp()
    {
        // The given up is square to forward, so both can be met exactly; this one is turned a
        // quarter about the view direction from the usual up.
        var q = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitX);
        Near.Equal(Vector3.UnitZ, q.Forward());
        Near.Equal(Vector3.UnitX, q.Up());
    }

    [Fact]
    public void LerpTakesTheShorterArcAndClamps()
    {
        var b = -Quat.Euler(0, 90, 0);   // same rotation, other hemisphere
        // The dot product with the negated target is negative; blending without turning one of the
        // two round would take the long way and miss 45 degrees.
        Near.Same(Quat.Euler(0, 45, 0), Quat.Lerp(Quat.Identity, b, 0.5f));
        Near.Same(b, Quat.Lerp(Quat.Identity, b, 2f));
        Near.Same(Quat.Identity, Quat.Lerp(Quat.Identity, b, -1f));
        // A straight blend of two unit quaternions is shorter than one, so the result has to be
        // normalized again.
        Near.Equal(1f, Quat.LerpUnclamped(Quat.Identity, b, 0.3f).Length());
    }

    /// <summary>
    /// Going beyond the ends carries on at the same rate: t = 2 doubles the 30 degrees and t = -1
    /// turns as far the other way. The negated target must not change the direction.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 15f)]
    [InlineData(2f, 60f)]
    [InlineData(-1f, -30f)]
    public void SlerpUnclampedKeepsTurning(float t, float yaw) =>
        Near.Same(Quat.Euler(0, yaw, 0), Quat.SlerpUnclamped(Quat.Identity, -Quat.Euler(0, 30, 0), t));

    /// <summary>
    /// With t = 3 the clamped form stops at 30 degrees, where the unclamped one would reach 90.
    /// </summary>
    [Fact]
    public void SlerpClamps() => Near.Same(Quat.Euler(0, 30, 0), Quat.Slerp(Quat.Identity, Quat.Euler(0, 30, 0), 3f));

    /// <summary>
    /// The step is in degrees. 200 is more than the 90 there are to turn, so it ends on the target
    /// without passing it.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(200f, 90f)]
    [InlineData(0f, 0f)]
    public void RotateTowardsStepsAndStops(float step, float expectedYaw) =>
        Near.Same(Quat.Euler(0, expectedYaw, 0), Quat.RotateTowards(Quat.Identity, Quat.Euler(0, 90, 0), step));

    [Fact]
    public void AngleIgnoresTheSign()
    {
        var q = Quat.Euler(10, 20, 30);
        // Exactly zero is asked for, so rounding in the dot product must not come out as a small
        // angle.
        Assert.Equal(0f, Quat.Angle(q, -q));
        Near.Equal(90f, Quat.Angle(Quat.Identity, Quat.Euler(0, 90, 0)), 1e-2f);
    }

    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 2) },
        { Vector3.UnitZ, new Vector3(0, 0, 4) },
        { Vector3.UnitZ, -Vector3.UnitZ },
        { new Vector3(1, 0, 1), new Vector3(-1, 0, -1) },
        { Vector3.UnitY, -Vector3.UnitY },
    };

    [Theory, MemberData(nameof(FromToCases))]
    public void FromToRotationMapsOneDirectionOntoTheOther(Vector3 from, Vector3 to)
    {
        var q = Quat.FromToRotation(from, to);
        // Both vectors are normalized first, because the rotation maps directions and cannot make
        // up for the difference in length.
        Near.Equal(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)));
        if (from.Y == 0f && to.Y == 0f) Near.Equal(Vector3.UnitY, q.Up());   // horizontal half turns are about the vertical
    }

    [Fact]
    public void DegenerateAxesGiveIdentity()
    {
        // Without a direction or an axis there is nothing to turn about, so the identity is
        // returned.
        Assert.Equal(Quaternion.Identity, Quat.FromToRotation(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, Quat.AngleAxis(45f, Vector3.Zero));
    }

    /// <summary>
    /// The axis has length 5 and must be normalized, or the result would not be a pure turn of 70
    /// degrees.
    /// </summary>
    [Fact]
    public void AngleAxisAboutUpIsAYaw() => Near.Same(Quat.Euler(0, 70, 0), Quat.AngleAxis(70f, new Vector3(0, 5, 0)));
}

/// <summary>
/// Hills is given its keys out of order on purpose: the tests below hold only if the curve sorts
/// them by time.
/// </summary>
public class CurveTests
{
    // (0, 0) flat, (1, 10) flat, (3, 4) flat.
    static readonly Curve Hills = new(new Keyframe(3, 4), new Keyframe(0, 0), new Keyframe(1, 10));

    /// <summary>
    /// Outside the keys the nearest end value holds, infinities included, and NaN gives the first
    /// value. At t = 2, halfway between the flat keys 10 and 4, the value is their mean, 7.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0f)]
    [InlineData(-0.001f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]       // halfway between flat keys
    [InlineData(1f, 10f)]
    [InlineData(2f, 7f)]
    [InlineData(3f, 4f)]
    [InlineData(3.001f, 4f)]
    [InlineData(1e9f, 4f)]
    [InlineData(float.PositiveInfinity, 4f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void EvaluateIsClampedOutsideTheKeys(float t, float expected) => Near.Equal(expected, Hills.Evaluate(t));

    [Theory]
    [InlineData(3)]
    [InlineData(50)]
    [InlineData(51)]
    [InlineData(100000)]
    [InlineData(int.MaxValue)]
    public void WholeCountsBeyondTheLastKeyGiveTheLastValue(int count)
    {
        var waits = Curve.FromPoints((0, 2f), (1, 1.5f), (3, 0.7f));
        // Exact, since beyond the last key the stored value itself is returned and no slope is
        // followed, however large the count.
        Assert.Equal(0.7f, waits.Evaluate(count));
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void Linear01IsTheIdentityOnZeroToOne(float t, float expected) => Near.Equal(expected, Curve.Linear01().Evaluate(t), 1e-6f);

    /// <summary>
    /// The curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void EaseInOutIsTheSmoothStep(float t, float expected) => Near.Equal(expected, Curve.EaseInOut(0, 0, 1, 1).Evaluate(t), 1e-6f);

    [Fact]
    public void TangentsAreScaledByTheSegmentLength()
    {
        // Slope 4 leaving a flat-arrival key over a 2 s segment: h10(0.5) * 4 * 2 = 1.
        var c = new Curve(new Keyframe(0, 0, 0, 4), new Keyframe(2, 0, 0, 0));
        Near.Equal(1f, c.Evaluate(1f), 1e-6f);
        // The slope is 8 over 2 seconds, so 4: at 1.5 the value is 2 + 6 = 8.
        Near.Equal(8f, Curve.Linear(0, 2, 2, 10).Evaluate(1.5f), 1e-5f);
    }

    [Fact]
    public void InfiniteTangentsStep()
    {
        // One infinite tangent on either end of a segment is enough to make it a step: the first
        // has it on the way out, the second on the way in. The earlier value holds until the next
        // key's time is reached.
        var c = new Curve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5), new Keyframe(2, 9, float.NegativeInfinity, 0));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
        Assert.Equal(5f, c.Evaluate(1.5f));
        Assert.Equal(9f, c.Evaluate(2f));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(12f)]
    public void EmptyCurvesGiveZeroAndSingleKeysTheirValue(float t)
    {
        Assert.Equal(0f, new Curve().Evaluate(t));
        // A curve whose keys are null counts as an empty one.
        Assert.Equal(0f, new Curve { Keys = null }.Evaluate(t));
        Assert.Equal(3f, new Curve(new Keyframe(5, 3)).Evaluate(t));
        Assert.Equal(-2f, Curve.Constant(-2f).Evaluate(t));
        // Both keys are at time 1, so there is no slope to work out; the line becomes a constant
        // with the first value.
        Assert.Equal(6f, Curve.Linear(1, 6, 1, 9).Evaluate(t));
    }

    [Fact]
    public void FromPointsPassesThroughEveryPointSmoothly()
    {
        // The points are out of order, so after sorting the peak (1, 1) is at index 1, which the
        // tangent check below relies on.
        var c = Curve.FromPoints((2, 0f), (0, 0f), (1, 1f));
        foreach (var (t, v) in new[] { (0f, 0f), (1f, 1f), (2f, 0f) }) Assert.Equal(v, c.Evaluate(t));
        // The middle key is a flat top: neighbours' slope is 0.
        Assert.True(c.Evaluate(0.9f) < 1f && c.Evaluate(1.1f) < 1f);
        Assert.Equal(0f, c.Keys[1].OutTangent);
        Near.Equal(1f, Curve.FromPoints((0, 0f), (2, 4f)).Evaluate(0.5f), 1e-6f);   // two points: a line
    }

    [Fact]
    public void AddKeyKeepsTimeOrder()
    {
        var c = Curve.Linear01();
        // The return value is the index at which the key was put, here between the two that were
        // there.
        Assert.Equal(1, c.AddKey(0.5f, 3f));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, c.Keys.Select(k => k.Time));
        Assert.Equal(0f, c.FirstKeyTime);
        Assert.Equal(1f, c.LastKeyTime);
        Assert.Equal(3f, c.Evaluate(0.5f));
    }
}

/// <summary>
/// The generator is static and shared, so tests that draw from it seed it first: a failure then
/// comes back with the same numbers.
/// </summary>
public class RandTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void IntRangesExcludeTheMaximum(int min, int max)
    {
        Rand.Seed(1);
        // With 2000 draws over at most four values, missing one is practically impossible.
        // Comparing sets therefore checks both that no value lies outside and that each one is
        // reached.
        var seen = Enumerable.Range(0, 2000).Select(_ => Rand.Range(min, max)).ToHashSet();
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(4, 4, new[] { 4 })]
    [InlineData(5, 2, new[] { 3, 4, 5 })]        // reversed: mirrored, so (2, 5]
    [InlineData(0, -1, new[] { 0 })]
    public void EmptyAndReversedIntRangesDoNotThrow(int min, int max, int[] expected)
    {
        Rand.Seed(2);
        // The first bound is always possible and the second never is, whichever is larger: from 5
        // to 2 gives 3, 4 or 5. Equal bounds give that one value.
        var seen = Enumerable.Range(0, 500).Select(_ => Rand.Range(min, max)).ToHashSet();
        Assert.Equal(expected.ToHashSet(), seen);
    }

    [Theory]
    [InlineData(14, 17)]
    [InlineData(17, 14)]
    [InlineData(0, 0)]
    public void InclusiveRangesReachBothEnds(int a, int b)
    {
        Rand.Seed(3);
        var seen = Enumerable.Range(0, 1000).Select(_ => Rand.RangeInclusive(a, b)).ToHashSet();
        // The ends may come in either order: 14 to 17 and 17 to 14 both stand for the four values
        // from 14 up.
        Assert.Equal(Enumerable.Range(Math.Min(a, b), Math.Abs(b - a) + 1).ToHashSet(), seen);
    }

    [Fact]
    public void ExtremeIntBoundsDoNotOverflow()
    {
        Rand.Seed(4);
        for (int i = 0; i < 100; i++)
        {
            // The width of this range is 2^32 - 1, more than an int can hold, so subtracting the
            // bounds as ints would overflow.
            Assert.NotEqual(int.MaxValue, Rand.Range(int.MinValue, int.MaxValue));
            Assert.NotEqual(int.MinValue, Rand.Range(int.MaxValue, int.MinValue));
            // Inclusive, the range has 2^32 values, one more than even a uint can hold. Any result
            // will do; the call just must not throw.
            Rand.RangeInclusive(int.MinValue, int.MaxValue);
        }
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 3f)]
    [InlineData(3f, -1f)]
    [InlineData(0f, 360f)]
    public void FloatRangesStayWithinBothEnds(float a, float b)
    {
        Rand.Seed(5);
        // Unlike the int ranges, either end is allowed here, and the bounds may be reversed.
        for (int i = 0; i < 1000; i++) Assert.InRange(Rand.Range(a, b), MathF.Min(a, b), MathF.Max(a, b));
        Assert.Equal(a, Rand.Range(a, a));
    }

    [Fact]
    public void SeedRepeatsTheSequence()
    {
        Rand.Seed(42);
        // ToArray draws the numbers now. Left lazy, they would be drawn during the comparison,
        // after the second seeding, and the test would prove nothing.
        var first = Enumerable.Range(0, 20).Select(_ => Rand.Value).ToArray();
        Rand.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Rand.Value));
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void PointsLieWhereTheirNamesSay()
    {
        Rand.Seed(6);
        for (int i = 0; i < 500; i++)
        {
            Assert.InRange(Rand.InsideUnitCircle().Length(), 0f, 1f);
            Assert.InRange(Rand.InsideUnitSphere().Length(), 0f, 1f);
            Near.Equal(1f, Rand.OnUnitSphere().Length(), 1e-5f);
        }
    }

    [Fact]
    public void CryptoBytesFillTheBuffer()
    {
        var buffer = new byte[64];
        Rand.CryptoBytes(buffer);
        // For 64 random bytes the chance of all being zero is 1 in 2^512, so a buffer still full
        // of zeros was not filled.
        Assert.Contains(buffer, b => b != 0);
    }
}

public class FmtTests
{
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1.5f, "1.5")]
    [InlineData(-1234.5f, "-1234.5")]
    [InlineData(1e15f, "1E+15")]
    [InlineData(-0f, "-0")]
    [InlineData(float.NaN, "NaN")]
    public void NumIsInvariantShortestAndRoundTrips(float f, string expected) => InSwedish(() =>
    {
        Assert.Equal(expected, Fmt.Num(f));
        // Comparing bits tells -0 from 0, which a comparison of values would take as equal.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(float.Parse(Fmt.Num(f), CultureInfo.InvariantCulture)));
    });

    [Fact]
    public void IntIsInvariant() => InSwedish(() => Assert.Equal("-1234567", Fmt.Int(-1234567)));

    // A culture with a decimal comma and a typographic minus sign.
    static void InSwedish(Action check)
    {
        // The culture is put back even when the check throws, or later tests on the same thread
        // would format numbers the Swedish way.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            check();
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

public class ColorTests
{
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]          // hue wraps
    [InlineData(0.5f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)] // no saturation: grey
    public void HsvToRgb(float h, float s, float v, float r, float g, float b)
    {
        // Hue runs from 0 to 1 for the full circle, so a third is green and two thirds blue, and 1
        // is red again like 0.
        var c = Color.HSVToRGB(h, s, v);
        Near.Equal(new Vector3(r, g, b), new Vector3(c.R, c.G, c.B), 1e-5f);
    }

    [Theory]
    [InlineData(0.9f, 0.2f, 0.4f)]
    [InlineData(0.1f, 0.8f, 0.3f)]
    [InlineData(0.3f, 0.3f, 0.9f)]
    public void HsvRoundTrip(float r, float g, float b)
    {
        // The rows have red, green and blue as their largest part in turn, and the hue is worked
        // out differently for each.
        Color.RGBToHSV(new Color(r, g, b), out float h, out float s, out float v);
        var back = Color.HSVToRGB(h, s, v);
        Near.Equal(new Vector3(r, g, b), new Vector3(back.R, back.G, back.B), 1e-5f);
    }

    [Fact]
    public void HexRoundTrip()
    {
        var c = Color.FromHex("#FFAA0080");
        Assert.Equal("#FFAA0080", c.ToHex());
        // The digits are in the order red, green, blue, alpha: AA is 170 and 80 is 128. The parts
        // must come back as the same bytes after having been stored in the colour.
        Assert.Equal(((byte)255, (byte)170, (byte)0, (byte)128), c.ToBytes());
    }
}

public class BoundsTests
{
    /// <summary>
    /// The box stands on y = 0 with its centre at (0, 1, 0), so mixing up centre and origin shows
    /// in the results.
    /// </summary>
    static readonly Bounds Box = Bounds.FromMinMax(new Vector3(-1, 0, -1), new Vector3(1, 2, 1));

    public static TheoryData<Vector3, float> SqrDistanceCases => new()
    {
        { new Vector3(0, 1, 0), 0f },
        { new Vector3(1, 2, 1), 0f },
        { new Vector3(3, 1, 0), 4f },
        { new Vector3(2, -1, 2), 3f },
    };

    /// <summary>
    /// The gaps along the axes are squared and added, and an axis within the box adds nothing: (2,
    /// -1, 2) is 1 outside on each, which makes 3.
    /// </summary>
    [Theory, MemberData(nameof(SqrDistanceCases))]
    public void SqrDistance(Vector3 p, float expected) => Near.Equal(expected, Box.SqrDistance(p));

    public static TheoryData<Vector3, Vector3, bool, float> RayCases => new()
    {
        { new Vector3(0, 1, -5), Vector3.UnitZ, true, 4f },
        { new Vector3(0, 1, -5), new Vector3(0, 0, 2), true, 2f },     // in units of the direction's length
        { new Vector3(0, 1, 0), Vector3.UnitX, true, 0f },             // starts inside
        { new Vector3(0, 1, -5), -Vector3.UnitZ, false, 0f },          // pointing away
        { new Vector3(0, 3, -5), Vector3.UnitZ, false, 0f },           // parallel, above the box
        { new Vector3(-5, 1, -5), Vector3.Normalize(new Vector3(1, 0, 1)), true, MathF.Sqrt(32f) },
    };

    [Theory, MemberData(nameof(RayCases))]
    public void IntersectRay(Vector3 origin, Vector3 dir, bool hit, float distance)
    {
        Assert.Equal(hit, Box.IntersectRay(origin, dir, out float d));
        // The distance has a meaning only on a hit. The diagonal ray goes from (-5, 1, -5) to the
        // edge at (-1, 1, -1), which is 4√2, the square root of 32.
        if (hit) Near.Equal(distance, d);
    }

    [Fact]
    public void SetMinMaxAndExpand()
    {
        var b = new Bounds();
        b.SetMinMax(new Vector3(0, 0, 0), new Vector3(2, 4, 6));
        // The amount is added to the whole size, so each face moves out by half of it: 0..2
        // becomes -1..3.
        b.Expand(2f);
        Near.Equal(new Vector3(-1, -1, -1), b.Min);
        Near.Equal(new Vector3(3, 5, 7), b.Max);
    }
}
