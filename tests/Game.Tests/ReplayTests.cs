/*
 * Tests the record and replay chain from end to end. A run is driven under a recorder by
 * RecordedRun or SoakRun and turned into a RunFile, which RunRecords.Replay plays back into an
 * outcome holding the matches, the first mismatch or the fault raised. Other cases edit the
 * recording, inject a fault or fail on purpose, to show that the outcome reports it. The tests
 * work on the shared App, World and Prefs state, so runs and replays follow one another and never
 * overlap.
 */
using System.Numerics;
using Game.Player;
using Game.Replay;
using Plat;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>Recorded runs of the real level replay to the same state; a replay that goes another way says when
/// and what; a fault leaves a crash report whose replay raises it again at the same frame.</summary>
public class ReplayTests(ITestOutputHelper output)
{
    [Fact]
    public void Ten_minutes_of_random_input_with_a_restart_in_the_middle_replay_to_the_same_state()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The seed given here belongs to the game, while the 101 below seeds the random finger and
        // keys, so the two generators stay independent.
        var first = RecordedRun.Start(seed: 11, tutorial: false);
        first.RandomInput(101, 300f);
        output.WriteLine($"first five minutes recorded in {watch.Elapsed.TotalSeconds:0.0} s");
        var before = first.Finish();
        // A quit and a new start on the same store: a new run, recorded from the store the first one left.
        var second = RecordedRun.Start(freshStore: false, seed: 12);
        second.RandomInput(102, 300f);
        var after = second.Finish();
        output.WriteLine($"recordings: {before.FrameCount} frames, {second.Recorder.ToBytes().Length / 1024.0:0.#} KB for the second five minutes");
        // The stores differ only if the first run changed something, which makes the restart a
        // real test of carrying state over.
        Assert.NotEqual(before.Start.Store, after.Start.Store);

        output.WriteLine($"second five minutes recorded by {watch.Elapsed.TotalSeconds:0.0} s");
        var replayed = RunRecords.Replay(before);
        output.WriteLine($"first replayed by {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.True(replayed.Matches, replayed.Describe());
        Assert.Equal(before.Trail.Count, replayed.File.Trail.Count);
        // The second recording began after an App.Quit in RecordedRun.Start, so the replayed first
        // run must also quit before its store can be compared with the one the second run started
        // from.
        App.Quit();
        Assert.Empty(Prefs.Differences(after.Start.Store, Prefs.Snapshot()));

        var again = RunRecords.Replay(after);
        Assert.True(again.Matches, again.Describe());
        output.WriteLine(again.Describe());
    }

    [Fact]
    public void A_replay_that_goes_another_way_names_when_it_first_differed_and_what()
    {
        var run = RecordedRun.Start();
        run.Input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(Fresh.Dt);
        run.Input.Release();
        App.RunFor(1f, Fresh.Dt);
        // Walk north for twenty seconds; the replay's finger goes east from frame 700 on.
        run.Input.Press(270, 300);
        App.RunFrame(Fresh.Dt);
        run.Input.Move(270, 420);
        App.RunFor(20f, Fresh.Dt);
        var file = run.Finish();
        // Held frames move the finger from 120 above the press point to 120 to its right, so the
        // drag is as long but points east. The edited frame is put back by index so that the
        // replay reads it.
        for (int i = 700; i < file.Frames.Count; i++)
        {
            var f = file.Frames[i];
            if (f.Mouse.Held) f.Mouse.Position = new Vector2(390, 300);
            file.Frames[i] = f;
        }

        var outcome = RunRecords.Replay(file);

        Assert.False(outcome.Matches);
        // The state is compared at intervals, so an edit at frame 700 shows only at the check on
        // frame 1200. The run lasts about 1 + 60 + 1 + 1200 frames, just long enough to reach it.
        Assert.Equal(600, outcome.Replayer.LastMatch);
        Assert.Equal(1200, outcome.Replayer.FirstMismatch);
        Assert.Contains("the state first differs by frame 1200 (20 s; it matched at frame 600)", outcome.Describe());
        Assert.Contains("where the characters and items are", outcome.Describe());
    }

