using System.Numerics;
using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>Hand-overs in a level that has no flight runner of its own.</summary>
public class FlightRunnerTests
{
    [Theory]
    [InlineData(true)]   // onto a holder
    [InlineData(false)]  // off a holder
    public void A_hand_over_makes_the_runner_it_needs_and_lands(bool send)
    {
        Fresh.Start();
        Scenes.Register("Bare", _ => { });
        Scenes.LoadNow("Bare");
        var yarn = ProductionKit.Item("yarn");
        var holder = ProductionKit.Holder(3);
        if (!send) holder.Add(yarn, 1);
        var preset = new SceneObject("Preset").AddComponent<SplashData3D>();
        bool landed = false;

        bool started = send
            ? ItemFlights.SendToInventory(yarn, new Vector3(0, 0, 4), holder, preset, null, null)
            : ItemFlights.TakeFromInventory(yarn, holder, new Vector3(0, 0, 4), preset, null, null, (_, _) => landed = true);

        Assert.True(started);
        Assert.NotNull(SplashHandler.Instance);
        Assert.Same(SplashHandler.Instance, ProductionFlights.Runner());
        App.RunFor(0.5f, Fresh.Dt);
        Assert.Equal(send ? 1 : 0, holder.GetItemAmount(yarn));
        Assert.Equal(0, holder.ItemsTowardInventoryCount);
        Assert.Equal(!send, landed);
        Assert.Single(World.FindAll<SplashHandler>());
    }
}
