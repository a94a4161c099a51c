using System.Numerics;
using Plat;

namespace Game.Production;

/// <summary>One wheel of a truck: spins with the truck's motion and steers towards its heading, smoothed.</summary>
public class TireManager : Behaviour
{
    /// <summary>Spin in degrees per second at a ratio of 1.</summary>
    public Vector3 rotationPerUnitSpeed = new(720f, 0f, 0f);
    public float maxSteeringAngle;
    public float angleMultiplier = 1f;
    public float smoothTime = 0.15f;
    /// <summary>The spinning part of the wheel (a child), turned about its own axes.</summary>
    public Transform objectSpinner;
    float _steeringAngle;
    float smoothDampVelocity;

    /// <summary>Degrees per second the spinner turns at now.</summary>
    public Vector3 RotationRate { get; private set; }

    public float SteeringAngle
    {
        get => _steeringAngle;
        set
        {
            _steeringAngle = value;
            // Only the picture shows a wheel's turn; the angle itself is kept.
            if (!App.Unseen) Transform.LocalRotation = Quat.AngleAxis(value, Vector3.UnitY);
        }
    }

    public void Roll(float ratio, Vector3 forward, Vector3 direction, Vector3 up)
    {
        RotationRate = rotationPerUnitSpeed * ratio;
        if (maxSteeringAngle <= 0f) return;
        float target = 0f;
        if (forward.LengthSquared() > 0f && direction.LengthSquared() > 0f) target = SignedAngle(forward, direction, up);
        target = Math.Clamp(target * angleMultiplier, -maxSteeringAngle, maxSteeringAngle);
        SteeringAngle = Mathf.SmoothDamp(SteeringAngle, target, ref smoothDampVelocity, smoothTime, Time.DeltaTime);
    }

    protected override void Update()
    {
        if (objectSpinner == null || RotationRate == Vector3.Zero || App.Unseen) return;
        var step = RotationRate * Time.DeltaTime;
        objectSpinner.LocalRotation = objectSpinner.LocalRotation * Quat.Euler(step);
    }

    static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Mathf.Rad2Deg;
        return Vector3.Dot(axis, Vector3.Cross(a, b)) < 0f ? -angle : angle;
    }
}
