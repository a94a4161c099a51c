using Game.Core;
using Game.Production;
using Plat;

namespace Game.Cameras;

/// <summary>
/// "visit": taps "Tap to start", opens every gate, then holds the unlock chain's wide visit of the coat workshop
/// (the C4 area's own framing) for the rest of the run, so a shot shows the machines, their counters and the labels
/// as the chain's pans show them.
/// </summary>
public static class VisitScript
{
    public const string Area = "C04_CoatShop";
    public const int OpenFrame = 12, VisitFrame = 30;
    public const float ShotSeconds = 4f;

    public static void Register() =>
        RunModes.RegisterScript("visit",
            "opens every gate and holds the unlock chain's wide visit over the coat workshop (machines, counters, labels)",
            Build, "Level_01", ShotSeconds);

    static ScriptedInput Build()
    {
        if (World.FindFirst<VisitScriptDirector>() == null)
            new SceneObject("VisitScriptDirector").AddComponent<VisitScriptDirector>();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        var s = new ScriptedInput();
        s.At(5).Press(cx, cy).At(7).Release();
        return s;
    }
}

/// <summary>Runs the visit script's steps at their frames.</summary>
public class VisitScriptDirector : Behaviour
{
    bool opened, visiting;

    protected override void Update()
    {
        if (!opened && Time.FrameCount >= VisitScript.OpenFrame)
        {
            opened = true;
            Game.Shop.GateOverride.OpenAll();
            MapNavmeshBaker.Instance?.Bake();
        }
        if (visiting || Time.FrameCount < VisitScript.VisitFrame) return;
        var follow = CameraFollow.Instance;
        var area = World.FindObject(VisitScript.Area);
        if (!follow.IsAlive() || area == null) return;
        visiting = true;
        follow.AddFocusTarget(new CameraFocusData(area.Transform, 86400f, 0f, false, false, true, area.GetComponent<CameraTarget>()));
    }
}
