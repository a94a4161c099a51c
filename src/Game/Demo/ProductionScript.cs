using System.Numerics;
using Game.Cameras;
using Plat;

namespace Game.Demo;

/// <summary>
/// "production": the production chain on Level_01 from a fresh save. The player taps the start panel, walks to the
/// yarn pad of the first truck bay and waits there while the truck arrives and unloads, carries the six pieces to
/// the first knitter's input pad, then walks back to the yarn pad, takes the six pieces left on the pile and stays for
/// the truck's second round. At <see cref="ShotSeconds"/> the truck stands in its bay with yarn flying onto the pile,
/// the knitter works with its counters showing, and the player carries a stack of six. The chain is wider than the
/// follow framing, so shortly before the shot the camera pulls back for a wide view of it (a camera visit).
/// Every step is timed in script seconds, so a live window at any frame rate plays the same run.
/// </summary>
public static class ProductionScript
{
    public const int FramesPerSecond = 60;

    /// <summary>The moment, in seconds from the scene's first frame, that shows every part of the chain at once:
    /// the truck's second unloading. The run mode names it, so a screenshot run takes its picture here.</summary>
    public const float ShotSeconds = 25.75f;

    /// <summary>The frame of the shot at the fixed 60 frames a second (frame 1 is time 0).</summary>
    public const int ShotFrame = (int)(ShotSeconds * FramesPerSecond) + 1;

    /// <summary>The frame after which nothing more is scripted.</summary>
    public const int EndFrame = ShotFrame + 2 * FramesPerSecond;

    /// <summary>Offers the run on the command line (--script production); one of the built-in modes.</summary>
    internal static void Register() =>
        RunModes.RegisterScript("production",
            "walks yarn from the first truck bay to the sock knitter and back; the shot shows the whole chain at work",
            Build, "Level_01", shotSeconds: ShotSeconds);

    /// <summary>Seconds before the shot at which the camera starts its pull-back.</summary>
    public const float WideViewLeadSeconds = 2.5f;

    /// <summary>The wide view: the follow framing pulled back along its own line, centred between the truck bay and
    /// the knitter.</summary>
    public static readonly Vector3 WideViewCentre = new(-18.6f, 0f, 1.2f);
    public const float WideViewPullBack = 2.2f;
    public const float WideViewFov = 52f;

    /// <summary>The input of the run. With the level loaded it also adds the wide view for the shot.</summary>
    public static ScriptedInput Build()
    {
        if (CameraFollow.Instance.IsAlive() && World.FindFirst<ProductionWideView>() == null)
            new SceneObject("ProductionWideView").AddComponent<ProductionWideView>();
        var s = new ScriptedInput();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        s.AtTime(4 * Frame).Press(cx, cy).AtTime(6 * Frame).Release();
        // From the start (-15, 0, -1) to the yarn pad (-20.3, 0, 2).
        float t = Walk(s, 19 * Frame, -5.3f, 3f);
        // Six yarn are on the player's back by about 11 s; then to the knitter's input pad (-13.6, 0, 2).
        t = Walk(s, MathF.Max(t, 11f), 6.7f, 0f);
        // The six pieces are handed over by about 15.5 s; back to the yarn pad for the truck's second round.
        Walk(s, MathF.Max(t, 15.5f), -6.7f, 0f);
        return s;
    }

    const float Frame = 1f / FramesPerSecond;

    /// <summary>Presses left of the middle, drags beyond the joystick radius along (dx, dz) on the floor (the camera
    /// has no yaw: screen up is north) over a tenth of a second and holds for the time the walk takes at the
    /// player's 6 m/s. Returns the time of the release.</summary>
    static float Walk(ScriptedInput s, float time, float dx, float dz)
    {
        float px = Screen.Width * 0.5f, py = Screen.Height * 0.45f;
        float reach = Math.Min(Screen.Width, Screen.Height) * 0.15f;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        float ux = dx / length, uz = dz / length;
        s.AtTime(time).Press(px, py);
        for (int i = 1; i <= 6; i++) s.AtTime(time + i * Frame).Move(px + ux * reach * i / 6f, py + uz * reach * i / 6f);
        // Speeding up costs about as much as the glide after the release gives back.
        int hold = Math.Max(1, (int)MathF.Round((length / 6f) * FramesPerSecond) - 6);
        float release = time + (6 + hold) * Frame;
        s.AtTime(release).Release();
        return release;
    }
}

/// <summary>Asks the camera, once, for a visit to the middle of the production chain with a pulled-back framing.</summary>
public class ProductionWideView : Behaviour
{
    public bool Requested { get; private set; }

    protected override void Update()
    {
        // The scene's first frame ends at one frame time; Time.Now counts from the scene's build.
        if (Requested || Time.Now < ProductionScript.ShotSeconds - ProductionScript.WideViewLeadSeconds) return;
        var follow = CameraFollow.Instance;
        if (!follow.IsAlive()) return;
        Requested = true;
        var home = follow.DefaultProperties;
        var spot = new SceneObject("WideViewSpot", Transform);
        spot.Transform.Position = ProductionScript.WideViewCentre;
        var target = spot.AddComponent<CameraTarget>();
        target.properties = new CameraFollow.Properties(home) 
        {
            positionOffset = home.positionOffset * ProductionScript.WideViewPullBack,
            fov = ProductionScript.WideViewFov,
        };
        // The player keeps control and the camera comes home afterwards.
        follow.AddFocusTarget(new CameraFocusData(spot.Transform, 8f, 0f, false, false, true, target));
    }
}
