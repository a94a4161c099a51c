using System.Numerics;
using Game.Core;
using Game.Player;
using Plat;

namespace Game.Cameras;

/// <summary>
/// Follows the player at a fixed framing and glides smoothly; queued visits to points of interest are shown one
/// after another, and the camera glides back home afterwards. Runs after every other late update so targets have
/// moved first.
/// </summary>
[RunOrder(1000)]
public class CameraFollow : Behaviour
{
    public enum Space { World = 0, Target = 1 }

    /// <summary>Framing of one target.</summary>
    [Serializable]
    public class Properties
    {
        public Space positionSpace;
        public Vector3 positionOffset;
        public Space rotationSpace;
        public Vector3 rotation;
        public float fov = 60f;
        public float smoothTime = 0.12f;
        public float panSmoothTime = 0.45f;

        public Properties() { }

        public Properties(Properties other)
        {
            positionSpace = other.positionSpace;
            positionOffset = other.positionOffset;
            rotationSpace = other.rotationSpace;
            rotation = other.rotation;
            fov = other.fov;
            smoothTime = other.smoothTime;
            panSmoothTime = other.panSmoothTime;
        }
    }

    public static CameraFollow Instance { get; private set; }

    public Transform target;
    public Camera camera;
    public Properties defaultProperties = new();
    public float zoom = 1f;
    public float panDstLimit = 0.6f;
    public PlayerProvider playerProvider;

    Vector3 targetPos;
    Vector3 positionVelocity;
    Quaternion rotationVelocity = Quaternion.Identity;
    float fovVelocity;
    Properties currentProperties;
    CameraFocusData currentFocusData;
    Transform currentTarget;
    bool isChangingFocus;
    bool isFocusedOnOriginalTarget = true;
    readonly List<CameraFocusData> focusQueue = new();
    public bool FirstFrame = true;
    float smoothTime, targetSmoothTime;

    public bool IsAllowedToMove { get; set; } = true;

    public event Action TargetChanged;

    /// <summary>Divides the framing offset; kept above zero so the camera never flies off to infinity.</summary>
    public float Zoom { get => zoom; set => zoom = Math.Max(0.01f, value); }
    public Properties DefaultProperties => defaultProperties;
    public bool IsFocusOnTarget => Vector3.Distance(Transform.Position, targetPos) <= 0.01f;

    // Read-outs for the HUD, the tutorial and tests.
    public Transform CurrentTarget => currentTarget;
    public CameraFocusData CurrentFocusData => currentFocusData;
    public IReadOnlyList<CameraFocusData> FocusQueue => focusQueue;
    public bool IsChangingFocus => isChangingFocus;
    public bool IsFocusedOnOriginalTarget => isFocusedOnOriginalTarget;
    public Vector3 TargetPos => targetPos;

    /// <summary>Each read eases the smoothing time towards the wanted one (at normal frame rates: at once).</summary>
    float SmoothTime
    {
        get
        {
            if (!Mathf.Approximately(smoothTime, targetSmoothTime))
                smoothTime = Mathf.LerpUnclamped(smoothTime, targetSmoothTime, Mathf.Clamp01(Time.DeltaTime * 250f));
            return smoothTime;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        currentProperties = defaultProperties;
        currentTarget = target;
        isFocusedOnOriginalTarget = true;
        smoothTime = targetSmoothTime = defaultProperties.smoothTime;
        CameraFocusRequests.Handler = OnFocusRequest;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (CameraFocusRequests.Handler == OnFocusRequest) CameraFocusRequests.Handler = null;
    }

    /// <summary>The unlock chain's pan: a visit whose arrival raises the request's listeners.</summary>
    void OnFocusRequest(CameraFocusRequest request)
    {
        if (!this.IsAlive() || !Owner.IsRunning || request.Target == null)
        {
            request.ReportReached();
            return;
        }
        var data = new CameraFocusData(request.Target, request.FocusTime, request.Delay, request.PreciseFollow,
            request.CutInputOff, request.PanBack, request.CustomTarget?.GetComponent<ICameraTarget>());
        data.CameraReachedTargetEvent += request.ReportReached;
        AddFocusTarget(data);
    }

    /// <summary>Queues a visit; with a delay it joins the queue only after that many seconds.</summary>
    public void AddFocusTarget(CameraFocusData focusData)
    {
        if (focusData == null) return;
        if (focusData.Delay != 0f) CallAfter(focusData.Delay, () => focusQueue.Add(focusData));
        else focusQueue.Add(focusData);
    }

    protected override void LateUpdate()
    {
        if (!IsAllowedToMove) return;
        CheckForTargets();

        float dt = Time.DeltaTime;
        if (camera != null)
            camera.FieldOfView = Mathf.SmoothDamp(camera.FieldOfView, currentProperties.fov, ref fovVelocity, currentProperties.smoothTime, dt);

        if (!currentTarget.IsAlive()) return;
        var (followedPos, followedRot) = DrawnPose(currentTarget);
        targetPos = followedPos + Offset(followedRot) / zoom;
        var wanted = currentProperties.rotation;
        if (currentProperties.rotationSpace == Space.Target) wanted += Quat.ToEuler(followedRot);
        var wantedRotation = Quat.Euler(wanted);

        if (FirstFrame)
        {
            Transform.SetPositionAndRotation(targetPos, wantedRotation);
            FirstFrame = false;
            return;
        }

        targetSmoothTime = currentProperties.smoothTime;
        if (isChangingFocus)
        {
            float d = Vector3.Distance(Transform.Position, targetPos);
            if (d > panDstLimit) targetSmoothTime = currentProperties.panSmoothTime;
            bool arrived = d <= panDstLimit;
            if ((arrived && isFocusedOnOriginalTarget) || (currentFocusData != null && currentFocusData.IsFocusTimeEnded()))
            {
                isChangingFocus = false;
                RemoveFocusTargets();
            }
            if (arrived && isChangingFocus && currentFocusData != null && !isFocusedOnOriginalTarget)
                currentFocusData.OnRechedTheTargetArea();
        }

        float st = SmoothTime;
        Transform.Position = Vec3.SmoothDamp(Transform.Position, targetPos, ref positionVelocity, st, dt);
        Transform.Rotation = SmoothDamp(Transform.Rotation, wantedRotation, ref rotationVelocity, st, dt);
    }

    Vector3 Offset(Quaternion targetRotation)
    {
        var o = currentProperties.positionOffset;
        if (currentProperties.positionSpace == Space.World) return o;
        return Vector3.Transform(o, targetRotation);
    }

    /// <summary>
    /// Where the window draws the target: between the last two physics steps when it rides an interpolating body,
    /// its own pose otherwise. Following the step pose instead would make the view judder whenever the frame rate
    /// and the physics rate differ (60 fps over 50 Hz steps).
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) DrawnPose(Transform t)
    {
        var m = Physics.InterpolatedLocalToWorld(t);
        if (m == t.LocalToWorld || !Matrix4x4.Decompose(m, out _, out var rotation, out var position))
            return (t.Position, t.Rotation);
        return (position, Quaternion.Normalize(rotation));
    }

