using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Plat;

/// <summary>
/// Base of every collider. Takes part in physics while live: enabled and its object running. Layer and tag are those
/// of the collider's own object. The world shape is cached and rebuilt when any transform up the chain changes.
/// </summary>
public abstract class Collider : Component
{
    protected Collider() => isCollider = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.LiveChanges++;
        }
    }

    bool enabled = true;
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            World.LiveChanges++; // a trigger is no body's solid
            BroadPhase.Reshaped(this); // solids and triggers are kept apart
        }
    }

    bool isTrigger;

    internal int id;
    internal WorldShape shape;
    /// <summary>The shape at the last trigger sweep that saw it, and that sweep's number.</summary>
    internal WorldShape sweptShape;
    internal int sweptAt;
    // What the trigger pairs last saw of this collider: a pair of two colliders none of which changed since keeps
    // its answer, so only the changed ones look for partners.
    internal bool pairLive, pairTrigger;
    internal RigidBody pairBody;
    /// <summary>Its place in the sweep's order: min x (as ordered bits), then creation number.</summary>
    internal ulong pairOrder;
    /// <summary>In this step's list of changed colliders; placed in the grid since the last sweep.</summary>
    internal bool pairDirty, pairTouched;
    /// <summary>The step that last found it live.</summary>
    internal int liveMark;
    long shapeKey;
    int bodyEpoch = -1;
    /// <summary>The parent changes counted when the body was last looked up.</summary>
    int bodyParentVersion;
    RigidBody body;
    /// <summary>Bumped by shape setters so the cached world shape notices.</summary>
    internal int shapeVersion;
    // The broad phase's bookkeeping: the cells this collider is in, its slot (plus one; 0 for none), its queue marks.
    internal int gx0, gz0, gx1, gz1, gridSlot;
    internal bool gridPlaced, gridBig, gridTrigger, gridQueued, gridGone;

    // The behaviours of its object that hear trigger and collision hooks, with the components they were found among:
    // looked for again only when the object's components change.
    Component[] heardAmong;
    int heardCount = -1;
    Behaviour[] triggerHearers, collisionHearers;
    int triggerHearerCount, collisionHearerCount;

    /// <summary>The behaviours on this collider's object with trigger (or collision) hooks, in component order.</summary>
    internal ReadOnlySpan<Behaviour> Hearers(bool trigger)
    {
        var comps = CollectionsMarshal.AsSpan(Owner.components);
        if (!SameComponents(comps)) FindHearers(comps);
        return trigger ? new(triggerHearers, 0, triggerHearerCount) : new(collisionHearers, 0, collisionHearerCount);
    }

    /// <summary>The very components the hearers were found among (by reference: a component may define Equals).</summary>
    bool SameComponents(ReadOnlySpan<Component> comps)
    {
        if (comps.Length != heardCount) return false;
        var seen = heardAmong;
        for (int i = 0; i < comps.Length; i++)
            if (!ReferenceEquals(comps[i], seen[i])) return false;
        return true;
    }

    void FindHearers(ReadOnlySpan<Component> comps)
    {
        if (heardAmong == null || heardAmong.Length < comps.Length)
        {
            int size = Math.Max(4, comps.Length);
            heardAmong = new Component[size];
            triggerHearers = new Behaviour[size];
            collisionHearers = new Behaviour[size];
        }
        Array.Clear(triggerHearers);
        Array.Clear(collisionHearers);
        triggerHearerCount = collisionHearerCount = 0;
        for (int i = 0; i < comps.Length; i++)
        {
            heardAmong[i] = comps[i];
            if (!comps[i].isBehaviour) continue;
            var b = (Behaviour)comps[i];
            var info = b.Info;
            if (info.HasTrigger) triggerHearers[triggerHearerCount++] = b;
            if (info.HasCollision) collisionHearers[collisionHearerCount++] = b;
        }
        Array.Clear(heardAmong, comps.Length, heardAmong.Length - comps.Length);
        heardCount = comps.Length;
    }

    /// <summary>A shape setter changed the local shape.</summary>
    private protected void Reshaped()
    {
        shapeVersion++;
        BroadPhase.Reshaped(this);
    }

    /// <summary>Enabled, not destroyed, and its object running (active in a running scene; never a template).</summary>
    public bool IsLive { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => enabled && !IsDestroyed && Owner != null && Owner.IsRunning; }

    /// <summary>World box around the shape under the current pose.</summary>
    public Bounds Bounds { get { Refresh(); return shape.Bounds; } }

    /// <summary>
    /// The body on this collider's object or its nearest ancestor. After the collider or its object is destroyed this
    /// still answers the body it had, so an exit handler can filter on it.
    /// </summary>
    public RigidBody AttachedBody
    {
        get
        {
            if (IsDestroyed || Owner == null || Owner.IsDestroyed) return body;
            Refresh();
            return body;
        }
    }

    /// <summary>Point of the collider nearest to p (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p) { Refresh(); return shape.ClosestPoint(p); }

    internal abstract WorldShape BuildShape(in Matrix4x4 m);

    /// <summary>Brings the world shape and attached body up to date with the transforms.</summary>
    internal void Refresh()
    {
        var t = Owner?.Transform;
        if (t == null) return;
        long key = ChainKey(t) ^ unchecked((long)shapeVersion * (long)0x9E3779B97F4A7C15UL);
        if (key != shapeKey)
        {
            shape = t.Parent == null ? BuildShape(t.LocalMatrix) : BuildShape(t.LocalToWorld);
            shapeKey = key;
            // A reparent changes the chain, so look the body up again too; a move alone does not.
            if (bodyParentVersion != Transform.ParentVersion) bodyEpoch = -1;
        }
        if (bodyEpoch != PhysicsWorld.BodyEpoch)
        {
            body = Owner.GetComponentInParent<RigidBody>();
            bodyEpoch = PhysicsWorld.BodyEpoch;
            bodyParentVersion = Transform.ParentVersion;
        }
    }

    /// <summary>
    /// Looks the attached body up again if bodies came or went since the last look. The step's own refresh once the
    /// broad phase has placed every moved collider again (and so rebuilt its shape).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void RefreshBody()
    {
        if (bodyEpoch != PhysicsWorld.BodyEpoch) LookUpBody();
    }

    void LookUpBody()
    {
        if (Owner == null) return;
        body = Owner.GetComponentInParent<RigidBody>();
        bodyEpoch = PhysicsWorld.BodyEpoch;
        bodyParentVersion = Transform.ParentVersion;
    }

    /// <summary>The body found at the last refresh (the step refreshes every live collider first).</summary>
    internal RigidBody CachedBody => body;

    /// <summary>Changes whenever a transform up the chain moves or the chain itself changes.</summary>
    static long ChainKey(Transform t)
    {
        long h = unchecked((long)0xCBF29CE484222325UL);
        for (; t != null; t = t.Parent)
        {
            h = (h ^ t.Version) * 0x100000001B3L;
            h = (h ^ t.serial) * 0x100000001B3L;
        }
        return h == 0 ? 1 : h;
    }

    internal override void OnAttached()
    {
        // Copies start with a fresh identity and no cached state, the broad phase's marks included: a copy that
        // kept its original's would count as placed in its original's cells and slot, and never be found.
        shapeKey = 0;
        bodyEpoch = -1;
        bodyParentVersion = 0;
        body = null;
        gridPlaced = gridBig = gridTrigger = gridQueued = gridGone = false;
        gridSlot = gx0 = gz0 = gx1 = gz1 = 0;
        sweptAt = liveMark = 0;
        pairLive = pairTrigger = pairDirty = pairTouched = false;
        pairBody = null;
        pairOrder = 0;
        heardAmong = null;
        triggerHearers = collisionHearers = null;
        heardCount = -1;
        triggerHearerCount = collisionHearerCount = 0;
        PhysicsWorld.Register(this);
    }

    internal override void OnDetached() => PhysicsWorld.Unregister(this);

    /// <summary>Rows of a local-to-world matrix: the scaled local axes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Axes(in Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        x = new Vector3(m.M11, m.M12, m.M13);
        y = new Vector3(m.M21, m.M22, m.M23);
        z = new Vector3(m.M31, m.M32, m.M33);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Unit(Vector3 v, Vector3 fallback, out float length)
    {
        length = v.Length();
        return length > 1e-9f ? v / length : fallback;
    }
}

