/*
 * Sends one design event through an analytics service that keeps its events in memory, and
 * compares both the event id and the error log with what the term's value should give.
 */
using Game.Analytics;
using Plat;
using Xunit;

namespace Game.Tests;

public class AnalyticsEventTests
{
    [Theory]
    [InlineData("3", "unlock:rack:id_3", 1)]
    [InlineData("", "unlock:rack:id_Empty", 3)] // the term's error, composed twice, plus the id itself
    [InlineData(null, "unlock:rack:id_Empty", 3)]
    public void A_design_event_joins_key_subject_and_term_and_reports_an_empty_term(string value, string id, int errorLines)
    {
        Fresh.Start();
        var analytics = new FileAnalytics(null);
        Services.Analytics = analytics;
        using var log = new LogCapture();
        var e = new AnalyticsEvent_String { key = "unlock", subject = "rack" };
        var term = new AnalyticsEventTerm_String { Key = "id", Value = value };

        e.SendDesignEvent(term);

        Assert.Equal(id, Assert.Single(analytics.Events).Event);
        Assert.Equal(errorLines, log.Errors.Count);
        // The composed id is itself logged as an error, last of all, which is why a good value
        // still counts one line.
        Assert.Equal(id, log.Errors[^1]);
    }
}
