using System.Numerics;
using Xunit;

namespace Plat.Tests.Navigation;

/// <summary>Moves its object the way the game's walkers do: towards the steering target, never past it.</summary>
sealed class Walker : Behaviour
{
    public Vector3 Goal;
    public float Speed = 3f;
    public int StallFrames, MovingFrames;
    public bool Arrived;
    NavAgent agent;

    protected override void Awake() => agent = GetComponent<NavAgent>();

    protected override void Update()
    {
        if (!agent.IsOnNavMesh) return;
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.SetDestination(Goal);
        var pos = Transform.Position;
        var delta = agent.SteeringTarget - pos;
        float max = Speed * Time.DeltaTime;
        if (delta.Length() > max) delta = Vector3.Normalize(delta) * max;
        Transform.Position = pos + delta;
        agent.NextPosition = Transform.Position;
        bool there = Vector3.Distance(Flat(Transform.Position), Flat(Goal)) < 0.01f;
        if (there) Arrived = true;
        else if (delta.LengthSquared() < 1e-10f) StallFrames++;
        else MovingFrames++;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

public class NavigationTests
{
    const float Radius = 0.4f;

    /// <summary>A 10 x 10 floor with a wall from the south edge up to z = 2, splitting west from east.</summary>
    static NavSurface BuildScene(Action<SceneBuilder> extra = null)
    {
        World.Reset();
        World.RethrowHookErrors = true;
        NavSurface surface = null;
        Scenes.Register("nav", b =>
        {
            var wall = b.Add("Wall");
            wall.Transform.Position = new Vector3(0, 0.5f, -1.5f);
            wall.AddComponent<NavObstacle>().Size = new Vector3(1, 1, 7);
            var floor = b.Add("Floor");
            surface = floor.AddComponent<NavSurface>();
            surface.AgentRadius = Radius;
            floor.AddComponent<NavWalkable>().Size = new Vector3(10, 0, 10);
            extra?.Invoke(b);
        });
        Scenes.LoadNow("nav");
        return surface;
    }

    static Walker AddWalker(SceneBuilder b, Vector3 from, Vector3 goal, float speed)
    {
        var o = b.Add("Walker");
        o.Transform.Position = from;
        o.AddComponent<NavAgent>();
        var w = o.AddComponent<Walker>();
        w.Goal = goal;
        w.Speed = speed;
        return w;
    }

    [Theory]
    [InlineData(2f, 1 / 60f)]
    [InlineData(5f, 1 / 30f)]
    [InlineData(60f, 1 / 10f)] // every step is capped by a corner, not by speed
    public void WalkerOnABentPathArrivesWithoutStalling(float speed, float dt)
    {
        Walker w = null;
        BuildScene(b => w = AddWalker(b, new Vector3(-3, 0, -3), new Vector3(3, 0, -3), speed));
        for (int i = 0; i < 2000 && !w.Arrived; i++) App.RunFrame(dt);

        Assert.True(w.Arrived, $"stopped at {w.Transform.Position}");
        Assert.Equal(0, w.StallFrames);
        var agent = w.GetComponent<NavAgent>();
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The only way round is north of the wall's end (z = 2 plus the radius).
        Assert.True(agent.Path.CornerCount >= 3);
        float maxZ = float.MinValue;
        foreach (var c in agent.Path.Corners) maxZ = MathF.Max(maxZ, c.Z);
        Assert.True(maxZ >= 2f + Radius - 0.01f, $"path passes the wall at z {maxZ}");
    }

    [Fact]
    public void StandingExactlyOnACornerSteersToTheFollowingOne()
    {
        NavAgent agent = null;
        BuildScene(b =>
        {
            var o = b.Add("Agent");
            o.Transform.Position = new Vector3(-3, 0, -3);
            agent = o.AddComponent<NavAgent>();
            agent.UpdatePosition = false;
        });
        Assert.True(agent.SetDestination(new Vector3(3, 0, -3)));
        var corners = agent.Path.ToArray();
        Assert.True(corners.Length >= 3);

        agent.NextPosition = corners[1];
        Assert.Equal(corners[2], agent.SteeringTarget);
        // The same destination again keeps the progress along the path.
        Assert.True(agent.SetDestination(new Vector3(3, 0, -3)));
        Assert.Equal(corners[2], agent.SteeringTarget);
    }

    // Walkers pass their own height with the target: a target that only rises or sinks keeps the path (and the
    // progress along it); one that moves sideways, or the mesh changing, plans again from where the agent stands.
    [Theory]
    [InlineData(0.3f, 0f, false, true)]
    [InlineData(-0.05f, 0f, false, true)]
    [InlineData(0.3f, 0.5f, false, false)]
    [InlineData(0f, 0f, true, false)]
    public void OnlyATargetThatMovesOnTheMeshPlansAgain(float dy, float dz, bool rebake, bool keeps)
    {
        NavAgent agent = null;
        var surface = BuildScene(b =>
        {
            var o = b.Add("Agent");
            o.Transform.Position = new Vector3(-3, 0, -3);
            agent = o.AddComponent<NavAgent>();
            agent.UpdatePosition = false;
        });
        var goal = new Vector3(3, 0, -3);
        Assert.True(agent.SetDestination(goal));
        var corners = agent.Path.ToArray();
        var between = Vector3.Lerp(corners[0], corners[1], 0.5f);
        agent.NextPosition = between;
        if (rebake) surface.BuildNow();

        Assert.True(agent.SetDestination(goal + new Vector3(0, dy, dz)));
        if (keeps)
        {
            Assert.Equal(corners, agent.Path.ToArray());
            Assert.Equal(corners[1], agent.SteeringTarget);
        }
        else Assert.Equal(between, agent.Path.GetCorner(0));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Theory]
    [InlineData(-2f, 0f, 3f, 0.5f, true, -2f, 3f)]       // on the mesh: the point itself
    [InlineData(-2f, 0.8f, 3f, 1f, true, -2f, 3f)]       // above it: dropped onto the floor
    [InlineData(-5.5f, 0f, 3f, 1f, false, 0f, 0f)]       // 0.5 past the edge, the mesh starts 0.4 inside it
    [InlineData(-5.5f, 0f, 3f, 1.5f, true, -4.6f, 3f)]   // the same point with more reach
    [InlineData(0f, 0f, -2f, 0.5f, false, 0f, 0f)]       // inside the wall, too far from its side
    [InlineData(0f, 0f, -2f, 1.2f, true, -1f, -2f)]      // wall half width 0.5 + radius 0.4, rounded out to whole cells
    public void SamplePositionFindsTheNearestPointWithinReach(float x, float y, float z, float maxDist, bool found, float ex, float ez)
    {
        BuildScene();
        bool hit = NavMesh.SamplePosition(new Vector3(x, y, z), out var h, maxDist, NavMesh.AllAreas);
        Assert.Equal(found, hit);
        if (!found) return;
        Assert.True(MathF.Abs(MathF.Abs(h.Position.X) - MathF.Abs(ex)) <= 0.13f, $"x {h.Position.X}");
        Assert.True(MathF.Abs(h.Position.Z - ez) <= 0.13f, $"z {h.Position.Z}");
        Assert.Equal(0f, h.Position.Y);
        Assert.True(h.Distance <= maxDist);
    }

    [Theory]
    [InlineData(3f, -3f, true, NavPathStatus.Complete)]
    [InlineData(3.5f, 3.5f, true, NavPathStatus.Partial)]    // walled in: ends at the closest reachable point
    [InlineData(30f, 3.5f, true, NavPathStatus.Partial)]     // far off every mesh
    public void PathToTargets(float tx, float tz, bool ok, NavPathStatus status)
    {
        BuildScene(b =>
        {
            // A closed pen round (3.5, 3.5).
            foreach (var (c, s) in new[] { (new Vector3(3.5f, 0, 2.5f), new Vector3(3, 1, 0.4f)), (new Vector3(3.5f, 0, 4.5f), new Vector3(3, 1, 0.4f)),
                                           (new Vector3(2.2f, 0, 3.5f), new Vector3(0.4f, 1, 3)), (new Vector3(4.8f, 0, 3.5f), new Vector3(0.4f, 1, 3)) })
            {
                var o = b.Add("Pen");
                o.Transform.Position = c;
                o.AddComponent<NavObstacle>().Size = s;
            }
        });
        var path = new NavPath();
        var target = new Vector3(tx, 0, tz);
        Assert.Equal(ok, NavMesh.CalculatePath(new Vector3(-3, 0, -3), target, NavMesh.AllAreas, path));
        Assert.Equal(status, path.Status);
        var first = path.GetCorner(0);
        Assert.True(Vector3.Distance(first, new Vector3(-3, 0, -3)) < 0.01f);
        if (status == NavPathStatus.Partial)
        {
            // The closest reachable point: outside the pen wall, or at the mesh edge facing the far target.
            var last = path.GetCorner(path.CornerCount - 1);
            Assert.True(Vector3.Distance(last, target) > 1f);
            Assert.True(NavMesh.SamplePosition(last, out var h, 0.01f, NavMesh.AllAreas) && h.Distance < 0.01f);
        }
    }

    [Fact]
    public void RepeatedPathsAreThoseOfTheCurrentCellsAfterARebuild()
    {
        // Round the wall, asked again and again (a repeat copies the cells of the first search), then again after
        // a block lands on the way and the same data is rebuilt: the answers are those of a mesh built with it.
        var from = new Vector3(-3, 0, -3);
        var to = new Vector3(3, 0, -3.2f);
        Vector3[] Corners()
        {
            var p = new NavPath();
            Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, p));
            return p.ToArray();
        }
        void AddBlock(SceneBuilder b)
        {
            var o = b?.Add("Block") ?? new SceneObject("Block");
            o.Transform.Position = new Vector3(1.5f, 0.5f, 2.5f);
            o.AddComponent<NavObstacle>().Size = new Vector3(3, 1, 1);
        }
        BuildScene(AddBlock);
        var fresh = Corners();

        var surface = BuildScene();
        var before = Corners();
        Assert.Equal(before, Corners());
        Assert.NotEqual(before, fresh);
        AddBlock(null);
        surface.BuildNow();
        Assert.Equal(fresh, Corners());
        Assert.Equal(fresh, Corners());
    }

