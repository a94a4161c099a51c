using System.Numerics;
using Plat;

namespace Game.Motion;

/// <summary>Every walking character: the player, customers and workers. Speed handlers and states steer through it.</summary>
public interface Imover
{
    bool CanMove { get; set; }
    bool IsMoving { get; set; }
    Vector3 MoveDirection { get; set; }
    float AngularSpeed { get; set; }
    float LinearSpeed { get; set; }
    Transform Transform { get; }
}
