using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// The grid behind queries and contacts must answer exactly what testing every collider answers. Each case builds a
/// random world (small and huge colliders, rotated boxes, children of moving parents, triggers, bodies, far-off ones),
/// changes it between rounds as a game does (moves, reparenting, resizing, disabling, destroying, adding) and asks
/// the same random questions with the grid and with the full scan.
/// </summary>
public class BroadPhaseTests
{
    public BroadPhaseTests()
    {
        World.Reset();
        Scenes.Register("Grid", _ => { });
        Scenes.LoadNow("Grid");
    }

    sealed class RandomWorld
    {
        readonly Random rng;
        public readonly List<Collider> Colliders = new();
        public readonly List<Transform> Parents = new();

        public RandomWorld(int seed) => rng = new Random(seed);

        public float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        public int N(int n) => rng.Next(n);
        public Vector3 Point(float half = 30f) => new(R(-half, half), R(-1f, 4f), R(-half, half));
        public Vector3 Direction()
        {
            var d = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            return d.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(d);
        }

        public void Build(int count)
        {
            var floor = SceneObject.Create("floor", new Vector3(0, -0.5f, 0));
            var f = floor.AddComponent<BoxCollider>();
            f.Size = new Vector3(80, 1, 80); // spans far more cells than a small one
            Colliders.Add(f);
            var far = SceneObject.Create("far", new Vector3(4000, 0, -3000));
            Colliders.Add(far.AddComponent<SphereCollider>());
            for (int i = 0; i < 4; i++)
            {
                var p = SceneObject.Create("parent " + i, Point());
                p.Transform.Rotation = Quat.Euler(0, R(0, 360), 0);
                Parents.Add(p.Transform);
            }
            for (int i = 0; i < count; i++) Add();
        }

