using System.Numerics;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Production;
using Game.Progression;
using Plat;

namespace Game.Demo;

/// <summary>
/// Shows the flight kit at work: items hop from a pile onto a walking figure's back until it carries a full column,
/// then hop back off onto the pile, over and over. F2 pauses and resumes the stream.
/// </summary>
public static class DemoFlights
{
    static bool enabled, registered;

    /// <summary>When set, the demo scene gets the flight demonstration as one of its extras.</summary>
    public static bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (value && !registered)
            {
                registered = true;
                DemoScene.Extras.Add(b => { if (Enabled) Install(b); });
            }
        }
    }

    public static readonly Vector3 PileAt = new(1.6f, 0.02f, -5f);
    public static readonly Vector3 WalkCentre = new(0.2f, 0f, -2.6f);
    public const float WalkRadius = 1.3f;

    public static readonly string[] KindIds = ["yarn", "cloth", "coat", "dress", "socks", "cash", "worn_coat"];

    /// <summary>The demo's item kinds: the content's when it is loaded, else plain ones with the same ids.</summary>
    public static List<ScriptableInventoryItem> Kinds()
    {
        var list = new List<ScriptableInventoryItem>();
        foreach (var id in KindIds)
        {
            ScriptableInventoryItem k = null;
            try { if (GameData.IsLoaded) k = GameData.All<ScriptableInventoryItem>().FirstOrDefault(x => x.id == id); }
            catch (Exception) { k = null; }
            list.Add(k ?? new InventoryItems_Yarn { id = id, Name = id });
        }
        return list;
    }

    /// <summary>The runners, if the scene has none yet.</summary>
    public static void EnsureRunners(SceneBuilder b)
    {
        if (World.FindFirst<SplashHandler>(true) != null) return;
        var o = b.Add("Flights");
        o.AddComponent<SplashHandler>();
        if (World.FindFirst<TweenerHandler>(true) == null) o.AddComponent<TweenerHandler>();
    }

    /// <summary>The hop presets (position, rotation, scale) on one object, with the level's values.</summary>
    public static (SplashData3D pos, SplashData3D rot, SplashData3D scale) HopPresets(SceneObject holder)
    {
        var arc = Curve.FromPoints((0f, 0f), (0.5f, 1f), (1f, 0f));
        var pos = holder.AddComponent<SplashData3D>();
        pos.durationRange = new Vector2(0.28f, 0.38f);
        pos.lerpCurves = [Curve.EaseInOut(0, 0, 1, 1)];
        pos.lerpOffset.YAxis = new SingleAxisDynamicOffsetData { offsetMultiplier = new Vector2(1.0f, 1.6f), offsetCurve = [arc] };
        pos.lerpOffset.XAxis = new SingleAxisDynamicOffsetData { offsetMultiplier = new Vector2(-0.25f, 0.25f), offsetCurve = [arc] };
        pos.lerpOffset.ZAxis = new SingleAxisDynamicOffsetData { offsetMultiplier = new Vector2(-0.25f, 0.25f), offsetCurve = [arc] };
        var rot = holder.AddComponent<SplashData3D>();
        rot.durationRange = pos.durationRange;
        rot.lerpOffset.YAxis = new SingleAxisDynamicOffsetData { offsetMultiplier = new Vector2(-60f, 60f), offsetCurve = [arc] };
        var scale = holder.AddComponent<SplashData3D>();
        scale.durationRange = new Vector2(0.2f, 0.3f);
        scale.lerpCurves = [new Curve(new Keyframe(0, 0, 2, 2), new Keyframe(1, 1, 0, 0))];
        var pop = new SingleAxisDynamicOffsetData { offsetMultiplier = new Vector2(0.15f, 0.25f), offsetCurve = [arc] };
        scale.lerpOffset = new WorldSpaceDynamicOffsetData { XAxis = pop, YAxis = pop, ZAxis = pop };
        return (pos, rot, scale);
    }

    /// <summary>A capsule figure walking a circle, with a column on its back that shows what it carries.</summary>
    public static WorkerInventory Figure(SceneBuilder b, string name, Vector3 centre, float radius, float speed,
        List<ScriptableInventoryItem> kinds, int capacity, float phase = 0f)
    {
        var o = b.Add(name);
        o.Transform.Position = centre + new Vector3(radius, 0, 0);
        var walker = o.AddComponent<DemoCircleWalker>();
        walker.Centre = centre;
        walker.Radius = radius;
        walker.Speed = speed;
        walker.Angle = phase;

        var body = b.Add("Body", o.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var br = body.AddComponent<MeshRenderer>();
        br.Shape = PrimitiveShape.Capsule;
        br.Size = new Vector3(0.7f, 1.8f, 0.7f);
        br.SharedMaterial = new Material(Color.FromHex("#5B8DEF"), "Figure");
        var head = b.Add("Nose", o.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.45f, 0.33f);
        var hr = head.AddComponent<MeshRenderer>();
        hr.Shape = PrimitiveShape.Sphere;
        hr.Size = new Vector3(0.14f, 0.14f, 0.14f);
        hr.SharedMaterial = new Material(Color.FromHex("#F2D0A4"), "Nose");

        var back = b.Add("Back", o.Transform);
        back.Transform.LocalPosition = new Vector3(0, 0.75f, -0.55f);
        var grid = back.AddComponent<CharacterGrid>();

        var inv = o.AddComponent<WorkerInventory>();
        var cap = new UpgradeItemData_PorterCapacity { key = "", defaultValue = capacity, Name = name + " capacity" };
        cap.OnAwake();
        inv.capacityUpgradeItem = cap;
        var stacker = o.AddComponent<CharacterItemStacker>();
        stacker.grid = grid;
        stacker.validItem.AddRange(kinds);
        stacker.itemProvider = new InventoryItemProvider { scriptableItems = kinds.ToList() };
        inv.itemStacker = stacker;
        return inv;
    }

    /// <summary>Adds the demonstration (runners if missing, a pile, a walking figure and the stream) to a scene.</summary>
    public static DemoFlightStream Install(SceneBuilder b)
    {
        EnsureRunners(b);
        var kinds = Kinds();
        var root = b.Add("FlightDemo");
        var presets = HopPresets(root);

        var pileObj = b.Add("Pile", root.Transform);
        // Both stand in the open floor in front of the camera, clear of the scene's own props, so a shot of the
        // demo shows the pile, the arcs and the column on the figure's back.
        pileObj.Transform.Position = PileAt;
        var pile = pileObj.AddComponent<StackLayoutHandler>();
        pile.rows = 2;
        pile.cols = 3;
        pile.cellsScale = new Vector3(0.5f, 0.34f, 0.5f);
        pile.cellsSpace = new Vector3(0.08f, 0.02f, 0.08f);
        var table = b.Add("PileBase", pileObj.Transform);
        table.Transform.LocalPosition = new Vector3(0, -0.01f, 0);
        var tr = table.AddComponent<MeshRenderer>();
        tr.Size = new Vector3(1.9f, 0.02f, 1.3f);
        tr.SharedMaterial = new Material(Color.FromHex("#A0785A"), "PileBase");

        var figure = Figure(b, "Carrier", WalkCentre, WalkRadius, 1.1f, kinds, 10);

        var stream = root.AddComponent<DemoFlightStream>();
        stream.Kinds = kinds;
        stream.Pile = pile;
        stream.Receiver = figure;
        stream.Presets = presets;
        stream.PileSize = 14;
        return stream;
    }
}

