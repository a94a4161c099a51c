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
/// 4. the overlapping trigger pairs are found (only the colliders that changed since the last step look again) and
///    compared with the last step's;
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

    /// <summary>A slot of the live list: a struct, so filling it needs no type check per store.</summary>
    struct LiveRef { public Collider C; }
    static LiveRef[] live = new LiveRef[128];
    static int liveCount;
    static int[] sortIndex = new int[128];
    static Collider[] sorted = new Collider[128];
    static float[] sortedMaxX = new float[128];
    static bool[] sortedTrigger = new bool[128];
    static RigidBody[] sortedBody = new RigidBody[128];
    static readonly List<RigidBody> stepBodies = new(), dynamicBodies = new();

    struct Pair
    {
        public Collider A, B;
        /// <summary>Contacts only: a point on B and the normal pushing A out of B.</summary>
        public Vector3 Point, Normal;
    }

    /// <summary>A trigger pair of one step, with what is known of it without a look in the other step's set.</summary>
    struct TriggerPair
    {
        public Pair Pair;
        public long Key;
        /// <summary>Kept from the step before (both sides unchanged), so it stays.</summary>
        public bool Stays;
        /// <summary>Set on last step's pairs: kept into this step, so no exit.</summary>
        public bool Kept;
    }

    enum Kind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    struct Event
    {
        public Kind Kind;
        public Pair Pair;
    }

    // Pair sets keyed by the two collider ids; the "next" set is filled during a step and then swapped in. Trigger
    // pairs are kept in order in a list beside the set of their keys.
    static List<TriggerPair> triggers = new(), triggersNext = new();
    static HashSet<long> triggerKeys = new(), triggerKeysNext = new();
    static Dictionary<long, Pair> contacts = new(), contactsNext = new();
    static readonly List<Event> events = new();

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
        World.LiveChanges++;
        BroadPhase.Added(c);
    }

    internal static void Unregister(Collider c)
    {
        collidersDirty = true;
        World.LiveChanges++;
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
        stepBodies.Clear();
        dynamicBodies.Clear();
        Array.Clear(live);
        liveCount = 0;
        triggers.Clear(); triggersNext.Clear();
        triggerKeys.Clear(); triggerKeysNext.Clear();
        contacts.Clear(); contactsNext.Clear();
        events.Clear();
        collidersDirty = bodiesDirty = stepping = false;
        BroadPhase.Reset();
        Physics.Reset();
        nearObstacles.Release();
        pairFinds.Release();
        changed.Release();
        Array.Clear(found);
        Array.Clear(merged);
        foundCount = 0;
        pairsKept = false;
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
            dynamicBodies.Clear();
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (!b.IsLive) continue;
                b.BeginStep();
                stepBodies.Add(b);
                // Nothing between here and the integration runs game code, so a kinematic body stays one.
                if (b.IsKinematic) b.DropQueuedForces();
                else dynamicBodies.Add(b);
            }

            GatherLive();

            for (int i = 0; i < dynamicBodies.Count; i++) Integrate(dynamicBodies[i], dt);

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

    /// <summary>What liveness, bodies and parents stood at when the live colliders were last gathered.</summary>
    static int gatheredChanges, gatheredEpoch, gatheredParents;
    /// <summary>Steps that found nothing changed and kept the live list (for tests).</summary>
    internal static long GathersSkipped;

    static void GatherLive()
    {
        // Every collider whose transforms or shape changed is placed again, and so refreshed: the others' world
        // shapes are current already, and only their bodies may need looking up again.
        BroadPhase.Sync();
        // Nothing came or went live, no body came or went and nothing changed parent since the last pass, which the
        // pairs then brought up to date: the pass would find the same live colliders, bodies and solids again.
        if (pairsKept && PruneTriggerPairs && Physics.UseBroadPhase && gatheredChanges == World.LiveChanges
            && gatheredEpoch == BodyEpoch && gatheredParents == Transform.ParentVersion)
        {
            GathersSkipped++;
            return;
        }
        liveCount = 0;
        for (int i = 0; i < stepBodies.Count; i++) stepBodies[i].solids.Clear();
        int now = ++liveStep;
        var all = CollectionsMarshal.AsSpan(colliders);
        if (live.Length < all.Length) Array.Resize(ref live, Math.Max(all.Length, live.Length * 2));
        var into = live;
        for (int i = 0; i < all.Length; i++)
        {
            var c = all[i];
            if (!c.IsLive)
            {
                if (c.pairLive) MarkChanged(c);
                continue;
            }
            c.RefreshBody();
            c.liveMark = now;
            if (!c.pairLive || c.CachedBody != c.pairBody) MarkChanged(c);
            into[liveCount++].C = c;
            if (c.IsTrigger) continue;
            var b = c.CachedBody;
            if (b != null && !b.IsKinematic && b.IsLive) b.solids.Add(c);
        }
        gatheredChanges = World.LiveChanges;
        gatheredEpoch = BodyEpoch;
        gatheredParents = Transform.ParentVersion;
    }

    /// <summary>A static or kinematic solid in this step: what dynamic bodies are pushed out of.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsObstacle(Collider c)
    {
        if (c.liveMark != liveStep || c.IsTrigger) return false;
        var b = c.CachedBody;
        return b == null || b.IsKinematic || !b.IsLive;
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
                    if (!IsObstacle(o) || !c.shape.Bounds.Intersects(o.shape.Bounds)) continue;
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
        if (!BroadPhase.Lookup(solid.shape.Bounds, nearObstacles, triggers: false))
            for (int i = 0; i < liveCount; i++)
                if (IsObstacle(live[i].C)) nearObstacles.Add(live[i].C, live[i].C.id);
        return nearObstacles;
    }

    // ------------------------------------------------------------------ trigger pairs

    /// <summary>
    /// Off, the sweep walks every pair whose x ranges meet and tests each afresh (the reference for tests); on, with
    /// the grid, only the colliders that changed since the last step look for partners.
    /// </summary>
    internal static bool PruneTriggerPairs = true;

    /// <summary>Counts the sweeps (from 1, so a collider never swept is never "still").</summary>
    static int sweep = 1;
    /// <summary>Counts the steps that gathered the live colliders (a collider marked with the current one is live).</summary>
    static int liveStep;
    /// <summary>The last step's pairs came from the grid's way, so every collider's pair marks are current.</summary>
    static bool pairsKept;

    static void FindTriggerPairs()
    {
        if (PruneTriggerPairs && Physics.UseBroadPhase) ChangedPairs();
        else SweepPairs();
    }

    /// <summary>
    /// A collider's place in the sweep's order: by the low x of its world box, ties by creation (a NaN last, -0 as 0),
    /// packed so one comparison of two numbers orders them.
    /// </summary>
    static ulong OrderKey(Collider c)
    {
        float x = c.shape.Bounds.Min.X + 0f;
        uint bits = BitConverter.SingleToUInt32Bits(x);
        uint ordered = float.IsNaN(x) ? uint.MaxValue : (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return ((ulong)ordered << 32) | (uint)c.id;
    }

    // ---- the reference ways: every live collider sorted along x, then swept

    static ulong[] sortKeys = new ulong[128];
    static float[] sortedMinX = new float[128];

    static void SweepPairs()
    {
        int n = liveCount;
        if (sortKeys.Length < n)
        {
            int size = Math.Max(n, sortKeys.Length * 2);
            Array.Resize(ref sortKeys, size);
            Array.Resize(ref sortIndex, size);
            Array.Resize(ref sorted, size);
            Array.Resize(ref sortedMinX, size);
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
            sortKeys[i] = OrderKey(live[i].C);
            sortIndex[i] = i;
        }
        Array.Sort(sortKeys, sortIndex, 0, n);
        // The grid's way keeps no "still" marks of its own: after it, every collider is tested afresh once.
        bool stillKnown = !pairsKept;
        for (int i = 0; i < n; i++)
        {
            var c = live[sortIndex[i]].C;
            sorted[i] = c;
            sortedMin[i] = c.shape.Bounds.Min;
            sortedMax[i] = c.shape.Bounds.Max;
            sortedMinX[i] = sortedMin[i].X;
            sortedMaxX[i] = sortedMax[i].X;
            sortedTrigger[i] = c.IsTrigger;
            sortedBody[i] = c.CachedBody;
            sortedStill[i] = stillKnown && PruneTriggerPairs && c.sweptAt == sweep && SameBits(c.sweptShape, c.shape);
        }
        sweep++;

        if (!PruneTriggerPairs) SweepAll(n);
        else SweepPruned(n);
        for (int i = 0; i < n; i++)
        {
            var c = sorted[i];
            c.sweptShape = c.shape;
            c.sweptAt = sweep;
        }
        Array.Clear(sorted, 0, n);
        Array.Clear(sortedBody, 0, n);
        // The grid's way starts afresh when it comes back.
        pairsKept = false;
        ForgetChanges();
    }

    /// <summary>Every pair whose x ranges meet: the reference the other ways must match pair for pair, in order.</summary>
    static void SweepAll(int n)
    {
        for (int i = 0; i < n; i++)
        {
            float maxX = sortedMaxX[i];
            for (int j = i + 1; j < n && sortedMinX[j] <= maxX; j++) TryPair(i, j);
        }
    }

    static int[] bodiedAt = new int[128], triggerAt = new int[128], bodiedTriggerAt = new int[128];
    static bool[] sortedStill = new bool[128];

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
                    if (sortedMinX[j] > maxX) break;
                    TryPair(i, j);
                }
            }
            else if (!sortedTrigger[i])
            {
                for (int k = nextTrigger; k < trig; k++)
                {
                    int j = triggerAt[k];
                    if (sortedMinX[j] > maxX) break;
                    TryPair(i, j);
                }
            }
            else
            {
                for (int j = i + 1; j < n && sortedMinX[j] <= maxX; j++) TryPair(i, j);
            }
        }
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
        if (!(sortedStill[i] && sortedStill[j] && triggerKeys.Contains(key)) && !Geometry.Overlaps(a.shape, b.shape)) return;
        AddTriggerPair(a, b, key, stays: false);
    }

    /// <summary>Adds a pair found this step, once (the sweep may meet one twice).</summary>
    static void AddTriggerPair(Collider a, Collider b, long key, bool stays)
    {
        if (!triggerKeysNext.Add(key)) return;
        triggersNext.Add(new TriggerPair { Pair = new Pair { A = a, B = b }, Key = key, Stays = stays });
    }

    // ---- the grid's way: only what changed looks again

    /// <summary>Colliders whose pairs may differ from the last step's: changed shape, trigger flag, body or liveness.</summary>
    static readonly Candidates changed = new();
    static readonly Candidates pairFinds = new();

    struct Found
    {
        public Collider A, B;
        public ulong OrderA, OrderB;
        public bool Stays;
    }

    static Found[] found = new Found[64], merged = new Found[64];
    static int foundCount;

    /// <summary>
    /// Puts the pairs in the sweep's order. The kept ones, first, are in order already (last step's order, and
    /// their places have not changed): only the new ones are sorted, then the two runs merged.
    /// </summary>
    static void SortFound(int kept)
    {
        int n = foundCount - kept;
        if (n == 0) return;
        if (n <= 32)
            for (int i = kept + 1; i < foundCount; i++)
            {
                var e = found[i];
                int j = i - 1;
                while (j >= kept && FoundOrder.Instance.Compare(found[j], e) > 0) { found[j + 1] = found[j]; j--; }
                found[j + 1] = e;
            }
        else SortMany(kept, n);
        if (kept == 0) return;
        if (merged.Length < foundCount) merged = new Found[found.Length];
        int a = 0, b = kept, k = 0;
        while (a < kept && b < foundCount)
            merged[k++] = FoundOrder.Instance.Compare(found[b], found[a]) < 0 ? found[b++] : found[a++];
        while (a < kept) merged[k++] = found[a++];
        while (b < foundCount) merged[k++] = found[b++];
        (found, merged) = (merged, found);
        Array.Clear(merged, 0, foundCount);
    }

    /// <summary>
    /// Many new pairs (a crowd on the move): sorted by their first collider with the library's sort of plain numbers
    /// (one given a comparer makes a delegate each time), then each run of one first collider by the second.
    /// </summary>
    static ulong[] foundKeys = new ulong[64];
    static int[] foundIndex = new int[64];

    static void SortMany(int start, int n)
    {
        if (foundKeys.Length < n)
        {
            foundKeys = new ulong[Math.Max(n, foundKeys.Length * 2)];
            foundIndex = new int[foundKeys.Length];
        }
        if (merged.Length < found.Length) merged = new Found[found.Length];
        for (int i = 0; i < n; i++)
        {
            foundKeys[i] = found[start + i].OrderA;
            foundIndex[i] = start + i;
        }
        Array.Sort(foundKeys, foundIndex, 0, n);
        for (int i = 0; i < n; i++) merged[i] = found[foundIndex[i]];
        for (int i = 1; i < n; i++)
        {
            var e = merged[i];
            int j = i - 1;
            while (j >= 0 && merged[j].OrderA == e.OrderA && merged[j].OrderB > e.OrderB) { merged[j + 1] = merged[j]; j--; }
            merged[j + 1] = e;
        }
        Array.Copy(merged, 0, found, start, n);
        Array.Clear(merged, 0, n);
    }

    sealed class FoundOrder : IComparer<Found>
    {
        public static readonly FoundOrder Instance = new();
        public int Compare(Found x, Found y) => x.OrderA != y.OrderA ? x.OrderA.CompareTo(y.OrderA) : x.OrderB.CompareTo(y.OrderB);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void MarkChanged(Collider c)
    {
        if (c.pairDirty) return;
        c.pairDirty = true;
        changed.Add(c, c.id);
    }

    /// <summary>Drops the lists of changed and placed colliders, and their marks.</summary>
    static void ForgetChanges()
    {
        var items = changed.Items;
        for (int i = 0; i < changed.Count; i++) items[i].Collider.pairDirty = false;
        Array.Clear(items, 0, changed.Count);
        changed.Count = 0;
        var touched = BroadPhase.Touched;
        items = touched.Items;
        for (int i = 0; i < touched.Count; i++) items[i].Collider.pairTouched = false;
        Array.Clear(items, 0, touched.Count);
        touched.Count = 0;
    }

    /// <summary>
    /// The same pairs in the same order as <see cref="SweepAll"/>. A pair of two colliders that have not changed since
    /// the last step (same shape to the bit, same trigger flag, same body, live both times) overlaps exactly when it
    /// did then, so it is kept or left out untested; every collider that changed looks up the boxes meeting its own in
    /// the grid (a solid only the triggers) and tests those afresh. The pairs are then put in the sweep's order.
    /// </summary>
    static void ChangedPairs()
    {
        // The grid's boxes become those of the shapes as the step left them, and every collider placed since the last
        // step is in the touched list: it changed if its shape did.
        BroadPhase.SyncBoxes();
        int now = liveStep;
        var touched = BroadPhase.Touched;
        var items = touched.Items;
        for (int i = 0; i < touched.Count; i++)
        {
            var c = items[i].Collider;
            c.pairTouched = false;
            if (c.liveMark == now && !c.pairDirty && (c.IsTrigger != c.pairTrigger || !SameBits(c.sweptShape, c.shape))) MarkChanged(c);
        }
        Array.Clear(items, 0, touched.Count);
        touched.Count = 0;
        if (!pairsKept)
            for (int i = 0; i < liveCount; i++) MarkChanged(live[i].C);

        var list = changed.Items;
        int count = changed.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i].Collider;
            if (c.liveMark == now) c.pairOrder = OrderKey(c);
        }

        foundCount = 0;
        if (pairsKept)
        {
            var last = CollectionsMarshal.AsSpan(triggers);
            for (int i = 0; i < last.Length; i++)
            {
                ref var p = ref last[i];
                var a = p.Pair.A;
                var b = p.Pair.B;
                if (a.liveMark != now || b.liveMark != now || a.pairDirty || b.pairDirty) continue;
                p.Kept = true;
                AddFound(a, b);
            }
        }
        int kept = foundCount;
        for (int i = 0; i < count; i++)
        {
            var c = list[i].Collider;
            if (c.liveMark == now) FindPartners(c, now);
        }
        pairFinds.Clear();
        SortFound(kept);
        for (int i = 0; i < foundCount; i++)
        {
            ref var f = ref found[i];
            AddTriggerPair(f.A, f.B, Key(f.A, f.B), f.Stays);
        }
        Array.Clear(found, 0, foundCount);

        for (int i = 0; i < count; i++)
        {
            var c = list[i].Collider;
            c.pairDirty = false;
            c.pairLive = c.liveMark == now;
            if (!c.pairLive) continue;
            c.sweptShape = c.shape;
            c.pairTrigger = c.IsTrigger;
            c.pairBody = c.CachedBody;
        }
        Array.Clear(list, 0, count);
        changed.Count = 0;
        sweep++; // the reference ways' "still" marks are stale after this
        pairsKept = true;
    }

    /// <summary>Every pair of a changed collider: the grid's boxes meeting its own, each tested exactly.</summary>
    static void FindPartners(Collider c, int now)
    {
        bool trigger = c.IsTrigger;
        var body = c.CachedBody;
        var b = c.shape.Bounds;
        var min = b.Min;
        var max = b.Max;
        if (BroadPhase.Lookup(min, max, pairFinds, solids: trigger, triggers: true, sync: false, ordered: false))
        {
            var items = pairFinds.Items;
            for (int k = 0; k < pairFinds.Count; k++)
            {
                var o = items[k].Collider;
                if (o.liveMark != now || o == c) continue;
                // Two changed colliders find each other: the older one takes the pair.
                if (o.pairDirty && o.id < c.id) continue;
                if (!trigger && !o.IsTrigger || o.CachedBody == body) continue;
                TestFound(c, o);
            }
        }
        else
        {
            // Too large or too far out for the grid: every live collider, by the same box test.
            for (int k = 0; k < liveCount; k++)
            {
                var o = live[k].C;
                if (o == c || o.pairDirty && o.id < c.id) continue;
                if (!trigger && !o.IsTrigger || o.CachedBody == body) continue;
                var ob = o.shape.Bounds;
                var bmin = ob.Min;
                var bmax = ob.Max;
                if (min.X <= bmax.X && max.X >= bmin.X && min.Y <= bmax.Y && max.Y >= bmin.Y && min.Z <= bmax.Z && max.Z >= bmin.Z)
                    TestFound(c, o);
            }
        }
    }

    /// <summary>The exact test, on the two in the sweep's order (the earlier one first, as the sweep tests them).</summary>
    static void TestFound(Collider c, Collider o)
    {
        var (a, b) = c.pairOrder < o.pairOrder ? (c, o) : (o, c);
        if (Geometry.Overlaps(a.shape, b.shape)) AddFound(a, b, stays: false);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AddFound(Collider a, Collider b, bool stays = true)
    {
        if (foundCount == found.Length) Array.Resize(ref found, foundCount * 2);
        ref var f = ref found[foundCount++];
        f.A = a;
        f.B = b;
        f.OrderA = a.pairOrder;
        f.OrderB = b.pairOrder;
        f.Stays = stays;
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
        var last = CollectionsMarshal.AsSpan(triggers);
        for (int i = 0; i < last.Length; i++)
            if (!last[i].Kept && !triggerKeysNext.Contains(last[i].Key)) events.Add(new Event { Kind = Kind.TriggerExit, Pair = last[i].Pair });
        foreach (var kv in contacts)
            if (!contactsNext.ContainsKey(kv.Key)) events.Add(new Event { Kind = Kind.CollisionExit, Pair = kv.Value });
        var now = CollectionsMarshal.AsSpan(triggersNext);
        for (int i = 0; i < now.Length; i++)
        {
            bool stay = now[i].Stays || triggerKeys.Contains(now[i].Key);
            events.Add(new Event { Kind = stay ? Kind.TriggerStay : Kind.TriggerEnter, Pair = now[i].Pair });
        }
        foreach (var kv in contactsNext)
            events.Add(new Event { Kind = contacts.ContainsKey(kv.Key) ? Kind.CollisionStay : Kind.CollisionEnter, Pair = kv.Value });

        (triggers, triggersNext) = (triggersNext, triggers);
        triggersNext.Clear();
        (triggerKeys, triggerKeysNext) = (triggerKeysNext, triggerKeys);
        triggerKeysNext.Clear();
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
            if (e.Kind <= Kind.TriggerExit)
            {
                // Trigger hooks hear only the other collider.
                Deliver(a, e.Kind, b, default);
                Deliver(b, e.Kind, a, default);
                continue;
            }
            var seenByA = new Collision { Collider = b, Body = b.AttachedBody, Point = e.Pair.Point, Normal = e.Pair.Normal };
            var seenByB = new Collision { Collider = a, Body = a.AttachedBody, Point = e.Pair.Point, Normal = -e.Pair.Normal };
            Deliver(a, e.Kind, b, seenByA);
            Deliver(b, e.Kind, a, seenByB);
        }
        events.Clear();
    }

    /// <summary>
    /// Calls the hook on each live behaviour of the collider's object, as the object's components stood when the
    /// delivery began (a behaviour added by a hook hears the next event).
    /// </summary>
    static void Deliver(Collider self, Kind kind, Collider other, in Collision c)
    {
        var o = self.Owner;
        if (o == null) return;
        var hearers = self.Hearers(kind <= Kind.TriggerExit);
        if (hearers.Length == 0 || !o.IsRunning) return;
        for (int i = 0; i < hearers.Length; i++)
        {
            var b = hearers[i];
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
