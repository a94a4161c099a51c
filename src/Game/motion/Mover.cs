using System.Numerics;
using Plat;

namespace Game.Motion;

/// <summary>
/// Moves one character. Walkers on the navigation mesh are advanced towards their agent's next corner; the player's
/// physics body gets its velocity each physics step, kept along slopes, with a custom gravity in the air and a
/// lift over low steps. Also answers whether a point has been reached.
/// </summary>
public class Mover : Behaviour
{
    // Settings.
    public Vector3 movingBodySize = new(0.7f, 1.8f, 0.7f);
    public Transform groundReferencePoint;
    public float groundCheckOffset = 0.4f;
    public float slopeCheckOffset = 0.4f;
    public float stairsCehckOffset = 0.8f;
    public LayerMask groundLayer;
    public LayerMask slopesLayer;
    public LayerMask stairsLayer;
    /// <summary>Degrees; 0 or less switches slope handling off.</summary>
    public float maxSlopeLimit;
    public bool setGraphicAngleOnSlope;
    /// <summary>Only the max is used: the highest step the body climbs.</summary>
    public Vector2 stairsMinMaxHeight = new(0.05f, 0.35f);
    public int stepHeightAccuracy = 6;
    /// <summary>Climbing speed, units per second.</summary>
    public float smoothStep = 4f;
    public bool useCustomeGravity;
    public Vector3 customeGravity = new(0f, -30f, 0f);
    public float stoppingDistance = 0.5f;

    // Run-time state.
    protected RaycastHit slopeHit;
    protected RaycastHit obstacleHit;
    protected float angleWithWhatsUnder;
    protected Vector3 slopeEulerAngles;
    protected Quaternion orientation = Quaternion.Identity;
    protected Vector3 topOfObstaclePos, bottomOfObstaclePos, pos;

    public Vector3 CurrentMotion { get; protected set; }
    public bool IsOnSlope { get; protected set; }
    public bool IsGrounded { get; protected set; }
    public bool IsOnStairs { get; protected set; }

    public bool UseCustomeGravity { get => useCustomeGravity; set => useCustomeGravity = value; }
    public Vector3 CustomeGravity { get => customeGravity; set => customeGravity = value; }
    public float AngleWithWahtsUnder => angleWithWhatsUnder;
    public Vector3 SlopeAngle => slopeEulerAngles;
    public Vector3 TopOfObstaclePos => topOfObstaclePos;
    public Vector3 BottomOfObstaclePos => bottomOfObstaclePos;
    public RaycastHit SlopeHit => slopeHit;
    public RaycastHit ObstacleHit => obstacleHit;

    float StairsMaxHeight => stairsMinMaxHeight.Y;

    // ------------------------------------------------------------------ movement

    /// <summary>Moves the object by the motion.</summary>
    public virtual void Move(Transform movingBody, Vector3 motion)
    {
        CurrentMotion = motion;
        StillWrites.SetPosition(movingBody, movingBody.Position + motion);
    }

    /// <summary>The player's physics step: velocity kept along slopes, custom gravity, step climbing.</summary>
    public virtual void Move(RigidBody rigidbody, Vector3 velocity)
    {
        orientation = rigidbody.Rotation;

        if (useCustomeGravity) rigidbody.UseGravity = false;
        else
        {
            rigidbody.UseGravity = true;
            velocity.Y = rigidbody.Velocity.Y;
        }

        var dir = velocity.Normalized();
        if (useCustomeGravity && !IsOnGround(orientation) && !IsSlopeValid(orientation) && angleWithWhatsUnder < 3f
            && !IsObstacleInFront(orientation, dir) && !IsOnStairsSurface(orientation))
            rigidbody.AddForce(customeGravity, ForceMode.Acceleration);

        if (maxSlopeLimit > 0f)
        {
            velocity = FixMotionBySlope(orientation, velocity);
            if (IsOnSlope)
            {
                var e = Vector3.Cross(slopeHit.Normal, Vector3.UnitY);
                slopeEulerAngles = new Vector3(e.X, 0f, e.Z);
            }
            else slopeEulerAngles = Vector3.Zero;
        }

        if (!IsOnSlope && (IsGrounded || IsOnStairsSurface(orientation) || IsObstacleInFront(orientation, dir)))
            CheckForwardForObstacle(rigidbody, dir);

        rigidbody.Velocity = velocity;
        CurrentMotion = velocity;
    }

    /// <summary>Moves towards the destination by at most maxDistanceDelta (the whole way when closer).</summary>
    public virtual void Move(Transform movingBody, Vector3 destination, float maxDistanceDelta) =>
        Move(movingBody, Towards(movingBody.Position, destination, maxDistanceDelta));

    /// <summary>The same step as a velocity for the physics body.</summary>
    public virtual void Move(RigidBody rigidbody, Vector3 destination, float maxDistanceDelta) =>
        Move(rigidbody, Towards(rigidbody.Position, destination, maxDistanceDelta));

