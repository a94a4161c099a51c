using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plat;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider in world space. Spheres and capsules are a core (a point or a segment) plus a radius, which lets one
/// distance routine serve every rounded pair; boxes are oriented boxes.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Unit axes of a box; AxisY is also the axis of a capsule.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;
    /// <summary>Core segment of a rounded shape (both ends at the centre for a sphere and a box).</summary>
    public Vector3 P0, P1;
    public Bounds Bounds;

    public readonly bool IsBox => Kind == ShapeKind.Box;
    public readonly float Rounding => Kind == ShapeKind.Box ? 0f : Radius;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half) =>
        Box(center, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation),
            Vector3.Transform(Vector3.UnitZ, rotation), half);

    public static WorldShape Box(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, AxisX = ax, AxisY = ay, AxisZ = az,
            Half = Vector3.Abs(half), P0 = center, P1 = center,
        };
        var e = Vector3.Abs(ax) * s.Half.X + Vector3.Abs(ay) * s.Half.Y + Vector3.Abs(az) * s.Half.Z;
        s.Bounds = new Bounds(center, e * 2f);
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere, Center = center, AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ,
            Radius = radius, P0 = center, P1 = center, Bounds = new Bounds(center, new Vector3(radius * 2f)),
        };
    }

    public static WorldShape Capsule(Vector3 center, Vector3 axis, float halfSegment, float radius)
    {
        radius = MathF.Abs(radius);
        var p0 = center - axis * halfSegment;
        var p1 = center + axis * halfSegment;
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = center, AxisX = Vector3.UnitX, AxisY = axis, AxisZ = Vector3.UnitZ,
            Radius = radius, P0 = p0, P1 = p1, Bounds = Bounds.FromMinMax(Vector3.Min(p0, p1) - r, Vector3.Max(p0, p1) + r),
        };
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public void Translate(Vector3 d)
    {
        Center += d; P0 += d; P1 += d; Bounds.Center += d;
    }

    /// <summary>Half the length of the shape's shadow on a unit axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float ProjectedRadius(Vector3 l) => Kind switch
    {
        ShapeKind.Box => MathF.Abs(Vector3.Dot(AxisX, l)) * Half.X + MathF.Abs(Vector3.Dot(AxisY, l)) * Half.Y
                         + MathF.Abs(Vector3.Dot(AxisZ, l)) * Half.Z,
        _ => MathF.Abs(Vector3.Dot(P1 - P0, l)) * 0.5f + Radius,
    };

    // The distance searches call these small helpers thousands of times a step. The game runs without the runtime's
    // profiling tier, which would otherwise be what inlines them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ClosestOnBox(Vector3 p)
    {
        var d = p - Center;
        float x = Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X);
        float y = Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y);
        float z = Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z);
        return Center + AxisX * x + AxisY * y + AxisZ * z;
    }

    /// <summary>Point of the shape nearest to p (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (Kind == ShapeKind.Box) return ClosestOnBox(p);
        var c = Geometry.ClosestOnSegment(p, P0, P1);
        var d = p - c;
        float l = d.Length();
        return l <= Radius ? p : c + d * (Radius / l);
    }

    /// <summary>Inside or within the touch tolerance of the surface.</summary>
    public readonly bool Contains(Vector3 p)
    {
        if (Kind == ShapeKind.Box) return Vector3.DistanceSquared(p, ClosestOnBox(p)) <= Geometry.Touch * Geometry.Touch;
        float r = Radius + Geometry.Touch;
        return Vector3.DistanceSquared(p, Geometry.ClosestOnSegment(p, P0, P1)) <= r * r;
    }

    /// <summary>Smallest half size: how far the shape may move in one go without its middle passing a thin wall.</summary>
    public readonly float Thickness => Kind == ShapeKind.Box ? MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)) : Radius;
}

