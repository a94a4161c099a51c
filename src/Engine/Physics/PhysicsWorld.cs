using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plat;

/// <summary>
/// The physics step, run once per fixed step from the frame loop:
/// 1. bodies note their start pose and take their queued next position and rotation;
/// 2. every live collider refreshes its world shape from the current transforms (kinematic bodies and anything game
///    code moved are thereby synced);
/// 3. dynamic bodies integrate (gravity, queued forces, velocity) in sub-steps short enough not to pass through a
///    wall, and are pushed out of static and kinematic solids along the shallowest direction, losing the velocity
///    into the surface (no bounce, so they slide and a floor cancels falling);
/// 4. a sweep over the x axis finds overlapping trigger pairs (skipping colliders that can never pair), compared with
///    the last step;
/// 5. exits, then enters, then stays go to the behaviours on each collider's own object.
/// Nothing here allocates once the lists have grown to the scene's size.
/// </summary>
internal static class PhysicsWorld
{
    static readonly List<Collider> colliders = new();
    static readonly List<RigidBody> bodies = new();
    static bool collidersDirty, bodiesDirty, stepping;
    static int nextId;

    /// <summary>Bumped when a body is added or removed, so colliders look their attached body up again.</summary>
    internal static int BodyEpoch { get; private set; }

    static Collider[] live = new Collider[128];
    static int liveCount;
    static float[] sortKeys = new float[128];
    static int[] sortIndex = new int[128];
    static Collider[] sorted = new Collider[128];
    static float[] sortedMaxX = new float[128];
    static bool[] sortedTrigger = new bool[128];
    static RigidBody[] sortedBody = new RigidBody[128];
    static readonly List<Collider> obstacles = new();
    static readonly List<RigidBody> stepBodies = new();

    struct Pair
    {
        public Collider A, B;
        /// <summary>Contacts only: a point on B and the normal pushing A out of B.</summary>
        public Vector3 Point, Normal;
    }

    enum Kind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    struct Event
    {
        public Kind Kind;
        public Pair Pair;
    }

    // Pair sets keyed by the two collider ids; the "next" set is filled during a step and then swapped in.
    static Dictionary<long, Pair> triggers = new(), triggersNext = new();
    static Dictionary<long, Pair> contacts = new(), contactsNext = new();
    static readonly List<Event> events = new();
    static readonly List<Behaviour> receivers = new();

#pragma warning disable CA2255 // engine modules hook into the frame loop when the assembly loads
    [ModuleInitializer]
    internal static void Init()
    {
        App.PhysicsStepHook += Step;
        World.ResetHooks += Reset;
    }
#pragma warning restore CA2255

    internal static void Register(Collider c)
    {
        c.id = ++nextId;
        colliders.Add(c);
        BroadPhase.Added(c);
    }

    internal static void Unregister(Collider c)
    {
        collidersDirty = true;
        BroadPhase.Removed(c);
    }

    internal static void Register(RigidBody b)
    {
        bodies.Add(b);
        BodyEpoch++;
    }

    internal static void Unregister(RigidBody b)
    {
        bodiesDirty = true;
        BodyEpoch++;
    }

    /// <summary>Every collider that exists (live or not), for queries.</summary>
    internal static List<Collider> Colliders { get { Compact(); return colliders; } }

    static void Compact()
    {
        if (collidersDirty) { colliders.RemoveAll(static c => c.IsDestroyed); collidersDirty = false; }
        if (bodiesDirty) { bodies.RemoveAll(static b => b.IsDestroyed); bodiesDirty = false; }
    }

    static void Reset()
    {
        colliders.Clear();
        bodies.Clear();
        obstacles.Clear();
        stepBodies.Clear();
        Array.Clear(live);
        liveCount = 0;
        triggers.Clear(); triggersNext.Clear();
        contacts.Clear(); contactsNext.Clear();
        events.Clear();
        receivers.Clear();
        collidersDirty = bodiesDirty = stepping = false;
        BroadPhase.Reset();
        Physics.Reset();
        nearObstacles.Release();
        pairCandidates.Release();
        pairTrial = 0;
        pairsByGrid = true;
        PairTrialEvery = 512;
        BodyEpoch++;
        Physics.Gravity = Physics.DefaultGravity;
        Physics.UseBroadPhase = true;
        PruneTriggerPairs = true;
    }

