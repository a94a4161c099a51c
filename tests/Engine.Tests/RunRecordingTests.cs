using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

/// <summary>The recording format and its replay: every frame hands back what the devices, the window and the
/// outside said, and damaged files are refused with a reason.</summary>
public class RunRecordingTests
{
    /// <summary>Keeps every reading the snapshot took and every outside value the frames read.</summary>
    sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            var clock = Outside.Now().Ticks;
            Span<byte> b = stackalloc byte[3];
            Rand.CryptoBytes(b);
            Seen.Add(string.Join(",", Time.DeltaTime.ToString("R"), Screen.Width, Screen.Height, App.IsPaused,
                Pointer.Held(), Pointer.Down(), Pointer.Up(), Pointer.Position, Pointer.IsPresent(Pointer.Touch0), Pointer.PositionOf(Pointer.Touch0),
                string.Join("+", Input.held.OrderBy(k => k)), string.Join("+", Input.down.OrderBy(k => k)), string.Join("+", Input.up.OrderBy(k => k)),
                Gamepad.Connected, Gamepad.LeftStick, Gamepad.Held(PadButton.A), Gamepad.Down(PadButton.DpadLeft),
                Rand.Range(0, 1000), clock, Convert.ToHexString(b)));
        }

        // Between frames, as the notification manager does when the window goes to the background.
        protected override void OnAppPause(bool paused) => Seen.Add($"pause {paused} {Outside.Now().Ticks} {Outside.Int(1000)}");
    }

    /// <summary>A host's own step between frames that reads the outside too.</summary>
    static string Step() => $"step {Outside.Int(1_000_000)} {Outside.Now().Ticks}";

    static Watcher Scene()
    {
        Scenes.Register("R", _ => { });
        Scenes.LoadNow("R");
        return new SceneObject("watch").AddComponent<Watcher>();
    }

    static RunStart StartBlock() => new() { Scene = "R", Width = Screen.Width, Height = Screen.Height, Seed = 99, Store = Prefs.Snapshot(), TrailInterval = 4 };

    /// <summary>Frames of everything that can change: uneven frame times, a resize, the background, mouse, touch,
    /// keys, pad, runs of quiet frames, and clock and random reads in each.</summary>
    static void Play(ScriptedInput s, Action<int> between = null)
    {
        float[] dts = [1f / 60f, 0.021f, RunFile.OnGrid(0.0166f), RunFile.OnGrid(0.0331f), RunFile.OnGrid(0.0169f), 0.0339f, 0.25f];
        for (int i = 0; i < 40; i++)
        {
            if (i == 2) s.Press(10, 20);
            if (i == 3) s.Move(300.5f, 401.25f);
            if (i == 5) s.Release();
            if (i == 6) s.Tap(5, 5, Pointer.Touch0);
            if (i == 8) s.HoldKey(Key.W).TapKey(Key.F7);
            if (i == 11) s.ReleaseKey(Key.W);
            if (i == 12) s.SetStick(new Vector2(0.3f, -0.9f)).HoldPad(PadButton.A).TapPad(PadButton.DpadLeft);
            if (i == 14) s.ReleasePad(PadButton.A).DisconnectPad();
            if (i == 16) Screen.Width = 1280;
            if (i == 18) App.SetPaused(true);
            if (i == 20) App.SetPaused(false);
            between?.Invoke(i);
            App.RunFrame(i < 25 ? dts[i % dts.Length] : 1f / 60f);
        }
    }

    [Fact]
    public void A_replay_hands_every_frame_the_recorded_time_window_input_and_outside_values()
    {
        World.Reset();
        Screen.Width = 540; Screen.Height = 960;
        var live = Scene();
        int hashes = 0;
        RunRecorder.Hasher = () => new StateHash((ulong)++hashes, 0, 0);
        var recorder = RunRecorder.Begin(StartBlock());
        var script = new ScriptedInput().Install();
        Play(script, i => { if (i is 21 or 22) { recorder.Mark("step"); live.Seen.Add(Step()); } });
        recorder.Finish();
        var file = RunFile.Read(recorder.ToBytes());

        World.Reset();
        Screen.Width = 1; Screen.Height = 1;
        Rand.Seed(file.Start.Seed);
        var replayer = new RunReplayer(file);
        replayer.Attach();
        var again = Scene();
        replayer.OnMark = m => again.Seen.Add(Step());
        while (!replayer.Done) App.RunFrame(1f);   // the recorded frame times replace the host's
        replayer.Detach();

        Assert.Equal(40, file.FrameCount);
        Assert.Equal(live.Seen, again.Seen);
        Assert.Null(replayer.OutsideMismatch);
        // The trail was hashed every 4 frames by the counter above; the replay's own counter went on from there.
        Assert.Equal(9, file.Trail.Count);
        Assert.Equal(4, file.Trail[0].Frame);
        RunRecorder.Hasher = null;
    }

    [Fact]
    public void Quiet_frames_cost_almost_nothing_and_a_recording_cut_short_keeps_its_frames()
    {
        World.Reset();
        Scenes.Register("R", _ => { });
        Scenes.LoadNow("R");
        var recorder = RunRecorder.Begin(StartBlock());
        for (int i = 0; i < 36_000; i++) App.RunFrame(1f / 60f);   // ten minutes with nobody at the controls
        recorder.Finish();
        var bytes = recorder.ToBytes();
        int head = RunFile.StartBytes(StartBlock()).Length;
        Assert.InRange(bytes.Length - head, 1, 2048);

        // A crash or a power cut mid-write leaves the frames before it readable, without an end.
        var cut = bytes[..(head + (bytes.Length - head) / 2)];
        var file = RunFile.Read(cut);
        Assert.Null(file.End);
        Assert.Equal(36_000, RunFile.Read(bytes).FrameCount);
    }

    [Theory]
    [InlineData("nothing", "is not a recorded run")]
    [InlineData("version", "has format version 9; this build reads version 1")]
    [InlineData("header", "is cut short in its start block")]
    [InlineData("json", "has a damaged start block")]
    public void Files_that_are_not_whole_recordings_are_refused_with_the_reason(string damage, string reason)
    {
        World.Reset();
        var good = RunFile.StartBytes(StartBlock());
        byte[] bad = damage switch
        {
            "nothing" => "{\"version\":1}"u8.ToArray(),
            "version" => Patch(good, 5, 9),
            "header" => good[..20],
            _ => Patch(good, 11, (byte)'#'),
        };
        var e = Assert.Throws<InvalidDataException>(() => RunFile.Read(bad));
        Assert.Contains(reason, e.Message);
    }

    static byte[] Patch(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    [Fact]
    public void A_replay_that_reads_outside_values_the_run_did_not_says_so_and_falls_back_to_the_machine()
    {
        World.Reset();
        Scenes.Register("R", _ => { });
        Scenes.LoadNow("R");
        var recorder = RunRecorder.Begin(StartBlock());
        App.RunFrame(1f / 60f);
        recorder.Finish();
        var replayer = new RunReplayer(RunFile.Read(recorder.ToBytes()));
        replayer.Attach();
        App.RunFrame(1f / 60f);
        Span<byte> b = stackalloc byte[4];
        Rand.CryptoBytes(b);
        replayer.Detach();

        Assert.Contains("random bytes, which the recording does not hold", replayer.OutsideMismatch);
    }
}
