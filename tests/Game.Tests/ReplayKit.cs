using System.Numerics;
using Game.Level;
using Game.Replay;
using Plat;

namespace Game.Tests;

/// <summary>Recorded runs of the real level for the replay tests: a fresh (or restarted) start under a recorder, a
/// random finger, keys and taps on buttons, and the replay of what was recorded.</summary>
sealed class RecordedRun
{
    public const float Dt = 1f / 60f;
    public readonly ScriptedInput Input = new();
    public RunRecorder Recorder;

    /// <summary>Starts Level_01 under a recorder: on a fresh store, or on the store the last run left (a restart).</summary>
    public static RecordedRun Start(bool freshStore = true, int seed = 20261225, string path = null, bool tutorial = true)
    {
        if (freshStore)
        {
            Fresh.Start();
            if (!tutorial) Prefs.SetBool("TutorialMain", false);
        }
        else
        {
            App.Quit();
            World.Reset();
            GameData.ContentRoot = null;
            GameData.Reload();
            RunRecords.ResetProcessState();
        }
        GameScenes.Register();
        var r = new RecordedRun { Recorder = RunRecords.Begin("Level_01", seed: seed, path: path) };
        Scenes.LoadNow("Level_01");
        r.Input.Install();
        return r;
    }

    public RunFile Finish(Exception fault = null)
    {
        Recorder.Finish(fault);
        return RunFile.Read(Recorder.ToBytes());
    }

    static readonly Key[] Keys = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Left, Key.Escape, Key.Enter, Key.Tab, Key.Space, Key.U, Key.F2, Key.F7];

    /// <summary>Random presses, drags, releases, taps on the level's buttons and keys for <paramref name="seconds"/>
    /// of game time, from the test's own generator (the game's is the recorded one).</summary>
    public void RandomInput(int seed, float seconds, Action<int> eachFrame = null)
    {
        var rng = new Random(seed);
        var buttons = World.FindAll<UIButton>(includeInactive: true).Select(b => b.Owner.Name).Distinct().ToArray();
        Vector2 Anywhere() => new(rng.NextSingle() * Screen.Width, rng.NextSingle() * Screen.Height);
        int pointer = Pointer.Default;
        bool held = false;
        int frames = (int)(seconds / Dt);
        for (int done = 0; done < frames;)
        {
            switch (rng.Next(10))
            {
                case 0 or 1:
                    if (held) Input.Release(pointer);
                    pointer = rng.Next(2) == 0 ? Pointer.Default : Pointer.Touch0;
                    var at = Anywhere();
                    Input.Press(at.X, at.Y, pointer);
                    held = true;
                    break;
                case 2 or 3:
                    var to = Anywhere();
                    if (held) Input.Move(to.X, to.Y, pointer);
                    else { Input.Press(to.X, to.Y, pointer); held = true; }
                    break;
                case 4:
                    Input.Release(pointer);
                    held = false;
                    break;
                case 5:
                    var b = World.FindObject(buttons[rng.Next(buttons.Length)])?.GetComponent<UIRect>();
                    if (b == null) break;
                    var c = b.GetWorldCorners();
                    if (held) { Input.Release(pointer); held = false; }
                    Input.Tap((c[0].X + c[2].X) / 2f + Screen.Width / 2f, (c[0].Y + c[2].Y) / 2f + Screen.Height / 2f);
                    break;
                case 6 or 7:
                    Input.HoldKey(Keys[rng.Next(4)]);
                    break;
                case 8:
                    Input.ReleaseKey(Keys[rng.Next(4)]);
                    break;
                default:
                    Input.TapKey(Keys[rng.Next(Keys.Length)]);
                    break;
            }
            int n = rng.Next(8) == 0 ? rng.Next(60, 240) : rng.Next(1, 20);
            for (int i = 0; i < n && done < frames; i++, done++)
            {
                App.RunFrame(Dt);
                eachFrame?.Invoke(done);
            }
        }
    }
}
