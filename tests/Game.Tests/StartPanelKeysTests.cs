/*
 * Boots Level_01 with scripted input and checks which inputs get past the start panel and which
 * leave it up. Each test begins with the shared boot, which asserts that the panel is showing,
 * then sends its input and runs frames so the game can react. The outcome is read from the start
 * panel together with the start event, the other panels or the player's position.
 */
using System.Numerics;
using Game.Core;
using Game.Level;
using Game.Player;
using Game.UI;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The start panel on a desktop: a click, any key, or the pad's A or Start starts the game.</summary>
public class StartPanelKeysTests
{
    const float Dt = 1f / 60f;

    static ScriptedInput Level()
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        Assert.True(World.FindFirst<StartPanel>().IsActive);
        return input;
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("W")]
    [InlineData("Digit1")]
    [InlineData("pad A")]
    [InlineData("pad Start")]
    public void The_game_starts_on_a_click_any_key_or_the_pad(string how)
    {
        var input = Level();
        // A pad case drops its first four characters before parsing, so "pad Start" becomes
        // PadButton.Start; other text has to be the name of a Key.
        if (how == "click") input.Tap(Screen.Width / 2f, Screen.Height / 2f);
        else if (how.StartsWith("pad ")) input.TapPad(Enum.Parse<PadButton>(how[4..]));
        else input.TapKey(Enum.Parse<Key>(how));
        App.RunFrame(Dt);

        Assert.False(World.FindFirst<StartPanel>().IsActive);
        Assert.True(GameStartEvent.IsActive);
        Assert.True(World.FindFirst<GamePlayPanel>().IsActive);
        Assert.False(App.IsFrozen);
    }

    [Theory]
    [InlineData(Key.F3)]
    [InlineData(Key.F11)]
    [InlineData(Key.Escape)]   // opens the pause menu over the start panel instead
    public void Window_and_menu_keys_do_not_start_the_game(Key key)
    {
        var input = Level();
        input.TapKey(key);
        App.RunFrame(Dt);

        Assert.True(World.FindFirst<StartPanel>().IsActive);
        Assert.False(GameStartEvent.IsActive);
        // Escape must open the pause menu, while F3 and F11 must leave it closed.
        Assert.Equal(key == Key.Escape, PauseMenu.Instance.IsActive);
    }

    [Fact]
    public void The_stick_does_not_walk_the_player_while_the_start_panel_is_up()
    {
        var input = Level();
        var player = World.FindFirst<PlayerController>();
        var at = player.Transform.Position;
        // The stick is pushed once and not released, so the walk checked at the end comes from the
        // start press and not from a new push.
        input.SetStick(new Vector2(0f, 1f));
        App.RunFor(1f, Dt);

        Assert.True(World.FindFirst<StartPanel>().IsActive);
        Assert.True(Vector3.Distance(at, player.Transform.Position) < 0.05f);

        input.TapPad(PadButton.A);
        App.RunFor(1f, Dt);
        Assert.True(player.Transform.Position.Z > at.Z + 1f, "the stick did not walk after the start");
    }
}
