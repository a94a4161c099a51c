/*
 * Plays the loaded level through SoakRun and leaves much of the asserting to it: SoakRun.Frame
 * runs the conservation check and, at intervals, the error, pose and place checks, so a test can
 * fail in the middle of a walk or a wait. Round and Walk script the yarn loop, RandomInput draws
 * presses and keys from a seeded generator, and the edge test follows a fixed route. A run takes
 * over static state (the world, the input source, Prefs), so where a test needs two runs the first
 * is disposed before the second starts. Times are game seconds unless called wall time.
 */
using System.Diagnostics;
using System.Numerics;
using Plat;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>Long headless runs of the real level: a player working the yarn chains for minutes, a restart in the
/// middle, and random input.</summary>
public class SoakTests(ITestOutputHelper output)
{
    const float Dt = SoakRun.Dt;
    /// <summary>
    /// Round waits for exactly this many yarn and socks, so a player who can carry fewer than 6
    /// would run into its time limits.
    /// </summary>
    const int Capacity = 6;

    /// <summary>One round: fill up at the chain's pile, feed its knitter, collect the socks, sell them.</summary>
    static void Round(SoakRun r, YarnChain c, Func<bool> restartNow = null, Action restart = null)
    {
        // The three pads of a chain share one z (2 for north, -7 for south), so a single value
        // serves the whole round.
        var z = c.TakePad.Z;
        // WalkTo only steers towards its point, so the corners are spelled out. Each round that
        // runs to its end stops at (-3, 7), and this leg then goes west along z 7 before turning
        // into the chain's row.
        Walk(r, -17f, 7f);
        Walk(r, -17f, z);
        Walk(r, c.TakePad.X, z);
        // The truck may be away; its next load comes within a round trip.
        Assert.True(r.WaitUntil(() => r.Inventory.GetItemAmount(r.Yarn) == Capacity, 40f), $"no full load of yarn: {r.State}");
        Walk(r, c.InputPad.X, z);
        Assert.True(r.WaitUntil(() => r.Inventory.GetItemAmount(r.Yarn) == 0, 8f), $"the yarn was not handed over: {r.State}");
        // Round the south side of the machine and its piles.
        Walk(r, c.InputPad.X, z - 2.4f);
        Walk(r, c.OutputPad.X, z - 2.4f);
        Walk(r, c.OutputPad.X, z);
        bool full = false;
        // WaitUntil written out by hand, because the restart has to be asked about before each
        // frame and must be able to leave the round early.
        for (float t = 0; t < 30f && !full; t += Dt)
        {
            if (restartNow != null && restartNow())
            {
                // The restart disposes this run and puts a new one in the caller's variable, while
                // the parameter r still names the old one. Nothing may use r after this, hence the
                // immediate return.
                restart();
                return;
            }
            r.Frame();
            full = r.Inventory.GetItemAmount(r.Socks) == Capacity;
        }
        Assert.True(full, $"no full load of socks: {r.State}");
        Walk(r, -3f, 7f);
        while (r.SellOne()) r.Wait(0.1f);
    }

    /// <summary>
    /// Turns a walk that ended 0.8 or more from its target into a failure. The message is built
    /// after the walk, so State shows where the player really stopped.
    /// </summary>
    static void Walk(SoakRun r, float x, float z) => Assert.True(r.WalkTo(x, z), $"did not reach ({x}, {z}): {r.State}");

    [Fact]
    public void Seven_minutes_of_work_on_the_yarn_chains_with_a_restart_in_the_middle_keep_every_unit_and_the_saved_state() =>
        SoakRun.KeepReplayOnFailure(output, "yarn-chains", SevenMinutes);

