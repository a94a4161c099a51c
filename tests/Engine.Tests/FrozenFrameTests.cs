/*
 * Freezes a small running scene in either of two ways and checks that hooks, routines, delayed
 * calls, physics and both clocks stand still while frames are still counted and input is still
 * handled. Ticker counts what runs on it, and Build lets the scene run a few frames so that there
 * is something under way to freeze. The game is frozen while at least one of the two pauses is on,
 * and the flags are static, so they outlive a single call.
 */
using System.Collections;
using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

/// <summary>A frozen game (menu pause or window in the background): nothing of the game moves, input and buttons work.</summary>
public class FrozenFrameTests
{
    public class Ticker : Behaviour
    {
        public int Updates, FixedUpdates, LateUpdates, RoutineSteps, CallsDone;
        protected override void Start()
        {
            StartRoutine(Loop());
            // Due 30 frames of 1/60 s after the start, so it is still waiting when Build returns
            // after three.
            CallAfter(0.5f, () => CallsDone++);
        }
        protected override void Update() => Updates++;
        protected override void FixedUpdate() => FixedUpdates++;
        protected override void LateUpdate() => LateUpdates++;
        /// <summary>
        /// Has no end of its own, so the step count would go on rising during the freeze if
        /// routines kept running.
        /// </summary>
        IEnumerator Loop()
        {
            while (true)
            {
                RoutineSteps++;
                yield return Wait.Seconds(0.1f);
            }
        }
    }

    static (Ticker ticker, RigidBody body) Build()
    {
        World.Reset();
        Prefs.ResetInMemory();
        Ticker ticker = null;
        RigidBody body = null;
        Scenes.Register("F", b =>
        {
            ticker = b.Add("ticker").AddComponent<Ticker>();
            var o = b.Add("falling");
            body = o.AddComponent<RigidBody>();
            body.UseGravity = true;
        });
        Scenes.LoadNow("F");
        App.RunFrames(3, 1f / 60f);
        return (ticker, body);
    }

    [Theory]
    [InlineData(true)]   // the game's pause menu
    [InlineData(false)]  // the application in the background
    public void A_frozen_frame_advances_nothing_and_the_game_goes_on_from_where_it_stood(bool gameplay)
    {
        var (t, body) = Build();
        // The snapshot is compared exactly, without tolerance: even one tiny physics step or clock
        // tick while frozen fails the test.
        var before = (t.Updates, t.FixedUpdates, t.LateUpdates, t.RoutineSteps, t.CallsDone, body.Transform.Position, body.Velocity, Time.Now, Time.UnscaledTime);
        int frame = Time.FrameCount;
        float now = Time.Now;

        if (gameplay) App.GameplayPaused = true; else App.SetPaused(true);
        Assert.True(App.IsFrozen);
        App.RunFrames(120, 1f / 60f);

        Assert.Equal(before, (t.Updates, t.FixedUpdates, t.LateUpdates, t.RoutineSteps, t.CallsDone, body.Transform.Position, body.Velocity, Time.Now, Time.UnscaledTime));
        // The frame count is the one number that goes on, by the full 120, so it can't serve as a
        // measure of game time.
        Assert.Equal(frame + 120, Time.FrameCount);
        Assert.True(Time.IsFrozenFrame);

        if (gameplay) App.GameplayPaused = false; else App.SetPaused(false);
        App.RunFrame(1f / 60f);
        // The first live frame adds a single step of 1/60 s and a single Update: the frozen time
        // is dropped, not caught up.
        Assert.Equal(now + 1f / 60f, Time.Now, 5);
        Assert.Equal(before.Updates + 1, t.Updates);
        // The half-second call was due at 0.5 s of game time, not of wall time: the two seconds frozen do not count.
        Assert.Equal(0, t.CallsDone);
        // Four live frames have passed, about 0.07 s, so another half second takes the call past
        // its due time.
        App.RunFor(0.5f, 1f / 60f);
        Assert.Equal(1, t.CallsDone);
        Assert.True(body.Transform.Position.Y < before.Position.Y);
    }

    [Fact]
    public void Both_pauses_must_end_before_the_game_moves_again()
    {
        Build();
        var changes = new List<bool>();
        App.FrozenChanged += changes.Add;
        App.GameplayPaused = true;
        App.SetPaused(true);
        App.GameplayPaused = false;
        Assert.True(App.IsFrozen);
        App.SetPaused(false);
        Assert.False(App.IsFrozen);
        // Four flag changes give two events, because the event is raised when the combined state
        // flips: on with the first pause and off with the end of the last.
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void Buttons_click_and_the_after_input_hook_runs_in_frozen_frames()
    {
        var canvas = UITestScene.Start();
        var button = UITestScene.Button("B", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        int clicks = 0, hooks = 0;
        button.Clicked += () => clicks++;
        App.AfterInput += () => hooks++;
        var input = new ScriptedInput().Install();
        App.RunFrame(1f / 60f);
        App.GameplayPaused = true;

        // The tap is scripted after the freeze, so the click can only come from the frozen frame.
        input.Tap(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(1f / 60f);

        Assert.Equal(1, clicks);
        // Once in the live frame and once in the frozen one.
        Assert.Equal(2, hooks);
    }
}
