using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Production;
using Game.UI;
using Game.Workers;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>What the level's cameras show: counters whole and out from under the HUD in the follow view and in the
/// wide visits, at a portrait and a landscape window; and which machines seat an operator.</summary>
public class LevelFramingTests
{
    const float Dt = Fresh.Dt;

    /// <summary>A piece of a world counter as the main camera shows it: its box on screen (pixels, origin bottom left).</summary>
    static Rect OnScreen(Camera cam, Vector3 centre, Vector2 size)
    {
        var right = cam.Transform.Right * (size.X * 0.5f);
        var up = cam.Transform.Up * (size.Y * 0.5f);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in new[] { centre - right - up, centre - right + up, centre + right - up, centre + right + up })
        {
            var s = cam.WorldToScreenPoint(p);
            if (s.Z <= 0f) return new Rect(float.NaN, float.NaN, 0f, 0f);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return new Rect(min, max - min);
    }

    /// <summary>The screen boxes of a factory's count and icon on one side ("Materials" or "Products").</summary>
    static (Rect count, Rect icon) CounterSide(Camera cam, string factory, bool materials)
    {
        var counters = World.FindObject(factory).Transform.Find("Counters");
        var label = counters.Find(materials ? "Materials" : "Products").Owner.GetComponent<WorldText>();
        var icon = counters.Find(materials ? "MaterialIcon" : "ProductIcon");
        float scale = label.Transform.LossyScale.Y;
        float grow = WorldText.ScreenGrow(label.LinePixels(cam, Screen.Height), label.MinScreenHeight, label.MaxScreenGrow);
        var text = string.IsNullOrEmpty(label.Text) ? "00 / 00" : label.Text;
        var size = UIText.Measure(text, label.LineHeight) * scale * grow;
        // Item icons are about a 0.5 m ball at their holder's scale.
        return (OnScreen(cam, label.Transform.Position, size), OnScreen(cam, icon.Position, new Vector2(0.55f * icon.LossyScale.Y)));
    }

