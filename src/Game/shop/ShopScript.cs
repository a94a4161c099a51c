using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Production;
using Plat;

namespace Game.Shop;

/// <summary>
/// "shop": a fresh game in which a steered player keeps the shop going: yarn from the first truck bay to the sock
/// knitter, socks from the knitter to the first rack, then a spell at the counter, where customers pay and the cash
/// is collected. From <see cref="FinalLegSeconds"/> the player stays at the counter, so the picture after about three
/// minutes shows customers at the rack, in the line and at the counter, and a cash pile.
/// </summary>
public static class ShopScript
{
    public const int FramesPerSecond = 60;

    /// <summary>The frame of the screenshot: three minutes of game time.</summary>
    public const int ShotFrame = 180 * FramesPerSecond;

    /// <summary>From here on the player serves at the counter at the latest.</summary>
    public const float FinalLegSeconds = 165f;

    /// <summary>From here on the player goes to serve at the counter as soon as it has stocked the rack.</summary>
    public const float ServeAfterStockingSeconds = 110f;

    internal static void Register() =>
        RunModes.RegisterScript("shop",
            "keeps the shop going: socks from the knitter to the first rack, then serving at the counter while customers buy, change and pay",
            Build, "Level_01", shotSeconds: ShotFrame / (float)FramesPerSecond);

    public static ScriptedInput Build()
    {
        var s = new ScriptedInput();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        s.At(5).Press(cx, cy).At(7).Release();
        if (World.FindFirst<ShopPilot>() == null && Scenes.Active != null)
        {
            var pilot = new SceneObject("ShopPilot");
            pilot.AddComponent<ShopPilot>().Input = s;
            pilot.AddComponent<ShopWideView>();
            // The shop of a player a few unlocks in: four customers at a time rather than two.
            var principle = GameResourceManager.Instance?.customerDemandPrinciple;
            principle?.AddCustomerCount();
            principle?.AddCustomerCount();
        }
        return s;
    }

    /// <summary>Frames before the shot at which the camera starts its pull-back over the shop.</summary>
    public const int WideViewLead = 150;

    /// <summary>The wide view: the follow framing pulled back, centred between the first rack and the counter.</summary>
    public static readonly Vector3 WideViewCentre = new(11f, 0f, 4.5f);
    public const float WideViewPullBack = 2.1f;
    public const float WideViewFov = 50f;
}

/// <summary>
/// Steers the player with a synthetic finger along the shop round, each frame towards the next waypoint, and waits
/// at each stop until its job is done (or its time is up): yarn, knitter, socks, rack, counter, then any dirty
/// dressing room (its cash pile on the way) and the bin. Only the pointer is used, as a person would play.
/// </summary>
public sealed class ShopPilot : Behaviour
{
    public ScriptedInput Input;
    /// <summary>Seconds after which the player only serves at the counter; negative: never.</summary>
    public float finalLegAt = ShopScript.FinalLegSeconds;
    /// <summary>Seconds after which a round ends at the counter once the rack is stocked; negative: never.</summary>
    public float serveAfterStockingAt = ShopScript.ServeAfterStockingSeconds;

    public enum Stop { Yarn, Knitter, Socks, Rack, Counter, Garbage, Bin, Stay }

    static Vector3 P(float x, float z) => new(x, 0f, z);

    static readonly Vector3 YarnPad = P(-20.3f, 2f), KnitterIn = P(-13.6f, 2f), KnitterOut = P(-6.4f, 2f);
    static readonly Vector3 RackPad = P(6f, 19.8f), CounterPad = P(14f, -4f), BinPad = P(26f, -4f);
    // On the cashier pad but clear of the pile's collect area: the counter is staffed and the bills pile up.
    static readonly Vector3 CounterEdge = P(14.95f, -4f);
    static readonly Vector3[] HallToShop = [P(-3f, 7f), P(0f, 12f), P(3.2f, 12f)];
    static readonly Vector3[] ShopToHall = [P(10f, -2f), P(3.2f, 2f), P(3.2f, 12f), P(0f, 12f), P(-3f, 7f), P(-6.4f, -2.5f), P(-20.3f, -2.5f)];

    sealed class Leg
    {
        public readonly List<Vector3> Path = new();
        public Stop Stop;
        public float MaxWait;
        public DressingRoomHandler Room;
    }

