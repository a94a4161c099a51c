using Plat;

namespace Game.Cameras;

/// <summary>Turns its object to look the way the main camera looks (billboards: price tags, rings, signs).</summary>
[RunOrder(1010)]
public class CameraFacer : Behaviour
{
    Camera mainCamera;

    protected override void Start() => mainCamera = Camera.Main;

    protected override void LateUpdate()
    {
        // Only the picture shows which way a sign faces.
        if (App.Unseen) return;
        if (!mainCamera.IsAlive() || !mainCamera.IsLive) mainCamera = Camera.Main;
        if (mainCamera == null) return;
        Transform.Forward = mainCamera.Transform.Forward;
    }
}

/// <summary>Publishes the camera that draws the level, for conversions between world and screen.</summary>
public class WorldCamera : Behaviour
{
    public static Camera Camera { get; private set; }

    protected override void Awake() => Camera = GetComponent<Camera>();

    protected override void OnDestroy()
    {
        if (Camera == GetComponent<Camera>()) Camera = null;
    }
}

/// <summary>Publishes the camera through which the screen canvas is seen (the UI's own when none is on this object).</summary>
public class UICamera : Behaviour
{
    public static Camera Camera { get; private set; }

    protected override void Awake() => Camera = GetComponent<Camera>() ?? Canvas.UICamera;

    protected override void OnDestroy()
    {
        Camera = null;
    }
}

/// <summary>
/// Keeps a depth camera in step with the main one. The desktop build has no depth pass, so only the parameters
/// are copied; the shader name is kept for a renderer that wants it.
/// </summary>
[RunOrder(1020)]
public class DepthCameraManager : Behaviour
{
    public Camera mainCamera;
    public Camera depthCamera;
    public string depthShader;

    /// <summary>Shader tag under which the replacement shader is keyed.</summary>
    public const string ReplacementTag = "RenderType";

    public bool DepthTextureOn { get; private set; }

    protected override void Awake()
    {
        if (depthCamera == null) return;
        DepthTextureOn = true;
        CopyParameters();
    }

    protected override void LateUpdate() => CopyParameters();

    void CopyParameters()
    {
        if (mainCamera == null || depthCamera == null) return;
        depthCamera.FieldOfView = mainCamera.FieldOfView;
        depthCamera.Near = mainCamera.Near;
        depthCamera.Far = mainCamera.Far;
    }
}
