using Game.Kits;
using Game.Level;
using Game.Player;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The kit yard, built from its real layout and played by its script.</summary>
public class KitYardTests
{
    [Fact]
    public void The_script_harvests_the_bale_the_turret_shoots_and_the_net_catches_a_hen()
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        Rand.Seed(17);                                       // the hens wander at random
        GameScenes.Register();
        Scenes.LoadNow(KitDemoBuilders.Scene);
        KitsScript.Build().Install();
        var player = World.FindFirst<PlayerController>();
        var yarn = Fresh.Asset<Game.Items.ScriptableInventoryItem>("yarn");
        int yarnBefore = player.Inventory.GetItemAmount(yarn);
        var bale = World.FindFirst<DemoScrapBale>();
        var rewarder = World.FindFirst<DamagableRewarder>();
        var target = World.FindFirst<DemoTarget>();
        var net = World.FindFirst<DemoNet>();
        var pacer = World.FindFirst<DemoPacer>();
        var jar = World.FindFirst<DemoTipJar>();
        var stack = player.PlayerItemStacker;

        int pickupsSeen = 0;
        for (int f = 1; f <= KitsScript.ShotFrame; f++)
        {
            App.RunFrame(Fresh.Dt);
            pickupsSeen = Math.Max(pickupsSeen, World.FindAll<ResourcePickup_AutoAbsorb>().Count);
        }
        Assert.True(pickupsSeen > 0, "no pickup in flight before the shot");
        Assert.InRange(bale.CurrentHP, 1f, 29f);
        Assert.True(target.DamageTaken > 0f, "the turret has not hit its dummy by the shot");

        App.RunFor(2.5f, Fresh.Dt);                          // the bale is cut down
        Assert.False(bale.IsDamagable);
        Assert.Equal(6, rewarder.Paid);
        Assert.Equal(yarnBefore + 6, player.Inventory.GetItemAmount(yarn));

        while (Time.FrameCount < KitsScript.EndFrame) App.RunFrame(Fresh.Dt);
        Assert.Equal(6, stack.ItemsCount);                   // every piece landed on the back (cash has no graphic)
        Assert.True(net.Caught >= 1, "no hen caught");
        Assert.True(pacer.Bounces >= 2, $"the capsule turned {pacer.Bounces} times");
        Assert.True(bale.IsDamagable, "the bale has not grown back");
        Assert.True(jar.Paid > 0 || jar.Filled > 0, "nothing was tipped");
    }
}
