using System.Numerics;

namespace Plat;

/// <summary>The window size in pixels; the host sets it every frame.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
    public static float Aspect => Height <= 0 ? 1f : (float)Width / Height;
}

/// <summary>A perspective (or orthographic) view. Looks along its transform's forward (+Z), with +X to the right.</summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> live = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public bool Orthographic;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    public Color ClearColor = new(0.55f, 0.72f, 0.85f);
    /// <summary>Cameras draw in ascending depth; the UI camera draws last.</summary>
    public float Depth;
    public LayerMask CullingMask = LayerMask.All;
    /// <summary>When false the camera only projects (a UI camera) and the window does not draw a 3D view through it.</summary>
    public bool DrawsWorld = true;

    /// <summary>The first live camera tagged "MainCamera".</summary>
    public static Camera Main
    {
        get
        {
            foreach (var c in live) if (c.IsLive && c.Owner.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllLive => live;

    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);

    public float Aspect => Screen.Aspect;

    /// <summary>A point in camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Vector3 WorldToCameraSpace(Vector3 p)
    {
        var t = Transform;
        return Vector3.Transform(p - t.Position, Quaternion.Inverse(t.Rotation));
    }

    /// <summary>(0,0) bottom-left to (1,1) top-right; z is the distance along the view direction.</summary>
    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var d = WorldToCameraSpace(p);
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
            halfW = halfH * Aspect;
            return new Vector3(0.5f + d.X / halfW * 0.5f, 0.5f + d.Y / halfH * 0.5f, d.Z);
        }
        float z = MathF.Abs(d.Z) < 1e-6f ? 1e-6f : d.Z;
        halfH = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad) * z;
        halfW = halfH * Aspect;
        return new Vector3(0.5f + d.X / halfW * 0.5f, 0.5f + d.Y / halfH * 0.5f, d.Z);
    }

    /// <summary>Pixels with the origin at the bottom left.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad) * v.Z;
        float halfW = halfH * Aspect;
        var local = new Vector3((v.X - 0.5f) * 2f * halfW, (v.Y - 0.5f) * 2f * halfH, v.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) =>
        ViewportToWorldPoint(new Vector3(s.X / Math.Max(1, Screen.Width), s.Y / Math.Max(1, Screen.Height), s.Z));

    /// <summary>A ray from the camera through a screen pixel (origin bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = Orthographic ? ScreenToWorldPoint(new Vector3(screen, 0f)) : Transform.Position;
        return (origin, Vector3.Normalize(far - origin));
    }

    internal static void ClearAll() => live.Clear();
}
