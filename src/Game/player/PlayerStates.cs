using Game.Core;
using Plat;

namespace Game.Player;

/// <summary>A state of the player's machine; finds its controller when it wakes.</summary>
public abstract class PlayerState : State
{
    public PlayerController playerController { get; private set; }

    protected override void Awake() => playerController = GetComponent<PlayerController>();
}

/// <summary>Standing: plays the movement blend slowly and waits for a touch.</summary>
public class PlayerState_Idle : PlayerState
{
    // Hashes are stable, so they are fixed once rather than at start: the machine may enter this state
    // before the state's own start has run.
    public static readonly int MovementHashId = Animator.StringToHash("Movement");
    public static readonly int MovementSpeedHashId = Animator.StringToHash("MovementSpeed");

    protected override void OnEnter()
    {
        var animator = playerController.MyAnimator;
        if (animator == null) return;
        animator.CrossFade(MovementHashId, 0f, 0, 0f);
        animator.SetFloat(MovementSpeedHashId, 1.25f);
    }

    protected override void OnUpdate()
    {
        if (playerController.IsMoving) playerController.ChangeState(playerController.MoveState);
    }
}

/// <summary>Walking: movement allowed while a touch drives the character.</summary>
public class PlayerState_Move : PlayerState
{
    public static readonly int MovementSpeedHashId = Animator.StringToHash("MovementSpeed");

    protected override void OnEnter()
    {
        playerController.CanMove = true;
        playerController.MyAnimator?.SetFloat(MovementSpeedHashId, 2f);
    }

    protected override void OnUpdate()
    {
        if (!playerController.IsMoving) playerController.ChangeState(playerController.IdleState);
    }

    protected override void OnExit() => playerController.CanMove = false;
}
