using System.Numerics;
using Xunit;

namespace Plat.Tests.Rendering;

public class WorldTextLegibilityTests
{
    [Theory]
    [InlineData(30f, 15f, 2.5f, 1f)]     // big enough: drawn as it is
    [InlineData(10f, 15f, 2.5f, 1.5f)]   // small: grows to the minimum
    [InlineData(2f, 15f, 2.5f, 2.5f)]    // tiny: grows only up to the cap
    [InlineData(0f, 15f, 2.5f, 2.5f)]
    [InlineData(10f, 0f, 2.5f, 1f)]      // minimum off
    [InlineData(10f, 15f, 0.5f, 1f)]     // a cap below 1 never shrinks text
    [InlineData(float.NaN, 15f, 2.5f, 1f)]
    public void SmallLabelsGrowToTheMinimumWithinTheCap(float pixels, float min, float cap, float expected) =>
        Assert.Equal(expected, WorldText.ScreenGrow(pixels, min, cap), 3);

    [Fact]
    public void ALinesScreenHeightHalvesWithTwiceTheDistance()
    {
        World.Reset();
        WorldText near = null, far = null;
        Camera cam = null;
        Scenes.Register("text", b =>
        {
            var c = b.Add("Cam");
            cam = c.AddComponent<Camera>();
            cam.FieldOfView = 60f;
            var a = b.Add("Near");
            a.Transform.Position = new Vector3(0, 0, 5);
            near = a.AddComponent<WorldText>();
            var f = b.Add("Far");
            f.Transform.Position = new Vector3(0, 0, 10);
            far = f.AddComponent<WorldText>();
        });
        Scenes.LoadNow("text");
        float px = near.LinePixels(cam, 960f);
        // 0.425 m at 5 m through a 60° view 960 px high.
        Assert.Equal(0.425f / (2f * 5f * MathF.Tan(MathF.PI / 6f)) * 960f, px, 2);
        Assert.Equal(px / 2f, far.LinePixels(cam, 960f), 2);
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        Assert.Equal(far.LinePixels(cam, 960f), near.LinePixels(cam, 960f), 3);
    }
}