    /// <summary>
    /// Alternates rounds between the two chains until 420 game seconds have passed. The local r is
    /// shared with Restart, which swaps in the new run, so code after a round must read r again
    /// rather than keep objects from before it.
    /// </summary>
    void SevenMinutes()
    {
        var watch = Stopwatch.StartNew();
        var r = SoakRun.Start();
        try
        {
            // On the production loop the player never leaves the hall floor.
            r.OnCheck = run => Assert.True(run.Player.Transform.Position.Y is > -0.05f and < 0.1f, $"the player left the floor: {run.State}");
            // Game seconds of the run already ended. Time.Now counts from the new start after a
            // restart: with a restart at 205 s, Elapsed gives 215 ten seconds into the second run.
            float before = 0f;
            float Elapsed() => before + Time.Now;
            // -1 means not taken yet. The counts are taken at the end of a round, so "minute 1" is
            // the first round end at or after 60 s. With 2000 objects then, at most 2300 are
            // accepted at minute 6.
            int atMinute1 = -1, atRestart = -1, atMinute6 = -1, rounds = 0;
            bool restarted = false;
            (int yarn, int socks, int incoming, int[] stored, int[] products) saved = default;

            void Restart()
            {
                // Must be read before Dispose and the new start, which clear the world. Materials
                // and units in process are kept as one sum, so a unit that was half made before
                // and is plain material afterwards still matches.
                saved = (r.Inventory.GetItemAmount(r.Yarn), r.Inventory.GetItemAmount(r.Socks), r.Inventory.ItemsTowardInventoryCount,
                    r.Chains.Select(c => c.Knitter.MaterialsCount + c.Knitter.InProccessCount).ToArray(),
                    r.Chains.Select(c => c.Knitter.ProductsCount).ToArray());
                atRestart = SoakRun.ObjectCount();
                var piles = string.Join("/", r.Chains.Select(c => c.Pile.currentCount));
                // Has to come before the new start, which sets the clock back.
                before += Time.Now;
                var onCheck = r.OnCheck;
                // The order matters: Dispose clears the static input source and switches
                // RethrowHookErrors off, so calling it after the new Start would cut the new run
                // off from its finger and hide hook errors.
                r.Dispose();
                // A quit and a new start on the same store: the world is gone, the saved values stay.
                r = SoakRun.Start(freshStore: false);
                // A new SoakRun has no extra check, so the floor check is carried over by hand.
                // The Check inside Start has already run without it.
                r.OnCheck = onCheck;
                // Keeps RestartNow false from here on, so there is one restart however long the
                // test goes on.
                restarted = true;
                output.WriteLine($"restart at {before:0}s: carried {saved.yarn} yarn {saved.socks} socks, {saved.incoming} in flight, knitters' stores {string.Join("/", saved.stored)} products {string.Join("/", saved.products)}, " +
                                 $"piles {piles} before and {string.Join("/", r.Chains.Select(c => c.Pile.currentCount))} after");
                // What was held comes back; what was still flying to the player is lost, and only that.
                Assert.Equal(saved.yarn, r.Inventory.GetItemAmount(r.Yarn));
                Assert.Equal(saved.socks, r.Inventory.GetItemAmount(r.Socks));
                Assert.Equal(0, r.Inventory.ItemsTowardInventoryCount);
                for (int i = 0; i < r.Chains.Length; i++)
                {
                    var k = r.Chains[i].Knitter;
                    // For example, 2 materials and 1 in process before the restart must add up to
                    // 3 after it, in whatever split.
                    Assert.Equal(saved.stored[i], k.MaterialsCount + k.InProccessCount);
                    Assert.Equal(saved.products[i], k.ProductsCount);
                }
                // Sell what came back, so the rounds start empty-handed again.
                Walk(r, -17f, 7f);
                Walk(r, -3f, 7f);
                while (r.SellOne()) r.Wait(0.1f);
            }

            // Tested only between rounds, so the last round may run past 420 s.
            while (Elapsed() < 420f)
            {
                // Even rounds work the north chain, odd ones the south. A round cut short by the
                // restart still counts, so the next one takes the other chain. The chain is looked
                // up in r each time, because a restart replaces them all.
                var chain = r.Chains[rounds % r.Chains.Length];
                // Mid-collection: socks on the back, one flying to it, the next one half made.
                bool RestartNow() => !restarted && Elapsed() > 200f && r.Inventory.GetItemAmount(r.Socks) >= 2 &&
                                     r.Inventory.ItemsTowardInventoryCount > 0 && chain.Knitter.InProccessCount > 0;
                Round(r, chain, RestartNow, Restart);
                rounds++;
                if (atMinute1 < 0 && Elapsed() >= 60f) atMinute1 = SoakRun.ObjectCount();
                if (atMinute6 < 0 && Elapsed() >= 360f) atMinute6 = SoakRun.ObjectCount();
            }
            // Frame checks only on every 30th frame, so the state at the very end gets a check of
            // its own.
            r.Check();
            int atEnd = SoakRun.ObjectCount();
            // The restart waits for several conditions to hold in the same frame after 200 s.
            // Without this line a run where they never met would pass without testing a restart.
            Assert.True(restarted, "the restart never came");
            output.WriteLine($"{rounds} rounds, {r.Sold} socks sold after the restart, objects {atMinute1} at 1 min, {atRestart} at the restart, " +
                             $"{atMinute6} at 6 min, {atEnd} at {Elapsed():0}s; {r.Log.Warnings.Count} warnings");
            // Pools grow by batches until they meet the peak demand (both trucks and piles full at once), then hold.
            Assert.InRange(atMinute6, 0, atMinute1 * 115 / 100);
            // Exact equality is possible because ObjectCount includes objects parked in pools:
            // taking one out or putting it back leaves the count alone, and only a newly made or
            // destroyed object changes it.
            Assert.Equal(atMinute6, atEnd);
        }
        finally
        {
            // An exception filter is evaluated before inner finally blocks run, so
            // KeepReplayOnFailure still sees the recorder unfinished on a failure, although this
            // Dispose then finishes it before the catch body saves the file.
            r.Dispose();
            output.WriteLine($"wall time {watch.Elapsed.TotalSeconds:0.0}s");
        }
    }

