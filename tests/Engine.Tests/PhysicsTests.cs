/*
 * Checks the physics engine from the outside: which collider pairs report hooks, what casts and
 * overlap queries return, and how bodies move under velocity, force and contact. The constructor
 * empties the static World and loads a bare scene; a test then builds objects with Box and
 * Capsule, hangs a ContactLog or VelocityDriver on them and advances time with Steps. Hooks are
 * delivered during a step, so contact tests step before they read the lists a log has filled.
 * Queries work on the current transforms and need no step.
 */
using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

/// <summary>Records the contact hooks its object receives.</summary>
public class ContactLog : Behaviour
{
    /// <summary>
    /// Grows together with Others through Add, so one index in both lists describes one hook call.
    /// Collisions is filled by the collision hooks alone, so its indexes match these only while no
    /// trigger hook was recorded.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collider> Others = new();
    public readonly List<Collision> Collisions = new();

    void Add(string what, Collider other) { Events.Add(what); Others.Add(other); }

    protected override void OnTriggerEnter(Collider other) => Add("TriggerEnter", other);
    protected override void OnTriggerStay(Collider other) => Add("TriggerStay", other);
    protected override void OnTriggerExit(Collider other) => Add("TriggerExit", other);
    protected override void OnCollisionEnter(Collision c) { Add("CollisionEnter", c.Collider); Collisions.Add(c); }
    protected override void OnCollisionStay(Collision c) { Add("CollisionStay", c.Collider); Collisions.Add(c); }
    protected override void OnCollisionExit(Collision c) { Add("CollisionExit", c.Collider); Collisions.Add(c); }

    public void Clear() { Events.Clear(); Others.Clear(); Collisions.Clear(); }
}

/// <summary>Drives a body the way the player's mover does: force first, velocity written afterwards.</summary>
public class VelocityDriver : Behaviour
{
    public Vector3 Velocity;
    public Vector3 Acceleration;
    /// <summary>
    /// When true, the body's own Y velocity is carried over and Velocity.Y is ignored. When false,
    /// Y is overwritten too, so a fall needs a queued force.
    /// </summary>
    public bool KeepVertical;
    RigidBody body;

    protected override void Awake() => body = GetComponent<RigidBody>();

    protected override void FixedUpdate()
    {
        // The ledge test depends on this order: the force is queued first, and the assignment
        // below must not wipe it out. A zero acceleration queues nothing.
        if (Acceleration != Vector3.Zero) body.AddForce(Acceleration, ForceMode.Acceleration);
        body.Velocity = KeepVertical ? Velocity with { Y = body.Velocity.Y } : Velocity;
    }
}

/// <summary>
/// Static means no RigidBody is added at all; the other two add one and differ in IsKinematic.
/// </summary>
public enum BodyKind { Static, Kinematic, Dynamic }

public class PhysicsTests
{
    /// <summary>
    /// Seconds per fixed step: 50 steps make one second, and a speed of 1 covers 0.02 units per
    /// step.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears what a previous case left in
    /// the static World. The scene's empty loader adds nothing to the test's own objects.
    /// </summary>
    public PhysicsTests()
    {
        World.Reset();
        Scenes.Register("Physics", _ => { });
        Scenes.LoadNow("Physics");
    }

    static void Steps(int n) => App.RunFrames(n, Step);