    void CheckForTargets()
    {
        if (isChangingFocus || focusQueue.Count == 0) return;
        var next = focusQueue[0];
        if (isFocusedOnOriginalTarget && next.Target == target)
        {
            // Already looking at the player: nothing to visit.
            focusQueue.RemoveAt(0);
            return;
        }
        currentFocusData = next;
        ChangeFocus(next);
    }

    void ChangeFocus(CameraFocusData data)
    {
        SetFollowedTarget(data.Target);
        // A visit is under way even when the camera already shows its target (the visit before pointed there, or
        // this is the first frame): only then is its clock checked and the visit can end.
        isChangingFocus = true;
        var player = playerProvider?.PlayerController;
        if (player.IsAlive())
        {
            if (data.CutOffInput) player.GetInputOff();
            else player.GetInputOn();
        }
        data.OnFocusStarted();
    }

    void RemoveFocusTargets()
    {
        if (focusQueue.Count == 0 || currentFocusData == null || currentFocusData.Target != currentTarget) return;
        if (focusQueue.Count <= 1 && currentFocusData.AutoFocusBack) SetFollowedTarget(target);
        var ended = currentFocusData;
        ended.OnFocusEnded();
        focusQueue.Remove(ended);
        currentFocusData = null;
        // Back home, or nothing left to show (listeners of the end may have queued more): the player steers again.
        // A visit that stays on its target (no focus back) would otherwise leave the input cut off for good.
        var player = playerProvider?.PlayerController;
        if ((isFocusedOnOriginalTarget || focusQueue.Count == 0) && player.IsAlive() && !player.InputConnected) player.GetInputOn();
    }

    void SetFollowedTarget(Transform newTarget)
    {
        isChangingFocus = newTarget != currentTarget && !FirstFrame;
        currentTarget = newTarget;
        isFocusedOnOriginalTarget = newTarget == target;
        var custom = currentFocusData?.CustomeTarget;
        currentProperties = !isFocusedOnOriginalTarget && custom != null ? custom.Properties : defaultProperties;
        TargetChanged?.Invoke();
    }

    /// <summary>
    /// Critically damped smoothing of a rotation, component by component; <paramref name="deriv"/> is the caller's
    /// state. A zero frame time leaves the rotation as it is.
    /// </summary>
    public static Quaternion SmoothDamp(Quaternion rot, Quaternion target, ref Quaternion deriv, float time, float dt)
    {
        if (dt < Mathf.Epsilon) return rot;
        if (Quaternion.Dot(rot, target) <= 0f) target = new Quaternion(-target.X, -target.Y, -target.Z, -target.W);
        var result = new Quaternion(
            Mathf.SmoothDamp(rot.X, target.X, ref deriv.X, time, dt),
            Mathf.SmoothDamp(rot.Y, target.Y, ref deriv.Y, time, dt),
            Mathf.SmoothDamp(rot.Z, target.Z, ref deriv.Z, time, dt),
            Mathf.SmoothDamp(rot.W, target.W, ref deriv.W, time, dt));
        float len = result.Length();
        result = len < 1e-5f ? Quaternion.Identity : result * (1f / len);
        // Keep the derivative tangent to the unit sphere so it cannot grow the quaternion.
        float along = Quaternion.Dot(result, deriv) / Quaternion.Dot(result, result);
        deriv = new Quaternion(deriv.X - result.X * along, deriv.Y - result.Y * along, deriv.Z - result.Z * along, deriv.W - result.W * along);
        return result;
    }
}