    /// <summary>
    /// Holding and releasing draw from this list independently, so several keys may be down at once
    /// and a release may hit a key that is not held.
    /// </summary>
    static readonly Key[] Steering = [Key.W, Key.A, Key.S, Key.D];

    [Theory]
    [InlineData(101)]
    [InlineData(104)]
    [InlineData(2024)]
    public void Two_minutes_of_random_presses_drags_taps_and_keys_log_no_error_and_keep_the_player_in_the_level(int seed) =>
        SoakRun.KeepReplayOnFailure(output, $"random-input-{seed}", () =>
        {
            using var r = SoakRun.Start();
            RandomInput(r, seed);
        });

    /// <summary>The same on a store damaged every way the start must survive: what it logs at the start is its own
    /// business (see DamagedSaveTests); from then on nothing may go wrong.</summary>
    [Theory]
    [InlineData(101)]
    [InlineData(2025)]
    public void Two_minutes_of_random_input_on_a_damaged_store_log_no_error_and_keep_the_player_in_the_level(int seed)
    {
        // A new name for each case, so that two seeds never share a store.
        string dir = Path.Combine(Path.GetTempPath(), "soak-damaged-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            // Mixes negative counts, text where a number is declared, NaN and Infinity, an item
            // called "ghost", and a product count of 2147483647, where adding one would overflow
            // an int.
            File.WriteAllBytes(Path.Combine(dir, Prefs.FileName), DamagedSaveTests.StoreFile(
                ("PlayerMoney", "{\"t\":\"i\",\"v\":-50}"), ("LN", "{\"t\":\"i\",\"v\":\"x\"}"),
                ("PlayerInventory", "{\"t\":\"s\",\"v\":\"{\\\"yarn\\\":2000000000,\\\"ghost\\\":3,\\\"socks\\\":-1}\"}"),
                ("PlayerResourceCount", "{\"t\":\"i\",\"v\":6}"), ("PlayerSpeed", "{\"t\":\"f\",\"v\":\"NaN\"}"),
                ("PlayerMaxCapacity", "{\"t\":\"i\",\"v\":-1}"),
                ("F1_SockKnitter_ProductsCount", "{\"t\":\"i\",\"v\":2147483647}"), ("F1_SockKnitter_MaterialsCount", "{\"t\":\"i\",\"v\":-9}"),
                ("F4_SockKnitter2_InProccess", "{\"t\":\"i\",\"v\":40}"), ("UP_F4_Cap", "{\"t\":\"f\",\"v\":\"Infinity\"}"),
                ("UP_TruckSpeed", "{\"t\":\"f\",\"v\":\"-0\"}"), ("YP2_PileCount", "{\"t\":\"i\",\"v\":1000000}"),
                ("UP_F1_CapLvlIndex", "{\"t\":\"i\",\"v\":-3}"), ("WN", "{\"t\":\"i\",\"v\":7}")));
            SoakRun.KeepReplayOnFailure(output, $"random-input-damaged-{seed}", () =>
            {
                // Boot calls beforeLoad after its fresh start and before the level loads, so the
                // damaged store is the one the level reads. What the start logs moves to
                // StartLines and the log is cleared, so the later error checks do not see it.
                using var r = SoakRun.Start(freshStore: true, beforeLoad: () => Prefs.Open(dir));
                Assert.NotEmpty(r.StartLines);
                RandomInput(r, seed);
            });
        }
        finally
        {
            // Prefs is static and was opened on this folder, so it is reset before the folder is
            // deleted.
            Prefs.ResetInMemory();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each turn draws one action and then a number of frames to run. The draws come from one
    /// generator in a fixed order, so adding or moving a draw changes everything a seed does
    /// afterwards.
    /// </summary>
    void RandomInput(SoakRun r, int seed)
    {
        var watch = Stopwatch.StartNew();
        // A wandering player may pick up cloth, which the unit total cannot account for.
        r.Conserving = false;
        var rng = new Random(seed);
        var buttons = World.FindAll<UIButton>(includeInactive: true).Select(b => b.Owner.Name).Distinct().ToArray();
        Vector2 Anywhere() => new(rng.NextSingle() * Screen.Width, rng.NextSingle() * Screen.Height);
        Vector2 CentreOf(string name)
        {
            // Corners 0 and 2 are opposite, so their mean is the centre. They are measured from
            // the middle of the screen, hence the added half: corners at x 100 and 300 on a 1920
            // wide screen give 200 + 960 = 1160.
            var c = World.FindObject(name).GetComponent<UIRect>().GetWorldCorners();
            return new Vector2((c[0].X + c[2].X) / 2f + Screen.Width / 2f, (c[0].Y + c[2].Y) / 2f + Screen.Height / 2f);
        }
        // The pointer of the last press. Moves and releases must name the same one, or the finger
        // that is down would stay down.
        int pointer = Pointer.Default;
        bool held = false;
        var start = Time.Now;
        while (Time.Now - start < 120f)
        {
            switch (rng.Next(10))
            {
                case 0 or 1:
                    // Lifts the old pointer before a new one is drawn, since afterwards nothing
                    // would remember which was down.
                    if (held) r.Input.Release(pointer);
                    pointer = rng.Next(2) == 0 ? Pointer.Default : Pointer.Touch0;
                    var at = Anywhere();
                    r.Input.Press(at.X, at.Y, pointer);
                    held = true;
                    break;
                case 2 or 3:
                    // A drag: the finger wanders a little or far, or presses where it is.
                    var to = Anywhere();
                    if (held) r.Input.Move(to.X, to.Y, pointer);
                    else { r.Input.Press(to.X, to.Y, pointer); held = true; }
                    break;
                case 4:
                    // Also sent when nothing is held, so stray releases are part of the mix.
                    r.Input.Release(pointer);
                    held = false;
                    break;
                case 5:
                    var gear = SoakRun.GearOnScreen();
                    // The frame in between lets the game see the finger lifted before the tap
                    // begins.
                    if (held) { r.Input.Release(pointer); held = false; r.Frame(); }
                    r.Input.Tap(gear.X, gear.Y);
                    break;
                case 6:
                    var b = CentreOf(buttons[rng.Next(buttons.Length)]);
                    if (held) { r.Input.Release(pointer); held = false; r.Frame(); }
                    r.Input.Tap(b.X, b.Y, rng.Next(2) == 0 ? Pointer.Default : Pointer.Touch0);
                    break;
                case 7:
                    r.Input.HoldKey(Steering[rng.Next(Steering.Length)]);
                    break;
                case 8:
                    r.Input.ReleaseKey(Steering[rng.Next(Steering.Length)]);
                    break;
                default:
                    r.Input.TapKey(Key.F2);
                    break;
            }
            // Most steps come close together; now and then the input holds for a couple of seconds.
            int frames = rng.Next(8) == 0 ? rng.Next(60, 180) : rng.Next(1, 20);
            // Upper bounds are exclusive: a long hold is 60 to 179 frames, one to just under three
            // seconds. Going through r.Frame keeps the periodic checks running.
            for (int i = 0; i < frames; i++) r.Frame();
        }
        r.Check();
        output.WriteLine($"seed {seed}: ended at {r.Player.Transform.Position}; {r.Log.Warnings.Count} warnings; wall time {watch.Elapsed.TotalSeconds:0.0}s");
    }

    /// <summary>Walks through the hall and the shop to open ground, then holds a drag over its outer edge.</summary>
    static readonly Dictionary<string, (float x, float z)[]> Routes = new()
    {
        ["dock"] = [(-17f, -1f), (-17f, 7f), (-4f, 7f), (-4f, 17f), (-4f, 22.2f), (-8f, 22.2f), (-8f, 26.5f)],
        ["street"] = [(-17f, -1f), (-17f, 7f), (-4f, 7f), (1.5f, 12f), (20f, 12f), (24f, -8f), (24f, -18f)],
    };

    /// <summary>
    /// The directions are the open sides of each ground: north, east and west on the dock, south,
    /// east and west on the street. The side left out leads back indoors.
    /// </summary>
    [Theory]
    [InlineData("dock", 0f, 1f)]
    [InlineData("dock", 1f, 0f)]
    [InlineData("dock", -1f, 0f)]
    [InlineData("street", 0f, -1f)]
    [InlineData("street", 1f, 0f)]
    [InlineData("street", -1f, 0f)]
    public void Walking_on_against_the_edge_of_open_ground_keeps_the_player_on_it(string ground, float dx, float dz) =>
        SoakRun.KeepReplayOnFailure(output, $"edge-{ground}", () => WalkOnAgainstTheEdge(ground, dx, dz));

    static void WalkOnAgainstTheEdge(string ground, float dx, float dz)
    {
        using var r = SoakRun.Start();
        foreach (var (x, z) in Routes[ground]) Walk(r, x, z);
        float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
        r.Input.Press(cx, cy);
        // Gives the game a frame with the finger at rest, so the move that follows is a drag away
        // from this point.
        r.Frame();
        r.Input.Move(cx + dx * 90f, cy + dz * 90f);
        // Frame's own checks run during these four seconds with the finger still down, so leaving
        // the ground may already fail here.
        r.Wait(4f);

        var p = r.Player.Transform.Position;
        // Tighter than SoakRun.MinY (-0.3): the street lies at -0.1, so -0.2 catches a player who
        // has begun to sink.
        Assert.True(SoakRun.OnGround(p) && p.Y > -0.2f, $"the player went over the edge to {p}");
    }

    [Fact]
    public void A_full_yarn_pile_is_full_again_after_a_restart()
    {
        // The block disposes the first run before the second starts. The player does nothing here;
        // the truck alone has to fill the pile.
        using (var first = SoakRun.Start())
            Assert.True(first.WaitUntil(() => first.Chains[0].Pile.currentCount == 12, 20f), first.State);
        using var r = SoakRun.Start(freshStore: false);

        // Start runs only seven frames, about 0.12 s, so a full pile at this point comes from the
        // store and not from a new delivery.
        Assert.Equal(12, r.Chains[0].Pile.currentCount);
    }
}
