/*
 * Tests pointer hits, clicks, layout components, canvas nesting and unseen runs of the UI. A
 * typical test builds its elements with UITestScene, installs a ScriptedInput, runs frames through
 * App and checks clicks or sizes. Positions are given in canvas units from the centre, and Pixel
 * converts them before they go to the input. Several tests change an element and ask again without
 * a frame between, to show that the answer is worked out at the moment of asking.
 */
using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

public class UITests
{
    // ---- pointer over UI ----

    public enum Setup { OverActiveButton, OverButtonUnderInactiveParent, OverNothing, OverTextOnly, OverDisabledImage }

    [Theory]
    [InlineData(Setup.OverActiveButton, true)]
    [InlineData(Setup.OverButtonUnderInactiveParent, false)]
    [InlineData(Setup.OverNothing, false)]
    [InlineData(Setup.OverTextOnly, false)]
    [InlineData(Setup.OverDisabledImage, false)]
    public void PointerOverUI(Setup setup, bool expected)
    {
        var canvas = UITestScene.Start();
        // The panel is a bare rectangle without an image, so only the button or label inside it
        // can decide the answer.
        var panel = UITestScene.Rect("panel", canvas.Transform, Vector2.Zero, new Vector2(600, 600));
        var button = UITestScene.Button("button", panel.Transform, new Vector2(100, 100), new Vector2(200, 120));
        var target = new Vector2(100, 100);
        switch (setup)
        {
            case Setup.OverButtonUnderInactiveParent: panel.Owner.SetActive(false); break;
            // The panel reaches 300 units from the centre each way, so this point is outside it as
            // well as off the button.
            case Setup.OverNothing: target = new Vector2(-400, -700); break;
            case Setup.OverTextOnly:
                // The label takes the exact place of the button, so a text alone is shown not to
                // count as UI under the pointer.
                World.Destroy(button.Owner);
                var label = UITestScene.Rect("label", panel.Transform, new Vector2(100, 100), new Vector2(200, 120));
                label.Owner.AddComponent<UIText>().Text = "hello";
                break;
            case Setup.OverDisabledImage: button.GetComponent<UIImage>().Enabled = false; break;
        }
        var input = new ScriptedInput().Install();
        var px = UITestScene.Pixel(canvas, target);
        input.Press(px.X, px.Y);
        App.RunFrame(0.02f);

        Assert.Equal(expected, UIEvents.IsPointerOverUI());
    }