    /// <summary>Hands the object back to its agent, which then walks by itself.</summary>
    public virtual void Move(NavAgent agent, Vector3 destination)
    {
        if (!agent.UpdatePosition)
        {
            agent.UpdatePosition = true;
            agent.UpdateRotation = true;
        }
        agent.SetDestination(destination);
    }

    /// <summary>
    /// The steering step of walkers: the agent plans, the mover advances the object towards the next corner (never
    /// past it) and turns it about the vertical only.
    /// </summary>
    public virtual void Move(NavAgent agent, Vector3 destination, float maxDistanceDelta, float maxAngleData, bool updateRotation)
    {
        var body = agent.Transform;
        var delta = SteerDelta(agent, destination, maxDistanceDelta);
        Move(body, delta);
        Face(body, delta, maxAngleData, updateRotation);
        agent.NextPosition = body.Position;
    }

    /// <summary>The steering step for a walker that carries a physics body: the body is placed instead.</summary>
    public virtual void Move(NavAgent agent, RigidBody rigidbody, Vector3 destination, float maxDistanceDelta, float maxAngleData, bool updateRotation)
    {
        var delta = SteerDelta(agent, destination, maxDistanceDelta);
        CurrentMotion = delta;
        rigidbody.Position += delta;
        Face(agent.Transform, delta, maxAngleData, updateRotation);
        agent.NextPosition = rigidbody.Position;
    }

    Vector3 SteerDelta(NavAgent agent, Vector3 destination, float maxDistanceDelta)
    {
        if (agent.UpdatePosition)
        {
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
        }
        agent.SetDestination(destination);
        var delta = agent.SteeringTarget - agent.Transform.Position;
        if (delta.Length() > maxDistanceDelta) delta = delta.Normalized() * maxDistanceDelta;
        return delta;
    }

    void Face(Transform body, Vector3 delta, float maxAngleData, bool updateRotation)
    {
        if (!updateRotation || delta.LengthSquared() < 1e-10f) return;
        var d = delta / delta.Length();
        RotateTo(body, new Vector3(d.X, 0f, d.Z), maxAngleData);
    }

    static Vector3 Towards(Vector3 from, Vector3 destination, float maxDistanceDelta)
    {
        var delta = destination - from;
        float len = delta.Length();
        return len <= maxDistanceDelta || len == 0f ? delta : delta / len * maxDistanceDelta;
    }

    // ------------------------------------------------------------------ turning

    /// <summary>Turns the forward axis towards direction by at most maxAngleDelta radians.</summary>
    public virtual void RotateTo(Transform rotatingBody, Vector3 direction, float maxAngleDelta)
    {
        var forward = Vec3.RotateTowards(rotatingBody.Forward, direction, maxAngleDelta, 100f);
        StillWrites.SetForward(rotatingBody, forward);
        if (!setGraphicAngleOnSlope) return;
        var right = rotatingBody.Right;
        var newRight = Vec3.RotateTowards(right, slopeEulerAngles, maxAngleDelta, 100f);
        if (newRight.LengthSquared() < 1e-12f) return;
        rotatingBody.Rotation = FromTo(right, newRight) * rotatingBody.Rotation;
    }

    /// <summary>Turns the body towards direction by at most maxAngleDelta degrees, as its next rotation.</summary>
    public virtual void RotateTo(RigidBody rigidbody, Vector3 direction, float maxAngleDelta)
    {
        if (setGraphicAngleOnSlope && IsOnSlope)
        {
            var n = slopeHit.Normal;
            if (n.LengthSquared() >= float.Epsilon) direction = Vec3.ProjectOnPlane(direction, n);
        }
        // No direction (a touch before any drag): keep the facing rather than snapping to the world's forward.
        if (direction.LengthSquared() < 1e-10f) return;
        var target = Quat.LookRotation(direction, Vector3.UnitY);
        var current = rigidbody.Rotation;
        float dot = MathF.Abs(Quaternion.Dot(current, target));
        Quaternion next;
        if (dot > 0.999999f) next = target;
        else
        {
            float angle = 2f * MathF.Acos(MathF.Min(dot, 1f)) * Mathf.Rad2Deg;
            next = Quat.SlerpUnclamped(current, target, MathF.Min(1f, maxAngleDelta / angle));
        }
        rigidbody.MoveRotation(next);
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = from.Normalized();
        var b = to.Normalized();
        var axis = Vector3.Cross(a, b);
        float angle = Vec3.Angle(a, b);
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quat.AngleAxis(angle, axis);
    }

    // ------------------------------------------------------------------ arrival

    public bool HasRaeched(Vector3 currentPos, Vector3 des, float stoppingDst) =>
        Vector3.Distance(currentPos, des) <= MathF.Max(stoppingDistance, stoppingDst);

    public bool HasRaeched(Vector3 des, float stoppingDst) => HasRaeched(Transform.Position, des, stoppingDst);

