using System.Numerics;

namespace Plat;

/// <summary>Base of every collider. (Shapes, bodies and contacts are filled in by the physics module.)</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; set; }
}

/// <summary>A contact with a solid collider.</summary>
public struct Collision
{
    public Collider Collider;
    public Vector3 Point, Normal;
}