    readonly Queue<Leg> plan = new();
    PlayerController player;
    PlayerInventory inventory;
    InputManager stick;
    Factory knitter;
    Leg leg;
    int point;
    bool pressed, waiting, final;
    float waitStart, startedAt = -1f, lastProgressAt;
    Vector3 lastPos;
    ScriptableInventoryItem yarn, socks;

    public bool IsOnFinalLeg => final;
    public int LegsDone { get; private set; }
    public Stop CurrentStop => leg?.Stop ?? Stop.Yarn;
    public bool IsWaiting => waiting;
    public string State => leg == null ? "none" : $"stop {leg.Stop} point {point}/{leg.Path.Count} waiting {waiting} pressed {pressed}";

    protected override void Update()
    {
        if (Input == null) return;
        if (!player.IsAlive()) Find();
        if (!player.IsAlive() || stick == null || !GameStartEvent.IsActive) return;
        if (startedAt < 0f)
        {
            startedAt = Time.Now;
            Add(Stop.Yarn, 16f, P(-20.3f, -1f), YarnPad);
            NextLeg();
        }
        float elapsed = Time.Now - startedAt;
        bool stocked = waiting && leg.Stop == Stop.Rack && Done(leg);
        if (!final && (finalLegAt >= 0f && elapsed >= finalLegAt && !(leg.Stop == Stop.Counter && waiting)
                       || serveAfterStockingAt >= 0f && elapsed >= serveAfterStockingAt && stocked))
        {
            final = true;
            plan.Clear();
            var from = Flat(player.Transform.Position);
            var l = new Leg { Stop = Stop.Stay, MaxWait = float.MaxValue };
            // From the hall through the passage; in the shop straight across.
            if (from.X < 1.5f) { l.Path.Add(P(from.X, 12f)); l.Path.Add(P(3.2f, 12f)); }
            else if (from.X > 22f) l.Path.Add(P(24f, -2f));
            l.Path.Add(P(3.2f, 2f));
            l.Path.Add(P(10f, -2f));
            l.Path.Add(P(16.5f, -2.5f));
            l.Path.Add(CounterEdge);
            Begin(l);
        }
        if (waiting)
        {
            if (Done(leg) || Time.Now - waitStart >= leg.MaxWait)
            {
                LegsDone++;
                NextLeg();
            }
            return;
        }
        Steer(leg.Path[point]);
    }

    void Find()
    {
        player = World.FindFirst<PlayerController>();
        inventory = player?.GetComponent<PlayerInventory>();
        stick = World.FindFirst<InputManager>();
        knitter = World.FindObject("F1_SockKnitter")?.GetComponent<Factory>();
        var items = GameData.Asset<InventoryItemProvider>("AllItems");
        yarn = items?.GetItem("yarn");
        socks = items?.GetItem("socks");
    }

    Leg Add(Stop stop, float maxWait, params Vector3[] path)
    {
        var l = new Leg { Stop = stop, MaxWait = maxWait };
        l.Path.AddRange(path);
        plan.Enqueue(l);
        return l;
    }

    /// <summary>The next round, planned when the last one is done: dirty rooms first, then back to the yarn.</summary>
    void PlanRound()
    {
        var last = leg?.Stop ?? Stop.Yarn;
        if (last == Stop.Counter)
        {
            bool any = false;
            foreach (var room in AllDressingRooms.DressingRooms)
            {
                if (room.GarbageCount == 0 || room.GarbageCollectPoint == null) continue;
                var pad = Flat(room.GarbageCollectPoint.Position);
                var cash = room.MoneyStacker != null ? Flat(room.MoneyStacker.Transform.Position) : pad;
                var l = Add(Stop.Garbage, 10f, any ? [P(24f, cash.Z), cash, pad] : [P(18f, -2f), P(24f, -2f), P(24f, cash.Z), cash, pad]);
                l.Room = room;
                any = true;
            }
            if (any)
            {
                Add(Stop.Bin, 8f, P(24f, leg.Path[^1].Z), P(24f, -2f), BinPad);
                var back = new List<Vector3> { P(24f, -2f) };
                back.AddRange(ShopToHall);
                back.Add(YarnPad);
                Add(Stop.Yarn, 16f, back.ToArray());
            }
            else
            {
                var back = new List<Vector3>(ShopToHall) { YarnPad };
                Add(Stop.Yarn, 16f, back.ToArray());
            }
            return;
        }
        if (last == Stop.Yarn)
        {
            Add(Stop.Knitter, 8f, KnitterIn);
            Add(Stop.Socks, 22f, P(-13.6f, -0.5f), P(-6.4f, -0.5f), KnitterOut);
            var toRack = new List<Vector3>(HallToShop) { P(3.2f, 19.8f), RackPad };
            Add(Stop.Rack, 8f, toRack.ToArray());
            Add(Stop.Counter, 14f, P(3.2f, 19.8f), P(3.2f, 2f), P(10f, -2f), CounterPad);
        }
    }

