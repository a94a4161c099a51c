/*
 * Tests the audio layer from events and the manager down to the device. Scene builds a fresh world
 * with a recording device, a listener and a manager; most tests then play events, step frames and
 * look at what reached the device or which source an event holds. Time moves only with the frames
 * a test runs, so the gaps between calls decide whether an event's minimum interval lets a sound
 * through.
 */
using System.Numerics;
using Game.Audio;
using Game.Core;
using Plat;
using Xunit;

namespace Game.Tests;

public class AudioTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Each clip is 2205 silent samples at 22050 a second, so 0.1 s long; tests tell them apart by
    /// name.
    /// </summary>
    static readonly AudioClip A = new("a", new float[2205], 22050), B = new("b", new float[2205], 22050), C = new("c", new float[2205], 22050);

    /// <summary>A scene with the manager, its listener at the origin (rectangle 40 x 30 around listener + offset).</summary>
    static RecordingAudio Scene(Vector3 offset = default)
    {
        Fresh.Start();
        var rec = new RecordingAudio();
        // The device is swapped after Fresh.Start and before the scene loads, so the manager's
        // sounds go to the recorder from the first frame.
        Services.Audio = rec;
        Scenes.Register("Sound", b =>
        {
            b.Add("Listener").AddComponent<AudioListener>();
            var m = b.Add("Audio").AddComponent<AudioManager>();
            m.offset = offset;
            m.ListenerArea = new Vector2(40f, 30f);
        });
        Scenes.LoadNow("Sound");
        App.RunFrame(Dt);
        return rec;
    }

    /// <summary>
    /// Both ends of the volume range are 0.5, which takes chance out of the volume a test expects.
    /// </summary>
    static T Event<T>(ClipType type = ClipType.sfx) where T : HyperAudioEvent, new() => new() { clipType = type, volumeRange = new Vector2(0.5f, 0.5f) };

    [Fact]
    public void A_burst_within_the_minimum_interval_plays_once_and_later_plays_again()
    {
        var rec = Scene();
        var e = Event<HyperAudioEvent_Simple>();
        e.clip = A;

        e.PlayClip(); e.PlayClip();
        // The third call comes 0.02 s after the first and is still refused. The fourth comes at
        // 0.07 s and plays, so the interval lies between those two.
        App.RunFrame(0.02f);
        e.PlayClip();
        Assert.Equal(1, rec.Count("a"));

        App.RunFrame(0.05f);
        e.PlayClip();
        Assert.Equal(2, rec.Count("a"));
        Assert.All(rec.Played, p => Assert.Equal(0.5f, p.Volume, 3));
    }

    [Fact]
    public void A_sequenced_event_cycles_its_clips_and_a_random_one_only_picks_its_own()
    {
        var rec = Scene();
        var seq = Event<HyperAudioEvent_Sequenced>();
        seq.clips = [A, B, C];
        // A 0.06 s frame after each call outlasts the minimum interval, so all five calls sound
        // and the fourth wraps round to the first clip.
        for (int i = 0; i < 5; i++) { seq.PlayClip(); App.RunFrame(0.06f); }
        Assert.Equal(["a", "b", "c", "a", "b"], rec.Played.Select(p => p.Clip));

        rec.Played.Clear();
        var rnd = Event<HyperAudioEvent_Random>();
        rnd.clips = [B, C];
        for (int i = 0; i < 40; i++) { rnd.PlayClip(); App.RunFrame(0.06f); }
        Assert.All(rec.Played, p => Assert.Contains(p.Clip, new[] { "b", "c" }));
        // With even odds, forty picks that all fall on one clip have a chance of 2 in 2^40, so
        // this does not fail by bad luck.
        Assert.True(rec.Count("b") > 0 && rec.Count("c") > 0);
    }

    [Theory]
    // The rectangle is centred on listener + offset (0, 0, 10): x within ±20, z within 10 ± 15; height ignored.
    [InlineData(19f, 0f, 10f, true)]
    [InlineData(21f, 0f, 10f, false)]
    [InlineData(0f, 50f, 24f, true)]
    [InlineData(0f, 0f, 26f, false)]
    [InlineData(0f, 0f, -6f, false)]
    public void A_positional_sound_is_dropped_outside_the_listener_rectangle(float x, float y, float z, bool heard)
    {
        var rec = Scene(new Vector3(0f, 0f, 10f));
        var e = Event<HyperAudioEvent_Simple>();
        e.clip = A;

        e.PlayClip(new Vector3(x, y, z));
        // A dropped sound leaves the event without a source; a heard one leaves the source it
        // plays on.
        Assert.Equal(heard, e.cachedSource != null);
        Assert.Equal(heard ? 1 : 0, rec.Count("a"));

        // The wait rules out the minimum interval, so the call without a position shows that such
        // a sound is not tested against the rectangle.
        App.RunFrame(0.06f);
        e.PlayClip();
        Assert.NotNull(e.cachedSource);
    }

    [Fact]
    public void Muting_stops_what_plays_of_that_kind_refuses_new_sounds_and_is_stored()
    {
        var rec = Scene();
        var music = Event<HyperAudioEvent_loop>(ClipType.music);
        music.clip = A;
        var bg = Event<HyperAudioEvent_loop>(ClipType.BackGround);
        bg.clip = B;
        var sfx = Event<HyperAudioEvent_Simple>();
        sfx.clip = C;
        music.PlayClip(); bg.PlayClip(); sfx.PlayClip();
        Assert.True(music.IsPlaying && bg.IsPlaying);

        AudioManager.MuteSFX = true;
        // Waiting past the interval makes the mute the only reason left for the refusal. The count
        // of "c" then stays at the one play from before.
        App.RunFrame(0.06f);
        sfx.PlayClip();
        Assert.Null(sfx.cachedSource);
        Assert.Equal(1, rec.Count("c"));
        Assert.True(music.IsPlaying);
        Assert.Equal(1, Prefs.GetInt("IsSFXMute"));

        // One switch covers both the music and the BackGround kinds, while the sfx switch above
        // left the music playing.
        AudioManager.MuteMusic = true;
        Assert.False(music.IsPlaying || bg.IsPlaying);
        Assert.Equal(1, Prefs.GetInt("IsAudioMute"));

        // Unmuting replays nothing by itself.
        AudioManager.MuteMusic = false;
        AudioManager.MuteSFX = false;
        Assert.False(music.IsPlaying);
        App.RunFrame(0.06f);
        sfx.PlayClip();
        Assert.NotNull(sfx.cachedSource);
    }

    [Fact]
    public void A_pool_reuses_finished_sources_and_grows_only_to_the_most_at_once()
    {
        Scene();
        var clip = new AudioClip("short", new float[2205], 22050); // 0.1 s
        // Three sounds start in the same frame, so none can reuse another's source and the pool
        // must hold three.
        for (int i = 0; i < 3; i++) AudioManager.PlayClip(clip, ClipType.sfx, 1f, false);
        var pool = World.FindObject("sfx").GetComponent<AudioSourcePool>();
        Assert.Equal(3, pool.AllSource.Count);

        // Ten frames are about 0.167 s, longer than the 0.1 s clip, so all three sources are free
        // again and two new sounds need no fourth.
        App.RunFrames(10, Dt);
        for (int i = 0; i < 2; i++) AudioManager.PlayClip(clip, ClipType.sfx, 1f, false);
        Assert.Equal(3, pool.AllSource.Count);
        Assert.Equal(2, pool.PlayingCount);

        // Only a loop is stopped by StopSource; a stopped loop's source is free for the next sound.
        var loop = AudioManager.PlayClip(clip, ClipType.sfx, 1f, true);
        var shot = AudioManager.PlayClip(clip, ClipType.sfx, 1f, false);
        AudioManager.StopSource(ClipType.sfx, shot);
        Assert.True(shot.IsPlaying);
        AudioManager.StopSource(ClipType.sfx, loop);
        Assert.False(loop.IsPlaying);
        // Stopping the same loop twice must list its source as free only once; listed twice, it
        // could be handed to two sounds at the same time.
        AudioManager.StopSource(ClipType.sfx, loop);
        Assert.Equal(1, pool.EmptySources.Count(s => s == loop));
    }

    [Fact]
    public void A_loop_stops_and_changes_volume_only_while_its_source_still_holds_its_clip()
    {
        Scene();
        var loop = Event<HyperAudioEvent_loop>(ClipType.BackGround);
        loop.clip = A;
        loop.PlayClip();
        var source = loop.cachedSource;
        loop.SetVolume(0.2f);
        Assert.Equal(0.2f, source.Volume, 3);

        loop.StopAudio();
        Assert.False(source.IsPlaying);
        // The freed source now plays another clip: the old loop must leave it alone.
        var other = AudioManager.PlayClip(B, ClipType.BackGround, 0.9f, true);
        // The rest of the test depends on this: only if the pool hands out the very same source
        // can the old loop's calls reach the new sound.
        Assert.Same(source, other);
        loop.SetVolume(0.1f);
        loop.StopAudio();
        Assert.True(other.IsPlaying);
        Assert.Equal(0.9f, other.Volume, 3);
    }

    [Fact]
    public void Without_a_manager_or_a_device_nothing_plays_and_nothing_fails()
    {
        // A fresh start without Scene leaves no manager, so both forms of PlayClip must return
        // quietly and leave no source.
        Fresh.Start();
        var e = Event<HyperAudioEvent_Simple>();
        e.clip = A;
        e.PlayClip();
        e.PlayClip(Vector3.One);
        Assert.Null(e.cachedSource);

        Scene();
        Services.Audio = new SilentAudio();
        App.RunFrame(0.06f);
        e.PlayClip();
        // With a silent device the event still gets a source, so game logic that looks at sources
        // works without sound.
        Assert.NotNull(e.cachedSource);
        App.RunFrames(5, Dt);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        Scene();
        var first = AudioManager.Instance;
        var second = new SceneObject("Audio2").AddComponent<AudioManager>();
        App.RunFrame(Dt);
        Assert.Same(first, AudioManager.Instance);
        // The newcomer gives way and the first instance stays; this is checked after one frame has
        // run.
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void The_one_shot_player_keeps_its_own_stored_mute_and_the_machine_player_honours_its_flag()
    {
        var rec = Scene();
        var source = new SceneObject("OneShot").AddComponent<AudioSource>();
        var player = source.Owner.AddComponent<AudioPlayer>();
        player.audioSource = source;
        var machine = new SceneObject("Machine").AddComponent<AnimatorAudioPlayer>();

        machine.PlayAudio(A);
        Assert.Equal(1, rec.Count("a"));
        // The machine player's flag is looked at on each call, so the second PlayAudio adds
        // nothing to the count.
        machine.mute = true;
        machine.PlayAudio(A);
        Assert.Equal(1, rec.Count("a"));

        // One toggle must show in three places: the source's mute, the value stored under
        // "AudioPlayer" and the switch's setting.
        player.ChangeMute();
        Assert.True(source.Mute);
        Assert.Equal(1, Prefs.GetInt("AudioPlayer"));
        Assert.True(UI.MuteBtn.Switch.SettingMute);
    }

    [Fact]
    public void An_animation_event_handler_raises_only_the_events_it_lists()
    {
        Fresh.LevelWithValues();
        var listed = Fresh.Asset<PlayerFootStepEvent>("PlayerFootStepEvent");
        var other = new PlayerFootStepEvent { Name = "Other" };
        int raised = 0;
        listed.RegisterListener(() => raised++);
        // Adding 100 makes a wrong raise stand out: the total is 1 only if the listed event fired
        // once and the unlisted one not at all.
        other.RegisterListener(() => raised += 100);
        var h = new SceneObject("H").AddComponent<AnimationEventHandler>();
        h.gameEvents.Add(listed);

        h.Invoke(listed);
        h.Invoke(other);
        h.Invoke(null);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Every_made_sound_is_soft_finite_and_not_empty()
    {
        foreach (var name in GameClips.Names)
        {
            var c = GameClips.Get(name);
            Assert.True(c is { HasSamples: true }, name);
            float peak = c.Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.05f and <= 0.8f, $"{name} peaks at {peak}");
            // The peak alone would miss NaN, because Max ranks it below every number; so each
            // sample is checked too.
            Assert.All(c.Samples, v => Assert.True(float.IsFinite(v)));
        }
    }
}
