using System.Numerics;
using Game.Core;
using Game.Motion;
using Game.Shop;
using Plat;

namespace Game.Workers;

/// <summary>
/// The hired cashier: walks to the counter's cashier place and stands there, so the counter's pad counts a cashier
/// present and customers pay without the player. It carries nothing; if pushed off its place it walks back.
/// </summary>
public class Cashier : StateMachine<CashierState>, Imover
{
    public CashierState_Idle idleState;
    public CashierState_GoToCounter goToCounterState;
    public float angularSpeed = 12f;
    public float linearSpeed = 3.5f;
    public Animator myAnimator;
    public Vector3 destination;
    public bool isMoving;
    public int idleAnimHansh, moveAnimHash;

    Mover mover;
    NavAgent agent;

    public bool CanMove { get; set; }
    public Vector3 MoveDirection { get; set; }
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = value; }
    public float LinearSpeed { get => linearSpeed; set => linearSpeed = value; }
    public Vector3 Destination => new(destination.X, Transform.Position.Y, destination.Z);
    public Animator MyAnimator => myAnimator;
    public Mover Mover => mover;
    public NavAgent Agent => agent;

    public bool IsMoving
    {
        get => isMoving;
        set
        {
            if (isMoving == value) return;
            isMoving = value;
            ApplyBaseAnimation();
        }
    }

    /// <summary>The counter's cashier place, or null when the level has no counter.</summary>
    public Transform CashierPlace
    {
        get
        {
            var counter = CashierCounterHandler.Instance;
            return counter.IsAlive() ? counter.CashierPlace : null;
        }
    }

    /// <summary>Within the mover's stopping distance of the cashier place (false without a counter).</summary>
    public bool IsAtCounter
    {
        get
        {
            var place = CashierPlace;
            if (place == null) return true;
            var p = place.Position;
            var at = new Vector3(p.X, Transform.Position.Y, p.Z);
            return mover != null ? mover.HasRaeched(at) : Vector3.Distance(Transform.Position, at) <= 0.5f;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        mover = GetComponent<Mover>();
        agent = GetComponent<NavAgent>();
    }

    protected override void OnEnable() => ApplyBaseAnimation();

    protected override void Start()
    {
        idleAnimHansh = Animator.StringToHash("Happy Idle");
        moveAnimHash = Animator.StringToHash("Run");
        ApplyBaseAnimation();
        base.Start();
    }

    protected override void Update()
    {
        base.Update();
        if (!CanMove || !isMoving || agent == null || mover == null || !agent.IsOnNavMesh) return;
        MoveDirection = WorkerWalk.Step(mover, agent, Transform, Destination, linearSpeed, angularSpeed);
    }

    public void StartMoving()
    {
        CanMove = true;
        IsMoving = true;
    }

    public void StopMoving()
    {
        CanMove = false;
        IsMoving = false;
        MoveDirection = Vector3.Zero;
    }

    void ApplyBaseAnimation()
    {
        if (myAnimator == null || myAnimator.Controller == null) return;
        int hash = isMoving ? moveAnimHash : idleAnimHansh;
        if (hash != 0) myAnimator.CrossFade(hash, 0.1f, 0, 0f);
    }
}

public abstract class CashierState : State
{
    public Cashier Cashier { get; private set; }

    protected override void Awake() => Cashier = GetComponent<Cashier>();
}

/// <summary>Stands at the counter; leaves for it whenever it finds itself away.</summary>
public class CashierState_Idle : CashierState
{
    protected override void OnEnter() => Cashier.StopMoving();

    protected override void OnUpdate()
    {
        if (!Cashier.IsAtCounter) Cashier.ChangeState(Cashier.goToCounterState);
    }
}

/// <summary>Walks to the cashier place, turns to the counter and stops.</summary>
public class CashierState_GoToCounter : CashierState
{
    protected override void OnEnter()
    {
        Cashier.StartMoving();
        var place = Cashier.CashierPlace;
        if (place != null) Cashier.destination = place.Position;
    }

    protected override void OnUpdate()
    {
        var c = Cashier;
        var place = c.CashierPlace;
        if (place != null) c.destination = place.Position;
        if (!c.IsAtCounter) return;
        var counter = CashierCounterHandler.Instance;
        if (counter.IsAlive()) WorkerMotion.Face(c.Transform, counter.Transform.Position);
        c.ChangeState(c.idleState);
    }

    protected override void OnExit() => Cashier.StopMoving();
}
