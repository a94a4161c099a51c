using System.Numerics;
using Plat;

namespace Game.Player;

/// <summary>
/// A safety net under the level: a player that ends up far below the floor (through a gap in the level data, say)
/// is put back where it started instead of falling for ever.
/// </summary>
public class PlayerFallGuard : Behaviour
{
    /// <summary>How far below the start height counts as fallen out of the level.</summary>
    public float fallDistance = 5f;

    RigidBody body;
    Vector3 startPosition;

    public Vector3 StartPosition => startPosition;

    protected override void Start()
    {
        body = GetComponent<RigidBody>();
        startPosition = Transform.Position;
    }

    protected override void FixedUpdate()
    {
        var p = body != null ? body.Position : Transform.Position;
        if (p.Y > startPosition.Y - fallDistance) return;
        Log.Warning($"'{Owner.Name}' fell out of the level at {p}; put back at {startPosition}.");
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.Position = startPosition;
        }
        Transform.Position = startPosition;
    }
}
