/*
 * Plays Level_01 in fixed frames with a scripted finger, while a recording audio device and a
 * desktop vibrator fill the service slots, then checks what reached them. Boot comes first in both
 * play-throughs: it resets the game, puts the recorders in place, loads the level and taps once.
 * Finger walks and timed runs then drive the game, and the assertions read the sounds and
 * vibrations gathered so far. The content tests play nothing; they break one setting in a copy of
 * the level file and expect reading it to fail with a telling message.
 */
using Game.Audio;
using Game.Core;
using Game.Level;
using Game.Player;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The level's first minutes heard through a recording device.</summary>
public class LevelAudioTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Variants of one sound are counted together through CountAny, so a test does not depend on
    /// which variant was played.
    /// </summary>
    static readonly string[] Pops = ["pop1", "pop2", "pop3"], Thuds = ["thud1", "thud2"], Steps = ["step1", "step2", "step3", "step4"];

    static (RecordingAudio, ScriptedInput, PlayerController, DesktopVibrator) Boot()
    {
        Fresh.Start();
        var rec = new RecordingAudio();
        // Both services are set before the scene loads, so that sounds started by the load itself,
        // such as the looping theme, are recorded too.
        Services.Audio = rec;
        var vib = new DesktopVibrator();
        Services.Vibrator = vib;
        World.RethrowHookErrors = true;
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        // Press and release each get a frame of their own, so the game sees the finger down before
        // it sees it lifted.
        input.Press(Screen.Width / 2f, Screen.Height / 2f); App.RunFrame(Dt);
        input.Release(); App.RunFrames(3, Dt);
        return (rec, input, World.FindFirst<PlayerController>(), vib);
    }

    static void Frame() => App.RunFrame(Dt);

    [Fact]
    public void The_first_minutes_play_theme_ambience_steps_pops_and_drops_on_few_sources()
    {
        var (rec, input, player, vib) = Boot();
        // An exact count over everything since boot: a theme that was started twice would fail
        // here as surely as one that never started.
        Assert.Equal(1, rec.Played.Count(p => p.Clip == "music" && p.Loop));
        Assert.Equal(1, rec.Played.Count(p => p.Clip == "factory" && p.Loop));

        FingerWalk.To(input, player.Transform, Frame, -20.3f, 2f);
        App.RunFor(16f, Dt);                       // the truck unloads and the yarn flies to the player
        Assert.True(rec.CountAny(Steps) > 5, "steps");
        Assert.True(rec.CountAny(Pops) > 0, "collect pops");
        Assert.Contains(vib.Calls, c => c.Method == nameof(DesktopVibrator.VibratePredefined));

        FingerWalk.To(input, player.Transform, Frame, -13.6f, 2f);
        App.RunFor(6f, Dt);
        Assert.True(rec.CountAny(Thuds) > 0, "drops into the factory");
        Assert.True(rec.Count("whirr") > 0, "the knitter works");
        foreach (var id in new[] { "Loom", "F1_SockKnitter", "F2_CoatLine", "F3_DressLine", "F4_SockKnitter2" })
        {
            // Assert.Single also hands back its one element, so a machine with no audio player, or
            // with two, fails before its controller is checked.
            var machine = Assert.Single(World.FindObject(id).GetComponentsInChildren<AnimatorAudioPlayer>(true));
            Assert.Equal("Machine", machine.GetComponent<Animator>().Controller.Name);
        }

        // Bursts keep to one sound per 50 ms, so the device never holds many voices.
        Assert.InRange(rec.MaxAtOnce, 3, 12);
        Assert.All(rec.Played, p => Assert.InRange(p.Volume, 0.01f, 1f));
    }

    [Fact]
    public void Muted_kinds_never_reach_the_device_and_unmuting_music_brings_the_theme_back()
    {
        var (rec, input, player, vib) = Boot();
        var s = GameSettings.Switches;
        s.SfxMuted = true;
        s.MusicMuted = true;
        Assert.True(Prefs.GetBool("IsSFXMute") && Prefs.GetBool("IsAudioMute"));
        var theme = Fresh.Asset<HyperAudioEvent_loop>("MUS_Theme");
        Assert.False(theme.IsPlaying);
        // Forgets what played during boot, before the mute, so the zero below covers only the
        // muted walk.
        rec.Played.Clear();

        FingerWalk.To(input, player.Transform, Frame, -20.3f, 2f);
        App.RunFor(16f, Dt);
        Assert.Equal(0, rec.CountAny([.. Pops, .. Thuds, .. Steps, "music", "factory"]));

        s.MusicMuted = false;
        // No frame runs after the switch is set, so the theme has to restart within the setter
        // itself. The list held no music before, hence exactly one play.
        Assert.True(theme.IsPlaying);
        Assert.Equal(1, rec.Count("music"));

        vib.ClearCalls();
        s.VibrationEnabled = false;
        // The list was cleared just before, so this one call comes from switching vibration off.
        // It stays in the list, and finding it still alone after the next walk shows that the walk
        // added none.
        Assert.Single(vib.Calls);                    // the last tap
        FingerWalk.To(input, player.Transform, Frame, -13.6f, 2f);
        App.RunFor(3f, Dt);
        Assert.Single(vib.Calls);
    }
}

public class AudioContentTests
{
    /// <summary>
    /// A row holds the text to find, its replacement and a piece of the expected message. For
    /// example, "every" set to 0 must be refused as outside 0.1..30. The startClock row checks only
    /// the object and the field, not the reason.
    /// </summary>
    [Theory]
    [InlineData("{\"object\": \"Loom\", \"clip\": \"clack\"", "{\"object\": \"Loom\", \"clip\": \"klack\"", "object \"Audio\", field \"machines[0].clip\": no sound \"klack\"")]
    [InlineData("{\"object\": \"Loom\", \"clip\": \"clack\"", "{\"object\": \"Lom\", \"clip\": \"clack\"", "object \"Audio\", field \"machines[0].object\": no object with id \"Lom\"")]
    [InlineData("\"every\": 0.8", "\"every\": 0", "field \"machines[0].every\": 0 is outside 0.1..30")]
    [InlineData("\"theme\": [\"MUS_Theme\", \"AMB_Factory\"]", "\"theme\": [\"MUS_Theme\", \"SFX_Drop\"]", "field \"theme\": asset \"SFX_Drop\" is a HyperAudioEvent_Random, not a HyperAudioEvent_loop")]
    [InlineData("\"listenerArea\": [40, 30]", "\"listenerArea\": [40, 0]", "object \"Audio\", field \"listenerArea\": both sides must be above 0")]
    [InlineData("\"startClock\": 19", "\"startClock\": 25", "object \"Notifications\", field \"startClock\"")]
    [InlineData("{\"title\": \"We miss you!\"", "{\"title\": \"\"", "field \"notifications[4].title\": a reminder needs a title")]
    public void A_wrong_sound_or_reminder_setting_stops_the_load_naming_object_and_field(string find, string replace, string expected)
    {
        Fresh.Start();
        var root = ContentTests.BrokenCopy("levels/Level_01.json", find, replace);
        try
        {
            var e = Assert.Throws<Game.Core.ContentException>(() => GameData.ReadAll(root));
            Assert.Contains(expected, e.Message);
            Assert.Contains("Level_01.json", e.Message);
        }
        finally
        {
            // The broken copy is a whole folder on disk, so it is removed even when an assertion
            // fails.
            Directory.Delete(root, true);
        }
    }
}
