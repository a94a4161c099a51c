using System.Numerics;
using Plat;

namespace Game.Motion;

/// <summary>A mover that drives its own body each frame along <see cref="Direction"/> while allowed.</summary>
public class CharacterMover : Mover
{
    protected RigidBody m_Rigidbody;
    public float linearSpeed;
    public Vector3 Direction;
    public bool CanMove;

    public float LinearSpeed { get => linearSpeed; set => linearSpeed = value; }

    protected override void Awake() => m_Rigidbody = GetComponent<RigidBody>();

    protected override void Update()
    {
        if (m_Rigidbody == null) return;
        Move(m_Rigidbody, CanMove ? Direction * linearSpeed : Vector3.Zero);
    }
}
