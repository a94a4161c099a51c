using Plat;

namespace Game.Core;

/// <summary>One state of a machine, as a component. OnInit runs once, before the first entry.</summary>
public abstract class State : Behaviour
{
    protected bool m_inited;

    protected virtual void OnInit() { }
    protected virtual void OnEnter() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnExit() { }

    public void _OnEnter()
    {
        if (!m_inited)
        {
            m_inited = true;
            OnInit();
        }
        OnEnter();
    }

    public void _OnUpdate() => OnUpdate();

    public void _OnExit() => OnExit();
}

/// <summary>A finite state machine whose states are components. Transitions take effect at once.</summary>
public class StateMachine<T> : Behaviour where T : State
{
    public T initialState;
    T _currentState;

    public T CurrentState { get => _currentState; protected set => _currentState = value; }

    public event Action StateChangedEvent;

    protected override void Awake() => CurrentState = initialState;

    // The initial state is entered, not whatever is current by now.
    protected override void Start() => initialState?._OnEnter();

    protected override void Update() => CurrentState?._OnUpdate();

    /// <summary>Exits the current state and enters the new one, even when they are the same.</summary>
    public virtual void ChangeState(T newState)
    {
        CurrentState?._OnExit();
        CurrentState = newState;
        newState?._OnEnter();
        StateChangedEvent?.Invoke();
    }

    public void SetInitialState(T state)
    {
        initialState = state;
        CurrentState = state;
    }
}

/// <summary>A state machine on a pooled object: it restarts in its initial state one frame after being taken again.</summary>
public class StateMachinePooled<T> : PooledBehaviour where T : State
{
    public T initialState;
    T _currentState;
    protected bool hasBeenStartedOnce;
    protected bool isRunning;

    public T CurrentState { get => _currentState; protected set => _currentState = value; }
    public bool HasBeenStartedOnce => hasBeenStartedOnce;
    public bool IsRunning => isRunning;

    public event Action StateChangedEvent;

    protected override void Awake() => CurrentState = initialState;

    protected override void Start()
    {
        initialState?._OnEnter();
        hasBeenStartedOnce = true;
        isRunning = true;
    }

    protected override void OnEnable()
    {
        if (!hasBeenStartedOnce || isRunning) return;
        // The state current at the return is not exited.
        CurrentState = initialState;
        RunNextFrame(enterInitial ??= EnterInitial);
    }

    // Made once: a pooled machine restarts at every life.
    Action enterInitial;

    void EnterInitial()
    {
        initialState?._OnEnter();
        isRunning = true;
    }

    protected override void Update()
    {
        if (isRunning) CurrentState?._OnUpdate();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isRunning = false;
    }

    public virtual void ChangeState(T newState)
    {
        CurrentState?._OnExit();
        CurrentState = newState;
        newState?._OnEnter();
        StateChangedEvent?.Invoke();
    }

    public void SetInitialState(T state)
    {
        initialState = state;
        CurrentState = state;
    }
}
