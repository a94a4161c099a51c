/*
 * Exercises single HUD components without loading the real level. Most tests reset the shared game
 * state, build a tiny scene through Fresh.LevelWithValues, call the component directly and then
 * step frames to let its timers and animations run. The scene callback runs during the load, so
 * the components it hands out through local variables can be used as soon as the load returns.
 * Inventory counters, rising cash numbers and the bouncer are covered first, then customer rows,
 * the bubble grid, pop-ups and overhead labels. Times are simulated in steps of 1/60 second, so
 * waits are chosen to fall clearly before or after a component's own duration.
 */
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.UI;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The HUD's pieces on their own, in small scenes.</summary>
public class HudComponentTests
{
    const float Dt = Fresh.Dt;

    static ScriptableInventoryItem Kind(string id) => Fresh.Asset<ScriptableInventoryItem>(id);

    /// <summary>A plain inventory watched by a displayer of yarn and cash counters.</summary>
    static (Inventory inv, InventoryUIDisplayer hud) Counters(Action<Inventory> before = null)
    {
        // The reset has to come first, since it clears the world and the store that the scene is
        // then built on.
        Fresh.Start();
        World.RethrowHookErrors = true;
        Inventory inv = null;
        InventoryUIDisplayer hud = null;
        Fresh.LevelWithValues("Counters", b =>
        {
            inv = b.Add("Holder").AddComponent<Inventory>();
            // Runs before the displayer exists, so whatever it adds is already held when the
            // displayer starts and raises no change the displayer could hear.
            before?.Invoke(inv);
            var canvas = b.Add("Canvas").AddComponent<Canvas>();
            var slot = new SceneObject("Counters", canvas.Transform);
            slot.AddComponent<UIRect>();
            hud = slot.AddComponent<InventoryUIDisplayer>();
            hud.scriptableInventory = new ScriptableInventory { ConnectedInventory = inv };
            // The order of this list is the order on screen: yarn comes first and is expected
            // above cash.
            hud.itemsToDiplay = [Kind("yarn"), Kind("cash")];
            hud.uiItemTemplate = HudTemplates.Counter(new Vector2(280, 110));
        });
        // One frame passes before the counters are read, so the components have started by then.
        App.RunFrame(Dt);
        return (inv, hud);
    }

    /// <summary>
    /// False both when the kind has no counter at all and when its counter exists but is inactive.
    /// </summary>
    static bool Shown(InventoryUIDisplayer hud, string id) => hud.GetUIItem(id) is { } ui && ui.Owner.ActiveInHierarchy;

    [Fact]
    public void ACounterLeavesAtZeroAndComesBackAtTheNextRiseUnlessItsKindAlwaysShows()
    {
        var (inv, hud) = Counters();
        Assert.False(Shown(hud, "yarn"));
        Assert.True(Shown(hud, "cash"));          // cash always shows, even at 0

        inv.Add("yarn", 2, null);
        Assert.True(Shown(hud, "yarn"));
        Assert.Equal("2", ((InventoryUIItemDisplayer)hud.GetUIItem("yarn")).valueText.Text);
        // Kept in a variable because the lookup by id returns null once the counter has left,
        // while the pooled object itself must still be checked.
        var yarnCounter = hud.GetUIItem("yarn");
        var cashY = hud.GetUIItem("cash").GetComponent<UIRect>().AnchoredPosition.Y;
        Assert.True(yarnCounter.GetComponent<UIRect>().AnchoredPosition.Y > cashY); // listed first, so on top

        inv.Remove("yarn", 2, null);
        Assert.Null(hud.GetUIItem("yarn"));
        Assert.False(yarnCounter.Owner.ActiveSelf); // back in its pool
        // Cash goes from 0 to 4 and back to 0; unlike yarn it must keep its counter and read "0".
        inv.Add("cash", 4, null);
        inv.Remove("cash", 4, null);
        Assert.True(Shown(hud, "cash"));
        Assert.Equal("0", ((InventoryUIItemDisplayer)hud.GetUIItem("cash")).valueText.Text);

        inv.Add("yarn", 1, null);
        Assert.True(Shown(hud, "yarn"));
        Assert.Equal("1", ((InventoryUIItemDisplayer)hud.GetUIItem("yarn")).valueText.Text);
    }

