/*
 * Adds three wandering figures to the demo scene. A module initializer puts Build into
 * DemoScene.Extras, so it runs after the base scene and can turn what stands there into obstacles
 * before it adds the walkable surface, a pool of dust effects and the figures. Each DemoWalker
 * then alternates between resting and walking to a random goal: the NavAgent supplies the next
 * corner, Update moves the figure and hands the new position back. The walkers share one dust list
 * and take effects from it in turn.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Plat;

namespace Game.Demo;

/// <summary>Three figures walking the demo floor between random points, round a few crates, kicking up dust.</summary>
public static class DemoWalkers
{
#pragma warning disable CA2255 // demo additions register themselves when the game assembly loads
    [ModuleInitializer]
    internal static void Register() => DemoScene.Extras.Add(Build);
#pragma warning restore CA2255

    /// <summary>
    /// Holds the same value as DemoScene.FloorSize but is not tied to it, so a new floor size has
    /// to be set in both.
    /// </summary>
    const float Floor = 20f;

    static void Build(SceneBuilder b)
    {
        // Whatever already stands on the floor blocks the way too.
        foreach (var root in b.Scene.Roots.ToArray())
        {
            var r = root.GetComponent<MeshRenderer>();
            if (r == null || root.GetComponent<NavObstacle>() != null) continue;
            var bounds = r.Bounds;
            // The floor fails here because its top is at 0 and its 20 m width exceeds the limit of
            // 10; the base scene's crate, reaching from 0 to 1.5, passes.
            bool standing = bounds.Min.Y < 0.5f && bounds.Max.Y > 0.05f && bounds.Size.X < Floor * 0.5f && bounds.Size.Z < Floor * 0.5f;
            // The hopper passes the size test but moves about; its DemoHopper is a Behaviour,
            // which keeps it from becoming an obstacle.
            if (!standing || root.GetComponent<Behaviour>() != null) continue;
            var o = root.AddComponent<NavObstacle>();
            o.Center = r.Center;
            o.Size = r.Size;
        }

        Crate(b, new Vector3(5.5f, 0.6f, -4f), new Vector3(2.5f, 1.2f, 1f), 15f, "#9C6644");
        Crate(b, new Vector3(-6f, 0.5f, -6.5f), new Vector3(1.2f, 1f, 3f), 0f, "#7F5539");
        Crate(b, new Vector3(-6.5f, 0.7f, 5.5f), new Vector3(2f, 1.4f, 2f), 40f, "#B08968");

        var nav = b.Add("Walkable");
        var surface = nav.AddComponent<NavSurface>();
        surface.AgentRadius = 0.35f;
        nav.AddComponent<NavWalkable>().Size = new Vector3(Floor - 0.5f, 0f, Floor - 0.5f);

        var dust = new List<ParticleEffect>();
        for (int i = 0; i < 8; i++)
        {
            var fx = b.Add("Dust").AddComponent<ParticleEffect>();
            fx.Kind = ParticleKind.DustPuff;
            fx.PlayOnEnable = false;
            fx.Count = 4;
            dust.Add(fx);
        }

        var looks = new (string skin, string shirt, string trousers, float height, Vector3 at)[]
        {
            ("#F1C27D", "#E76F51", "#264653", 1.75f, new Vector3(-7f, 0f, 0f)),
            ("#C68642", "#2A9D8F", "#3D405B", 1.6f, new Vector3(7f, 0f, 7f)),
            ("#FFDBAC", "#F4A261", "#1D3557", 1.85f, new Vector3(0f, 0f, -8f)),
        };
        int seed = 11;
        foreach (var look in looks)
        {
            var o = b.Add("Walker");
            o.Transform.Position = look.at;
            var anim = o.AddComponent<Animator>();
            anim.Controller = FigureRig.CreateDefaultController();
            var rig = o.AddComponent<FigureRig>();
            rig.Height = look.height;
            rig.Skin = Color.FromHex(look.skin);
            rig.Shirt = Color.FromHex(look.shirt);
            rig.Trousers = Color.FromHex(look.trousers);
            o.AddComponent<NavAgent>();
            // Added after the animator, rig and agent, because its Awake looks them up on the same
            // object.
            var w = o.AddComponent<DemoWalker>();
            w.Seed = seed++;
            w.Dust = dust;
        }
    }

    static void Crate(SceneBuilder b, Vector3 at, Vector3 size, float yaw, string color)
    {
        var o = b.Add("NavCrate");
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Material = new Material(Color.FromHex(color), "NavCrate");
        o.AddComponent<NavObstacle>().Size = size;
    }
}

/// <summary>Walks the game's way: it moves the figure itself toward the agent's next corner and reports back.</summary>
public sealed class DemoWalker : Behaviour
{
    public int Seed;
    public float Speed = 2.2f;
    public float TurnSpeed = 540f;
    public List<ParticleEffect> Dust;

    static readonly int MoveHash = Animator.StringToHash("MovementParam");
    /// <summary>
    /// Static, so steps of different walkers move on to the next effect instead of restarting the
    /// same one.
    /// </summary>
    static int nextDust;

    NavAgent agent;
    Animator anim;
    Random rng;
    Vector3 goal;
    bool walking;
    /// <summary>
    /// Seconds of rest left; starting at zero, it lets the first Update pick a goal at once.
    /// </summary>
    float rest;

    protected override void Awake()
    {
        agent = GetComponent<NavAgent>();
        anim = GetComponent<Animator>();
        rng = new Random(Seed);
        var rig = GetComponent<FigureRig>();
        if (rig != null) rig.FootStep += OnStep;
    }

    protected override void Update()
    {
        if (!agent.IsOnNavMesh) return;
        // Update places and turns the figure itself, so the agent must not do so as well.
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        float dt = Time.DeltaTime;
        if (!walking)
        {
            rest -= dt;
            anim.SetFloat(MoveHash, Mathf.MoveTowards(anim.GetFloat(MoveHash), -1f, dt * 4f));
            if (rest > 0f) return;
            PickGoal();
        }

        agent.SetDestination(goal);
        var pos = Transform.Position;
        var delta = agent.SteeringTarget - pos;
        float max = Speed * dt;
        // At 60 frames a second a step is at most 2.2 / 60, about 0.037 m; a nearer corner is
        // reached exactly, and a zero delta is never normalized.
        if (delta.LengthSquared() > max * max) delta = Vector3.Normalize(delta) * max;
        Transform.Position = pos + delta;
        var flat = new Vector3(delta.X, 0f, delta.Z);
        if (flat.LengthSquared() > 1e-10f)
            Transform.Rotation = Quat.RotateTowards(Transform.Rotation, Quat.LookRotation(Vector3.Normalize(flat)), TurnSpeed * dt);
        agent.NextPosition = Transform.Position;
        anim.SetFloat(MoveHash, Mathf.MoveTowards(anim.GetFloat(MoveHash), 0f, dt * 4f));

        var left = goal - Transform.Position;
        left.Y = 0f;
        // A partial path ends short of the goal, so the distance to the goal alone might never end
        // the walk.
        if (left.Length() < 0.05f || agent.PathStatus == NavPathStatus.Partial && agent.RemainingDistance < 0.05f)
        {
            walking = false;
            rest = 0.5f + (float)rng.NextDouble() * 2f;
        }
    }

    /// <summary>
    /// Tries up to ten points within 9 m of the centre on each axis; if none lies near the mesh,
    /// walking stays false and a later Update tries again.
    /// </summary>
    void PickGoal()
    {
        for (int tries = 0; tries < 10; tries++)
        {
            var p = new Vector3((float)rng.NextDouble() * 18f - 9f, 0f, (float)rng.NextDouble() * 18f - 9f);
            if (!NavMesh.SamplePosition(p, out var hit, 1f, NavMesh.AllAreas)) continue;
            goal = hit.Position;
            walking = true;
            return;
        }
    }

    void OnStep(FigureRig rig, Vector3 foot)
    {
        if (Dust == null || Dust.Count == 0 || !walking) return;
        var fx = Dust[nextDust++ % Dust.Count];
        fx.Transform.Position = foot;
        fx.Play();
    }
}
