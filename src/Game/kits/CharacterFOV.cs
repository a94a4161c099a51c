/*
 * Runs two independent jobs from the object's position and facing. A routine started in Start, or
 * again in OnEnable, calls FindVisibleTargets after each wait; that gathers the hits into a fresh
 * list and compares it with visibleTargets to raise exit and then enter events. When drawing is
 * on, LateUpdate casts a fan of level rays against the obstacles, lets FindEdge narrow the gaps
 * where neighbouring rays disagree, and leaves the points in viewPoints for BuildMesh to turn into
 * a triangle fan. The scan never reads the mesh, so targets are found with drawing off.
 */
using System.Collections;
using System.Numerics;
using Plat;

namespace Game.Kits;

/// <summary>One ray of the drawn view cone.</summary>
public readonly record struct ViewCastInfo(bool hit, Vector3 point, float dst, float angle);

/// <summary>The two points either side of an edge found between two view rays.</summary>
public readonly record struct EdgeInfo(Vector3 pointA, Vector3 pointB);

/// <summary>
/// A field-of-view scanner: every <see cref="scanInterval"/> seconds it lists the colliders on the target layers
/// within the view cone that no obstacle hides, and reports who came and went. It can draw the cone as a mesh.
/// </summary>
public class CharacterFOV : Behaviour
{
    /// <summary>
    /// Read only when the scan routine starts, so a change has no effect on a routine already
    /// running.
    /// </summary>
    public float scanInterval = 0.2f;
    public float viewRadius = 5f;
    /// <summary>
    /// Full width of the cone in degrees; both the scan and the drawing use half of it to each
    /// side.
    /// </summary>
    public float viewAngle = 90f;
    public LayerMask targetMask;
    public LayerMask obstacleMask;
    public bool drawFieldGraphic;
    /// <summary>
    /// Rays per degree: 90 degrees at 0.5 gives 45 steps, so 46 rays 2 degrees apart.
    /// </summary>
    public float meshResolution = 0.5f;
    public int edgeResolveIterations = 4;
    public float edgeDstThreshold = 0.5f;
    public float maskCutawayDst = 0.1f;
    public MeshRenderer viewMeshFilter;
    public Mesh viewMesh;
    public List<Collider> visibleTargets = new();
    public Action<Collider> TargetEnteredFOVEvent, TargetExitFOVEvent, TargetsInFOVEvent;

    /// <summary>Most colliders one scan looks at; the buffer is made once.</summary>
    public const int MaxScanned = 64;
    Collider[] overlap = new Collider[MaxScanned];
    readonly List<Collider> current = new();
    readonly List<Collider> copy = new();
    readonly List<Vector3> viewPoints = new();
    Vector3[] vertices = [];
    int[] triangles = [];
    Vector3[] normals;
    Routine scanRoutine;

    protected override void Start()
    {
        if (drawFieldGraphic)
        {
            viewMesh = new Mesh { Name = "View Mesh" };
            if (viewMeshFilter != null)
            {
                viewMeshFilter.Shape = PrimitiveShape.Custom;
                viewMeshFilter.Mesh = viewMesh;
            }
        }
        scanRoutine = StartRoutine(FindTargetsWithDelay(scanInterval));
    }

    // Switching the object off stops its routines; scanning goes on when it is switched on again.
    protected override void OnEnable()
    {
        // Before Start has run this does nothing, as Start launches the routine without checking
        // for one and two would then scan side by side.
        if (HasStarted && (scanRoutine == null || !scanRoutine.IsRunning)) scanRoutine = StartRoutine(FindTargetsWithDelay(scanInterval));
    }

    IEnumerator FindTargetsWithDelay(float delay)
    {
        // A zero, negative or non-finite delay becomes a wait of zero seconds.
        var wait = Wait.Seconds(float.IsFinite(delay) && delay > 0f ? delay : 0f);
        while (true)
        {
            yield return wait;
            FindVisibleTargets();
        }
    }

