/*
 * Keeps the player's current speed and passes it to the mover on the same object. A change of
 * touch starts a ramp on the shared tween runner; each step goes through CurrentSpeed, so the
 * mover and the listeners see the same value. The full speed comes from PlayerSpeed, read once in
 * Start and then followed through its callback. Drags do not change the speed here: they store the
 * joystick amount and refresh the turning speed. At most one ramp is tracked at a time, and a new
 * one replaces it.
 */
using System.Numerics;
using Game.Core;
using Game.Motion;
using Plat;

namespace Game.Player;

/// <summary>Ramps the player's speed up when a touch starts and down when it ends; maps joystick strength to a factor.</summary>
public class PlayerSpeedHandler : Behaviour
{
    public float angularSpeed = 900f;
    public Curve startMoveCurve = MotionCurves.Linear;
    public Curve stopMoveCurve = MotionCurves.Linear;
    public Curve dragCurve = Curve.Constant(1f);
    public float speedChangeTime = 0.18f;
    public InputProvider inputProvider;
    IPlayerMover mover;
    float currentSpeed, dragAmount, highSpeed;
    bool isChangingSpeed, isTouching;
    /// <summary>
    /// Index of the running ramp in the tween runner; -1 when there is none.
    /// </summary>
    int tweener = -1;

    /// <summary>(speed, ratio to the full speed) on every ramp step.</summary>
    public event Action<float, float> SpeedChangingEvent;
    /// <summary>Ratio to the full speed on every step of a ramp while no touch is held.</summary>
    public event Action<float> StoppingEvent;

    public float CurrentSpeed
    {
        get => currentSpeed;
        set
        {
            // Setting the speed also drives the mover, so ramp steps and speed changes need no
            // separate call to it.
            currentSpeed = value;
            if (mover != null) mover.LinearSpeed = value;
        }
    }

    /// <summary>
    /// Gives 0 while the full speed is still 0, which avoids a division by zero; a speed of 3 with
    /// a full speed of 6 gives 0.5.
    /// </summary>
    public float SpeedRatio => highSpeed != 0f ? currentSpeed / highSpeed : 0f;
    public bool IsChangingSpeed => isChangingSpeed;
    public Curve DragCurve => dragCurve;
    public float HighSpeed => highSpeed;
    public float DragAmount => dragAmount;

    protected override void Awake() => mover = GetComponent<IPlayerMover>();

    protected override void Start()
    {
        if (PlayerSpeed.ResourceObject != null)
        {
            // Read directly as well as registered for, so the first touch already has a target to
            // ramp to.
            highSpeed = PlayerSpeed.Value;
            PlayerSpeed.Register(OnSpeedChanged);
        }
        if (mover != null) mover.AngularSpeed = angularSpeed;
        if (inputProvider != null)
        {
            inputProvider.OnTouch += OnTouch;
            inputProvider.OnDrag += OnDrag;
        }
    }

    protected override void OnDestroy()
    {
        if (inputProvider != null)
        {
            inputProvider.OnTouch -= OnTouch;
            inputProvider.OnDrag -= OnDrag;
        }
        if (PlayerSpeed.ResourceObject != null) PlayerSpeed.UnRegister(OnSpeedChanged);
    }

    void OnSpeedChanged(float speed)
    {
        highSpeed = speed;
        // While a touch is held the new speed applies at once; otherwise it only becomes the
        // target of the next touch.
        if (isTouching) CurrentSpeed = speed;
    }

    void OnDrag(Vector3 direction, float amount)
    {
        dragAmount = amount;
        if (mover != null) mover.AngularSpeed = angularSpeed;
    }

    void OnTouch(bool touching)
    {
        // Only a change of state starts a ramp, so a repeated report of the same state is ignored.
        if (isTouching && !touching)
        {
            dragAmount = 0f;
            isTouching = false;
            // Scaled by the drag magnitude so the ramp starts from the speed in effect: at speed 4
            // and magnitude 0.5 it runs from 2 down to 0.
            ChangeSpeed(currentSpeed * mover.NormalDragMagnitude, 0f, stopMoveCurve);
        }
        else if (!isTouching && touching)
        {
            dragAmount = 0f;
            isTouching = true;
            ChangeSpeed(currentSpeed * mover.NormalDragMagnitude, highSpeed, startMoveCurve);
        }
    }

    void ChangeSpeed(float from, float targetSpeed, Curve curve)
    {
        var runner = Game.Production.StationTweenRunner.Ensure();
        if (runner == null) return;
        // Two ramps would both write CurrentSpeed, so the earlier one is stopped before the next
        // starts.
        if (tweener >= 0 && runner.IsRunning(tweener)) runner.StopTween(tweener);
        isChangingSpeed = true;
        tweener = runner.StartTween(new Tweener_Float(new TweenValueHelper<float>(from, targetSpeed, speedChangeTime,
            usePhysix: false, curve: curve, tweenAction: OnSpeedChanging, onCompleteAction: AfterTween)));
    }

    void OnSpeedChanging(float value)
    {
        CurrentSpeed = value;
        // SpeedRatio is computed from the speed stored just above, so that assignment has to come
        // first.
        SpeedChangingEvent?.Invoke(value, SpeedRatio);
        if (!isTouching) StoppingEvent?.Invoke(SpeedRatio);
    }

    void AfterTween()
    {
        isChangingSpeed = false;
        tweener = -1;
    }
}
