using Plat;

namespace Game.Motion;

/// <summary>Shared curves of the motion kit. Named curves come from the curve data file (made current when the
/// content loads) and from code through <see cref="Register"/>.</summary>
public static class MotionCurves
{
    /// <summary>The straight line from (0, 0) to (1, 1), used wherever no curve is given.</summary>
    public static readonly Curve Linear = Curve.Linear01();

    static Dictionary<string, Curve> named = new(StringComparer.Ordinal);
    // The names the current content put in, so the next content replaces them and leaves code's own curves alone.
    static HashSet<string> fromContent = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, Curve> Named => named;

    public static void Register(string name, Curve curve)
    {
        if (string.IsNullOrEmpty(name) || curve == null) return;
        named[name] = curve;
    }

    /// <summary>Makes a content's curves the named ones, by asset name, replacing the previous content's.</summary>
    public static void UseContent(IEnumerable<MotionCurve> curves)
    {
        foreach (var n in fromContent) named.Remove(n);
        fromContent.Clear();
        foreach (var c in curves ?? [])
        {
            if (c?.curve == null || string.IsNullOrEmpty(c.Name)) continue;
            named[c.Name] = c.curve;
            fromContent.Add(c.Name);
        }
    }

    /// <summary>The named curves as they stand, for putting back after a content check.</summary>
    public readonly struct Snapshot
    {
        internal readonly Dictionary<string, Curve> Named;
        internal readonly HashSet<string> FromContent;
        internal Snapshot(Dictionary<string, Curve> n, HashSet<string> c) { Named = n; FromContent = c; }
    }

    public static Snapshot Save() => new(new(named, StringComparer.Ordinal), new(fromContent, StringComparer.Ordinal));

    public static void Restore(Snapshot s)
    {
        if (s.Named == null) return;
        named = s.Named;
        fromContent = s.FromContent;
    }

    /// <summary>A named curve, or null when unknown.</summary>
    public static Curve Get(string name) => name != null && named.TryGetValue(name, out var c) ? c : null;

    /// <summary>The curve with value v everywhere.</summary>
    public static Curve Flat(float v) => Curve.Constant(v);

    public static void Clear()
    {
        named.Clear();
        fromContent.Clear();
    }
}
