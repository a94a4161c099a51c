/*
 * Shows that event assets, which outlive a level, come out of a scene change without that level's
 * listeners and references. Each test starts fresh, builds a level, uses its events, then loads an
 * empty scene to force the tear-down. One test inspects the assets afterwards; the other loads the
 * level again and checks that they work anew.
 */
using Game.Core;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>What a level's tear-down takes off the shared event assets, managed or held by reference.</summary>
public class EventTeardownTests
{
    [Fact]
    public void Leaving_a_level_drops_its_listeners_and_references_on_every_event_it_used()
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        var step = Fresh.Asset<PlayerFootStepEvent>("PlayerFootStepEvent");
        var act = Fresh.Asset<UnlockerActivationEvent>("ACT_C2");
        int steps = 0;
        step.RegisterListener(() => steps++);
        act.RegisterListener(() => { });
        act.UnlockerTransform = new SceneObject("Pad").Transform;
        act.IsActivatingValid = () => true;
        GameStartEvent.Invoke();

        Scenes.Register("Elsewhere", _ => { });
        Scenes.LoadNow("Elsewhere");

        // The raise comes after the scene change, so steps stays 0 only if the listener added
        // above is gone.
        step.Raise();
        Assert.Equal(0, steps);
        Assert.False(step.hasListener);
        Assert.False(act.hasListener);
        Assert.Null(act.UnlockerTransform);
        Assert.Null(act.IsActivatingValid);
        Assert.Null(GameStartEvent.EventObject);
        Assert.Null(UpgradedEvent.Instance);
    }

    [Fact]
    public void The_next_level_finds_its_events_again_and_the_run_once_start_re_armed()
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        GameStartEvent.Invoke();
        Scenes.Register("Elsewhere", _ => { });
        Scenes.LoadNow("Elsewhere");
        Scenes.LoadNow("Values");

        int heard = 0;
        GameStartEvent.Register(() => heard++);
        // The start was already invoked in the first visit, so hearing it once here needs the
        // run-once state to be cleared.
        GameStartEvent.Invoke();
        Assert.Equal(1, heard);
        Assert.Same(Fresh.Asset<UpgradedEvent>("UpgradedEvent"), UpgradedEvent.Instance);
    }
}
