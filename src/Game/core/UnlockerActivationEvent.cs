using Plat;

namespace Game.Core;

/// <summary>A request to send the camera to a point and say when it has arrived. The camera follow code takes
/// these through <see cref="CameraFocusRequests.Handler"/>.</summary>
public sealed class CameraFocusRequest
{
    public Transform Target;
    public float FocusTime;
    public float Delay;
    public bool PreciseFollow = true;
    public bool CutInputOff;
    public bool PanBack;
    public Transform CustomTarget;

    /// <summary>Called once the camera reaches the target.</summary>
    public event Action CameraReachedTargetEvent;

    public void ReportReached() => CameraReachedTargetEvent?.Invoke();
}

/// <summary>Where camera visits are requested. Until a camera controller installs a handler, a request is
/// reported as reached at once, so an unlock chain never waits for a camera that does not exist.</summary>
public static class CameraFocusRequests
{
    public static Action<CameraFocusRequest> Handler;

    public static void Submit(CameraFocusRequest request)
    {
        if (Handler != null) Handler(request);
        else request.ReportReached();
    }
}

/// <summary>Lets the next unlock area activate, optionally after the camera has panned to it.</summary>
public sealed class UnlockerActivationEvent : GameEvent
{
    public bool panToUnlocker;
    [ContentRange(0, 60)] public float focusTime;
    [ContentRange(0, 60)] public float delay;
    public bool cutInputOff;
    public bool panBack;

    Transform unlockerTransform;
    Func<bool> isActivatingValid;

    /// <summary>The listening unlocker's position object, set by that unlocker when it starts; dropped when the
    /// level goes.</summary>
    public Transform UnlockerTransform
    {
        get => unlockerTransform;
        set { MarkUsed(); unlockerTransform = value; }
    }

    /// <summary>Predicates that unlockers add to; consulted by the unlockers, not by the event. Dropped when the
    /// level goes.</summary>
    public Func<bool> IsActivatingValid
    {
        get => isActivatingValid;
        set { MarkUsed(); isActivatingValid = value; }
    }

    protected override bool runOnce => false;

    public override void Raise()
    {
        if (!panToUnlocker)
        {
            base.Raise();
            return;
        }
        var request = new CameraFocusRequest
        {
            Target = UnlockerTransform,
            FocusTime = focusTime,
            Delay = delay,
            PreciseFollow = true,
            CutInputOff = cutInputOff,
            PanBack = panBack,
            CustomTarget = null,
        };
        request.CameraReachedTargetEvent += OnFocused;
        CameraFocusRequests.Submit(request);
    }

    void OnFocused() => base.Raise();

    public override void Clear()
    {
        base.Clear();
        unlockerTransform = null;
        isActivatingValid = null;
    }
}
