using Game.Motion;

namespace Game.Player;

/// <summary>The player's mover: a walker with a speed factor from the joystick strength.</summary>
public interface IPlayerMover : Imover
{
    float NormalDragMagnitude { get; set; }
}
