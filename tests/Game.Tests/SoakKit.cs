using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Player;
using Game.Production;
using Game.Replay;
using Game.UI;
using Plat;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>One yarn chain of the level: a truck, the pile it fills and the knitter fed from it.</summary>
sealed class YarnChain
{
    public string Name;
    public TruckHandler Truck;
    public RawMaterialsPlace Pile;
    public Factory_Tailor Knitter;
    public Vector3 TakePad, InputPad, OutputPad;

    /// <summary>Every unit of the chain outside the player: on the truck, on or towards the pile, in the knitter.</summary>
    public int Units => Truck.MaterialsHandler.MaterialsCount + Pile.currentCount + Pile.currentTowardsCount +
                        Knitter.MaterialsCount + Knitter.InProccessCount + Knitter.ProductsCount;

    public override string ToString() =>
        $"{Name}: truck {Truck.MaterialsHandler.MaterialsCount} ({Truck.CurrentState?.GetType().Name}), pile {Pile.currentCount}+{Pile.currentTowardsCount}, " +
        $"knitter {Knitter.MaterialsCount}/{Knitter.InProccessCount}/{Knitter.ProductsCount}";
}

/// <summary>
/// The real Level_01, headless at 60 frames a second, with a synthetic finger and the checks a long run needs:
/// no error lines, no hook exceptions, units of the yarn chains conserved, no NaN pose anywhere, the player on a
/// floor and inside the level.
/// </summary>
sealed class SoakRun : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>The ground the player may stand on (x0, z0, x1, z1): the hall and shop inside their walls and the
    /// fence, the street south of the shop door, the dock platform north of the hall.</summary>
    public static readonly (float X0, float Z0, float X1, float Z1)[] Ground =
    [
        (-25.5f, -12f, 30f, 24f),
        (10f, -24f, 32f, -12f),
        (-17f, 24f, -3f, 29f),
    ];

    // The player stands lowest on the street (y -0.1) and highest on the dock platform (y 0.64).
    public const float MinY = -0.3f, MaxY = 1f;

    public static bool OnGround(Vector3 p) => Ground.Any(g => p.X >= g.X0 && p.X <= g.X1 && p.Z >= g.Z0 && p.Z <= g.Z1);

    public readonly ScriptedInput Input = new();
    public readonly LogCapture Log = new();
    public PlayerController Player;
    public PlayerInventory Inventory;
    public ScriptableInventoryItem Yarn, Socks;
    public YarnChain[] Chains;
    public int Sold;
    public int CheckEvery = 30;
    /// <summary>Off where the player may take cloth: the loom makes it from nothing, and the in-flight count does
    /// not tell kinds apart.</summary>
    public bool Conserving = true;
    /// <summary>Extra check run with the others (e.g. the tighter floor range of the production loop).</summary>
    public Action<SoakRun> OnCheck;

    int lastTotal = -1;
    int[] lastLoads;
    SplashData3D sellPos, sellRot, sellScale;
    Vector3 counter;

    public static SoakRun Start(bool freshStore = true) => Start(freshStore, null);

    /// <summary>The run started last: its recording is what a failing soak test writes out.</summary>
    public static SoakRun Current { get; private set; }
    /// <summary>Records the run from its start (the store as it found it), for the replay a failure writes.</summary>
    public RunRecorder Recorder;

    /// <summary>Lines logged while the level started (the checks then start from a clean log).</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> StartLines = [];

    /// <summary>As <see cref="Start(bool)"/>, running <paramref name="beforeLoad"/> (e.g. opening a damaged store)
    /// just before the level loads; what the start logs is kept in <see cref="StartLines"/>.</summary>
    public static SoakRun Start(bool freshStore, Action beforeLoad)
    {
        var r = new SoakRun();
        Current = r;
        r.Boot(freshStore, beforeLoad);
        return r;
    }

    /// <summary>Loads the level (a fresh store, or the one the last run left, as a restarted game finds it) and taps
    /// "Tap to start".</summary>
    void Boot(bool freshStore, Action beforeLoad = null)
    {
        if (freshStore) Fresh.Start();
        else
        {
            World.Reset();
            GameData.ContentRoot = null;
            GameData.Reload();
            GameUIPanelsManager.Reset();
            CameraFocusRequests.Handler = null;
            GameSettings.Switches = new GameSettings.StoredSwitches();
        }
        World.RethrowHookErrors = true;
        beforeLoad?.Invoke();
        if (freshStore)
        {
            // The south chain stands behind two unlock areas: paid in an earlier run.
            Prefs.SetInt("PAUnlocker_C10_Knitter2cash", UnlockKit.LevelPrice("C10_Knitter2"));
            Prefs.SetInt("PAUnlocker_C11_YarnDock2cash", UnlockKit.LevelPrice("C11_YarnDock2"));
        }
        GameScenes.Register();
        // The seed the tests have always played with.
        Recorder = RunRecords.Begin("Level_01", seed: 20261225);
        Scenes.LoadNow("Level_01");
        Input.Install();
        App.RunFrames(3, Dt);
        Input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(Dt);
        Input.Release();
        App.RunFrames(3, Dt);
        if (beforeLoad != null)
        {
            StartLines = Log.Entries;
            Log.Clear();
        }

        Player = World.FindFirst<PlayerController>();
        Assert.NotNull(Player);
        Inventory = Player.GetComponent<PlayerInventory>();
        Yarn = Fresh.Asset<ScriptableInventoryItem>("yarn");
        Socks = Fresh.Asset<ScriptableInventoryItem>("socks");
        Chains =
        [
            Chain("north", "Truck1", "YP1", "F1_SockKnitter", 2f),
            Chain("south", "Truck2", "YP2", "F4_SockKnitter2", -7f),
        ];
        // The test's stand-in for a shop: socks fly off the player's back to a point by the partition door.
        Recorder.Mark(CounterMark);
        MakeCounter();
        lastTotal = -1;
        Check();
    }

    const string CounterMark = "soak counter", SellMark = "soak sell";

    void MakeCounter()
    {
        var o = new SceneObject("SoakCounter");
        sellPos = Fresh.Asset<FlightPreset>("FP_Hop").Add3D(o);
        sellRot = Fresh.Asset<FlightPreset>("FP_HopRot").Add3D(o);
        sellScale = Fresh.Asset<FlightPreset>("FP_HopScale").Add3D(o);
        counter = new Vector3(1.5f, 1f, 12f);
    }

    /// <summary>The test's own steps between frames, for <see cref="RunRecords.Replay"/> of a soak run's recording.</summary>
    public static Action<string> ReplaySteps()
    {
        var stand = new SoakRun();
        return mark =>
        {
            if (mark == CounterMark) { stand.MakeCounter(); stand.Inventory = World.FindFirst<PlayerInventory>(); stand.Socks = Fresh.Asset<ScriptableInventoryItem>("socks"); }
            else if (mark == SellMark) stand.SellOne();
        };
    }

    /// <summary>
    /// Runs a soak test's body; when it fails, the recording of the run it was on (since its last start) is written
    /// to a file that the failure and the test output name, to be watched with --replay.
    /// </summary>
    public static void KeepReplayOnFailure(ITestOutputHelper output, string name, Action body)
    {
        try { body(); }
        catch (Exception e) when (Current?.Recorder is { Finished: false } rec)
        {
            string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cf-soak-replays", $"{name}-{DateTime.Now:yyyyMMdd-HHmmss}{RunRecords.Extension}");
            int frame = rec.Frames;
            rec.Finish();
            rec.SaveAs(path);
            string where = $"the failed run is recorded in {path} (frame {frame}); watch it with: dotnet run --project src/Desktop -- --replay \"{path}\"";
            output.WriteLine(where);
            throw new Xunit.Sdk.XunitException(e.Message + Environment.NewLine + where + Environment.NewLine + e.StackTrace);
        }
    }

    static YarnChain Chain(string name, string truck, string pile, string knitter, float z) => new()
    {
        Name = name,
        Truck = World.FindObject(truck).GetComponentInChildren<TruckHandler>(),
        Pile = World.FindObject(pile).GetComponent<RawMaterialsPlace>(),
        Knitter = World.FindObject(knitter).GetComponent<Factory_Tailor>(),
        TakePad = new Vector3(-20.3f, 0, z),
        InputPad = new Vector3(-13.6f, 0, z),
        OutputPad = new Vector3(-6.4f, 0, z),
    };

    /// <summary>Yarn and socks on the player's back or flying to it, plus socks sold at the counter.</summary>
    public int PlayerUnits => Inventory.GetItemAmount(Yarn) + Inventory.GetItemAmount(Socks) + Inventory.ItemsTowardInventoryCount + Sold;

    public int Total => Chains.Sum(c => c.Units) + PlayerUnits;

    public string State => string.Join("; ", Chains.Select(c => c.ToString())) +
                           $"; player at {Player.Transform.Position} yarn {Inventory.GetItemAmount(Yarn)} socks {Inventory.GetItemAmount(Socks)} " +
                           $"incoming {Inventory.ItemsTowardInventoryCount} sold {Sold}, t={Time.Now:0.00} frame {Time.FrameCount}";

    public void Frame()
    {
        App.RunFrame(Dt);
        if (Conserving) Conserve();
        if (Time.FrameCount % CheckEvery == 0) Check();
    }

    public void Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) Frame();
    }

    /// <summary>Waits for a condition; false when it did not come in time.</summary>
    public bool WaitUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds && !done(); t += Dt) Frame();
        return done();
    }

    /// <summary>Units only appear when a truck is loaded again, and never vanish.</summary>
    void Conserve()
    {
        int total = Total;
        var loads = Chains.Select(c => c.Truck.MaterialsHandler.MaterialsCount).ToArray();
        if (lastTotal >= 0)
        {
            int refill = 0;
            for (int i = 0; i < loads.Length; i++) refill += Math.Max(0, loads[i] - lastLoads[i]);
            Assert.True(total - lastTotal == refill, $"units went from {lastTotal} to {total} (refill {refill}): {State}");
        }
        lastTotal = total;
        lastLoads = loads;
    }

    /// <summary>The periodic checks: errors, NaN, the player's place.</summary>
    public void Check()
    {
        // A design event writes its own id to the log at error level; that echo is not a fault.
        var errors = Log.Errors.Where(e => !(Services.Analytics is FileAnalytics a && a.Events.Any(x => x.Event == e))).ToList();
        Assert.True(errors.Count == 0, $"error logged at frame {Time.FrameCount}: {errors.FirstOrDefault()}");
        AssertNoNaN();
        var p = Player.Transform.Position;
        Assert.True(p.Y is >= MinY and <= MaxY, $"the player is off the floor at {p}, frame {Time.FrameCount}");
        Assert.True(OnGround(p), $"the player left the level at {p}, frame {Time.FrameCount}");
        OnCheck?.Invoke(this);
    }

    public static void AssertNoNaN()
    {
        foreach (var s in World.LoadedScenes)
            foreach (var root in s.Roots)
                NoNaN(root.Transform);
        foreach (var body in World.FindAll<RigidBody>(includeInactive: true))
            Assert.True(Finite(body.Velocity), $"velocity {body.Velocity} of {Path(body.Transform)}");
    }

    static void NoNaN(Transform t)
    {
        if (!Finite(t.LocalPosition) || !Finite(t.LocalScale) || !float.IsFinite(t.LocalRotation.X + t.LocalRotation.Y + t.LocalRotation.Z + t.LocalRotation.W))
            Assert.Fail($"{Path(t)} has pose {t.LocalPosition} {t.LocalRotation} {t.LocalScale} at frame {Time.FrameCount}");
        for (int i = 0; i < t.ChildCount; i++) NoNaN(t.GetChild(i));
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static string Path(Transform t) => t.Parent == null ? t.Owner.Name : Path(t.Parent) + "/" + t.Owner.Name;

    /// <summary>Every object of the loaded scenes, live or parked in a pool.</summary>
    public static int ObjectCount()
    {
        int n = 0;
        foreach (var s in World.LoadedScenes)
            foreach (var root in s.Roots)
                n += Count(root.Transform);
        return n;
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>Holds the finger down and steers it round the joystick's centre towards the target each frame,
    /// easing off when close, then lets go. False when the player did not get there.</summary>
    public bool WalkTo(float x, float z, float maxSeconds = 15f) =>
        FingerWalk.To(Input, Player.Transform, Frame, x, z, maxSeconds) < 0.8f;

    public bool WalkTo(Vector3 p) => WalkTo(p.X, p.Z);

    /// <summary>Sells one sock at the counter; the count leaves the player at once, the graphic flies off.</summary>
    public bool SellOne()
    {
        Recorder?.Mark(SellMark);
        if (!ItemFlights.TakeFromInventory(Socks, Inventory, counter, sellPos, sellRot, sellScale)) return false;
        Sold++;
        return true;
    }

    /// <summary>Where the gear of the top bar is, in window pixels (origin bottom-left).</summary>
    public static Vector2 GearOnScreen()
    {
        var gear = World.FindObject("SettingsButton").GetComponent<UIRect>();
        var c = gear.GetWorldCorners();
        var mid = (c[0] + c[2]) * 0.5f;
        return new Vector2(mid.X + Screen.Width / 2f, mid.Y + Screen.Height / 2f);
    }

    public void Dispose()
    {
        // Ends the recorder's writer; a failure has already kept what it needs.
        if (Recorder is { Finished: false }) Recorder.Finish();
        Log.Dispose();
        World.RethrowHookErrors = false;
        Plat.Input.Source = null;
    }
}
