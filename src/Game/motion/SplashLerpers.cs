/*
 * Interpolates a target's position, rotation or scale between two end points, given the progress
 * of a run. The abstract bases hold the end points, duration and target, and the concrete lerpers
 * turn progress into CurrentValue in OnSplashLoop and write it to the target if there is one. The
 * Vector3 and Quaternion kinds keep fixed end points, while the Transform kinds read theirs again
 * at each step. Preset lerpers derive from these, draw their random values in OnSplashStart and
 * replace OnSplashLoop. Pooled lerpers are cleared through Return and refilled through Set.
 */
using System.Numerics;
using Plat;

namespace Game.Motion;

/// <summary>One animated property of a flight, run once by a <see cref="Splasher"/>.</summary>
public interface ISplashLerper
{
    int SplashIndex { get; set; }
    float Duratrion { get; }
    /// <summary>
    /// Progress may be not-a-number when the duration is zero, so implementers must map it to the
    /// end themselves.
    /// </summary>
    void OnSplashLoop(float t);
    void OnSplashEnd();
    void OnSplashStart();
    Action<float> SplashLoopEvent { get; set; }
    Action<ISplashLerper, ISplashObject> SplashStartEvent { get; set; }
    Action<ISplashLerper, ISplashObject> SplashEndEvent { get; set; }
}

/// <summary>A flying thing: the lerpers running on it share its index list.</summary>
public interface ISplashObject
{
    Transform Transform { get; }
    Splasher Splasher { get; set; }
    List<int> SplashIndexes { get; set; }
    void AddSplash(int index);
    /// <summary>
    /// Only edits the index list; in SplashObject it is StopSplash that also tells the splasher to
    /// stop the run.
    /// </summary>
    void RemoveSplash(int index);
    void StopSplash(int index);
    void StopAllSplashes();
    /// <summary>
    /// SplashObject3D ignores this call while its index list still has entries, so a finished run's
    /// index has to be removed first.
    /// </summary>
    void OnSplashEnds();
}

public abstract class SplashLerper : ISplashLerper
{
    /// <summary>
    /// -1 means no index is held; Return restores it so a pooled lerper does not keep the index of
    /// its last run.
    /// </summary>
    public int SplashIndex { get; set; } = -1;
    public Action<float> SplashLoopEvent { get; set; }
    public Action<ISplashLerper, ISplashObject> SplashStartEvent { get; set; }
    public Action<ISplashLerper, ISplashObject> SplashEndEvent { get; set; }

    public abstract float SplashDuration { get; }
    public float Duratrion => SplashDuration;

    public abstract void OnSplashLoop(float t);
    public virtual void OnSplashEnd() { }
    public virtual void OnSplashStart() { }

    /// <summary>Set on lerpers taken from a pool: the runner hands them back once their run is over.</summary>
    internal bool Rented { get; set; }

    /// <summary>Called by the runner when a rented lerper's run is over and nothing refers to it any more.</summary>
    internal void Return()
    {
        // Rent sets this to true again when the lerper leaves the pool. Rent does not touch the
        // events, so a handler left here would fire during the next flight.
        Rented = false;
        SplashIndex = -1;
        SplashLoopEvent = null;
        SplashStartEvent = null;
        // Must run before the next line, which drops the only reference to the handler kept here.
        Landing.Abandon(SplashEndEvent); // stopped before landing: its landing's holder goes back too
        SplashEndEvent = null;
        // Comes last because overrides push the lerper onto their pool, and from then on another
        // flight may take it.
        OnReturn();
    }

    /// <summary>Clears the lerper's own references and puts it back in its pool.</summary>
    protected virtual void OnReturn() { }
}

public abstract class SplashLerper_Vector3 : SplashLerper
{
    protected float duration;
    protected Transform targetTransform;

    /// <summary>
    /// The end points have private setters, so derived lerpers can change them only through Set,
    /// together with the duration and target.
    /// </summary>
    public Vector3 Start { get; private set; }
    public Vector3 End { get; private set; }
    public Vector3 CurrentValue { get; protected set; }
    public Transform Target => targetTransform;
    public override float SplashDuration => duration;

    protected SplashLerper_Vector3(Vector3 start, Vector3 end, float duration, Transform targetTransform) =>
        Set(start, end, duration, targetTransform);

    /// <summary>Starts the lerper over with new values (a pooled one is reused this way).</summary>
    protected void Set(Vector3 start, Vector3 end, float duration, Transform targetTransform)
    {
        Start = start;
        End = end;
        this.duration = duration;
        this.targetTransform = targetTransform;
        // Reads as zero until the first OnSplashLoop of the new run.
        CurrentValue = default;
    }

    // Not-a-number progress (zero duration) counts as the end.
    protected static float Clamp01(float t) => float.IsNaN(t) ? 1f : Mathf.Clamp01(t);
}

/// <summary>
/// Unlike the other two bases this one has no Clamp01, so a derived lerper must deal with
/// not-a-number progress itself.
/// </summary>
public abstract class SplashLerper_Quaternioin : SplashLerper
{
    protected float duration;
    protected Transform targetTransform;

    public Quaternion Start { get; private set; }
    public Quaternion End { get; private set; }
    public Quaternion CurrentValue { get; protected set; }
    public Transform Target => targetTransform;
    public override float SplashDuration => duration;

    protected SplashLerper_Quaternioin(Quaternion start, Quaternion end, float duration, Transform targetTransform) =>
        Set(start, end, duration, targetTransform);

