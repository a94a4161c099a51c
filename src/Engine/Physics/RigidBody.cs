using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plat;

public enum ForceMode { Acceleration, VelocityChange }

/// <summary>
/// A moving body. Its pose is its object's transform: the physics step moves the transform, and anything game code
/// writes to the transform between steps is where the body is at the next step. Kinematic bodies are moved only by
/// code (their velocity is not integrated); dynamic ones are integrated and pushed out of static and kinematic
/// solids. There is no angular simulation: rotation changes only when code sets it.
/// </summary>
public sealed class RigidBody : Component
{
    Vector3 queuedAcceleration, queuedVelocityChange;
    bool hasNextRotation, hasNextPosition;
    Quaternion nextRotation = Quaternion.Identity;
    Vector3 nextPosition;
    Vector3 previousPosition, stepPosition;
    Quaternion previousRotation = Quaternion.Identity, stepRotation = Quaternion.Identity;
    bool hasStepPose;
    internal readonly List<Collider> solids = new();

    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            World.LiveChanges++; // its colliders become, or stop being, what it pushes out
        }
    }

    bool isKinematic;
    /// <summary>Draw between the last two step poses (see InterpolatedPosition); the steps themselves use the real pose.</summary>
    public bool Interpolate { get; set; }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Queued for the next integration, so a velocity written later in the same step does not cancel it.</summary>
    public void AddForce(Vector3 v, ForceMode mode = ForceMode.Acceleration)
    {
        if (mode == ForceMode.Acceleration) queuedAcceleration += v;
        else queuedVelocityChange += v;
    }

    /// <summary>The rotation the body takes at the next step.</summary>
    public void MoveRotation(Quaternion q)
    {
        nextRotation = Quaternion.Normalize(q);
        hasNextRotation = true;
    }

    /// <summary>The position the body takes at the next step (before a dynamic body integrates).</summary>
    public void MovePosition(Vector3 p)
    {
        nextPosition = p;
        hasNextPosition = true;
    }

    /// <summary>Pose at the start and at the end of the last step.</summary>
    public Vector3 PreviousPosition => hasStepPose ? previousPosition : Position;
    public Quaternion PreviousRotation => hasStepPose ? previousRotation : Rotation;

    /// <summary>
    /// Pose to draw this frame: between the last two step poses by Time.PhysicsInterpolation when interpolating; the
    /// real pose otherwise, and also when code has moved the body since the last step (a warp does not smear).
    /// </summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            var p = Position;
            if (!Interpolate || !hasStepPose || p != stepPosition) return p;
            return Vector3.Lerp(previousPosition, stepPosition, Time.PhysicsInterpolation);
        }
    }

    public Quaternion InterpolatedRotation
    {
        get
        {
            var r = Rotation;
            if (!Interpolate || !hasStepPose || r != stepRotation) return r;
            return Quaternion.Slerp(previousRotation, stepRotation, Time.PhysicsInterpolation);
        }
    }

    internal bool IsLive { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => !IsDestroyed && Owner != null && Owner.IsRunning; }

    /// <summary>Start of a step: remember where the step starts, then apply the queued pose (drawn as a smooth move).</summary>
    internal void BeginStep()
    {
        var t = Transform;
        previousPosition = t.Position;
        previousRotation = t.Rotation;
        if (hasNextPosition) { t.Position = nextPosition; hasNextPosition = false; }
        if (hasNextRotation) { t.Rotation = nextRotation; hasNextRotation = false; }
    }

    /// <summary>Velocity after gravity and the queued forces; the queue empties.</summary>
    internal Vector3 TakeIntegratedVelocity(Vector3 gravity, float dt)
    {
        var v = Velocity;
        if (UseGravity) v += gravity * dt;
        v += queuedAcceleration * dt + queuedVelocityChange;
        queuedAcceleration = queuedVelocityChange = Vector3.Zero;
        return v;
    }

    /// <summary>Kinematic bodies do not integrate; forces queued on them are dropped rather than kept for later.</summary>
    internal void DropQueuedForces() => queuedAcceleration = queuedVelocityChange = Vector3.Zero;

    internal void EndStep()
    {
        stepPosition = Transform.Position;
        stepRotation = Transform.Rotation;
        hasStepPose = true;
    }

    internal override void OnAttached()
    {
        hasStepPose = hasNextPosition = hasNextRotation = false;
        queuedAcceleration = queuedVelocityChange = Vector3.Zero;
        PhysicsWorld.Register(this);
    }

    internal override void OnDetached() => PhysicsWorld.Unregister(this);
}
