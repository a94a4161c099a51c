using System.Numerics;

namespace Plat;

/// <summary>A walkable box below a navigation surface (its top face is walked on). Rotation about y is honoured.</summary>
public sealed class NavWalkable : Component
{
    public Vector3 Center = Vector3.Zero;
    public Vector3 Size = new(1f, 0f, 1f);
    /// <summary>Area index 0..31, tested against the queries' area masks.</summary>
    public int Area;
}

/// <summary>
/// Source of navigation data: walkable boxes (world-space <see cref="Areas"/> plus the <see cref="NavWalkable"/>s
/// below it) minus every live <see cref="NavObstacle"/>, shrunk by the agent radius. When enabled it builds its
/// data (if it has none yet) and adds it; when disabled it removes it.
/// </summary>
public sealed class NavSurface : Behaviour
{
    public List<Bounds> Areas = new();
    public int DefaultArea;
    public float AgentRadius = 0.4f;
    public float CellSize = 0.25f;
    public bool BuildOnEnable = true;
    public bool AddOnEnable = true;

    /// <summary>This surface's data. Rebuilds change it in place, so data already added updates with them.</summary>
    public NavData Data { get; set; }

    protected override void OnEnable()
    {
        if (Data == null && BuildOnEnable) BuildNow();
        if (AddOnEnable && Data != null) NavMesh.AddData(Data);
    }

    protected override void OnDisable()
    {
        if (Data == null) return;
        for (int i = 0; i < NavMesh.ActiveData.Count; i++)
            if (NavMesh.ActiveData[i] == Data) { NavMesh.RemoveData(NavMesh.HandleAt(i)); break; }
    }

    /// <summary>Rebuilds the data at once from the current live obstacles.</summary>
    public NavData BuildNow()
    {
        var walk = new List<NavData.Footprint>();
        foreach (var b in Areas) walk.Add(NavData.Footprint.FromWorldBounds(b, DefaultArea));
        if (Owner != null)
            foreach (var w in Owner.GetComponentsInChildren<NavWalkable>())
                walk.Add(NavData.Footprint.FromBox(w.Transform, w.Center, w.Size, w.Area));
        var obs = new List<NavData.Footprint>();
        foreach (var o in NavObstacle.All)
            if (o.Counts) obs.Add(NavData.Footprint.FromBox(o.Transform, o.Center, o.Size, 0));
        var built = NavData.Bake(walk, obs, AgentRadius, CellSize);
        Data ??= new NavData();
        Data.TakeCellsFrom(built);
        NavMesh.OnDataRebuilt(Data);
        return Data;
    }

    /// <summary>Rebuilds the data on a later frame (reading the obstacles live then); wait for it with Wait.For.</summary>
    public IAsyncOp UpdateDataAsync()
    {
        var op = new BuildOp(this, Time.FrameCount);
        NavMesh.Queue(op);
        return op;
    }

    internal sealed class BuildOp(NavSurface surface, int frame) : IAsyncOp
    {
        public readonly int RequestFrame = frame;
        public bool IsDone { get; private set; }
        public float Progress { get; private set; }

        internal void Run()
        {
            // A surface destroyed meanwhile leaves its data as it was; the operation still completes.
            if (surface.IsAlive()) surface.BuildNow();
            Progress = 1f;
            IsDone = true;
        }
    }
}

/// <summary>A box that cuts a hole in the navigation data at the next rebuild. Only live obstacles count: enabled, on
/// an object active in a running scene. Height is ignored: the whole footprint blocks.</summary>
public sealed class NavObstacle : Behaviour
{
    static readonly List<NavObstacle> all = new();

    public Vector3 Center = Vector3.Zero;
    public Vector3 Size = Vector3.One;

    internal static IReadOnlyList<NavObstacle> All => all;

    // Counted from the moment its object runs, even before its own wake, so a surface that wakes first in the same
    // scene build still sees it.
    internal bool Counts => Enabled && !IsDestroyed && Owner != null && Owner.IsRunning;

    internal override void OnAttached()
    {
        base.OnAttached();
        all.Add(this);
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        all.Remove(this);
    }

    internal static void ClearAll() => all.Clear();
}