    /// <summary>
    /// Size is the full edge length, centred on pos: a floor at y -0.5 with height 1 has its top at
    /// y 0. By default the box gets no RigidBody.
    /// </summary>
    static SceneObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, BodyKind body = BodyKind.Static, Quaternion? rot = null)
    {
        var o = SceneObject.Create(name, pos);
        if (rot.HasValue) o.Transform.Rotation = rot.Value;
        AddBody(o, body);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Height counts the round caps, so a capsule of height 1.2 standing on y 0 has its centre at
    /// 0.6.
    /// </summary>
    static SceneObject Capsule(string name, Vector3 pos, float radius, float height, bool trigger = false, BodyKind body = BodyKind.Static)
    {
        var o = SceneObject.Create(name, pos);
        AddBody(o, body);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Gravity is turned off for both body kinds, so a dynamic body stays where it was placed
    /// unless a test drives it or something pushes it.
    /// </summary>
    static void AddBody(SceneObject o, BodyKind body)
    {
        if (body == BodyKind.Static) return;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = body == BodyKind.Kinematic;
        rb.UseGravity = false;
    }

    // ------------------------------------------------------------------ which pairs report

    [Theory]
    // area (body, trigger)          visitor (body, trigger)          what both sides hear
    [InlineData(BodyKind.Static, true, BodyKind.Static, false, "none")]
    [InlineData(BodyKind.Static, true, BodyKind.Static, true, "none")]
    [InlineData(BodyKind.Static, true, BodyKind.Kinematic, false, "trigger")]
    [InlineData(BodyKind.Static, true, BodyKind.Kinematic, true, "trigger")]
    [InlineData(BodyKind.Static, true, BodyKind.Dynamic, false, "trigger")]
    [InlineData(BodyKind.Static, true, BodyKind.Dynamic, true, "trigger")]
    [InlineData(BodyKind.Static, false, BodyKind.Static, false, "none")]
    [InlineData(BodyKind.Static, false, BodyKind.Kinematic, false, "none")]
    [InlineData(BodyKind.Static, false, BodyKind.Kinematic, true, "trigger")]
    [InlineData(BodyKind.Static, false, BodyKind.Dynamic, false, "collision")]
    [InlineData(BodyKind.Static, false, BodyKind.Dynamic, true, "trigger")]
    [InlineData(BodyKind.Kinematic, true, BodyKind.Static, false, "trigger")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.Dynamic, false, "collision")]
    [InlineData(BodyKind.Dynamic, false, BodyKind.Dynamic, false, "none")]
    public void PairTable_ReportsOnlyWithATriggerAndABody(BodyKind areaBody, bool areaTrigger, BodyKind visitorBody, bool visitorTrigger, string expected)
    {
        // The area fills y -0.5 to 0.5 and the capsule y -0.2 to 1.0, so they overlap from the
        // start and the kinds and flags alone decide the outcome. A solid pair collides when one
        // side is dynamic and the other static or kinematic; a trigger pair needs a body on at
        // least one side.
        var area = Box("area", Vector3.Zero, new Vector3(2, 1, 2), areaTrigger, areaBody);
        var visitor = Capsule("visitor", new Vector3(0, 0.4f, 0), 0.3f, 1.2f, visitorTrigger, visitorBody);
        var areaLog = area.AddComponent<ContactLog>();
        var visitorLog = visitor.AddComponent<ContactLog>();

        Steps(1);
        string[] first = expected switch
        {
            "trigger" => ["TriggerEnter"],
            "collision" => ["CollisionEnter"],
            _ => [],
        };
        Assert.Equal(first, areaLog.Events);
        Assert.Equal(first, visitorLog.Events);
        if (first.Length > 0)
        {
            Assert.Same(visitor.GetComponent<Collider>(), areaLog.Others[0]);
            Assert.Same(area.GetComponent<Collider>(), visitorLog.Others[0]);
        }

        if (expected == "trigger")
        {
            Steps(2); // stay on every later step
            Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay"], areaLog.Events);
            Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay"], visitorLog.Events);
        }
    }

    [Fact]
    public void EachColliderPairReportsOnItsOwn_ButOneBodysCollidersNeverPairWithEachOther()
    {
        var area = Box("area", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var player = Capsule("player", new Vector3(0, 0.5f, 0), 0.3f, 1.2f, body: BodyKind.Kinematic);
        // The pickup has a trigger but no RigidBody of its own. It hangs under the player, whose
        // body it belongs to, and at radius 1 it overlaps both the area and the player's capsule.
        var pickup = new SceneObject("pickupTrigger", player.Transform);
        var sphere = pickup.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        var areaLog = area.AddComponent<ContactLog>();
        var pickupLog = pickup.AddComponent<ContactLog>();

        Steps(1);
        Assert.Equal(["TriggerEnter", "TriggerEnter"], areaLog.Events);
        Assert.Equal(new Collider[] { player.GetComponent<Collider>(), sphere }.ToHashSet(), areaLog.Others.ToHashSet());
        Assert.Equal(["TriggerEnter"], pickupLog.Events); // the area only, never its own body's capsule
        Assert.Same(player.GetComponent<RigidBody>(), sphere.AttachedBody);
    }

    /// <summary>Adds a second listener to its own object the first time it hears a stay.</summary>
    sealed class AddsAListener : Behaviour
    {
        public ContactLog Added;
        protected override void OnTriggerStay(Collider other) => Added ??= Owner.AddComponent<ContactLog>();
    }

    [Fact]
    public void TheBehavioursThatHearAreThoseOfTheObjectAsItStandsWhenAnEventIsDelivered()
    {
        var area = Box("area", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        Capsule("visitor", new Vector3(0, 0.5f, 0), 0.3f, 1.2f, body: BodyKind.Kinematic);
        var first = area.AddComponent<ContactLog>();
        var adder = area.AddComponent<AddsAListener>();
        while (adder.Added == null) Steps(1);
        // Added during a stay, the new listener hears from the next event on, not the one being delivered.
        Assert.Equal("TriggerStay", first.Events[^1]);
        Assert.Empty(adder.Added.Events);
        Steps(1);
        Assert.Equal(["TriggerStay"], adder.Added.Events);

        // Removed, swapped for another of the same count, disabled: each is seen at the next event.
        int heard = first.Events.Count;
        // Destroying one log and adding another leaves the component count unchanged, so a
        // listener cache checked by count alone would go on calling the old one.
        World.Destroy(first);
        var replaced = area.AddComponent<ContactLog>();
        adder.Added.Enabled = false;
        Steps(1);
        Assert.Equal(heard, first.Events.Count);
        Assert.Equal(["TriggerStay"], replaced.Events);
        Assert.Equal(["TriggerStay"], adder.Added.Events);
    }

    [Fact]
    public void AColliderPickedUpByABodyIsAttachedToIt_AndPairsAsPartOfIt_UntilSetDown()
    {
        var area = Box("area", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        // The carrier stands at x 5 and the area ends at x 2, so its own capsule cannot touch the
        // area; an event here has to come from the crate.
        var carrier = Capsule("carrier", new Vector3(5, 0.5f, 0), 0.3f, 1.2f, body: BodyKind.Kinematic);
        var crate = Box("crate", new Vector3(0, 0.3f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var areaLog = area.AddComponent<ContactLog>();
        var box = crate.GetComponent<BoxCollider>();
        Steps(2);
        Assert.Null(box.AttachedBody);
        Assert.Empty(areaLog.Events); // a static crate in a static area: nothing to report

        // Keeping the world pose leaves the crate inside the area while it gains the carrier's
        // body. Nothing moves: the enter comes from a bodiless pair turning into one with a body.
        crate.Transform.SetParent(carrier.Transform, keepWorldPose: true);
        Steps(1);
        Assert.Same(carrier.GetComponent<RigidBody>(), box.AttachedBody);
        Assert.Equal(["TriggerEnter"], areaLog.Events);
        Assert.Same(box, areaLog.Others[0]);

        // Set down, the crate has no body again, so the pair stops qualifying and ends with an
        // exit though the boxes still overlap.
        crate.Transform.SetParent(null, keepWorldPose: true);
        Steps(1);
        Assert.Null(box.AttachedBody);
        Assert.Equal(["TriggerEnter", "TriggerExit"], areaLog.Events);
    }

    // ------------------------------------------------------------------ coming in and going out

    public enum Arrival { EnableCollider, ActivateObject, WarpIn }

    [Theory]
    [InlineData(Arrival.EnableCollider)]
    [InlineData(Arrival.ActivateObject)]
    [InlineData(Arrival.WarpIn)]
    public void ArrivingInsideAnArea_FiresEnter(Arrival how)
    {
        var area = Box("area", Vector3.Zero, new Vector3(2, 1, 2), trigger: true);
        var visitor = Capsule("visitor", how == Arrival.WarpIn ? new Vector3(10, 0, 0) : Vector3.Zero, 0.3f, 1.2f, body: BodyKind.Kinematic);
        var areaLog = area.AddComponent<ContactLog>();
        var visitorLog = visitor.AddComponent<ContactLog>();
        var col = visitor.GetComponent<Collider>();
        // Both switches are thrown before the first step, so the overlap at the origin is not seen
        // early. The warp case starts at x 10 instead, well outside the area's x range of -1 to 1.
        if (how == Arrival.EnableCollider) col.Enabled = false;
        if (how == Arrival.ActivateObject) visitor.SetActive(false);

        Steps(3);
        Assert.Empty(areaLog.Events);

        switch (how)
        {
            case Arrival.EnableCollider: col.Enabled = true; break;
            case Arrival.ActivateObject: visitor.SetActive(true); break;
            case Arrival.WarpIn: visitor.Transform.Position = Vector3.Zero; break;
        }
        Steps(1);
        Assert.Equal(["TriggerEnter"], areaLog.Events);
        Assert.Equal(["TriggerEnter"], visitorLog.Events);
    }

    public enum Departure { MoveAway, DisableCollider, DestroyCollider, DeactivateObject, DestroyObject }

    /// <summary>
    /// The flag is false where the visitor's whole object is deactivated or destroyed, as its log
    /// then hears nothing. Destroying just the collider leaves the object live, so its log still
    /// gets the exit.
    /// </summary>
    [Theory]
    [InlineData(Departure.MoveAway, true)]
    [InlineData(Departure.DisableCollider, true)]
    [InlineData(Departure.DestroyCollider, true)]
    [InlineData(Departure.DeactivateObject, false)]
    [InlineData(Departure.DestroyObject, false)]
    public void LeavingAnArea_SendsExitToTheArea_AndToTheVisitorWhileItsObjectIsLive(Departure how, bool visitorHearsExit)
    {
        var area = Box("area", Vector3.Zero, new Vector3(2, 1, 2), trigger: true);
        var visitor = Capsule("visitor", Vector3.Zero, 0.3f, 1.2f, body: BodyKind.Kinematic);
        visitor.Layer = 7;
        var areaLog = area.AddComponent<ContactLog>();
        var visitorLog = visitor.AddComponent<ContactLog>();
        var col = visitor.GetComponent<Collider>();
        var body = visitor.GetComponent<RigidBody>();
        Steps(2);
        areaLog.Clear();
        visitorLog.Clear();

        switch (how)
        {
            case Departure.MoveAway: visitor.Transform.Position = new Vector3(10, 0, 0); break;
            case Departure.DisableCollider: col.Enabled = false; break;
            case Departure.DestroyCollider: World.Destroy(col); break;
            case Departure.DeactivateObject: visitor.SetActive(false); break;
            case Departure.DestroyObject: World.Destroy(visitor); break;
        }
        Steps(2);

        Assert.Equal(["TriggerExit"], areaLog.Events);
        var other = areaLog.Others[0];
        Assert.Same(col, other);
        // An exit handler can still filter the leaver by layer and body, whatever happened to it.
        Assert.Equal(7, other.Owner.Layer);
        Assert.Same(body, other.AttachedBody);
        Assert.Equal(visitorHearsExit ? ["TriggerExit"] : Array.Empty<string>(), visitorLog.Events);
    }

    [Fact]
    public void TemplateColliders_NeverTakePart_ButTheirCopiesDo()
    {
        var area = Box("area", Vector3.Zero, new Vector3(2, 1, 2), trigger: true);
        var areaLog = area.AddComponent<ContactLog>();
        var template = World.CreateTemplate("customer");
        // The template has both a collider and a body, as its reporting copy does, so being a
        // template is what keeps it out.
        template.AddComponent<RigidBody>().IsKinematic = true;
        template.AddComponent<CapsuleCollider>();

        Steps(1);
        Assert.Empty(areaLog.Events);
        Assert.Single(Physics.OverlapSphere(Vector3.Zero, 0.5f)); // the area alone

        var copy = World.Instantiate(template);
        Steps(1);
        Assert.Equal(["TriggerEnter"], areaLog.Events);
        Assert.Same(copy.GetComponent<Collider>(), areaLog.Others[0]);
    }

    // ------------------------------------------------------------------ queries

    public enum Cast { Ray, Box, Sphere }

    /// <summary>
    /// Lets one test body run three query kinds. The box takes half extents, so 0.2 means 0.4
    /// across, unlike BoxCollider.Size; the sphere's 0.2 is its radius. Triggers are ignored unless
    /// the caller asks for them.
    /// </summary>
    static bool DoCast(Cast kind, Vector3 from, Vector3 dir, out RaycastHit hit, float max, TriggerMode triggers = TriggerMode.Ignore)
    {
        var q = Quaternion.Identity;
        return kind switch
        {
            Cast.Ray => Physics.Raycast(from, dir, out hit, max, LayerMask.All, triggers),
            Cast.Box => Physics.BoxCast(from, new Vector3(0.2f, 0.1f, 0.2f), dir, out hit, q, max, LayerMask.All, triggers),
            _ => Physics.SphereCast(from, 0.2f, dir, out hit, max, LayerMask.All, triggers),
        };
    }

    [Theory]
    [InlineData(Cast.Ray)]
    [InlineData(Cast.Box)]
    [InlineData(Cast.Sphere)]
    public void CastsStartingInsideACollider_IgnoreIt_AndHitWhatIsBeyond(Cast kind)
    {
        // The casts begin at the capsule's centre, with the box and sphere wholly within its 0.4
        // radius. The wall's near face lies at z 2.9.
        var self = Capsule("self", new Vector3(0, 1, 0), 0.4f, 2f, body: BodyKind.Kinematic);
        var wall = Box("wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.2f));

        Assert.True(DoCast(kind, new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(wall.GetComponent<Collider>(), hit.Collider);
        // How far the moving shape extends ahead of its centre along z. Distance is the centre's
        // travel, so the ray gives 2.9 and the box and sphere give 2.7.
        float reach = kind switch { Cast.Ray => 0f, Cast.Box => 0.2f, _ => 0.2f };
        Assert.Equal(3f - 0.1f - reach, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(2.9f, hit.Point.Z, 3);
    }

    [Theory]
    [InlineData(Cast.Ray)]
    [InlineData(Cast.Box)]
    [InlineData(Cast.Sphere)]
    public void FloorTriggerArea_IsNeverHitByADefaultCast(Cast kind)
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var area = Box("area", new Vector3(0, 0.05f, 0), new Vector3(2, 0.1f, 2), trigger: true);
        var top = new Vector3(0, 2, 0);
        // Extent of the shape below its centre. Down to the floor the distances are 2, 1.9 and 1.8
        // for ray, box and sphere; with the trigger included, each is 0.1 shorter because the
        // area's top is at y 0.1.
        float half = kind == Cast.Ray ? 0f : kind == Cast.Box ? 0.1f : 0.2f;

        Assert.True(DoCast(kind, top, -Vector3.UnitY, out var hit, 5f));
        Assert.Same(floor.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(2f - half, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        Assert.True(DoCast(kind, top, -Vector3.UnitY, out hit, 5f, TriggerMode.Include));
        Assert.Same(area.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(1.9f - half, hit.Distance, 3);
    }

    [Fact]
    public void BoxCast_OnA20DegreeTiltedBox_ReturnsItsFaceNormalAndDistance()
    {
        var tilt = Quat.Euler(0, 0, 20);
        var slope = Box("slope", Vector3.Zero, new Vector3(10, 1, 10), rot: tilt);
        var half = new Vector3(0.25f, 0.1f, 0.25f);

        Assert.True(Physics.BoxCast(new Vector3(0, 5, 0), half, -Vector3.UnitY, out var hit, Quaternion.Identity, 10f, LayerMask.All));

        var n = Vector3.Transform(Vector3.UnitY, tilt);
        // The lowest corner of the level box meets the tilted face n·p = 0.5.
        float s = MathF.Sin(20 * MathF.PI / 180), c = MathF.Cos(20 * MathF.PI / 180);
        // Solves c·y - half.X·s - half.Y·c = 0.5 for the cast box's centre height y. With s 0.342
        // and c 0.940 this gives (0.5 + 0.0855 + 0.0940) / 0.940, about 0.723, so the cast travels
        // about 4.277. The z half extent plays no part, because the tilt is about z.
        float restY = (0.5f + half.X * s + half.Y * c) / c;
        Assert.Same(slope.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(5f - restY, hit.Distance, 3);
        Assert.Equal(n.X, hit.Normal.X, 4);
        Assert.Equal(n.Y, hit.Normal.Y, 4);
        Assert.Equal(n.Z, hit.Normal.Z, 4);
        Assert.Equal(20f, MathF.Acos(Vector3.Dot(hit.Normal, Vector3.UnitY)) * 180f / MathF.PI, 2);
        Assert.Equal(0.5f, Vector3.Dot(hit.Point, n), 3); // the point lies on the face
    }

    [Fact]
    public void Queries_SeeTheCurrentTransforms_AndTheLayerOfTheCollidersOwnObject()
    {
        var body = new SceneObject("body");
        body.AddComponent<RigidBody>().IsKinematic = true;
        body.Layer = 3;
        var part = Box("part", Vector3.Zero, Vector3.One);
        part.Transform.SetParent(body.Transform);
        part.Layer = 5;

        body.Transform.Position = new Vector3(0, 0, 4); // no step in between
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f, LayerMask.Of(5)));
        Assert.Equal(3.5f, hit.Distance, 4);
        Assert.Same(body.GetComponent<RigidBody>(), hit.Body);
        // Masking on the parent body's layer finds nothing: the layer of the collider's own object
        // decides.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, LayerMask.Of(3)));
    }

    [Fact]
    public void OverlapSphere_IncludesTriggersByDefault_AndFiltersByMask()
    {
        // The near faces of both cubes are 0.5 from the origin, so a sphere of radius 0.6 reaches
        // 0.1 into each; the far cube starts at x 9.5.
        var solid = Box("solid", new Vector3(1, 0, 0), Vector3.One);
        var area = Box("area", new Vector3(-1, 0, 0), Vector3.One, trigger: true);
        area.Layer = 2;
        Box("far", new Vector3(10, 0, 0), Vector3.One);

        // Arrays compare in order, so this also expects the solid, created first, ahead of the
        // area. Keep that creation order when editing the setup.
        Assert.Equal(new Collider[] { solid.GetComponent<Collider>(), area.GetComponent<Collider>() }, Physics.OverlapSphere(Vector3.Zero, 0.6f, LayerMask.All));
        Assert.Equal(new Collider[] { solid.GetComponent<Collider>() }, Physics.OverlapSphere(Vector3.Zero, 0.6f, LayerMask.All, TriggerMode.Ignore));
        var buffer = new Collider[4];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.6f, buffer, LayerMask.Of(2)));
        Assert.Same(area.GetComponent<Collider>(), buffer[0]);
    }

    // ------------------------------------------------------------------ bodies

    [Fact]
    public void QueuedAcceleration_SurvivesALaterVelocityWrite_SoACustomGravityBodyFallsOffALedge()
    {
        Box("ledge", new Vector3(-5, -0.5f, 0), new Vector3(10, 1, 4)); // top at y 0, ends at x 0
        var player = Capsule("player", new Vector3(-1.5f, 0.6f, 0), 0.3f, 1.2f, body: BodyKind.Dynamic);
        var driver = player.AddComponent<VelocityDriver>();
        driver.Acceleration = new Vector3(0, -30, 0);
        // Y is 0 and KeepVertical stays false, so the driver cancels vertical speed on each step.
        // What is left is one step's worth of the queued force: 30 × 0.02 = 0.6 units per second
        // down, or 0.012 units a step.
        driver.Velocity = new Vector3(2, 0, 0);

        Steps(25); // half a second: still on the ledge
        Assert.Equal(0.6f, player.Transform.Position.Y, 2);
        // The centre passes the edge after about 38 steps in all, leaving some 37 in which to sink
        // up to 0.45 units, enough to get below 0.3 from 0.6. Were the force lost on the velocity
        // write, Y would stay at 0.6.
        Steps(50);
        Assert.True(player.Transform.Position.X > 0.5f);
        Assert.True(player.Transform.Position.Y < 0.3f, $"still at {player.Transform.Position.Y}");
    }

    [Fact]
    public void AddForce_IsAppliedAtTheStep_EvenWhenVelocityIsSetAfterIt()
    {
        var o = SceneObject.Create("b", Vector3.Zero);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        // Acceleration is scaled by the step time, VelocityChange is added whole. Both wait in the
        // queue, so the later assignment of (1, 0, 0) is the base they are added to: (1, -0.2, 1).
        body.AddForce(new Vector3(0, -10, 0), ForceMode.Acceleration);
        body.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        body.Velocity = new Vector3(1, 0, 0);
        Steps(1);
        Assert.Equal(new Vector3(1, -10 * Step, 1), body.Velocity);
        Steps(1);
        Assert.Equal(new Vector3(1, -10 * Step, 1), body.Velocity); // the queue emptied at the step
    }

    public enum Shape { Capsule, Box, Sphere }

    [Theory]
    [InlineData(Shape.Capsule)]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    public void BodyStandingOnAFloor_KeepsVerticalVelocityAboutZero_AndReportsTheContact(Shape shape)
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.AddComponent<ContactLog>();
        var o = SceneObject.Create("body", new Vector3(0, 1.5f, 0));
        var body = o.AddComponent<RigidBody>();
        // Centre height at rest above the floor's top at y 0: half the capsule's full height, half
        // the box's height, or the sphere's radius.
        float rest;
        switch (shape)
        {
            case Shape.Capsule: var cap = o.AddComponent<CapsuleCollider>(); cap.Radius = 0.3f; cap.Height = 1.2f; rest = 0.6f; break;
            case Shape.Box: o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.8f, 0.5f); rest = 0.4f; break;
            default: o.AddComponent<SphereCollider>().Radius = 0.25f; rest = 0.25f; break;
        }

        Steps(100);
        Assert.InRange(body.Velocity.Y, -1e-3f, 1e-3f);
        Assert.Equal(rest, o.Transform.Position.Y, 2);
        Assert.Equal("CollisionEnter", floorLog.Events[0]);
        Assert.Equal("CollisionStay", floorLog.Events[^1]);
        Assert.Equal(-Vector3.UnitY, floorLog.Collisions[^1].Normal); // out of the body, towards the floor
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(20f)]
    [InlineData(100f)]
    public void DynamicBodyPushedIntoAWall_DoesNotPassIt_AndSlidesAlong(float speed)
    {
        Box("wall", new Vector3(0, 1, 2), new Vector3(400, 2, 0.2f)); // near face at z 1.9, long enough to slide along
        var player = Capsule("player", new Vector3(0, 1, 0), 0.3f, 1.2f, body: BodyKind.Dynamic);
        var driver = player.AddComponent<VelocityDriver>();
        // The direction is mostly into the wall: about 0.98 of the speed in z and 0.196 in x. At
        // 100 the body wants 2 units per step, more than the 1.6 it has before touching and ten
        // times the wall's thickness, so checking end positions alone could miss the wall.
        driver.Velocity = Vector3.Normalize(new Vector3(0.2f, 0, 1)) * speed;

        Steps(60);
        var p = player.Transform.Position;
        // Contact puts the centre at 1.9 - 0.3 = 1.6; the body may stop 0.01 short but go in by no
        // more than 0.001.
        Assert.InRange(p.Z, 1.9f - 0.3f - 0.01f, 1.9f - 0.3f + 0.001f);
        Assert.True(p.X > 0.01f * speed, "slides along the wall"); // keeps the along-wall motion
    }

    [Fact]
    public void KinematicBody_IsMovedOnlyByCode_AndMoveRotationAppliesAtTheStep()
    {
        var o = Capsule("k", Vector3.Zero, 0.3f, 1.2f, body: BodyKind.Kinematic);
        var body = o.GetComponent<RigidBody>();
        // Capsule had turned gravity off. It goes on again, and a velocity is set as well, so
        // either one would shift the body if kinematic bodies obeyed them.
        body.UseGravity = true;
        body.Velocity = new Vector3(5, 0, 0);
        var q = Quat.Euler(0, 90, 0);
        body.MoveRotation(q);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
        Steps(1);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.True(Quat.Angle(q, o.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void InterpolatedPose_LiesBetweenTheLastTwoSteps_AndAWarpIsNotSmeared()
    {
        var o = SceneObject.Create("b", Vector3.Zero);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Interpolate = true;
        body.Velocity = new Vector3(1, 0, 0);

        // One full step moves the body from 0 to 0.02. The half frame adds no step, so the
        // transform stays at 0.02 while the interpolated pose lies midway at 0.01.
        App.RunFrame(Step);
        App.RunFrame(Step / 2); // no step this frame: half way to the next one
        Assert.Equal(Step, o.Transform.Position.X, 5);
        Assert.Equal(Step / 2, body.InterpolatedPosition.X, 4);
        Assert.Equal(Step / 2, Physics.InterpolatedLocalToWorld(o.Transform).Translation.X, 4);

        // A direct position write resets the smoothing: the interpolated pose is at 5 at once,
        // with no step and no blend from 0.02.
        o.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(5f, body.InterpolatedPosition.X);
    }
}