    [Fact]
    public void CountersStartFromWhatTheInventoryAlreadyHoldsAndStopListeningWhileDisabled()
    {
        var (inv, hud) = Counters(i => i.Add("yarn", 7));
        Assert.Equal("7", ((InventoryUIItemDisplayer)hud.GetUIItem("yarn")).valueText.Text);
        hud.Enabled = false;
        // The inventory now holds 8 while the text stays at 7. After enabling, one more makes 9,
        // and the counter must read 9; one that merely added up the changes it heard would show 8.
        inv.Add("yarn", 1, null);
        Assert.Equal("7", ((InventoryUIItemDisplayer)hud.GetUIItem("yarn")).valueText.Text);
        hud.Enabled = true;
        inv.Add("yarn", 1, null);
        Assert.Equal("9", ((InventoryUIItemDisplayer)hud.GetUIItem("yarn")).valueText.Text);
    }

    static CollectedAnimHandler Pile()
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        CollectedAnimHandler h = null;
        Fresh.LevelWithValues("Pile", b => h = CollectedAnimHandler.AddTo(b.Add("Pile")));
        // Both ends of the range are equal, which fixes the delay at 0.3 seconds instead of a
        // random value, so the waits in the tests can be exact.
        h.spawnCashValueRange = new Vector2(0.3f, 0.3f);
        App.RunFrame(Dt);
        return h;
    }

    /// <summary>
    /// The search leaves out inactive objects, so a number that has finished and been hidden no
    /// longer appears in the list.
    /// </summary>
    static List<string> Numbers() => World.FindAll<CollectedAnimObject>().Select(n => n.text.Text).ToList();

    [Fact]
    public void CashAddedWithinTheDelayRisesAsOneNumberOfTheSum()
    {
        var h = Pile();
        h.AddCashValue(3, false);
        App.RunFor(0.1f, Dt);
        h.AddCashValue(2, false);
        // Only 0.1 of the 0.3 seconds has passed, so neither amount may be visible yet; later 3
        // and 2 must appear as a single "+ 5".
        Assert.Empty(Numbers());
        App.RunFor(0.3f, Dt);
        Assert.Equal(["+ 5"], Numbers());
        var n = World.FindFirst<CollectedAnimObject>();
        // By now the number has to stand one unit above the pile, give or take 0.01.
        Assert.InRange(n.Transform.Position.Y - h.Transform.Position.Y, 0.99f, 1.01f);
        App.RunFor(1.2f, Dt);
        Assert.Empty(Numbers());                  // hidden after its clip
    }

    [Fact]
    public void TheLastBanknoteShowsTheSumAtOnceAndNothingIsShownForNothing()
    {
        var h = Pile();
        h.AddCashValue(4, false);
        // The true flag marks the last banknote: the 4 still waiting and this 6 are shown together
        // as "+ 10" without any frame being run.
        h.AddCashValue(6, true);
        Assert.Equal(["+ 10"], Numbers());
        // Half a second is longer than the 0.3 second delay, so a timer left over from the first
        // amount would have produced a second number by now.
        App.RunFor(0.5f, Dt);
        Assert.Single(Numbers());                 // the pending one was cancelled
        h.AddCashValue(2, true);                  // a second burst while the first still rises sits above it
        // Sorted by height, so the first entry is the lower number and the second must be the new
        // "+ 2", more than half a unit above it.
        var two = World.FindAll<CollectedAnimObject>().OrderBy(n => n.Transform.Position.Y).ToList();
        Assert.Equal(2, two.Count);
        Assert.True(two[1].text.Text == "+ 2" && two[1].Transform.Position.Y - two[0].Transform.Position.Y > 0.5f);

        App.RunFor(1.5f, Dt);
        Assert.Empty(Numbers());
        // A last banknote with a sum of zero must not produce a "+ 0".
        h.AddCashValue(0, true);
        Assert.Empty(Numbers());
        // Counting starts again afterwards.
        h.AddCashValue(1, false);
        App.RunFor(0.4f, Dt);
        Assert.Equal(["+ 1"], Numbers());
    }

    [Fact]
    public void ABouncePopsItsTargetOnceAndACallDuringItOnlyChangesTheTarget()
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        UIDisplayerBouncer b = null;
        Transform a = null, c = null;
        Fresh.LevelWithValues("Bounce", s =>
        {
            b = s.Add("Bouncer").AddComponent<UIDisplayerBouncer>();
            a = s.Add("A").Transform;
            c = s.Add("C").Transform;
        });
        b.bounceTime = 0.25f;
        b.bounceOffsetPeak = 0.25f;
        // The curve rises to 1 at half time and returns to 0, so with a peak offset of 0.25 the
        // scale goes from 1 to 1.25 and back within 0.25 seconds.
        b.bounceOffsetCurve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        int ends = 0;
        b.OnBounceEnds = () => ends++;
        b.PlayBounceAnima(a);
        float peak = 0f;
        // Six frames are 0.1 seconds, or 0.4 of the bounce, so the scale is close to its top of
        // 1.25 but the bounce is still running when the next call arrives.
        for (int i = 0; i < 6; i++) { App.RunFrame(Dt); peak = MathF.Max(peak, a.LocalScale.X); }
        b.PlayBounceAnima(c);
        App.RunFor(0.4f, Dt);
        Assert.InRange(peak, 1.15f, 1.2501f);
        // One end for two calls shows that the second call joined the running bounce instead of
        // starting another.
        Assert.Equal(1, ends);
        Assert.Equal(Vector3.One, c.LocalScale);
        Assert.False(b.IsBouncing);
    }

    [Fact]
    public void AWantedItemRowShowsItsCountOrACheckAndLeavesWhenProvided()
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        Fresh.LevelWithValues("Rows", b => b.Add("Canvas").AddComponent<Canvas>());
        var row = ResourceItemDisplayer.Create(HudTemplates.ResourceRow);
        row.SetData(Kind("coat"), "3", false);
        Assert.True(row.amountText.Owner.ActiveSelf);
        Assert.False(row.checkImage.Owner.ActiveSelf);
        Assert.Equal(Sprites.Get("coat"), row.icon.Sprite);
        ResourceItemDisplayer disabledWith = null;
        // Remembers which row reported itself disabled, so the test can check that the event
        // passes the row itself.
        row.OnDisableEvent += r => disabledWith = r;

        // The change is marked as provided, which would hide the row if it did not first compare
        // the item with its own.
        row.OnReqItemsChanged(Kind("dress"), "0", true);     // not its item
        Assert.True(row.Owner.ActiveSelf);
        row.OnReqItemsChanged(Kind("coat"), "1", false);
        Assert.Equal("1", row.amountText.Text);
        // Being provided hides the row, raises the disable event and clears its item. The cleared
        // item is why the later coat change no longer reaches it.
        row.OnReqItemsChanged(Kind("coat"), "0", true);
        Assert.False(row.Owner.ActiveSelf);
        Assert.Same(row, disabledWith);
        Assert.Null(row.Item);
        row.OnReqItemsChanged(Kind("coat"), "5", false);     // back in the pool: ignored
        Assert.False(row.Owner.ActiveSelf);
    }

    /// <summary>
    /// The index picks a layout and is held to the last one: with two layouts, 0 and 1 pick their
    /// own, while 5 falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 1)]      // more rows than layouts: the largest layout
    public void TheGridFitterAppliesTheLayoutOfTheRowCount(int index, int applied)
    {
        Fresh.Start();
        UIGridItemsFitter f = null;
        Fresh.LevelWithValues("Grid", b =>
        {
            var o = b.Add("Bubble");
            o.AddComponent<UIRect>();
            f = o.AddComponent<UIGridItemsFitter>();
            f.gridLayoutGroup = o.AddComponent<UIGridLayout>();
            // The 7 is the vertical spacing, which a layout does not carry; it has to survive
            // while the horizontal part is replaced.
            f.gridLayoutGroup.Spacing = new Vector2(1, 7);
            f.bgAspectRatioFitter = o.AddComponent<UIAspectRatioFitter>();
            var content = new SceneObject("Content", o.Transform);
            content.AddComponent<UIRect>();
            f.contentLayoutElement = content.AddComponent<UILayoutElement>();
        });
        f.displayerGraphicInfos =
        [
            new() { bgAspectRatio = 1f, bottomPadding = 4, horizontalSpacing = 10, cellSize = new(90, 90), contentSize = new(100, 100), activeHeight = 1.2f },
            new() { bgAspectRatio = 2f, bottomPadding = 8, horizontalSpacing = 20, cellSize = new(80, 80), contentSize = new(200, 100), activeHeight = 1.5f },
        ];
        f.UpdateItems(index);
        var p = f.displayerGraphicInfos[applied];
        Assert.Same(p, f.CurrentItemInfo);
        Assert.Equal(p.bgAspectRatio, f.bgAspectRatioFitter.AspectRatio);
        Assert.Equal(new Vector2(p.horizontalSpacing, 7), f.gridLayoutGroup.Spacing);
        Assert.Equal(p.bottomPadding, f.gridLayoutGroup.PaddingBottom);
        Assert.Equal(p.cellSize, f.gridLayoutGroup.CellSize);
        // The content size is applied as the layout element's preferred width and height, not as
        // the size of its rectangle.
        Assert.Equal(p.contentSize, new Vector2(f.contentLayoutElement.PreferredWidth, f.contentLayoutElement.PreferredHeight));
    }

    [Fact]
    public void APopUpSitsWhereTheCameraSeesItsTargetAndHidesAfterItsTime()
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        Transform target = null;
        Fresh.LevelWithValues("PopUps", b =>
        {
            var cam = b.Add("Camera");
            cam.Transform.Position = new Vector3(0, 10, -10);
            cam.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
            cam.AddComponent<Camera>();
            cam.AddComponent<WorldCamera>();
            var canvas = b.Add("Flights").AddComponent<Canvas>();
            canvas.ReferenceSize = new Vector2(1920, 1080);
            var main = new SceneObject("Main", canvas.Transform);
            main.AddComponent<UIRect>().Fill();
            var h = main.AddComponent<SplashHandler>();
            h.canvas = canvas;
            h.mainRect = main.GetComponent<UIRect>();
            // The handler needs its template before the first pop-up is asked for; the test later
            // reaches it through its static instance.
            main.AddComponent<ObjectNotifHandler>().popUpTemplate = HudTemplates.PopUp;
            target = b.Add("Rack").Transform;
        });
        App.RunFrame(Dt);
        int closed = 0;
        var icon = ObjectNotifContent_SingleIcon.Create(HudTemplates.NotifIcon, Sprites.Get("coat"));
        var pop = ObjectNotifHandler.Instance.CreateNotif(icon, target, new Vector3(0, 2, 0), Vector3.One, () => closed++);
        // Shortened so that the 0.6 second run further down goes just past it.
        pop.disableTime = 0.5f;
        pop.Show();
        // Works out the place independently. Viewport values run from 0 to 1 with 0.5 in the
        // middle, while the canvas position counts from the centre: 0.75 on a canvas 1920 wide
        // gives 1920 * 0.25 = 480.
        Vector2 Expected()
        {
            var v = WorldCamera.Camera.WorldToViewportPoint(target.Position + new Vector3(0, 2, 0));
            var size = SplashHandler.CanvasSize;
            return new Vector2(size.X * (v.X - 0.5f), size.Y * (v.Y - 0.5f));
        }
        // No frame has run since Show, so the pop-up must be placed by Show itself and not wait
        // for its first update.
        Assert.Equal(Expected(), pop.myRectTransform.AnchoredPosition);
        Assert.Same(pop.content.Transform, icon.Transform.Parent);
        // The target moves while the pop-up is open, and one frame must be enough for it to
        // follow.
        target.Position += new Vector3(3, 0, 1);
        App.RunFrame(Dt);
        Assert.True(Vector2.Distance(Expected(), pop.myRectTransform.AnchoredPosition) < 0.01f);

        App.RunFor(0.6f, Dt);
        // The close callback comes when the time is up, before the closing animation ends. The
        // object therefore stays active for a while, and the callback must not come again when it
        // finally hides.
        Assert.Equal(1, closed);
        Assert.True(pop.Owner.ActiveSelf);        // closing
        App.RunFor(1.1f, Dt);
        Assert.False(pop.Owner.ActiveSelf);
        Assert.False(icon.Owner.ActiveSelf);      // the content went back with it
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AnOverheadLabelWritesItsMarkAndCount()
    {
        Fresh.Start();
        Fresh.LevelWithValues("Label");
        var n = NotifOverHead.Create(HudTemplates.OverHead);
        // The last argument decides whether the count is written after the mark: true gives "+4",
        // false gives the mark alone, as with "x" below.
        n.SetData(new Vector3(1, 2, 3), 4, Sprites.Get("yarn"), 8.5f, "+", true);
        Assert.Equal("+4", n.countTxt.Text);
        Assert.Equal(8.5f, n.countTxt.FontSize);
        Assert.Equal(new Vector3(1, 2, 3), n.Transform.Position);
        n.SetData(Vector3.Zero, 4, null, 8.5f, "x", false);
        Assert.Equal("x", n.countTxt.Text);
        n.Disable();
        Assert.False(n.Owner.ActiveSelf);
    }
}