    static Rect Screenbox(Transform ui)
    {
        var c = ui.Owner.GetComponent<UIRect>().GetWorldCorners();
        var min = new Vector2(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y)) + new Vector2(Screen.Width, Screen.Height) * 0.5f;
        var max = new Vector2(MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y)) + new Vector2(Screen.Width, Screen.Height) * 0.5f;
        return new Rect(min, max - min);
    }

    /// <summary>What the HUD covers: the top bar and the task slot's shown cards.</summary>
    static List<Rect> HudCover()
    {
        var slots = World.FindFirst<HudSlots>();
        var cover = new List<Rect> { Screenbox(slots.topBar) };
        for (int i = 0; i < slots.taskSlot.ChildCount; i++)
        {
            var card = slots.taskSlot.GetChild(i);
            if (card.Owner.ActiveInHierarchy && card.Owner.GetComponent<UIRect>() != null) cover.Add(Screenbox(card));
        }
        return cover;
    }

    static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    static void AssertClear(string what, Rect r, List<Rect> cover)
    {
        Assert.False(float.IsNaN(r.X), $"{what} is behind the camera");
        Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= Screen.Width && r.Y + r.Height <= Screen.Height,
            $"{what} at ({r.X:0}, {r.Y:0}) size ({r.Width:0}, {r.Height:0}) is cut by the edge of the {Screen.Width}x{Screen.Height} window");
        foreach (var c in cover)
            Assert.False(Overlaps(r, c), $"{what} at ({r.X:0}, {r.Y:0}) size ({r.Width:0}, {r.Height:0}) is under the HUD at ({c.X:0}, {c.Y:0}) size ({c.Width:0}, {c.Height:0})");
    }

    static void AssertCountersClear(Camera cam, string factory, bool materials = true, bool products = true)
    {
        var cover = HudCover();
        if (materials)
        {
            var (count, icon) = CounterSide(cam, factory, true);
            AssertClear(factory + "'s material count", count, cover);
            AssertClear(factory + "'s material icon", icon, cover);
        }
        if (products)
        {
            var (count, icon) = CounterSide(cam, factory, false);
            AssertClear(factory + "'s product count", count, cover);
            AssertClear(factory + "'s product icon", icon, cover);
        }
    }

    // Standing on either pad of the first machine, the follow view shows that pad's count and its icon whole
    // (the icon used to hang off the window's edge by the input pad), clear of the HUD.
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1280, 720, false)]
    public void The_follow_view_on_a_pad_shows_that_pads_count_and_icon_whole(int width, int height, bool inputPad)
    {
        Fresh.InWindow(width, height, () =>
        {
            var run = GuidanceRun.Start();
            // The pad's far edge from the machine, where a carrier coming from the piles first stands on it: the
            // counter is then furthest off the middle of the view.
            var pad = new Vector3(inputPad ? -13.6f : -6.4f, 0f, 2f);
            var edge = pad + new Vector3(inputPad ? -0.7f : 0.7f, 0f, 0f);
            run.WalkTowards(() => edge, () => false, 5f);
            var at = run.Player.Transform.Position;
            Assert.True(MathF.Abs(at.X - pad.X) < 1f && MathF.Abs(at.Z - pad.Z) < 1f, $"the player at {at} is not on the pad");
            run.Frames(1.5f);
            Assert.True(CameraFollow.Instance.IsFocusedOnOriginalTarget);
            AssertCountersClear(Camera.Main, "F1_SockKnitter", materials: inputPad, products: !inputPad);
        });
    }

    /// <summary>The level started, every gate open and the floor rebaked, as the visit and staff scripts leave it.</summary>
    static GuidanceRun OpenLevel()
    {
        var run = GuidanceRun.Start();
        StaffScript.HireEveryone();
        run.Frames(0.5f);
        return run;
    }

    // The unlock chain's wide visits show the machines around their pad whole, every counter clear of the top bar
    // and the task card (in a portrait window the dress line's counter used to sit behind the card), in a tall
    // and in a wide window.
    [Theory]
    [InlineData("C04_CoatShop", 540, 960, new[] { "F1_SockKnitter", "F2_CoatLine", "F3_DressLine" })]
    [InlineData("C04_CoatShop", 1280, 720, new[] { "F1_SockKnitter", "F2_CoatLine", "F3_DressLine" })]
    [InlineData("C06_DressShop", 540, 960, new[] { "F2_CoatLine", "F3_DressLine" })]
    [InlineData("C10_Knitter2", 540, 960, new[] { "F4_SockKnitter2", "F1_SockKnitter" })]
    [InlineData("C10_Knitter2", 1280, 720, new[] { "F4_SockKnitter2", "F1_SockKnitter" })]
    public void A_wide_unlock_visit_shows_its_machines_counters_clear_of_the_hud(string unlocker, int width, int height, string[] factories)
    {
        Fresh.InWindow(width, height, () =>
        {
            OpenLevel();
            var area = World.FindObject(unlocker);
            var visit = new CameraFocusData(area.Transform, 60f, 0f, false, false, true);
            CameraFollow.Instance.AddFocusTarget(visit);
            App.RunFor(3f, Dt);
            Assert.True(visit.HasReachedTheTargetArea, "the camera reached the visit");
            foreach (var f in factories) AssertCountersClear(Camera.Main, f);
        });
    }

    // The staff run's pulled-back view keeps the whole floor in the clear part of the window: the hall's counters
    // at the left (cut off in a portrait window before) as much as the dressing rooms at the right.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_staff_runs_wide_view_shows_the_whole_floor_clear_of_the_hud(int width, int height)
    {
        Fresh.InWindow(width, height, () =>
        {
            OpenLevel();
            var visit = StaffScript.RequestWideView(World.FindFirst<HudSlots>().Transform);
            App.RunFor(4f, Dt);
            Assert.True(visit.HasReachedTheTargetArea, "the camera reached the wide view");
            var cam = Camera.Main;
            foreach (var f in new[] { "F1_SockKnitter", "F2_CoatLine", "F3_DressLine", "F4_SockKnitter2" }) AssertCountersClear(cam, f);
            var cover = HudCover();
            foreach (var corner in new[] { new Vector3(-26f, 0f, -12f), new Vector3(30f, 0f, -12f), new Vector3(-26f, 2.5f, 24f), new Vector3(30f, 2.5f, 24f) })
                AssertClear($"the floor's corner {corner}", OnScreen(cam, corner, new Vector2(0.1f)), cover);
        });
    }

    // A wide visit's box that cannot be shown is a content error naming the pad and the field.
    [Theory]
    [InlineData("""{"centre": [0, 0, 0], "size": [0, 10]}""")]
    [InlineData("""{"centre": [0, 0, 0], "size": [10, 900]}""")]
    [InlineData("""{"centre": [0, 0, 0], "size": [10, 10], "height": -1}""")]
    [InlineData("""{"centre": [0, 0, 1e30], "size": [10, 10]}""")]
    public void A_visit_box_that_cannot_be_shown_is_a_content_error(string area)
    {
        Fresh.Start();
        string camera = """, "cameraTarget": {"positionSpace": "World", "positionOffset": [0, 22, -16], "rotationSpace": "World", "rotation": [54, 0, 0], "fov": 45}""";
        var ex = Assert.Throws<ContentException>(() => ProductionKit.Load(UnlockKit.Pad("U1", "K", 5, extra: camera + ", \"cameraArea\": " + area)));
        Assert.Equal("U1", ex.ObjectId);
        Assert.Equal("cameraArea", ex.Field);
    }

    // The level seats an operator at the coat line and the dress line only; the sock knitters work on their own.
    [Theory]
    [InlineData("F1_SockKnitter", false)]
    [InlineData("F2_CoatLine", true)]
    [InlineData("F3_DressLine", true)]
    [InlineData("F4_SockKnitter2", false)]
    public void Only_the_coat_and_dress_lines_seat_an_operator(string factory, bool seated)
    {
        OpenLevel();
        var machine = World.FindObject(factory).Transform.Find("Machine");
        Assert.Equal(seated, machine.Owner.GetComponentInChildren<Factory_Worker>() != null);
        Assert.Equal(seated, machine.Find("Stool") != null);
    }

    // The start panel's call and its hint on how to walk stay inside the window, tall or wide (the hint's last line
    // used to fall off the bottom of a landscape window).
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_start_panels_texts_stay_inside_the_window(int width, int height)
    {
        Fresh.InWindow(width, height, () =>
        {
            Fresh.Start();
            Game.Level.GameScenes.Register();
            Scenes.LoadNow("Level_01");
            App.RunFrames(3, Dt);
            var content = World.FindFirst<StartPanel>().content.Transform;
            foreach (var name in new[] { "Label", "Hint" })
            {
                var box = Screenbox(content.Find(name));
                Assert.True(box.X >= -0.5f && box.Y >= -0.5f && box.X + box.Width <= width + 0.5f && box.Y + box.Height <= height + 0.5f,
                    $"the start panel's {name} at ({box.X:0}, {box.Y:0}) size ({box.Width:0}, {box.Height:0}) leaves the {width}x{height} window");
            }
        });
    }

    // Every text of the task card stays inside the card, the longest task's wording and a two-digit total included
    // (the wording and the total used to run past the card's right edge).
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_task_cards_texts_stay_inside_the_card(int width, int height)
    {
        Fresh.InWindow(width, height, () =>
        {
            GuidanceRun.Start();
            var card = World.FindObject("TaskCard").Transform;
            App.RunFor(1f, Dt);
            var cardBox = Screenbox(card);
            foreach (var text in card.Owner.GetComponentsInChildren<UIText>())
            {
                var box = Screenbox(text.Transform);
                Assert.True(box.X >= cardBox.X - 0.5f && box.X + box.Width <= cardBox.X + cardBox.Width + 0.5f,
                    $"the task card's {text.Owner.Name} box ({box.X:0}..{box.X + box.Width:0}) runs past the card ({cardBox.X:0}..{cardBox.X + cardBox.Width:0})");
            }
        });
    }

    // The upgrade page shows whole, title to close button, below the top bar, in a tall and in a wide window (a
    // landscape window cut its tabs and its close button off).
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_upgrade_page_shows_whole_below_the_top_bar(int width, int height)
    {
        Fresh.InWindow(width, height, () =>
        {
            var run = GuidanceRun.Start();
            var page = Game.Progression.UpgradePage.Instance;
            page.CanBeOpened = true;
            run.Tap(Key.U);
            App.RunFrames(3, Dt);
            Assert.True(page.IsActive, "the page opened");
            var window = Screenbox(page.content.Transform.Find("Window"));
            var bar = Screenbox(World.FindFirst<HudSlots>().topBar);
            Assert.True(window.X >= -0.5f && window.Y >= -0.5f && window.X + window.Width <= width + 0.5f,
                $"the page at ({window.X:0}, {window.Y:0}) size ({window.Width:0}, {window.Height:0}) leaves the {width}x{height} window");
            Assert.True(window.Y + window.Height <= bar.Y + 0.5f, $"the page's top {window.Y + window.Height:0} is over the bar's bottom {bar.Y:0}");
        });
    }

    // Both line-ups show every label on screen, in a tall and in a wide window.
    [Theory]
    [InlineData("Lineup", 540, 960)]
    [InlineData("Lineup", 1280, 720)]
    [InlineData("LineupPlaces", 540, 960)]
    [InlineData("LineupPlaces", 1280, 720)]
    public void A_line_up_shows_every_label_on_screen(string scene, int width, int height)
    {
        Fresh.InWindow(width, height, () =>
        {
            Fresh.Start();
            GameBoot.RegisterScenes();
            Scenes.LoadNow(scene);
            App.RunFrames(2, Dt);
            var cam = Camera.Main;
            var labels = World.FindAll<WorldText>();
            Assert.NotEmpty(labels);
            var none = new List<Rect>();
            foreach (var t in labels)
            {
                var size = UIText.Measure(t.Text, t.LineHeight) * t.Transform.LossyScale.Y;
                AssertClear($"the label \"{t.Text}\"", OnScreen(cam, t.Transform.Position, size), none);
            }
        });
    }

    // Fitting a wide visit allocates nothing, however often the window changes shape.
    [Fact]
    public void Fitting_a_wide_visit_allocates_nothing()
    {
        Fresh.InWindow(540, 960, () =>
        {
            OpenLevel();
            var target = World.FindObject("C04_CoatShop").GetComponent<CameraTarget>();
            var framing = target.properties;
            Rect[] covers = [new Rect(0, 860, 540, 100), new Rect(0, 760, 300, 100)];
            // The first pass runs everything once with a changing window; of the passes after it, the runtime may
            // still charge one for its own first-time work (a busy machine compiles later), so the best one counts.
            long best = long.MaxValue;
            for (int pass = 0; pass < 4; pass++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 20; i++)
                {
                    int width = 540 + pass * 20 + i;
                    Screen.Width = width;
                    _ = target.Properties;
                    AreaFraming.Offset(framing, Vector3.Zero, target.area, width, 960, covers);
                }
                if (pass > 0) best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, best);
        });
    }
}
