/*
 * Carries joystick input to the player's body by way of stored fields. The touch and drag handlers
 * record a direction, a strength and an animation target; FixedUpdate reads them and calls the
 * Mover. Letting go changes only the animation target: isMoving stays true until the speed handler
 * reports a stopping ratio of 0 or less, or input is switched off. Start subscribes to the input
 * and publishes this object through playerProvider; OnDestroy undoes both.
 */
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Motion;
using Plat;

namespace Game.Player;

/// <summary>
/// The player character: joystick events become a world direction; each physics step sets the body's velocity
/// and turns it towards the direction of travel; drives the run and carry animation parameters.
/// </summary>
public class PlayerController : StateMachine<PlayerState>, IPlayerMover
{
    public PlayerState_Idle idleState;
    public PlayerState_Move moveState;
    public Animator myAnimator;
    public PlayerSpeedHandler speedHandler;
    public CharacterItemStacker playerItemStacker;
    public InputProvider inputProvider;
    public PlayerProvider playerProvider;
    Mover mover;
    RigidBody myRigidBody;
    bool _inputConnected;
    bool isMoving;
    float movementParamDesired = -1f;
    float movementParam = -1f;
    int moveParamHash, holdItemParamHash;

    public Vector3 MoveDirection { get; set; }
    public bool CanMove { get; set; } = true;
    public float AngularSpeed { get; set; }
    public float LinearSpeed { get; set; }
    public float NormalDragMagnitude { get; set; } = 1f;
    public PlayerInventory Inventory { get; private set; }

    public bool IsMoving { get => isMoving; set => isMoving = value; }
    public Animator MyAnimator => myAnimator;
    public CharacterItemStacker PlayerItemStacker => playerItemStacker;
    public Mover Mover => mover;
    public RigidBody Body => myRigidBody;
    public PlayerState_Idle IdleState => idleState;
    public PlayerState_Move MoveState => moveState;
    public float MovementParam => movementParam;

    /// <summary>
    /// Setting it subscribes or unsubscribes both handlers together. The equality check keeps a
    /// repeated true from adding them twice, which would run each handler twice per event.
    /// </summary>
    public bool InputConnected
    {
        get => _inputConnected;
        private set
        {
            if (_inputConnected == value) return;
            _inputConnected = value;
            if (inputProvider == null) return;
            if (value)
            {
                inputProvider.OnTouch += OnInputTouch;
                inputProvider.OnDrag += DraggingEventHandler;
            }
            else
            {
                inputProvider.OnTouch -= OnInputTouch;
                inputProvider.OnDrag -= DraggingEventHandler;
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        mover = GetComponent<Mover>();
        myRigidBody = GetComponent<RigidBody>();
        Inventory = GetComponent<PlayerInventory>();
    }

    protected override void Start()
    {
        base.Start();
        CallNextFrame(SetDirectionAtStart);
        if (myRigidBody != null) myRigidBody.Interpolate = true;
        // Without a speed resource, the LinearSpeed set beforehand stays.
        LinearSpeed = PlayerSpeed.ResourceObject != null ? PlayerSpeed.Value : LinearSpeed;
        if (playerProvider != null) playerProvider.PlayerController = this;
        InputConnected = true;
        moveParamHash = Animator.StringToHash("MovementParam");
        holdItemParamHash = Animator.StringToHash("ItemHoldingParam");
        if (speedHandler != null) speedHandler.StoppingEvent += OnStopping;
    }

    protected override void OnDestroy()
    {
        // The input manager can outlive this object across scene loads, so the handlers must come
        // off here or it would keep calling a destroyed player.
        InputConnected = false;
        isMoving = false;
        if (speedHandler != null) speedHandler.StoppingEvent -= OnStopping;
        // Cleared only while it still points here, so a player that registered later is not wiped
        // out.
        if (playerProvider != null && playerProvider.PlayerController == this) playerProvider.PlayerController = null;
    }

    public void GetInputOn()
    {
        if (!InputConnected) InputConnected = true;
    }

    public void GetInputOff()
    {
        if (InputConnected) InputConnected = false;
        isMoving = false;
        movementParamDesired = -1f;
        MoveDirection = Vector3.Zero;
        NormalDragMagnitude = 0f;
        // Nothing sets the velocity again until the next touch, so a body left moving would slide on.
        if (myRigidBody != null) myRigidBody.Velocity = new Vector3(0f, myRigidBody.Velocity.Y, 0f);
    }

    /// <summary>
    /// A release leaves isMoving alone, so FixedUpdate keeps driving the body while OnStopping
    /// lowers the speed.
    /// </summary>
    void OnInputTouch(bool startTouch)
    {
        if (InputConnected && startTouch)
        {
            movementParamDesired = 1f;
            isMoving = true;
        }
        else movementParamDesired = -1f;
    }

    void DraggingEventHandler(Vector3 direction, float dragAmount)
    {
        if (dragAmount > 0f)
        {
            var rig = CameraFollow.Instance;
            float yaw = rig != null ? rig.Transform.LocalEulerAngles.Y : 0f;
            // Turns the joystick direction by the camera's yaw, so a push follows the view; with
            // no camera rig the yaw is 0. A drag of strength 0 skips this and keeps the last
            // direction.
            MoveDirection = Vector3.Transform(direction, Quat.Euler(0f, yaw, 0f));
        }
        NormalDragMagnitude = speedHandler != null ? speedHandler.DragCurve.Evaluate(dragAmount) : 1f;
    }

    /// <summary>
    /// Scales the speed while the player comes to a halt. At 0 or below the velocity is cleared
    /// here, because FixedUpdate no longer touches the body once isMoving is false.
    /// </summary>
    void OnStopping(float speedRatio)
    {
        NormalDragMagnitude = speedRatio;
        if (speedRatio <= 0f)
        {
            isMoving = false;
            if (myRigidBody != null) myRigidBody.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Faces the camera horizontally at the start of a level.</summary>
    void SetDirectionAtStart()
    {
        var rig = CameraFollow.Instance;
        if (rig == null) return;
        var d = (rig.Transform.Position - Transform.Position).Normalized();
        d = Vector3.Transform(d, Quat.Euler(-rig.Transform.EulerAngles.X, 0f, 0f));
        Transform.Forward = d;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        // Eases towards the target by a share of the remaining gap. With a step of 0.02 s the
        // share is 0.4, so going from -1 to 1 gives -0.2, then 0.28. The clamp stops steps longer
        // than 0.05 s from overshooting.
        movementParam += (movementParamDesired - movementParam) * Mathf.Clamp01(20f * dt);
        if (myAnimator != null)
        {
            myAnimator.SetFloat(moveParamHash, movementParam);
            bool holding = playerItemStacker != null && playerItemStacker.ItemsCount > 0;
            myAnimator.SetFloat(holdItemParamHash, holding ? -1f : 1f);
        }

        // Comes after the animation part, so the parameters still settle while the player stands.
        if (!CanMove || !isMoving || mover == null || myRigidBody == null) return;
        mover.Move(myRigidBody, MoveDirection * (LinearSpeed * NormalDragMagnitude));
        // Turns faster the further the facing is from the travel direction: for unit vectors the
        // factor is 0.25 when aligned, 0.75 at a right angle and 1.25 when opposite.
        float turn = (1.5f - Vector3.Dot(Transform.Forward, MoveDirection)) * 0.5f;
        if (turn > 0.01f) mover.RotateTo(myRigidBody, MoveDirection, turn * AngularSpeed * dt);
    }
}
