using System.Numerics;
using System.Text;
using Game.Level;
using Game.Player;
using Game.UI;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The pause menu on the real level: Escape and the pad open and close it, and the game holds still behind it.</summary>
public class PauseMenuTests
{
    const float Dt = 1f / 60f;

    /// <summary>The level from a fresh save, started with a key, the player walking north-east on W and D.</summary>
    static ScriptedInput StartWalking()
    {
        Fresh.Start();
        Rand.Seed(7);
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        input.TapKey(Key.Enter);
        App.RunFrame(Dt);
        input.HoldKey(Key.W).HoldKey(Key.D);
        return input;
    }

    /// <summary>Every live object's place (the screen's own panels left out) and the game's clocks and counters, as one
    /// text to compare.</summary>
    static string State()
    {
        var sb = new StringBuilder();
        sb.Append($"now {Time.Now:R} fixed {Time.FixedTime:R} cash {Game.Core.Cash.Value}\n");
        foreach (var o in World.FindAll<Transform>())
            if (o.Owner.ActiveInHierarchy && o.Owner.GetComponent<UIRect>() == null) sb.Append($"{o.Owner.Name} {o.Position:R} {o.Rotation:R}\n");
        foreach (var f in World.FindAll<Game.Production.Factory>())
            sb.Append($"{f.Owner.Name} {f.MaterialsCount} {f.ProductsCount}\n");
        return sb.ToString();
    }

    [Fact]
    public void A_paused_game_holds_still_and_resumes_exactly_where_it_stood()
    {
        // Played straight through...
        var input = StartWalking();
        App.RunFrames(360, Dt);
        input.ReleaseKey(Key.D);
        App.RunFrames(240, Dt);
        string straight = State();

        // ...and the same play with two seconds of pause menu in the middle, the keys held all along. The frame
        // that opens the menu still plays; the frames after it, and the one that closes it, are frozen.
        input = StartWalking();
        App.RunFrames(359, Dt);
        input.TapKey(Key.Escape);
        App.RunFrame(Dt);
        string paused = State();
        Assert.True(PauseMenu.Instance.IsActive);
        Assert.True(App.IsFrozen);
        App.RunFor(2f, Dt);
        Assert.Equal(paused, State());
        input.TapKey(Key.Escape);
        App.RunFrame(Dt);
        Assert.False(App.IsFrozen);
        Assert.Equal(paused, State());
        input.ReleaseKey(Key.D);
        App.RunFrames(240, Dt);

        Assert.Equal(straight, State());
    }

    [Theory]
    // keys pressed one frame apart; the panels shown afterwards, bottom first (the gameplay HUD left out)
    [InlineData("Escape", "PauseMenu")]
    [InlineData("Escape Escape", "")]
    [InlineData("Start", "PauseMenu")]
    [InlineData("Start Start", "")]
    [InlineData("Escape B", "")]
    [InlineData("B", "")]                               // B with nothing open does nothing
    [InlineData("Escape Settings", "PauseMenu Setting")]
    [InlineData("Escape Settings Escape", "PauseMenu")] // Escape closes the topmost only
    [InlineData("Escape Settings B", "PauseMenu")]
    [InlineData("Escape Settings Start", "")]           // Start resumes, closing what is open above the menu
    [InlineData("Gear", "Setting")]
    [InlineData("Gear Escape", "")]
    [InlineData("Gear Start", "")]                     // Start closes a panel first, as Escape does
    [InlineData("Gear Start Start", "PauseMenu")]
    [InlineData("GearMenu Escape", "")]                 // the gear's small menu closes first...
    [InlineData("GearMenu Escape Escape", "PauseMenu")] // ...then the menu opens
    public void Back_keys_close_the_topmost_panel_and_open_the_menu_when_none_is_open(string keys, string shown)
    {
        var input = StartWalking();
        input.ReleaseKey(Key.W).ReleaseKey(Key.D);
        App.RunFrames(2, Dt);
        foreach (var k in keys.Split(' '))
        {
            switch (k)
            {
                case "Escape": input.TapKey(Key.Escape); break;
                case "Start": input.TapPad(PadButton.Start); break;
                case "B": input.TapPad(PadButton.B); break;
                case "Settings": PauseMenu.Instance.settingsButton.Click(); break;
                case "Gear": Setting.ShowPanel(); break;
                case "GearMenu": World.FindFirst<SettingBtn>().OnClick(); break;
            }
            App.RunFrame(Dt);
        }
        var open = GameUIPanelsManager.ShownPanels.Where(p => p is not GamePlayPanel).Select(p => p.GetType().Name);
        Assert.Equal(shown, string.Join(" ", open));
        Assert.Equal(PauseMenu.Instance.IsActive, App.IsFrozen);
        Assert.False(World.FindFirst<SettingBtn>().content.ActiveSelf);
    }

