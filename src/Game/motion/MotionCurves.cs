using Plat;

namespace Game.Motion;

/// <summary>Shared curves of the motion kit. Named curves come from the curve data file.</summary>
public static class MotionCurves
{
    /// <summary>The straight line from (0, 0) to (1, 1), used wherever no curve is given.</summary>
    public static readonly Curve Linear = Curve.Linear01();

    static readonly Dictionary<string, Curve> named = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, Curve> Named => named;

    public static void Register(string name, Curve curve)
    {
        if (string.IsNullOrEmpty(name) || curve == null) return;
        named[name] = curve;
    }

    /// <summary>A named curve, or null when unknown.</summary>
    public static Curve Get(string name) => name != null && named.TryGetValue(name, out var c) ? c : null;

    /// <summary>The curve with value v everywhere.</summary>
    public static Curve Flat(float v) => Curve.Constant(v);

    public static void Clear() => named.Clear();
}
