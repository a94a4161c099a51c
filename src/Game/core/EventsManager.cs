using Plat;

namespace Game.Core;

/// <summary>Wakes a level's events in init order and clears them (listeners and run-once state) at tear-down.</summary>
public abstract class EventsManagerBase<T> : Behaviour where T : EventsManagerBase<T>
{
    public static T Instance { get; private set; }

    public List<GameEventBase> gameEvents = new();

    /// <summary>The managed event references in declaration order.</summary>
    protected abstract IEnumerable<GameEventBase> DeclaredEvents { get; }

    protected override void Awake()
    {
        Instance = (T)this;
        gameEvents = DeclaredEvents.Where(e => e != null).OrderBy(e => e.InitOrder).ToList();
        foreach (var e in gameEvents) e.OnAwake();
    }

    protected override void OnDestroy()
    {
        foreach (var e in gameEvents) e.Clear();
        Instance = null;
    }

    public static GameEventBase FindEventByType(Type type)
    {
        if (Instance == null) return null;
        foreach (var e in Instance.gameEvents)
            if (e.GetType() == type) return e;
        return null;
    }
}

[RunOrder(-9900)]
public sealed class GameEventsManager : EventsManagerBase<GameEventsManager>
{
    public GameStartEvent gameStartEvent;
    public UpgradedEvent upgradedEvent;

    protected override IEnumerable<GameEventBase> DeclaredEvents => [gameStartEvent, upgradedEvent];

    /// <summary>Clears the managed events, then every other event the level used (those held by reference).</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameEventBase.ClearUsedEvents();
    }
}
