/*
 * Checks shared helpers: object pools, pooled particle effects, random ranges, the list shuffle
 * and the state machine. Pool tests load an empty scene, build a template and take instances from
 * it with Get; deactivating an instance gives it back. It joins the pool's queue at once but is
 * moved under the pool object only on the next frame, and several tests depend on that gap. The
 * random and shuffle tests need no scene.
 */
using System.Numerics;
using Game.Core;
using Plat;
using Xunit;

namespace Game.Tests;

public class PoolingTests
{
    sealed class Coin : PooledBehaviour { }

    /// <summary>
    /// The batch is how many instances the pool creates when it is first made and again whenever a
    /// take finds it empty.
    /// </summary>
    static Coin Template(int batch)
    {
        var t = World.CreateTemplate("Coin");
        var c = t.AddComponent<Coin>();
        c.initialPoolSize = batch;
        return c;
    }

    static void EmptyLevel()
    {
        Fresh.Start();
        Scenes.Register("Empty", _ => { });
        Scenes.LoadNow("Empty");
    }

    [Fact]
    public void AnEmptyPoolGrowsByItsBatchAndTheNextTakesCreateNothing()
    {
        EmptyLevel();
        var template = Template(3);
        // This first take makes the pool: three coins are created, "Coin 0" is handed out and two
        // stay queued.
        var first = template.Get<Coin>(true);
        var pool = Pool.GetPool(template);
        Assert.Equal("Coin 0", first.Owner.Name);
        Assert.Equal(2, pool.objects.Count);
        var second = template.Get<Coin>(true);
        var third = template.Get<Coin>(true);
        // Coins leave in the order in which they were created, so the names show that no new ones
        // were made.
        Assert.Equal(["Coin 1", "Coin 2"], new[] { second.Owner.Name, third.Owner.Name });
        Assert.Empty(pool.objects);
        Assert.All(new[] { first, second, third }, c => Assert.True(c.Owner.ActiveSelf));
        template.Get<Coin>(true);
        Assert.Equal(2, pool.objects.Count); // grew by another batch of 3
    }

    [Fact]
    public void AWarmUpCountDoesNotGrowAnExistingPool()
    {
        EmptyLevel();
        var template = Template(2);
        var pool = Pool.GetPool(template);
        Assert.Equal(2, pool.objects.Count);
        // The 10 would apply only to a pool that does not exist yet; this one is returned as it
        // is, with its two coins.
        Assert.Same(pool, Pool.GetPool(template, 10));
        Assert.Equal(2, pool.objects.Count);
    }

    [Fact]
    public void AfterASceneChangeTheSameTemplateGetsANewPool()
    {
        EmptyLevel();
        var template = Template(1);
        var before = Pool.GetPool(template);
        // Loading the same scene again counts as a change. A lookup that went by the template
        // alone would hand back the pool of the scene just left.
        Scenes.LoadNow("Empty");
        var after = Pool.GetPool(template);
        Assert.NotSame(before, after);
        Assert.True(after.IsAlive());
    }

    [Theory]
    [InlineData(false, true)]  // returned and left: parked under the pool next frame
    [InlineData(true, false)]  // returned and taken again in the same frame: stays where it is
    public void ReturnedInstancesAreParkedNextFrameUnlessTakenAgain(bool retake, bool parked)
    {
        EmptyLevel();
        var template = Template(1);
        var holder = new SceneObject("Holder");
        var coin = template.Get<Coin>(holder.Transform, resetTransform: true);
        App.RunFrame(Fresh.Dt);
        coin.Owner.SetActive(false);
        // With a batch of one, the returned coin is the only one queued, so the same object has to
        // come back.
        if (retake) Assert.Same(coin, template.Get<Coin>(true));
        App.RunFrame(Fresh.Dt);
        var pool = Pool.GetPool(template);
        Assert.Equal(parked, coin.Transform.Parent == pool.Transform);
        // Although the second take names no parent, the coin is still under the holder, because
        // the move to the pool was dropped.
        Assert.Equal(!parked, coin.Transform.Parent == holder.Transform);
    }

    [Theory]
    // disableOnParentDisable → the child follows its parent back to the pool
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ParentDeactivationReturnsTheChildOnlyWhenItFollowsItsParent(bool follow, bool queued)
    {
        EmptyLevel();
        var template = Template(1);
        template.disableOnParentDisable = follow;
        var parent = new SceneObject("Parent");
        var coin = template.Get<Coin>(parent.Transform, resetTransform: true);
        var pool = Pool.GetPool(template);
        // No frame runs after this, so the return has to happen during the deactivation itself. A
        // following child is switched off and queued; the other is only hidden through its parent
        // and keeps its own ActiveSelf.
        parent.SetActive(false);
        Assert.Equal(queued, pool.objects.Contains(coin));
        Assert.Equal(!queued, coin.Owner.ActiveSelf);
    }