    static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    internal static void Step(float dt)
    {
        if (stepping || dt <= 0f) return; // a contact handler cannot start a nested step
        stepping = true;
        try
        {
            Compact();
            stepBodies.Clear();
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (!b.IsLive) continue;
                b.BeginStep();
                b.solids.Clear();
                stepBodies.Add(b);
            }

            GatherLive();

            for (int i = 0; i < stepBodies.Count; i++)
            {
                var b = stepBodies[i];
                if (b.IsKinematic) b.DropQueuedForces();
                else Integrate(b, dt);
            }

            FindTriggerPairs();
            for (int i = 0; i < stepBodies.Count; i++) stepBodies[i].EndStep();
            CollectEvents();
            Dispatch();
        }
        finally
        {
            stepping = false;
        }
    }

    static void GatherLive()
    {
        liveCount = 0;
        for (int i = 0; i < obstacles.Count; i++) obstacles[i].stepObstacle = false;
        obstacles.Clear();
        // Every collider whose transforms or shape changed is placed again, and so refreshed: the others' world
        // shapes are current already, and only their bodies may need looking up again.
        BroadPhase.Sync();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsLive) continue;
            c.RefreshBody();
            if (liveCount == live.Length) Array.Resize(ref live, live.Length * 2);
            live[liveCount++] = c;
            if (c.IsTrigger) continue;
            var b = c.CachedBody;
            if (b != null && !b.IsKinematic && b.IsLive) b.solids.Add(c);
            else
            {
                obstacles.Add(c);
                c.stepObstacle = true;
            }
        }
    }

    // ------------------------------------------------------------------ dynamic bodies

    static void Integrate(RigidBody b, float dt)
    {
        var v = b.TakeIntegratedVelocity(Physics.Gravity, dt);
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) v = Vector3.Zero;
        var solids = b.solids;

        // Sub-steps of at most half the thinnest collider, so the body's middle never crosses a wall's surface.
        float thin = float.PositiveInfinity;
        for (int i = 0; i < solids.Count; i++) thin = MathF.Min(thin, solids[i].shape.Thickness);
        float maxMove = MathF.Max(0.01f, thin * 0.5f);
        float travel = v.Length() * dt;
        int n = solids.Count == 0 ? 1 : (int)Math.Clamp(MathF.Ceiling(travel / maxMove), 1f, 16f);
        float h = dt / n;

        var moved = Vector3.Zero;
        bool shifted = false;
        for (int s = 0; s < n; s++)
        {
            var d = v * h;
            Shift(solids, d);
            shifted |= d != Vector3.Zero;
            moved += d;
            if (solids.Count > 0 && Resolve(solids, ref v, ref moved)) shifted = true;
        }
        b.Velocity = v;
        if (moved != Vector3.Zero)
        {
            b.Transform.Position += moved;
            for (int i = 0; i < solids.Count; i++) solids[i].Refresh();
        }
        else if (shifted)
        {
            // Shifted and pushed back to where they were: the shapes may differ from the placed boxes by a rounding.
            for (int i = 0; i < solids.Count; i++) BroadPhase.Reshaped(solids[i]);
        }
    }

    static void Shift(List<Collider> solids, Vector3 d)
    {
        for (int i = 0; i < solids.Count; i++) solids[i].shape.Translate(d);
    }

    /// <summary>Pushes the body's solids out of every static or kinematic solid they overlap; records the contacts.</summary>
    static bool Resolve(List<Collider> solids, ref Vector3 v, ref Vector3 moved)
    {
        bool any = false;
        for (int iter = 0; iter < 4; iter++)
        {
            bool pushed = false;
            for (int i = 0; i < solids.Count; i++)
            {
                var c = solids[i];
                var near = NearObstacles(c);
                for (int j = 0; j < near.Count; j++)
                {
                    var o = near[j];
                    if (!o.stepObstacle || !c.shape.Bounds.Intersects(o.shape.Bounds)) continue;
                    if (!Geometry.Penetration(c.shape, o.shape, out var normal, out float depth, out var point) || depth <= 1e-6f) continue;
                    var push = normal * depth;
                    Shift(solids, push);
                    moved += push;
                    float vn = Vector3.Dot(v, normal);
                    if (vn < 0f) v -= normal * vn;
                    contactsNext[Key(c, o)] = new Pair { A = c, B = o, Point = point, Normal = normal };
                    pushed = any = true;
                    // The solid moved: look again around where it is now, going on after this obstacle as before.
                    near = NearObstacles(c);
                    j = near.After(o.id) - 1;
                }
            }
            if (!pushed) return any;
        }
        return any;
    }

    static readonly Candidates nearObstacles = new();

    /// <summary>The obstacles (among others) whose boxes meet a solid's, in creation order.</summary>
    static Candidates NearObstacles(Collider solid)
    {
        if (!BroadPhase.Lookup(solid.shape.Bounds, nearObstacles, triggers: false)) nearObstacles.AddAll(obstacles);
        return nearObstacles;
    }

    // ------------------------------------------------------------------ trigger pairs

    static void FindTriggerPairs()
    {
        int n = liveCount;
        if (sortKeys.Length < n)
        {
            int size = Math.Max(n, sortKeys.Length * 2);
            Array.Resize(ref sortKeys, size);
            Array.Resize(ref sortIndex, size);
            Array.Resize(ref sorted, size);
            Array.Resize(ref sortedMaxX, size);
            Array.Resize(ref sortedTrigger, size);
            Array.Resize(ref sortedBody, size);
            Array.Resize(ref sortedStill, size);
            Array.Resize(ref sortedMin, size);
            Array.Resize(ref sortedMax, size);
            Array.Resize(ref bodiedAt, size);
            Array.Resize(ref triggerAt, size);
            Array.Resize(ref bodiedTriggerAt, size);
        }
        for (int i = 0; i < n; i++)
        {
            sortKeys[i] = live[i].shape.Bounds.Min.X;
            sortIndex[i] = i;
        }
        Array.Sort(sortKeys, sortIndex, 0, n);
        for (int i = 0; i < n; i++)
        {
            var c = live[sortIndex[i]];
            sorted[i] = c;
            sortedMin[i] = c.shape.Bounds.Min;
            sortedMax[i] = c.shape.Bounds.Max;
            sortedMaxX[i] = sortedMax[i].X;
            sortedTrigger[i] = c.IsTrigger;
            sortedBody[i] = c.CachedBody;
            sortedStill[i] = PruneTriggerPairs && c.sweptAt == sweep && SameBits(c.sweptShape, c.shape);
            c.sweptPos = i;
            c.sweptMark = sweep + 1;
        }
        sweep++;

        if (!PruneTriggerPairs) SweepAll(n);
        else if (!Physics.UseBroadPhase) SweepPruned(n);
        else ChooseAndFindPairs(n);
        for (int i = 0; i < n; i++)
        {
            var c = sorted[i];
            c.sweptShape = c.shape;
            c.sweptAt = sweep;
        }
        Array.Clear(sorted, 0, n);
        Array.Clear(sortedBody, 0, n);
    }

    /// <summary>Every pair whose x ranges meet: the reference the pruned sweep must match pair for pair, in order.</summary>
    static void SweepAll(int n)
    {
        for (int i = 0; i < n; i++)
        {
            float maxX = sortedMaxX[i];
            for (int j = i + 1; j < n && sortKeys[j] <= maxX; j++) TryPair(i, j);
        }
    }

    /// <summary>Off, the sweep walks every pair whose x ranges meet and tests each afresh (the reference for tests).</summary>
    internal static bool PruneTriggerPairs = true;

    static int[] bodiedAt = new int[128], triggerAt = new int[128], bodiedTriggerAt = new int[128];
    static bool[] sortedStill = new bool[128];
    /// <summary>Counts the sweeps (from 1, so a collider never swept is never "still").</summary>
    static int sweep = 1;

    static bool SameBits(in WorldShape a, in WorldShape b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<WorldShape>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<WorldShape>(in b)));
    static Vector3[] sortedMin = new Vector3[128], sortedMax = new Vector3[128];

    /// <summary>
    /// The same pairs in the same order as <see cref="SweepAll"/>, without walking the many pairs that can never
    /// report: most colliders are static, and two static ones share "no body". So a static trigger looks only at
    /// the colliders on a body after it, a static solid only at the triggers on a body after it, and a solid on a
    /// body only at the triggers after it.
    /// </summary>
    static void SweepPruned(int n)
    {
        int bodied = 0, trig = 0, bodiedTrig = 0;
        for (int i = 0; i < n; i++)
        {
            bool hasBody = sortedBody[i] != null;
            if (hasBody) bodiedAt[bodied++] = i;
            if (sortedTrigger[i])
            {
                triggerAt[trig++] = i;
                if (hasBody) bodiedTriggerAt[bodiedTrig++] = i;
            }
        }
        int nextBodied = 0, nextTrigger = 0, nextBodiedTrigger = 0; // first entry of each list after i
        for (int i = 0; i < n; i++)
        {
            while (nextBodied < bodied && bodiedAt[nextBodied] <= i) nextBodied++;
            while (nextTrigger < trig && triggerAt[nextTrigger] <= i) nextTrigger++;
            while (nextBodiedTrigger < bodiedTrig && bodiedTriggerAt[nextBodiedTrigger] <= i) nextBodiedTrigger++;
            float maxX = sortedMaxX[i];
            if (sortedBody[i] == null)
            {
                // A static trigger meets anything on a body; a static solid only a trigger on a body.
                var later = sortedTrigger[i] ? bodiedAt : bodiedTriggerAt;
                int start = sortedTrigger[i] ? nextBodied : nextBodiedTrigger, count = sortedTrigger[i] ? bodied : bodiedTrig;
                for (int k = start; k < count; k++)
                {
                    int j = later[k];
                    if (sortKeys[j] > maxX) break;
                    TryPair(i, j);
                }
            }
            else if (!sortedTrigger[i])
            {
                for (int k = nextTrigger; k < trig; k++)
                {
                    int j = triggerAt[k];
                    if (sortKeys[j] > maxX) break;
                    TryPair(i, j);
                }
            }
            else
            {
                for (int j = i + 1; j < n && sortKeys[j] <= maxX; j++) TryPair(i, j);
            }
        }
    }

    // Which of the two equal ways of finding trigger pairs is quicker depends on the scene (many bodies among sparse
    // areas favour the grid; a few large areas on bodies favour the sweep), so both are timed now and then and the
    // quicker one is used until the next trial. Either finds the same pairs in the same order.
    internal static int PairTrialEvery = 512;
    static int pairTrial;
    static bool pairsByGrid = true;

    static void ChooseAndFindPairs(int n)
    {
        if (++pairTrial < PairTrialEvery)
        {
            if (pairsByGrid) PairsFromGrid(n); else SweepPruned(n);
            return;
        }
        pairTrial = 0;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SweepPruned(n);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        triggersNext.Clear();
        PairsFromGrid(n);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        pairsByGrid = t2 - t1 < t1 - t0;
    }

    static readonly Candidates pairCandidates = new();
    static long[] gridPairs = new long[64];

    /// <summary>
    /// The same pairs in the same order as <see cref="SweepAll"/>, found from the grid: each collider on a body looks
    /// up the boxes that meet its own (a solid only the triggers), and the pairs found are then taken in the sweep's
    /// order (by the place of each collider in the sorted list), each once.
    /// </summary>
    static void PairsFromGrid(int n)
    {
        // The grid's boxes become those of the shapes as the step left them.
        BroadPhase.SyncBoxes();
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var body = sortedBody[i];
            if (body == null) continue;
            bool trigger = sortedTrigger[i];
            if (BroadPhase.Lookup(sortedMin[i], sortedMax[i], pairCandidates, solids: trigger, triggers: true, sync: false))
            {
                var items = pairCandidates.Items;
                for (int k = 0; k < pairCandidates.Count; k++)
                {
                    var c = items[k].Collider;
                    if (c.sweptMark != sweep) continue; // not live in this step
                    int j = c.sweptPos;
                    if (j == i || !trigger && !sortedTrigger[j] || sortedBody[j] == body) continue;
                    AddGridPair(ref count, i, j);
                }
            }
            else
            {
                // Too large or too far out for the grid: every other collider, by the same box test.
                var min = sortedMin[i];
                var max = sortedMax[i];
                for (int j = 0; j < n; j++)
                {
                    if (j == i || !trigger && !sortedTrigger[j] || sortedBody[j] == body) continue;
                    var bmin = sortedMin[j];
                    var bmax = sortedMax[j];
                    if (min.X <= bmax.X && max.X >= bmin.X && min.Y <= bmax.Y && max.Y >= bmin.Y && min.Z <= bmax.Z && max.Z >= bmin.Z)
                        AddGridPair(ref count, i, j);
                }
            }
        }
        pairCandidates.Clear();
        if (count == 0) return;
        Array.Sort(gridPairs, 0, count);
        long last = -1;
        for (int k = 0; k < count; k++)
        {
            long p = gridPairs[k];
            if (p == last) continue; // two colliders on bodies find each other
            last = p;
            TryPair((int)(p >> 32), (int)(p & 0xFFFFFFFF));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AddGridPair(ref int count, int i, int j)
    {
        if (count == gridPairs.Length) Array.Resize(ref gridPairs, count * 2);
        gridPairs[count++] = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void TryPair(int i, int j)
    {
        // A pair reports only with a trigger on one side and a body (kinematic counts) on one side; the
        // colliders of one body never report with each other (and two static colliders share "no body").
        if (!sortedTrigger[i] && !sortedTrigger[j] || sortedBody[i] == sortedBody[j]) return;
        // The boxes' test from the exact one, on the copies at hand (x already meets): most candidates end here.
        var minA = sortedMin[i]; var maxA = sortedMax[i]; var minB = sortedMin[j]; var maxB = sortedMax[j];
        if (!(minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z)) return;
        var a = sorted[i];
        var b = sorted[j];
        long key = Key(a, b);
        // Two colliders that have not moved since the last sweep overlap now exactly when they did then.
        if (!(sortedStill[i] && sortedStill[j] && triggers.ContainsKey(key)) && !Geometry.Overlaps(a.shape, b.shape)) return;
        triggersNext[key] = new Pair { A = a, B = b };
    }

    // ------------------------------------------------------------------ events

    /// <summary>
    /// Compares this step's pairs with the last step's. Enter fires on the first step a pair is found, stay on every
    /// later step it is still found, exit on the first step it is gone.
    /// Exit on disable: a pair is only found between live colliders, so a collider that is disabled, deactivated or
    /// destroyed (itself or its object) while inside an area drops out of the pair set, and the next step sends the
    /// exit to the other side, and to its own object's behaviours when they are still live (a disabled collider on a
    /// running object hears it; a deactivated or destroyed object does not). Coming back inside an area (enabled,
    /// activated, warped in, made a trigger) is a new pair, hence an enter. Both changes are seen by comparing with the
    /// last step, so a collider switched off and on again between two steps reports nothing.
    /// </summary>
    static void CollectEvents()
    {
        events.Clear();
        foreach (var kv in triggers)
            if (!triggersNext.ContainsKey(kv.Key)) events.Add(new Event { Kind = Kind.TriggerExit, Pair = kv.Value });
        foreach (var kv in contacts)
            if (!contactsNext.ContainsKey(kv.Key)) events.Add(new Event { Kind = Kind.CollisionExit, Pair = kv.Value });
        foreach (var kv in triggersNext)
            events.Add(new Event { Kind = triggers.ContainsKey(kv.Key) ? Kind.TriggerStay : Kind.TriggerEnter, Pair = kv.Value });
        foreach (var kv in contactsNext)
            events.Add(new Event { Kind = contacts.ContainsKey(kv.Key) ? Kind.CollisionStay : Kind.CollisionEnter, Pair = kv.Value });

        (triggers, triggersNext) = (triggersNext, triggers);
        triggersNext.Clear();
        (contacts, contactsNext) = (contactsNext, contacts);
        contactsNext.Clear();
    }

    static void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var a = e.Pair.A;
            var b = e.Pair.B;
            var seenByA = new Collision { Collider = b, Body = b.AttachedBody, Point = e.Pair.Point, Normal = e.Pair.Normal };
            var seenByB = new Collision { Collider = a, Body = a.AttachedBody, Point = e.Pair.Point, Normal = -e.Pair.Normal };
            Deliver(a.Owner, e.Kind, b, seenByA);
            Deliver(b.Owner, e.Kind, a, seenByB);
        }
        events.Clear();
    }

    /// <summary>Calls the hook on each live behaviour of the object. Re-entrant: each call uses its own slice of the list.</summary>
    static void Deliver(SceneObject o, Kind kind, Collider other, in Collision c)
    {
        if (o == null || !o.IsRunning) return;
        bool trigger = kind <= Kind.TriggerExit;
        int start = receivers.Count;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            var info = b.Info;
            if (trigger ? info.HasTrigger : info.HasCollision) receivers.Add(b);
        }
        int end = receivers.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var b = receivers[i];
                if (!b.IsLive) continue;
                long traced = AllocationTrace.On ? AllocationTrace.Begin() : 0;
                try
                {
                    switch (kind)
                    {
                        case Kind.TriggerEnter: b.InvokeTriggerEnter(other); break;
                        case Kind.TriggerStay: b.InvokeTriggerStay(other); break;
                        case Kind.TriggerExit: b.InvokeTriggerExit(other); break;
                        case Kind.CollisionEnter: b.InvokeCollisionEnter(c); break;
                        case Kind.CollisionStay: b.InvokeCollisionStay(c); break;
                        case Kind.CollisionExit: b.InvokeCollisionExit(c); break;
                    }
                }
                catch (Exception e) { World.ReportHookError(b, HookName(kind), e); }
                if (traced != 0) AllocationTrace.End(traced, b.GetType(), HookName(kind));
            }
        }
        finally
        {
            receivers.RemoveRange(start, end - start);
        }
    }

    static string HookName(Kind k) => k switch
    {
        Kind.TriggerEnter => "OnTriggerEnter",
        Kind.TriggerStay => "OnTriggerStay",
        Kind.TriggerExit => "OnTriggerExit",
        Kind.CollisionEnter => "OnCollisionEnter",
        Kind.CollisionStay => "OnCollisionStay",
        _ => "OnCollisionExit",
    };
}
