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
