using System.Numerics;
using Plat;

namespace Game.Motion;

// The preset lerpers: progress shaped by a randomly chosen curve, end points shifted by random offsets, and a
// random swing added on top. Every draw is made when the run starts (OnSplashStart), none during the flight.

public class SplashPosition_Vector3 : SplashPositionLerper_Vector3
{
    protected SplashData splashData;
    protected SplashHelper splashHelper;

    public SplashData SplashData => splashData;
    public SplashHelper Helper => splashHelper;

    public SplashPosition_Vector3(Vector3 start, Vector3 end, float duration, Transform target, SplashData splashData)
        : base(start, end, duration, target) { this.splashData = splashData; }

    static readonly Stack<SplashPosition_Vector3> pool = new();

    /// <summary>One from the pool (or new), handed back by the runner when its run is over; for flights nobody
    /// keeps a reference to.</summary>
    public static SplashPosition_Vector3 Rent(Vector3 start, Vector3 end, float duration, Transform target, SplashData splashData)
    {
        if (pool.Count > 0)
        {
            var l = pool.Pop();
            l.Reuse(start, end, duration, target, splashData);
            return l;
        }
        return new SplashPosition_Vector3(start, end, duration, target, splashData) { Rented = true };
    }

    /// <summary>Readies a pooled one (of this kind or a derived one) for a new run.</summary>
    protected void Reuse(Vector3 start, Vector3 end, float duration, Transform target, SplashData data)
    {
        Set(start, end, duration, target);
        splashData = data;
        splashHelper = default;
        Rented = true;
    }

    /// <summary>Clears the run's values; derived kinds clear theirs and keep their own pool.</summary>
    protected override void OnReturn()
    {
        Set(default, default, 0f, null);
        splashData = null;
        splashHelper = default;
        if (GetType() == typeof(SplashPosition_Vector3)) pool.Push(this);
    }

    public override void OnSplashStart() => splashHelper = new SplashHelper(splashData);

    /// <summary>The end point at this step (fixed here; inventory presets follow a moving slot).</summary>
    protected virtual Vector3 CurrentEnd => End;

    public override void OnSplashLoop(float t)
    {
        t = Progress(t);
        CurrentValue = splashHelper.Blend(Start, CurrentEnd, t);
        if (targetTransform != null) targetTransform.Position = CurrentValue;
    }

    // A zero-length run reports not-a-number progress; it lands on its end.
    internal static float Progress(float t) => float.IsNaN(t) ? 1f : t;
}

public class SplashPosition_Transform : SplashPositionLerper_Transform
{
    protected SplashData splashData;
    protected SplashHelper splashHelper;

    public SplashHelper Helper => splashHelper;

    public SplashPosition_Transform(Transform start, Transform end, float duration, Transform target, SplashData splashData)
        : base(start, end, duration, target) { this.splashData = splashData; }

    public override void OnSplashStart() => splashHelper = new SplashHelper(splashData);

    protected virtual Vector3 StartPoint => Start != null ? Start.Position : Vector3.Zero;
    protected virtual Vector3 EndPoint => End != null ? End.Position : StartPoint;

    public override void OnSplashLoop(float t)
    {
        t = SplashPosition_Vector3.Progress(t);
        CurrentValue = splashHelper.Blend(StartPoint, EndPoint, t);
        if (targetTransform != null) targetTransform.Position = CurrentValue;
    }
}

public class SplashRotation_Vector3 : SplashRotationLerper_Vector3
{
    protected SplashData splashData;
    protected SplashHelper splashHelper;

    public SplashRotation_Vector3(Vector3 start, Vector3 end, float duration, Transform target, SplashData splashData)
        : base(start, end, duration, target) { this.splashData = splashData; }

    static readonly Stack<SplashRotation_Vector3> pool = new();