/// <summary>Walks its object round a circle, facing where it goes.</summary>
public sealed class DemoCircleWalker : Behaviour
{
    public Vector3 Centre;
    public float Radius = 3f, Speed = 1f, Angle;

    protected override void Update()
    {
        Angle += Speed * Time.DeltaTime / MathF.Max(Radius, 0.1f);
        var p = Centre + new Vector3(MathF.Cos(Angle), 0, MathF.Sin(Angle)) * Radius;
        var dir = new Vector3(-MathF.Sin(Angle), 0, MathF.Cos(Angle));
        Transform.Position = p;
        Transform.Forward = dir;
    }
}

/// <summary>
/// The stream: fill the pile, fly its items one by one onto the figure's back until the column is full, then fly
/// them back off onto the pile. F2 pauses and resumes.
/// </summary>
public sealed class DemoFlightStream : Behaviour
{
    public List<ScriptableInventoryItem> Kinds;
    public StackLayoutHandler Pile;
    public WorkerInventory Receiver;
    public (SplashData3D pos, SplashData3D rot, SplashData3D scale) Presets;
    public int PileSize = 14;
    public float Interval = 0.16f;
    public bool Paused;

    readonly List<(PickupGraphics g, ScriptableInventoryItem kind)> pileItems = new();
    readonly List<ScriptableInventoryItem> carried = new();
    bool unloading;
    float wait;
    int next;

    public int OnPile => pileItems.Count;
    public bool Unloading => unloading;

    protected override void Start()
    {
        for (int i = 0; i < PileSize; i++) AddToPile(Kinds[next++ % Kinds.Count], null);
    }

    void AddToPile(ScriptableInventoryItem kind, PickupGraphics g)
    {
        g ??= PickupGraphics.Create(kind.PickupTemplate);
        g.Transform.SetParent(Pile.Transform, true);
        var slot = Pile.AddToStack(g.Transform);
        g.Transform.SetPositionAndRotation(slot.Position, slot.Rotation);
        g.Transform.LocalScale = Vector3.One;
        pileItems.Add((g, kind));
    }

    protected override void Update()
    {
        if (Keys.Down(Key.F2)) Paused = !Paused;
        if (Paused || SplashHandler.Instance == null) return;
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait = Interval;

        if (!unloading)
        {
            if (pileItems.Count == 0 || !Receiver.HasRoomForOne())
            {
                if (Receiver.ItemsTowardInventoryCount == 0) unloading = true;
                return;
            }
            var (g, kind) = pileItems[^1];
            pileItems.RemoveAt(pileItems.Count - 1);
            Pile.RemoveLastObject(false);
            // The pile's own item is what flies; it returns to its pool when it lands on the figure.
            if (ItemFlights.SendToInventory(kind, g.Transform.Position, Receiver, Presets.pos, Presets.rot, Presets.scale, g))
                carried.Add(kind);
            else AddToPile(kind, g);
        }
        else
        {
            if (carried.Count == 0)
            {
                if (Receiver.ItemsTowardInventoryCount == 0) unloading = false;
                return;
            }
            var kind = carried[^1];
            carried.RemoveAt(carried.Count - 1);
            var slot = Pile.IndexToWorldPosition(Pile.CurrentIndex + InFlightBack);
            InFlightBack++;
            ItemFlights.TakeFromInventory(kind, Receiver, slot.Position, Presets.pos, Presets.rot, Presets.scale, (_, f) => BackOnPile(kind, f));
        }
    }

    int InFlightBack;

    // The flying graphic stays on the pile: it is taken off the flying object before that goes back to its pool.
    void BackOnPile(ScriptableInventoryItem kind, ISplashObject flying)
    {
        InFlightBack = Math.Max(0, InFlightBack - 1);
        if ((flying as SplashObject3D)?.Graphic is PickupGraphics g) AddToPile(kind, g);
    }
}
