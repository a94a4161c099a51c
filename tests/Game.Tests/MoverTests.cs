/*
 * Puts a Mover into small scenes built in code and checks where the body or agent ends up. Load
 * resets the world and loads a scene from a builder delegate, which Box, Body and WalkerOnFloor
 * help to fill, and the tests take the Mover out through a captured local. The agent, distance and
 * slope tests call the Mover directly. The step and gravity tests add a Pusher, let App.RunFor
 * drive the physics steps and then read the heights it logged.
 */
using System.Numerics;
using Game.Motion;
using Plat;
using Xunit;

namespace Game.Tests;

public class MoverTests
{
    /// <summary>
    /// Box colliders carry these numbers and Body builds the mover's masks from them, so both sides
    /// must agree. Ground serves as ground and slope layer at once; Stairs is a mask of its own.
    /// </summary>
    const int Ground = 6, Stairs = 7;

    /// <summary>Pushes its body forward through the mover every physics step.</summary>
    sealed class Pusher : Behaviour
    {
        public Vector3 Velocity;
        /// <summary>
        /// Gains one entry per physics step, read right after Move returns, so an index is a step
        /// number: Heights[5] is the sixth step.
        /// </summary>
        public readonly List<float> Heights = new();
        Mover mover;
        RigidBody body;

        protected override void Awake()
        {
            // Both are looked up once on the same object, so Pusher has to be added after Body has
            // put the mover and the rigid body there.
            mover = GetComponent<Mover>();
            body = GetComponent<RigidBody>();
        }

        protected override void FixedUpdate()
        {
            mover.Move(body, Velocity);
            Heights.Add(body.Position.Y);
        }
    }

    static void Load(Action<SceneBuilder> build)
    {
        World.Reset();
        World.RethrowHookErrors = true;
        Scenes.Register("mover", b => build(b));
        // Runs the build delegate before it returns, which is why callers can use the locals their
        // lambda assigned straight after Load.
        Scenes.LoadNow("mover");
    }

    /// <summary>
    /// The position is the box's centre, so the top lies half the height above it: centre -0.5 with
    /// height 1 puts the floor's surface at 0. Pitch is in degrees about the X axis.
    /// </summary>
    static SceneObject Box(SceneBuilder b, string name, Vector3 pos, Vector3 size, int layer, float pitch = 0f)
    {
        var o = b.Add(name);
        o.Layer = layer;
        o.Transform.Position = pos;
        o.Transform.Rotation = Quat.Euler(pitch, 0f, 0f);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>The player's body: feet at its origin, footprint 0.7 x 0.7, capsule 1.8 high.</summary>
    static Mover Body(SceneBuilder b, Vector3 feet, float slopeLimit = 35f, float maxStep = 0.35f)
    {
        var o = b.Add("Body");
        o.Transform.Position = feet;
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        // Half the height of 1.8, which puts the capsule's bottom at the object's origin; change
        // one and the other must follow.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        var m = o.AddComponent<Mover>();
        m.groundReferencePoint = o.Transform;
        m.groundLayer = LayerMask.Of(Ground);
        m.slopesLayer = LayerMask.Of(Ground);
        m.stairsLayer = LayerMask.Of(Stairs);
        m.maxSlopeLimit = slopeLimit;
        m.stairsMinMaxHeight = new Vector2(0.05f, maxStep);
        m.stepHeightAccuracy = 6;
        // Bounds the lift per physics step: 4 x 0.02 s = 0.08 m, the limit the step test allows
        // between two heights.
        m.smoothStep = 4f;
        m.useCustomeGravity = true;
        return m;
    }

    /// <summary>A mover with a navigation agent on a 10 x 10 m walkable floor.</summary>
    static (Mover mover, NavAgent agent) WalkerOnFloor()
    {
        // The null start values satisfy the compiler, which can't tell that the lambda assigns
        // both before the return.
        Mover mover = null;
        NavAgent agent = null;
        Load(b =>
        {
            var floor = b.Add("Floor");
            floor.AddComponent<NavSurface>().AgentRadius = 0.35f;
            floor.AddComponent<NavWalkable>().Size = new Vector3(10f, 0f, 10f);
            var walker = b.Add("Walker");
            agent = walker.AddComponent<NavAgent>();
            mover = walker.AddComponent<Mover>();
        });
        return (mover, agent);
    }

    /// <summary>
    /// The distance moved is the smaller of the corner distance and maxDelta: 0.3 m away with 0.5
    /// allowed moves 0.3, while 1.0 m away moves 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, 0.3f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(1.0f, 0.5f, 0.5f)]
    public void A_walker_never_passes_its_next_corner(float cornerDistance, float maxDelta, float moved)
    {
        var (mover, agent) = WalkerOnFloor();
        var start = agent.Transform.Position;
        var goal = start + new Vector3(cornerDistance, 0f, 0f);

        mover.Move(agent, goal, maxDelta, 10f, true);

        Assert.Equal(moved, Vector3.Distance(start, agent.Transform.Position), 4);
        Assert.Equal(moved, mover.CurrentMotion.Length(), 4);
        // The mover places the transform itself, so the agent must not write it as well, and its
        // own next position has to stay in step.
        Assert.False(agent.UpdatePosition);
        Assert.Equal(agent.Transform.Position, agent.NextPosition);
    }

    [Fact]
    public void A_walker_heading_down_to_a_lower_corner_keeps_a_level_facing()
    {
        var (mover, agent) = WalkerOnFloor();
        agent.Transform.Position = new Vector3(0f, 1f, 0f);

        // Twenty calls of at most 0.1 m cover 2 m of the 4.12 m to the goal, so the walker is
        // still heading down when its facing is read.
        for (int i = 0; i < 20; i++) mover.Move(agent, new Vector3(0f, 0f, -4f), 0.1f, 0.3f, true);

        var f = agent.Transform.Forward;
        Assert.Equal(0f, f.Y, 5);
        Assert.True(f.Z < -0.99f);
    }

    [Theory]
    [InlineData(0.4f, 0f, 0.2f, true)]   // the larger of the two distances counts
    [InlineData(0.6f, 0f, 0.2f, false)]
    [InlineData(0.8f, 0f, 1.0f, true)]
    [InlineData(0.3f, 0.4f, 0f, true)]   // height is part of the distance: 0.5
    [InlineData(0.3f, 0.5f, 0f, false)]
    public void HasRaeched_uses_the_straight_distance_and_the_larger_limit(float dx, float dy, float stoppingDst, bool expected)
    {
        Mover mover = null;
        Load(b => mover = b.Add("M").AddComponent<Mover>());
        var des = new Vector3(dx, dy, 0f);

        Assert.Equal(expected, mover.HasRaeched(des, stoppingDst));
        Assert.Equal(expected, mover.HasRaeched(Vector3.Zero, des, stoppingDst));
        // Without a stopping distance the limit is 0.5 alone, so the 0.8 m row, reached above with
        // a stopping distance of 1.0, is not reached here.
        Assert.Equal(Vector3.Distance(Vector3.Zero, des) <= 0.5f, mover.HasRaeched(des));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(20f, true)]
    [InlineData(35f, false)]
    public void Slopes_count_only_between_three_degrees_and_the_limit(float pitch, bool onSlope)
    {
        Mover mover = null;
        Load(b =>
        {
            Box(b, "Slope", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), Ground, pitch);
            mover = Body(b, new Vector3(0f, 0.05f, 0f), slopeLimit: 30f);
        });

        Assert.Equal(onSlope, mover.IsSlopeValid(Quaternion.Identity));
        Assert.Equal(pitch, mover.AngleWithWahtsUnder, 0);
        var along = mover.FixMotionBySlope(Quaternion.Identity, new Vector3(0f, 0f, 5f));
        // The motion is turned along the slope and keeps its length: at 20 degrees a speed of 5
        // gets a vertical part of 5 x sin 20 = 1.71. A plain projection would shorten it to 4.70.
        Assert.Equal(5f, along.Length(), 3);
        Assert.Equal(onSlope, MathF.Abs(along.Y) > 0.1f);
    }

