using Plat;

namespace Game.Core;

/// <summary>A shared event asset; a run-once event reaches its listeners only at its first raise in a level.</summary>
public abstract class GameEventBase : DataAsset
{
    int initOrder;
    protected bool isActive;

    public virtual int InitOrder { get => initOrder; set => initOrder = value; }

    protected abstract bool runOnce { get; }

    public abstract bool hasListener { get; }

    public bool IsActiveNow => isActive;

    public virtual void Clear() => isActive = false;

    public virtual void OnAwake() { }

    // Events held only by reference (footsteps, the unlock chain) are woken by no manager, yet their listeners and
    // per-level references point into the level. Each one used in a level is remembered here so the level's
    // tear-down clears it as it clears the managed ones.
    static readonly HashSet<GameEventBase> usedThisLevel = new();

    /// <summary>Remembers this event for the level's tear-down.</summary>
    protected void MarkUsed() => usedThisLevel.Add(this);

    /// <summary>Clears every event used since the last tear-down (run-once state, listeners, per-level
    /// references); run by the level's events manager when it goes.</summary>
    public static void ClearUsedEvents()
    {
        var used = usedThisLevel.ToArray();
        usedThisLevel.Clear();
        foreach (var e in used) e.Clear();
    }

    /// <summary>Spends the raise: false for a run-once event already raised, else marks it raised.</summary>
    protected bool CanRaise()
    {
        MarkUsed();
        if (runOnce && isActive) return false;
        isActive = true;
        return true;
    }

    public void ResetActivation() => isActive = false;
}

/// <summary>An event without payload.</summary>
public abstract class GameEvent : GameEventBase
{
    Action listener;

    public override bool hasListener => listener != null;

    public virtual void Raise()
    {
        if (CanRaise()) listener?.Invoke();
    }

    public void RegisterListener(Action action)
    {
        MarkUsed();
        listener += action;
    }

    public void UnRegisterListener(Action action) => listener -= action;

    public override void Clear()
    {
        isActive = false;
        listener = null;
    }
}

/// <summary>An event carrying a value of type T.</summary>
public abstract class GameEvent<T> : GameEventBase
{
    Action<T> listener;

    public override bool hasListener => listener != null;

    public virtual void Raise(T obj)
    {
        if (CanRaise()) listener?.Invoke(obj);
    }

    public void RegisterListener(Action<T> action)
    {
        MarkUsed();
        listener += action;
    }

    public void UnRegisterListener(Action<T> action) => listener -= action;

    public override void Clear()
    {
        isActive = false;
        listener = null;
    }
}

/// <summary>An event with one live instance per class, reached through static members.</summary>
public abstract class SimpleGameEvent<T> : GameEvent where T : SimpleGameEvent<T>
{
    public static T EventObject;

    // Used in a level whose events manager lacks it: nothing happens, with one line naming the event.
    static bool reportedMissing;

    static T Live
    {
        get
        {
            if (EventObject != null) return EventObject;
            if (!reportedMissing)
            {
                reportedMissing = true;
                Log.Error($"{typeof(T).Name} is used but the level's events manager does not hold it.");
            }
            return null;
        }
    }

    public static bool IsActive => Live is { } e && e.isActive;

    public static void Invoke() => Live?.Raise();

    public static void Register(Action action) => Live?.RegisterListener(action);

    public static void UnRegister(Action action) => Live?.UnRegisterListener(action);

    public override void OnAwake()
    {
        EventObject = GameEventsManager.FindEventByType(typeof(T)) as T;
        reportedMissing = false;
    }

    /// <summary>Also lets go of the level's instance: after the tear-down the event belongs to no level.</summary>
    public override void Clear()
    {
        base.Clear();
        if (EventObject == this) EventObject = null;
    }
}

/// <summary>Play has begun (the start panel was tapped). Run-once per level.</summary>
public sealed class GameStartEvent : SimpleGameEvent<GameStartEvent>
{
    protected override bool runOnce => true;
}

/// <summary>The player's foot touched the ground.</summary>
public sealed class PlayerFootStepEvent : GameEvent
{
    protected override bool runOnce => false;
}