    sealed class Puff : ParticlePool { }

    [Fact]
    public void AOneTimeEffectPlaysAfterItsDelayAndReturnsAfterItsDuration()
    {
        EmptyLevel();
        var t = World.CreateTemplate("Puff");
        var fxTemplate = t.AddComponent<Puff>();
        var particles = t.AddComponent<ParticleEffect>();
        particles.Duration = 0.3f;
        // Keeps the particles from starting when the object is activated, so that the delay
        // decides when they play.
        particles.PlayOnEnable = false;
        ParticlePool finished = null;
        var fx = ParticlePool.Create(fxTemplate, new Vector3(1, 2, 3), 2f, autoPlay: true, oneTimeUse: true, delay: 0.5f);
        fx.AfetrPlayEvent = f => finished = f;
        Assert.True(fx.Owner.ActiveSelf);
        // During the delay the effect is active but not yet placed; position and scale are applied
        // when it starts to play.
        Assert.Equal(Vector3.Zero, fx.Transform.LocalPosition);

        App.RunFor(0.45f, 0.05f);
        Assert.Equal(Vector3.Zero, fx.Transform.LocalPosition);
        App.RunFor(0.1f, 0.05f); // 0.55 s
        Assert.Equal(new Vector3(1, 2, 3), fx.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f), fx.Transform.LocalScale);
        Assert.True(fx.Particle1.IsPlaying);
        // Play starts at 0.5 s and lasts 0.3 s, so the return is due at 0.8 s, between the checks
        // at 0.75 s and 0.85 s.
        Assert.Equal(0.3f, fx.ParticleDuration1);

        App.RunFor(0.2f, 0.05f); // 0.75 s: still out
        Assert.True(fx.Owner.ActiveSelf);
        App.RunFor(0.1f, 0.05f); // 0.85 s: back in its pool
        Assert.False(fx.Owner.ActiveSelf);
        Assert.Same(fx, finished);
        Assert.Contains(fx, Pool.GetPool(fxTemplate).objects);
    }

    [Fact]
    public void RandomInRangesPicksEachRangeAboutEquallyOften()
    {
        // A fixed seed makes the sequence, and with it the counted share, the same on each run.
        Rand.Seed(1234);
        var r = new RandomInRanges { Ranges = [new Vector2(0, 1), new Vector2(10, 11)] };
        int low = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            float v = r.GetRandomValue();
            Assert.True(v is >= 0f and <= 1f or >= 10f and <= 11f, $"{v} is in neither range");
            if (v <= 1f) low++;
        }
        // An even choice gives about 10000 low values of 20000. The bounds allow 400 either way,
        // more than five standard deviations (about 71 each).
        Assert.InRange(low / (float)n, 0.48f, 0.52f);
    }

    [Fact]
    public void TheByteShuffleKeepsEveryElementAndMovesThem()
    {
        var list = Enumerable.Range(0, 200).ToList();
        GenericTools.Shuffle(list);
        // Sorting brings back the original sequence only if no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 200), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 200), list);
    }

    [Fact]
    public void AListTooLongForTheByteShuffleIsStillShuffled_AndTheMisuseIsLogged()
    {
        // 300 elements are more than the 256 positions a single byte can tell apart.
        var list = Enumerable.Range(0, 300).ToList();
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, text) => lines.Add(text);
        Log.Sink += sink;
        // The sink is static, so the handler is removed even if the shuffle throws; otherwise it
        // would go on collecting lines from later tests.
        try { GenericTools.Shuffle(list); }
        finally { Log.Sink -= sink; }
        Assert.Equal(Enumerable.Range(0, 300), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 300), list);
        // Other log lines are allowed, but exactly one may report the length.
        Assert.Single(lines, l => l.Contains("300 elements"));
    }

    sealed class Probe : State
    {
        public readonly List<string> Log = new();
        protected override void OnInit() => Log.Add("init");
        protected override void OnEnter() => Log.Add("enter");
        protected override void OnExit() => Log.Add("exit");
    }

    sealed class Machine : StateMachine<Probe> { }

    [Fact]
    public void ChangingToTheCurrentStateExitsAndEntersItAndInitRunsOnce()
    {
        EmptyLevel();
        var o = new SceneObject("Walker");
        var s = o.AddComponent<Probe>();
        var m = o.AddComponent<Machine>();
        // Only notes the state; its hooks first run on the frame below.
        m.SetInitialState(s);
        int changes = 0;
        m.StateChangedEvent += () => changes++;
        App.RunFrame(Fresh.Dt); // start enters the initial state
        m.ChangeState(s);
        m.ChangeState(s);
        // The first frame gives init and enter, and each ChangeState to the same state adds exit
        // and enter.
        Assert.Equal("init,enter,exit,enter,exit,enter", string.Join(",", s.Log));
        // Two, although the state was entered three times: the initial entry does not raise the
        // event.
        Assert.Equal(2, changes);
    }
}
