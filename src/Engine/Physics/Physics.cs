using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plat;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerMode { Ignore, Include }

public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal of the collider hit, facing the caster.</summary>
    public Vector3 Normal;
    /// <summary>How far the ray or the cast shape travelled before it touched.</summary>
    public float Distance;
    public Collider Collider;

    public readonly RigidBody Body => Collider?.AttachedBody;
    public readonly Transform Transform => Collider?.Transform;
}

/// <summary>
/// Scene queries and world settings. Queries see the current transforms (not the last step's), test the layer of
/// each collider's own object against the mask, and skip colliders that contain the start point or overlap (or touch)
/// the start shape, so a cast from inside the caster's own collider never hits it. Casts ignore triggers unless asked.
/// </summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>
    /// Queries and contacts look only at nearby colliders (a grid over the ground). Off, every collider is tested, as
    /// a reference for tests and measurements; the answers are the same either way.
    /// </summary>
    public static bool UseBroadPhase { get; set; } = true;

    static readonly List<Collider> overlapScratch = new();
    static readonly Candidates nearby = new();
    static readonly RayCandidates rayNearby = new();

    /// <summary>
    /// The colliders whose world boxes meet a region (given by its corners), in creation order: the broad phase's, or
    /// all of them. The broad phase's have just been brought up to date with their transforms and already meet the
    /// region (fresh); the others need a refresh and the box test each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Candidates Near(Vector3 min, Vector3 max, TriggerMode triggers, out bool fresh)
    {
        fresh = BroadPhase.Lookup(min, max, nearby, solids: true, triggers == TriggerMode.Include);
        if (!fresh) nearby.AddAll(PhysicsWorld.Colliders);
        return nearby;
    }

    internal static void Reset()
    {
        nearby.Release();
        rayNearby.Release();
        overlapScratch.Clear();
    }

    /// <summary>Runs one physics step now, outside the frame loop (tools and measurements).</summary>
    public static void Simulate(float step) => PhysicsWorld.Step(step);

    // ------------------------------------------------------------------ rays

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, LayerMask.All);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask,
        TriggerMode triggers = TriggerMode.Ignore) =>
        Raycast(origin.X, origin.Y, origin.Z, direction.X, direction.Y, direction.Z, out hit, maxDistance, mask, triggers);

    // The casts take the caller's vectors as plain numbers: a vector argument the cast keeps is written to memory in
    // two parts on the way in and read back whole at once, which the processor cannot forward and waits for.
    static bool Raycast(float ox, float oy, float oz, float dx, float dy, float dz, out RaycastHit hit, float maxDistance, LayerMask mask,
        TriggerMode triggers)
    {
        hit = default;
        var origin = new Vector3(ox, oy, oz);
        var direction = new Vector3(dx, dy, dz);
        direction = Unit(direction, maxDistance);
        if (direction == Vector3.Zero) return false;
        bool include = triggers == TriggerMode.Include;
        if (!BroadPhase.LookupRay(origin, direction, maxDistance, include, rayNearby, out bool small))
            return RaycastAll(origin, direction, out hit, maxDistance, mask, triggers);
        if (small)
        {
            // A short ray: its few candidates, tested in creation order as the full scan does.
            rayNearby.SortById();
            float best = maxDistance;
            bool found = false;
            var items = rayNearby.Items;
            for (int i = 0; i < rayNearby.Count; i++)
            {
                ref var e = ref items[i];
                var c = e.Collider;
                if (e.Near > best || !Accepts(c, mask, triggers)) continue;
                if (c.shape.Contains(origin)) continue;
                if (!Geometry.Raycast(c.shape, origin, direction, best, out float t, out var n)) continue;
                best = t;
                found = true;
                hit = new RaycastHit { Point = origin + direction * t, Normal = n, Distance = t, Collider = c };
            }
            return found;
        }
        return RaycastWalk(origin, direction, out hit, maxDistance, mask, triggers);
    }

    /// <summary>
    /// A long ray walks the cells it crosses, nearest first, and stops once the cells ahead start beyond the nearest
    /// hit found. Every collider met is tested on its own (no test depends on another's answer), then the answers are
    /// taken in creation order exactly as the full scan takes them, so ties and near-ties break the same way.
    /// </summary>
    static bool RaycastWalk(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, TriggerMode triggers)
    {
        hit = default;
        var found = rayFound;
        found.Clear();
        if (!BroadPhase.RayWalk.Begin(origin, direction, maxDistance, triggers == TriggerMode.Include, out var walk, rayNearby))
            return RaycastAll(origin, direction, out hit, maxDistance, mask, triggers);
        float bound = float.PositiveInfinity;
        do
        {
            var items = rayNearby.Items;
            for (int i = 0; i < rayNearby.Count; i++)
            {
                var e = items[i];
                var c = e.Collider;
                if (!Accepts(c, mask, triggers)) continue;
                e.Hit = !c.shape.Contains(origin) && Geometry.Raycast(c.shape, origin, direction, maxDistance, out e.T, out e.N);
                // A collider could still come before this hit only if its box starts before both of these.
                if (e.Hit) bound = MathF.Min(bound, MathF.Max(e.T, e.Near));
                found.Add(e);
            }
        } while (walk.NextEntry <= bound + walk.Margin && walk.Next(rayNearby));
        found.SortById();
        float best = maxDistance;
        bool any = false;
        var all = found.Items;
        for (int i = 0; i < found.Count; i++)
        {
            ref var e = ref all[i];
            if (e.Near > best || !e.Hit || e.T > best) continue;
            best = e.T;
            any = true;
            hit = new RaycastHit { Point = origin + direction * e.T, Normal = e.N, Distance = e.T, Collider = e.Collider };
        }
        return any;
    }

    static readonly RayCandidates rayFound = new();

    /// <summary>Every collider, in creation order: the reference the grid's answers must match.</summary>
    static bool RaycastAll(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, TriggerMode triggers)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        var list = PhysicsWorld.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, mask, triggers)) continue;
            c.Refresh();
            if (!c.shape.Bounds.IntersectRay(origin, direction, out float near) || near > best) continue;
            if (c.shape.Contains(origin)) continue;
            if (!Geometry.Raycast(c.shape, origin, direction, best, out float t, out var n)) continue;
            best = t;
            found = true;
            hit = new RaycastHit { Point = origin + direction * t, Normal = n, Distance = t, Collider = c };
        }
        return found;
    }

    // ------------------------------------------------------------------ shape casts

    /// <summary>Sweeps an oriented box (half extents, turned by orientation) along direction; the nearest hit.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance, LayerMask mask, TriggerMode triggers = TriggerMode.Ignore)
    {
        hit = default;
        direction = Unit(direction, maxDistance);
        if (direction == Vector3.Zero) return false;
        var q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        return Sweep(WorldShape.Box(center, q, halfExtents), direction.X, direction.Y, direction.Z, maxDistance, mask, triggers, out hit);
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity) =>
        BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, LayerMask.All);

    /// <summary>Sweeps a sphere from origin along direction; the nearest hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        LayerMask mask, TriggerMode triggers = TriggerMode.Ignore)
    {
        hit = default;
        direction = Unit(direction, maxDistance);
        if (direction == Vector3.Zero) return false;
        return Sweep(WorldShape.Sphere(origin, radius), direction.X, direction.Y, direction.Z, maxDistance, mask, triggers, out hit);
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, LayerMask.All);

    static bool Sweep(in WorldShape caster, float dx, float dy, float dz, float maxDist, LayerMask mask, TriggerMode triggers, out RaycastHit hit)
    {
        hit = default;
        var dir = new Vector3(dx, dy, dz);
        SweptBox(caster.Bounds.Center, caster.Bounds.Extents, dir * MathF.Min(maxDist, 1e6f), out var lo, out var hi);
        float best = maxDist;
        bool found = false;
        var list = Near(lo, hi, triggers, out bool fresh);
        float casterReach = caster.IsBox ? caster.Half.Length() : caster.Radius;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, mask, triggers)) continue;
            ref readonly var s = ref c.shape;
            if (!fresh)
            {
                c.Refresh();
                if (!Meets(lo, hi, s.Bounds)) continue; // the grid's candidates meet the swept box already
            }
            // A cast from inside a rounded shape (a walker's own capsule) overlaps it surely: no distance search.
            if (!s.IsBox && Geometry.DeepInside(caster.Center, s)) continue;
            if (Geometry.PassesWide(caster.Center, casterReach, dir, best, s)) continue;
            float t;
            Vector3 n, p;
            if (caster.IsBox && s.IsBox)
            {
                // The exact sweep first: most candidates it turns away early, and only a hit needs the overlap test
                // (starting inside or touching is never a hit).
                if (!Geometry.SweepBoxBox(caster, dir, best, s, out t, out n) || Geometry.Overlaps(caster, s)) continue;
                var at = caster;
                at.Translate(dir * t);
                p = s.ClosestOnBox(Geometry.SupportFeature(at, n));
            }
            else if (!caster.IsBox && !s.IsBox)
            {
                if (Geometry.Overlaps(caster, s)) continue;
                // A sphere against a rounded shape: a ray from its centre against the shape grown by its radius.
                if (!Geometry.RayCapsule(caster.Center, dir, s.P0, s.P1, s.Radius + caster.Radius, best, out t, out n)) continue;
                p = caster.Center + dir * t - n * caster.Radius;
            }
            else
            {
                // A box and a rounded shape that stay apart along one of the box's faces for the whole way never
                // meet: the step-by-step search is left for the few that can.
                if (caster.IsBox ? Geometry.SweptApart(caster, s, -dir, best) : Geometry.SweptApart(s, caster, dir, best)) continue;
                if (Geometry.Overlaps(caster, s)) continue;
                if (!Geometry.SweepConservative(caster, dir, best, s, out t, out n, out p)) continue;
            }
            if (t > best) continue;
            best = t;
            found = true;
            hit = new RaycastHit { Point = p, Normal = n, Distance = t, Collider = c };
        }
        return found;
    }

    /// <summary>
    /// The corners of the box a cast's shape sweeps: its box grown to take in the box moved by travel, to the last bit
    /// as Bounds.Encapsulate grows it (one corner, then the other). Worked out in locals, not in a Bounds, whose fields
    /// would go through memory between the steps.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void SweptBox(Vector3 center, Vector3 extents, Vector3 travel, out Vector3 lo, out Vector3 hi)
    {
        var moved = center + travel;
        var p = moved - extents;
        var min = Vector3.Min(center - extents, p);
        var max = Vector3.Max(center + extents, p);
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        p = moved + extents;
        min = Vector3.Min(c - e, p);
        max = Vector3.Max(c + e, p);
        c = (min + max) * 0.5f;
        e = (max - min) * 0.5f;
        lo = c - e;
        hi = c + e;
    }

    /// <summary>Bounds.Intersects between the box with these corners and o.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Meets(Vector3 lo, Vector3 hi, in Bounds o)
    {
        Vector3 min = o.Min, max = o.Max;
        return lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z;
    }

    // ------------------------------------------------------------------ overlaps

    /// <summary>Colliders touching or inside the sphere, in creation order. Triggers count unless told otherwise.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, LayerMask mask, TriggerMode triggers = TriggerMode.Include)
    {
        overlapScratch.Clear();
        var probe = WorldShape.Sphere(center, radius);
        var list = Near(probe.Bounds.Min, probe.Bounds.Max, triggers, out bool fresh);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, mask, triggers)) continue;
            if (!fresh) c.Refresh();
            if (Geometry.Overlaps(probe, c.shape)) overlapScratch.Add(c);
        }
        var result = overlapScratch.ToArray();
        overlapScratch.Clear();
        return result;
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius) => OverlapSphere(center, radius, LayerMask.All);

    /// <summary>Fills results with the colliders OverlapSphere would return (as many as fit); returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, LayerMask mask,
        TriggerMode triggers = TriggerMode.Include)
    {
        if (results == null || results.Length == 0) return 0;
        int count = 0;
        var probe = WorldShape.Sphere(center, radius);
        var list = Near(probe.Bounds.Min, probe.Bounds.Max, triggers, out bool fresh);
        for (int i = 0; i < list.Count && count < results.Length; i++)
        {
            var c = list[i];
            if (!Accepts(c, mask, triggers)) continue;
            if (!fresh) c.Refresh();
            if (Geometry.Overlaps(probe, c.shape)) results[count++] = c;
        }
        return count;
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>
    /// Local-to-world matrix to draw a transform with: when it is, or hangs under, an interpolating body, the body's
    /// interpolated pose replaces its step pose for the whole subtree. Otherwise the plain matrix.
    /// </summary>
    public static Matrix4x4 InterpolatedLocalToWorld(Transform t)
    {
        var m = t.LocalToWorld;
        for (var p = t; p != null; p = p.Parent)
        {
            var b = p.Owner.GetComponent<RigidBody>();
            if (b == null) continue;
            if (!b.Interpolate) return m;
            var step = Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            if (!Matrix4x4.Invert(step, out var inv)) return m;
            var draw = Matrix4x4.CreateFromQuaternion(b.InterpolatedRotation) * Matrix4x4.CreateTranslation(b.InterpolatedPosition);
            return m * inv * draw;
        }
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Accepts(Collider c, LayerMask mask, TriggerMode triggers) =>
        c.IsLive && (triggers == TriggerMode.Include || !c.IsTrigger) && mask.Contains(c.Owner.Layer);

    /// <summary>
    /// The direction scaled to unit length; zero when there is no cast to make (no distance, or no direction). Taken
    /// and given by value: a direction passed by reference would live in memory, read back as soon as it is written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Unit(Vector3 direction, float maxDistance)
    {
        if (!(maxDistance > 0f)) return Vector3.Zero;
        float l2 = direction.LengthSquared();
        // Already of unit length to the last bit (the axes, most headings): dividing by its length, one, changes nothing.
        if (l2 == 1f) return direction;
        float l = MathF.Sqrt(l2);
        if (!(l > 1e-8f) || !float.IsFinite(l)) return Vector3.Zero;
        return direction / l;
    }
}