        public void Add()
        {
            Transform parent = N(4) == 0 ? Parents[N(Parents.Count)] : null;
            var o = new SceneObject("c" + Colliders.Count, parent);
            o.Transform.Position = Point();
            o.Transform.Rotation = Quat.Euler(R(-30, 30), R(0, 360), R(-30, 30));
            if (N(5) == 0) o.Transform.LocalScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f));
            o.Layer = N(3);
            if (N(4) == 0) o.AddComponent<RigidBody>().IsKinematic = true;
            Collider c;
            switch (N(3))
            {
                case 0:
                    var b = o.AddComponent<BoxCollider>();
                    b.Size = N(8) == 0 ? new Vector3(R(10, 30), R(0.2f, 3), R(0.2f, 2)) : new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3));
                    b.Center = new Vector3(R(-0.5f, 0.5f), R(-0.5f, 0.5f), R(-0.5f, 0.5f));
                    c = b;
                    break;
                case 1:
                    var s = o.AddComponent<SphereCollider>();
                    s.Radius = R(0.1f, 2f);
                    c = s;
                    break;
                default:
                    var k = o.AddComponent<CapsuleCollider>();
                    k.Radius = R(0.1f, 0.6f);
                    k.Height = R(0.5f, 3f);
                    c = k;
                    break;
            }
            c.IsTrigger = N(4) == 0;
            Colliders.Add(c);
        }

        /// <summary>What a frame of play does to colliders.</summary>
        public void Disturb()
        {
            for (int i = 0; i < 12; i++)
            {
                var c = Colliders[1 + N(Colliders.Count - 1)];
                if (c.IsDestroyed) continue;
                var t = c.Transform;
                switch (N(9))
                {
                    case 0: case 1: case 2: t.Position += new Vector3(R(-3, 3), R(-0.5f, 0.5f), R(-3, 3)); break;
                    case 3: t.Rotation = Quat.Euler(0, R(0, 360), 0); break;
                    case 4: c.Enabled = !c.Enabled; break;
                    case 5: t.SetParent(N(2) == 0 ? null : Parents[N(Parents.Count)], keepWorldPose: N(2) == 0); break;
                    case 6:
                        if (c is BoxCollider b) b.Size *= R(0.5f, 2f);
                        else if (c is SphereCollider s) s.Radius *= R(0.5f, 2f);
                        else c.IsTrigger = !c.IsTrigger;
                        break;
                    case 7: c.Owner.SetActive(!c.Owner.ActiveSelf); break;
                    default: t.LocalScale = Vector3.One * R(0.5f, 1.5f); break;
                }
            }
            // A parent carries its children far across the grid.
            Parents[N(Parents.Count)].Position = Point();
            if (N(3) == 0)
            {
                var c = Colliders[1 + N(Colliders.Count - 1)];
                if (!c.IsDestroyed) { if (N(2) == 0) World.Destroy(c); else World.Destroy(c.Owner); }
            }
            if (N(2) == 0) Add();
        }
    }

    delegate string Question();

    /// <summary>One random query, answered as text: what was hit and where, or which colliders overlap.</summary>
    static Question Ask(RandomWorld w)
    {
        var origin = w.Point(35f);
        var dir = w.Direction();
        float dist = w.N(6) == 0 ? float.PositiveInfinity : w.R(0.5f, 40f);
        var mask = w.N(3) == 0 ? LayerMask.All : new LayerMask(1 + w.N(7));
        var triggers = w.N(3) == 0 ? TriggerMode.Include : TriggerMode.Ignore;
        float size = w.R(0.05f, 1.5f);
        var rot = Quat.Euler(w.R(0, 90), w.R(0, 360), 0);
        static string Hit(bool found, RaycastHit h) =>
            found ? $"{h.Collider.Owner.Name} {h.Distance:R} {h.Point} {h.Normal} {h.Body?.Owner.Name}" : "miss";
        switch (w.N(4))
        {
            case 0: return () => Hit(Physics.Raycast(origin, dir, out var h, dist, mask, triggers), h);
            case 1: return () => Hit(Physics.SphereCast(origin, size, dir, out var h, dist, mask, triggers), h);
            case 2: return () => Hit(Physics.BoxCast(origin, new Vector3(size, size * 0.5f, size), dir, out var h, rot, dist, mask, triggers), h);
            default:
                float radius = size * 3f;
                return () => string.Join(",", Physics.OverlapSphere(origin, radius, mask, triggers).Select(c => c.Owner.Name + "#" + c.GetHashCode()));
        }
    }

    static string Both(Question q, out string full)
    {
        Physics.UseBroadPhase = false;
        full = q();
        Physics.UseBroadPhase = true;
        return q();
    }

    [Theory]
    [InlineData(1, 80)]
    [InlineData(2, 200)]
    [InlineData(3, 400)]
    public void Queries_find_exactly_what_testing_every_collider_finds(int seed, int colliders)
    {
        var w = new RandomWorld(seed);
        w.Build(colliders);
        long gridBefore = BroadPhase.GridLookups;
        int hits = 0;
        for (int round = 0; round < 30; round++)
        {
            for (int q = 0; q < 60; q++)
            {
                var question = Ask(w);
                string grid = Both(question, out string full);
                Assert.True(full == grid, $"seed {seed}, round {round}, query {q}: full scan {full}, grid {grid}");
                if (full != "miss" && full != "") hits++;
            }
            w.Disturb();
            if (round % 3 == 0) App.RunFrame(0.02f); // a physics step between some rounds
        }
        Assert.True(hits > 300, $"only {hits} queries found anything: the worlds are too sparse to tell");
        Assert.True(BroadPhase.GridLookups - gridBefore > 1500, "the grid answered too few of the queries");
    }

    /// <summary>
    /// Rays where a walk over cells goes wrong: along grid lines and through grid corners, starting on a cell's edge,
    /// straight down, across tiles whose tops are level (equal hits, where creation order breaks the tie), and long
    /// rays over a crowded floor where the walk stops early.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, -20f, 0f, 0f, 1f)]       // along the line x = 0 between two columns of cells
    [InlineData(-20f, 0.5f, 4f, 1f, 0f, 0f)]       // along the line z = 4
    [InlineData(-20f, 0.5f, -20f, 1f, 0f, 1f)]     // through every grid corner on the diagonal
    [InlineData(-20f, 3f, -20f, 1f, -0.12f, 1f)]   // down through the corners onto the tiles' seams
    [InlineData(2f, 3f, 2f, 0f, -1f, 0f)]          // straight down onto a corner where four tiles meet
    [InlineData(6f, 0.5f, -3f, -1f, 0f, 0.001f)]   // nearly along x
    [InlineData(-25f, 5f, 13f, 1f, -0.2f, -0.6f)]  // a long way down across the crowd
    [InlineData(25f, 1f, 25f, -1f, 0f, -1f)]       // back the other way
    public void Rays_over_cell_edges_and_level_tiles_find_what_the_full_scan_finds(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        // Tiles 2 m wide, tops level at y = 0, edges on the grid lines, each laid twice (every hit on them is a tie the
        // later one wins); the first layer lifted and put back, so the cells list them after the second.
        var firsts = new List<Transform>();
        foreach (string layer in new[] { "first", "second" })
            for (int x = -10; x < 10; x++)
                for (int z = -10; z < 10; z++)
                {
                    var tile = SceneObject.Create($"{layer} tile {x} {z}", new Vector3(x * 2 + 1, -0.25f, z * 2 + 1));
                    tile.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 2);
                    if (layer == "first") firsts.Add(tile.Transform);
                }
        Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _);
        foreach (var t in firsts) t.Position += new Vector3(100, 0, 0);
        Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _);
        foreach (var t in firsts) t.Position -= new Vector3(100, 0, 0);
        // Posts on the lines and corners above them.
        var rng = new Random(3);
        for (int i = 0; i < 150; i++)
        {
            var post = SceneObject.Create("post " + i, new Vector3(rng.Next(-10, 11) * 2, 0.5f, rng.Next(-10, 11) * 2 + (i % 3) * 0.7f));
            if (i % 2 == 0) post.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 0.4f);
            else post.AddComponent<CapsuleCollider>().Radius = 0.2f;
        }
        var origin = new Vector3(ox, oy, oz);
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        foreach (float dist in new[] { 3f, 15f, 60f, float.PositiveInfinity })
            foreach (var mask in new[] { LayerMask.All, new LayerMask(1) })
            {
                string Ask() => Physics.Raycast(origin, dir, out var h, dist, mask)
                    ? $"{h.Collider.Owner.Name} {h.Distance:R} {h.Normal}" : "miss";
                string grid = Both(Ask, out string full);
                Assert.True(full == grid, $"distance {dist}: full scan {full}, grid {grid}");
            }

    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_made_where_its_original_stands_is_found_and_its_removal_leaves_the_original(bool queuedWhenCopied)
    {
        var crate = SceneObject.Create("crate", new Vector3(3, 0.5f, 3));
        crate.AddComponent<BoxCollider>();
        Assert.True(Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out var hit));
        if (queuedWhenCopied) crate.Transform.Position += new Vector3(0.1f, 0, 0); // moved, not yet placed again
        var copy = World.Instantiate(crate);
        copy.Name = "copy";
        // The copy is made later, so on the very same spot it wins the tie, as with the full scan.
        string Down() => Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out var h) ? h.Collider.Owner.Name : "miss";
        Assert.Equal("copy", Both(Down, out string full));
        Assert.Equal("copy", full);
        World.Destroy(copy);
        App.RunFrame(0.02f);
        Assert.Equal("crate", Both(Down, out full));
        copy = World.Instantiate(crate);
        copy.Transform.Position = new Vector3(-20, 0.5f, 3);
        Assert.True(Physics.Raycast(new Vector3(-20, 5, 3), -Vector3.UnitY, out hit));
        Assert.Same(copy, hit.Collider.Owner);
        Assert.Equal("crate", Both(Down, out full));
    }

    [Fact]
    public void A_long_ray_walks_only_the_cells_it_crosses_and_stops_past_its_hit()
    {
        for (int i = 0; i < 40; i++)
        {
            var o = SceneObject.Create("rack " + i, new Vector3(-39 + i * 2, 1, -39 + i * 2));
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2, 0.5f);
        }
        var wall = SceneObject.Create("wall", new Vector3(0, 1, 30));
        wall.AddComponent<BoxCollider>().Size = new Vector3(60, 2, 0.4f);

        long before = BroadPhase.CellsVisited;
        // Across the whole 80 x 80 m crowd corner to corner, just above the racks: about 40 x 40 cells under its window.
        Assert.False(Physics.Raycast(new Vector3(-40, 2.5f, -40), Vector3.Normalize(new Vector3(1, 0, 1)), out _));
        long across = BroadPhase.CellsVisited - before;
        Assert.InRange(across, 40, 200);

        before = BroadPhase.CellsVisited;
        Assert.True(Physics.Raycast(new Vector3(1.6f, 1, -35), Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.Collider.Owner.Name);
        Assert.InRange(BroadPhase.CellsVisited - before, 30, 45); // 33 cells to the wall, not on to the far side
        before = BroadPhase.CellsVisited;
        Assert.True(Physics.Raycast(new Vector3(-40f, 1, -40.2f), Vector3.Normalize(new Vector3(1, 0, 1)), out hit, 200f));
        Assert.Equal("rack 0", hit.Collider.Owner.Name); // the first rack is a metre and a half away: a column or two walked
        Assert.InRange(BroadPhase.CellsVisited - before, 1, 8);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Bodies_meet_the_same_obstacles_with_or_without_the_grid(int seed)
    {
        string Run(bool grid)
        {
            World.Reset();
            Scenes.Register("Grid", _ => { });
            Scenes.LoadNow("Grid");
            Physics.UseBroadPhase = grid;
            var w = new RandomWorld(seed);
            w.Build(150);
            var bodies = new List<RigidBody>();
            var logs = new List<ContactLog>();
            for (int i = 0; i < 12; i++)
            {
                var o = SceneObject.Create("runner " + i, new Vector3(w.R(-20, 20), 1.2f, w.R(-20, 20)));
                var body = o.AddComponent<RigidBody>();
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 0.3f;
                cap.Height = 1.6f;
                var drive = o.AddComponent<VelocityDriver>();
                drive.Velocity = new Vector3(w.R(-6, 6), 0, w.R(-6, 6));
                drive.KeepVertical = true;
                logs.Add(o.AddComponent<ContactLog>());
                bodies.Add(body);
            }
            var trace = new System.Text.StringBuilder();
            for (int step = 0; step < 120; step++)
            {
                App.RunFrame(0.02f);
                if (step % 20 == 10) w.Disturb();
                foreach (var b in bodies) trace.Append(b.Position).Append(';');
                trace.Append('\n');
            }
            foreach (var l in logs)
                for (int i = 0; i < l.Events.Count; i++) trace.Append(l.Events[i]).Append(' ').Append(l.Others[i].Owner.Name).Append('\n');
            return trace.ToString();
        }

        string full = Run(grid: false);
        string grid = Run(grid: true);
        Assert.Contains("CollisionEnter", full);
        Assert.Equal(full, grid);
    }

    /// <summary>Writes every trigger event any object hears into one shared log, so the order across objects shows.</summary>
    sealed class SharedTriggerLog : Behaviour
    {
        public static readonly System.Text.StringBuilder Log = new();
        void Add(string what, Collider other) => Log.Append(what).Append(' ').Append(Owner.Name).Append(' ').Append(other.Owner.Name).Append('\n');
        protected override void OnTriggerEnter(Collider other) => Add("enter", other);
        protected override void OnTriggerStay(Collider other) => Add("stay", other);
        protected override void OnTriggerExit(Collider other) => Add("exit", other);
    }

    /// <summary>What a case does to the world on top of the random disturbances.</summary>
    public enum Change { None, BodiesComeAndGo, RidersBoardWalkers, WalkersStopAndGo, SwitchedOffAndOn, KindsAndWalkersSwitched }

    /// <summary>Every trigger event of a random world with walkers, as text, stepped with the given way of finding pairs.</summary>
    static string TriggerEvents(int seed, int colliders, bool prune, bool grid = true, int switchEvery = 0, Change change = Change.None)
    {
        World.Reset();
        Scenes.Register("Grid", _ => { });
        Scenes.LoadNow("Grid");
        PhysicsWorld.PruneTriggerPairs = prune;
        Physics.UseBroadPhase = grid;
        SharedTriggerLog.Log.Clear();
        var w = new RandomWorld(seed);
        w.Build(colliders);
        int statics = w.Colliders.Count;
        // Walkers carrying a trigger and a solid, some kinematic, so every kind of pair comes and goes.
        var walkers = new List<VelocityDriver>();
        var speeds = new List<Vector3>();
        for (int i = 0; i < 16; i++)
        {
            var o = SceneObject.Create("walker " + i, new Vector3(w.R(-25, 25), 1f, w.R(-25, 25)));
            var body = o.AddComponent<RigidBody>();
            body.IsKinematic = i % 3 == 0;
            var solid = o.AddComponent<CapsuleCollider>();
            solid.Radius = 0.4f;
            w.Colliders.Add(solid);
            var reach = new SceneObject("reach " + i, o.Transform).AddComponent<SphereCollider>();
            reach.Radius = w.R(0.5f, 2.5f);
            reach.IsTrigger = true;
            var drive = o.AddComponent<VelocityDriver>();
            drive.Velocity = new Vector3(w.R(-8, 8), 0, w.R(-8, 8));
            drive.KeepVertical = true;
            walkers.Add(drive);
            speeds.Add(drive.Velocity);
            w.Colliders.Add(reach);
        }
        Collider Pick() => w.Colliders[1 + w.N(statics - 1)];
        for (int step = 0; step < 150; step++)
        {
            foreach (var c in w.Colliders)
                if (!c.IsDestroyed && c.Owner.GetComponent<SharedTriggerLog>() == null) c.Owner.AddComponent<SharedTriggerLog>();
            SharedTriggerLog.Log.Append("step ").Append(step).Append('\n');
            // Now the grid's way, now the sweep: each must pick up where the other left off.
            if (switchEvery > 0 && step % switchEvery == 0) Physics.UseBroadPhase = !Physics.UseBroadPhase;
            var some = Pick();
            if (!some.IsDestroyed)
                switch (change)
                {
                    case Change.BodiesComeAndGo:
                        // A collider that never moves gains or loses its body: it pairs with other things now.
                        var body = some.Owner.GetComponent<RigidBody>();
                        if (body != null) World.Destroy(body);
                        else some.Owner.AddComponent<RigidBody>().IsKinematic = true;
                        break;
                    case Change.RidersBoardWalkers:
                        // Carried by a walker (and its body), or set down again where it is.
                        if (some.Transform.Parent == null) some.Transform.SetParent(walkers[w.N(walkers.Count)].Transform, keepWorldPose: true);
                        else some.Transform.SetParent(null, keepWorldPose: true);
                        break;
                    case Change.WalkersStopAndGo:
                        // Standing walkers keep their pairs untested; one that sets off tests them again.
                        int k = w.N(walkers.Count);
                        walkers[k].Velocity = walkers[k].Velocity == Vector3.Zero ? speeds[k] : Vector3.Zero;
                        break;
                    case Change.SwitchedOffAndOn:
                        // Off and on again before the step: nothing to report. Off over a step: exit, then enter.
                        some.Enabled = false;
                        if (step % 2 == 0) some.Enabled = true;
                        else some.Owner.SetActive(!some.Owner.ActiveSelf);
                        break;
                    case Change.KindsAndWalkersSwitched:
                        // Now and then, after quiet steps: a solid made a trigger or back, a walker's body switched
                        // between kinematic and dynamic, a walker (and the trigger it carries) sent off or back.
                        if (step % 3 != 0) break;
                        int n = w.N(walkers.Count);
                        if (step % 9 == 0) some.IsTrigger = !some.IsTrigger;
                        else if (step % 9 == 3) walkers[n].GetComponent<RigidBody>().IsKinematic ^= true;
                        else walkers[n].Owner.SetActive(!walkers[n].Owner.ActiveSelf);
                        break;
                }
            App.RunFrame(0.02f);
            if (step % 10 == 5) w.Disturb();
            if (change == Change.SwitchedOffAndOn && step % 2 == 1 && !some.IsDestroyed) some.Enabled = true;
        }
        return SharedTriggerLog.Log.ToString();
    }

    [Theory]
    [InlineData(7, 150)]
    [InlineData(8, 300)]
    public void Trigger_events_come_in_the_same_order_with_or_without_pruning(int seed, int colliders)
    {
        string full = TriggerEvents(seed, colliders, prune: false);
        Assert.Contains("enter walker", full);
        Assert.Contains("exit reach", full);
        Assert.Contains("stay c", full);
        long skipped = PhysicsWorld.GathersSkipped;
        Assert.Equal(full, TriggerEvents(seed, colliders, prune: true));
        Assert.True(PhysicsWorld.GathersSkipped > skipped, "quiet steps keep the live list");
        // Without the grid, the pruned sweep finds the pairs by itself; and switching between the two changes nothing.
        Assert.Equal(full, TriggerEvents(seed, colliders, prune: true, grid: false));
        Assert.Equal(full, TriggerEvents(seed, colliders, prune: true, switchEvery: 7));
    }

    [Theory]
    [InlineData(Change.BodiesComeAndGo)]
    [InlineData(Change.RidersBoardWalkers)]
    [InlineData(Change.WalkersStopAndGo)]
    [InlineData(Change.SwitchedOffAndOn)]
    [InlineData(Change.KindsAndWalkersSwitched)]
    public void Trigger_events_stay_the_same_when_colliders_change_without_moving(Change change)
    {
        string full = TriggerEvents(9, 200, prune: false, change: change);
        Assert.Equal(full, TriggerEvents(9, 200, prune: true, change: change));
    }
}
