using System.Numerics;
using Plat;

namespace Game.Guidance;

/// <summary>
/// Turns the corner points of a walking route into a line with rounded corners: close points are merged, inner
/// corners are pushed outwards by <see cref="cornerOffset"/>, then each inner corner becomes a short curve of
/// <see cref="curveResolution"/> points. The first and last points are kept. The buffers are reused, so a steady
/// route costs no allocations.
/// </summary>
public class SmoothedPathCalculator
{
    /// <summary>How far a corner point is pushed outwards.</summary>
    public float cornerOffset = 0.3f;
    /// <summary>Points per rounded corner (a whole number).</summary>
    public float curveResolution = 6f;
    /// <summary>Both the distance under which two points merge and the corner radius.</summary>
    public float smothingDistance = 0.8f;
    /// <summary>The last route asked from the navigation mesh.</summary>
    public NavPath path = new();

    readonly List<Vector3> merged = new(32), pushed = new(32), result = new(128);
    readonly List<Vector3> corners = new(32);
    (Vector3, Vector3, int, float, float, float) lastRoute;
    bool routeCached;

    /// <summary>The route from the target to the start over every area, smoothed. Empty when there is no route.</summary>
    public List<Vector3> DrawPath(Vector3 targetPosition, Vector3 startPosition)
    {
        // Redrawn every frame, but the route only changes when an end moves, the mesh changes or the shape is
        // tuned: a guided player standing still (or a target waiting) costs no route search.
        var key = (targetPosition, startPosition, NavMesh.Version, cornerOffset, curveResolution, smothingDistance);
        if (routeCached && key == lastRoute) return result;
        lastRoute = key;
        routeCached = true;
        corners.Clear();
        if (NavMesh.CalculatePath(targetPosition, startPosition, NavMesh.AllAreas, path))
            foreach (var c in path.Corners) corners.Add(c);
        return Smooth(corners);
    }

    /// <summary>The given corner points smoothed (the returned list is reused by the next call).</summary>
    public List<Vector3> DrawPath(IReadOnlyList<Vector3> points)
    {
        routeCached = false; // the shared result list no longer holds the cached route
        return Smooth(points);
    }

    List<Vector3> Smooth(IReadOnlyList<Vector3> points)
    {
        result.Clear();
        if (points == null || points.Count == 0) return result;
        Merge(points, merged);
        Push(merged, pushed);
        Round(pushed, result);
        return result;
    }

    void Merge(IReadOnlyList<Vector3> src, List<Vector3> dst)
    {
        dst.Clear();
        int i = 0;
        while (i < src.Count)
        {
            if (i + 1 < src.Count && Vector3.Distance(src[i], src[i + 1]) <= smothingDistance)
            {
                dst.Add((src[i] + src[i + 1]) * 0.5f);
                i += 2;
            }
            else
            {
                dst.Add(src[i]);
                i += 1;
            }
        }
    }

    void Push(List<Vector3> src, List<Vector3> dst)
    {
        dst.Clear();
        for (int i = 0; i < src.Count; i++)
            dst.Add(i == 0 || i == src.Count - 1 ? src[i] : OffsetPoint(src[i - 1], src[i], src[i + 1]));
    }

    void Round(List<Vector3> src, List<Vector3> dst)
    {
        int steps = Math.Max(0, (int)MathF.Round(curveResolution, MidpointRounding.ToEven));
        for (int i = 0; i < src.Count; i++)
        {
            if (i == 0 || i == src.Count - 1) { dst.Add(src[i]); continue; }
            CurveCorner(src[i - 1], src[i], src[i + 1], steps, dst);
        }
    }

    /// <summary>The corner pushed outwards: along the sum of the directions into it from both neighbours.</summary>
    public Vector3 OffsetPoint(Vector3 previous, Vector3 point, Vector3 next)
    {
        var d1 = Unit(point - previous);
        var d2 = Unit(point - next);
        return point + Unit(d1 + (d2 - d1) * 0.5f) * cornerOffset;
    }

    /// <summary>A quadratic curve from a point on the way in, bent by the corner, to a point on the way out; the
    /// end point itself is left for the next piece.</summary>
    public void CurveCorner(Vector3 previous, Vector3 point, Vector3 next, int steps, List<Vector3> into)
    {
        var a = point + Unit(previous - point) * smothingDistance;
        var b = point + Unit(next - point) * smothingDistance;
        for (int i = 0; i < steps; i++)
        {
            float t = i / (float)steps, u = 1f - t;
            into.Add(a * (u * u) + point * (2f * u * t) + b * (t * t));
        }
    }

    static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }
}
