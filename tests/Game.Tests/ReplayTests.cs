using Game.Replay;
using Plat;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>Recorded runs of the real level replay to the same state; a fault replays to the same frame.</summary>
public class ReplayTests(ITestOutputHelper output)
{
    [Fact]
    public void A_minute_of_random_input_replays_to_the_same_state()
    {
        var run = RecordedRun.Start();
        run.RandomInput(7, 60f);
        var file = run.Finish();
        output.WriteLine($"{file.FrameCount} frames, end {file.End.Hash}, trail {file.Trail.Count}");
        var outcome = RunRecords.Replay(file);
        output.WriteLine(outcome.Describe());
        Assert.True(outcome.Matches, outcome.Describe());
    }
}