    [Fact]
    public void ManyPathsAskedTwiceGiveTheSameCornersBothTimes()
    {
        // More cells than the kept searches' ring holds, so the second round meets entries whose cells were written
        // over (searched again) and entries whose cells wrap round the ring's end (copied in two parts).
        BuildScene();
        var queries = new List<(Vector3 from, Vector3 to)>();
        for (int i = 0; i < 400; i++)
            queries.Add((new Vector3(-4.2f + (i % 7) * 0.05f, 0, -4.2f + (i % 11) * 0.3f),
                         new Vector3(4.3f - (i % 13) * 0.1f, 0, -4f + (i % 17) * 0.45f)));
        var first = new List<Vector3[]>();
        var p = new NavPath();
        foreach (var (from, to) in queries)
        {
            NavMesh.CalculatePath(from, to, NavMesh.AllAreas, p);
            first.Add(p.ToArray());
        }
        for (int i = 0; i < queries.Count; i++)
        {
            NavMesh.CalculatePath(queries[i].from, queries[i].to, NavMesh.AllAreas, p);
            Assert.Equal(first[i], p.ToArray());
        }
    }

    [Fact]
    public void PathFromOffTheMeshIsInvalidAndEmpty()
    {
        BuildScene();
        var path = new NavPath();
        Assert.False(NavMesh.CalculatePath(new Vector3(40, 0, 40), Vector3.Zero, NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    sealed class Rebuilder : Behaviour
    {
        public NavSurface Surface;
        public Vector3 ObstacleAt;
        public bool OffMeshBetween;
        public bool Done;
        public NavAgent Watched;

        public System.Collections.IEnumerator Rebuild()
        {
            yield return Wait.Seconds(1f);
            NavMesh.RemoveAllData();
            OffMeshBetween = !Watched.IsOnNavMesh;
            var block = new SceneObject("NewBlock");
            block.Transform.Position = ObstacleAt;
            block.AddComponent<NavObstacle>().Size = new Vector3(2, 1, 2);
            var op = Surface.UpdateDataAsync();
            Assert.False(op.IsDone);
            yield return Wait.For(op);
            NavMesh.AddData(Surface.Data);
            yield return Wait.EndOfFrame;
            Done = true;
        }
    }

    [Theory]
    [InlineData(2f, -4f)]     // beside the walkers' route
    [InlineData(-2.5f, -3f)]  // right on top of where the first walker is by then
    public void WalkersMoveAgainWithinASecondOfARebuild(float ox, float oz)
    {
        var walkers = new List<Walker>();
        Rebuilder rb = null;
        var surface = BuildScene(b =>
        {
            walkers.Add(AddWalker(b, new Vector3(-4, 0, -3), new Vector3(4, 0, -4), 1f));
            walkers.Add(AddWalker(b, new Vector3(4, 0, 4), new Vector3(-4, 0, 4), 1f));
            rb = b.Add("Baker").AddComponent<Rebuilder>();
            rb.ObstacleAt = new Vector3(ox, 0.5f, oz);
        });
        rb.Surface = surface;
        rb.Watched = walkers[0].GetComponent<NavAgent>();
        rb.StartRoutine(rb.Rebuild());

        int guard = 0;
        while (!rb.Done && guard++ < 600) App.RunFrame(1 / 60f);
        Assert.True(rb.Done);
        Assert.True(rb.OffMeshBetween);

        var before = walkers.Select(w => w.MovingFrames).ToArray();
        App.RunFor(1f, 1 / 60f);
        for (int i = 0; i < walkers.Count; i++)
        {
            var agent = walkers[i].GetComponent<NavAgent>();
            Assert.True(agent.IsOnNavMesh);
            Assert.True(walkers[i].MovingFrames - before[i] >= 55, $"walker {i} moved on {walkers[i].MovingFrames - before[i]} frames");
        }
        // The new block is part of the mesh now.
        Assert.False(NavMesh.SamplePosition(new Vector3(ox, 0, oz), out _, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void CopiesOfAnAgentPlanTheirOwnPaths()
    {
        BuildScene();
        var template = World.CreateTemplate("Customer");
        template.AddComponent<NavAgent>().UpdatePosition = false;
        var a = World.Instantiate(template).GetComponent<NavAgent>();
        var b = World.Instantiate(template).GetComponent<NavAgent>();
        a.Warp(new Vector3(-3, 0, -3));
        b.Warp(new Vector3(3, 0, 4));
        Assert.True(a.SetDestination(new Vector3(3, 0, -3)));
        Assert.True(b.SetDestination(new Vector3(-3, 0, 4)));
        Assert.NotSame(a.Path, b.Path);
        Assert.True(Vector3.Distance(new Vector3(3, 0, -3), a.Path.GetCorner(a.Path.CornerCount - 1)) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(-3, 0, 4), b.Path.GetCorner(b.Path.CornerCount - 1)) < 1e-3f);
    }
}
