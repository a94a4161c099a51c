/*
 * Tests a single paid unlock area, and pairs of them, in small levels built from JSON. Pad here
 * comes from UnlockKit and writes the JSON entry of an area, while Unlocker fetches the loaded
 * component. A test loads its entries, creates a payer, steps it on or off the area and runs
 * frames, then compares the saved amount, the purse and what is shown. Loading with freshStore
 * false keeps the saved amounts and so plays a restart.
 */
using Game.Core;
using Game.Progression;
using Plat;
using Xunit;
using static Game.Tests.UnlockKit;

namespace Game.Tests;

public class UnlockerTests
{
    [Fact]
    public void Standing_still_pays_the_exact_price_step_by_step_then_reveals_and_activates_the_next_area()
    {
        // The two areas are linked by name: U1 sends ACT_C2 when it opens, and U2, with autoCheck
        // off, stays hidden until that event arrives.
        Load(Pad("U1", "T1", 40, extra: """, "nextEvent": "ACT_C2", "unlockEvent": ["AddToLevel"]""") + "," +
             Pad("U2", "T2", 30, z: 8, extra: """, "autoCheck": false, "activeEvent": "ACT_C2" """));
        var u1 = Unlocker("U1");
        var u2 = Unlocker("U2");
        var thing = World.FindObject("Thing_U1");
        Assert.True(PadShown(u1));
        Assert.False(thing.ActiveSelf);
        Assert.False(PadShown(u2)); // waits for its event
        int unlocked = 0, payments = 0, paidSum = 0;
        ((Game.Production.IUnlockGate)u1).onUnlockedEvent += () => unlocked++;
        // The first argument must be the full price at every step, the second what that step paid.
        // The steps have to add up to 40, so none is reported twice or left out.
        u1.providingEvent += (all, paid) => { Assert.Equal(40, all); payments++; paidSum += paid; };

        var (payer, _) = Payer(100);
        StepOn(payer, u1);
        Assert.True(u1.IsPaying);
        App.RunFor(5f, Dt);

        Assert.Equal(40, Paid("T1"));
        Assert.Equal(60, payer.GetItemAmount(CashKind));
        Assert.Equal(40, paidSum);
        Assert.True(payments > 3, "paid in several steps");
        Assert.Equal(1, unlocked);
        Assert.True(u1.Data.IsUnlocked);
        Assert.True(thing.ActiveSelf);
        Assert.False(PadShown(u1));
        // The AddToLevel callback ran once, taking the level from 1 to 2.
        Assert.Equal(2, LevelNumber.Value);
        Assert.True(PadShown(u2));
    }

    [Fact]
    public void The_first_payment_comes_after_the_first_wait_and_none_while_moving_on_the_area()
    {
        Load(Pad("U1", "T1", 100, extra: SlowRate));
        var u = Unlocker("U1");
        var (payer, mover) = Payer(100);
        StepOn(payer, u);
        // Together with the next wait this brackets the first payment: nothing after 0.4 s, one
        // step by 0.6 s.
        App.RunFor(0.4f, Dt);
        Assert.Equal(0, Paid("T1"));
        App.RunFor(0.2f, Dt);
        Assert.Equal(1, Paid("T1")); // the first step is the low end of the paying range

        mover.IsMoving = true;
        App.RunFor(0.6f, Dt); // the payment already waiting lands, then nothing while moving
        // Measured only after the pending payment has had time to land; taken at once, that
        // payment would look like one made while moving.
        int whileMoving = Paid("T1");
        App.RunFor(2f, Dt);
        Assert.Equal(whileMoving, Paid("T1"));
        Assert.False(u.IsPaying);
        mover.IsMoving = false;
        // Stopping on the area is enough for paying to resume, without leaving and entering again.
        App.RunFor(1.1f, Dt);
        Assert.True(Paid("T1") > whileMoving);
    }

