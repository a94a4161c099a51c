/*
 * Plays the real kit demo scene and checks that its separate parts work together. The first test
 * installs the prepared script as input and checks the yard at three moments: the screenshot
 * frame, after the bale is cut down, and the end. The others go through OpenYard with input of
 * their own and act on the scene objects directly. Objects are found by type in the loaded scene,
 * so the expected numbers follow its layout: a bale of 30 points that pays 6 yarn, and a jar that
 * is full at 30 cash.
 */
using Game.Core;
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
    public void The_script_harvests_the_bale_sells_the_yarn_nets_a_hen_and_tips_while_the_turret_shoots()
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        // Seeded before the scene loads, so that random values drawn while objects start up repeat
        // from run to run as well as those drawn in play.
        Rand.Seed(17);                                       // the hens wander at random
        GameScenes.Register();
        Scenes.LoadNow(KitDemoBuilders.Scene);
        KitsScript.Build().Install();
        var player = World.FindFirst<PlayerController>();
        var yarn = Fresh.Asset<Game.Items.ScriptableInventoryItem>("yarn");
        // Yarn the player already owns at the start is taken out of the later counts, which
        // compare only what was gained or sold.
        int yarnBefore = player.Inventory.GetItemAmount(yarn);
        var bale = World.FindFirst<DemoScrapBale>();
        var rewarder = World.FindFirst<DamagableRewarder>();
        var target = World.FindFirst<DemoTarget>();
        var net = World.FindFirst<DemoNet>();
        var pacer = World.FindFirst<DemoPacer>();
        var jar = World.FindFirst<DemoTipJar>();
        var buyer = World.FindFirst<DemoYarnBuyer>();
        var stack = player.PlayerItemStacker;

        // Pickups last only a moment, so the highest number over the frames is kept; by the shot
        // itself they may have been absorbed.
        int pickupsSeen = 0;
        for (int f = 1; f <= KitsScript.ShotFrame; f++)
        {
            App.RunFrame(Fresh.Dt);
            pickupsSeen = Math.Max(pickupsSeen, World.FindAll<ResourcePickup_AutoAbsorb>().Count);
        }
        Assert.True(pickupsSeen > 0, "no pickup in flight before the shot");
        // The bale has 30 points, so this range means that cutting is under way at the shot:
        // neither untouched nor finished.
        Assert.InRange(bale.CurrentHP, 1f, 29f);
        Assert.Empty(World.FindAll<Game.Motion.LevelSplashObject>());
        Assert.True(target.DamageTaken > 0f, "the turret has not hit its dummy by the shot");

        App.RunFor(2.5f, Fresh.Dt);                          // the bale is cut down
        Assert.False(bale.IsDamagable);
        Assert.Equal(6, rewarder.Paid);
        Assert.Equal(yarnBefore + 6, player.Inventory.GetItemAmount(yarn));

        Assert.Equal(6, stack.ItemsCount);                   // every piece landed on the back

        // Takes off the 2.5 s already run after the shot, so the play stops at the script's own
        // end time.
        App.RunFor(KitsScript.EndSeconds - KitsScript.ShotSeconds - 2.5f, Fresh.Dt);
        Assert.True(buyer.OrdersDone >= 1, "the buyer's demand was never met");
        // Whatever is missing from the six harvested pieces was sold: a gain of 4 left over means
        // 2 sold, and 4 must then still be on the back.
        int sold = 6 - (player.Inventory.GetItemAmount(yarn) - yarnBefore);
        Assert.True(sold >= 2, $"only {sold} yarn sold");
        Assert.Equal(6 - sold, stack.ItemsCount);            // sold pieces left the back (cash has no graphic)
        Assert.True(net.Caught >= 1, "no hen caught");
        Assert.True(pacer.Bounces >= 2, $"the capsule turned {pacer.Bounces} times");
        Assert.True(bale.IsDamagable, "the bale has not grown back");
        // Paid starts again from zero once a full jar is emptied, so either a part payment or a
        // filled jar proves a tip.
        Assert.True(jar.Paid > 0 || jar.Filled > 0, "nothing was tipped");
        var yard = World.FindFirst<KitYard>();
        Assert.Equal((1, 1), (yard.Harvests, yard.StarsLanded));  // the harvest's star reached its counter
        Assert.Equal("bales cut: 1", yard.harvestText.Text);
        Assert.EndsWith(".png", ScreenCapture.Pending);           // the script pressed the screenshot key
    }

    /// <summary>
    /// Opens the yard with the given input and runs two frames so that its objects have started. It
    /// sets no random seed, so tests that use it should not depend on where the hens walk.
    /// </summary>
    static PlayerController OpenYard(ScriptedInput input)
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        GameScenes.Register();
        Scenes.LoadNow(KitDemoBuilders.Scene);
        input.Install();
        App.RunFrames(2, Fresh.Dt);
        return World.FindFirst<PlayerController>();
    }

    /// <summary>
    /// At 6 items for 30 points, a hit of 12 is worth 2.4: two are paid and 0.4 is carried over.
    /// The inventory grows at once, while the stack on the back grows only when the pickups land.
    /// </summary>
    [Fact]
    public void A_hit_pays_its_whole_items_at_once_as_pickups_and_shows_them_over_the_bale()
    {
        var player = OpenYard(new ScriptedInput());
        var yarn = Fresh.Asset<Game.Items.ScriptableInventoryItem>("yarn");
        var bale = World.FindFirst<DemoScrapBale>();
        int before = player.Inventory.GetItemAmount(yarn);
        int stacked = player.PlayerItemStacker.ItemsCount;

        bale.ApplyDamage(12, player.Inventory);               // 6 items over 30 points: 2.4 items
        Assert.Equal(before + 2, player.Inventory.GetItemAmount(yarn));
        Assert.Equal(2, World.FindAll<ResourcePickup_AutoAbsorb>().Count);
        var notice = Assert.Single(World.FindAll<Game.UI.NotifOverHead>());
        Assert.Equal("+2", notice.countTxt.Text);
        Assert.Equal(0.4f, bale.currentRewardCount, 4);

        App.RunFor(2f, Fresh.Dt);                             // popped out, drawn in, landed on the back
        Assert.Empty(World.FindAll<ResourcePickup_AutoAbsorb>());
        Assert.Empty(World.FindAll<Game.UI.NotifOverHead>());
        Assert.Equal(stacked + 2, player.PlayerItemStacker.ItemsCount);

        // These 3 points are worth 0.6, which with the 0.4 carried over makes one whole item. Paid
        // therefore rises from 2 to 3 although there is no inventory to receive it and no pickup
        // appears.
        bale.ApplyDamage(3, null);                            // nobody to pay: no pickup would ever be collected
        Assert.Empty(World.FindAll<ResourcePickup_AutoAbsorb>());
        Assert.Equal(3, World.FindFirst<DamagableRewarder>().Paid);
    }

    [Fact]
    public void The_tip_jar_takes_cash_from_the_player_on_its_pad_up_to_its_goal_then_starts_over()
    {
        var player = OpenYard(new ScriptedInput());
        var cash = Fresh.Asset<Game.Items.InventoryItem_Cash>("cash");
        var jar = World.FindFirst<DemoTipJar>();
        player.Inventory.Add(cash, 100, player.Transform);
        player.Body.Position = jar.pad.Transform.Position;
        // Stops on the frame in which the jar fills, before it is emptied, so Paid can still be
        // read as 30. The limit of 300 frames keeps a jar that never fills from hanging the test.
        for (int f = 0; f < 300 && jar.Filled == 0; f++) App.RunFrame(Fresh.Dt);
        Assert.Equal((1, 30), (jar.Filled, jar.Paid));        // the last step is cut to what the goal needs
        Assert.Equal(70, player.Inventory.GetItemAmount(cash));
        Assert.True(jar.GetComponent<GlowLine>().IsSweeping);  // a full jar glows
        App.RunFor(2.5f, Fresh.Dt);                           // thanked, emptied, and filling again
        Assert.True(jar.Filled == 2 || jar.Paid > 0, "the emptied jar takes no more");
        // While the jar is thanking, Paid still holds the amount that Filled has already counted,
        // so it is left out. With one jar filled and 10 paid into the next, 40 are taken and 60
        // must remain.
        int taken = 30 * jar.Filled + (jar.IsThanking ? 0 : jar.Paid);
        Assert.Equal(100 - taken, player.Inventory.GetItemAmount(cash));

        player.Body.Position = jar.pad.Transform.Position + new System.Numerics.Vector3(0, 0, -4);
        // Gives a payment already under way half a second to finish before the amount is noted.
        App.RunFor(0.5f, Fresh.Dt);
        int left = player.Inventory.GetItemAmount(cash);
        App.RunFor(1f, Fresh.Dt);
        Assert.Equal(left, player.Inventory.GetItemAmount(cash));   // off the pad nothing is taken
    }

    [Fact]
    public void The_yard_keys_clean_the_one_time_pools_take_a_screenshot_and_go_back_to_the_level()
    {
        var input = new ScriptedInput();
        OpenYard(input);
        var tiling = World.FindFirst<MaterialTiling>();          // the yarn path's arrows crawl
        var offset = tiling.Current;
        // The arrows move 0.6 in half a second, so the offset falls by 1.2 per second.
        App.RunFor(0.5f, Fresh.Dt);
        Assert.Equal(offset.X - 0.6f, tiling.Current.X, 2);
        var puff = World.FindFirst<DemoGun>().projectileTemplate.obstaclHitEffect;
        Assert.True(puff.OneTimeUse);
        // Puts a one-time pool in the table first; without it, the check after the C key could
        // pass with nothing to clean.
        ParticlePool.Create(puff, default, 1f, true, true, 0f);
        App.RunFrame(Fresh.Dt);
        Assert.Contains(Pool.Pools.Keys, t => t.OneTimeUse);

        input.TapKey(Key.C);
        App.RunFrame(Fresh.Dt);
        Assert.DoesNotContain(Pool.Pools.Keys, t => t.OneTimeUse);

        input.TapKey(Key.P);
        App.RunFrame(Fresh.Dt);
        Assert.NotNull(ScreenCapture.Pending);
        Assert.EndsWith(".png", ScreenCapture.Pending);
        Assert.True(ScreenCapture.TryTake(out _));

        // The second frame leaves time for the scene change after the frame that reads the key.
        input.TapKey(Key.F8);
        App.RunFrames(2, Fresh.Dt);
        Assert.Equal("Level_01", Scenes.ActiveName);
    }

    /// <summary>
    /// The damage is noted only after the turret is back on. The half second off gives shots
    /// already in the air time to land, so a further rise points to new shooting.
    /// </summary>
    [Fact]
    public void A_turret_switched_off_and_on_again_goes_on_shooting()
    {
        OpenYard(new ScriptedInput());
        var turret = World.FindFirst<DemoTurret>();
        var target = World.FindFirst<DemoTarget>();
        App.RunFor(1.5f, Fresh.Dt);
        Assert.True(target.DamageTaken > 0f);
        turret.Owner.SetActive(false);
        App.RunFor(0.5f, Fresh.Dt);
        turret.Owner.SetActive(true);
        float before = target.DamageTaken;
        App.RunFor(2f, Fresh.Dt);
        Assert.True(target.DamageTaken > before, "the turret stopped for good");
    }
}