    [Fact]
    public void A_low_step_is_climbed_a_little_each_physics_step()
    {
        // The step's top is at 0.2, under the 0.3 limit, and it spans Z from 1 to 5, so a body
        // covering up to 4 m in the two seconds ends on top of it.
        Pusher pusher = null;
        Load(b =>
        {
            Box(b, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Ground);
            Box(b, "Step", new Vector3(0f, 0.1f, 3f), new Vector3(4f, 0.2f, 4f), Stairs);
            var mover = Body(b, new Vector3(0f, 0f, 0f), maxStep: 0.3f);
            pusher = mover.Owner.AddComponent<Pusher>();
            pusher.Velocity = new Vector3(0f, 0f, 2f);
        });

        App.RunFor(2f, 0.02f);

        var h = pusher.Heights;
        int firstRise = h.FindIndex(y => y > 0.01f);
        // Also guards the loop below, which reads h[i - 1] from this index on.
        Assert.True(firstRise > 0, "the body never left the floor");
        // It rises in small lifts rather than jumping up.
        for (int i = firstRise; i < h.Count; i++) Assert.True(h[i] - h[i - 1] <= 4f * 0.02f + 1e-4f);
        Assert.InRange(h[^1], 0.19f, 0.25f);
        Assert.True(pusher.Transform.Position.Z > 2f);
    }

    [Fact]
    public void An_obstacle_taller_than_the_highest_step_is_never_climbed()
    {
        Pusher pusher = null;
        Load(b =>
        {
            Box(b, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Ground);
            // The top is 1 m up against a highest step of 0.3, and the front face is at Z 2.5.
            // Unblocked, the body would cover 4 m.
            Box(b, "Wall", new Vector3(0f, 0.5f, 3f), new Vector3(4f, 1f, 1f), Stairs);
            var mover = Body(b, Vector3.Zero, maxStep: 0.3f);
            pusher = mover.Owner.AddComponent<Pusher>();
            pusher.Velocity = new Vector3(0f, 0f, 2f);
        });

        App.RunFor(2f, 0.02f);

        Assert.All(pusher.Heights, y => Assert.True(y < 0.01f));
        Assert.True(pusher.Transform.Position.Z < 2.7f);
    }

    /// <summary>
    /// A larger offset lets the ground cast touch sooner, so the body may come to rest higher.
    /// Velocity stays zero and the engine's gravity is off, which leaves the mover's own gravity to
    /// bring it down from 1 m.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.2f)]
    [InlineData(0.25f, 0.05f)]
    public void In_the_air_the_custom_gravity_pulls_the_body_down_until_the_ground_cast_touches(float groundOffset, float restsWithin)
    {
        Pusher pusher = null;
        Load(b =>
        {
            Box(b, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Ground);
            var mover = Body(b, new Vector3(0f, 1f, 0f));
            mover.groundCheckOffset = groundOffset;
            pusher = mover.Owner.AddComponent<Pusher>();
        });

        App.RunFor(3f, 0.02f);

        Assert.True(pusher.Heights[5] < 1f);
        Assert.InRange(pusher.Transform.Position.Y, 0f, restsWithin);
        Assert.False(pusher.GetComponent<RigidBody>().UseGravity);
    }
}
