using System.Numerics;
using Game.Cameras;
using Plat;

namespace Game.Progression;

/// <summary>
/// "unlock": the first two links of the unlock chain on a fresh game. The run plays in memory only (the saves on
/// disk are neither read nor written) and starts the player with <see cref="StartingCash"/>. The player taps
/// "Tap to start", walks through the hall and the passage to the second sock rack's pad and pays it, waits while
/// the camera shows the next pad, walks east to the third dressing room's pad and pays it, and the camera shows
/// the cashier's pad. For the shot (<see cref="ShotFrame"/>) the camera then pulls back over the new sock rack and
/// the cashier's pad with its price.
/// </summary>
public static class UnlockScript
{
    public const int FramesPerSecond = 60;
    public const int StartingCash = 300;

    /// <summary>The frame of the shot: the camera holds on the pad after the two that were paid.</summary>
    public const int ShotFrame = 1400;

    /// <summary>The wide view of the shot: centred between the second sock rack and the cashier's pad.</summary>
    public static readonly Vector3 WideViewCentre = new(8f, 0f, 3.5f);
    public const int WideViewFrame = 1270;

    internal static void Register() =>
        RunModes.RegisterScript("unlock",
            "a fresh game with 300 cash (kept in memory only): pays the second sock rack and the third dressing room; the shot shows the new rack and the next pad with its price",
            Build, "Level_01", shotSeconds: (ShotFrame - 1) / (float)FramesPerSecond);

    const string BlankScene = "UnlockScriptBlank";

    public static ScriptedInput Build()
    {
        // A fresh game that never touches the saves on disk. The level the program built goes first, through an
        // empty scene, since it saves the player's inventory as it is torn down.
        Scenes.Register(BlankScene, _ => { });
        Scenes.LoadNow(BlankScene);
        Prefs.ResetInMemory();
        Prefs.SetString("PlayerInventory", "{\"cash\":" + StartingCash + "}");
        Scenes.LoadNow("Level_01");
        new SceneObject("UnlockWideView").AddComponent<UnlockWideView>();

        var s = new ScriptedInput();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        s.At(5).Press(cx, cy).At(7).Release();
        // From the start (-15, 0, -1): east along the south of the hall, north to the passage, through it, and
        // south onto the pad of the second sock rack (6, 0, 8).
        int f = Walk(s, 20, 12f, 0f);
        f = Walk(s, f + 8, 0f, 13f);
        f = Walk(s, f + 8, 9f, 0f);
        f = Walk(s, f + 8, 0f, -4f);
        // Paid in about two seconds; the camera then shows the next pad for a while with the input cut.
        Walk(s, f + 390, 19.2f, 0f);
        return s;
    }

    /// <summary>Drags the joystick along (dx, dz) (screen up is north) and holds for the time the walk takes at the
    /// player's 6 m/s; returns the frame of the release.</summary>
    static int Walk(ScriptedInput s, int frame, float dx, float dz)
    {
        float px = Screen.Width * 0.5f, py = Screen.Height * 0.45f;
        float reach = Math.Min(Screen.Width, Screen.Height) * 0.15f;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        float ux = dx / length, uz = dz / length;
        s.At(frame).Press(px, py);
        for (int i = 1; i <= 6; i++) s.At(frame + i).Move(px + ux * reach * i / 6f, py + uz * reach * i / 6f);
        int hold = Math.Max(1, (int)MathF.Round(length / 6f * FramesPerSecond) - 6);
        int release = frame + 6 + hold;
        s.At(release).Release();
        return release;
    }
}

/// <summary>Asks the camera, once, for a pulled-back visit of the second sock rack and the cashier's pad.</summary>
public class UnlockWideView : Behaviour
{
    public bool Requested { get; private set; }

    protected override void Update()
    {
        if (Requested || Time.FrameCount < UnlockScript.WideViewFrame) return;
        var follow = CameraFollow.Instance;
        if (!follow.IsAlive()) return;
        Requested = true;
        var home = follow.DefaultProperties;
        var spot = new SceneObject("WideViewSpot", Transform);
        spot.Transform.Position = UnlockScript.WideViewCentre;
        var target = spot.AddComponent<CameraTarget>();
        target.properties = new CameraFollow.Properties(home) { positionOffset = home.positionOffset * 1.5f, fov = 50f };
        follow.AddFocusTarget(new CameraFocusData(spot.Transform, 6f, 0f, false, false, true, target));
    }
}
