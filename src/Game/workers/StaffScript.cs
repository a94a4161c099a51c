using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Production;
using Plat;

namespace Game.Workers;

/// <summary>
/// "staff": a fresh game on Level_01 in which, right after "Tap to start", the script opens every gate, grants cash
/// and hires every worker; from then on nobody touches the controls and the staff run the shop. From
/// <see cref="WideViewFrame"/> on the camera stays pulled back over the whole floor, so the porters, waiters,
/// cleaner and cashier are all in view in any shot taken after it (the four-minute shot: <see cref="ShotFrame"/>).
/// </summary>
public static class StaffScript
{
    public const int FramesPerSecond = 60;

    /// <summary>Four minutes of game time.</summary>
    public const int ShotFrame = 4 * 60 * FramesPerSecond;

    /// <summary>The frame of the hires (after the tap has started the game).</summary>
    public const int HireFrame = 12;

    public const int GrantedCash = 5000;

    /// <summary>The frame of the camera's pull-back (20 s in); it stays there for the rest of the run.</summary>
    public const int WideViewFrame = 20 * FramesPerSecond;

    public static readonly Vector3 WideViewCentre = new(2f, 0f, 5f);
    public const float WideViewPullBack = 2.4f;
    public const float WideViewFov = 50f;

    /// <summary>The whole floor, hall and shop, that the staff run's wide view keeps in the clear part of the
    /// window at any shape (up to the walls' height: the far counters show inside that box).</summary>
    public static CameraArea WholeFloor() => new() { centre = new Vector3(2f, 0f, 6f), size = new Vector2(56f, 36f), height = 2.5f };

    public static void Register() =>
        RunModes.RegisterScript("staff",
            "opens every gate, grants cash and hires every worker, then the staff run the shop with no player input",
            Build, "Level_01");

    public static ScriptedInput Build()
    {
        if (World.FindFirst<StaffScriptDirector>() == null)
            new SceneObject("StaffScriptDirector").AddComponent<StaffScriptDirector>();
        var s = new ScriptedInput();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        s.At(5).Press(cx, cy).At(7).Release();
        return s;
    }

    /// <summary>The pulled-back view over the whole floor, held for the rest of the run (a day of game time).</summary>
    public static CameraFocusData RequestWideView(Transform parent)
    {
        var follow = CameraFollow.Instance;
        if (!follow.IsAlive()) return null;
        var home = follow.DefaultProperties;
        var spot = new SceneObject("StaffWideViewSpot", parent);
        spot.Transform.Position = WideViewCentre;
        var target = spot.AddComponent<CameraTarget>();
        target.properties = new CameraFollow.Properties(home)
        {
            positionOffset = home.positionOffset * WideViewPullBack,
            fov = WideViewFov,
        };
        target.area = WholeFloor();
        var visit = new CameraFocusData(spot.Transform, 86400f, 0f, false, false, true, target);
        follow.AddFocusTarget(visit);
        return visit;
    }

    /// <summary>What the script does at the hire frame; also used by the tests of the fully staffed level.</summary>
    public static void HireEveryone()
    {
        Game.Shop.GateOverride.OpenAll();
        // Cash is the player's cash item; the saved total follows it.
        var player = World.FindFirst<Game.Items.PlayerInventory>();
        if (player != null && player.cash != null) player.Add(player.cash, GrantedCash, player.Transform);
        else if (Cash.ResourceObject != null) Cash.Value += GrantedCash;
        StaffHireGate.OpenAll();
        // Opened machines and rooms change the floor: walkers plan on the new one.
        MapNavmeshBaker.Instance?.Bake();
    }
}

/// <summary>Runs the staff script's steps at their frames.</summary>
public class StaffScriptDirector : Behaviour
{
    public bool Hired { get; private set; }
    public bool WideViewRequested { get; private set; }

    protected override void Update()
    {
        if (!Hired && Time.FrameCount >= StaffScript.HireFrame)
        {
            Hired = true;
            StaffScript.HireEveryone();
        }
        if (WideViewRequested || Time.FrameCount < StaffScript.WideViewFrame) return;
        if (!CameraFollow.Instance.IsAlive()) return;
        WideViewRequested = true;
        StaffScript.RequestWideView(Transform);
    }
}
