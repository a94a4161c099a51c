using System.Numerics;

namespace Plat;

public enum CanvasMode { Screen, World }

/// <summary>
/// The root of a tree of UI elements.
/// <para>Screen canvases scale their reference size to the window by blending the width and height ratios
/// geometrically (<see cref="Match"/> 0 = match width, 1 = match height, 0.5 by default), so a portrait layout keeps
/// its proportions on landscape windows. Their UI world is window pixels centred on the window: the canvas object sits
/// at the origin, unrotated, scaled by <see cref="ScaleFactor"/>, and <see cref="UICamera"/> looks at it
/// orthographically. So every screen canvas, whatever its reference size, projects through the one UI camera, and
/// <see cref="WorldToCanvasPosition(Camera, Vector3)"/> of an element's world point gives back its anchored position.</para>
/// <para>World canvases are placed by their transform in the 3D world; their size in canvas units is the reference
/// size, and the object's scale turns canvas units into metres (0.01 makes 100 units one metre).</para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasMode Mode = CanvasMode.Screen;
    public Vector2 ReferenceSize = new(1080f, 1920f);
    /// <summary>0 matches the width, 1 the height, between blends the two.</summary>
    public float Match = 0.5f;
    /// <summary>Screen canvases draw in ascending order (ties in the order they came alive); higher is on top.</summary>
    public int SortOrder;
    /// <summary>World canvases only: turned every frame to lie parallel to the main camera's view.</summary>
    public bool FaceCamera;

    internal long aliveSerial;

    /// <summary>Canvas units to window pixels (screen canvases), 1 for world canvases.</summary>
    public float ScaleFactor
    {
        get
        {
            if (Mode != CanvasMode.Screen) return 1f;
            // Every rectangle of the layout asks; the answer is kept until the window or the canvas's settings change.
            int w = Plat.Screen.Width, h = Plat.Screen.Height;
            if (w == scaleW && h == scaleH && ReferenceSize == scaleRef && Match.Equals(scaleMatch)) return scale;
            float rw = ReferenceSize.X > 0 ? w / ReferenceSize.X : 1f;
            float rh = ReferenceSize.Y > 0 ? h / ReferenceSize.Y : 1f;
            float m = Mathf.Clamp01(Match);
            float s = MathF.Exp(MathF.Log(MathF.Max(rw, 1e-6f)) * (1f - m) + MathF.Log(MathF.Max(rh, 1e-6f)) * m);
            scale = s > 1e-6f ? s : 1f;
            scaleW = w; scaleH = h; scaleRef = ReferenceSize; scaleMatch = Match;
            return scale;
        }
    }
    int scaleW = -1, scaleH = -1;
    Vector2 scaleRef;
    float scaleMatch, scale;

    /// <summary>The canvas rectangle in canvas units.</summary>
    public Vector2 Size => Mode == CanvasMode.Screen
        ? new Vector2(Plat.Screen.Width, Plat.Screen.Height) / ScaleFactor
        : ReferenceSize;

    // The layout asks every element's parent whether it is a root canvas, each time walking the chain above; the
    // answer is kept until some object changes parent or some canvas comes or goes.
    static int canvasVersion;
    int rootParents = -1, rootCanvases = -1;
    bool isRoot;

    internal override void OnAttached()
    {
        base.OnAttached();
        canvasVersion++;
        rootCanvases = -1;
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        canvasVersion++;
    }

    /// <summary>Not nested in another canvas.</summary>
    public bool IsRoot
    {
        get
        {
            if (rootParents == Plat.Transform.ParentVersion && rootCanvases == canvasVersion) return isRoot;
            isRoot = true;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Owner.GetComponent<Canvas>() != null) { isRoot = false; break; }
            rootParents = Plat.Transform.ParentVersion;
            rootCanvases = canvasVersion;
            return isRoot;
        }
    }

    /// <summary>A world point seen through a camera, as an anchored position relative to this canvas's centre.</summary>
    public Vector2 WorldToCanvasPosition(Camera cam, Vector3 world) => WorldToCanvasPosition(cam, world, Size);

    public static Vector2 WorldToCanvasPosition(Camera cam, Vector3 world, Vector2 canvasSize)
    {
        var v = cam.WorldToViewportPoint(world);
        return new Vector2(canvasSize.X * (v.X - 0.5f), canvasSize.Y * (v.Y - 0.5f));
    }

    /// <summary>A window pixel (origin bottom-left) as a position relative to this screen canvas's centre.</summary>
    public Vector2 ScreenToCanvasPosition(Vector2 pixel) =>
        (pixel - new Vector2(Plat.Screen.Width, Plat.Screen.Height) * 0.5f) / ScaleFactor;

    // ---- the UI camera ----

    static Camera uiCamera;

    /// <summary>The orthographic camera that sees every screen canvas; it projects only and draws no 3D view.</summary>
    public static Camera UICamera
    {
        get
        {
            if (!uiCamera.IsAlive())
            {
                // Outside every scene, so loads never take it away and no pass ever runs on it.
                var o = World.CreateTemplate("UI Camera");
                o.Transform.Position = new Vector3(0f, 0f, -1000f);
                uiCamera = o.AddComponent<Camera>();
                uiCamera.Orthographic = true;
                uiCamera.DrawsWorld = false;
                uiCamera.Depth = 100f;
                uiCamera.Near = 0.1f;
                uiCamera.Far = 2000f;
            }
            uiCamera.OrthographicSize = Plat.Screen.Height * 0.5f;
            return uiCamera;
        }
    }

    /// <summary>A window pixel (origin bottom-left) in the UI world of screen canvases.</summary>
    public static Vector3 ScreenToUIWorld(Vector2 pixel) =>
        new(pixel.X - Plat.Screen.Width * 0.5f, pixel.Y - Plat.Screen.Height * 0.5f, 0f);

    internal static void ForgetCamera() => uiCamera = null;

    protected override void OnEnable() => UISystem.Add(this);
    protected override void OnDisable() => UISystem.Remove(this);

    /// <summary>Screen canvases: the pose that puts the UI world in window pixels.</summary>
    internal void PlaceOnScreen()
    {
        var t = Transform;
        float s = ScaleFactor;
        if (t.Position != Vector3.Zero) t.Position = Vector3.Zero;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var ps = t.Parent?.LossyScale ?? Vector3.One;
        var want = new Vector3(Div(s, ps.X), Div(s, ps.Y), Div(s, ps.Z));
        if (Vector3.DistanceSquared(t.LocalScale, want) > 1e-12f) t.LocalScale = want;
    }

    internal void FaceMainCamera()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        // Parallel to the view plane rather than towards the eye: text stays level and undistorted.
        Transform.Rotation = cam.Transform.Rotation;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
}
