using System.Numerics;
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

    /// <summary>From here on the player serves at the counter.</summary>
    public const float FinalLegSeconds = 160f;

    internal static void Register() =>
        RunModes.RegisterScript("shop",
            "keeps the shop going: socks from the knitter to the first rack, then serving at the counter while customers buy, change and pay",
            Build, "Level_01");

    public static ScriptedInput Build()
    {
        var s = new ScriptedInput();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        s.At(5).Press(cx, cy).At(7).Release();
        if (World.FindFirst<ShopPilot>() == null && Scenes.Active != null)
            new SceneObject("ShopPilot").AddComponent<ShopPilot>().Input = s;
        return s;
    }
}

/// <summary>
/// Steers the player with a synthetic finger along the shop route, each frame towards the next waypoint, and waits
/// at each stop until its job is done (or its time is up). Only the pointer is used, as a person would play.
/// </summary>
public sealed class ShopPilot : Behaviour
{
    public ScriptedInput Input;
    /// <summary>Seconds after which the player only serves at the counter; negative: never.</summary>
    public float finalLegAt = ShopScript.FinalLegSeconds;

    static readonly Vector3 YarnPad = new(-20.3f, 0f, 2f);
    static readonly Vector3 KnitterIn = new(-13.6f, 0f, 2f);
    static readonly Vector3 KnitterOut = new(-6.4f, 0f, 2f);
    static readonly Vector3 RackPad = new(6f, 0f, 19.8f);
    static readonly Vector3 CounterPad = new(14f, 0f, -4f);

    enum Stop { Yarn, Knitter, Socks, Rack, Counter }

    readonly struct Leg
    {
        public readonly Vector3[] Path;
        public readonly Stop Stop;
        public readonly float MaxWait;
        public Leg(Stop stop, float maxWait, params Vector3[] path) { Stop = stop; MaxWait = maxWait; Path = path; }
    }

    static Vector3 P(float x, float z) => new(x, 0f, z);

    static readonly Leg[] Route =
    [
        new(Stop.Yarn, 16f, P(-20.3f, -1f), YarnPad),
        new(Stop.Knitter, 8f, KnitterIn),
        new(Stop.Socks, 22f, P(-13.6f, -0.5f), P(-6.4f, -0.5f), KnitterOut),
        new(Stop.Rack, 8f, P(-3f, 7f), P(0f, 12f), P(3.2f, 12f), P(3.2f, 19.8f), RackPad),
        new(Stop.Counter, 14f, P(3.2f, 19.8f), P(3.2f, 2f), P(10f, -2f), CounterPad),
        new(Stop.Yarn, 16f, P(10f, -2f), P(3.2f, 2f), P(3.2f, 12f), P(0f, 12f), P(-3f, 7f), P(-6.4f, -2.5f), P(-20.3f, -2.5f), YarnPad),
    ];

    static readonly Leg FinalLeg = new(Stop.Counter, float.MaxValue, P(3.2f, 19.8f), P(3.2f, 2f), P(10f, -2f), CounterPad);

    PlayerController player;
    PlayerInventory inventory;
    InputManager stick;
    Factory knitter;
    Leg leg;
    int legIndex = -1, point;
    bool pressed, waiting, final;
    float waitStart, startedAt = -1f, lastProgressAt;
    Vector3 lastPos;

    public bool IsOnFinalLeg => final;
    public string State => $"leg {legIndex} stop {leg.Stop} point {point}/{leg.Path?.Length} waiting {waiting} pressed {pressed}";
    public int LegsDone { get; private set; }

    ScriptableInventoryItem yarn, socks;

    protected override void Update()
    {
        if (Input == null) return;
        if (!player.IsAlive()) Find();
        if (!player.IsAlive() || stick == null || !GameStartEvent.IsActive) return;
        if (startedAt < 0f) { startedAt = Time.Now; NextLeg(); }
        if (!final && finalLegAt >= 0f && Time.Now - startedAt >= finalLegAt && !(leg.Stop == Stop.Counter && waiting))
        {
            final = true;
            leg = FinalLeg;
            point = NearestUsefulPoint(leg);
            waiting = false;
        }
        if (waiting)
        {
            if (Done(leg.Stop) || Time.Now - waitStart >= leg.MaxWait)
            {
                LegsDone++;
                if (!final) NextLeg();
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
        knitter = World.FindFirst<Factory_Tailor>();
        var items = GameData.Asset<InventoryItemProvider>("AllItems");
        yarn = items?.GetItem("yarn");
        socks = items?.GetItem("socks");
    }

    void NextLeg()
    {
        legIndex = (legIndex + 1) % Route.Length;
        // After the first round the route loops from the counter back to the yarn.
        if (legIndex == 0 && LegsDone > 0) legIndex = 5;
        leg = Route[legIndex];
        if (legIndex == 5) legIndex = 0;
        point = 0;
        waiting = false;
        lastProgressAt = Time.Now;
        lastPos = player.Transform.Position;
    }

    int NearestUsefulPoint(Leg l)
    {
        // Start the final walk from the waypoint nearest the player.
        var p = player.Transform.Position;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < l.Path.Length; i++)
        {
            float d = Vector3.DistanceSquared(Flat(p), l.Path[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    bool Done(Stop stop) => stop switch
    {
        Stop.Yarn => inventory.IsFull || inventory.GetItemAmount(yarn) >= inventory.Capacity,
        Stop.Knitter => inventory.GetItemAmount(yarn) == 0,
        Stop.Socks => inventory.GetItemAmount(socks) >= 6 || (knitter != null && knitter.MaterialsCount == 0 && knitter.ProductsCount == 0 && inventory.GetItemAmount(socks) > 0),
        Stop.Rack => inventory.GetItemAmount(socks) == 0,
        _ => false,
    };

    void Steer(Vector3 target)
    {
        var pos = Flat(player.Transform.Position);
        var d = target - pos;
        bool lastPoint = point == leg.Path.Length - 1;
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
        // Stuck against something for a while: slide along it for a moment.
        if (Time.Now - lastProgressAt > 1.5f) dir = Vector3.Normalize(dir + new Vector3(-dir.Z, 0f, dir.X));
        if (Time.Now - lastProgressAt > 3f) lastProgressAt = Time.Now;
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