    void NextLeg()
    {
        if (plan.Count == 0) PlanRound();
        if (plan.Count == 0) return;
        Begin(plan.Dequeue());
    }

    void Begin(Leg l)
    {
        leg = l;
        point = 0;
        waiting = false;
        lastProgressAt = Time.Now;
        lastPos = player.Transform.Position;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    bool Done(Leg l) => l.Stop switch
    {
        Stop.Yarn => inventory.IsFull || inventory.GetItemAmount(yarn) >= inventory.Capacity,
        Stop.Knitter => inventory.GetItemAmount(yarn) == 0,
        Stop.Socks => inventory.GetItemAmount(socks) >= 6 || inventory.IsFull
            || (knitter != null && knitter.MaterialsCount == 0 && knitter.ProductsCount == 0 && inventory.GetItemAmount(socks) > 0),
        Stop.Rack => inventory.GetItemAmount(socks) == 0,
        Stop.Garbage => l.Room == null || l.Room.GarbageCount == 0 || inventory.IsFull,
        Stop.Bin => inventory.ItemsCount == 0,
        _ => false,
    };

    void Steer(Vector3 target)
    {
        var pos = Flat(player.Transform.Position);
        var d = target - pos;
        bool lastPoint = point == leg.Path.Count - 1;
        if (d.Length() < (lastPoint ? 0.3f : 0.6f))
        {
            if (!lastPoint)
            {
                point++;
                return;
            }
            Lift();
            waiting = true;
            waitStart = Time.Now;
            return;
        }
        if (!pressed)
        {
            Input.Press(Screen.Width * 0.5f, Screen.Height * 0.5f);
            pressed = true;
            return;
        }
        if (Vector3.Distance(pos, lastPos) > 0.5f)
        {
            lastPos = pos;
            lastProgressAt = Time.Now;
        }
        var dir = Vector3.Normalize(d);
        // Held up (a customer or a corner in the way): step round it one way, then the other, then back off.
        float stuck = Time.Now - lastProgressAt;
        var side = new Vector3(-dir.Z, 0f, dir.X);
        if (stuck > 4.5f) dir = Vector3.Normalize(-dir + side * 0.5f);
        else if (stuck > 3f) dir = Vector3.Normalize(dir - side * 1.5f);
        else if (stuck > 1.5f) dir = Vector3.Normalize(dir + side * 1.5f);
        if (stuck > 5.5f)
        {
            // The joystick may have been cut off meanwhile (a camera visit): lift the finger and press again.
            lastProgressAt = Time.Now;
            Lift();
            return;
        }
        float reach = stick.MaxDragRadius * (d.Length() < 1.2f ? 0.45f : 1.3f);
        Input.Move(stick.CenterPos.X + dir.X * reach, stick.CenterPos.Y + dir.Z * reach);
    }

    void Lift()
    {
        if (!pressed) return;
        Input.Release();
        pressed = false;
    }
}

/// <summary>Asks the camera, once, shortly before the shot, for a pulled-back view over the rack, the line and the counter.</summary>
public class ShopWideView : Behaviour
{
    public bool Requested { get; private set; }

    protected override void Update()
    {
        if (Requested || Time.FrameCount < ShopScript.ShotFrame - ShopScript.WideViewLead) return;
        var follow = CameraFollow.Instance;
        if (!follow.IsAlive()) return;
        Requested = true;
        var home = follow.DefaultProperties;
        var spot = new SceneObject("ShopWideViewSpot", Transform);
        spot.Transform.Position = ShopScript.WideViewCentre;
        var target = spot.AddComponent<CameraTarget>();
        target.properties = new CameraFollow.Properties(home)
        {
            positionOffset = home.positionOffset * ShopScript.WideViewPullBack,
            fov = ShopScript.WideViewFov,
        };
        // The player keeps control and the camera comes home afterwards.
        follow.AddFocusTarget(new CameraFocusData(spot.Transform, 8f, 0f, false, false, true, target));
    }
}
