/*
 * Checks that ScriptedInput plays steps timed in seconds on the right frame whatever the frame
 * time. Each test resets the world, loads an empty scene, builds and installs a script, then runs
 * frames through App and reads the input state or the script clock after them. The theory shares
 * Play, which records when each step was seen, and Script, which supplies the steps. The other
 * tests cover a frozen game and the mix of frame-numbered and timed steps.
 */
using Plat;
using Xunit;

namespace Engine.Tests;

/// <summary>Scripted input timed in seconds plays the same at any frame rate; frame-timed steps keep their frames.</summary>
public class ScriptTimeTests
{
    /// <summary>Runs a script for two seconds at a frame time and returns the script time at which each step was seen.</summary>
    static List<(string What, double At)> Play(float dt, Action<ScriptedInput> script)
    {
        World.Reset();
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var input = new ScriptedInput();
        script(input);
        input.Install();
        var seen = new List<(string, double)>();
        // The clock reads zero on the first frame, so these frames reach just short of two
        // seconds, past the last step at 1.5.
        for (double t = 0; t < 2.0; t += dt)
        {
            // The input state belongs to the frame just run, so it has to be read before the next
            // one.
            App.RunFrame(dt);
            if (Keys.Down(Key.Space)) seen.Add(("space", input.Clock));
            if (Keys.Up(Key.W)) seen.Add(("w up", input.Clock));
            if (Pointer.Down()) seen.Add(("press", input.Clock));
            if (Gamepad.Down(PadButton.A)) seen.Add(("pad a", input.Clock));
        }
        return seen;
    }

    static void Script(ScriptedInput s) =>
        s.AtTime(0f).TapKey(Key.Space)
         .AtTime(0.5f).HoldKey(Key.W).AtTime(1f).ReleaseKey(Key.W)
         .AtTime(1.25f).Press(10, 10)
         .AtTime(1.5f).TapPad(PadButton.A);

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.25f)]   // a step lands on the first frame at or after its time
    public void Time_steps_happen_on_the_first_frame_that_reaches_their_time(float dt)
    {
        var seen = Play(dt, Script);

        Assert.Equal(["space", "w up", "press", "pad a"], seen.Select(s => s.What));
        // Holding W at 0.5 is not recorded, only its release at 1, so four times are expected.
        double[] due = [0, 1, 1.25, 1.5];
        for (int i = 0; i < due.Length; i++)
        {
            Assert.True(seen[i].At >= due[i] - ScriptedInput.TimeTolerance, $"{seen[i].What} at {seen[i].At}, before {due[i]}");
            // The upper bound is strict: at a frame time of 0.25 the press due at 1.25 must be
            // seen before 1.5.
            Assert.True(seen[i].At < due[i] + dt, $"{seen[i].What} at {seen[i].At}, a frame late for {due[i]}");
        }
    }

    [Fact]
    public void The_clock_starts_at_zero_on_the_first_frame_and_counts_frozen_frames()
    {
        World.Reset();
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var input = new ScriptedInput().Install();
        App.RunFrame(0.1f);
        Assert.Equal(0.0, input.Clock);
        App.GameplayPaused = true;
        App.RunFrames(3, 0.1f);
        // The first frame adds nothing and the three paused frames add 0.1 each.
        Assert.Equal(0.3, input.Clock, 5);
    }

    [Fact]
    public void A_script_can_open_a_menu_and_close_it_while_the_game_is_frozen()
    {
        World.Reset();
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var input = new ScriptedInput();
        input.AtTime(0.1f).TapKey(Key.Escape).AtTime(0.5f).TapKey(Key.Escape);
        input.Install();
        App.AfterInput += () => { if (Keys.Down(Key.Escape)) App.GameplayPaused = !App.GameplayPaused; };
        // This stretch passes the tap at 0.1 but not the one at 0.5; the next stretch, ending near
        // 0.6, passes that too.
        App.RunFor(0.3f, 1f / 60f);
        Assert.True(App.IsFrozen);
        App.RunFor(0.3f, 1f / 60f);
        Assert.False(App.IsFrozen);
    }

    [Fact]
    public void Frame_steps_keep_their_frames_beside_time_steps()
    {
        World.Reset();
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var input = new ScriptedInput();
        // Both steps count from the start of the script: were the time counted from frame 3, B
        // would come later than frame 4.
        input.At(3).TapKey(Key.A).AtTime(3f / 60f).TapKey(Key.B);
        input.Install();
        var frames = new Dictionary<Key, int>();
        for (int i = 0; i < 8; i++)
        {
            App.RunFrame(1f / 60f);
            // A key seen again on a later frame would overwrite its entry and fail the check.
            foreach (var k in Keys.PressedThisFrame) frames[k] = Time.FrameCount;
        }
        // Frame 3 is script time 2/60; time 3/60 is frame 4.
        Assert.Equal(3, frames[Key.A]);
        Assert.Equal(4, frames[Key.B]);
    }
}
