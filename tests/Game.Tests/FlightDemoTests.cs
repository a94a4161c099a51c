/*
 * Runs the demo item stream end to end and checks that items fill a carrier, leave it again and
 * never reach the player's real inventory. One test installs the stream in a scene of its own; the
 * others load Level_01 through the Level helper, which hands back the stream, its carrier, the
 * player and a scripted input. Time moves only by frames of 1/60 s that the tests run themselves,
 * so loop counts stand for simulated seconds. The on switch is static, so Level sets it before the
 * scene loads and Dispose clears it after each test.
 */
using Game.Core;
using Game.Demo;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Player;
using Plat;
using Xunit;

namespace Game.Tests;

public sealed class FlightDemoTests : IDisposable
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so a test that turned
    /// the static switch on cannot pass it to the next one.
    /// </summary>
    public void Dispose() => DemoFlights.Enabled = false;

    /// <summary>
    /// Hands the subscribed delegate back because the caller must remove that same one from the
    /// static Log.Sink; left in place, it would go on collecting from later tests.
    /// </summary>
    static List<string> CaptureErrors(out Action<LogLevel, string> sink)
    {
        var errors = new List<string>();
        sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        Log.Sink += sink;
        return errors;
    }

    [Fact]
    public void TheDemoFillsTheBackAndEmptiesItAgain_WithoutErrors()
    {
        World.Reset();
        Prefs.ResetInMemory();
        var errors = CaptureErrors(out var sink);
        try
        {
            DemoFlightStream stream = null;
            // The builder runs inside LoadNow, so stream is still null until the next line has
            // returned.
            Scenes.Register("FlightDemo", b => stream = DemoFlights.Install(b));
            Scenes.LoadNow("FlightDemo");
            var carrier = (DemoCarrierInventory)stream.Receiver;
            int most = 0, flyingSeen = 0;
            bool emptiedAfterFull = false;
            // 720 frames, or 12 simulated seconds, leave room for a full fill and a full emptying.
            for (int i = 0; i < 60 * 12; i++)
            {
                App.RunFrame(Dt);
                most = Math.Max(most, carrier.ItemsCount);
                // Keeps the highest number found in a single frame, so the later check for two or
                // more proves that flights overlap.
                flyingSeen = Math.Max(flyingSeen, World.FindAll<SplashObject3D>().Count);
                // The carrier is also empty at the start; asking for a peak of 10 first keeps that
                // early zero from counting.
                if (most == 10 && carrier.ItemsCount == 0) emptiedAfterFull = true;
            }
            Assert.Equal(10, most);
            Assert.True(emptiedAfterFull);
            Assert.True(flyingSeen >= 2);
            Assert.Empty(errors);
            Assert.Equal(carrier.ItemsCount, carrier.itemStacker.ItemsCount);
        }
        finally { Log.Sink -= sink; }
    }

    /// <summary>The real level, started (or not) by the run, with its stream and the player.</summary>
    static (DemoFlightStream stream, DemoCarrierInventory carrier, PlayerInventory player, ScriptedInput input) Level(bool startOn)
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        DemoFlights.Enabled = startOn;
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        var stream = World.FindFirst<DemoFlightStream>();
        return (stream, (DemoCarrierInventory)stream.Receiver, World.FindFirst<PlayerInventory>(), input);
    }

    [Fact]
    public void In_the_level_F2_starts_the_stream_onto_the_players_back_and_stops_it_leaving_nothing_behind()
    {
        var (stream, carrier, player, input) = Level(startOn: false);
        // Read before the stream starts, to compare at the end. A missing key reads as an empty
        // string both times, so "never written" also counts as unchanged.
        var saved = Prefs.GetString("PlayerInventory", "");
        Assert.False(stream.Running);
        Assert.False(stream.Pile.Owner.ActiveSelf);

        input.TapKey(Key.F2);
        App.RunFrame(Dt);
        Assert.True(stream.Running && stream.Pile.Owner.ActiveSelf);
        Assert.True(Vector3Near(stream.Pile.Transform.Position, player.Transform.Position + DemoFlights.PileBesidePlayer));
        int most = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            App.RunFrame(Dt);
            most = Math.Max(most, carrier.ItemsCount);
        }
        Assert.Equal(10, most);
        Assert.True(carrier.Transform.IsChildOf(player.Transform));

        input.TapKey(Key.F2);
        // Stopping is not instant: items already flying or stacked get four seconds to leave
        // before the stream must be idle and the pile hidden.
        App.RunFor(4f, Dt);

        Assert.True(stream.Idle);
        Assert.Equal(0, carrier.ItemsCount);
        Assert.Equal(0, carrier.itemStacker.ItemsCount);
        Assert.False(stream.Pile.Owner.ActiveSelf);
        // The player's own inventory, its saved copy and the carried count never saw the demo's items.
        Assert.Equal(0, player.ItemsCount);
        Assert.Equal(saved, Prefs.GetString("PlayerInventory", ""));
        Assert.Equal(0, PlayerResourceCount.Value);
    }

    [Fact]
    public void Started_by_the_run_the_stream_is_on_from_the_first_frame()
    {
        var (stream, carrier, _, _) = Level(startOn: true);
        App.RunFor(1.5f, Dt);
        Assert.True(stream.Running);
        Assert.True(carrier.ItemsCount > 0);
    }

    [Fact]
    public void The_demo_column_rides_on_top_of_what_the_player_really_carries()
    {
        var (stream, carrier, player, _) = Level(startOn: false);
        var yarn = Fresh.Asset<ScriptableInventoryItem>("yarn");
        var (pos, rot, scale) = stream.Presets;
        var back = player.itemStacker.grid;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(ItemFlights.SendToInventory(yarn, player.Transform.Position + new System.Numerics.Vector3(2f, 0f, 0f), player, pos, rot, scale));
            App.RunFrames(3, Dt);
        }
        App.RunFor(1f, Dt);

        Assert.Equal(3, player.ItemsCount);
        // Three items take slots 0 to 2, so index 3 is the first free slot, which is where the
        // carrier must sit.
        var top = back.IndexToWorldPosition(3).Position;
        // Guards the next check: if slot 3 lay at the base of the grid, a carrier that never rose
        // would pass too.
        Assert.True(top.Y > back.Transform.Position.Y + 0.1f);
        Assert.True(Vector3Near(carrier.Transform.Position, top));
    }

    static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-3f;
}
