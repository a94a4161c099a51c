/*
 * Tests moving the UI focus and pressing the focused button without a pointer. Grid builds four
 * buttons in a fresh scene and runs a first frame; Step then queues one input, runs one frame and
 * returns the name of the focused button. Tests read that name, or the list to which each button
 * adds its name when clicked. UINavigation holds the focus in static state, so each test starts
 * from a new Grid.
 */
using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

/// <summary>Buttons reached with Tab, the arrow keys, Enter and the pad.</summary>
public class UINavigationTests
{
    // A 2 x 2 grid of buttons (canvas units): top row y 200, bottom row y -200, columns x -250 and 250.
    static (ScriptedInput input, Dictionary<string, UIButton> buttons, List<string> clicks) Grid(bool modal = false)
    {
        var canvas = UITestScene.Start();
        var buttons = new Dictionary<string, UIButton>();
        var clicks = new List<string>();
        // The buttons are created out of reading order, so the Tab test passes only if the order
        // comes from their positions.
        foreach (var (name, x, y) in new[] { ("bl", -250, -200), ("tr", 250, 200), ("tl", -250, 200), ("br", 250, -200) })
        {
            var b = UITestScene.Button(name, canvas.Transform, new Vector2(x, y), new Vector2(300, 200));
            b.Clicked += () => clicks.Add(name);
            buttons[name] = b;
        }
        // This is how an open menu claims the arrows even while nothing has the focus.
        if (modal) UINavigation.ArrowsNavigate = () => true;
        var input = new ScriptedInput().Install();
        App.RunFrame(1f / 60f);
        return (input, buttons, clicks);
    }

    static string Step(ScriptedInput input, Action<ScriptedInput> keys)
    {
        keys(input);
        App.RunFrame(1f / 60f);
        // Null means that nothing has the focus after the frame.
        return UINavigation.Focused?.Owner.Name;
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_shift_tab_walks_back()
    {
        var (input, _, _) = Grid();
        var order = new List<string>();
        for (int i = 0; i < 5; i++) order.Add(Step(input, s => s.TapKey(Key.Tab)));
        // The fifth Tab wraps from the last button back to the first.
        Assert.Equal(["tl", "tr", "bl", "br", "tl"], order);

        // Shift stays held into the next step. The focus is on "tl", so going back wraps to "br".
        input.HoldKey(Key.LeftShift);
        Assert.Equal("br", Step(input, s => s.TapKey(Key.Tab)));
    }

    [Theory]
    // from, key or pad direction, to
    [InlineData("tl", Key.Right, PadButton.None, "tr")]
    [InlineData("tl", Key.Down, PadButton.None, "bl")]
    [InlineData("br", Key.Up, PadButton.None, "tr")]
    [InlineData("br", Key.None, PadButton.DpadLeft, "bl")]
    [InlineData("tl", Key.Left, PadButton.None, "tl")]   // nothing that way: the focus stays
    public void Arrows_and_the_d_pad_move_to_the_nearest_button_that_way(string from, Key key, PadButton pad, string to)
    {
        var (input, buttons, _) = Grid();
        UINavigation.Focus(buttons[from]);
        // One frame is enough: the focus must have moved by the end of the frame that sees the
        // key.
        Assert.Equal(to, Step(input, s => { if (key != Key.None) s.TapKey(key); else s.TapPad(pad); }));
    }

    [Fact]
    public void Arrows_are_left_to_the_game_until_something_has_the_focus_unless_a_menu_is_open()
    {
        var (input, _, _) = Grid();
        Assert.Null(Step(input, s => s.TapKey(Key.Down)));

        (input, _, _) = Grid(modal: true);
        // With no focus to move from, the first arrow press picks the first button in reading
        // order, whatever its direction.
        Assert.Equal("tl", Step(input, s => s.TapKey(Key.Down)));
    }

    [Theory]
    [InlineData(Key.Enter, PadButton.None)]
    [InlineData(Key.Space, PadButton.None)]
    [InlineData(Key.None, PadButton.A)]
    public void Enter_space_and_the_pad_A_press_the_focused_button(Key key, PadButton pad)
    {
        var (input, buttons, clicks) = Grid();
        UINavigation.Focus(buttons["br"]);
        Step(input, s => { if (key != Key.None) s.TapKey(key); else s.TapPad(pad); });
        // Exactly one entry rules out both a double click and a click on another button.
        Assert.Equal(["br"], clicks);
    }

    [Fact]
    public void Buttons_under_a_covering_panel_or_not_interactable_cannot_be_reached()
    {
        var (input, buttons, clicks) = Grid();
        buttons["tr"].Interactable = false;
        // A backdrop over the bottom half catches the pointer there, so the bottom buttons are out of reach.
        var canvas = World.FindFirst<Canvas>();
        // The backdrop spans y -600 to 0 and the bottom buttons y -300 to -100, so it hides them
        // fully; the top row, from y 100 up, stays clear. It is added last and so lies over the
        // buttons.
        UITestScene.Image("Backdrop", canvas.Transform, new Vector2(0, -300), new Vector2(1080, 600));
        var reachable = new List<UIButton>();
        UINavigation.CollectReachable(reachable);
        Assert.Equal(["tl"], reachable.Select(b => b.Owner.Name));

        // Focus is given directly to a covered button. Enter must then drop the focus instead of
        // clicking through the backdrop.
        UINavigation.Focus(buttons["bl"]);
        Step(input, s => s.TapKey(Key.Enter));
        Assert.Empty(clicks);
        Assert.Null(UINavigation.Focused);
    }

    [Fact]
    public void A_pointer_press_takes_the_focus_away()
    {
        var (input, buttons, _) = Grid();
        UINavigation.Focus(buttons["tl"]);
        // Pixel (5, 5) is in the window's corner, clear of the four buttons.
        Assert.Null(Step(input, s => s.Press(5, 5)));
    }
}