    [Fact]
    public void Leaving_halfway_keeps_the_paid_amount_across_a_restart_and_the_board_shows_what_is_left()
    {
        Load(Pad("U1", "T1", 200));
        var (payer, _) = Payer(500);
        StepOn(payer, Unlocker("U1"));
        // Long enough for some steps but not for all 200, which the range check confirms.
        App.RunFor(1.2f, Dt);
        StepOff(payer);
        int paid = Paid("T1");
        Assert.InRange(paid, 1, 199);
        Assert.Equal(500 - paid, payer.GetItemAmount(CashKind));
        App.RunFor(1f, Dt);
        Assert.Equal(paid, Paid("T1"));

        // The same level over the kept store: the area must still be locked and know what was
        // paid.
        Load(Pad("U1", "T1", 200), freshStore: false);
        var u = Unlocker("U1");
        Assert.False(u.Data.IsUnlocked);
        var row = Assert.Single(u.UnlockResourceDisplayer.Rows);
        // If 60 had been paid, the board would read 140.
        Assert.Equal((200 - paid).ToString(), row.amountText.Text);

        (payer, _) = Payer(500);
        StepOn(payer, u);
        Assert.Equal(0f, u.StayTime);
        App.RunFor(6f, Dt);
        Assert.True(u.Data.IsUnlocked);
        // The new purse of 500 loses only the rest. With 60 paid before, 140 goes now and 360 is
        // left.
        Assert.Equal(500 - (200 - paid), payer.GetItemAmount(CashKind));
    }

    [Fact]
    public void Entering_too_early_or_empty_handed_starts_no_payment_until_the_player_enters_again()
    {
        Load(Pad("U1", "T1", 50, extra: """, "unlockLevel": 2, "showBeforeLevel": true"""));
        var u = Unlocker("U1");
        Assert.True(PadShown(u)); // shown before its level, with its sign
        Assert.True(u.lockSign.Owner.ActiveSelf);
        Assert.Equal("2", u.lockSign.levelText.Text);
        Assert.False(u.UnlockResourceDisplayer.IsShown);

        var (payer, _) = Payer(100);
        // Stepping on at level 1 is refused, and reaching level 2 while standing there doesn't
        // make up for it, since the conditions are judged on entering.
        StepOn(payer, u);
        LevelNumber.Value = 2;
        App.RunFor(2f, Dt);
        Assert.Equal(0, Paid("T1"));
        Assert.False(u.lockSign.Owner.ActiveSelf); // the sign goes at its level
        Assert.True(u.UnlockResourceDisplayer.IsShown);

        StepOff(payer);
        var cash = payer.GetItemAmount(CashKind);
        // Emptied before stepping on, so this entry fails for lack of cash and not because of the
        // level.
        payer.Remove(CashKind, cash);
        StepOn(payer, u);
        payer.Add(CashKind, cash); // picked up while standing there
        App.RunFor(2f, Dt);
        Assert.Equal(0, Paid("T1"));

        StepOff(payer);
        // Level and cash are both in order at this entry, so the whole price of 50 is paid.
        StepOn(payer, u);
        App.RunFor(4f, Dt);
        Assert.Equal(50, Paid("T1"));
    }

    [Fact]
    public void An_area_that_is_open_by_default_hides_at_once_without_callbacks()
    {
        Load(Pad("U1", "T1", 50, extra: """, "lockedByDefault": false, "nextEvent": "ACT_C2", "unlockEvent": ["AddToLevel"]""") + "," +
             Pad("U2", "T2", 30, z: 8, extra: """, "autoCheck": false, "activeEvent": "ACT_C2" """));
        App.RunFrame(Dt);
        var u = Unlocker("U1");
        Assert.True(u.Data.IsUnlocked);
        Assert.False(PadShown(u));
        Assert.True(World.FindObject("Thing_U1").ActiveSelf);
        // AddToLevel is listed for U1 but doesn't run, as nothing was bought here; the level stays
        // at 1.
        Assert.Equal(1, LevelNumber.Value);
        Assert.True(PadShown(Unlocker("U2"))); // its predicate answers at the next area's first check
    }

    [Fact]
    public void A_waiting_area_ignores_level_changes_and_shows_on_a_restart_once_its_predecessor_is_paid()
    {
        string level = Pad("U1", "T1", 10, extra: """, "nextEvent": "ACT_C2" """) + "," +
                       Pad("U2", "T2", 30, z: 8, extra: """, "autoCheck": false, "activeEvent": "ACT_C2" """);
        Load(level);
        // Reaching a higher level is no substitute for the event, so U2 stays hidden.
        LevelNumber.Value = 3;
        App.RunFrames(3, Dt);
        Assert.False(PadShown(Unlocker("U2")));

        // The saved amount equals U1's price of 10, which the next load reads as unlocked. U2 then
        // shows although no event was sent in that run.
        Prefs.SetInt("PAUnlocker_T1cash", 10); // paid in an earlier run
        Load(level, freshStore: false);
        Assert.False(PadShown(Unlocker("U1")));
        Assert.True(World.FindObject("Thing_U1").ActiveSelf);
        Assert.True(PadShown(Unlocker("U2")));
        Assert.False(World.FindObject("Thing_U2").ActiveSelf);
    }

