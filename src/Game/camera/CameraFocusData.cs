using Plat;

namespace Game.Cameras;

/// <summary>
/// One requested camera visit. A precise visit counts its time from the moment the camera arrives at the target;
/// any other visit counts from its start.
/// </summary>
public class CameraFocusData
{
    bool hasReachedTheTargetArea;
    bool endRequested;

    public CameraFocusData(Transform target, float focusTime, float delay, bool preciseFollow, bool cutOffInput,
        bool autoFocusBack, ICameraTarget customeTarget = null)
    {
        Target = target;
        FocusTime = focusTime;
        Delay = delay;
        PreciseFollow = preciseFollow;
        CutOffInput = cutOffInput;
        AutoFocusBack = autoFocusBack;
        CustomeTarget = customeTarget ?? target?.GetComponent<ICameraTarget>();
    }

    public Transform Target { get; }
    public float FocusTime { get; }
    public float Delay { get; }
    public bool PreciseFollow { get; }
    public bool CutOffInput { get; }
    public bool AutoFocusBack { get; }
    public ICameraTarget CustomeTarget { get; }

    public event Action FucuseStartedEvent;
    public event Action FucuseEndedEvent;
    public event Action CameraReachedTargetEvent;

    /// <summary>Game time in seconds at which the visit's clock started.</summary>
    public float StartFocusTime { get; private set; }
    public bool HasReachedTheTargetArea => hasReachedTheTargetArea;

    public void OnFocusStarted()
    {
        if (!PreciseFollow) StartFocusTime = Time.Now;
        FucuseStartedEvent?.Invoke();
    }

    public void OnRechedTheTargetArea()
    {
        if (hasReachedTheTargetArea) return;
        if (PreciseFollow) StartFocusTime = Time.Now;
        hasReachedTheTargetArea = true;
        CameraReachedTargetEvent?.Invoke();
    }

    public void OnFocusEnded() => FucuseEndedEvent?.Invoke();

    /// <summary>Ends the visit at the camera's next frame, whatever its time: for visits that end on an event (the
    /// player's first steps) rather than after a set time.</summary>
    public void EndNow() => endRequested = true;

    public bool IsFocusTimeEnded()
    {
        if (endRequested) return true;
        if (PreciseFollow && !hasReachedTheTargetArea) return false;
        return Time.Now - StartFocusTime > FocusTime;
    }
}