/// <summary>Distances, overlaps and casts between world shapes.</summary>
internal static class Geometry
{
    /// <summary>Shapes closer than this count as touching: a cast that starts touching a collider ignores it.</summary>
    public const float Touch = 1e-5f;
    const float Tiny = 1e-12f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < Tiny) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    /// <summary>Closest points of two segments (either may be a single point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny) { s = t = 0f; }
        else if (a <= Tiny) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Distance from a segment to a box, with the closest points.</summary>
    public static float SegmentBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        var ab = b - a;
        if (ab.LengthSquared() < Tiny)
        {
            onSegment = a;
            onBox = box.ClosestOnBox(a);
            return Vector3.Distance(a, onBox);
        }
        // In the box's frame the squared distance along the segment is a sum of one convex piece per axis, each zero
        // between the axis's two faces and quadratic outside: its slope is continuous and piecewise linear, changing
        // only where the segment crosses a face plane. The slope is worked out at both ends and at those crossings;
        // between the last crossing where it is negative and the first where it is positive it is a straight line,
        // whose zero is the nearest point.
        var d = a - box.Center;
        var from = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var along = new Vector3(Vector3.Dot(ab, box.AxisX), Vector3.Dot(ab, box.AxisY), Vector3.Dot(ab, box.AxisZ));
        var half = box.Half;
        float t;
        float g0 = Slope(0f, from, along, half), g1 = Slope(1f, from, along, half);
        if (!(g0 < 0f)) t = 0f;
        else if (!(g1 > 0f)) t = 1f;
        else
        {
            float lo = 0f, glo = g0, hi = 1f, ghi = g1;
            for (int axis = 0; axis < 3; axis++)
            {
                float v = along[axis];
                if (v == 0f) continue;
                for (int side = 0; side < 2; side++)
                {
                    float c = ((side == 0 ? half[axis] : -half[axis]) - from[axis]) / v;
                    if (!(c > lo && c < hi)) continue;
                    float g = Slope(c, from, along, half);
                    if (g < 0f) { lo = c; glo = g; }
                    else if (g > 0f) { hi = c; ghi = g; }
                    else { lo = hi = c; glo = ghi = 0f; }
                }
            }
            t = hi > lo ? Math.Clamp(lo + (hi - lo) * (-glo / (ghi - glo)), lo, hi) : lo;
        }
        onSegment = a + ab * t;
        onBox = box.ClosestOnBox(onSegment);
        return Vector3.Distance(onSegment, onBox);
    }

    /// <summary>Half the slope, at t along the segment, of its squared distance to a box (in the box's frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Slope(float t, Vector3 from, Vector3 along, Vector3 half)
    {
        var u = from + along * t;
        var outside = u - Vector3.Clamp(u, -half, half);
        return Vector3.Dot(outside, along);
    }

    /// <summary>Distance between the cores of two shapes (not both boxes), with the closest points.</summary>
    public static float CoreDistance(in WorldShape a, in WorldShape b, out Vector3 pa, out Vector3 pb)
    {
        if (a.IsBox) return SegmentBox(b.P0, b.P1, a, out pb, out pa);
        if (b.IsBox) return SegmentBox(a.P0, a.P1, b, out pa, out pb);
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out pa, out pb);
        return Vector3.Distance(pa, pb);
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (!a.Bounds.Intersects(b.Bounds)) return false;
        if (a.IsBox && b.IsBox) return SatMinOverlap(a, b, out _) >= -Touch;
        if (a.IsBox && ApartAlongFaces(a, b) || b.IsBox && ApartAlongFaces(b, a)) return false;
        float reach = a.Rounding + b.Rounding + Touch;
        return CoreDistance(a, b, out _, out _) <= reach;
    }

    /// <summary>Cheap early out before the exact distance: separated along one of the box's face axes.</summary>
    static bool ApartAlongFaces(in WorldShape box, in WorldShape other)
    {
        var s = other.Center - box.Center;
        for (int i = 0; i < 3; i++)
        {
            var l = box.Axis(i);
            if (MathF.Abs(Vector3.Dot(s, l)) > box.Half[i] + other.ProjectedRadius(l) + Touch) return true;
        }
        return false;
    }

    /// <summary>
    /// How to push a out of b: unit normal (pointing from b towards a) and depth along it, plus a point on b's surface.
    /// False when they do not overlap.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default; depth = 0f; point = default;
        if (!a.Bounds.Intersects(b.Bounds)) return false;
        if (a.IsBox && b.IsBox)
        {
            depth = SatMinOverlap(a, b, out normal);
            point = b.ClosestOnBox(a.Center);
            return depth > 0f;
        }
        float ra = a.Rounding, rb = b.Rounding;
        float d = CoreDistance(a, b, out var pa, out var pb);
        if (d >= ra + rb) return false;
        if (d > 1e-5f)
        {
            normal = (pa - pb) / d;
            depth = ra + rb - d;
            point = pb + normal * rb;
            return true;
        }
        if (a.IsBox || b.IsBox)
        {
            // The core is inside the box: push out through the shallowest side.
            depth = SatMinOverlap(a, b, out normal);
            point = pb;
            return depth > 0f;
        }
        // Two cores crossing: push sideways, away from the other's axis.
        var off = a.Center - b.Center;
        var axis = b.P1 - b.P0;
        if (axis.LengthSquared() > Tiny) off -= axis * (Vector3.Dot(off, axis) / axis.LengthSquared());
        normal = off.LengthSquared() > Tiny ? Vector3.Normalize(off) : Vector3.UnitX;
        depth = ra + rb - d;
        point = pb;
        return true;
    }

    /// <summary>
    /// Separating-axis test over the boxes' face axes and the edge crosses. Returns the smallest overlap (negative when
    /// separated) and its axis, pointing from b towards a. Face axes win near-ties so resting contacts get face normals.
    /// </summary>
    public static float SatMinOverlap(in WorldShape a, in WorldShape b, out Vector3 axis)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = CandidateAxes(a, b, axes);
        var s = a.Center - b.Center;
        float best = float.PositiveInfinity;
        axis = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            var l = axes[i];
            float dist = Vector3.Dot(s, l);
            float overlap = a.ProjectedRadius(l) + b.ProjectedRadius(l) - MathF.Abs(dist);
            if (overlap < best - 1e-6f)
            {
                best = overlap;
                axis = dist >= 0f ? l : -l;
            }
        }
        return best;
    }

    static int CandidateAxes(in WorldShape a, in WorldShape b, Span<Vector3> axes)
    {
        int n = 0;
        if (a.IsBox) { axes[n++] = a.AxisX; axes[n++] = a.AxisY; axes[n++] = a.AxisZ; }
        if (b.IsBox) { axes[n++] = b.AxisX; axes[n++] = b.AxisY; axes[n++] = b.AxisZ; }
        if (a.IsBox && b.IsBox)
        {
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    n = AddCross(a.Axis(i), b.Axis(j), axes, n);
        }
        else if (a.Kind == ShapeKind.Capsule || b.Kind == ShapeKind.Capsule)
        {
            ref readonly var cap = ref a.Kind == ShapeKind.Capsule ? ref a : ref b;
            ref readonly var box = ref a.IsBox ? ref a : ref b;
            if (box.IsBox)
                for (int j = 0; j < 3; j++) n = AddCross(cap.AxisY, box.Axis(j), axes, n);
        }
        return n;
    }

    static int AddCross(Vector3 u, Vector3 v, Span<Vector3> axes, int n)
    {
        var c = Vector3.Cross(u, v);
        float l2 = c.LengthSquared();
        if (l2 < 1e-10f) return n; // parallel edges add nothing the face axes do not cover
        axes[n] = c / MathF.Sqrt(l2);
        return n + 1;
    }

    // ------------------------------------------------------------------ casts (dir is a unit vector)

    /// <summary>First hit of a ray from outside the shape: distance and outward normal.</summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        if (s.IsBox) return RayBox(s, o, dir, maxDist, out t, out normal);
        return RayCapsule(o, dir, s.P0, s.P1, s.Radius, maxDist, out t, out normal);
    }

    // The three slabs written out: a loop over the axes reads them through indexers the runtime does not inline.
    static bool RayBox(in WorldShape s, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var d = o - s.Center;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int enterAxis = -1; float enterSign = 0f;
        if (!BoxSlab(Vector3.Dot(d, s.AxisX), Vector3.Dot(dir, s.AxisX), s.Half.X, 0, ref tNear, ref tFar, ref enterAxis, ref enterSign)
            || !BoxSlab(Vector3.Dot(d, s.AxisY), Vector3.Dot(dir, s.AxisY), s.Half.Y, 1, ref tNear, ref tFar, ref enterAxis, ref enterSign)
            || !BoxSlab(Vector3.Dot(d, s.AxisZ), Vector3.Dot(dir, s.AxisZ), s.Half.Z, 2, ref tNear, ref tFar, ref enterAxis, ref enterSign))
            return false;
        if (enterAxis < 0 || tNear < 0f || tNear > maxDist) return false;
        t = tNear;
        normal = s.Axis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>Narrows a ray's entry and exit by one face pair of a box; false when the ray misses the box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool BoxSlab(float oi, float di, float h, int axis, ref float tNear, ref float tFar, ref int enterAxis, ref float enterSign)
    {
        if (MathF.Abs(di) < 1e-9f) return !(oi < -h || oi > h);
        float t0 = (-h - oi) / di, t1 = (h - oi) / di;
        float sign = -1f;
        if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1f; }
        if (t0 > tNear) { tNear = t0; enterAxis = axis; enterSign = sign; }
        if (t1 < tFar) tFar = t1;
        return !(tNear > tFar);
    }

    /// <summary>Ray against a capsule (a sphere when the segment is a point): the union of a cylinder and two spheres.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 dir, Vector3 p0, Vector3 p1, float r, float maxDist, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        var ab = p1 - p0;
        float len = ab.Length();
        if (len > 1e-6f)
        {
            var u = ab / len;
            var m = o - p0;
            var dp = dir - u * Vector3.Dot(dir, u);
            var mp = m - u * Vector3.Dot(m, u);
            float a = Vector3.Dot(dp, dp), b = Vector3.Dot(mp, dp), c = Vector3.Dot(mp, mp) - r * r;
            if (a > Tiny)
            {
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    float y = Vector3.Dot(m + dir * tc, u);
                    if (tc >= 0f && y >= 0f && y <= len)
                    {
                        t = tc;
                        normal = Vector3.Normalize(mp + dp * tc);
                    }
                }
            }
        }
        if (RaySphere(o, dir, p0, r, out var ts) && ts < t) { t = ts; normal = Vector3.Normalize(o + dir * ts - p0); }
        if (len > 1e-6f && RaySphere(o, dir, p1, r, out ts) && ts < t) { t = ts; normal = Vector3.Normalize(o + dir * ts - p1); }
        return t <= maxDist;
    }

    static bool RaySphere(Vector3 o, Vector3 dir, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, dir), cc = Vector3.Dot(m, m) - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>
    /// The point is inside the rounded shape s by more than rounding could blur: any shape around the point overlaps s,
    /// as <see cref="Overlaps"/> would find after its distance search.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool DeepInside(Vector3 p, in WorldShape s)
    {
        float r = s.Radius - (1e-3f + 1e-5f * (MathF.Abs(p.X) + MathF.Abs(p.Y) + MathF.Abs(p.Z) + s.Radius));
        return r > 0f && Vector3.DistanceSquared(p, ClosestOnSegment(p, s.P0, s.P1)) <= r * r;
    }

    /// <summary>
    /// True when a shape within reach of center, moved along dir by up to maxDist, can never come near s: the path of
    /// center passes s's core farther off than both reaches together (with room for rounding). A cheap test before
    /// the exact sweeps, which would find no hit there either (they stop only where the shapes are within 1e-4).
    /// </summary>
    public static bool PassesWide(Vector3 center, float reach, Vector3 dir, float maxDist, in WorldShape s)
    {
        float sReach = s.IsBox ? s.Half.Length() : s.Radius;
        float travel = MathF.Min(maxDist, 1e6f);
        ClosestSegmentSegment(center, center + dir * travel, s.P0, s.P1, out var a, out var b);
        float slack = 1e-3f + 1e-5f * (MathF.Abs(center.X) + MathF.Abs(center.Y) + MathF.Abs(center.Z) + travel + reach + sReach);
        float limit = reach + sReach + slack;
        return Vector3.DistanceSquared(a, b) > limit * limit;
    }

    /// <summary>
    /// True when other, moved along rel (a unit vector) by up to travel relative to box, stays apart from it along one
    /// of the box's face axes by more than the step-by-step search's stopping distance all the way (with room for
    /// rounding), so that search would never report a hit. Apart along an axis at both ends of the way means apart
    /// all along it, the offset along an axis changing linearly.
    /// </summary>
    public static bool SweptApart(in WorldShape box, in WorldShape other, Vector3 rel, float travel)
    {
        if (!(travel <= 1e6f)) return false;
        var s = other.Center - box.Center;
        float slack = 1e-3f + 1e-5f * (MathF.Abs(box.Center.X) + MathF.Abs(box.Center.Y) + MathF.Abs(box.Center.Z)
            + MathF.Abs(other.Center.X) + MathF.Abs(other.Center.Y) + MathF.Abs(other.Center.Z) + travel);
        for (int i = 0; i < 3; i++)
        {
            var l = box.Axis(i);
            float r = box.Half[i] + other.ProjectedRadius(l) + slack;
            float a = Vector3.Dot(s, l), b = a + Vector3.Dot(rel, l) * travel;
            if (a > r && b > r || a < -r && b < -r) return true;
        }
        return false;
    }

    /// <summary>
    /// Sweeps box a along dir against box b. Exact for boxes: the separating axes stay fixed while only a moves.
    /// False when they never meet within maxDist, or when a already overlaps or touches b at the start.
    /// </summary>
    public static bool SweepBoxBox(in WorldShape a, Vector3 dir, float maxDist, in WorldShape b, out float t, out Vector3 normal)
    {
        t = 0f; normal = -dir;
        var sweep = new BoxSweep { S = b.Center - a.Center, Dir = dir, Normal = -dir, Enter = float.NegativeInfinity, Exit = float.PositiveInfinity, StartsInside = true };
        // Face axes first, the edge crosses only when those leave the question open: a box beside or above the other
        // along the way (the usual miss) is answered without building them. The same axes in the same order as
        // CandidateAxes, so the same answer.
        if (!sweep.Axis(a.AxisX, a, b) || !sweep.Axis(a.AxisY, a, b) || !sweep.Axis(a.AxisZ, a, b)
            || !sweep.Axis(b.AxisX, a, b) || !sweep.Axis(b.AxisY, a, b) || !sweep.Axis(b.AxisZ, a, b)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(a.Axis(i), b.Axis(j));
                float l2 = c.LengthSquared();
                if (l2 < 1e-10f) continue; // parallel edges add nothing the face axes do not cover
                if (!sweep.Axis(c / MathF.Sqrt(l2), a, b)) return false;
            }
        normal = sweep.Normal;
        if (sweep.StartsInside || sweep.Enter > sweep.Exit || sweep.Exit < 0f || sweep.Enter > maxDist) return false;
        t = MathF.Max(sweep.Enter, 0f);
        return true;
    }

    /// <summary>A box sweep's entry and exit times over the axes seen so far.</summary>
    struct BoxSweep
    {
        public Vector3 S, Dir, Normal;
        public float Enter, Exit;
        public bool StartsInside;

        /// <summary>Narrows the times by one axis; false when the boxes stay apart along it for the whole sweep.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Axis(Vector3 l, in WorldShape a, in WorldShape b)
        {
            float r = a.ProjectedRadius(l) + b.ProjectedRadius(l);
            float sd = Vector3.Dot(S, l), v = Vector3.Dot(Dir, l);
            if (MathF.Abs(sd) > r + Touch) StartsInside = false;
            if (MathF.Abs(v) < 1e-9f)
            {
                // Moving parallel to this axis: apart (or only grazing) along it for the whole sweep.
                return !(MathF.Abs(sd) >= r - Touch);
            }
            float t0 = (sd - r) / v, t1 = (sd + r) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > Enter + 1e-6f) { Enter = t0; Normal = v > 0f ? -l : l; }
            if (t1 < Exit) Exit = t1;
            return true;
        }
    }

    /// <summary>
    /// Sweeps a (a box or a sphere) along dir against a shape by conservative advancement: step by the current gap,
    /// which can never overshoot. Used wherever a rounded shape is involved.
    /// </summary>
    public static bool SweepConservative(in WorldShape a, Vector3 dir, float maxDist, in WorldShape b, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f; normal = -dir; point = default;
        var moving = a;
        float rsum = a.Rounding + b.Rounding;
        for (int i = 0; i < 64; i++)
        {
            float gap = CoreDistance(moving, b, out var pa, out var pb) - rsum;
            if (i == 0 && gap <= Touch) return false; // overlapping or touching at the start
            if (gap <= 1e-4f)
            {
                var d = pa - pb;
                normal = d.LengthSquared() > Tiny ? Vector3.Normalize(d) : -dir;
                point = pb + normal * b.Rounding;
                return true;
            }
            t += gap;
            if (t > maxDist) return false;
            moving.Translate(dir * gap);
        }
        return false; // grazing: never closes in
    }

    /// <summary>Middle of the face, edge or corner of a box that leads towards -n (where it touches a surface with normal n).</summary>
    public static Vector3 SupportFeature(in WorldShape box, Vector3 n)
    {
        var p = box.Center;
        for (int i = 0; i < 3; i++)
        {
            float d = Vector3.Dot(box.Axis(i), n);
            if (MathF.Abs(d) > 1e-3f) p -= box.Axis(i) * (MathF.Sign(d) * box.Half[i]);
        }
        return p;
    }
}
