using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plat;

namespace Bench;

/// <summary>Counts trigger contacts so the dispatch path runs as in a shop.</summary>
public sealed class AreaCounter : Behaviour
{
    public int Inside;
    protected override void OnTriggerEnter(Collider other) => Inside++;
    protected override void OnTriggerExit(Collider other) => Inside--;
}

/// <summary>
/// One physics step of a shop: 50 kinematic capsule bodies walking over a 40 x 40 m floor among 100 box trigger areas
/// and a few solid racks.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const int Walkers = 50, Areas = 100;
    readonly Transform[] walkers = new Transform[Walkers];
    readonly Vector3[] headings = new Vector3[Walkers];
    float t;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Scenes.Register("PhysicsBench", _ => { });
        Scenes.LoadNow("PhysicsBench");
        var rng = new Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

        var floor = SceneObject.Create("floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        for (int i = 0; i < 10; i++)
        {
            var rack = SceneObject.Create("rack", new Vector3(R(-18, 18), 1, R(-18, 18)));
            rack.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.6f);
        }
        for (int i = 0; i < Areas; i++)
        {
            var area = SceneObject.Create("area", new Vector3(R(-19, 19), 0.05f, R(-19, 19)));
            area.Transform.Rotation = Quat.Euler(0, R(0, 90), 0);
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector3(R(1.5f, 3), 0.1f, R(1.5f, 3));
            box.IsTrigger = true;
            area.AddComponent<AreaCounter>();
        }
        for (int i = 0; i < Walkers; i++)
        {
            var w = SceneObject.Create("walker", new Vector3(R(-18, 18), 0, R(-18, 18)));
            w.AddComponent<RigidBody>().IsKinematic = true;
            var cap = w.AddComponent<CapsuleCollider>();
            cap.Center = new Vector3(0, 0.9f, 0);
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            walkers[i] = w.Transform;
            float a = R(0, MathF.Tau);
            headings[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        for (int i = 0; i < 200; i++) Step(); // warm up: lists grown, pairs established
    }

    [Benchmark]
    public void Step()
    {
        t += 0.02f;
        for (int i = 0; i < Walkers; i++)
        {
            var p = walkers[i].Position + headings[i] * (1.5f * 0.02f);
            // Turn back at the walls of the shop.
            if (MathF.Abs(p.X) > 19f) headings[i].X = -headings[i].X;
            if (MathF.Abs(p.Z) > 19f) headings[i].Z = -headings[i].Z;
            walkers[i].Position = p;
        }
        Physics.Simulate(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}

/// <summary>
/// The crowded shop the walker benchmarks share: a 60 x 60 m floor inside four walls, 60 racks, 150 trigger areas and
/// the walkers (kinematic capsules), each with a heading; the same seed, so every benchmark sees the same shop.
/// </summary>
static class CrowdedShop
{
    public static (Transform[] walkers, Vector3[] headings) Build(int count)
    {
        var rng = new Random(11);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

        var floor = SceneObject.Create("floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (int i = 0; i < 4; i++)
        {
            var wall = SceneObject.Create("wall", new Vector3(i < 2 ? (i == 0 ? -30 : 30) : 0, 1.5f, i >= 2 ? (i == 2 ? -30 : 30) : 0));
            wall.AddComponent<BoxCollider>().Size = i < 2 ? new Vector3(0.4f, 3, 60) : new Vector3(60, 3, 0.4f);
        }
        for (int i = 0; i < 60; i++)
        {
            var rack = SceneObject.Create("rack", new Vector3(R(-27, 27), 1, R(-27, 27)));
            rack.Transform.Rotation = Quat.Euler(0, R(0, 90), 0);
            rack.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.6f);
        }
        for (int i = 0; i < 150; i++)
        {
            var area = SceneObject.Create("area", new Vector3(R(-28, 28), 0.05f, R(-28, 28)));
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector3(R(1.5f, 3), 0.1f, R(1.5f, 3));
            box.IsTrigger = true;
            area.AddComponent<AreaCounter>();
        }
        var walkers = new Transform[count];
        var headings = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var w = SceneObject.Create("walker", new Vector3(R(-27, 27), 0, R(-27, 27)));
            w.AddComponent<RigidBody>().IsKinematic = true;
            var cap = w.AddComponent<CapsuleCollider>();
            cap.Center = new Vector3(0, 0.9f, 0);
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            walkers[i] = w.Transform;
            float a = R(0, MathF.Tau);
            headings[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        return (walkers, headings);
    }
}

/// <summary>
/// The step alone in the crowded shop of <see cref="WalkerCastBench"/> (walkers, racks, walls, 150 trigger areas),
/// without the casts: every walker moves each step (`Moving`), or only one walker in ten while the rest stand, as in
/// a shop where most figures wait at a rack or in a queue.
/// </summary>
[MemoryDiagnoser]
public class CrowdStepBench
{
    [Params(200)] public int Walkers;
    [Params(true, false)] public bool Moving;

    Transform[] walkers;
    Vector3[] headings;
    int turn;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Scenes.Register("CrowdStepBench", _ => { });
        Scenes.LoadNow("CrowdStepBench");
        (walkers, headings) = CrowdedShop.Build(Walkers);
        for (int i = 0; i < 100; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        const float dt = 0.02f;
        // Standing walkers take turns to move, so over ten steps each moves once.
        int every = Moving ? 1 : 10;
        turn = (turn + 1) % every;
        for (int i = turn; i < walkers.Length; i += every)
        {
            var t = walkers[i];
            var h = headings[i];
            var p = t.Position + h * (1.5f * dt);
            if (MathF.Abs(p.X) > 28f) headings[i].X = -h.X;
            if (MathF.Abs(p.Z) > 28f) headings[i].Z = -h.Z;
            t.Position = p;
        }
        Physics.Simulate(dt);
    }

    /// <summary>`--crowd-step [passes] [rounds]`: the step alone in a plain loop, moving and standing (best of the rounds).</summary>
    public static void RunLoop(int passes, int rounds)
    {
        foreach (bool moving in new[] { true, false })
        {
            var b = new CrowdStepBench { Walkers = 200, Moving = moving };
            b.Setup();
            double best = double.MaxValue;
            var clock = new System.Diagnostics.Stopwatch();
            for (int r = 0; r < rounds; r++)
            {
                clock.Restart();
                for (int i = 0; i < passes; i++) b.Step();
                best = Math.Min(best, clock.Elapsed.TotalMicroseconds / passes);
            }
            Console.WriteLine($"crowd step, {(moving ? "all moving" : "one in ten moving")}: {best:0.0} us (best of {rounds} x {passes})");
            b.Cleanup();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}

/// <summary>
/// One physics step of a crowded shop as the movers see it: walkers (kinematic capsules) over a 60 x 60 m floor
/// among racks, walls and trigger areas, each making five casts per step (the ground below, the way ahead, both
/// sides, and a look for obstacles), then the step itself. With and without the broad phase, for comparison.
/// </summary>
[MemoryDiagnoser]
public class WalkerCastBench
{
    [Params(50, 200)] public int Walkers;
    [Params(true, false)] public bool BroadPhase;

    Transform[] walkers;
    Vector3[] headings;
    public int Hits;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Scenes.Register("WalkerCastBench", _ => { });
        Scenes.LoadNow("WalkerCastBench");
        Physics.UseBroadPhase = BroadPhase;
        (walkers, headings) = CrowdedShop.Build(Walkers);
        for (int i = 0; i < 100; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        Casts();
        Physics.Simulate(0.02f);
    }

    /// <summary>The walkers' moves and casts alone, without the step.</summary>
    [Benchmark]
    public void Casts()
    {
        const float dt = 0.02f;
        var solids = LayerMask.All;
        for (int i = 0; i < walkers.Length; i++)
        {
            var t = walkers[i];
            var h = headings[i];
            var p = t.Position + h * (1.5f * dt);
            if (MathF.Abs(p.X) > 28f) headings[i].X = -h.X;
            if (MathF.Abs(p.Z) > 28f) headings[i].Z = -h.Z;
            if ((kinds & 32) == 0) t.Position = p;
            var side = new Vector3(h.Z, 0, -h.X);
            var chest = p + new Vector3(0, 1f, 0);
            RaycastHit hit;
            if ((kinds & 16) != 0) Count(Physics.Raycast(new Vector3(p.X, 50f, p.Z), Vector3.UnitY, out hit, 0.01f, solids), hit);
            if ((kinds & 1) != 0) Count(Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out hit, 1f, solids), hit);
            if ((kinds & 2) != 0) Count(Physics.SphereCast(chest, 0.3f, h, out hit, 1.5f, solids), hit);
            if ((kinds & 4) != 0) Count(Physics.Raycast(chest, side, out hit, 1f, solids), hit);
            if ((kinds & 4) != 0) Count(Physics.Raycast(chest, -side, out hit, 1f, solids), hit);
            if ((kinds & 8) != 0) Count(Physics.BoxCast(p + new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.05f, 0.3f), h, out hit, Quaternion.Identity, 0.5f, solids), hit);
        }
    }

    /// <summary>Set by the loop runner: every answer folded into Digest, so two builds can be shown to agree.</summary>
    Dictionary<Collider, int> order;
    /// <summary>
    /// Which casts the loop runner times: ground ray 1, sphere ahead 2, side rays 4, box ahead 8, a ray meeting nothing
    /// 16 (what the first cast after a move costs), walkers standing 32; 64 leaves out the steps (for profiling the casts).
    /// </summary>
    int kinds = 15;
    public ulong Digest;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Count(bool found, in RaycastHit hit)
    {
        if (found) Hits++;
        if (order != null) Fold(found, hit);
    }

    void Fold(bool found, in RaycastHit hit)
    {
        ulong h = Digest;
        void Mix(ulong v) => h = (h ^ v) * 0x100000001B3UL;
        Mix(found ? 1UL : 0UL);
        if (found)
        {
            Mix((ulong)order[hit.Collider]);
            Mix(BitConverter.SingleToUInt32Bits(hit.Distance));
            Mix(BitConverter.SingleToUInt32Bits(hit.Point.X)); Mix(BitConverter.SingleToUInt32Bits(hit.Point.Y)); Mix(BitConverter.SingleToUInt32Bits(hit.Point.Z));
            Mix(BitConverter.SingleToUInt32Bits(hit.Normal.X)); Mix(BitConverter.SingleToUInt32Bits(hit.Normal.Y)); Mix(BitConverter.SingleToUInt32Bits(hit.Normal.Z));
        }
        Digest = h;
    }

    /// <summary>
    /// `--walker-casts [walkers] [passes] [rounds] [kinds]`: the steps and the casts alone in a plain loop (best of the rounds),
    /// quicker to compare builds with than the full job and easy to profile; then a digest of every answer over a long
    /// walk, which must not change when the casts get faster.
    /// </summary>
    public static void RunLoop(int walkers, int passes, int rounds, int kinds = 15)
    {
        var b = new WalkerCastBench { Walkers = walkers, BroadPhase = true };
        b.Setup();
        b.kinds = kinds & ~64;
        double bestStep = double.MaxValue, bestCasts = double.MaxValue;
        var clock = new System.Diagnostics.Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            clock.Restart();
            for (int i = 0; i < passes && (kinds & 64) == 0; i++) b.Step();
            bestStep = Math.Min(bestStep, clock.Elapsed.TotalMicroseconds / passes);
            clock.Restart();
            for (int i = 0; i < passes; i++) b.Casts();
            bestCasts = Math.Min(bestCasts, clock.Elapsed.TotalMicroseconds / passes);
        }
        Console.WriteLine($"{walkers} walkers: Step {bestStep:0.0} us, Casts {bestCasts:0.0} us (best of {rounds} x {passes})");
        if (kinds != 15) return;
        foreach (var (k, name) in new[] { (0, "moves only"), (16, "moves, a ray meeting nothing (re-placing)"), (1, "moves, ground ray"),
                     (2, "moves, sphere ahead"), (4, "moves, side rays"), (8, "moves, box ahead"), (32 | 15, "standing, all five") })
        {
            b.kinds = k;
            double best = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                clock.Restart();
                for (int i = 0; i < passes; i++) b.Casts();
                best = Math.Min(best, clock.Elapsed.TotalMicroseconds / passes);
            }
            Console.WriteLine($"  {name}: {best:0.0} us");
        }
        b.Cleanup();

        var d = new WalkerCastBench { Walkers = walkers, BroadPhase = true };
        d.Setup();
        d.order = new Dictionary<Collider, int>();
        foreach (var c in World.FindAll<Collider>(includeInactive: true)) d.order[c] = d.order.Count;
        for (int i = 0; i < 3000; i++)
        {
            d.Step();
            if (i % 10 == 0) d.LongRays();
        }
        Console.WriteLine($"digest {d.Digest:x16} ({d.Hits} hits)");
        d.Cleanup();
    }

    /// <summary>One long look per walker: a ray 40 m along its heading, past racks and other walkers.</summary>
    [Benchmark]
    public void LongRays()
    {
        for (int i = 0; i < walkers.Length; i++)
            Count(Physics.Raycast(walkers[i].Position + new Vector3(0, 1f, 0), headings[i], out var hit, 40f, LayerMask.All), hit);
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}
