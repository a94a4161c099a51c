/*
 * Checks the link between guidance code and analytics assets from both ends. The theory sends by
 * asset and term name and reads the id that reaches the service; the fact starts the level and
 * checks that the tutorial steps and the unlocker guide hold the right event assets and terms.
 */
using Game.Analytics;
using Game.Guidance;
using Plat;
using Xunit;

namespace Game.Tests;

public class AnalyticsWiringTests
{
    [Theory]
    [InlineData("AE_Tutorial", "AT_T_01", "tutorial:step:step_01_yarn")]
    [InlineData("AE_Tutorial", "AT_T_08", "tutorial:step:step_08_upgrade")]
    [InlineData("AE_Guide", "AT_U_C01_SockRack2", "guide:unlocker:id_C01_SockRack2")]
    [InlineData("AE_Guide", "AT_T_99", null)]          // no such term: a warning, nothing sent
    [InlineData("AT_T_01", "AT_T_01", null)]           // not an event
    public void The_tutorial_and_guide_send_their_events_by_term_name(string eventName, string term, string expected)
    {
        Fresh.Start();
        var analytics = new FileAnalytics(null);
        Services.Analytics = analytics;
        using var log = new LogCapture();

        TutorialBase.SendDesignEvent(Fresh.Asset<DataAsset>(eventName), term);

        if (expected == null) Assert.Empty(analytics.Events);
        else Assert.Equal(expected, Assert.Single(analytics.Events).Event);
        // Only the unknown term on a real event must warn; for the asset that is no event, just
        // the absence of a sent event is checked.
        if (expected == null && eventName == "AE_Guide") Assert.Single(log.Warnings);
    }

    [Fact]
    public void The_level_gives_the_tutorial_steps_and_the_guide_their_events()
    {
        var r = GuidanceRun.Start();
        var manager = TutorialManager.Instance;
        Assert.Equal(8, manager.tutorialSteps.Count);
        Assert.All(manager.tutorialSteps, s => Assert.Same(Fresh.Asset<AnalyticsEvent_String>("AE_Tutorial"), s.analyticsEvent));
        // The steps must be in order, AT_T_01 to AT_T_08; the literal 0 in the name fits
        // single-digit steps only.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"AT_T_0{i}"), manager.tutorialSteps.Select(s => s.term));
        Assert.Same(Fresh.Asset<AnalyticsEvent_String>("AE_Guide"), World.FindFirst<ExtraTutorialHelper_Unlockers>().analyticsEvent);
    }
}