    public void FindVisibleTargets()
    {
        overlap ??= new Collider[MaxScanned];
        current.Clear();
        var pos = Transform.Position;
        var forward = Transform.Forward;
        int n = Physics.OverlapSphereNonAlloc(pos, viewRadius, overlap, targetMask);
        for (int i = 0; i < n; i++)
        {
            var c = overlap[i];
            // Emptying the slot keeps the long-lived buffer from holding on to colliders after the
            // scan.
            overlap[i] = null;
            if (c == null) continue;
            var to = c.Transform.Position - pos;
            float dist = to.Length();
            // A collider exactly at the scanner's position would divide by zero; its zero
            // direction makes AngleBetween return 0, which counts as straight ahead.
            var dir = dist > 0f ? to / dist : Vector3.Zero;
            // The angle is measured in three dimensions, so height counts too, and the border is
            // outside: with 90 degrees, a target at exactly 45 is skipped.
            if (AngleBetween(forward, dir) >= viewAngle / 2f) continue;
            // The ray ends at the target's own position, so an obstacle behind it doesn't hide it.
            if (Physics.Raycast(pos, dir, out _, dist, obstacleMask)) continue;
            current.Add(c);
            // Raised on every scan for each visible target, and for a newcomer before its enter
            // event.
            TargetsInFOVEvent?.Invoke(c);
        }
        copy.Clear();
        // The loop below removes from visibleTargets, which would break a foreach running over
        // that same list.
        copy.AddRange(visibleTargets);
        foreach (var c in copy)
        {
            if (current.Contains(c)) continue;
            // Handlers still find the leaving target in visibleTargets, while an entering one is
            // already listed when its event is raised.
            TargetExitFOVEvent?.Invoke(c);
            visibleTargets.Remove(c);
        }
        copy.Clear();
        foreach (var c in current)
        {
            if (visibleTargets.Contains(c)) continue;
            visibleTargets.Add(c);
            TargetEnteredFOVEvent?.Invoke(c);
        }
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos gives NaN, hence the clamp.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        // Angles are yaw about the Y axis: 0 points along +Z and 90 along +X. A local angle has
        // the object's yaw added first.
        if (!angleIsGlobal) angleInDegrees += Transform.EulerAngles.Y;
        float a = angleInDegrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    protected override void LateUpdate()
    {
        if (drawFieldGraphic) DrawFieldOfView();
    }

    /// <summary>Casts the cone's rays, refines the edges between them and rebuilds the view mesh.</summary>
    public void DrawFieldOfView()
    {
        // A cone too thin to step would divide by zero: it is drawn from one step.
        int steps = Math.Max(1, (int)MathF.Round(viewAngle * meshResolution, MidpointRounding.ToEven));
        float stepAngle = viewAngle / steps;
        float yaw = Transform.EulerAngles.Y;
        viewPoints.Clear();
        var previous = default(ViewCastInfo);
        for (int i = 0; i <= steps; i++)
        {
            var cast = ViewCast(yaw - viewAngle / 2f + stepAngle * i);
            if (i > 0)
            {
                bool exceeded = MathF.Abs(previous.dst - cast.dst) > edgeDstThreshold;
                // Two hits count as an edge only when their distances differ by more than the
                // threshold, as when one ray strikes a near wall and the next a far one.
                if (previous.hit != cast.hit || (previous.hit && cast.hit && exceeded))
                {
                    var edge = FindEdge(previous, cast);
                    // Zero marks a side that FindEdge never moved, so there is no point to add.
                    if (edge.pointA != Vector3.Zero) viewPoints.Add(edge.pointA);
                    if (edge.pointB != Vector3.Zero) viewPoints.Add(edge.pointB);
                }
            }
            viewPoints.Add(cast.point);
            previous = cast;
        }
        BuildMesh();
    }

    /// <summary>How many points the last drawing used (one per ray plus the edge points).</summary>
    public int ViewPointCount => viewPoints.Count;

    void BuildMesh()
    {
        if (viewMesh == null) return;
        int count = viewPoints.Count + 1;
        bool resized = vertices.Length != count;
        if (resized)
        {
            vertices = new Vector3[count];
            // Vertex 0 is the apex: 5 view points make 6 vertices and 4 triangles, which is 12
            // indices.
            triangles = new int[Math.Max(0, count - 2) * 3];
        }
        vertices[0] = Vector3.Zero;
        for (int k = 0; k < viewPoints.Count; k++)
        {
            // The points are in world space and the mesh in local space; the rim is then pushed
            // forward along local Z by maskCutawayDst.
            vertices[k + 1] = Transform.InverseTransformPoint(viewPoints[k]) + new Vector3(0f, 0f, maskCutawayDst);
            if (k < viewPoints.Count - 1)
            {
                triangles[k * 3] = 0;
                triangles[k * 3 + 1] = k + 1;
                triangles[k * 3 + 2] = k + 2;
            }
        }
        viewMesh.Clear();
        viewMesh.SetVertices(vertices);
        viewMesh.SetTriangles(triangles);
        // The fan lies in one plane (every ray is level), so its normals only change with its size.
        if (resized || normals == null)
        {
            viewMesh.RecalculateNormals();
            normals = viewMesh.Normals;
        }
        else
        {
            viewMesh.Normals = normals;
            viewMesh.MarkChanged();
        }
    }

    public ViewCastInfo ViewCast(float globalAngle)
    {
        var dir = DirFromAngle(globalAngle, true);
        var pos = Transform.Position;
        if (Physics.Raycast(pos, dir, out var hit, viewRadius, obstacleMask))
            return new ViewCastInfo(true, hit.Point, hit.Distance, globalAngle);
        return new ViewCastInfo(false, pos + dir * viewRadius, viewRadius, globalAngle);
    }

    /// <summary>
    /// Halves the angle between the two rays on each pass, keeping the min side like minViewCast: a
    /// 2 degree gap is down to 0.125 after 4 passes. With no passes both points stay zero.
    /// </summary>
    public EdgeInfo FindEdge(ViewCastInfo minViewCast, ViewCastInfo maxViewCast)
    {
        float minAngle = minViewCast.angle, maxAngle = maxViewCast.angle;
        var minPoint = Vector3.Zero;
        var maxPoint = Vector3.Zero;
        for (int i = 0; i < edgeResolveIterations; i++)
        {
            float angle = (minAngle + maxAngle) / 2f;
            var cast = ViewCast(angle);
            bool exceeded = MathF.Abs(minViewCast.dst - cast.dst) > edgeDstThreshold;
            if (cast.hit == minViewCast.hit && !exceeded)
            {
                minAngle = angle;
                minPoint = cast.point;
            }
            else
            {
                maxAngle = angle;
                maxPoint = cast.point;
            }
        }
        return new EdgeInfo(minPoint, maxPoint);
    }
}
