using System.Numerics;
using Desktop.Drawing;
using Game;
using Plat;
using Xunit;

namespace Desktop.Tests;

public sealed class FrameDrawsTests
{
    [Fact]
    public void TheBusyShopGathersEveryFrame()
    {
        World.Reset();
        Prefs.ResetInMemory();
        GameBoot.RegisterScenes();
        Screen.Width = 540; Screen.Height = 960;
        var input = RunModes.FindScript("busy").Build();
        Plat.Input.Source = input;
        var draws = new FrameDraws();
        for (int f = 0; f < 400; f++)
        {
            App.RunFrame(1f / 60f);
            var cam = Plat.Camera.Main;
            if (cam == null) continue;
            draws.Collect(RenderList.All, cam, ViewVolume.Of(cam), new FrameDraws.Options());
        }
        Assert.True(draws.Opaque.InstanceCount > 100);
    }
}
