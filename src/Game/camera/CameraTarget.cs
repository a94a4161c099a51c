using System.Numerics;
using Plat;

namespace Game.Cameras;

/// <summary>Something the camera can visit with its own framing.</summary>
public interface ICameraTarget
{
    bool HasCustomProperties { get; }
    CameraFollow.Properties Properties { get; }
}

/// <summary>
/// Gives an object its own camera framing for visits. With an <see cref="area"/> (and a framing in world space) the
/// offset is worked out for the window as it is: far enough back, and shifted, to show the area whole and out from
/// under the HUD; the framing's angle, field of view and smoothing stay as given.
/// </summary>
public class CameraTarget : Behaviour, ICameraTarget
{
    public CameraFollow.Properties properties = new();
    public CameraArea area;

    CameraFollow.Properties fitted;
    FitKey fittedFor;

    public bool HasCustomProperties => true;

    public CameraFollow.Properties Properties => Fits ? Refit() : properties;

    bool Fits => area is { IsSet: true } && properties.positionSpace == CameraFollow.Space.World
        && properties.rotationSpace == CameraFollow.Space.World;

    // The camera holds on to the framing it was handed: keep it fitted while the window or the HUD changes.
    protected override void LateUpdate()
    {
        if (fitted != null && Fits) Refit();
    }

    CameraFollow.Properties Refit()
    {
        Span<Rect> covered = stackalloc Rect[ViewClearance.MaxRects];
        int n = ViewClearance.Covered(covered);
        var key = new FitKey(Screen.Width, Screen.Height, Transform.Position, properties.positionOffset,
            new Vector4(area.centre, area.height), area.size, covered[..n]);
        if (fitted != null && key.Equals(fittedFor)) return fitted;
        fitted ??= new CameraFollow.Properties();
        fitted.positionSpace = properties.positionSpace;
        fitted.rotationSpace = properties.rotationSpace;
        fitted.rotation = properties.rotation;
        fitted.fov = properties.fov;
        fitted.smoothTime = properties.smoothTime;
        fitted.panSmoothTime = properties.panSmoothTime;
        fitted.positionOffset = AreaFraming.Offset(properties, Transform.Position, area, Screen.Width, Screen.Height, covered[..n]);
        fittedFor = key;
        return fitted;
    }

    readonly record struct FitKey(int W, int H, Vector3 At, Vector3 Offset, Vector4 Area, Vector2 Size, Rect A, Rect B, Rect C, Rect D, int N)
    {
        public FitKey(int w, int h, Vector3 at, Vector3 offset, Vector4 area, Vector2 size, ReadOnlySpan<Rect> r)
            : this(w, h, at, offset, area, size, r.Length > 0 ? r[0] : default, r.Length > 1 ? r[1] : default,
                r.Length > 2 ? r[2] : default, r.Length > 3 ? r[3] : default, r.Length) { }
    }
}