    /// <summary>One from the pool (or new), handed back by the runner when its run is over; for flights nobody
    /// keeps a reference to.</summary>
    public static SplashRotation_Vector3 Rent(Vector3 start, Vector3 end, float duration, Transform target, SplashData splashData)
    {
        if (pool.Count > 0)
        {
            var l = pool.Pop();
            l.Set(start, end, duration, target);
            l.splashData = splashData;
            l.splashHelper = default;
            l.Rented = true;
            return l;
        }
        return new SplashRotation_Vector3(start, end, duration, target, splashData) { Rented = true };
    }

    protected override void OnReturn()
    {
        Set(default, default, 0f, null);
        splashData = null;
        splashHelper = default;
        if (GetType() == typeof(SplashRotation_Vector3)) pool.Push(this);
    }

    public override void OnSplashStart() => splashHelper = new SplashHelper(splashData);

    public override void OnSplashLoop(float t)
    {
        CurrentValue = splashHelper.Blend(Start, End, SplashPosition_Vector3.Progress(t));
        if (targetTransform != null) targetTransform.EulerAngles = CurrentValue;
    }
}

public class SplashRotation_Quaternioin : SplashRotationLerper_Quaternioin
{
    protected SplashData splashData;
    protected SplashHelper splashHelper;

    public SplashRotation_Quaternioin(Quaternion start, Quaternion end, float duration, Transform target, SplashData splashData)
        : base(start, end, duration, target) { this.splashData = splashData; }

    static readonly Stack<SplashRotation_Quaternioin> pool = new();

    /// <summary>One from the pool (or new), handed back by the runner when its run is over; for flights nobody
    /// keeps a reference to.</summary>
    public static SplashRotation_Quaternioin Rent(Quaternion start, Quaternion end, float duration, Transform target, SplashData splashData)
    {
        if (pool.Count > 0)
        {
            var l = pool.Pop();
            l.Set(start, end, duration, target);
            l.splashData = splashData;
            l.splashHelper = default;
            l.Rented = true;
            return l;
        }
        return new SplashRotation_Quaternioin(start, end, duration, target, splashData) { Rented = true };
    }

    protected override void OnReturn()
    {
        Set(default, default, 0f, null);
        splashData = null;
        splashHelper = default;
        if (GetType() == typeof(SplashRotation_Quaternioin)) pool.Push(this);
    }

    public override void OnSplashStart() => splashHelper = new SplashHelper(splashData);

    public override void OnSplashLoop(float t)
    {
        CurrentValue = splashHelper.BlendRotation(Start, End, SplashPosition_Vector3.Progress(t));
        if (targetTransform != null) targetTransform.Rotation = CurrentValue;
    }
}

public class SplashRotation_Transform : SplashRotationLerper_Transform
{
    protected readonly SplashData splashData;
    protected SplashHelper splashHelper;

    public SplashRotation_Transform(Transform start, Transform end, float duration, Transform target, SplashData splashData)
        : base(start, end, duration, target) { this.splashData = splashData; }

    public override void OnSplashStart() => splashHelper = new SplashHelper(splashData);

    public override void OnSplashLoop(float t)
    {
        var s = Start?.Rotation ?? Quaternion.Identity;
        var e = End?.Rotation ?? s;
        CurrentValue = splashHelper.BlendRotation(s, e, SplashPosition_Vector3.Progress(t));
        if (targetTransform != null) targetTransform.Rotation = CurrentValue;
    }
}

public class SplashScale_Vector3 : SplashScaleLerper_Vector3
{
    protected SplashData splashData;
    protected SplashHelper splashHelper;

    public SplashScale_Vector3(Vector3 start, Vector3 end, float duration, Transform target, SplashData splashData)
        : base(start, end, duration, target) { this.splashData = splashData; }

    static readonly Stack<SplashScale_Vector3> pool = new();

    /// <summary>One from the pool (or new), handed back by the runner when its run is over; for flights nobody
    /// keeps a reference to.</summary>
    public static SplashScale_Vector3 Rent(Vector3 start, Vector3 end, float duration, Transform target, SplashData splashData)
    {
        if (pool.Count > 0)
        {
            var l = pool.Pop();
            l.Set(start, end, duration, target);
            l.splashData = splashData;
            l.splashHelper = default;
            l.Rented = true;
            return l;
        }
        return new SplashScale_Vector3(start, end, duration, target, splashData) { Rented = true };
    }

