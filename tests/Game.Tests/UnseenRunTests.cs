using Game.Replay;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>Runs nobody looks at skip the UI's layout, the figures' poses and the signs' turning: the game must go
/// exactly the same way, so a run recorded in a window replays unseen to the same state and the other way round.</summary>
public class UnseenRunTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_replays_to_the_same_state_whether_or_not_the_picture_is_worked_out(bool recordedUnseen)
    {
        // Random fingers, keys (F7 opens every gate, so customers and workers walk) and taps on the level's buttons.
        var run = RecordedRun.Start(seed: 31, tutorial: false);
        App.Unseen = recordedUnseen;
        run.RandomInput(131, 150f);
        var file = run.Finish();
        App.Quit();
        var saved = Prefs.Snapshot();

        var replayed = RunRecords.Replay(file, beforeFrame: () => App.Unseen = !recordedUnseen);

        Assert.True(replayed.Matches, replayed.Describe());
        Assert.True(file.Trail.Count >= 10, $"{file.Trail.Count} trail hashes");
        App.Quit();
        Assert.Empty(Prefs.Differences(saved, Prefs.Snapshot()));
    }
}