    [Fact]
    public void PointerOverUIUsesTheCurrentPointerAndTheCurrentUI()
    {
        var canvas = UITestScene.Start();
        var button = UITestScene.Button("button", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var input = new ScriptedInput().Install();
        var on = UITestScene.Pixel(canvas, Vector2.Zero);
        input.Press(on.X, on.Y);
        App.RunFrame(0.02f);
        Assert.True(UIEvents.IsPointerOverUI());

        // The button moves away during the frame: the question is answered against where it is now.
        button.GetComponent<UIRect>().AnchoredPosition = new Vector2(400, 800);
        Assert.False(UIEvents.IsPointerOverUI());

        // The pointer moves onto it in the next frame: over again, without any hover state from before.
        var moved = UITestScene.Pixel(canvas, new Vector2(400, 800));
        input.Move(moved.X, moved.Y);
        App.RunFrame(0.02f);
        Assert.True(UIEvents.IsPointerOverUI());
        // Only the default pointer was used; a touch that never began is over nothing.
        Assert.False(UIEvents.IsPointerOverUI(Pointer.Touch0));
    }

    [Fact]
    public void TouchPointerZeroIsTestedOnItsOwn()
    {
        var canvas = UITestScene.Start();
        UITestScene.Button("button", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var input = new ScriptedInput().Install();
        var on = UITestScene.Pixel(canvas, Vector2.Zero);
        // The default pointer waits in the window's corner while the touch presses the button, so
        // the two must give different answers.
        input.Move(5, 5).Press(on.X, on.Y, Pointer.Touch0);
        App.RunFrame(0.02f);

        Assert.True(UIEvents.IsPointerOverUI(Pointer.Touch0));
        Assert.False(UIEvents.IsPointerOverUI(Pointer.Default));
    }

    // ---- clicks ----

    [Theory]
    [InlineData("top", 0, 0, "top")]
    [InlineData("bottom-only part", -140, 0, "bottom")]
    [InlineData("outside both", 400, 0, "")]
    public void AClickReachesExactlyTheTopMostButton(string _, float x, float y, string expected)
    {
        var canvas = UITestScene.Start();
        var clicks = new List<string>();
        // This button spans x -200 to 100 and the next one -50 to 150. They overlap at 0, where
        // the later one lies on top; -140 is only on the first, and 400 is on neither.
        var bottom = UITestScene.Button("bottom", canvas.Transform, new Vector2(-50, 0), new Vector2(300, 200));
        var top = UITestScene.Button("top", canvas.Transform, new Vector2(50, 0), new Vector2(200, 200));
        bottom.Clicked += () => clicks.Add("bottom");
        top.Clicked += () => clicks.Add("top");
        var input = new ScriptedInput().Install();
        var px = UITestScene.Pixel(canvas, new Vector2(x, y));
        input.At(2).Press(px.X, px.Y).At(4).Release();

        // Six frames take in the press on frame 2 and the release on frame 4.
        App.RunFrames(6, 0.02f);

        Assert.Equal(expected == "" ? [] : new[] { expected }, clicks);
    }

    [Theory]
    [InlineData("held, released over it", true, false, 1)]
    [InlineData("tapped within one frame", false, false, 1)]
    [InlineData("dragged off before release", true, true, 0)]
    public void OnePressGivesAtMostOneClick(string _, bool hold, bool dragOff, int expected)
    {
        var canvas = UITestScene.Start();
        var button = UITestScene.Button("b", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        // A button reports a click in two ways, the Clicked event and the OnClick list; each must
        // fire the same number of times.
        int clicks = 0, wired = 0;
        button.Clicked += () => clicks++;
        button.OnClick.Add(() => wired++);
        var input = new ScriptedInput().Install();
        var on = UITestScene.Pixel(canvas, Vector2.Zero);
        // The button reaches 100 units from its centre, so 500 is well off it.
        var off = UITestScene.Pixel(canvas, new Vector2(500, 0));
        if (hold)
        {
            var step = input.At(2).Press(on.X, on.Y);
            if (dragOff) step.At(5).Move(off.X, off.Y);
            // The release comes after the move on frame 5, so in the dragged case the pointer is
            // already off the button when it is let go.
            step.At(7).Release();
        }
        else input.At(2).Tap(on.X, on.Y);

        App.RunFrames(10, 0.02f);

        Assert.Equal(expected, clicks);
        Assert.Equal(expected, wired);
    }

    [Fact]
    public void ACopiedButtonCallsOnlyItsOwnListeners()
    {
        var canvas = UITestScene.Start();
        var source = UITestScene.Button("source", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var clicks = new List<string>();
        source.Clicked += () => clicks.Add("source");
        // The copy is made after the source has its listener, so a listener carried over would add
        // a second "source" to the list.
        var copy = World.Instantiate(source, canvas.Transform);
        copy.Clicked += () => clicks.Add("copy");

        copy.Click();
        source.Click();

        Assert.Equal(new[] { "copy", "source" }, clicks);
    }

    [Fact]
    public void ANonInteractableButtonSwallowsThePressWithoutAClick()
    {
        var canvas = UITestScene.Start();
        var below = UITestScene.Button("below", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        // The locked button lies on top and inside the larger one, so the tap hits both
        // rectangles.
        var locked = UITestScene.Button("locked", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        locked.Interactable = false;
        int clicks = 0;
        below.Clicked += () => clicks++;
        locked.Clicked += () => clicks++;
        var input = new ScriptedInput().Install();
        var on = UITestScene.Pixel(canvas, Vector2.Zero);
        input.At(1).Tap(on.X, on.Y);
        App.RunFrames(3, 0.02f);

        // A click on the button below would mean that the press fell through the locked one.
        Assert.Equal(0, clicks);
        // A button that cannot be used still counts as UI under the pointer, so the press is not
        // left to the game.
        Assert.True(UIEvents.IsPointerOverUI());
    }

    // ---- layouts ----

    [Theory]
    [InlineData(-1, new[] { 0f, 100f, 200f, 0f, 100f })]   // nothing hidden: 3 columns, 5 cells
    [InlineData(1, new[] { 0f, 100f, 200f, 0f })]           // the second cell hidden: the others close up
    [InlineData(0, new[] { 0f, 100f, 200f, 0f })]
    public void GridReflowsWhenAChildDeactivates(int hide, float[] expectedX)
    {
        var canvas = UITestScene.Start(1080, 1920);
        var grid = UITestScene.Rect("grid", canvas.Transform, Vector2.Zero, new Vector2(300, 400));
        // A pivot at the top left puts the grid's local origin there, so cell positions count
        // right and down from that corner.
        grid.Pivot = new Vector2(0, 1);
        grid.AnchoredPosition = Vector2.Zero;
        var layout = grid.Owner.AddComponent<UIGridLayout>();
        layout.CellSize = new Vector2(90, 50);
        // Columns start 100 apart (90 + 10) and rows 70 apart (50 + 20). Three columns take 290 of
        // the 300 units, so the fourth cell wraps.
        layout.Spacing = new Vector2(10, 20);
        var cells = new List<UIRect>();
        for (int i = 0; i < 5; i++) cells.Add(UITestScene.Rect("cell" + i, grid.Transform, Vector2.Zero, new Vector2(10, 10)));
        App.RunFrame(0.02f);
        // The cell is hidden after a first layout, so the second frame has to move cells that were
        // already placed.
        if (hide >= 0) cells[hide].Owner.SetActive(false);
        App.RunFrame(0.02f);

        var shown = cells.Where(c => c.Owner.ActiveSelf).ToList();
        Assert.Equal(expectedX.Length, shown.Count);
        for (int i = 0; i < shown.Count; i++)
        {
            // Cell pivots are centred: left edge + 45; rows go down by cell height + spacing.
            var p = shown[i].Transform.LocalPosition;
            Assert.Equal(expectedX[i] + 45f, p.X, 3);
            // Whole-number division gives the row: cells 0 to 2 are in row 0, with centres at -25,
            // and cells 3 and 4 in row 1, at -95.
            Assert.Equal(-25f - (i / 3) * 70f, p.Y, 3);
            Assert.Equal(new Vector2(90, 50), shown[i].Size);
        }
        // The width is 3 x 90 + 2 x 10 and the height 2 x 50 + 20. Four cells still need two rows,
        // so hiding one changes nothing here.
        Assert.Equal(new Vector2(290, 120), layout.PreferredSize);
    }

    [Theory]
    [InlineData(-1, new[] { -20f, -70f, -140f })]
    [InlineData(0, new[] { -20f, -90f })]
    [InlineData(1, new[] { -20f, -70f })]
    public void StackReflowsWhenAChildDeactivates(int hide, float[] expectedY)
    {
        var canvas = UITestScene.Start(1080, 1920);
        var stack = UITestScene.Rect("stack", canvas.Transform, Vector2.Zero, new Vector2(200, 400));
        var layout = stack.Owner.AddComponent<UIStackLayout>();
        layout.Spacing = 10;
        layout.PaddingTop = 20;
        // With 20 of padding and 10 between rows the tops are -20, -20 - 40 - 10 = -70 and -70 -
        // 60 - 10 = -140. Without the first row, the second starts at -20 and the third at -20 -
        // 60 - 10 = -90.
        var heights = new[] { 40f, 60f, 80f };
        var rows = new List<UIRect>();
        for (int i = 0; i < 3; i++)
        {
            var r = UITestScene.Rect("row" + i, stack.Transform, Vector2.Zero, new Vector2(100, 10));
            // The rectangle itself is 10 high, so the expected tops come out only if the layout
            // uses the preferred height.
            r.Owner.AddComponent<UILayoutElement>().PreferredHeight = heights[i];
            // With the pivot on the top edge, a row's local position is its top.
            r.Pivot = new Vector2(0.5f, 1f);
            rows.Add(r);
        }
        App.RunFrame(0.02f);
        if (hide >= 0) rows[hide].Owner.SetActive(false);
        App.RunFrame(0.02f);

        var shown = rows.Where(r => r.Owner.ActiveSelf).ToList();
        // The stack is 400 high around a centred origin, so its top edge is at 200; subtracting
        // that measures each row from the top.
        var tops = shown.Select(r => r.Transform.LocalPosition.Y - 200f).ToArray();
        Assert.Equal(expectedY, tops);
    }

    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 200f, 100f, 2f, 200f, 100f)]
    [InlineData(AspectMode.HeightControlsWidth, 200f, 100f, 0.5f, 50f, 100f)]
    [InlineData(AspectMode.FitInParent, 10f, 10f, 2f, 400f, 200f)]
    public void AspectRatioFitterSizesItsElement(AspectMode mode, float w, float h, float ratio, float ew, float eh)
    {
        // The ratio is width over height: 200 wide at 2 gives 100 high, and 100 high at 0.5 gives
        // 50 wide. Fitting the 400 x 600 parent at 2 takes the full width and 200 of the height.
        var canvas = UITestScene.Start(1080, 1920);
        var parent = UITestScene.Rect("parent", canvas.Transform, Vector2.Zero, new Vector2(400, 600));
        var r = UITestScene.Rect("pic", parent.Transform, Vector2.Zero, new Vector2(w, h));
        var fit = r.Owner.AddComponent<UIAspectRatioFitter>();
        fit.Mode = mode;
        fit.AspectRatio = ratio;
        App.RunFrame(0.02f);

        Assert.Equal(new Vector2(ew, eh), r.Size);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideItsRectangle()
    {
        var canvas = UITestScene.Start();
        var img = UITestScene.Image("pic", canvas.Transform, Vector2.Zero, new Vector2(300, 100));
        // At a ratio of 2 the height of 100 is the limit, giving a width of 200 centred in the
        // 300. The drawn rectangle therefore starts at -100 instead of -150.
        img.Sprite = new Sprite("wide", 2f);
        img.PreserveAspect = true;

        Assert.Equal(new Rect(-100, -50, 200, 100), img.DrawRect);
    }

    // A canvas remembers whether it is nested; every change of the chain above must show at once.
    [Fact]
    public void ACanvasIsRootExactlyWhileNoCanvasIsAboveIt()
    {
        var outer = UITestScene.Start();
        // The object between the two canvases has none of its own, so the check must look past the
        // direct parent.
        var middle = new SceneObject("Middle", outer.Transform);
        var inner = new SceneObject("Inner", middle.Transform).AddComponent<Canvas>();
        Assert.True(outer.IsRoot);
        Assert.False(inner.IsRoot);

        // No frame runs anywhere in this test, so a remembered answer must be dropped by the
        // change itself.
        middle.Transform.SetParent(null);
        Assert.True(inner.IsRoot);
        var holder = middle.AddComponent<Canvas>();
        Assert.False(inner.IsRoot);
        // Only the canvas component goes; the object and its child stay in place.
        World.Destroy(holder);
        Assert.True(inner.IsRoot);
        middle.Transform.SetParent(outer.Transform);
        Assert.False(inner.IsRoot);
        // Again only the component is destroyed, so the object can still serve as a parent below.
        World.Destroy(outer);
        Assert.True(inner.IsRoot);

        // The copied canvas must work out its own answer from where it is placed, not take over
        // that of its source.
        var copy = World.Instantiate(inner.Owner, outer.Transform);
        Assert.True(copy.GetComponent<Canvas>().IsRoot);   // the object above has no canvas any more
        var nested = World.Instantiate(inner.Owner, new SceneObject("Host").AddComponent<Canvas>().Transform);
        Assert.False(nested.GetComponent<Canvas>().IsRoot);
    }

    // ---- unseen runs ----

    /// <summary>A panel whose size changes, a corner badge anchored to it, a stack whose rows come and go, and a
    /// button at the stack's foot; each frame changes one of them. Returns every element's world corners at the end
    /// and whether the button was clicked (it is pressed at the place it has moved to).</summary>
    static (List<Vector3> Corners, int Clicks, bool MovedBeforeAsked) ChangingPanel(bool unseen)
    {
        var canvas = UITestScene.Start(540, 960);
        // The flag is set on both calls, so a run does not depend on the one before it.
        App.Unseen = unseen;
        var panel = UITestScene.Rect("panel", canvas.Transform, new Vector2(0, 100), new Vector2(400, 300));
        var badge = UITestScene.Rect("badge", panel.Transform, Vector2.Zero, new Vector2(40, 40));
        // The badge hangs on the panel's top right corner, so resizing the panel moves it only
        // once a layout has run.
        badge.SetAnchor(UIAnchor.TopRight, setPivot: true);
        var stack = UITestScene.Rect("stack", panel.Transform, Vector2.Zero, new Vector2(200, 260));
        var layout = stack.Owner.AddComponent<UIStackLayout>();
        layout.Spacing = 6;
        var rows = new List<UIRect>();
        for (int i = 0; i < 4; i++)
        {
            // Rows start 30, 40, 50 and 60 high, so hiding or resizing one shifts those after it
            // by its own amount.
            var r = UITestScene.Rect("row" + i, stack.Transform, Vector2.Zero, new Vector2(180, 30 + 10 * i));
            r.Pivot = new Vector2(0.5f, 1f);
            rows.Add(r);
        }
        var button = UITestScene.Button("button", stack.Transform, Vector2.Zero, new Vector2(120, 40));
        int clicks = 0;
        button.Clicked += () => clicks++;
        var input = new ScriptedInput().Install();
        App.RunFrame(0.02f);

        // Reading the local position does not cause a layout, which is what makes the comparison
        // after the resize meaningful.
        var badgeAt = badge.Transform.LocalPosition;
        panel.SizeDelta = new Vector2(460, 340);
        App.RunFrame(0.02f);
        // Unseen: nothing was laid out, so the badge has not followed the panel's corner yet.
        bool moved = badge.Transform.LocalPosition != badgeAt;
        // From here each frame hides, resizes or moves something. An unseen run lets these changes
        // pile up, and must still end in the same place as laying out after each one.
        rows[1].Owner.SetActive(false);
        App.RunFrame(0.02f);
        rows[3].SizeDelta = new Vector2(180, 70);
        panel.AnchoredPosition = new Vector2(-30, 60);
        App.RunFrame(0.02f);
        rows[1].Owner.SetActive(true);
        rows[0].Owner.SetActive(false);
        App.RunFrame(0.02f);

        // A press where the button is now: the press lays the UI out first.
        var c = button.Owner.GetComponent<UIRect>().GetWorldCorners();
        // Corners 0 and 2 are opposite, so their average is the centre.
        var mid = (c[0] + c[2]) * 0.5f;
        // World positions count from the middle of the window and input from its bottom left
        // corner; half the window size makes up the difference.
        input.Tap(mid.X + Screen.Width * 0.5f, mid.Y + Screen.Height * 0.5f);
        App.RunFrames(3, 0.02f);
        var corners = new List<Vector3>();
        // Both runs build the same tree, so the corners come in the same order and can be compared
        // one by one.
        foreach (var r in canvas.Owner.GetComponentsInChildren<UIRect>()) corners.AddRange(r.GetWorldCorners());
        return (corners, clicks, moved);
    }

    [Fact]
    public void AnUnseenRunLaysOutOnlyWhenAskedAndEndsWhereASeenOneDoes()
    {
        var seen = ChangingPanel(unseen: false);
        var unseen = ChangingPanel(unseen: true);
        // A seen run must have moved the badge. Without this, the false expected of the unseen run
        // would prove nothing.
        Assert.True(seen.MovedBeforeAsked);
        Assert.False(unseen.MovedBeforeAsked);
        Assert.Equal(1, seen.Clicks);
        Assert.Equal(1, unseen.Clicks);
        // The corners are compared without a tolerance: putting the layout off must not change
        // even the rounding.
        Assert.Equal(seen.Corners, unseen.Corners);
    }
}
