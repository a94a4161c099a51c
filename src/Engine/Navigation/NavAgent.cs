using System.Numerics;

namespace Plat;

/// <summary>
/// Walks an object over the navigation mesh. The agent keeps its own position on the mesh (<see cref="NextPosition"/>)
/// and a path to its destination; <see cref="SteeringTarget"/> is always the corner ahead of that position.
/// With <see cref="UpdatePosition"/> off, the agent never moves by itself: the owner reads the steering target,
/// moves the object and hands the new position back through NextPosition.
/// When navigation data is added, removed or rebuilt the agent attaches again at its position (within
/// <see cref="AttachDistance"/>) and plans its path again, on the next call that touches it.
/// </summary>
public sealed class NavAgent : Behaviour
{
    const float CornerReach = 1e-3f;
    static readonly List<NavAgent> live = new();

    public float Speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 360f;
    public float Acceleration = 8f;
    public float StoppingDistance;
    public float Radius = 0.4f;
    public float Height = 1.8f;
    public int AreaMask = NavMesh.AllAreas;
    /// <summary>How far the agent looks for the mesh when attaching (activation, warp, rebuilds).</summary>
    public float AttachDistance = 2f;
    /// <summary>A kept path is planned again when the agent has drifted this far from it.</summary>
    public float RepathDistance = 1f;

    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    public bool IsStopped { get; set; }

    NavData data;
    Vector3 position;
    bool onMesh;
    int seenVersion = -1;
    Vector3 destination;
    bool hasDestination;
    NavPath path = new();
    int corner;
    int pathVersion = -1;
    // The cell the planned path ends at when its target lay on the mesh, -1 when the target was off it.
    int goalCell = -1;
    Vector3 velocity;
    float currentSpeed;
    Vector3 lastWritten;

    public static IReadOnlyList<NavAgent> AllLive => live;
    internal static void ClearAll() => live.Clear();

    public Vector3 Destination => destination;
    public Vector3 Velocity => velocity;
    public bool PathPending => false;
    public NavPath Path => path;
    public int CornerIndex => corner;
    public NavPathStatus PathStatus => path.Status;

    public bool IsOnNavMesh { get { Sync(); return onMesh; } }

    public bool HasPath { get { Sync(); return hasDestination && onMesh && path.CornerCount > 0; } }

    /// <summary>The next corner ahead of the agent's position; the position itself when there is no path.</summary>
    public Vector3 SteeringTarget
    {
        get
        {
            Sync();
            if (!hasDestination || !onMesh || path.CornerCount == 0) return position;
            return path.GetCorner(corner);
        }
    }

