using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Shop;
using Game.Workers;
using Plat;

namespace Game.Demo;

/// <summary>
/// "busy": the busiest shop the level makes, for measuring the window's frame rate on it. A fresh game kept in memory
/// only: right after "Tap to start" every gate opens, every worker is hired, up to <see cref="Customers"/> customers
/// come in quick succession, and <see cref="InFlight"/> item flights stay in the air into ten columns that walk
/// circles above the floor. The camera pulls back over the whole floor at once, so everything is in view.
/// </summary>
public static class BusyShopScript
{
    public const int Customers = 40;
    public const int Carriers = 10;
    public const int InFlight = 100;
    /// <summary>The frame of the hires, after the tap has started the game.</summary>
    public const int HireFrame = 12;
    /// <summary>From about here (50 s) the floor is full: customers at every rack, in the line and in the rooms.</summary>
    public const int FullFrame = 3000;

    const string BlankScene = "BusyShopBlank";

    internal static void Register() =>
        RunModes.RegisterScript("busy",
            "a fresh game kept in memory: every gate open, every worker hired, 40 customers and 100 item flights, under the camera pulled back over the floor (full from 50 s)",
            Build, "Level_01", shotSeconds: (FullFrame - 1) / 60f);

    public static ScriptedInput Build()
    {
        // The level the program built saves the player's inventory as it goes, so it leaves through an empty scene
        // before the store is swapped for one in memory.
        Scenes.Register(BlankScene, _ => { });
        Scenes.LoadNow(BlankScene);
        Prefs.ResetInMemory();
        Scenes.LoadNow("Level_01");
        Crowd();
        new SceneObject("BusyShopDirector").AddComponent<BusyShopDirector>();
        var s = new ScriptedInput();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        s.At(5).Press(cx, cy).At(7).Release();
        return s;
    }

    /// <summary>Raises the customer limit and lets them come one right after another (before the spawner starts).</summary>
    public static void Crowd(int customers = Customers)
    {
        var spawner = World.FindFirst<CustomerSpawner>();
        if (spawner == null) return;
        // The loaded content's own limit: a content reload puts the level's back.
        if (spawner.customersPrinciple != null) spawner.customersPrinciple.customersCount = [customers];
        spawner.customerCheckInterval = 0.05f;
        spawner.customersDelayAtStart = 0f;
        spawner.customerSpawnDelayRange = new Vector2(0f, 0.2f);
    }
}

/// <summary>Runs the busy shop's steps at their frames.</summary>
public class BusyShopDirector : Behaviour
{
    public bool Filled { get; private set; }
    public FlightStorm Storm { get; private set; }

    protected override void Update()
    {
        if (Filled || Time.FrameCount < BusyShopScript.HireFrame) return;
        Filled = true;
        StaffScript.HireEveryone();
        Storm = FlightStorm.Create(Transform, BusyShopScript.Carriers, BusyShopScript.InFlight);
        var follow = CameraFollow.Instance;
        if (!follow.IsAlive()) return;
        var home = follow.DefaultProperties;
        var spot = new SceneObject("BusyShopViewSpot", Transform);
        spot.Transform.Position = StaffScript.WideViewCentre;
        var target = spot.AddComponent<CameraTarget>();
        target.properties = new CameraFollow.Properties(home)
        {
            positionOffset = home.positionOffset * StaffScript.WideViewPullBack,
            fov = StaffScript.WideViewFov,
        };
        follow.AddFocusTarget(new CameraFocusData(spot.Transform, 86400f, 0f, false, false, true, target));
    }
}

/// <summary>
/// Keeps a number of item flights in the air into columns walking circles over the shop floor, above the
/// customers' heads; a column that reaches eight items empties at once.
/// </summary>
public sealed class FlightStorm : Behaviour
{
    public readonly List<DemoCarrierInventory> Receivers = new();
    public List<ScriptableInventoryItem> Kinds;
    public (SplashData3D pos, SplashData3D rot, SplashData3D scale) Presets;
    public int InFlight = 100;
    int next;

    /// <summary>The storm under <paramref name="parent"/>, with <paramref name="carriers"/> columns.</summary>
    public static FlightStorm Create(Transform parent, int carriers, int inFlight)
    {
        var root = new SceneObject("FlightStorm", parent);
        var storm = root.AddComponent<FlightStorm>();
        storm.InFlight = inFlight;
        storm.Kinds = DemoFlights.Kinds();
        storm.Presets = DemoFlights.HopPresets(root);
        for (int i = 0; i < carriers; i++)
        {
            var o = new SceneObject("StormCarrier " + i, root.Transform);
            var walker = o.AddComponent<DemoCircleWalker>();
            walker.Centre = new Vector3(-3f + (i % 5) * 1.5f, 2.5f, -2f + (i / 5) * 3f);
            walker.Radius = 1f + (i % 3) * 0.4f;
            walker.Speed = 1.2f;
            walker.Angle = i * 0.6f;
            storm.Receivers.Add(DemoFlights.Carrier(o, storm.Kinds, 1000));
        }
        return storm;
    }

    public int Flying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Receivers.Count; i++) n += Receivers[i].ItemsTowardInventoryCount;
            return n;
        }
    }

    protected override void Update()
    {
        if (Receivers.Count == 0 || Kinds == null || Kinds.Count == 0) return;
        for (int i = 0; i < Receivers.Count; i++)
            if (Receivers[i].ItemsCount >= 8) Empty(Receivers[i]);
        int flying = Flying;
        for (int guard = 0; flying < InFlight && guard < InFlight * 2; guard++)
        {
            var r = Receivers[next % Receivers.Count];
            var kind = Kinds[next % Kinds.Count];
            next++;
            var from = r.Transform.Position + new Vector3((next % 5) - 2f, -0.7f, 2f);
            if (ItemFlights.SendToInventory(kind, from, r, Presets.pos, Presets.rot, Presets.scale)) flying++;
        }
    }

    void Empty(DemoCarrierInventory r)
    {
        for (int k = 0; k < Kinds.Count; k++)
        {
            var kind = Kinds[k];
            for (int n = r.GetItemAmount(kind.id); n > 0; n--)
            {
                r.Remove(kind.id, 1);
                r.SplashEvent?.Invoke(kind, null, false);
            }
        }
    }
}
