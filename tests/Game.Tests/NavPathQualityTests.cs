/*
 * Loads a scene with a walkable mesh and compares NavMesh.CalculatePath with a slow reference on
 * random pairs of points. Both tests end in CheckRandomQueries, which draws the points with
 * RandomPoint, drops pairs that Reference.Length can't connect, and checks the planner's corners,
 * legs and length for the rest. Reference finds a chain of cells with Search and straightens it
 * with Clear, the same ray test that is later applied to the planner's legs. The random generator
 * is seeded, so a failing query number can be repeated.
 */
using System.Numerics;
using Game.Level;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Paths from the quick planner against a plain, slow one (an unweighted A* over the cells, then a line test to every
/// cell in turn): on random queries they start and end where asked, never leave the mesh and are hardly longer.
/// </summary>
public class NavPathQualityTests
{
    [Fact]
    public void PathsOverTheShippedLevelStayOnTheMeshAndAsShortAsBefore()
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        App.RunFrames(3, Fresh.Dt);
        Game.Shop.GateOverride.OpenAll();
        // Lets frames pass after the gates open, so the queries run on the level with its gates
        // already open.
        App.RunFrames(30, Fresh.Dt);
        CheckRandomQueries(seed: 11, queries: 60);
    }

    [Fact]
    public void PathsBetweenTurnedShelvesStayOnTheMeshAndAsShortAsBefore()
    {
        World.Reset();
        Scenes.Register("Shelves", b =>
        {
            var floor = b.Add("Floor");
            floor.AddComponent<NavSurface>().AgentRadius = 0.35f;
            floor.AddComponent<NavWalkable>().Size = new Vector3(40f, 0f, 30f);
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 5; col++)
                {
                    var shelf = b.Add("Shelf");
                    // Five columns 7 m apart from X -14 to 14 and three rows 8 m apart from Z -8
                    // to 8. Y is half the shelf's height, so it stands on the floor.
                    shelf.Transform.Position = new Vector3(-14f + col * 7f, 0.8f, -8f + row * 8f);
                    // % and * bind equally from the left, so the turn is 0, 30 or 60 degrees: row
                    // 1, column 0 gives 5 % 3 = 2, hence 60.
                    shelf.Transform.LocalEulerAngles = new Vector3(0f, (row * 5 + col) % 3 * 30f, 0f);
                    shelf.AddComponent<NavObstacle>().Size = new Vector3(3.5f, 1.6f, 1.2f);
                }
            // A dead end: a pocket walled on three sides.
            foreach (var (pos, size) in new[] { (new Vector3(12f, 0.5f, 11f), new Vector3(6f, 1f, 0.6f)), (new Vector3(9f, 0.5f, 13f), new Vector3(0.6f, 1f, 4f)), (new Vector3(15f, 0.5f, 13f), new Vector3(0.6f, 1f, 4f)) })
            {
                var wall = b.Add("Wall");
                wall.Transform.Position = pos;
                wall.AddComponent<NavObstacle>().Size = size;
            }
        });
        Scenes.LoadNow("Shelves");
        CheckRandomQueries(seed: 5, queries: 80);
    }

    static void CheckRandomQueries(int seed, int queries)
    {
        Assert.NotEmpty(NavMesh.ActiveData);
        var rng = new Random(seed);
        var path = new NavPath();
        int compared = 0;
        // Random points often miss the open mesh, so up to four tries per wanted query are made.
        // With 60 queries that is 240 tries at most, and the last assertion demands at least 30
        // comparisons, so a run that skipped nearly everything can't pass.
        for (int q = 0; q < queries * 4 && compared < queries; q++)
        {
            var data = NavMesh.ActiveData[rng.Next(NavMesh.ActiveData.Count)];
            if (!RandomPoint(data, rng, out var from) || !RandomPoint(data, rng, out var to)) continue;
            // No route in the reference means the two points are not connected, and a complete
            // path can't be demanded.
            if (!Reference.Length(data, from, to, out float before)) continue;

            Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
            string what = $"query {q}: {from} -> {to}";
            Assert.True(path.Status == NavPathStatus.Complete, what);
            Assert.True(Vector3.Distance(path.GetCorner(0), from) < 1e-3f, what);
            // The end is compared without its height, unlike the start.
            Assert.True(Vector3.Distance(Flat(path.GetCorner(path.CornerCount - 1)), Flat(to)) < 1e-3f, what);
            for (int i = 1; i < path.CornerCount; i++)
                Assert.False(NavMesh.Raycast(path.GetCorner(i - 1), path.GetCorner(i), out _, NavMesh.AllAreas), $"{what}: leg {i} leaves the mesh");
            // Allows 4 % plus 5 cm: a 10 m reference permits 10.45 m. The fixed part keeps very
            // short paths from failing on tiny differences.
            Assert.True(path.Length() <= before * 1.04f + 0.05f, $"{what}: {path.Length():0.00} m, {before:0.00} m before");
            compared++;
        }
        Assert.True(compared >= queries / 2, $"only {compared} queries had both ends on the mesh");
    }

    /// <summary>
    /// Picks a point evenly in the mesh's bounding rectangle and sets its height from the surface.
    /// p is filled in even when the result is false, so callers must check the result first.
    /// </summary>
    static bool RandomPoint(NavData d, Random rng, out Vector3 p)
    {
        var guess = new Vector3(d.OriginX + rng.NextSingle() * d.Width * d.CellSize, 0f, d.OriginZ + rng.NextSingle() * d.Depth * d.CellSize);
        guess.Y = d.SurfaceHeightAt(guess);
        int c = d.CellAt(guess.X, guess.Z);
        p = guess;
        return d.IsOpen(c, NavMesh.AllAreas);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The planner as it was first written: slow and plain, the yardstick for the quick one.</summary>
    static class Reference
    {
        /// <summary>
        /// Straightens the cell chain greedily: the anchor stays put while cells are visible from
        /// it, and when one is not, the cell before it becomes the next corner. If cell 5 is clear
        /// and cell 6 is not, cell 5 is added. With start and goal in one cell the loop doesn't run
        /// and the length is the straight distance.
        /// </summary>
        public static bool Length(NavData d, Vector3 from, Vector3 to, out float length)
        {
            length = 0f;
            int start = d.CellAt(from.X, from.Z), goal = d.CellAt(to.X, to.Z);
            var cells = Search(d, start, goal, to);
            if (cells == null) return false;
            var corners = new List<Vector3> { from };
            var anchor = from;
            for (int i = 1; i < cells.Count; i++)
            {
                var candidate = i == cells.Count - 1 ? to : d.CellCenter(cells[i]);
                if (Clear(anchor, candidate)) continue;
                var prev = d.CellCenter(cells[i - 1]);
                // The cell before may be the anchor itself, when even its neighbour isn't clear;
                // adding it again would only repeat a corner.
                if (Vector3.DistanceSquared(prev, anchor) < 1e-10f) continue;
                anchor = prev;
                corners.Add(anchor);
            }
            corners.Add(to);
            for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
            return true;
        }

        static bool Clear(Vector3 a, Vector3 b) => !NavMesh.Raycast(a, b, out _, NavMesh.AllAreas);

        /// <summary>
        /// A* over eight neighbours, with costs in cells and a cell's index being z * width + x.
        /// Returns the cells from start to goal, or null when the open cells run out.
        /// </summary>
        static List<int> Search(NavData d, int start, int goal, Vector3 target)
        {
            int w = d.Width;
            // Cell centres lie half a cell in, so taking 0.5 off makes a target at the centre of
            // column 3 give exactly 3.
            float tx = (target.X - d.OriginX) / d.CellSize - 0.5f, tz = (target.Z - d.OriginZ) / d.CellSize - 0.5f;
            var g = new Dictionary<int, float> { [start] = 0f };
            var parent = new Dictionary<int, int> { [start] = -1 };
            var closed = new HashSet<int>();
            var open = new PriorityQueue<int, float>();
            open.Enqueue(start, H(start));
            while (open.TryDequeue(out int cur, out _))
            {
                // The queue can't lower a priority, so a cell is queued again when a shorter way
                // turns up; the later, stale copies are dropped here.
                if (!closed.Add(cur)) continue;
                if (cur == goal)
                {
                    var cells = new List<int>();
                    for (int c = goal; c != -1; c = parent[c]) cells.Add(c);
                    cells.Reverse();
                    return cells;
                }
                int x = cur % w, z = cur / w;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx == 0 && dz == 0) || !d.IsOpen(x + dx, z + dz, NavMesh.AllAreas)) continue;
                        // A diagonal step needs both cells beside it open, or the route would cut
                        // across a blocked corner.
                        if (dx != 0 && dz != 0 && (!d.IsOpen(x + dx, z, NavMesh.AllAreas) || !d.IsOpen(x, z + dz, NavMesh.AllAreas))) continue;
                        int n = (z + dz) * w + x + dx;
                        float ng = g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                        if (closed.Contains(n) || (g.TryGetValue(n, out float old) && ng >= old)) continue;
                        g[n] = ng; parent[n] = cur;
                        open.Enqueue(n, ng + H(n));
                    }
            }
            return null;

            float H(int c)
            {
                float ax = MathF.Abs(c % w - tx), az = MathF.Abs(c / w - tz);
                // Diagonal steps cover the smaller offset and straight ones the rest: offsets 3
                // and 1 give 3 + 0.414 = 3.414, two straight steps and one diagonal.
                return MathF.Max(ax, az) + 0.41421356f * MathF.Min(ax, az);
            }
        }
    }
}