    protected override void OnReturn()
    {
        Set(default, default, 0f, null);
        splashData = null;
        splashHelper = default;
        if (GetType() == typeof(SplashScale_Vector3)) pool.Push(this);
    }

    public override void OnSplashStart() => splashHelper = new SplashHelper(splashData);

    public override void OnSplashLoop(float t)
    {
        CurrentValue = splashHelper.Blend(Start, End, SplashPosition_Vector3.Progress(t));
        if (targetTransform != null) targetTransform.LocalScale = CurrentValue;
    }
}

public class SplashScale_Transform : SplashScaleLerper_Transform
{
    protected readonly SplashData splashData;
    protected SplashHelper splashHelper;

    public SplashScale_Transform(Transform start, Transform end, float duration, Transform target, SplashData splashData)
        : base(start, end, duration, target) { this.splashData = splashData; }

    public override void OnSplashStart() => splashHelper = new SplashHelper(splashData);

    public override void OnSplashLoop(float t)
    {
        var s = Start?.LocalScale ?? Vector3.One;
        var e = End?.LocalScale ?? s;
        CurrentValue = splashHelper.Blend(s, e, SplashPosition_Vector3.Progress(t));
        if (targetTransform != null) targetTransform.LocalScale = CurrentValue;
    }
}

/// <summary>From a fixed point to a moving position object (a pickup drawn into its collector).</summary>
public class PickUpAbsorbSplashPos : SplashPosition_Transform
{
    protected Vector3 startPoint;

    public PickUpAbsorbSplashPos(Vector3 start, Transform end, float duration, Transform target, SplashData splashData)
        : base(null, end, duration, target, splashData) { startPoint = start; }

    protected override Vector3 StartPoint => startPoint;
    protected override Vector3 EndPoint => End != null ? End.Position : startPoint;
}

/// <summary>A banknote flying to its collector; its landing reports the amount it carries.</summary>
public class CashCollectSplashPos : PickUpAbsorbSplashPos
{
    ISplashObject splashObject;
    int eachCashValue;

    public new Action<ISplashLerper, ISplashObject, int> SplashEndEvent;

    static readonly Stack<CashCollectSplashPos> pool = new();

    /// <summary>One from the pool (or new), handed back by the runner when its run is over; for flights nobody
    /// keeps a reference to.</summary>
    public static CashCollectSplashPos Rent(Vector3 startPos, Transform end, float duration, Transform target, SplashData splashData,
        ISplashObject splashObject, int eachCashValue)
    {
        if (pool.Count == 0)
            return new CashCollectSplashPos(startPos, end, duration, target, splashData, splashObject, eachCashValue) { Rented = true };
        var l = pool.Pop();
        l.Set(null, end, duration, target);
        l.startPoint = startPos;
        l.splashData = splashData;
        l.splashHelper = default;
        l.splashObject = splashObject;
        l.eachCashValue = eachCashValue;
        l.Rented = true;
        return l;
    }

    protected override void OnReturn()
    {
        Set(null, null, 0f, null);
        splashData = null;
        splashHelper = default;
        splashObject = null;
        SplashEndEvent = null;
        if (GetType() == typeof(CashCollectSplashPos)) pool.Push(this);
    }

    public int EachCashValue => eachCashValue;

    public CashCollectSplashPos(Vector3 startPos, Transform end, float duration, Transform target, SplashData splashData,
        ISplashObject splashObject, int eachCashValue)
        : base(startPos, end, duration, target, splashData)
    {
        this.splashObject = splashObject;
        this.eachCashValue = eachCashValue;
    }

    public override void OnSplashEnd() => SplashEndEvent?.Invoke(this, splashObject, eachCashValue);
}
