using System.Numerics;

namespace Plat;

/// <summary>
/// A path through control points: the world positions in <see cref="Points"/>, or, when that list is empty, the
/// positions of this object's children in order. Smooth paths pass through every point (centripetal Catmull-Rom);
/// otherwise straight segments. Distances are arc lengths from a sampled table, so equal steps of distance are
/// equal steps along the ground. Distances past the end give the end; negative ones give the start.
/// </summary>
public sealed class PathCurve : Behaviour
{
    public List<Vector3> Points = new();
    public bool Smooth = true;
    /// <summary>Samples per segment of a smooth path.</summary>
    public int Resolution = 24;

    Vector3[] control = [];
    int controlCount;
    bool builtSmooth;
    int builtResolution;
    Vector3[] samples = [];
    float[] cumulative = [];
    int sampleCount;
    Vector3[] scratch = new Vector3[8];

    public float Length { get { Refresh(); return sampleCount == 0 ? 0f : cumulative[sampleCount - 1]; } }

    public int ControlPointCount { get { Refresh(); return controlCount; } }

    public Vector3 PointAt(float distance)
    {
        Refresh();
        if (sampleCount == 0) return Transform?.Position ?? Vector3.Zero;
        if (sampleCount == 1) return samples[0];
        Locate(distance, out int i, out float t);
        return Vector3.Lerp(samples[i], samples[i + 1], t);
    }

    /// <summary>Looks along the path with world up: turns about the vertical and pitches on slopes, never rolls.</summary>
    public Quaternion RotationAt(float distance)
    {
        var tan = TangentAt(distance);
        if (tan.LengthSquared() < 1e-12f) return Quaternion.Identity;
        // A vertical stretch has no heading of its own: keep the heading of the flat direction nearest to it.
        if (MathF.Abs(tan.Y) > 0.9999f)
        {
            var flat = FlatTangentNear(distance);
            return Quat.LookRotation(flat.LengthSquared() > 1e-12f ? flat : Vector3.UnitZ, Vector3.UnitY);
        }
        return Quat.LookRotation(tan, Vector3.UnitY);
    }

    /// <summary>Unit direction of travel at a distance (zero on an empty or single-point path).</summary>
    public Vector3 TangentAt(float distance)
    {
        Refresh();
        if (sampleCount < 2) return Vector3.Zero;
        Locate(distance, out int i, out _);
        var d = samples[i + 1] - samples[i];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>The distance along the path of the path point nearest to p.</summary>
    public float ClosestDistance(Vector3 p)
    {
        Refresh();
        if (sampleCount < 2) return 0f;
        float best = float.PositiveInfinity, at = 0f;
        for (int i = 0; i < sampleCount - 1; i++)
        {
            var a = samples[i]; var ab = samples[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(p, a + ab * t);
            if (d < best) { best = d; at = cumulative[i] + (cumulative[i + 1] - cumulative[i]) * t; }
        }
        return at;
    }

    /// <summary>Forces the table to be built again (it also rebuilds by itself when a control point moves).</summary>
    public void Rebuild() { controlCount = -1; Refresh(); }

    Vector3 FlatTangentNear(float distance)
    {
        for (int step = 1; step < sampleCount; step++)
            foreach (int dir in stackalloc[] { -1, 1 })
            {
                var t = TangentAt(distance + dir * step * 0.05f);
                var f = new Vector3(t.X, 0, t.Z);
                if (f.LengthSquared() > 1e-6f) return Vector3.Normalize(f);
            }
        return Vector3.Zero;
    }

    void Locate(float distance, out int seg, out float t)
    {
        float total = cumulative[sampleCount - 1];
        if (!(distance > 0f)) { seg = 0; t = 0f; return; }
        if (distance >= total) { seg = sampleCount - 2; t = 1f; return; }
        int lo = 0, hi = sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= distance) lo = mid; else hi = mid;
        }
        seg = lo;
        float span = cumulative[lo + 1] - cumulative[lo];
        t = span > 0f ? (distance - cumulative[lo]) / span : 0f;
    }

    /// <summary>Reads the current control points; rebuilds the table only when they (or the settings) changed.</summary>
    void Refresh()
    {
        int n = ReadControl();
        bool changed = n != controlCount || builtSmooth != Smooth || builtResolution != Resolution;
        for (int i = 0; !changed && i < n; i++) changed = scratch[i] != control[i];
        if (!changed) return;
        if (control.Length < n) control = new Vector3[scratch.Length];
        Array.Copy(scratch, control, n);
        controlCount = n;
        builtSmooth = Smooth;
        builtResolution = Resolution;
        BuildTable();
    }

    int ReadControl()
    {
        int n = Points.Count > 0 ? Points.Count : Transform?.ChildCount ?? 0;
        if (scratch.Length < n) scratch = new Vector3[Math.Max(n, scratch.Length * 2)];
        if (Points.Count > 0) Points.CopyTo(scratch);
        else for (int i = 0; i < n; i++) scratch[i] = Transform.GetChild(i).Position;
        return n;
    }

    void BuildTable()
    {
        int n = controlCount;
        int per = Smooth && n > 2 ? Math.Max(1, Resolution) : 1;
        int count = n <= 1 ? n : (n - 1) * per + 1;
        if (samples.Length < count) { samples = new Vector3[count]; cumulative = new float[count]; }
        sampleCount = count;
        if (n == 0) return;
        samples[0] = control[0];
        int k = 1;
        for (int s = 0; s < n - 1; s++)
            for (int j = 1; j <= per; j++)
                samples[k++] = per == 1 ? control[s + 1] : CatmullRom(s, j / (float)per);
        cumulative[0] = 0f;
        for (int i = 1; i < count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
    }

    /// <summary>Centripetal Catmull-Rom on segment s (no loops or cusps); the ends are extended by mirroring.</summary>
    Vector3 CatmullRom(int s, float u)
    {
        var p1 = control[s];
        var p2 = control[s + 1];
        var p0 = s > 0 ? control[s - 1] : p1 + (p1 - p2);
        var p3 = s + 2 < controlCount ? control[s + 2] : p2 + (p2 - p1);
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        if (t2 - t1 < 1e-6f) return Vector3.Lerp(p1, p2, u);
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);

        static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
            tb - ta < 1e-6f ? a : a * ((tb - t) / (tb - ta)) + b * ((t - ta) / (tb - ta));
    }
}
