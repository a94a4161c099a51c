/*
 * Checks the way from the loading scene into Level_01, then the start panel, the stored world
 * number and the settings buttons. Each test resets through Fresh.Start before it loads a scene.
 * Tests that pass through the loading scene depend on its timing, about 150 frames to fill the bar
 * and 60 more before the level shows, so their frame counts must change if that timing does.
 */
using Game.Core;
using Game.Level;
using Game.UI;
using Plat;
using Xunit;

namespace Game.Tests;

public class StartupTests
{
    /// <summary>
    /// Loading is looked up before any frame has run, so a test can watch the bar or hold the load
    /// from the first frame.
    /// </summary>
    static Loading StartAtLoading()
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow(GameScenes.LoadingScene);
        return World.FindFirst<Loading>();
    }

    [Fact]
    public void TheBarClimbsByTheStepThenFillsPausesAndShowsTheLevel()
    {
        var loading = StartAtLoading();
        var fills = new List<float>();
        int frame = 0, levelFrame = -1;
        // The cap of 400 ends the loop if the level never opens. The frame that opens it adds no
        // fill, so fills[i] belongs to frame i + 1.
        while (frame < 400 && levelFrame < 0)
        {
            App.RunFrame(Fresh.Dt);
            frame++;
            if (Scenes.ActiveName == "Level_01") levelFrame = frame;
            else fills.Add(loading.loadingBar.FillAmount);
        }
        // From the first frame the load reports progress, the bar moves one step of 0.006 per frame until it is
        // within 0.01 of the 0.9 that the held load reports; then it is full for one second.
        int first = fills.FindIndex(f => f > 0f);
        // FindIndex gives -1 if the bar never moved; this check fails first, before that value
        // could be used as an index.
        Assert.InRange(first, 0, 2);
        int steps = 0;
        while (fills[first + steps] < 1f)
        {
            Assert.Equal((steps + 1) * Loading.Step, fills[first + steps], 3);
            steps++;
        }
        // 149 steps give 0.894, the first value to reach 0.89, since 148 steps give only 0.888.
        Assert.Equal(149, steps);
        Assert.True(fills[first + steps - 1] >= 0.89f);
        Assert.All(fills.Skip(first + steps), f => Assert.Equal(1f, f));
        // No sooner than the 149 steps plus one second, and the switch follows within a few frames.
        Assert.InRange(levelFrame - (first + 1) - steps, 60, 64);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void ASavedWorldBeyondTheListOpensTheNearestListedLevel(int world)
    {
        Fresh.Start();
        Prefs.SetInt("WN", world);
        var lines = new List<string>();
        // Kept in a variable so that the finally block removes the same delegate; Log.Sink is
        // static and would otherwise keep it after the test.
        Action<LogLevel, string> sink = (_, text) => lines.Add(text);
        Log.Sink += sink;
        try
        {
            GameScenes.Register();
            Scenes.LoadNow(GameScenes.LoadingScene);
            App.RunFrames(300, Fresh.Dt);
        }
        finally { Log.Sink -= sink; }
        Assert.Equal("Level_01", Scenes.ActiveName);
        // Beyond the list the level manager says so; below 0 the load check already clamps it.
        Assert.Single(lines, l => l.Contains($"World number {world} has no level scene") || l.Contains($"\"WN\" was {world}"));
    }

    [Fact]
    public void AHeldLoadWaitsUntilLoadingIsDone()
    {
        var loading = StartAtLoading();
        loading.IsLoadingDone = false;
        // A load that is not held opens the level by frame 216 at the latest (3 + 149 + 64), so
        // 400 frames show that the flag is what holds it.
        App.RunFrames(400, Fresh.Dt);
        Assert.Equal("Loading", Scenes.ActiveName);
        Assert.True(loading.loadingBar.FillAmount < 0.9f);
        loading.IsLoadingDone = true;
        // The bar has already climbed, so only the pause of 60 frames and the scene switch are
        // left to run.
        App.RunFrames(70, Fresh.Dt);
        Assert.Equal("Level_01", Scenes.ActiveName);
    }

    [Fact]
    public void AClickOnTheStartPanelStartsTheGameOnce()
    {
        StartAtLoading();
        App.RunFrames(230, Fresh.Dt);
        Assert.Equal("Level_01", Scenes.ActiveName);
        App.RunFrame(Fresh.Dt);
        var start = World.FindFirst<StartPanel>();
        var hud = World.FindFirst<GamePlayPanel>();
        Assert.True(start.IsActive);
        Assert.True(start.content.ActiveSelf);
        Assert.False(hud.IsActive);
        int started = 0;
        GameStartEvent.Register(() => started++);

        var input = new ScriptedInput().Install();
        // The second click comes when the panel has already closed, and must not raise the start
        // event again.
        for (int i = 0; i < 2; i++)
        {
            input.Press(Screen.Width / 2f, Screen.Height / 2f);
            App.RunFrame(Fresh.Dt);
            input.Release();
            App.RunFrame(Fresh.Dt);
        }
        Assert.Equal(1, started);
        Assert.False(start.IsActive);
        Assert.False(start.content.ActiveSelf);
        Assert.True(hud.IsActive);
        Assert.True(hud.content.ActiveSelf);
        Input.Source = null;
    }

    [Fact]
    public void NextLevelSavesTheWorldNumberBeforeTheSceneChanges()
    {
        Fresh.Start();
        // Two entries give world number 1 a place in the list.
        Fresh.LevelWithValues("Values", b => b.Add("Levels").AddComponent<LevelManager>().allScenes = ["Values", "Values"]);
        LevelManager.NextLevel();
        Assert.Equal(1, Prefs.GetInt("WN"));
        Assert.Equal("Values", Scenes.ActiveName);
    }

    public static TheoryData<string, string, bool> Buttons => new()
    {
        // button, stored key, the key's first-run value
        { nameof(Setting.OnVibrationButton), "IsVibrationValid", true },
        { nameof(Setting.OnMusicButton), "IsAudioMute", false },
        { nameof(Setting.OnSFXButton), "IsSFXMute", false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void PressingASettingsButtonTwiceReturnsToTheFirstState(string button, string key, bool first)
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var setting = Setting.Instance;
        Fresh.Asset<PanelEvent>("PE_Settings").Show();
        Assert.True(setting.IsActive);
        string Row() => (setting.vibrationValue.Text, setting.soundValue.Text, setting.sfxValue.Text).ToString();
        var before = Row();
        Assert.Equal("(ON, ON, ON)", before);
        // Looked up by name as a public method, so the handlers named in Buttons must stay public
        // and take no parameters.
        var press = typeof(Setting).GetMethod(button)!;

        press.Invoke(setting, null);
        // The fallback is the opposite of the expected value, here and after the second press, so
        // a key that was never stored fails the check. For IsAudioMute the first press must read
        // true over a fallback of false.
        Assert.Equal(!first, Prefs.GetBool(key, first));
        Assert.NotEqual(before, Row());
        press.Invoke(setting, null);
        Assert.Equal(first, Prefs.GetBool(key, !first));
        Assert.Equal(before, Row());
    }
}
