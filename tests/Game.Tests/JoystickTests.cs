/*
 * Drives an InputManager through scripted pointer, key and stick input, one frame at a time, and
 * checks the touch and drag events it raises. Build loads a scene holding the manager on a 1000 by
 * 600 screen, attaches a Recorder and installs the ScriptedInput. A test then sets an input state
 * and runs frames, because a change is only seen by the next frame that runs. Pointer positions
 * are pixels, while drag directions lie in the ground plane, with screen up becoming positive Z.
 */
using System.Numerics;
using Game.Player;
using Plat;
using Xunit;

namespace Game.Tests;

public class JoystickTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Touches and drags go to separate lists, so the order within each kind is kept but not the
    /// order between the two.
    /// </summary>
    sealed class Recorder
    {
        public readonly List<bool> Touches = new();
        public readonly List<(Vector3 dir, float strength)> Drags = new();
    }

    /// <summary>
    /// The manager's fields are set inside the scene callback, before loading finishes, and extra
    /// runs after them to add further objects. Recording starts only after the load, so events
    /// raised during it would not be seen.
    /// </summary>
    static (InputManager input, ScriptedInput script, Recorder rec) Build(bool freeMove = false, bool distanceSensitive = true,
        float dragMin = 0.01f, Action<SceneBuilder> extra = null)
    {
        World.Reset();
        World.RethrowHookErrors = true;
        Screen.Width = 1000;
        Screen.Height = 600;
        InputManager input = null;
        Scenes.Register("joy", b =>
        {
            input = b.Add("Input").AddComponent<InputManager>();
            input._dragMin = dragMin;
            input._dragMax = 0.1f;
            input._freeMove = freeMove;
            input._distanceSensitive = distanceSensitive;
            input._handleFollowSpeed = 12f;
            extra?.Invoke(b);
        });
        Scenes.LoadNow("joy");
        var rec = new Recorder();
        input.OnTouchEvent += t => rec.Touches.Add(t);
        input.OnDragEvent += (d, s) => rec.Drags.Add((d, s));
        var script = new ScriptedInput().Install();
        return (input, script, rec);
    }

    // Shorter side 600: minimum radius 6 px, joystick radius 60 px.

    [Fact]
    public void Holding_within_the_minimum_distance_raises_the_touch_but_no_drags()
    {
        var (input, script, rec) = Build();
        script.Press(300, 300);
        App.RunFrame(Dt);
        // A move of 4 px stays under the 6 px minimum: the handle follows the finger, but no drag
        // starts.
        script.Move(304, 300);
        App.RunFor(0.5f, Dt);

        Assert.Equal(new[] { true }, rec.Touches);
        Assert.Empty(rec.Drags);
        Assert.False(input.IsDragging);
        Assert.Equal(new Vector3(300, 300, 0), input.CenterPos);
        Assert.Equal(new Vector3(304, 300, 0), input.HandlePos);
    }

    [Fact]
    public void Once_past_the_minimum_drags_continue_every_frame_until_release()
    {
        var (input, script, rec) = Build();
        script.Press(300, 300);
        App.RunFrame(Dt);
        script.Move(330, 300);
        App.RunFrame(Dt);
        script.Move(301, 300);   // back near the centre
        App.RunFrames(10, Dt);   // and still

        // One drag comes from the frame at 330 and ten from the frames at 301. The minimum only
        // gates the start, so 1 px from the centre still drags, with strength 1/60 after the
        // earlier 30/60.
        Assert.Equal(11, rec.Drags.Count);
        Assert.All(rec.Drags, d => Assert.Equal(Vector3.UnitX, d.dir));
        Assert.Equal(0.5f, rec.Drags[0].strength, 4);
        Assert.Equal(1f / 60f, rec.Drags[^1].strength, 4);
        Assert.True(input.IsDragging);
    }

    [Fact]
    public void Back_exactly_on_the_centre_the_last_direction_repeats_with_strength_zero()
    {
        var (_, script, rec) = Build();
        script.Press(300, 300);
        App.RunFrame(Dt);
        script.Move(300, 340);
        App.RunFrame(Dt);
        script.Move(300, 300);
        App.RunFrame(Dt);

        Assert.Equal(2, rec.Drags.Count);
        // A zero offset has no direction of its own, so the one from the 40 px upward move is
        // reported again.
        Assert.Equal(Vector3.UnitZ, rec.Drags[1].dir);
        Assert.Equal(0f, rec.Drags[1].strength);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void The_direction_is_kept_between_touches(bool distanceSensitive, float firstStrength)
    {
        // A minimum of zero lets a press drag in its very first frame, before the finger has
        // moved. That drag can only take its direction from the previous touch, here the move to
        // the left. Its strength is 0 when distance counts and 1 when it does not.
        var (_, script, rec) = Build(distanceSensitive: distanceSensitive, dragMin: 0f);
        script.Press(300, 300);
        App.RunFrame(Dt);
        script.Move(260, 300);
        App.RunFrame(Dt);
        script.Release();
        App.RunFrame(Dt);
        rec.Drags.Clear();

        script.Press(500, 200);
        App.RunFrame(Dt);

        var first = Assert.Single(rec.Drags);
        Assert.Equal(-Vector3.UnitX, first.dir);
        Assert.Equal(firstStrength, first.strength);
    }

    [Fact]
    public void Without_free_move_a_far_finger_keeps_full_strength_and_a_fixed_centre()
    {
        var (input, script, rec) = Build(freeMove: false);
        script.Press(300, 300);
        App.RunFrame(Dt);
        script.Move(300, 600);
        App.RunFrames(30, Dt);

        // The finger is 300 px away, five times the 60 px radius, and the strength is capped at 1.
        Assert.All(rec.Drags, d => Assert.Equal(1f, d.strength));
        Assert.Equal(new Vector3(300, 300, 0), input.CenterPos);
    }

    [Fact]
    public void With_free_move_the_centre_is_pulled_to_one_radius_behind_the_finger()
    {
        var (input, script, _) = Build(freeMove: true);
        script.Press(300, 300);
        App.RunFrame(Dt);
        script.Move(300, 600);
        App.RunFor(2f, Dt);

        Assert.Equal(300f, input.CenterPos.X, 3);
        // The finger rests at 600, so one 60 px radius behind it is 540. The centre gets there
        // gradually, hence the two simulated seconds and the looser precision on this axis.
        Assert.Equal(540f, input.CenterPos.Y, 1);
    }

    [Fact]
    public void Release_raises_one_touch_end_and_no_drag_that_frame()
    {
        var (input, script, rec) = Build();
        script.Press(300, 300);
        App.RunFrame(Dt);
        script.Move(340, 300);
        App.RunFrame(Dt);
        // The count is taken before the release, so the comparison covers the release frame and
        // the four after it.
        int drags = rec.Drags.Count;
        script.Release();
        App.RunFrames(5, Dt);

        Assert.Equal(new[] { true, false }, rec.Touches);
        Assert.Equal(drags, rec.Drags.Count);
        Assert.False(input.IsDragging);
    }

    [Fact]
    public void A_touch_that_begins_on_the_UI_never_starts_the_joystick()
    {
        var (_, script, rec) = Build(extra: b =>
        {
            var canvas = b.Add("Canvas").AddComponent<Canvas>();
            var button = new SceneObject("Button", canvas.Transform);
            var rect = button.AddComponent<UIRect>();
            rect.AnchoredPosition = Vector2.Zero;
            rect.Size = new Vector2(400, 400);
            button.AddComponent<UIImage>();
        });
        script.Press(500, 300);   // the middle of the screen, on the button
        App.RunFrame(Dt);
        // Moving 60 px is well past the minimum and would raise drags if the press had been
        // accepted.
        script.Move(560, 300);
        App.RunFrames(5, Dt);
        script.Release();
        App.RunFrame(Dt);

        Assert.Empty(rec.Touches);
        Assert.Empty(rec.Drags);

        // A new press away from the button must work, which shows that the ignored touch leaves
        // nothing blocked behind.
        script.Press(50, 50);
        App.RunFrame(Dt);
        Assert.Equal(new[] { true }, rec.Touches);
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.S, 0f, -1f)]
    public void A_held_key_is_a_touch_with_full_strength_drags_in_its_direction(Key key, float x, float z)
    {
        var (_, script, rec) = Build();
        script.HoldKey(key);
        App.RunFrames(3, Dt);
        script.ReleaseKey(key);
        App.RunFrames(2, Dt);

        Assert.Equal(new[] { true, false }, rec.Touches);
        // A key drags from its first frame, so three held frames give three drags, unlike a finger
        // press, which has no offset yet.
        Assert.Equal(3, rec.Drags.Count);
        Assert.All(rec.Drags, d => Assert.Equal((new Vector3(x, 0f, z), 1f), d));
    }

    [Fact]
    public void The_left_stick_steers_beyond_its_dead_zone()
    {
        var (_, script, rec) = Build();
        // This tilt has a length of about 0.14 and raises nothing. The later one is about 0.85
        // long, and its direction is normalised, so each part becomes the square root of 0.5.
        script.SetStick(new Vector2(0.1f, 0.1f));
        App.RunFrames(2, Dt);
        Assert.Empty(rec.Touches);

        script.SetStick(new Vector2(0.6f, 0.6f));
        App.RunFrame(Dt);
        var d = Assert.Single(rec.Drags);
        Assert.Equal(MathF.Sqrt(0.5f), d.dir.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), d.dir.Z, 4);
    }

    // The tilt past the dead zone sets the strength as a drag's length does: from the shortest drag that steers
    // (dragMin / dragMax, here 0.01 / 0.1) up to a full drag at full tilt.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(InputManager.StickDeadZone, 0.1f)]
    [InlineData(0.625f, 0.55f)]
    public void The_left_stick_tilt_sets_the_walking_strength(float tilt, float strength)
    {
        // A tilt exactly at the dead zone already steers, at the lowest strength of 0.1. The
        // middle row expects 0.1 + 0.9 × 0.5 = 0.55, so 0.625 has to lie halfway between the dead
        // zone and full tilt; changing StickDeadZone means changing that row too.
        var (_, script, rec) = Build();
        script.SetStick(new Vector2(0f, -tilt));
        App.RunFrame(Dt);
        var d = Assert.Single(rec.Drags);
        Assert.Equal(strength, d.strength, 3);
        Assert.Equal(-1f, d.dir.Z, 4);
    }
}
