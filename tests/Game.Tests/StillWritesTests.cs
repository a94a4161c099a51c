/*
 * Compares StillWrites.SetPosition and SetForward with the plain Position and Forward setters on
 * Plat transforms. Walker builds identical starting poses, so a test can move one walker through
 * the property and its twin through StillWrites, then compare local poses after every write. A
 * last test uses the transform's Version to tell a skipped write from a real one.
 */
using System.Numerics;
using Game.Motion;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The walkers' writes that skip changing nothing must land exactly where the plain property assignment
/// would, bit for bit, or replays would part from their recordings.</summary>
public class StillWritesTests
{
    static Transform Walker(bool parented)
    {
        World.Reset();
        var t = new SceneObject("Walker").Transform;
        if (!parented) return t;
        var parent = new SceneObject("Floor").Transform;
        // The turned, unevenly scaled parent makes the conversion between world and local space
        // round, which is where two ways of writing could drift apart.
        parent.Position = new Vector3(3.1f, 0.2f, -7.3f);
        parent.Rotation = Quat.Euler(0f, 37.7f, 0f);
        parent.LocalScale = new Vector3(1.3f, 1f, 0.9f);
        t.SetParent(parent, false);
        t.LocalPosition = new Vector3(0.37f, 0f, 1.9f);
        t.LocalRotation = Quat.Euler(0f, 11f, 0f);
        return t;
    }

    /// <summary>
    /// The shared Same check replaces an approximate comparison, and the message prints both values
    /// on failure.
    /// </summary>
    static void AssertSameBits(Vector3 a, Vector3 b) => Assert.True(StillWrites.Same(a, b), $"{a} != {b}");
    static void AssertSameBits(Quaternion a, Quaternion b) => Assert.True(StillWrites.Same(a, b), $"{a} != {b}");

    /// <summary>
    /// The rows cover no motion, a step as small as 1e-7 and ordinary steps, with and without a
    /// parent.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 0.013f, 0f, -0.021f)]
    [InlineData(false, 1e-7f, 0f, 3.5f)]
    [InlineData(true, -4.25f, 0.5f, 2.125f)]
    public void A_position_write_lands_where_the_property_would(bool parented, float dx, float dy, float dz)
    {
        var plain = Walker(parented);
        var skipping = Walker(parented);
        var motion = new Vector3(dx, dy, dz);
        for (int i = 0; i < 5; i++)
        {
            plain.Position += motion;
            // The motion is added to this walker's own position, so a difference in one round
            // would carry into the next.
            StillWrites.SetPosition(skipping, skipping.Position + motion);
            AssertSameBits(plain.LocalPosition, skipping.LocalPosition);
        }
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f)]
    [InlineData(true, 0f, 0f, 1f)]
    [InlineData(true, 0.6f, 0f, -0.8f)]
    [InlineData(false, -0.28f, 0f, 0.96f)]
    [InlineData(true, 1e-7f, 0f, 0f)]
    public void A_facing_write_turns_as_the_property_would(bool parented, float x, float y, float z)
    {
        var plain = Walker(parented);
        var skipping = Walker(parented);
        var forward = new Vector3(x, y, z);
        // From the second round on the facing is already in place, so both a turning write and a
        // repeated one are compared.
        for (int i = 0; i < 3; i++)
        {
            plain.Forward = forward;
            StillWrites.SetForward(skipping, forward);
            AssertSameBits(plain.LocalRotation, skipping.LocalRotation);
        }
    }

    [Fact]
    public void Writing_the_pose_a_transform_already_has_leaves_it_unchanged()
    {
        var t = Walker(parented: true);
        var at = new Vector3(4.5f, 0.2f, -6.75f);
        var facing = new Vector3(0.6f, 0f, -0.8f);
        StillWrites.SetForward(t, facing);
        StillWrites.SetPosition(t, at);
        // Read after the first two writes, because those may change the pose; the repeats that
        // follow must leave the number alone.
        int version = t.Version;

        for (int i = 0; i < 3; i++)
        {
            StillWrites.SetForward(t, facing);
            StillWrites.SetPosition(t, at);
        }

        Assert.Equal(version, t.Version);
        StillWrites.SetPosition(t, at + new Vector3(0.01f, 0f, 0f));
        // A real move of 0.01 must change Version; otherwise the equality above would prove
        // nothing.
        Assert.NotEqual(version, t.Version);
    }
}