    /// <summary>The test-only fault: F6 throws in the input phase.</summary>
    static void InstallFault()
    {
        App.AfterInput += () =>
        {
            // The player's position is part of the message, so comparing messages after a replay
            // also compares where the player stood.
            if (Keys.Down(Key.F6)) throw new InvalidOperationException($"injected fault, player at {World.FindFirst<PlayerController>()?.Transform.Position}");
        };
    }

    [Fact]
    public void An_injected_fault_leaves_a_crash_folder_whose_replay_raises_it_again_at_the_same_frame()
    {
        string saves = Path.Combine(Path.GetTempPath(), "replay-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            CrashReports.Listen();
            var run = RecordedRun.Start(seed: 5);
            InstallFault();
            // F6 is not among the keys RandomInput can tap, so the fault cannot fire before the
            // tap below.
            run.RandomInput(9, 20f);
            run.Input.TapKey(Key.F6);
            var fault = Record.Exception(() => App.RunFrames(2, Fresh.Dt));
            Assert.IsType<InvalidOperationException>(fault);
            // Read straight after the exception, while the counter still shows the frame that
            // failed; the report and the replay must both name it.
            int frame = Time.FrameCount;
            // Logged after the fault is caught but before the folder is written, so the saved log
            // has to contain it.
            Log.Warning("a line before the fault");

            string folder = CrashReports.Write(saves, run.Recorder, fault.GetType().FullName, fault.Message, fault.ToString(), out string error);

            Assert.Null(error);
            Assert.Equal(saves, Path.GetDirectoryName(folder));
            Assert.Contains("a line before the fault", File.ReadAllText(Path.Combine(folder, CrashReports.LogName)));
            Assert.Contains($"frame {frame}", File.ReadAllText(Path.Combine(folder, CrashReports.ReportName)));
            Assert.Empty(Prefs.Differences(Prefs.Snapshot(), File.ReadAllText(Path.Combine(folder, CrashReports.StoreName))));

            bool installed = false;
            // The fault handler is not part of the recording, so the replay has to install it too.
            // The flag adds it before the first frame only; otherwise handlers would pile up.
            var outcome = RunRecords.Replay(RunRecords.Load(folder), beforeFrame: () => { if (!installed) { installed = true; InstallFault(); } });

            Assert.True(outcome.ReproducedFault, outcome.Describe());
            Assert.Equal(frame, outcome.FaultFrame);
            Assert.Equal(fault.Message, outcome.Fault.Message);
            output.WriteLine(outcome.Describe());
        }
        finally
        {
            // Runs even when an assertion fails, so neither the listener nor the folder outlives
            // the test.
            CrashReports.StopListening();
            if (Directory.Exists(saves)) Directory.Delete(saves, recursive: true);
        }
    }

    [Fact]
    public void A_failing_soak_run_writes_a_replay_that_the_failure_names_and_it_replays_with_the_soak_steps()
    {
        // The wrapper must rethrow with the original message plus the path and frame of the
        // recording, which the pattern below reads back. ThrowsAny accepts whatever exception type
        // it uses.
        var e = Assert.ThrowsAny<Exception>(() => SoakRun.KeepReplayOnFailure(output, "on-purpose", () =>
        {
            using var r = SoakRun.Start();
            Assert.True(r.WalkTo(-17f, 7f));
            r.Wait(3f);
            Assert.Fail("failed on purpose");
        }));
        var m = System.Text.RegularExpressions.Regex.Match(e.Message, "recorded in (.+?) \\(frame (\\d+)\\)");
        Assert.True(m.Success, e.Message);
        Assert.Contains("failed on purpose", e.Message);
        string path = m.Groups[1].Value;
        try
        {
            // Steps the soak run makes outside the recorded input are repeated through the onMark
            // callback.
            var outcome = RunRecords.Replay(RunRecords.Load(path), onMark: SoakRun.ReplaySteps());
            Assert.True(outcome.Matches, outcome.Describe());
            // The replay must run exactly as many frames as the failure message names.
            Assert.Equal(int.Parse(m.Groups[2].Value), outcome.Frames);
        }
        finally { File.Delete(path); }
    }
}
