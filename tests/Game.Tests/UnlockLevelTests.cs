/*
 * Plays the shipped level "Level_01" frame by frame to check that its unlock pads open in order,
 * take exactly their price and survive a restart. Boot starts every run here; called with
 * freshStore false it rebuilds the world over the saved Prefs, which is how a quit and restart is
 * played. The tests then put or walk the player onto pads, step frames until a condition holds and
 * compare the scene with Chain, a table of pads, prices and revealed objects. Objects belong to
 * one boot, so player and component references have to be fetched again after each restart.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Progression;
using Plat;
using Xunit;

namespace Game.Tests;

public class UnlockLevelTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Loads the level and returns its player. With freshStore false the saved Prefs stay while
    /// world and game data are rebuilt, so whatever the new run shows about earlier payments must
    /// come from the store. The returned player belongs to this run only, so callers replace their
    /// old reference with it.
    /// </summary>
    static PlayerController Boot(int cash, bool freshStore = true)
    {
        if (freshStore) Fresh.Start();
        else
        {
            World.Reset();
            GameData.Reload();
            // A static handler would outlive the world it was set for, so it is dropped before the
            // next level load.
            CameraFocusRequests.Handler = null;
        }
        // A finished tutorial: its upgrade step would stop these walks until the page's guided purchase.
        Prefs.SetBool("TutorialMain", false);
        // A positive amount replaces the whole saved inventory, for example with {"cash":50}. Zero
        // writes nothing, so Boot(0, freshStore: false) keeps the cash carried when the earlier
        // run ended.
        if (cash > 0) Prefs.SetString("PlayerInventory", "{\"cash\":" + cash + "}");
        World.RethrowHookErrors = true;
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        input.Press(Screen.Width / 2f, Screen.Height / 2f); App.RunFrame(Dt);
        input.Release(); App.RunFrames(3, Dt);
        return World.FindFirst<PlayerController>();
    }


    /// <summary>The chain in the order a player opens it: pad, price, what it reveals, the link it activates.</summary>
    static readonly (string Pad, string Reveals, string Next)[] Links =
    [
        ("C01_SockRack2", "R2", "C02_Room3"),
        ("C02_Room3", "DR3", "C03_Cashier"),
        ("C03_Cashier", "Cashier", "C04_CoatShop"),
        ("C04_CoatShop", "F2_CoatLine", "C05_CoatRack"),
        ("C05_CoatRack", "R3", "C06_DressShop"),
        ("S01_Porter1", "Porter1", null),
        ("S02_Waiter1", "Waiter1", null),
        ("C06_DressShop", "F3_DressLine", "C07_DressRack"),
        ("C07_DressRack", "R5", "C08_Room4"),
        ("S03_Cleaner", "Cleaner", null),
        ("C08_Room4", "DR4", "C09_CoatRack2"),
        ("C09_CoatRack2", "R4", "C10_Knitter2"),
        ("C10_Knitter2", "F4_SockKnitter2", "C11_YarnDock2"),
        ("C11_YarnDock2", "Dock2Canopy", "C12_DressRack2"),
        ("S04_Porter2", "Porter2", null),
        ("C12_DressRack2", "R6", null),
        ("S05_Waiter2", "Waiter2", null),
    ];

    /// <summary>The links with their prices as the shipped level sets them (a designer tunes prices there).</summary>
    static readonly (string Pad, int Price, string Reveals, string Next)[] Chain =
        Links.Select(l => (l.Pad, PriceOf(l.Pad), l.Reveals, l.Next)).ToArray();

    /// <summary>
    /// Chain calls this while the class's static fields are being initialised, so the prices are
    /// read once, before a test body runs. Links has to stay declared above Chain, since static
    /// fields are filled in the order they are written.
    /// </summary>
    static int PriceOf(string pad) => UnlockKit.LevelPrice(pad);

    /// <summary>
    /// Looks the pad up on each call, so the result stays right after Boot has replaced the world.
    /// </summary>
    static Unlocker_Resource Pad(string id) => World.FindObject(id).GetComponent<Unlocker_Resource>();

    /// <summary>
    /// Asks the pad's payment data, not the gate interface: with the debug override on, the gate
    /// counts as unlocked while this stays false.
    /// </summary>
    static bool Opened(string pad) => Pad(pad).Data.IsUnlocked;

    /// <summary>An opened link shows what it guards and not its pad; a closed one hides what it guards.</summary>
    static void AssertLooks(int openedCount)
    {
        // The opened links are taken to be the first openedCount of Chain. With 2, C01_SockRack2
        // and C02_Room3 must be open, the other fifteen closed, and the pad of C03_Cashier
        // visible. Tests that open links in another order can't use this check.
        for (int i = 0; i < Chain.Length; i++)
        {
            var (pad, _, reveals, _) = Chain[i];
            bool open = i < openedCount;
            Assert.True(open == Opened(pad), $"{pad} opened: {!open}");
            Assert.True(open == World.FindObject(reveals).ActiveSelf, $"{reveals} shown: {!open}");
            if (open) Assert.False(UnlockKit.PadShown(Pad(pad)), pad);
        }
        // Of the closed links just the next one has its pad checked. With all 17 open there is no
        // next one, and the guard keeps the index inside the array.
        if (openedCount < Chain.Length) Assert.True(UnlockKit.PadShown(Pad(Chain[openedCount].Pad)), Chain[openedCount].Pad + " shown");
    }

    /// <summary>
    /// Steps frames until the condition holds or the time is used up. It does not fail on a
    /// timeout, so callers assert the outcome themselves. The condition is tested before each
    /// frame, so one that already holds costs no frame.
    /// </summary>
    static void RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds && !done(); t += Dt) App.RunFrame(Dt);
    }

    [Fact]
    public void The_whole_chain_opens_link_by_link_and_every_restart_finds_the_same_links_open()
    {
        var player = Boot(0);
        var cash = Fresh.Asset<ScriptableInventoryItem>("cash");
        AssertLooks(0);
        for (int i = 0; i < Chain.Length; i++)
        {
            var (pad, price, reveals, next) = Chain[i];
            // Fetched in each pass, because the restart at the end of the loop body brings a new
            // player.
            var inventory = player.GetComponent<PlayerInventory>();
            // The purse is empty at the start of each pass, so adding exactly the price makes the
            // zero below prove that the pad took neither more nor less.
            inventory.Add(cash, price);
            player.Body.Position = Pad(pad).Transform.Position;
            RunUntil(() => Opened(pad), 10f);
            Assert.True(Opened(pad), pad);
            Assert.Equal(0, inventory.GetItemAmount(cash)); // exactly the price, never more
            Assert.Contains(World.FindObject("sfx").GetComponent<Game.Audio.AudioSourcePool>().AllSource, s => s.Clip?.Name == "unlock" && s.IsPlaying); // the unlock sound played
            player.Body.Position = new Vector3(0, 0, -8);
            // Links with a successor wait for that pad to appear. The others have no pad to wait
            // for, so a fixed time passes.
            if (next != null) RunUntil(() => UnlockKit.PadShown(Pad(next)), 10f);
            else App.RunFor(5f, Dt); // a worker's camera visit
            Assert.True(World.FindObject(reveals).ActiveSelf, reveals);

            // Restarting after every single link, not just at the end, shows which link's saved
            // state fails to come back.
            player = Boot(0, freshStore: false);
            AssertLooks(i + 1);
            // The links' callbacks: the shop level, the customers' count and the demand part, all saved.
            int through = i + 1;
            // Counts how many of the named pads are among the links opened so far. After the
            // fourth pass C04_CoatShop is in, so the level is 1 + 1 = 2, the customers are 2
            // (C01_SockRack2 and C04_CoatShop) and the demand part is 1. After the last pass the
            // three values are 4, 6 and 2.
            int OpenedOf(params string[] pads) => Chain.Take(through).Count(c => pads.Contains(c.Pad));
            Assert.Equal(1 + OpenedOf("C04_CoatShop", "C06_DressShop", "C10_Knitter2"), LevelNumber.Value);
            var principle = GameResourceManager.Instance.customerDemandPrinciple;
            Assert.Equal(OpenedOf("C01_SockRack2", "C04_CoatShop", "C06_DressShop", "C07_DressRack", "C09_CoatRack2", "C12_DressRack2"), principle.CurrentCustomerCount);
            Assert.Equal(OpenedOf("C04_CoatShop", "C06_DressShop"), principle.CurrentDemandPart);
        }
        Assert.True(World.FindObject("Dock").ActiveSelf); // the shipping dock opens by shop level alone
        // The loop ended with a restart, so these upgrades are found unlocked in a freshly booted
        // run, not in the one that opened the areas.
        foreach (var offer in new[] { "UP_TruckCap", "UP_TruckSpeed", "UP_F2_Cap", "UP_LoomSpeed", "UP_F3_Speed", "UP_F4_Cap", "UP_PorterSpeed", "UP_WaiterCap", "UP_CleanerCap" })
            Assert.True(Fresh.Asset<Game.Progression.UpgradeItemData>(offer).IsUnlocked, offer);
    }

    /// <summary>
    /// Steers the player by finger through the points in order, allowing 20 s for each and failing
    /// at the first one not reached to within 0.6. It needs the ScriptedInput that Boot installs;
    /// with another input source the cast throws. The points are corners of a route, so their order
    /// matters.
    /// </summary>
    static void WalkVia(PlayerController player, params (float x, float z)[] points)
    {
        var input = (ScriptedInput)Input.Source;
        foreach (var (x, z) in points)
            Assert.True(FingerWalk.To(input, player.Transform, () => App.RunFrame(Dt), x, z, maxSeconds: 20f) < 0.6f, $"reached ({x}, {z}): at {player.Transform.Position}");
    }

    /// <summary>Waits for the camera's visit of the next pad (input cut) and its way back.</summary>
    static void AfterUnlock(string next)
    {
        RunUntil(() => UnlockKit.PadShown(Pad(next)), 12f);
        Assert.True(UnlockKit.PadShown(Pad(next)), next);
        App.RunFor(3f, Dt);
    }

    /// <summary>
    /// Earns the money by playing the shop, buys three links, quits during the fourth payment and
    /// finishes it after a restart. The sums are kept relative to what was earned, since the shop
    /// round may bring in more than the four prices.
    /// </summary>
    [Fact]
    public void Cash_earned_in_the_shop_pays_the_first_four_links_exactly_and_a_quit_mid_payment_keeps_what_was_paid()
    {
        int prices = PriceOf("C01_SockRack2") + PriceOf("C02_Room3") + PriceOf("C03_Cashier") + PriceOf("C04_CoatShop");
        var player = Boot(0);
        var cash = Fresh.Asset<ScriptableInventoryItem>("cash");
        // Reads the captured player variable at each call, so after the restart it reports the new
        // player's purse.
        int Cash() => player.GetComponent<PlayerInventory>().GetItemAmount(cash);
        int earned = 0;
        // Adds up increases only, so payments to pads never lower earned. It is attached to one
        // player's inventory and must be called again after a restart; by then the saved cash is
        // already loaded and isn't counted twice.
        void Count(PlayerController p) => p.GetComponent<PlayerInventory>().ItemValueChangedEvent += (id, before, after, _) =>
        {
            if (id == "cash" && after > before) earned += after - before;
        };
        Count(player);

        // The shop round's steered finger: socks to the rack, customers served, cash collected.
        var input = (ScriptedInput)Input.Source;
        var pilot = new SceneObject("ShopPilot").AddComponent<Game.Shop.ShopPilot>();
        pilot.Input = input;
        pilot.finalLegAt = -1f;
        pilot.serveAfterStockingAt = -1f; // round and round, collecting as it goes
        // Allows up to 20 minutes of game time, stepped as fast as frames can run.
        RunUntil(() => Cash() >= prices, 20 * 60f);
        Assert.True(Cash() >= prices, $"holds {Cash()} after earning {earned} in the shop; C1 paid {UnlockKit.Paid("C01_SockRack2")}, at {player.Transform.Position}");
        // Pilot and walk share one scripted finger, so the pilot is removed and the finger lifted
        // before WalkVia takes over.
        World.Destroy(pilot.Owner);
        input.Release();
        App.RunFor(0.5f, Dt);
        player.Body.Position = new Vector3(3, 0, -1); // the shop's middle, off every pad
        App.RunFor(0.5f, Dt);
        // Later sums start from the cash actually held here, which can be above the four prices.
        int start = Cash();

        WalkVia(player, (6, 4), (6, 8));
        RunUntil(() => Opened("C01_SockRack2"), 6f);
        AfterUnlock("C02_Room3");
        WalkVia(player, (25.2f, 8));
        RunUntil(() => Opened("C02_Room3"), 6f);
        AfterUnlock("C03_Cashier");
        WalkVia(player, (10, -1));
        RunUntil(() => Opened("C03_Cashier"), 6f);
        AfterUnlock("C04_CoatShop");
        Assert.True(World.FindObject("Cashier").ActiveSelf);
        Assert.Equal(start - PriceOf("C01_SockRack2") - PriceOf("C02_Room3") - PriceOf("C03_Cashier"), Cash());

        WalkVia(player, (3, -1), (3, 12), (-3, 12), (-10, 12));
        // Stops at the first payment that lands, so the quit falls in the middle of paying. The
        // range check below confirms it: at least 1 paid and at least 1 still owed.
        RunUntil(() => UnlockKit.Paid("C04_CoatShop") > 0, 2f);
        int paid = UnlockKit.Paid("C04_CoatShop");
        Assert.InRange(paid, 1, PriceOf("C04_CoatShop") - 1);
        int beforeQuit = Cash();
        Assert.Equal(start - PriceOf("C01_SockRack2") - PriceOf("C02_Room3") - PriceOf("C03_Cashier") - paid, beforeQuit);

        // The test calls no save of its own before this restart. The part payment and the reduced
        // purse must both come back, or cash would be lost or doubled.
        player = Boot(0, freshStore: false); // quit and start again
        Count(player);
        Assert.Equal(paid, UnlockKit.Paid("C04_CoatShop"));
        Assert.Equal(beforeQuit, Cash());
        Assert.False(Opened("C04_CoatShop"));
        Assert.True(UnlockKit.PadShown(Pad("C04_CoatShop")));
        // The board shows the rest, not the price: with a price of 100 and 30 paid it would read
        // 70.
        Assert.Equal((PriceOf("C04_CoatShop") - paid).ToString(), Assert.Single(Pad("C04_CoatShop").UnlockResourceDisplayer.Rows).amountText.Text);

        WalkVia(player, (-3, -1), (-3, 12), (-10, 12));
        RunUntil(() => Opened("C04_CoatShop"), 8f);
        Assert.True(Opened("C04_CoatShop"));
        Assert.Equal(2, LevelNumber.Value);
        // Everything earned is either still carried or went into the four pads, to the unit.
        Assert.Equal(prices, earned - Cash());
        App.RunFor(0.5f, Dt);
        Assert.True(World.FindObject("F2_CoatLine").ActiveSelf);
        Assert.NotNull(AllFactories.GetFactory("cloth"));
    }

    [Fact]
    public void Cash_lying_behind_the_dock_flies_to_the_player_once_and_stays_gone_after_a_restart()
    {
        var player = Boot(0);
        var cash = Fresh.Asset<ScriptableInventoryItem>("cash");
        var bundle = World.FindObject("CashBundle1");
        Assert.True(bundle.ActiveSelf);
        // About 1.1 m from the first bundle, near enough for it to fly to the player.
        player.Body.Position = bundle.Transform.Position + new Vector3(1f, 0, -0.5f);
        App.RunFor(1f, Dt);
        Assert.False(bundle.ActiveSelf);
        Assert.Equal(5, player.GetComponent<PlayerInventory>().GetItemAmount(cash));
        Assert.True(World.FindObject("CashBundle2").ActiveSelf); // 4 m away: out of reach

        player = Boot(0, freshStore: false);
        App.RunFrame(Dt);
        Assert.False(World.FindObject("CashBundle1").ActiveSelf);
        Assert.True(World.FindObject("CashBundle2").ActiveSelf);
        // Still 5 after the restart: the collected bundle neither pays again nor takes its cash
        // back.
        Assert.Equal(5, player.GetComponent<PlayerInventory>().GetItemAmount(cash));
    }

    [Fact]
    public void The_debug_key_opens_every_area_for_the_run_only()
    {
        var player = Boot(0);
        Game.Shop.GateOverride.OpenAll();
        App.RunFor(0.5f, Dt);
        foreach (var (pad, _, reveals, _) in Chain)
        {
            // The override answers through the gate interface, while the payment data below stays
            // locked. This difference is what keeps the opening out of the saved state.
            Assert.True(((Game.Production.IUnlockGate)Pad(pad)).IsUnlocked, pad);
            Assert.False(Pad(pad).Data.IsUnlocked, pad); // nothing paid, nothing saved
            Assert.False(UnlockKit.PadShown(Pad(pad)), pad);
            Assert.True(World.FindObject(reveals).ActiveSelf, reveals);
        }
        Assert.NotNull(AllFactories.GetFactory("cloth")); // the coat line works behind its opened area
        LevelNumber.Value = 2; // a level change does not bring a pad back
        App.RunFrames(3, Dt);
        Assert.False(UnlockKit.PadShown(Pad("S01_Porter1")));
        Assert.All(Chain, c => Assert.False(Prefs.HasKey("PAUnlocker_" + c.Pad + "cash"), c.Pad));
        // Put back before the restart, which keeps the store, so the last check meets the level
        // number a new game starts with.
        LevelNumber.Value = 1;

        // Switched off before the restart, so that AssertLooks(0) judges the pads by their saved
        // payments alone.
        Game.Shop.GateOverride.Reset();
        Boot(0, freshStore: false);
        AssertLooks(0);
    }

    [Theory]
    [InlineData("C03_Cashier", "C04_CoatShop")]
    [InlineData("C05_CoatRack", "C06_DressShop")]
    [InlineData("C09_CoatRack2", "C10_Knitter2")]
    public void The_camera_visits_the_new_workshops_pads_wider_with_the_input_cut(string paying, string pad)
    {
        Fresh.Start();
        // Counts the links up to and including the paying one. For C03_Cashier it is 3: the loop
        // below marks the first two as paid and the third is bought live.
        int paidBefore = Array.FindIndex(Chain, c => c.Pad == paying) + 1;
        // A saved amount equal to the price makes a link count as unlocked at load, without
        // walking there.
        for (int i = 0; i < paidBefore - 1; i++) Prefs.SetInt("PAUnlocker_" + Chain[i].Pad + "cash", Chain[i].Price);
        // The level number has its own saved value, so it is seeded to match the links marked as
        // paid: 1 for the C03_Cashier case, 2 for C05_CoatRack and 3 for C09_CoatRack2.
        Prefs.SetInt("LN", 1 + Chain.Take(paidBefore - 1).Count(c => c.Pad is "C04_CoatShop" or "C06_DressShop"));
        var last = Chain[paidBefore - 1];
        var player = Boot(last.Price, freshStore: false);
        player.Body.Position = Pad(last.Pad).Transform.Position;
        var camera = Game.Cameras.CameraFollow.Instance;
        RunUntil(() => camera.CurrentFocusData?.Target == Pad(pad).Transform, 12f);
        // Kept in a local, because the camera's current focus becomes null once the visit ends.
        var visit = camera.CurrentFocusData;
        Assert.NotNull(visit);
        Assert.True(visit.CutOffInput);
        Assert.Equal(45f, visit.CustomeTarget.Properties.fov);
        App.RunFor(0.5f, Dt);
        Assert.False(player.InputConnected);
        RunUntil(() => camera.CurrentFocusData == null, 10f);
        App.RunFor(0.2f, Dt);
        Assert.True(player.InputConnected);
        Assert.True(UnlockKit.PadShown(Pad(pad)));
    }
}
