using System.Numerics;
using Game.Core;
using Plat;

namespace Game.Cameras;

/// <summary>
/// The opening view: behind the start panel the camera stands back far enough to show a whole area of the floor
/// (the first machine with its counter, and the player), whatever the window's shape. It is an ordinary camera
/// visit, so it gives way at once to any other visit; at "Tap to start" the camera cuts back to the follow view
/// (as the panel goes), so play always begins from the follow framing.
/// </summary>
public class StartView : Behaviour
{
    /// <summary>The middle of the area shown (world).</summary>
    public Vector3 center;
    /// <summary>Metres across (x) and deep (z) that the view must show whole.</summary>
    public Vector2 size = new(16f, 8f);

    CameraTarget framing;
    CameraFocusData visit;
    bool cutHome;

    public bool IsShowing => visit != null;
    public CameraTarget Framing => framing;

    protected override void Start()
    {
        var follow = CameraFollow.Instance;
        // A level rebuilt mid-game (live reload) skips the opening.
        if (!follow.IsAlive() || GameStartEvent.IsActive) return;
        var point = new SceneObject("StartViewPoint", Transform);
        point.Transform.Position = center;
        framing = point.AddComponent<CameraTarget>();
        framing.properties = new CameraFollow.Properties(follow.DefaultProperties);
        Fit(follow.DefaultProperties, framing.properties, size, Screen.Aspect);
        visit = new CameraFocusData(point.Transform, float.MaxValue, 0f, false, false, true, framing);
        visit.FucuseEndedEvent += () => visit = null;
        follow.AddFocusTarget(visit);
    }

    protected override void Update()
    {
        var follow = CameraFollow.Instance;
        if (!follow.IsAlive()) { visit = null; return; }
        if (visit == null)
        {
            // The visit ended at the start: the camera is on its way home; cut there instead of gliding.
            if (cutHome && follow.IsFocusedOnOriginalTarget) follow.FirstFrame = true;
            cutHome = false;
            return;
        }
        // The window may change shape while the panel shows.
        Fit(follow.DefaultProperties, framing.properties, size, Screen.Aspect);
        if (follow.FocusQueue.Count > 1) visit.EndNow();
        else if (GameStartEvent.IsActive)
        {
            visit.EndNow();
            cutHome = true;
        }
    }

    /// <summary>
    /// Sets <paramref name="into"/>'s offset: along the follow view's own direction, as far as it takes to show
    /// <paramref name="area"/> (metres across and deep) whole at the camera's vertical field of view and the window's
    /// aspect, and never nearer than the follow view.
    /// </summary>
    public static void Fit(CameraFollow.Properties home, CameraFollow.Properties into, Vector2 area, float aspect)
    {
        float homeDistance = home.positionOffset.Length();
        if (homeDistance < 1e-4f) return;
        var dir = home.positionOffset / homeDistance;
        float tanY = MathF.Tan(Math.Clamp(home.fov, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        float tanX = tanY * Math.Max(0.05f, aspect);
        var forward = Vector3.Transform(Vector3.UnitZ, Quat.Euler(home.rotation));
        // Ground depth seen at a slant shrinks by the sine of the view's pitch.
        float slant = Math.Clamp(MathF.Abs(forward.Y), 0.2f, 1f);
        const float margin = 1.1f;
        float forWidth = area.X * 0.5f * margin / tanX;
        float forDepth = area.Y * slant * 0.5f * margin / tanY;
        float distance = MathF.Max(homeDistance, MathF.Max(forWidth, forDepth));
        into.positionOffset = dir * distance;
    }
}