    /// <summary>
    /// With a price of 40, a saved -5 is read as 0 and stays locked, while 999 is read as 40 and
    /// counts as paid in full.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, false)]
    [InlineData(999, 40, true)]
    public void A_saved_amount_outside_the_price_is_read_as_the_nearest_bound_and_reported_once(int saved, int read, bool unlocked)
    {
        Fresh.Start();
        Prefs.SetInt("PAUnlocker_T1cash", saved);
        using var log = new LogCapture();
        var r = new PlatformUnlockResource { item = CashKind, amount = 40 };
        var data = new UnlockerData_Resource { prefsKey = "T1", unlockResources = [r] };
        Assert.Equal(read, r.GetProvidedAmount(data.PrefsKey));
        Assert.Equal(unlocked, data.IsUnlocked);
        // The amount has been read more than once by now, through GetProvidedAmount and
        // IsUnlocked, yet only one warning may be logged.
        Assert.Single(log.Warnings);
        Assert.Equal("Unlocker_T1cash", r.key);
    }

    [Fact]
    public void A_hired_worker_is_followed_by_the_camera_before_the_chain_goes_on()
    {
        // Names a worker where other areas name a lockedObject, which makes the loaded component
        // an Unlocker_Resource_Worker.
        string level = """{"id": "S1", "kind": "unlocker", "key": "S1", "pos": [0, 0, 0], "price": 20, "worker": "Guy", "nextEvent": "ACT_C2"},""" +
                       """{"id": "Guy", "kind": "standInWorker", "pos": [3, 0, 0]},""" +
                       Pad("U2", "T2", 30, z: 8, extra: """, "autoCheck": false, "activeEvent": "ACT_C2" """);
        Load(level);
        var w = Assert.IsType<Unlocker_Resource_Worker>(Unlocker("S1"));
        var guy = World.FindObject("Guy");
        Assert.False(guy.ActiveSelf);
        var (payer, _) = Payer(100);
        StepOn(payer, w);
        App.RunFor(3f, Dt);
        Assert.True(w.Data.IsUnlocked);
        Assert.True(guy.ActiveSelf);
        // No camera in this scene: the visit ends at once and the next area shows.
        Assert.True(w.FollowDone);
        Assert.True(PadShown(Unlocker("U2")));
    }

    /// <summary>
    /// The cases are a price of zero, a key used twice (reported on the second object), a
    /// lockedObject that doesn't exist, an activeEvent that no area sends, and autoCheck off with
    /// no activeEvent given.
    /// </summary>
    [Theory]
    [InlineData("""{"id": "U1", "kind": "unlocker", "key": "K", "pos": [0, 0, 0], "price": 0, "lockedObject": "Box"}""", "U1", "price")]
    [InlineData("""{"id": "U1", "kind": "unlocker", "key": "K", "pos": [0, 0, 0], "price": 5, "lockedObject": "Box"}, {"id": "U2", "kind": "unlocker", "key": "K", "pos": [0, 0, 5], "price": 5, "lockedObject": "Box"}""", "U2", "key")]
    [InlineData("""{"id": "U1", "kind": "unlocker", "key": "K", "pos": [0, 0, 0], "price": 5, "lockedObject": "Nothing"}""", "U1", "lockedObject")]
    [InlineData("""{"id": "U1", "kind": "unlocker", "key": "K", "pos": [0, 0, 0], "price": 5, "lockedObject": "Box", "autoCheck": false, "activeEvent": "ACT_C5"}""", "U1", "activeEvent")]
    [InlineData("""{"id": "U1", "kind": "unlocker", "key": "K", "pos": [0, 0, 0], "price": 5, "lockedObject": "Box", "autoCheck": false}""", "U1", "activeEvent")]
    public void A_broken_chain_is_a_content_error_naming_the_object_and_field(string entries, string obj, string field)
    {
        Fresh.Start();
        // The Box is added to every case, so that a missing target is an error only where the
        // entry names "Nothing".
        var ex = Assert.Throws<ContentException>(() => ProductionKit.Load(entries + """, {"id": "Box", "kind": "shape", "shape": "Box", "size": [1, 1, 1], "color": "#FFFFFF"}"""));
        Assert.Equal(obj, ex.ObjectId);
        Assert.Equal(field, ex.Field);
    }
}