/// <summary>A box, turned and scaled with its transform (a tilted box is a slope).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; Reshaped(); } }
    public Vector3 Size { get => size; set { size = value; Reshaped(); } }

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        Axes(m, out var ax, out var ay, out var az);
        var ux = Unit(ax, Vector3.UnitX, out float lx);
        var uy = Unit(ay, Vector3.UnitY, out float ly);
        var uz = Unit(az, Vector3.UnitZ, out float lz);
        return WorldShape.Box(Vector3.Transform(center, m), ux, uy, uz, size * 0.5f * new Vector3(lx, ly, lz));
    }
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; Reshaped(); } }
    public float Radius { get => radius; set { radius = value; Reshaped(); } }

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        Axes(m, out var ax, out var ay, out var az);
        float s = MathF.Max(ax.Length(), MathF.Max(ay.Length(), az.Length()));
        return WorldShape.Sphere(Vector3.Transform(center, m), radius * s);
    }
}

/// <summary>
/// A capsule along the object's up axis. Height is the full height, caps included; a height below twice the radius
/// gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f, height = 2f;

    public Vector3 Center { get => center; set { center = value; Reshaped(); } }
    public float Radius { get => radius; set { radius = value; Reshaped(); } }
    public float Height { get => height; set { height = value; Reshaped(); } }

    // What the last shape's axes gave: a walker that only moved keeps its axes to the bit, so their lengths (three
    // square roots and a division) are taken from here.
    Vector128<uint> builtX, builtY, builtZ;
    Vector3 builtUp;
    float builtHalf, builtRadius;
    int builtVersion = -1;

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        Axes(m, out var ax, out var ay, out var az);
        var bx = Bits(ax);
        var by = Bits(ay);
        var bz = Bits(az);
        if (builtVersion != shapeVersion || bx != builtX || by != builtY || bz != builtZ)
        {
            builtUp = Unit(ay, Vector3.UnitY, out float ly);
            builtRadius = MathF.Abs(radius) * MathF.Max(ax.Length(), az.Length());
            builtHalf = MathF.Max(0f, MathF.Abs(height) * ly * 0.5f - builtRadius);
            builtX = bx; builtY = by; builtZ = bz;
            builtVersion = shapeVersion;
        }
        return WorldShape.Capsule(Vector3.Transform(center, m), builtUp, builtHalf, builtRadius);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<uint> Bits(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, 0f).AsUInt32();
}

/// <summary>A contact with a solid collider, as seen from one side.</summary>
public struct Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider;
    /// <summary>The other collider's attached body (null for a static collider).</summary>
    public RigidBody Body;
    /// <summary>A point of the contact, on the surface of the collider that was pushed against.</summary>
    public Vector3 Point;
    /// <summary>Points out of the other collider, towards this one.</summary>
    public Vector3 Normal;
}