    /// <summary>The agent's own position. Setting clamps it onto the mesh; the object is never moved by it.</summary>
    public Vector3 NextPosition
    {
        get { Sync(); return position; }
        set
        {
            Sync();
            var old = position;
            bool wasOn = onMesh;
            Place(value);
            float dt = Time.DeltaTime;
            velocity = wasOn && onMesh && dt > 0f ? (position - old) / dt : Vector3.Zero;
            AdvanceCorners();
        }
    }

    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            float d = Vector3.Distance(position, path.GetCorner(corner));
            for (int i = corner + 1; i < path.CornerCount; i++) d += Vector3.Distance(path.GetCorner(i - 1), path.GetCorner(i));
            return d;
        }
    }

    // A copy of an agent plans its own path rather than sharing its source's buffer.
    internal override void OnAttached()
    {
        base.OnAttached();
        path = new NavPath();
    }

    protected override void OnEnable()
    {
        live.Add(this);
        position = Transform.Position;
        Attach(position);
        if (onMesh && UpdatePosition) Transform.Position = position;
        lastWritten = Transform.Position;
    }

    protected override void OnDisable()
    {
        live.Remove(this);
        ResetPath();
        onMesh = false;
        data = null;
        velocity = Vector3.Zero;
        currentSpeed = 0f;
    }

    /// <summary>Plans a path to the destination at once. The same destination again keeps the path it has.</summary>
    public bool SetDestination(Vector3 target)
    {
        Sync();
        if (!onMesh) return false;
        if (hasDestination && path.CornerCount > 0 && pathVersion == NavMesh.Version && !Strayed())
        {
            if (Vector3.DistanceSquared(target, destination) < 1e-6f) return true;
            // Walkers pass their own height with the target, so it shifts in height every step; a target that lands
            // on the same mesh point as the planned one keeps the path.
            if (Flat(target - destination).LengthSquared() < 1e-6f && SameGoal(target))
            {
                // Only the height is taken, so a slow sideways creep is still measured from the planned target.
                destination.Y = target.Y;
                return true;
            }
        }
        destination = target;
        hasDestination = true;
        Repath();
        return path.CornerCount > 0;
    }

    public void ResetPath()
    {
        hasDestination = false;
        path.ClearCorners();
        corner = 0;
    }

    /// <summary>Snaps agent and object to the nearest mesh point; the path is dropped.</summary>
    public bool Warp(Vector3 p)
    {
        seenVersion = NavMesh.Version;
        ResetPath();
        Attach(p);
        Transform.Position = onMesh ? position : p;
        lastWritten = Transform.Position;
        velocity = Vector3.Zero;
        currentSpeed = 0f;
        return onMesh;
    }

    public bool CalculatePath(Vector3 target, NavPath into)
    {
        Sync();
        if (!onMesh || into == null) { into?.ClearCorners(); return false; }
        return NavMesh.CalculatePathIn(data, position, CurrentCell(), target, AreaMask, into);
    }

    // ---------------------------------------------------------------- internals

    void Sync()
    {
        if (seenVersion == NavMesh.Version) return;
        seenVersion = NavMesh.Version;
        // A disabled agent is off the mesh anyway; it attaches when enabled again.
        if (!Enabled || Owner == null || !Owner.IsRunning) return;
        Attach(position);
        if (hasDestination && onMesh) Repath();
    }

    void Attach(Vector3 p)
    {
        seenVersion = NavMesh.Version;
        if (NavMesh.SampleAny(p, AttachDistance, AreaMask, out var d, out var q, out _))
        {
            data = d; position = q; onMesh = true;
        }
        else
        {
            data = null; position = p; onMesh = false;
        }
    }

    void Place(Vector3 p)
    {
        if (data != null)
        {
            int c = NavMesh.CellUnder(data, p, AreaMask);
            if (c >= 0) { position = new Vector3(p.X, data.HeightOf(c), p.Z); onMesh = true; return; }
            if (NavMesh.Sample(data, p, AttachDistance, AreaMask, out var q, out _, out _)) { position = q; onMesh = true; return; }
        }
        Attach(p);
        if (onMesh && hasDestination) Repath();
    }

    int CurrentCell()
    {
        int c = NavMesh.CellUnder(data, position, AreaMask);
        if (c >= 0) return c;
        NavMesh.Sample(data, position, AttachDistance, AreaMask, out position, out c, out _);
        return c;
    }

    void Repath()
    {
        pathVersion = NavMesh.Version;
        int c = CurrentCell();
        if (c < 0) { path.ClearCorners(); corner = 0; return; }
        NavMesh.CalculatePathIn(data, position, c, destination, AreaMask, path, out goalCell);
        corner = path.CornerCount > 1 ? 1 : 0;
        AdvanceCorners();
    }

    /// <summary>Moves the steering corner past every corner the agent stands on or has gone beyond.</summary>
    void AdvanceCorners()
    {
        if (!hasDestination) return;
        int n = path.CornerCount;
        while (corner < n - 1)
        {
            var c = path.GetCorner(corner);
            if (Flat(position - c).LengthSquared() <= CornerReach * CornerReach) { corner++; continue; }
            // Past the corner along the segment that leads to it, with the next corner in plain sight.
            var prev = path.GetCorner(corner - 1 < 0 ? 0 : corner - 1);
            if (corner > 0 && Vector3.Dot(Flat(position - c), Flat(c - prev)) > 0f
                && NavMesh.LineClear(data, position, path.GetCorner(corner + 1), AreaMask)) { corner++; continue; }
            break;
        }
    }

    /// <summary>True when the target snaps to the cell the path was planned to (or, off the mesh, to none again).</summary>
    bool SameGoal(Vector3 target)
    {
        bool on = NavMesh.Sample(data, target, NavMesh.QueryExtent, AreaMask, out _, out int cell, out _);
        return on ? cell == goalCell : goalCell < 0;
    }

    bool Strayed()
    {
        if (path.CornerCount < 2) return false;
        var a = Flat(path.GetCorner(Math.Max(0, corner - 1)));
        var b = Flat(path.GetCorner(corner));
        var p = Flat(position);
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t) > RepathDistance;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void Update()
    {
        if (!UpdatePosition && !UpdateRotation) return;
        float dt = Time.DeltaTime;
        if (UpdatePosition && Vector3.DistanceSquared(Transform.Position, lastWritten) > 1e-8f)
            NextPosition = Transform.Position; // moved by someone else: follow the object
        Sync();

        var moveDir = Vector3.Zero;
        if (UpdatePosition)
        {
            if (!onMesh || !HasPath || IsStopped || dt <= 0f)
            {
                currentSpeed = 0f;
                velocity = Vector3.Zero;
                return;
            }
            float remaining = RemainingDistance;
            float stopAt = MathF.Max(StoppingDistance, 0f);
            float want = remaining <= stopAt + 1e-4f ? 0f : Speed;
            if (Acceleration > 0f)
            {
                // Brake so that the agent comes to rest at the stopping distance.
                float brake = MathF.Sqrt(MathF.Max(0f, 2f * Acceleration * (remaining - stopAt)));
                want = MathF.Min(want, brake);
                currentSpeed = Mathf.MoveTowards(currentSpeed, want, Acceleration * dt);
                if (want > 0f && currentSpeed <= 0f) currentSpeed = MathF.Min(want, Acceleration * dt);
            }
            else currentSpeed = want;

            var start = position;
            float step = currentSpeed * dt;
            while (step > 0f)
            {
                var target = path.GetCorner(corner);
                var to = target - position;
                float dist = to.Length();
                if (step >= dist)
                {
                    position = target;
                    step -= dist;
                    if (corner >= path.CornerCount - 1) { currentSpeed = 0f; break; }
                    corner++;
                }
                else { position += to / dist * step; step = 0f; }
            }
            Place(position);
            AdvanceCorners();
            velocity = (position - start) / dt;
            moveDir = position - start;
            Transform.Position = position;
            lastWritten = position;
        }
        else moveDir = SteeringTarget - position;

        if (UpdateRotation)
        {
            var flat = Flat(moveDir);
            if (flat.LengthSquared() > 1e-10f)
            {
                var want = Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
                Transform.Rotation = Quat.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
            }
        }
    }
}
