/*
 * Checks which cameras Window.WorldCameras picks and in what order, by building a scene from a
 * compact text and comparing the names that come back. Cameras of equal depth keep the order in
 * which they were created, as "x:1 y:1 z:0" giving "z x y" shows.
 */
using Plat;
using Xunit;

namespace Desktop.Tests;

public sealed class WindowCameraTests
{
    [Theory]
    // name:depth, with '-' for a projection-only camera and '!' for a disabled one.
    [InlineData("a:0 b:-1 c:2", "b a c")]
    [InlineData("main:0 ui:10- overlay:5", "main overlay")]
    [InlineData("x:1 y:1 z:0", "z x y")]
    [InlineData("off:0! on:3", "on")]
    [InlineData("ui:0-", "")]
    public void WorldCamerasDrawInAscendingDepth(string cameras, string expected)
    {
        World.Reset();
        Scenes.Register("Cams", _ =>
        {
            foreach (var entry in cameras.Split(' '))
            {
                var parts = entry.Split(':');
                var o = new SceneObject(parts[0]);
                var c = o.AddComponent<Plat.Camera>();
                // Only trailing marks are trimmed, so "-1" keeps its sign while "10-" becomes 10.
                c.Depth = float.Parse(parts[1].TrimEnd('-', '!'), System.Globalization.CultureInfo.InvariantCulture);
                c.DrawsWorld = !parts[1].EndsWith('-');
                c.Enabled = !parts[1].EndsWith('!');
            }
        });
        Scenes.LoadNow("Cams");

        var drawn = Window.WorldCameras(Plat.Camera.AllLive, new List<Plat.Camera>());

        Assert.Equal(expected, string.Join(" ", drawn.Select(c => c.Owner.Name)));
    }
}
