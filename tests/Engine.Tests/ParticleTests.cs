/*
 * Checks when a particle effect plays, stops, loops and restarts, by stepping the engine's frames
 * by hand. Make resets the shared World and loads a scene holding one effect, so a test starts
 * without the objects of the one before. The tests then advance time through App and read the
 * effect's state.
 */
using Xunit;

namespace Plat.Tests.Particles;

public class ParticleTests
{
    static ParticleEffect Make(ParticleKind kind, bool loop, bool playOnEnable)
    {
        World.Reset();
        ParticleEffect fx = null;
        Scenes.Register("fx", b =>
        {
            fx = b.Add("Fx").AddComponent<ParticleEffect>();
            fx.Kind = kind;
            fx.Loop = loop;
            fx.PlayOnEnable = playOnEnable;
        });
        Scenes.LoadNow("fx");
        return fx;
    }

    [Theory]
    [InlineData(ParticleKind.DustPuff, false, false)]
    [InlineData(ParticleKind.Confetti, true, false)]
    [InlineData(ParticleKind.Sparkles, true, true)]
    public void DeactivatedEffectStopsAndResets(ParticleKind kind, bool loop, bool playOnEnable)
    {
        var fx = Make(kind, loop, playOnEnable);
        fx.Play();
        App.RunFrames(5, 0.02f);
        Assert.True(fx.IsPlaying);
        Assert.True(fx.ParticleCount > 0);

        fx.Owner.SetActive(false);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);
        Assert.Equal(0f, fx.Time);
        Assert.DoesNotContain(fx, ParticleEffect.AllLive);

        fx.Owner.SetActive(true);
        Assert.Equal(playOnEnable, fx.IsPlaying);
        // No frame has run since reactivation, so with playOnEnable the full burst must already be
        // there.
        Assert.Equal(playOnEnable ? fx.Count : 0, fx.ParticleCount);
    }

    [Theory]
    [InlineData(false, false)]  // one run, then the particles die out
    [InlineData(true, true)]    // each run bursts again
    public void RunEndsOrLoops(bool loop, bool playingAfter)
    {
        var fx = Make(ParticleKind.DustPuff, loop, true);
        // Waits out one Duration plus more than a Lifetime, so a single run has no particles left
        // while a looping one still shows some.
        float total = fx.Duration + fx.Lifetime * 1.3f + 0.1f;
        App.RunFor(total, 0.02f);
        Assert.Equal(playingAfter, fx.IsPlaying);
        Assert.Equal(playingAfter, fx.ParticleCount > 0);
    }

    [Fact]
    public void PlayRestartsTheRun()
    {
        var fx = Make(ParticleKind.Sparkles, false, true);
        App.RunFor(0.5f, 0.02f);
        // No frame follows Play, so Play itself must rewind Time and emit the full Count.
        fx.Play();
        Assert.Equal(0f, fx.Time);
        Assert.Equal(fx.Count, fx.ParticleCount);
    }
}
