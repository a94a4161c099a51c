using System.Numerics;
using Plat;

namespace Game.Motion;

/// <summary>The swing of one axis during a flight: a random size times a randomly chosen curve.</summary>
[Serializable]
public class SingleAxisDynamicOffsetData
{
    public Vector2 offsetMultiplier;
    public Curve[] offsetCurve = [];

    public float GetMultiplier() => Rand.Range(offsetMultiplier.X, offsetMultiplier.Y);

    public Curve GetCurve() => offsetCurve == null || offsetCurve.Length == 0
        ? MotionCurves.Linear
        : offsetCurve[Rand.Range(0, offsetCurve.Length)] ?? MotionCurves.Linear;
}

/// <summary>A fixed random shift of one axis of an end point: a draw in the range times a draw in the multiplier.</summary>
[Serializable]
public class SingleAxisOffsetData
{
    public Vector2 offsetMultiplier;
    public Vector2 offsetRange;

    public float Draw() => Rand.Range(offsetRange.X, offsetRange.Y) * Rand.Range(offsetMultiplier.X, offsetMultiplier.Y);
}

[Serializable]
public class WorldSpaceDynamicOffsetData
{
    public SingleAxisDynamicOffsetData XAxis = new(), YAxis = new(), ZAxis = new();
}

[Serializable]
public class WorldSpaceOffsetData
{
    public SingleAxisOffsetData XAxis = new(), YAxis = new(), ZAxis = new();

    public Vector3 Draw() => new(XAxis?.Draw() ?? 0f, YAxis?.Draw() ?? 0f, ZAxis?.Draw() ?? 0f);
}

/// <summary>One flight preset: duration range, progress curves, swing and end-point shifts. Set per scene object.</summary>
public abstract class SplashData : Behaviour
{
    public Vector2 durationRange = new(0.3f, 0.3f);
    public Curve[] lerpCurves = [];
    public WorldSpaceDynamicOffsetData lerpOffset = new();
    public WorldSpaceOffsetData startOffset = new();
    public WorldSpaceOffsetData endOffset = new();

    public Vector2 DurationRange => durationRange;
    public Curve[] LerpCurves => lerpCurves;
    public WorldSpaceDynamicOffsetData LerpOffsetValues => lerpOffset;
    public WorldSpaceOffsetData StartOffset => startOffset;
    public WorldSpaceOffsetData EndOffset => endOffset;

    public float GetDuration() => Rand.Range(durationRange.X, durationRange.Y);

    public Curve GetLerpCurve() => lerpCurves == null || lerpCurves.Length == 0
        ? MotionCurves.Linear
        : lerpCurves[Rand.Range(0, lerpCurves.Length)] ?? MotionCurves.Linear;
}

public class SplashData3D : SplashData
{
    public Component graphic;

    /// <summary>What the next 3D flight carries; set by the caller before each flight.</summary>
    public Component Graphic { get => graphic; set => graphic = value; }
}

/// <summary>
/// The random draws of one preset lerper run, made when the run starts. A value rather than an object so a flight
/// allocates nothing for it.
/// </summary>
public struct SplashHelper
{
    public Curve LerpCurve;
    public float xOffsetValue, yOffsetValue, zOffsetValue;
    public Curve xOffsetCurve, yOffsetCurve, zOffsetCurve;
    public Vector3 StartValueOffset, EndValueOffset;

    public SplashHelper(SplashData splashData)
    {
        // Draw order: the curve, then each axis (multiplier, curve) x, y, z, then the start and end shifts.
        LerpCurve = splashData != null ? splashData.GetLerpCurve() : MotionCurves.Linear;
        var dyn = splashData?.lerpOffset;
        Axis(dyn?.XAxis, out xOffsetValue, out xOffsetCurve);
        Axis(dyn?.YAxis, out yOffsetValue, out yOffsetCurve);
        Axis(dyn?.ZAxis, out zOffsetValue, out zOffsetCurve);
        StartValueOffset = splashData?.startOffset?.Draw() ?? Vector3.Zero;
        EndValueOffset = splashData?.endOffset?.Draw() ?? Vector3.Zero;
    }

    static void Axis(SingleAxisDynamicOffsetData a, out float value, out Curve curve)
    {
        if (a == null) { value = 0f; curve = MotionCurves.Linear; return; }
        value = a.GetMultiplier();
        curve = a.GetCurve();
    }

    /// <summary>The swing at progress t; the offset curves are not clamped.</summary>
    public readonly Vector3 GetLerpOffset(float t) => new(
        xOffsetValue == 0f ? 0f : xOffsetValue * xOffsetCurve.Evaluate(t),
        yOffsetValue == 0f ? 0f : yOffsetValue * yOffsetCurve.Evaluate(t),
        zOffsetValue == 0f ? 0f : zOffsetValue * zOffsetCurve.Evaluate(t));

    /// <summary>The curve's weight at t, clamped to 0..1.</summary>
    public readonly float Weight(float t) => Mathf.Clamp01((LerpCurve ?? MotionCurves.Linear).Evaluate(t));

    /// <summary>Start + (end − start) × weight + swing, with the end-point shifts applied.</summary>
    public readonly Vector3 Blend(Vector3 start, Vector3 end, float t)
    {
        var s = start + StartValueOffset;
        var e = end + EndValueOffset;
        return s + (e - s) * Weight(t) + GetLerpOffset(t);
    }

    /// <summary>nlerp(start·R(start shift), end·R(end shift), weight) · R(swing).</summary>
    public readonly Quaternion BlendRotation(Quaternion start, Quaternion end, float t)
    {
        var s = start * Quat.Euler(StartValueOffset);
        var e = end * Quat.Euler(EndValueOffset);
        return Quaternion.Normalize(Quat.Lerp(s, e, Weight(t)) * Quat.Euler(GetLerpOffset(t)));
    }
}
