using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plat;

namespace Bench;

/// <summary>
/// The shop at full load: 50 walkers steering on a 40 x 30 m mesh with kinematic bodies, 100 trigger areas they walk
/// through, solid shelves. One op of <see cref="Frame"/> is one 60 fps frame; one op of <see cref="PhysicsStep"/> is
/// one physics step of the same scene.
/// </summary>
[MemoryDiagnoser]
public class ShopSceneBench
{
    /// <summary>Counts contacts so the trigger callbacks are really dispatched.</summary>
    sealed class Area : Behaviour
    {
        public int Contacts;
        protected override void OnTriggerEnter(Collider other) => Contacts++;
        protected override void OnTriggerExit(Collider other) => Contacts--;
    }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Scenes.Register("Shop", b =>
        {
            var floor = b.Add("Floor");
            floor.AddComponent<NavSurface>().AgentRadius = 0.35f;
            floor.AddComponent<NavWalkable>().Size = new Vector3(40f, 0f, 30f);
            var ground = floor.AddComponent<BoxCollider>();
            ground.Center = new Vector3(0, -0.5f, 0);
            ground.Size = new Vector3(40f, 1f, 30f);
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 5; col++)
                {
                    var shelf = b.Add("Shelf");
                    shelf.Transform.Position = new Vector3(-14f + col * 7f, 0.8f, -8f + row * 8f);
                    shelf.Transform.LocalEulerAngles = new Vector3(0f, (row * 5 + col) % 3 * 30f, 0f);
                    shelf.AddComponent<NavObstacle>().Size = new Vector3(3.5f, 1.6f, 1.2f);
                    shelf.AddComponent<BoxCollider>().Size = new Vector3(3.5f, 1.6f, 1.2f);
                }
            for (int i = 0; i < 100; i++)
            {
                var pad = b.Add("Pad");
                pad.Transform.Position = new Vector3(-19f + (i % 10) * 4.2f, 0.5f, -14f + (i / 10) * 3f);
                var c = pad.AddComponent<BoxCollider>();
                c.IsTrigger = true;
                c.Size = new Vector3(2f, 1f, 2f);
                pad.AddComponent<Area>();
            }
            for (int i = 0; i < 50; i++)
            {
                var o = b.Add("Customer");
                o.Transform.Position = new Vector3(-18f + (i % 10) * 4f, 0f, -13f + (i / 10) * 6.5f);
                o.AddComponent<NavAgent>();
                var body = o.AddComponent<RigidBody>();
                body.IsKinematic = true;
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Center = new Vector3(0, 0.9f, 0);
                capsule.Radius = 0.35f;
                capsule.Height = 1.8f;
                o.AddComponent<BenchWalker>().Seed = i;
            }
        });
        Scenes.LoadNow("Shop");
        // Warm up: every walker has planned and re-planned and the contact tables are at their working size.
        App.RunFrames(600, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => App.RunFrame(1f / 60f);

    [Benchmark]
    public void PhysicsStep() => Physics.Simulate(Time.FixedDeltaTime);
}
