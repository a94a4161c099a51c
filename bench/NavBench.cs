using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plat;

namespace Bench;

/// <summary>A shop-sized floor (40 x 30 m, 15 shelves) with 50 walkers steering the game's way; one op is one frame.
/// <see cref="CrossFloorPaths"/> plans four paths corner to corner across the shelves: the cost of one re-plan.</summary>
[MemoryDiagnoser]
public class NavBench
{
    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Scenes.Register("Shop", b =>
        {
            var floor = b.Add("Floor");
            var surface = floor.AddComponent<NavSurface>();
            surface.AgentRadius = 0.35f;
            floor.AddComponent<NavWalkable>().Size = new Vector3(40f, 0f, 30f);
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 5; col++)
                {
                    var shelf = b.Add("Shelf");
                    shelf.Transform.Position = new Vector3(-14f + col * 7f, 0.8f, -8f + row * 8f);
                    shelf.Transform.LocalEulerAngles = new Vector3(0f, (row * 5 + col) % 3 * 30f, 0f);
                    shelf.AddComponent<NavObstacle>().Size = new Vector3(3.5f, 1.6f, 1.2f);
                }
            for (int i = 0; i < 50; i++)
            {
                var o = b.Add("Customer");
                o.Transform.Position = new Vector3(-18f + (i % 10) * 4f, 0f, -13f + (i / 10) * 6.5f);
                o.AddComponent<NavAgent>();
                o.AddComponent<BenchWalker>().Seed = i;
            }
        });
        Scenes.LoadNow("Shop");
        // Warm up: every walker has planned and re-planned, buffers are at their working size.
        App.RunFrames(600, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => App.RunFrame(1f / 60f);

    readonly NavPath path = new();

    int round;

    // Each round nudges the targets, so every path is searched afresh rather than copied from the searches kept.
    [Benchmark]
    public float CrossFloorPaths() => FourPaths((++round % 4096) * 1e-4f);

    /// <summary>The same four paths every time: the searches are kept, only the smoothing runs.</summary>
    [Benchmark]
    public float RepeatedPaths() => FourPaths(0f);

    float FourPaths(float nudge)
    {
        float total = 0f;
        NavMesh.CalculatePath(new Vector3(-19f, 0f, -14f), new Vector3(19f - nudge, 0f, 14f), NavMesh.AllAreas, path);
        total += path.Length();
        NavMesh.CalculatePath(new Vector3(19f, 0f, -14f), new Vector3(-19f + nudge, 0f, 14f), NavMesh.AllAreas, path);
        total += path.Length();
        NavMesh.CalculatePath(new Vector3(-19f, 0f, 0f), new Vector3(19f - nudge, 0f, 1f), NavMesh.AllAreas, path);
        total += path.Length();
        NavMesh.CalculatePath(new Vector3(-3f, 0f, -14f), new Vector3(4f - nudge, 0f, 14f), NavMesh.AllAreas, path);
        return total + path.Length();
    }
}
