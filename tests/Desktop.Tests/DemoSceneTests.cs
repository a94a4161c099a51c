/*
 * Boots the demo scene as the game registers it, then checks the main camera's view and the
 * hopper's route. Both tests begin with StartDemo, because the world, scenes and screen size are
 * statics shared by the whole process. The hopper test steps App.RunFrame itself with a fixed
 * frame time.
 */
using System.Numerics;
using Game;
using Game.Demo;
using Plat;
using Xunit;

namespace Desktop.Tests;

public sealed class DemoSceneTests
{
    static void StartDemo()
    {
        // Reset clears what an earlier test left; registration must precede LoadNow, which finds
        // the scene by name.
        World.Reset();
        GameBoot.RegisterScenes();
        Scenes.LoadNow(Game.Demo.DemoScene.Name);
    }

    [Fact]
    public void TheStartSceneIsTheDemoSeenFromBehindAndAbove()
    {
        StartDemo();

        Assert.Equal(DemoScene.Name, Scenes.ActiveName);
        var cam = Plat.Camera.Main;
        Assert.NotNull(cam);
        // Looking north and down at between 45 and 55 degrees, with the middle of the floor in view.
        float down = MathF.Asin(-cam.Transform.Forward.Y) * Mathf.Rad2Deg;
        Assert.InRange(down, 45f, 55f);
        Assert.True(cam.Transform.Forward.Z > 0f);
        Screen.Width = 540; Screen.Height = 960;
        var v = cam.WorldToViewportPoint(Vector3.Zero);
        Assert.InRange(v.X, 0.1f, 0.9f);
        Assert.InRange(v.Y, 0.1f, 0.9f);
    }

    [Fact]
    public void TheHopperLandsOnEachPointInTurnAndLiftsBetween()
    {
        StartDemo();
        var hopper = World.FindFirst<DemoHopper>();
        var visited = new List<int>();
        float highest = 0f;

        // The sixth landing falls near 5.4 s and a seventh near 6.3 s, so frame rounding cannot
        // change the count.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            // Read before the frame runs: hopping before it and not after marks a landing.
            bool wasHopping = hopper.IsHopping;
            App.RunFrame(1f / 60f);
            highest = MathF.Max(highest, hopper.Transform.Position.Y);
            if (wasHopping && !hopper.IsHopping)
            {
                var p = hopper.Transform.Position;
                // FindIndex gives -1 when no point matches, which the next check reports.
                int at = Array.FindIndex(hopper.Points, q => Vector3.Distance(p, q) < 1e-4f);
                Assert.True(at >= 0, $"landed at {p}, not on a point");
                visited.Add(at);
            }
        }

        // One hop takes 0.35 s waiting plus 0.55 s flying: six seconds are six hops round four points.
        Assert.Equal([1, 2, 3, 0, 1, 2], visited);
        Assert.True(highest > hopper.Points[0].Y + 1f, $"the highest point was only {highest}");
    }
}