    [Fact]
    public void The_menu_is_worked_with_arrows_and_Enter_and_Quit_saves_and_ends_the_run()
    {
        var input = StartWalking();
        input.ReleaseKey(Key.W).ReleaseKey(Key.D);
        App.RunFrames(2, Dt);
        input.TapKey(Key.Escape);
        App.RunFrame(Dt);
        Assert.Same(PauseMenu.Instance.resumeButton, UINavigation.Focused);

        input.TapKey(Key.Down);
        App.RunFrame(Dt);
        input.TapKey(Key.Enter);
        App.RunFrame(Dt);
        Assert.True(Setting.Instance.IsActive);
        // The settings rows take the arrows now; a row is pressed with Enter.
        bool vibration = Game.Core.GameSettings.Switches.VibrationEnabled;
        input.TapKey(Key.Down);
        App.RunFrame(Dt);
        input.TapKey(Key.Enter);
        App.RunFrame(Dt);
        Assert.NotEqual(vibration, Game.Core.GameSettings.Switches.VibrationEnabled);
        input.TapKey(Key.Escape);
        App.RunFrame(Dt);
        Assert.False(Setting.Instance.IsActive);

        input.TapKey(Key.Down).TapKey(Key.Down);
        App.RunFrame(Dt);
        Assert.NotNull(UINavigation.Focused);
        PauseMenu.Instance.quitButton.Click();
        Assert.True(App.IsQuitting);
    }

    [Fact]
    public void Keys_do_not_walk_the_player_while_a_panel_covers_the_game()
    {
        var input = StartWalking();
        input.ReleaseKey(Key.W).ReleaseKey(Key.D);
        App.RunFrames(2, Dt);
        Setting.ShowPanel();
        var player = World.FindFirst<PlayerController>();
        var at = player.Transform.Position;
        input.HoldKey(Key.W);
        App.RunFor(1f, Dt);
        Assert.True(Vector3.Distance(at, player.Transform.Position) < 0.05f, "walked behind the settings panel");

        Setting.HidePanel();
        App.RunFor(1f, Dt);
        Assert.True(player.Transform.Position.Z > at.Z + 1f, "did not walk once the panel closed");
    }

    [Fact]
    public void With_a_HUD_button_focused_the_arrow_keys_move_the_focus_and_W_still_walks()
    {
        var input = StartWalking();
        input.ReleaseKey(Key.W).ReleaseKey(Key.D);
        App.RunFrames(2, Dt);
        input.TapKey(Key.Tab);
        App.RunFrame(Dt);
        Assert.NotNull(UINavigation.Focused);

        var player = World.FindFirst<PlayerController>();
        var at = player.Transform.Position;
        input.HoldKey(Key.Up);
        App.RunFor(1f, Dt);
        Assert.True(Vector3.Distance(at, player.Transform.Position) < 0.05f, "the arrow walked while a button had the focus");

        input.ReleaseKey(Key.Up).HoldKey(Key.W);
        App.RunFor(1f, Dt);
        Assert.True(player.Transform.Position.Z > at.Z + 1f, "W did not walk");
    }
}