    public bool HasRaeched(Vector3 currentPos, Vector3 des) => Vector3.Distance(currentPos, des) <= stoppingDistance;

    public bool HasRaeched(Vector3 des) => HasRaeched(Transform.Position, des);

    // ------------------------------------------------------------------ surfaces

    float CastLength(float offset)
    {
        float refHeight = groundReferencePoint != null ? groundReferencePoint.Position.Y : Transform.Position.Y;
        return offset + Transform.Position.Y - refHeight;
    }

    bool CastDown(Quaternion orient, float startAbove, float offset, LayerMask mask, out RaycastHit hit)
    {
        var half = new Vector3(movingBodySize.X * 0.5f, 0.1f, movingBodySize.Z * 0.5f);
        var start = Transform.Position + Vector3.UnitY * startAbove;
        return Physics.BoxCast(start, half, -Vector3.UnitY, out hit, orient, CastLength(offset), mask);
    }

    public bool IsOnGround(Quaternion orient)
    {
        IsGrounded = CastDown(orient, 0.3f, groundCheckOffset, groundLayer, out _);
        return IsGrounded;
    }

    public bool IsOnSlopeSurface(Quaternion orient)
    {
        bool hit = CastDown(orient, 0.5f, slopeCheckOffset, slopesLayer, out var h);
        slopeHit = hit ? h : default;
        return hit;
    }

    public bool IsOnStairsSurface(Quaternion orient)
    {
        IsOnStairs = CastDown(orient, 0.5f, stairsCehckOffset, stairsLayer, out _);
        return IsOnStairs;
    }

    /// <summary>Measures the slope under the body; true when it lies between 3 degrees and the limit.</summary>
    public bool IsSlopeValid(Quaternion orient)
    {
        if (IsOnSlopeSurface(orient))
        {
            angleWithWhatsUnder = Vec3.Angle(Vector3.UnitY, slopeHit.Normal);
            IsOnSlope = angleWithWhatsUnder > 3f && angleWithWhatsUnder <= maxSlopeLimit;
        }
        else
        {
            angleWithWhatsUnder = 0f;
            IsOnSlope = false;
        }
        return IsOnSlope;
    }

    /// <summary>On a walkable slope the motion runs along it at the same speed.</summary>
    public Vector3 FixMotionBySlope(Quaternion orient, Vector3 motion)
    {
        if (!IsSlopeValid(orient)) return motion;
        float len = motion.Length();
        return Vec3.ProjectOnPlane(motion, slopeHit.Normal).Normalized() * len;
    }

    public bool IsObstacleInFront(Quaternion orient, Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-10f) return false;
        float h = StairsMaxHeight;
        var half = new Vector3(movingBodySize.X * 0.5f, h * 0.5f, 0.05f);
        var start = Transform.Position + Vector3.UnitY * (h * 0.5f);
        float refZ = groundReferencePoint != null ? groundReferencePoint.Position.Z : Transform.Position.Z;
        float length = stairsCehckOffset + (Transform.Position.Z - refZ);
        bool hit = Physics.BoxCast(start, half, dir, out var h2, orient, length, stairsLayer);
        obstacleHit = hit ? h2 : default;
        return hit;
    }

    /// <summary>Lifts the body a little when the obstacle ahead has a top within the highest climbable step.</summary>
    public void CheckForwardForObstacle(RigidBody body, Vector3 dir)
    {
        if (!IsObstacleInFront(orientation, dir)) return;
        pos = body.Position;
        float h = StairsMaxHeight;
        float step = h / stepHeightAccuracy;
        float reach = MathF.Sqrt(obstacleHit.Distance * obstacleHit.Distance + h * h);
        topOfObstaclePos = Vector3.Zero;
        bottomOfObstaclePos = Vector3.Zero;
        // No levels to probe: 0 gives no usable level height (it would divide by zero), a negative count none at all.
        if (stepHeightAccuracy <= 0) return;

        bool faceFound = false;
        Vector3 lastHit = pos;
        var half = new Vector3(movingBodySize.X * 0.5f, step, 0.05f);
        for (int i = 0; i <= stepHeightAccuracy; i++)
        {
            var origin = pos + Vector3.UnitY * (step * i);
            if (!faceFound && Physics.BoxCast(origin, half, dir, out var boxHit, orientation, reach, LayerMask.All))
            {
                bottomOfObstaclePos = boxHit.Point;
                faceFound = true;
            }
            if (!faceFound) continue;
            if (Physics.Raycast(origin, dir, out var rayHit, reach, LayerMask.All))
            {
                lastHit = rayHit.Point;
                continue;
            }
            topOfObstaclePos = new Vector3(lastHit.X, pos.Y + step * i, lastHit.Z);
            body.Position += Vector3.UnitY * (smoothStep * Time.FixedDeltaTime);
            return;
        }
    }
}
