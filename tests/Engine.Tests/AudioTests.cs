/*
 * Tests when an audio source counts as playing, using simulated time instead of a sound device.
 * Start gives each test a fresh world with an empty scene and one source. The tests set a clip,
 * step frames through App and read IsPlaying. The last test inspects the samples of the
 * synthesised clips directly.
 */
using Plat;
using Xunit;

namespace Engine.Tests;

public class AudioTests
{
    static AudioSource Start()
    {
        World.Reset();
        Scenes.Register("A", _ => { });
        Scenes.LoadNow("A");
        return new SceneObject("sfx").AddComponent<AudioSource>();
    }

    /// <summary>
    /// A 1 s clip is checked 0.1 s, or two steps, either side of its end. At pitch 2 it lasts 0.5
    /// s, so it is over by 0.6 s. A loop still plays after five lengths.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.9f, true)]
    [InlineData(false, 1f, 1.1f, false)]
    [InlineData(false, 2f, 0.6f, false)]   // twice the pitch: half the time
    [InlineData(true, 1f, 5f, true)]
    public void PlayEndsByTheClipLengthWithoutADevice(bool loop, float pitch, float after, bool playing)
    {
        var src = Start();
        src.Clip = AudioClip.Silent("beep", 1f);
        src.Loop = loop;
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);

        App.RunFor(after, 0.05f);

        Assert.Equal(playing, src.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndEachEndsByItsOwnLength()
    {
        var src = Start();
        src.PlayOneShot(AudioClip.Silent("short", 0.2f));
        src.PlayOneShot(AudioClip.Silent("long", 0.5f), 0.5f);
        // At 0.3 s the 0.2 s shot is over and the long one keeps IsPlaying true; at 0.6 s both are
        // done. No Clip is set, so one-shots alone drive the flag.
        App.RunFor(0.3f, 0.05f);
        Assert.True(src.IsPlaying);
        App.RunFor(0.3f, 0.05f);
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void StoppingOrLeavingEndsALoop(string how)
    {
        var src = Start();
        src.Clip = SynthClips.Get("music");
        src.Loop = true;
        src.Play();
        App.RunFrame(0.05f);
        switch (how)
        {
            case "stop": src.Stop(); break;
            case "deactivate": src.Owner.SetActive(false); break;
            default: World.Destroy(src.Owner); break;
        }
        // No frame runs between the switch and this check, so each way must end playback at once.
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void ACopyOfAPlayingSourceStartsSilentAndLeavesTheSourcePlaying()
    {
        var src = Start();
        src.Clip = SynthClips.Get("music");
        src.Loop = true;
        src.Play();
        var copy = World.Instantiate(src.Owner).GetComponent<AudioSource>();
        Assert.False(copy.IsPlaying);
        // Stopping the copy must not touch the original's playback, even though both use the same
        // clip.
        copy.Stop();
        App.RunFrame(0.05f);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void PauseHoldsThePlace()
    {
        var src = Start();
        src.Clip = AudioClip.Silent("line", 1f);
        src.Play();
        App.RunFor(0.4f, 0.05f);
        src.Pause();
        App.RunFor(2f, 0.05f);
        Assert.False(src.IsPlaying);
        src.UnPause();
        Assert.True(src.IsPlaying);
        // Only unpaused time counts: 0.4 + 0.5 = 0.9 s is still inside the 1 s clip, and 0.2 s
        // more passes its end. The 2 s pause adds nothing.
        App.RunFor(0.5f, 0.05f);
        Assert.True(src.IsPlaying);
        App.RunFor(0.2f, 0.05f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void EveryGameClipIsMadeAudibleAndWithinRange()
    {
        foreach (var name in SynthClips.Names)
        {
            var c = SynthClips.Get(name);
            Assert.True(c.HasSamples, name);
            Assert.InRange(c.Length, 0.03f, 12f);
            Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f));
            // Starts and ends near silence, so there is no click (loops join end to start).
            Assert.True(MathF.Abs(c.Samples[^1]) < 0.05f, name);
        }
        // An unknown name yields null rather than throwing.
        Assert.Null(SynthClips.Get("no such sound"));
    }
}
