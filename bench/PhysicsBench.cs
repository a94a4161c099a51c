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
        walkers = new Transform[Walkers];
        headings = new Vector3[Walkers];
        for (int i = 0; i < Walkers; i++)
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
        walkers = new Transform[Walkers];
        headings = new Vector3[Walkers];
        for (int i = 0; i < Walkers; i++)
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
            t.Position = p;
            var side = new Vector3(h.Z, 0, -h.X);
            var chest = p + new Vector3(0, 1f, 0);
            if (Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out _, 1f, solids)) Hits++;
            if (Physics.SphereCast(chest, 0.3f, h, out _, 1.5f, solids)) Hits++;
            if (Physics.Raycast(chest, side, out _, 1f, solids)) Hits++;
            if (Physics.Raycast(chest, -side, out _, 1f, solids)) Hits++;
            if (Physics.BoxCast(p + new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.05f, 0.3f), h, out _, Quaternion.Identity, 0.5f, solids)) Hits++;
        }
    }

    /// <summary>One long look per walker: a ray 40 m along its heading, past racks and other walkers.</summary>
    [Benchmark]
    public void LongRays()
    {
        for (int i = 0; i < walkers.Length; i++)
            if (Physics.Raycast(walkers[i].Position + new Vector3(0, 1f, 0), headings[i], out _, 40f, LayerMask.All)) Hits++;
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}
