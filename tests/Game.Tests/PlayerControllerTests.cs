/*
 * Drives the player with a scripted touch and checks its states, speed, facing, animator values
 * and footsteps. Each test gets its own world from PlayerTestRig.Build, sends touches, lets
 * simulated time pass with Run and then reads the player. Press, DragTo and Release each run one
 * frame, so a touch has already been processed when the next line reads a value. A drag is
 * measured from the point of the last Press, which is (500, 300) unless the test says otherwise.
 */
using System.Numerics;
using Game.Player;
using Plat;
using Xunit;

namespace Game.Tests;

public class PlayerControllerTests
{
    // Screen 1000 x 600: joystick radius 54 px, minimum 6 px.

    [Fact]
    public void At_the_first_touch_before_any_drag_the_body_stands()
    {
        var rig = PlayerTestRig.Build();
        var start = rig.Position;
        var facing = rig.Player.Transform.Forward;
        rig.Press();
        rig.Run(0.3f);

        // A bare touch already counts as moving. The body stands because the direction is still
        // zero, so IsMoving alone does not tell whether the player changes place.
        Assert.True(rig.Player.IsMoving);
        Assert.Equal(Vector3.Zero, rig.Player.MoveDirection);
        Assert.Equal(0f, rig.Velocity.Length(), 4);
        Assert.Equal(start.X, rig.Position.X, 3);
        Assert.Equal(start.Z, rig.Position.Z, 3);
        Assert.True(Vector3.Dot(facing, rig.Player.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void A_drag_walks_the_player_north_at_full_speed_and_turns_it()
    {
        var rig = PlayerTestRig.Build();
        rig.Press();
        // From (500, 300) this is 100 px up the screen, well past the 54 px radius, so the drag is
        // at full strength. Up on the screen becomes +Z in the world.
        rig.DragTo(500, 400);
        rig.Run(1f);

        Assert.Same(rig.Player.MoveState, rig.Player.CurrentState);
        Assert.Equal(6f, rig.Player.LinearSpeed, 3);
        Assert.Equal(6f, rig.Velocity.Z, 2);
        // One second at 6 units per second would give 6; the limit of 4 leaves room for the start
        // ramp.
        Assert.True(rig.Position.Z > 4f);
        Assert.True(rig.Player.Transform.Forward.Z > 0.99f);
        Assert.True(rig.Player.MyAnimator.GetFloat("MovementParam") > 0.99f);
    }

    [Fact]
    public void After_a_full_stop_a_touch_without_drag_leaves_the_player_standing()
    {
        var rig = PlayerTestRig.Build();
        rig.Press();
        rig.DragTo(500, 400);
        rig.Run(0.5f);
        rig.Release();
        rig.Run(0.5f);
        Assert.Same(rig.Player.IdleState, rig.Player.CurrentState);
        var stopped = rig.Position;

        rig.Press();
        rig.Run(0.5f);

        Assert.Same(rig.Player.MoveState, rig.Player.CurrentState);
        // The comparison is exact: nothing of the earlier full drag may be left over once the
        // player has come to a stop.
        Assert.Equal(0f, rig.Player.NormalDragMagnitude);
        Assert.Equal(stopped.Z, rig.Position.Z, 3);
    }

    [Fact]
    public void Touching_again_during_the_stop_ramp_keeps_going_the_previous_way()
    {
        var rig = PlayerTestRig.Build();
        rig.Press();
        rig.DragTo(600, 300);
        rig.Run(0.5f);
        rig.Release();
        // Only a few frames pass, so the ramp is caught half way. The range check below proves
        // that, since at 0 or 1 the rest of the test would say nothing.
        rig.Run(0.06f);
        float ratio = rig.Player.NormalDragMagnitude;
        float reduced = rig.Speed.CurrentSpeed;
        Assert.InRange(ratio, 0.01f, 0.99f);

        rig.Press();
        float x = rig.Position.X;
        rig.Run(0.3f);

        Assert.True(rig.Player.IsMoving);
        Assert.Equal(Vector3.UnitX, rig.Player.MoveDirection);
        // The drag ratio stays frozen at the value it had when the finger came back, while
        // CurrentSpeed climbs again. Without a new drag there is nothing to measure a fresh ratio
        // from.
        Assert.Equal(ratio, rig.Player.NormalDragMagnitude);
        Assert.True(rig.Speed.CurrentSpeed > reduced);
        Assert.True(rig.Position.X > x + 0.3f);
    }

    [Fact]
    public void Lifting_during_the_start_ramp_ramps_down_from_the_reached_speed()
    {
        var rig = PlayerTestRig.Build();
        var speeds = new List<float>();
        rig.Speed.SpeedChangingEvent += (v, _) => speeds.Add(v);
        rig.Press();
        rig.DragTo(500, 400);
        rig.Run(0.05f);
        // The speed really walked is the ramped speed times the drag ratio, and the ramp down has
        // to begin from that product.
        float reached = rig.Speed.CurrentSpeed * rig.Player.NormalDragMagnitude;
        Assert.InRange(rig.Speed.CurrentSpeed, 0.1f, 5.9f);
        // Drops the rising values of the start ramp, so that speeds[0] is the first value reported
        // after the release.
        speeds.Clear();

        rig.Release();
        rig.Run(0.5f);

        Assert.Equal(reached, speeds[0], 3);
        // Pairs each reported speed with the next one: none may rise, apart from a rounding margin
        // of 0.0001.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second <= p.First + 1e-4f));
        Assert.Equal(0f, speeds[^1]);
        Assert.False(rig.Player.IsMoving);
        Assert.Equal(Vector3.Zero, rig.Velocity);
    }

    [Fact]
    public void Input_off_stands_the_player_still_and_input_on_brings_it_back_even_when_called_twice()
    {
        var rig = PlayerTestRig.Build();
        rig.Press();
        rig.DragTo(500, 400);
        rig.Run(0.3f);

        // The finger is still down here, so the stop has to come from switching the input off and
        // not from a release.
        rig.Player.GetInputOff();
        rig.Player.GetInputOff();
        rig.Run(0.3f);
        // Sampled after 0.3 s so that the ramp down is over; from here on the position must not
        // change.
        var held = rig.Position;
        rig.Run(0.5f);
        Assert.False(rig.Player.InputConnected);
        Assert.Equal(held.Z, rig.Position.Z, 3);
        Assert.Same(rig.Player.IdleState, rig.Player.CurrentState);

        rig.Player.GetInputOn();
        rig.Player.GetInputOn();
        // Ends the touch held since before the input went off, so that the next Press starts a new
        // drag with its own origin.
        rig.Release();
        rig.Run(0.3f);
        rig.Press();
        rig.DragTo(500, 400);
        rig.Run(0.5f);
        Assert.True(rig.Player.InputConnected);
        Assert.True(rig.Position.Z > held.Z + 1f);
    }

    [Fact]
    public void ItemHoldingParam_flips_on_the_physics_step_after_the_first_item_lands()
    {
        var rig = PlayerTestRig.Build(withInventory: true);
        var animator = rig.Player.MyAnimator;
        Assert.Equal(1f, animator.GetFloat("ItemHoldingParam"));

        // Raises the event by hand instead of picking an item up. The stacker counts the item at
        // once, while the animator still shows 1, the value for empty hands, until a physics step
        // has run.
        rig.Player.Inventory.SplashEvent?.Invoke(rig.Yarn, null, true);
        Assert.Equal(1, rig.Player.PlayerItemStacker.ItemsCount);
        Assert.Equal(1f, animator.GetFloat("ItemHoldingParam"));
        App.RunFrame(0.02f);

        Assert.Equal(-1f, animator.GetFloat("ItemHoldingParam"));
    }

    /// <summary>
    /// The speed goes from the rig's 6 to 9. While held, LinearSpeed reads 9 with no frame in
    /// between; while idle it still reads 6 and becomes 9 only after the next touch.
    /// </summary>
    [Theory]
    [InlineData(true, 9f)]
    [InlineData(false, 6f)]
    public void A_speed_change_applies_at_once_while_held_and_at_the_next_touch_while_idle(bool held, float speedNow)
    {
        var rig = PlayerTestRig.Build();
        if (held)
        {
            rig.Press();
            rig.DragTo(500, 400);
            rig.Run(0.5f);
        }

        Game.Core.PlayerSpeed.Value = 9f;
        float linear = rig.Player.LinearSpeed;
        if (!held) Assert.Equal(6f, linear);
        else Assert.Equal(speedNow, linear);

        if (!held)
        {
            rig.Press();
            rig.DragTo(500, 400);
            rig.Run(0.5f);
            Assert.Equal(9f, rig.Player.LinearSpeed, 3);
        }
    }

    [Fact]
    public void Footsteps_of_the_walk_raise_dust_at_the_player()
    {
        var rig = PlayerTestRig.Build();
        int steps = 0;
        rig.FootStep.RegisterListener(() => steps++);
        rig.Press();
        rig.DragTo(500, 400);
        rig.Run(1.5f);

        Assert.True(steps >= 2);
        Assert.Contains(World.FindAll<ParticleEffect>(), fx => fx.IsPlaying);
    }

    [Fact]
    public void At_the_start_the_player_faces_the_camera()
    {
        var rig = PlayerTestRig.Build();
        var f = rig.Player.Transform.Forward;
        // The rig's camera sits 12.5 units behind the player on the -Z side, so facing it means a
        // forward vector close to -Z.
        Assert.True(f.Z < -0.99f);
    }
}
