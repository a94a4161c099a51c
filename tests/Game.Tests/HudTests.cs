/*
 * Plays the real first level and checks what its HUD shows as cash, load, level, panels and window
 * shape change. Tests load the level and tap past the start panel through StartLevel, then change
 * game values or click, step frames and read texts, colours and corner positions. Much of the
 * state is static, such as the displayers, panel counts, the safe area and the store, so most
 * tests begin with a full reset, and those that replace a static hook put it back in a finally
 * block. The restart tests skip that reset where the saved or living state has to carry over. UI
 * world positions count in window pixels from the centre, with y upwards.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.UI;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The HUD of the real level: counters, load, level, signs and the settings that outlive a restart.</summary>
public class HudTests
{
    const float Dt = Fresh.Dt;

    /// <summary>The first level, started by a tap; returns the player's inventory.</summary>
    static PlayerInventory StartLevel(bool fresh = true)
    {
        // Passing false keeps the store and the world as they are, which the restart tests depend
        // on; Fresh.Start would wipe both.
        if (fresh) Fresh.Start();
        World.RethrowHookErrors = true;
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        // The tap in the middle of the window starts play. Press and release each get their own
        // frame so that the input code sees both.
        input.Press(Screen.Width / 2f, Screen.Height / 2f); App.RunFrame(Dt);
        input.Release(); App.RunFrames(3, Dt);
        // Takes the scripted finger away again, so a test that wants to tap later has to install
        // its own input.
        Input.Source = null;
        return World.FindFirst<PlayerInventory>();
    }

    static int SavedCash()
    {
        // Reads the stored text rather than the live inventory, so it proves the cash was saved.
        // With nothing stored, "{}" gives no pairs and the sum is 0.
        Assert.True(InventoryStoringManager.TryParse(Prefs.GetString("PlayerInventory", "{}"), out var pairs));
        return pairs.Where(p => p.id == "cash").Select(p => p.count).DefaultIfEmpty(0).Sum();
    }

    /// <summary>
    /// Looks the counter up again at each call and expects it to exist; cash qualifies because its
    /// counter stays even at 0.
    /// </summary>
    static string CounterText(string id = "cash") =>
        ((InventoryUIItemDisplayer)InventoryUIDisplayer.Instance.GetUIItem(id)).valueText.Text;

    [Fact]
    public void TheCashCounterShowsTheSavedCashAfterEveryChangeEvenManyInOneFrame()
    {
        var player = StartLevel();
        Assert.Equal("0", CounterText());
        var cash = player.CashKind;
        // Each inner array is applied within one frame. The totals after the frames are 5, 17, 41,
        // 0 and 123456789; the third is 17 + 40 - 17 + 3 - 2.
        int[][] frames =
        [
            [5],
            [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1],        // a burst of banknotes landing in one frame
            [40, -17, 3, -2],                            // paid out and in again within the frame
            [-41],                                        // spent to nothing: the counter stays, reading 0
            [123456789],                                  // a large sum still fits its box
        ];
        foreach (var frame in frames)
        {
            // The sign chooses between adding and removing. Additions name the player as origin
            // and removals name none.
            foreach (var change in frame)
                if (change > 0) player.Add(cash, change, player.Transform);
                else player.Remove(cash, -change, null);
            App.RunFrame(Dt);
            // The counter must match the store, and the store must match the live inventory, so a
            // value missed in any of the three shows up here.
            Assert.Equal(SavedCash().ToString(), CounterText());
            Assert.Equal(player.GetItemAmount(cash), SavedCash());
        }
        Assert.Equal("123456789", CounterText());
        var label = ((InventoryUIItemDisplayer)InventoryUIDisplayer.Instance.GetUIItem("cash")).valueText;
        // Best fit lets the label shrink its font, which is how nine digits can stay inside a box
        // of fixed size.
        Assert.True(label.BestFit);
    }

    /// <summary>
    /// The switch to "MAXED" comes at equality: 3 of 4 is still a count, 4 of 4 is full, and 5 of 4
    /// must read as full too instead of "5 / 4".
    /// </summary>
    public static TheoryData<int, int, string, bool> Loads => new()
    {
        // carried, capacity, text, red
        { 0, 4, "0 / 4", false },
        { 3, 4, "3 / 4", false },
        { 4, 4, "MAXED", true },
        { 5, 4, "MAXED", true },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void TheLoadReadsMaxedInRedExactlyFromCapacity(int carried, int capacity, string text, bool red)
    {
        StartLevel();
        // A static reference that belongs to the level just loaded, so it has to be read after
        // StartLevel.
        var d = PlayerResourceCount.capacityDisplayer;
        Assert.NotNull(d);
        PlayerMaxCapacity.Value = capacity;
        PlayerResourceCount.Value = carried;
        App.RunFrame(Dt);
        Assert.Equal(text, d.amountText.Text);
        // The normal colour is compared with the one the displayer remembered at its start, not
        // with a fixed value.
        Assert.Equal(red ? CapacityDisplayer.FullColor : d.initialTextColor, d.amountText.Color);
        Assert.Equal(red, d.myAnimation.IsPlaying(CapacityDisplayer.BounceClip));
        // The sign must exist exactly while the load is full, so the lookup has to find nothing in
        // the other rows.
        Assert.Equal(red, World.FindFirst<MaxSign>() != null);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheLoadsBounceKeepsItsTextInsideItsBoxAndStillPops(int width, int height)
    {
        // The window size is set before the level starts, so the HUD is laid out for it from the
        // first frame.
        Fresh.InWindow(width, height, () =>
        {
            StartLevel();
            var d = PlayerResourceCount.capacityDisplayer;
            // Corner 0 is the lower left and corner 2 the upper right, so these two give the
            // limits for x and y.
            var box = d.Owner.GetComponent<UIRect>().GetWorldCorners();
            var label = d.amountText;
            // The peak of every bounce, and whether the drawn text (scaled as it is now) stayed in the box throughout.
            float Bounce(int carried)
            {
                PlayerMaxCapacity.Value = 4;
                PlayerResourceCount.Value = carried;
                float peak = 1f;
                // Thirty frames are half a second, and each of them is checked, since the text
                // could leave the box only around the peak.
                for (int f = 0; f < 30; f++)
                {
                    App.RunFrame(Dt);
                    var t = label.Transform;
                    peak = MathF.Max(peak, t.LocalScale.X);
                    var r = UIDisplayerBouncer.DrawnTextBox(label, label.Rect.LocalRect);
                    // Min and Max are two opposite corners; the other two are put together from
                    // their parts, so the whole text box is tested.
                    foreach (var corner in new[] { r.Min, r.Max, new Vector2(r.X, r.Max.Y), new Vector2(r.Max.X, r.Y) })
                    {
                        // The transform carries the current bounce scale, so the point is where
                        // the corner is drawn in this frame.
                        var p = t.TransformPoint(new Vector3(corner, 0f));
                        Assert.InRange(p.X, box[0].X - 0.01f, box[2].X + 0.01f);
                        Assert.InRange(p.Y, box[0].Y - 0.01f, box[2].Y + 0.01f);
                    }
                }
                return peak;
            }
            // Brings the load to a known 0 of 4 first; its peak is not judged, but its text still
            // has to stay inside the box.
            Bounce(0);
            // The lower limit proves there is a visible pop, and the upper one caps its growth at
            // about a quarter.
            Assert.InRange(Bounce(1), 1.02f, 1.26f);
            Assert.Equal("1 / 4", label.Text);
            Assert.InRange(Bounce(4), 1.02f, 1.26f);     // "MAXED" fills its box, yet still pops
            Assert.Equal("MAXED", label.Text);
        });
    }

    [Fact]
    public void LeavingFullOrRaisingTheMaxReturnsTheLoadToItsCountInTheFirstColour()
    {
        StartLevel();
        var d = PlayerResourceCount.capacityDisplayer;
        PlayerMaxCapacity.Value = 3;
        PlayerResourceCount.Value = 3;
        App.RunFrame(Dt);
        Assert.Equal("MAXED", d.amountText.Text);

        // Leaving full must undo all of its signs: the text, the colour, the looping bounce and
        // the sign above the player.
        PlayerResourceCount.Value = 2;
        App.RunFrames(2, Dt);
        Assert.Equal("2 / 3", d.amountText.Text);
        Assert.Equal(d.initialTextColor, d.amountText.Color);
        Assert.False(d.myAnimation.IsPlaying(CapacityDisplayer.BounceClip));
        Assert.Null(World.FindFirst<MaxSign>());

        // Full again, then an upgrade of the capacity while full.
        PlayerResourceCount.Value = 3;
        App.RunFrame(Dt);
        // Here the count stays at 3 and only the limit moves, so the displayer has to react to the
        // capacity as well as to the load.
        PlayerMaxCapacity.Value = 6;
        App.RunFrame(Dt);
        Assert.Equal("3 / 6", d.amountText.Text);
        Assert.Equal(d.initialTextColor, d.amountText.Color);
        Assert.False(d.myAnimation.IsPlaying(CapacityDisplayer.BounceClip));
    }

    [Fact]
    public void CashIconsFlyFromWhereTheCashCameFromOntoTheCounter()
    {
        var player = StartLevel();
        var counter = (InventoryUIItemDisplayer)InventoryUIDisplayer.Instance.GetUIItem("cash");
        // Read before any cash is added, because the counter's own pop could shift the icon while
        // the flight is under way.
        var iconAt = counter.IconTransform.Position;
        var from = new SceneObject("Pile");
        from.Transform.Position = player.Transform.Position + new Vector3(2f, 0f, 1f);

        player.Add(player.CashKind, 1, from.Transform);
        // No frame has run since the cash was added, so the flight must start inside the add
        // itself, with exactly one piece for one banknote.
        var flying = World.FindAll<SplashObject2D>().Single();
        Assert.Equal(Sprites.Get("banknote"), flying.MyImage.Sprite);
        Vector3 last = flying.Transform.Position;
        int frames = 0;
        // The limit of 120 frames, two seconds, turns a flight that never lands into a failed
        // check instead of an endless loop.
        while (flying.Owner.ActiveSelf && frames++ < 120)
        {
            // Taken before each frame, so after the loop it holds the last place seen in flight,
            // one frame before the piece was hidden; hence the two pixels of tolerance.
            last = flying.Transform.Position;
            App.RunFrame(Dt);
        }
        Assert.False(flying.Owner.ActiveSelf);
        // It lands on the icon (window pixels from the centre) and the counter pops as it does.
        Assert.True(Vector2.Distance(new Vector2(last.X, last.Y), new Vector2(iconAt.X, iconAt.Y)) < 2f, $"landed at {last}, icon at {iconAt}");
        Assert.True(counter.myAnimation.IsPlaying(InventoryUIItemDisplayer.ClipName));
    }

    [Theory]
    [InlineData(true, false)]   // flights on, but nothing says where the cash came from
    [InlineData(false, true)]   // a reward shower turned the flights off
    public void WithoutAFlightARiseOnlyPopsTheCounter(bool sendSplash, bool withOrigin)
    {
        var player = StartLevel();
        // Set after the level has started, since the displayer instance belongs to the loaded
        // level.
        InventoryUIDisplayer.Instance.ShouldSendSplash = sendSplash;
        var counter = (InventoryUIItemDisplayer)InventoryUIDisplayer.Instance.GetUIItem("cash");
        var origin = withOrigin ? player.Transform : null;
        // Any change of the player's contents turns the flights back on; test the rise the displayer sees first.
        InventoryUIDisplayer.Instance.OnUpdateValue("cash", 0, 3, origin);
        Assert.Empty(World.FindAll<SplashObject2D>());
        Assert.True(counter.myAnimation.IsPlaying(InventoryUIItemDisplayer.ClipName));
    }

    [Fact]
    public void SettingsAndTheSoundSwitchOutliveARestart()
    {
        // The random part of the name keeps runs from sharing a folder, where settings left by one
        // would alter the next.
        var dir = Path.Combine(Path.GetTempPath(), "hud-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            Fresh.Start();
            // The folder is opened after Fresh.Start, which resets the store to memory and would
            // otherwise undo it. StartLevel skips its own reset for the same reason.
            Prefs.Open(dir);
            StartLevel(fresh: false);
            // Both buttons flip their switch from its default, so the restart has a value to bring
            // back that differs from a fresh start.
            Setting.Instance.OnMusicButton();
            Setting.Instance.OnVibrationButton();
            var gear = World.FindFirst<SettingBtn>();
            var menu = gear.content;
            Assert.False(menu.ActiveSelf);
            gear.OnClick();
            Assert.True(menu.ActiveSelf);
            var mute = World.FindFirst<MuteBtn>();
            mute.OnClick();
            Assert.Same(mute.muteSprite, mute.muteImage.Sprite);
            // Closes the store on the folder before the second run opens the same one.
            Prefs.Close();

            // A new run of the program: nothing in memory, the same folder.
            Fresh.Start();
            Prefs.Open(dir);
            StartLevel(fresh: false);
            Assert.True(GameSettings.Switches.MusicMuted);
            Assert.False(GameSettings.Switches.VibrationEnabled);
            // The effects switch was never touched and acts as the control: it must come back in
            // its default state, not muted along with the music.
            Assert.False(GameSettings.Switches.SfxMuted);
            Setting.ShowPanel();
            Assert.Equal(("OFF", "OFF", "ON"), (Setting.Instance.vibrationValue.Text, Setting.Instance.soundValue.Text, Setting.Instance.sfxValue.Text));
            // The menu is opened again before the mute button is looked up, as in the first run.
            World.FindFirst<SettingBtn>().OnClick();
            App.RunFrame(Dt);
            mute = World.FindFirst<MuteBtn>();
            Assert.True(MuteBtn.Switch.SettingMute);
            Assert.Same(mute.muteSprite, mute.muteImage.Sprite);
        }
        finally
        {
            // The store goes back to memory before the folder is deleted, so it is no longer tied
            // to files that are about to vanish.
            Prefs.ResetInMemory();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheLevelDisplayReadsLvAndCatchesUpWhenTheLevelStarLands()
    {
        StartLevel();
        var d = LevelNumber.levelDisplayer;
        Assert.Equal("LV " + LevelNumber.Value, d.amountText.Text);
        LevelNumber.AddToLevel();
        // The star is already in flight right after the level is raised; 1.2 seconds then give it
        // time to land and be removed.
        Assert.Single(World.FindAll<LevelSplashObject>());
        App.RunFor(1.2f, Dt);
        // Read afresh on both sides: the value has gone up since the first check, so a display
        // that stayed behind would fail here.
        Assert.Equal("LV " + LevelNumber.Value, d.amountText.Text);
        Assert.Empty(World.FindAll<LevelSplashObject>());
    }

    [Fact]
    public void OneLevelRingOutlivesARestartAndShowsOnlyWithTheHud()
    {
        try
        {
            StartLevel();
            var ring = LevelProgress_Circle.instance;
            // Looks at the ring's first child, since the ring object itself lives on through
            // restarts and only this part has to come and go.
            bool Shown() => ring.Transform.GetChild(0).Owner.ActiveInHierarchy;
            Assert.True(Shown());
            LevelRingBinder.Progress = () => 0.5f;
            App.RunFor(1f, Dt);
            // After a second the fill must be nearly at the target of 0.5 and may not run past it.
            Assert.InRange(ring.fillImage.FillAmount, 0.45f, 0.5f);

            LevelManager.RestartLevel();
            App.RunFrames(2, Dt);
            Assert.Same(ring, LevelProgress_Circle.instance);
            // Inactive objects are included so that a hidden second ring left by the restart is
            // found as well.
            Assert.Single(World.FindAll<LevelProgress_Circle>(includeInactive: true));
            Assert.False(Shown());                    // under the start panel
            // Without the full reset, which would clear the world and with it the ring whose
            // survival is being tested.
            StartLevel(fresh: false);
            Assert.True(Shown());
        }
        finally { LevelRingBinder.Progress = null; }
    }

    [Fact]
    public void EveryCashPileCountsItsBanknotesOnTheHud()
    {
        StartLevel();
        // Inactive piles count too, so those that are not in play yet must be wired just like the
        // others.
        var piles = World.FindAll<Game.Shop.MoneyStacker>(includeInactive: true);
        Assert.NotEmpty(piles);
        Assert.All(piles, p => Assert.IsType<CollectedAnimHandler>(p.collectedAnimHandler));
        var h = (CollectedAnimHandler)piles[0].collectedAnimHandler;
        // The numbers have to rise from the pile they count, so the spawn point is the pile
        // itself.
        Assert.Same(piles[0].Transform, h.spawnTr);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void ARackBubbleKeepsItsSizeInTheFollowViewAndShrinksAboveItsRackAsTheCameraPullsBack(int width, int height)
    {
        Fresh.InWindow(width, height, () =>
        {
            StartLevel();
            // Picks a rack with nothing on it or on its way that has a queue, the state in which a
            // waiting customer brings up the bubble.
            var rack = World.FindAll<Game.Shop.SellPlace>().First(r => r.IncomingAndHeld == 0 && r.queue != null);
            // Takes a waiting place without a real customer; only the fact that somebody waits
            // matters here.
            rack.queue.GetWaitingPosition(null, out _);
            var pop = World.FindFirst<ObjectNotifPopUp>();
            Assert.True(pop.isShowed);
            var follow = Game.Cameras.CameraFollow.Instance;
            var cam = Game.Cameras.WorldCamera.Camera;
            // Starts at the largest value so that the first zoom passes the "not larger than
            // before" check.
            float last = float.MaxValue;
            foreach (float zoom in new[] { 1f, 0.8f, 0.5f, 0.3f, 0.1f })
            {
                follow.Zoom = zoom;
                // Two seconds let the camera settle at the new zoom before the bubble is measured.
                App.RunFor(2f, Dt);
                float k = pop.Transform.LocalScale.X;
                Assert.InRange(k, pop.farScale, 1f);
                Assert.True(k <= last + 1e-4f, $"grew as the camera pulled back to zoom {zoom}");
                last = k;
                if (zoom == 1f) Assert.Equal(1f, k);
                // Once shrunk, the tail ends above the rack's top instead of the bubble covering it.
                if (k < 0.6f)
                {
                    // The distance from the bubble to its tail tip shrinks with the scale: a drop
                    // of 100 at scale 0.5 puts the tip 50 below the anchor.
                    float tip = pop.myRectTransform.AnchoredPosition.Y - pop.tipDrop * k;
                    // A point 1.8 units above the rack's base stands for its top, converted to the
                    // same canvas coordinates as the tip.
                    var top = Canvas.WorldToCanvasPosition(cam, rack.Transform.Position + new Vector3(0f, 1.8f, 0f), SplashHandler.CanvasSize);
                    Assert.True(tip > top.Y, $"tail at {tip}, rack top at {top.Y} (zoom {zoom})");
                }
            }
            // At the farthest zoom the scale must have come all the way down to its lower limit,
            // not merely part of the way.
            Assert.Equal(pop.farScale, last, 3);
            follow.Zoom = 1f;
            App.RunFor(2f, Dt);
            Assert.Equal(1f, pop.Transform.LocalScale.X, 3);
        });
    }

    [Fact]
    public void AnEmptyRackWithSomeoneWaitingShowsItsClothesUntilItIsStockedOrLeft()
    {
        StartLevel();
        var notifier = World.FindFirst<RackEmptyNotifier>();
        var rack = World.FindAll<Game.Shop.SellPlace>().First(r => r.IncomingAndHeld == 0 && r.queue != null);
        Assert.False(notifier.IsShownOver(rack));

        // This place is never given back before the second one is taken further down, so two are
        // held by the end.
        rack.queue.GetWaitingPosition(null, out _);           // a customer arrives at the empty rack
        Assert.True(notifier.IsShownOver(rack));
        var icon = World.FindAll<ObjectNotifContent_SingleIcon>().Single();
        Assert.Equal(ItemIcons.For(rack.Item), icon.image.Sprite);
        App.RunFor(4f, Dt);
        Assert.True(notifier.IsShownOver(rack));              // no timed hide: it waits for stock

        // One item is enough to end the notice at once; the icon object follows only after the
        // closing animation, hence the wait.
        rack.myInventory.Add(rack.Item, 1, null);
        Assert.False(notifier.IsShownOver(rack));
        App.RunFor(1.1f, Dt);
        Assert.Empty(World.FindAll<ObjectNotifContent_SingleIcon>());

        rack.myInventory.Remove(rack.Item, 1, null);
        rack.queue.GetWaitingPosition(null, out _);
        Assert.True(notifier.IsShownOver(rack));
        // Two places are held by now, so both must be left before the queue is empty and the
        // bubble goes.
        rack.queue.LeaveWaitingPosition(null);
        rack.queue.LeaveWaitingPosition(null);
        Assert.False(notifier.IsShownOver(rack));              // nobody waits any more
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheGearOpensItsMenuAndTheMenuOpensTheSettingsAtEveryWindowShape(int width, int height)
    {
        Fresh.InWindow(width, height, () =>
        {
            StartLevel();
            var gear = World.FindFirst<SettingBtn>();
            // StartLevel removes its own input when it is done, so a new one is installed here;
            // InWindow takes it away at the end.
            var input = new ScriptedInput().Install();
            void Tap(System.Numerics.Vector2 at)
            {
                input.Press(at.X, at.Y); App.RunFrame(Dt);
                input.Release(); App.RunFrame(Dt);
            }
            // The pixel is asked for inside the resized window, so it fits the layout of each
            // shape.
            Tap(HudScript.GearPixel());
            Assert.True(gear.content.ActiveSelf);
            Tap(HudScript.SettingsItemPixel());
            Assert.True(Setting.Instance.IsActive);
            Assert.False(gear.content.ActiveSelf);           // the menu folds away behind the panel
            Assert.True(GameUIPanelsManager.IsAnyPanelActive);
            // The panel's window stays clear of the top bar and inside the window, however wide or tall.
            App.RunFrame(Dt);
            // Corner 0 is the lower left, 1 the upper left and 2 the upper right; the checks
            // compare the window's top with the bar's bottom.
            var window = Setting.Instance.content.Transform.Find("Window").Owner.GetComponent<UIRect>().GetWorldCorners();
            var bar = World.FindFirst<HudSlots>().topBar.Owner.GetComponent<UIRect>().GetWorldCorners();
            Assert.True(window[1].Y <= bar[0].Y + 0.5f, $"window top {window[1].Y} over the bar's bottom {bar[0].Y}");
            // The origin is the window's centre, so the lower edge is at minus half the height;
            // half a pixel is allowed for rounding.
            Assert.True(window[0].Y >= -height / 2f - 0.5f);
            Assert.True(window[0].X >= -width / 2f - 0.5f && window[2].X <= width / 2f + 0.5f);
        });
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void TheTopBarKeepsItsPiecesInsideTheWindowAndApart(int width, int height)
    {
        Fresh.InWindow(width, height, () =>
        {
            StartLevel();
            var slots = World.FindFirst<HudSlots>();
            // Turns the lower left and upper right corners into a rectangle with its position at
            // the lower left.
            Rect Box(Transform t)
            {
                var c = t.Owner.GetComponent<UIRect>().GetWorldCorners();
                return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
            }
            var boxes = new[] { slots.counters, slots.capacity, slots.level, slots.upgradeSlot, slots.gear, slots.taskSlot }.Select(Box).ToList();
            foreach (var b in boxes)
            {
                // UI world: window pixels about the window's centre.
                Assert.InRange(b.X, -width / 2f, width / 2f);
                Assert.InRange(b.X + b.Width, -width / 2f, width / 2f);
                Assert.InRange(b.Y + b.Height, -height / 2f, height / 2f);
            }
            // Starting the inner loop after i visits each pair once: six pieces give 15 pairs.
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var a = boxes[i]; var b = boxes[j];
                    // Boxes must share more than half a pixel on both axes to count. If a ends at
                    // 100 and b begins at 99.6, then 99.6 < 99.5 is false and they pass as apart.
                    bool overlap = a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
                    Assert.False(overlap, $"pieces {i} and {j} overlap at {width}x{height}");
                }
        });
    }

    [Fact]
    public void TheHudMovesOffANotchAndBackWhenTheSafeAreaChanges()
    {
        try
        {
            StartLevel();
            var bar = World.FindFirst<HudSlots>().topBar.Owner.GetComponent<UIRect>();
            float Top() => bar.GetWorldCorners()[1].Y;
            float free = Top();
            // Without a notch the bar sits at most 20 pixels below the window's top, which is at
            // half the height.
            Assert.InRange(Screen.Height / 2f - free, 0f, 20f);
            // The area starts at the bottom and is 60 pixels short, which leaves out a strip at
            // the top; the bar must come down by the same 60.
            SafeArea.Provider = () => new Rect(0, 0, Screen.Width, Screen.Height - 60);
            App.RunFrame(Dt);
            Assert.InRange(free - Top(), 59.5f, 60.5f);
            SafeArea.Provider = () => new Rect(0, 0, -5, float.NaN);   // nonsense from a host: the whole window
            App.RunFrame(Dt);
            Assert.Equal(free, Top(), 0.5f);
        }
        finally { SafeArea.Provider = null; }
    }

    [Fact]
    public void TheEmptyPanelsAreCountedLikeAnyOther()
    {
        StartLevel();
        Assert.False(ShoppingPanel.Instance.IsActive);
        Assert.False(UpgradePanel.Instance.IsActive);
        int shown = 0, hidden = 0;
        // Counted from nothing, without the gameplay HUD that is open too.
        GameUIPanelsManager.Reset();
        GameUIPanelsManager.OnAnyPanelShow += () => shown++;
        GameUIPanelsManager.OnAllPanelsHide += () => hidden++;
        ShoppingPanel.ShowPanel();
        UpgradePanel.ShowPanel();
        ShoppingPanel.ShowPanel();                              // already shown: nothing
        // The show event belongs to the step from no panel to one: two panels are open but it came
        // once, and showing the same panel again neither raises it nor adds to the count.
        Assert.Equal((1, 0, 2), (shown, hidden, GameUIPanelsManager.activePanels));
        Assert.True(ShoppingPanel.Instance.content.ActiveSelf);
        UpgradePanel.HidePanel();
        ShoppingPanel.HidePanel();
        // Hiding a hidden panel must change nothing; otherwise the count would go to -1 and the
        // next show would be misjudged.
        UpgradePanel.HidePanel();
        Assert.Equal((1, 1, 0), (shown, hidden, GameUIPanelsManager.activePanels));
    }

    [Fact]
    public void CashAddedWithTheFlightsOffLandsWithoutAFlightAndTheNextFrameTurnsThemBackOn()
    {
        var player = StartLevel();
        var hud = InventoryUIDisplayer.Instance;
        hud.ShouldSendSplash = false;                        // a reward shower flies its own pieces
        player.Add(player.CashKind, 25, player.Transform);
        Assert.Empty(World.FindAll<SplashObject2D>());
        // The text is right before any frame runs, so with flights off the counter does not wait
        // for a landing.
        Assert.Equal("25", CounterText());
        App.RunFrame(Dt);
        Assert.True(hud.ShouldSendSplash);                   // any change of the player's contents asks for them again
        player.Add(player.CashKind, 1, player.Transform);
        // Exactly one piece: the single banknote just added flies, and the 25 from before are not
        // sent after the fact.
        Assert.Single(World.FindAll<SplashObject2D>());
    }
}
