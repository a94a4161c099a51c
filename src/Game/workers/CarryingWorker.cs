using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Plat;

namespace Game.Workers;

/// <summary>
/// What the hired carriers share: walking on the navigation mesh towards <see cref="destination"/>, facing what they
/// serve, and the four base animations chosen by whether they move and whether their column holds anything. The
/// items themselves are moved by the stations the worker stands on; its states only choose where to stand.
/// </summary>
public abstract class CarryingWorker<TState> : StateMachine<TState>, Imover where TState : State
{
    public WorkerSpeedHandler speedHandler;
    public Animator myAnimator;
    public CharacterItemStacker itemStacker;
    public Vector3 destination;
    public bool isMoving;
    public bool didHaveItem;
    public int idleAnimHansh, moveAnimHash, carryIdleAnimHash, carryMoveAnimHash;

    protected Mover mover;
    protected NavAgent agent;
    Action<int> onStackCountChanged;
    bool subscribed;

    public bool CanMove { get; set; }
    public Vector3 MoveDirection { get; set; }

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

    public float AngularSpeed
    {
        get => speedHandler != null ? speedHandler.angularSpeed : 0f;
        set { if (speedHandler != null) speedHandler.angularSpeed = value; }
    }

    public float LinearSpeed
    {
        get => speedHandler != null ? speedHandler.LinearSpeed : 0f;
        set { if (speedHandler != null) speedHandler.LinearSpeed = value; }
    }

    /// <summary>Where the worker is heading, at its own height.</summary>
    public Vector3 Destination => new(destination.X, Transform.Position.Y, destination.Z);

    public Animator MyAnimator => myAnimator;
    public Mover Mover => mover;
    public NavAgent Agent => agent;
    public CharacterItemStacker ItemStacker => itemStacker;

    /// <summary>The inventory the worker carries in (the porter's and cleaner's workerInventory, the waiter's
    /// waiterInventory).</summary>
    public abstract WorkerInventory CarriedInventory { get; }

    /// <summary>Items held plus items flying in.</summary>
    public int CarriedCount => CarriedInventory == null ? 0 : CarriedInventory.ItemsCount + CarriedInventory.ItemsTowardInventoryCount;

    /// <summary>Seconds since the worker last handed over, received or arrived; for checks of stuck workers.</summary>
    public float LastProgressTime { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        mover = GetComponent<Mover>();
        agent = GetComponent<NavAgent>();
        onStackCountChanged = OnStackCountChanged;
    }

    protected override void OnEnable()
    {
        if (itemStacker != null && !subscribed)
        {
            itemStacker.ItemsCountChangeEvent += onStackCountChanged;
            subscribed = true;
        }
        LastProgressTime = Time.Now;
    }

    protected override void OnDisable()
    {
        if (itemStacker != null && subscribed) itemStacker.ItemsCountChangeEvent -= onStackCountChanged;
        subscribed = false;
    }

    protected override void Start()
    {
        idleAnimHansh = Animator.StringToHash("Happy Idle");
        moveAnimHash = Animator.StringToHash("Run");
        carryIdleAnimHash = Animator.StringToHash("HoldIdle");
        carryMoveAnimHash = Animator.StringToHash("HoldWalk");
        ApplyBaseAnimation();
        base.Start();
    }

    protected override void Update()
    {
        base.Update();
        if (!CanMove || !isMoving || agent == null || mover == null || !agent.IsOnNavMesh) return;
        MoveDirection = WorkerWalk.Step(mover, agent, Transform, Destination, LinearSpeed, AngularSpeed);
    }

    // ------------------------------------------------------------------ what the states use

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

    /// <summary>Within the mover's stopping distance of the destination.</summary>
    public bool HasReached()
    {
        // The mover sits on this object, so its position is this one, worked out once.
        var at = Transform.Position;
        var to = new Vector3(destination.X, at.Y, destination.Z);
        return mover != null ? mover.HasRaeched(at, to) : Vector3.Distance(at, to) <= 0.5f;
    }

    /// <summary>Turns to look at the point (about the vertical only).</summary>
    public void Face(Vector3 point) => WorkerMotion.Face(Transform, point);

    /// <summary>Walks to the point, or stops there and faces what it serves once arrived.</summary>
    public void GoOrServe(Vector3 point, Vector3 faceTarget)
    {
        destination = point;
        if (HasReached())
        {
            if (isMoving) NoteProgress();
            StopMoving();
            Face(faceTarget);
        }
        else StartMoving();
    }

    /// <summary>Walks back to the idle spot, or waits there.</summary>
    public void ReturnTo(Vector3 idlePos)
    {
        destination = idlePos;
        if (HasReached()) StopMoving();
        else StartMoving();
    }

    /// <summary>Marks the moment the worker last got something done.</summary>
    public void NoteProgress() => LastProgressTime = Time.Now;

    /// <summary>The next kind in turn: clamp the index into the list, take that kind, advance in a circle.</summary>
    protected static ScriptableInventoryItem NextInTurn(List<ScriptableInventoryItem> items, ref int index)
    {
        if (items == null || items.Count == 0) return null;
        index = Math.Clamp(index, 0, items.Count - 1);
        var item = items[index];
        index = (index + 1) % items.Count;
        return item;
    }

    // ------------------------------------------------------------------ animation

    void ApplyBaseAnimation()
    {
        if (myAnimator == null || myAnimator.Controller == null) return;
        bool holding = itemStacker != null && itemStacker.ItemsCount > 0;
        int hash = holding ? (isMoving ? carryMoveAnimHash : carryIdleAnimHash) : (isMoving ? moveAnimHash : idleAnimHansh);
        if (hash == 0) return;
        myAnimator.CrossFade(hash, 0.1f, 0, 0f);
    }

    void OnStackCountChanged(int count)
    {
        NoteProgress();
        if (count >= 1 && !didHaveItem)
        {
            didHaveItem = true;
            CrossFadeTo(isMoving ? carryMoveAnimHash : carryIdleAnimHash);
        }
        else if (count == 0 && didHaveItem)
        {
            didHaveItem = false;
            CrossFadeTo(isMoving ? moveAnimHash : idleAnimHansh);
        }
    }

    void CrossFadeTo(int hash)
    {
        if (myAnimator != null && myAnimator.Controller != null && hash != 0) myAnimator.CrossFade(hash, 0.1f, 0, 0f);
    }
}

/// <summary>The moving and facing rules the hired characters share.</summary>
public static class WorkerMotion
{
    /// <summary>Sets the forward direction to the flat unit vector towards the point (nothing when they coincide).</summary>
    public static void Face(Transform t, Vector3 point)
    {
        var d = point - t.Position;
        d.Y = 0f;
        float len = d.Length();
        if (len < 1e-5f) return;
        StillWrites.SetForward(t, d / len);
    }
}

public static class WorkerWalk
{
    /// <summary>One frame of walking on the mesh towards <paramref name="dest"/>; the unit direction walked (zero
    /// when there). Shared by every worker, the cashier included.</summary>
    public static Vector3 Step(Mover mover, NavAgent agent, Transform t, Vector3 dest, float linearSpeed, float angularSpeed)
    {
        var to = dest - t.Position;
        float len = to.Length();
        mover.Move(agent, dest, linearSpeed * Time.DeltaTime, angularSpeed * Time.DeltaTime, true);
        return len <= 0.00001f ? Vector3.Zero : to / len;
    }
}