    /// <summary>Starts the lerper over with new values (a pooled one is reused this way).</summary>
    protected void Set(Quaternion start, Quaternion end, float duration, Transform targetTransform)
    {
        Start = start;
        End = end;
        this.duration = duration;
        this.targetTransform = targetTransform;
        // The default quaternion is all zeros, not the identity, so this is no usable rotation
        // until the first step has run.
        CurrentValue = default;
    }
}

/// <summary>Between two position objects read at every step, so a moving end is followed.</summary>
public abstract class SplashLerper_Transform<ValueType> : SplashLerper
{
    protected float duration;
    protected Transform targetTransform;

    public Transform Start { get; private set; }
    public Transform End { get; private set; }
    public ValueType CurrentValue { get; protected set; }
    public Transform Target => targetTransform;
    public override float SplashDuration => duration;

    protected SplashLerper_Transform(Transform start, Transform end, float duration, Transform targetTransform) =>
        Set(start, end, duration, targetTransform);

    /// <summary>Starts the lerper over with new values (a pooled one is reused this way).</summary>
    protected void Set(Transform start, Transform end, float duration, Transform targetTransform)
    {
        // Either end may be null: PickUpAbsorbSplashPos passes no start and supplies its own fixed
        // point instead.
        Start = start;
        End = end;
        this.duration = duration;
        this.targetTransform = targetTransform;
        CurrentValue = default;
    }

    /// <summary>
    /// Zero elapsed over zero duration is not-a-number, which fails every ordered comparison, so it
    /// is tested for before clamping.
    /// </summary>
    protected static float Clamp01(float t) => float.IsNaN(t) ? 1f : Mathf.Clamp01(t);
}

public class SplashPositionLerper_Vector3(Vector3 start, Vector3 end, float duration, Transform targetTransform)
    : SplashLerper_Vector3(start, end, duration, targetTransform)
{
    public override void OnSplashLoop(float t)
    {
        // From 2 to 10, progress 0.25 gives 2 + 8 × 0.25 = 4, and progress 1.5 is clamped and
        // gives 10.
        CurrentValue = Start + (End - Start) * Clamp01(t);
        if (targetTransform != null) targetTransform.Position = CurrentValue;
    }
}

public class SplashPositionLerper_Transform(Transform start, Transform end, float duration, Transform targetTransform)
    : SplashLerper_Transform<Vector3>(start, end, duration, targetTransform)
{
    public override void OnSplashLoop(float t)
    {
        var s = Start?.Position ?? Vector3.Zero;
        // A missing end falls back to the start, so the target stays there instead of heading for
        // the origin.
        var e = End?.Position ?? s;
        CurrentValue = s + (e - s) * Clamp01(t);
        if (targetTransform != null) targetTransform.Position = CurrentValue;
    }
}

public class SplashRotationLerper_Vector3(Vector3 start, Vector3 end, float duration, Transform targetTransform)
    : SplashLerper_Vector3(start, end, duration, targetTransform)
{
    public override void OnSplashLoop(float t)
    {
        // Each angle is blended as a plain number, not along the shortest turn: from 350 to 10
        // degrees the halfway value is 180, not 0.
        CurrentValue = Start + (End - Start) * Clamp01(t);
        if (targetTransform != null) targetTransform.EulerAngles = CurrentValue;
    }
}

public class SplashRotationLerper_Quaternioin(Quaternion start, Quaternion end, float duration, Transform targetTransform)
    : SplashLerper_Quaternioin(start, end, duration, targetTransform)
{
    public override void OnSplashLoop(float t)
    {
        // Only not-a-number is replaced here; other progress reaches Quat.Lerp unclamped.
        CurrentValue = Quat.Lerp(Start, End, float.IsNaN(t) ? 1f : t);
        if (targetTransform != null) targetTransform.Rotation = CurrentValue;
    }
}

public class SplashRotationLerper_Transform(Transform start, Transform end, float duration, Transform targetTransform)
    : SplashLerper_Transform<Quaternion>(start, end, duration, targetTransform)
{
    public override void OnSplashLoop(float t)
    {
        // Without a start the turn begins from no rotation, and without an end it holds the
        // start's rotation.
        var s = Start?.Rotation ?? Quaternion.Identity;
        var e = End?.Rotation ?? s;
        CurrentValue = Quat.Lerp(s, e, Clamp01(t));
        if (targetTransform != null) targetTransform.Rotation = CurrentValue;
    }
}

public class SplashScaleLerper_Vector3(Vector3 start, Vector3 end, float duration, Transform targetTransform)
    : SplashLerper_Vector3(start, end, duration, targetTransform)
{
    public override void OnSplashLoop(float t)
    {
        CurrentValue = Start + (End - Start) * Clamp01(t);
        if (targetTransform != null) targetTransform.LocalScale = CurrentValue;
    }
}

public class SplashScaleLerper_Transform(Transform start, Transform end, float duration, Transform targetTransform)
    : SplashLerper_Transform<Vector3>(start, end, duration, targetTransform)
{
    public override void OnSplashLoop(float t)
    {
        // A missing start counts as scale one, not zero, so the target keeps a visible size.
        var s = Start?.LocalScale ?? Vector3.One;
        var e = End?.LocalScale ?? s;
        CurrentValue = s + (e - s) * Clamp01(t);
        if (targetTransform != null) targetTransform.LocalScale = CurrentValue;
    }
}
