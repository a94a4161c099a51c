namespace Plat;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes arriving and leaving.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() => $"Key({Fmt.Num(Time)}, {Fmt.Num(Value)}, in {Fmt.Num(InTangent)}, out {Fmt.Num(OutTangent)})";
}

/// <summary>
/// A value over time: cubic Hermite between keys, held flat before the first key and after the last.
/// <see cref="Keys"/> must be in ascending time order; the constructors and <see cref="AddKey"/> keep it so.
/// </summary>
[Serializable]
public sealed class Curve
{
    public Keyframe[] Keys;

    public Curve() { Keys = []; }

    public Curve(params Keyframe[] keys)
    {
        // A stable sort, so keys sharing a time keep the order they were given in.
        Keys = keys == null ? [] : keys.OrderBy(k => k.Time).ToArray();
    }

    public int Length => Keys?.Length ?? 0;
    public Keyframe this[int index] => Keys[index];

    /// <summary>Time of the first key; 0 without keys.</summary>
    public float FirstKeyTime => Length == 0 ? 0f : Keys[0].Time;
    /// <summary>Time of the last key; 0 without keys.</summary>
    public float LastKeyTime => Length == 0 ? 0f : Keys[^1].Time;

    /// <summary>
    /// The curve's value at <paramref name="t"/>.
    /// No keys: 0 (an unset curve scales things to nothing rather than failing).
    /// One key: its value everywhere. Before the first key (and for NaN): the first value; after the last: the last value.
    /// An infinite out tangent of a key, or in tangent of the next, holds the key's value until the next key.
    /// </summary>
    public float Evaluate(float t)
    {
        var keys = Keys;
        int n = keys?.Length ?? 0;
        if (n == 0) return 0f;
        if (!(t > keys[0].Time)) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;

        // keys[lo].Time <= t < keys[hi].Time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        return Hermite(keys[lo], keys[hi], t);
    }

    static float Hermite(in Keyframe a, in Keyframe b, float t)
    {
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float dt = b.Time - a.Time;
        float s = (t - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * a.OutTangent * dt + h01 * b.Value + h11 * b.InTangent * dt;
    }

    /// <summary>Inserts a key in time order (after any key at the same time) and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var keys = Keys ?? [];
        int i = 0;
        while (i < keys.Length && keys[i].Time <= key.Time) i++;
        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, grown, i);
        grown[i] = key;
        Array.Copy(keys, i, grown, i + 1, keys.Length - i);
        Keys = grown;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public Curve Clone() => new() { Keys = Keys == null ? [] : (Keyframe[])Keys.Clone() };

    /// <summary>The straight line from (0, 0) to (1, 1).</summary>
    public static Curve Linear01() => Linear(0f, 0f, 1f, 1f);

    /// <summary>A straight line between two points; a single key when both times are equal.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new Curve(new Keyframe(t0, v0));
        float slope = (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static Curve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>Starts and ends flat: an S from (t0, v0) to (t1, v1); a single key when both times are equal.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new Curve(new Keyframe(t0, v0));
        return new Curve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>
    /// A smooth curve through the points. Each inner key's slope is that between its two neighbours;
    /// the end keys take the slope of their segment, so two points give a straight line.
    /// </summary>
    public static Curve FromPoints(params (float t, float v)[] points)
    {
        if (points == null || points.Length == 0) return new Curve();
        var p = points.OrderBy(x => x.t).ToArray();
        var keys = new Keyframe[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            int prev = Math.Max(i - 1, 0);
            int next = Math.Min(i + 1, p.Length - 1);
            float span = p[next].t - p[prev].t;
            float slope = span > 0f ? (p[next].v - p[prev].v) / span : 0f;
            keys[i] = new Keyframe(p[i].t, p[i].v, slope, slope);
        }
        return new Curve { Keys = keys };
    }

    public override string ToString() => $"Curve({Length} keys)";
}
