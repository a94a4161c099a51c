using System.Numerics;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.Demo;

/// <summary>
/// Shows the flight kit at work: items hop from a pile onto a carrier's back until it carries a full column, then
/// hop back off onto the pile, over and over. F2 starts and stops the stream. In the level the carrier is the player
/// (the "flightDemo" kind); in the demo scene a figure walking a circle.
/// </summary>
public static class DemoFlights
{
    static bool enabled, registered;

    /// <summary>Set by --demo flights: the level's stream starts on, and the demo scene gets its own stream.</summary>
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

    public const Key ToggleKey = Key.F2;

    public static readonly Vector3 PileAt = new(1.6f, 0.02f, -5f);
    public static readonly Vector3 WalkCentre = new(0.2f, 0f, -2.6f);
    public const float WalkRadius = 1.3f;

    /// <summary>Where the level's pile goes, from the player's feet: to the player's right on the screen (the
    /// level's camera has no yaw) and a little towards the camera, clear of the body.</summary>
    public static readonly Vector3 PileBesidePlayer = new(1.9f, 0.02f, -0.6f);

    public static readonly string[] KindIds = ["yarn", "cloth", "coat", "dress", "socks", "cash", "worn_coat"];

    /// <summary>The demo's item kinds: the content's when it is loaded, else plain ones with the same ids.</summary>
    public static List<ScriptableInventoryItem> Kinds(Func<string, ScriptableInventoryItem> lookup = null)
    {
        var list = new List<ScriptableInventoryItem>();
        foreach (var id in KindIds)
        {
            ScriptableInventoryItem k = null;
            try
            {
                k = lookup?.Invoke(id);
                if (k == null && GameData.IsLoaded) k = GameData.All<ScriptableInventoryItem>().FirstOrDefault(x => x.id == id);
            }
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

    /// <summary>A carrier column on <paramref name="holder"/> (which is its base): a count nobody saves, its grid
    /// and its stacker showing every kind of the demo.</summary>
    public static DemoCarrierInventory Carrier(SceneObject holder, List<ScriptableInventoryItem> kinds, int capacity)
    {
        var grid = holder.AddComponent<CharacterGrid>();
        var inv = holder.AddComponent<DemoCarrierInventory>();
        inv.capacity = capacity;
        var stacker = holder.AddComponent<CharacterItemStacker>();
        stacker.grid = grid;
        stacker.validItem.AddRange(kinds);
        stacker.itemProvider = new InventoryItemProvider { Name = "DemoKinds", scriptableItems = kinds.ToList() };
        inv.itemStacker = stacker;
        return inv;
    }

    /// <summary>A capsule figure walking a circle, with a column on its back that shows what it carries.</summary>
    public static DemoCarrierInventory Figure(SceneBuilder b, string name, Vector3 centre, float radius, float speed,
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
        return Carrier(back, kinds, capacity);
    }

    /// <summary>The pile: a stack layout on a low table, at <paramref name="at"/>.</summary>
    static StackLayoutHandler Pile(SceneObject parent, Vector3 at, Func<string, Transform, SceneObject> add)
    {
        var pileObj = add("Pile", parent.Transform);
        pileObj.Transform.Position = at;
        var pile = pileObj.AddComponent<StackLayoutHandler>();
        pile.rows = 2;
        pile.cols = 3;
        pile.cellsScale = new Vector3(0.5f, 0.34f, 0.5f);
        pile.cellsSpace = new Vector3(0.08f, 0.02f, 0.08f);
        var table = add("PileBase", pileObj.Transform);
        table.Transform.LocalPosition = new Vector3(0, -0.01f, 0);
        var tr = table.AddComponent<MeshRenderer>();
        tr.Size = new Vector3(1.9f, 0.02f, 1.3f);
        tr.SharedMaterial = new Material(Color.FromHex("#A0785A"), "PileBase");
        return pile;
    }

    /// <summary>Adds the demonstration (runners if missing, a pile, a walking figure and a running stream) to a scene.</summary>
    public static DemoFlightStream Install(SceneBuilder b)
    {
        EnsureRunners(b);
        var kinds = Kinds();
        var root = b.Add("FlightDemo");
        var presets = HopPresets(root);
        // Both stand in the open floor in front of the camera, clear of the scene's own props, so a shot of the
        // demo shows the pile, the arcs and the column on the figure's back.
        var pile = Pile(root, PileAt, (n, p) => b.Add(n, p));
        var figure = Figure(b, "Carrier", WalkCentre, WalkRadius, 1.1f, kinds, 10);

        var stream = root.AddComponent<DemoFlightStream>();
        stream.Kinds = kinds;
        stream.Pile = pile;
        stream.Receiver = figure;
        stream.Presets = presets;
        stream.PileSize = 14;
        stream.Running = true;
        return stream;
    }

    /// <summary>
    /// Adds the stream to a level with the player as the carrier. The items ride on a column of their own that sits
    /// on top of whatever the player really carries, counted apart from the player's saved inventory, so the
    /// player's saves, capacity and stations never see them. The pile is put beside the player each time the
    /// stream starts, and taken away once everything is back on it after a stop.
    /// </summary>
    public static DemoFlightStream InstallOnPlayer(SceneObject root, Transform player, CharacterGrid playerBack,
        List<ScriptableInventoryItem> kinds, int capacity, int pileSize, bool running)
    {
        var presets = HopPresets(root);
        var pile = Pile(root, player.Position + PileBesidePlayer, (n, p) => new SceneObject(n, p));
        var backObj = new SceneObject("FlightDemoBack", playerBack.Transform);
        var carrier = Carrier(backObj, kinds, capacity);
        carrier.ridesOn = playerBack;

        var stream = root.AddComponent<DemoFlightStream>();
        stream.Kinds = kinds;
        stream.Pile = pile;
        stream.Receiver = carrier;
        stream.Presets = presets;
        stream.PileSize = pileSize;
        stream.PlaceBeside = player;
        stream.Running = running;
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
/// A carrier's count for the demonstration: a fixed capacity, nothing saved, nothing shared. Its object is the base
/// of its column; with <see cref="ridesOn"/> set, that base stays on top of another column (the player's own).
/// </summary>
public sealed class DemoCarrierInventory : Inventory, IInventory
{
    public int capacity = 10;
    public CharacterItemStacker itemStacker;
    public CharacterGrid ridesOn;

    public int ItemsTowardInventoryCount { get; set; }
    public Action<int> CapacityChangeEvent { get; set; }
    public Action<IInventoryItem, Renderer, bool> SplashEvent { get; set; }

    OrderedDictionary<string, int> IInventory.InventoryItems => InventoryItems;
    Transform IInventory.Transform => Transform;

    public bool IsPlayer => false;

    public int Capacity
    {
        get => capacity;
        set
        {
            capacity = value;
            CapacityChangeEvent?.Invoke(capacity);
        }
    }

    public bool IsFull => ItemsCount >= Capacity;


    public int LastSplashDestinationIndex => itemStacker != null ? itemStacker.LastRealIndex : 0;

    public SlotData CurrentSplashDestinationData(out int index, Renderer renderer)
    {
        FollowTheColumnBelow();
        if (itemStacker != null) return itemStacker.GetLastStackData(out index, renderer);
        index = 0;
        return new SlotData(Transform.Position, Transform.Rotation, Vector3.One);
    }

    public SlotData GetSplashDestinationData(int index)
    {
        FollowTheColumnBelow();
        return itemStacker != null ? itemStacker.GetData(index) : new SlotData(Transform.Position, Transform.Rotation, Vector3.One);
    }

    // Unseen, an empty base with nothing flying to it shows nowhere (a flight's start moves it first): the level
    // carries this demonstration all the time, and following the player's column twice a frame walked that column.
    bool Follows => !App.Unseen || ItemsCount > 0 || ItemsTowardInventoryCount > 0;

    protected override void Update()
    {
        if (Follows) FollowTheColumnBelow();
    }

    protected override void LateUpdate()
    {
        if (Follows) FollowTheColumnBelow();
    }

    /// <summary>The base goes to the first free slot of the column below (landed and reserved items counted).</summary>
    void FollowTheColumnBelow()
    {
        if (ridesOn == null || !ridesOn.IsAlive()) return;
        var top = ridesOn.IndexToWorldPosition(ridesOn.Count + ridesOn.ReservedRenderers.Count).Position;
        // The landed items hang under this object, so they move with it.
        if (Transform.Position != top) Transform.Position = top;
    }
}

/// <summary>
/// The stream: fill the pile, fly its items one by one onto the carrier's back until the column is full, then fly
/// them back off onto the pile. F2 starts and stops it; a stop first brings every item back onto the pile, then
/// (in the level) takes the pile away.
/// </summary>
public sealed class DemoFlightStream : Behaviour
{
    public List<ScriptableInventoryItem> Kinds;
    public StackLayoutHandler Pile;
    public IInventory Receiver;
    public (SplashData3D pos, SplashData3D rot, SplashData3D scale) Presets;
    public int PileSize = 14;
    public float Interval = 0.16f;
    /// <summary>Whether items are streaming. Set before the first frame to start on.</summary>
    public bool Running;
    /// <summary>When set, each start puts the pile beside this object (the player).</summary>
    public Transform PlaceBeside;

    readonly List<(PickupGraphics g, ScriptableInventoryItem kind)> pileItems = new();
    readonly List<ScriptableInventoryItem> carried = new();
    bool unloading, shown;
    float wait;
    int next, inFlightBack;

    public int OnPile => pileItems.Count;
    public int Carried => carried.Count;
    public bool Unloading => unloading;
    /// <summary>The pile is out (a run is on, or a stop is still bringing items back).</summary>
    public bool Shown => shown;
    /// <summary>Stopped with every item back and the pile put away (in the level) or resting (demo scene).</summary>
    public bool Idle => !Running && carried.Count == 0 && inFlightBack == 0 && Receiver.ItemsTowardInventoryCount == 0;

    protected override void Start()
    {
        if (Running) ShowPile();
        else if (PlaceBeside != null) Pile.Owner.SetActive(false);
    }

    public void Toggle()
    {
        Running = !Running;
        if (Running && !shown) ShowPile();
        wait = 0f;
    }

    void ShowPile()
    {
        shown = true;
        if (PlaceBeside != null)
        {
            Pile.Owner.SetActive(true);
            Pile.Transform.Position = PlaceBeside.Position + DemoFlights.PileBesidePlayer;
        }
        for (int i = pileItems.Count; i < PileSize; i++) AddToPile(Kinds[next++ % Kinds.Count], null);
    }

    /// <summary>Every graphic back to its pool, the layout emptied; in the level the pile goes too.</summary>
    void PutPileAway()
    {
        shown = false;
        unloading = false;
        if (PlaceBeside == null) return;
        foreach (var (g, _) in pileItems) g.Owner.SetActive(false);
        pileItems.Clear();
        Pile.RemoveAllObjects();
        Pile.Owner.SetActive(false);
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
        if (Keys.Down(DemoFlights.ToggleKey)) Toggle();
        if (!shown) return;
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait = Interval;
        bool allLanded = Receiver.ItemsTowardInventoryCount == 0;

        if (!Running)
        {
            // Stopping: whatever is on the back goes home first (only landed items can be taken off).
            if (carried.Count > 0) { if (allLanded) SendBackOne(); }
            else if (allLanded && inFlightBack == 0) PutPileAway();
            return;
        }
        if (!unloading)
        {
            if (pileItems.Count == 0 || !Receiver.HasRoomForOne())
            {
                if (allLanded) unloading = true;
                return;
            }
            var (g, kind) = pileItems[^1];
            pileItems.RemoveAt(pileItems.Count - 1);
            Pile.RemoveLastObject(false);
            // The pile's own item is what flies; it returns to its pool when it lands on the carrier.
            if (ItemFlights.SendToInventory(kind, g.Transform.Position, Receiver, Presets.pos, Presets.rot, Presets.scale, g))
                carried.Add(kind);
            else AddToPile(kind, g);
        }
        else if (carried.Count == 0) unloading = false;
        else SendBackOne();
    }

    void SendBackOne()
    {
        var kind = carried[^1];
        var slot = Pile.IndexToWorldPosition(Pile.CurrentIndex + inFlightBack);
        carried.RemoveAt(carried.Count - 1);
        // False only when the carrier lost the item some other way; the next start refills the pile.
        if (ItemFlights.TakeFromInventory(kind, Receiver, slot.Position, Presets.pos, Presets.rot, Presets.scale, (_, f) => BackOnPile(kind, f)))
            inFlightBack++;
    }

    // The flying graphic stays on the pile: it is taken off the flying object before that goes back to its pool.
    void BackOnPile(ScriptableInventoryItem kind, ISplashObject flying)
    {
        inFlightBack = Math.Max(0, inFlightBack - 1);
        if ((flying as SplashObject3D)?.Graphic is PickupGraphics g) AddToPile(kind, g);
        else AddToPile(kind, null);
    }
}
