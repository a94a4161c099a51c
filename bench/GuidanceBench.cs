using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Guidance;
using Plat;

namespace Bench;

/// <summary>The guidance line's per-frame work: the route from a target to a walking player through a hall of
/// machines, asked from the navigation mesh and smoothed into the line. One op is one redraw; a steady route
/// should allocate nothing.</summary>
[MemoryDiagnoser]
public class GuidanceBench
{
    TutorialArrow arrow;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Scenes.Register("Hall", b =>
        {
            var floor = b.Add("Floor");
            var surface = floor.AddComponent<NavSurface>();
            surface.AgentRadius = 0.35f;
            floor.AddComponent<NavWalkable>().Size = new Vector3(40f, 0f, 30f);
            for (int i = 0; i < 6; i++)
            {
                var m = b.Add("Machine");
                m.Transform.Position = new Vector3(-15f + i * 6f, 0.8f, (i % 2 == 0 ? -4f : 4f));
                m.AddComponent<NavObstacle>().Size = new Vector3(3f, 1.6f, 14f);
            }
            var line = b.Add("Line");
            line.AddComponent<LineRenderer>();
            arrow = line.AddComponent<TutorialArrow>();
        });
        Scenes.LoadNow("Hall");
        App.RunFrames(3, 1f / 60f);
        for (int i = 0; i < 200; i++) Redraw();
    }

    [Benchmark]
    public int Redraw()
    {
        // The player edges along; the target stays.
        step = (step + 1) % 100;
        var player = new Vector3(-18f, 0f, -12f + step * 0.01f);
        arrow.DrawArrow(player, new Vector3(18f, 0f, 12f));
        return arrow.PointCount;
    }
}
