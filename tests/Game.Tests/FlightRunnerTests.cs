/*
 * Runs ItemFlights hand-overs in an empty scene, where the SplashHandler has to come into being
 * with the first flight. One test sends an item to a holder or takes one off it; the other flies
 * several items in a row, so that pooled movers are used again. Both give the flights half a
 * simulated second to land, then check what the holders own and that nothing is still counted as
 * on its way.
 */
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
        // Only a holder that has the item can give it away, so it is stocked for the taking
        // direction alone. That one piece must be gone at the end.
        if (!send) holder.Add(yarn, 1);
        var preset = new SceneObject("Preset").AddComponent<SplashData3D>();
        bool landed = false;

        // Rotation and scale presets are null in both directions, so a position preset alone must
        // be enough to start a flight.
        bool started = send
            ? ItemFlights.SendToInventory(yarn, new Vector3(0, 0, 4), holder, preset, null, null)
            : ItemFlights.TakeFromInventory(yarn, holder, new Vector3(0, 0, 4), preset, null, null, (_, _) => landed = true);

        Assert.True(started);
        Assert.NotNull(SplashHandler.Instance);
        Assert.Same(SplashHandler.Instance, ProductionFlights.Runner());
        App.RunFor(0.5f, Fresh.Dt);
        Assert.Equal(send ? 1 : 0, holder.GetItemAmount(yarn));
        Assert.Equal(0, holder.ItemsTowardInventoryCount);
        // The callback is passed only when taking, so landed has to stay false when sending.
        Assert.Equal(!send, landed);
        // Asking for the runner again must find the one the flight made rather than add a second.
        Assert.Single(World.FindAll<SplashHandler>());
    }

    [Fact]
    public void Reused_flight_movers_carry_nothing_over_from_their_last_flight()
    {
        Fresh.Start();
        Scenes.Register("Bare", _ => { });
        Scenes.LoadNow("Bare");
        var yarn = ProductionKit.Item("yarn");
        var first = ProductionKit.Holder(3);
        var second = ProductionKit.Holder(3);
        // Setting the holders apart and sending one item to the first and two to the second makes
        // a stale receiver visible: a mover still tied to the first holder would spoil the 1 and 2
        // below.
        second.Transform.Position = new Vector3(6, 0, 0);
        var preset = new SceneObject("Preset").AddComponent<SplashData3D>();
        var rot = new SceneObject("Rot").AddComponent<SplashData3D>();
        var scale = new SceneObject("Scale").AddComponent<SplashData3D>();

        // Two rounds: the second round's movers are the first round's, back from the pool.
        Assert.True(ItemFlights.SendToInventory(yarn, new Vector3(0, 0, 4), first, preset, rot, scale));
        App.RunFor(0.5f, Fresh.Dt);
        Assert.True(ItemFlights.SendToInventory(yarn, new Vector3(6, 0, 4), second, preset, rot, scale));
        Assert.True(ItemFlights.SendToInventory(yarn, new Vector3(6, 0, 4), second, preset, rot, scale));
        App.RunFor(0.5f, Fresh.Dt);

        Assert.Equal(1, first.GetItemAmount(yarn));
        Assert.Equal(2, second.GetItemAmount(yarn));
        Assert.Equal(0, first.ItemsTowardInventoryCount);
        Assert.Equal(0, second.ItemsTowardInventoryCount);
        // All tracks must have left the runner, including the rotation and scale ones that carry
        // no item.
        Assert.Equal(0, SplashHandler.Instance.RunningCount);
    }
}
