using Game.Production;
using Plat;

namespace Game.Shop;

/// <summary>
/// A gate that stays shut until the unlock areas replace it: the level's racks, rooms and dock behind the unlock
/// chain reference one of these by their "unlocker" field. <see cref="GateOverride.OpenAll"/> (the debug key) opens
/// every gate of the running level for play-testing; it is never saved.
/// </summary>
[RunOrder(-9600)]
public sealed class ShutGate : Behaviour, IUnlockGate
{
    /// <summary>Objects kept out of the level while the gate is shut, revealed when it opens.</summary>
    public List<SceneObject> reveals = new();
    /// <summary>The floor marking shown while shut.</summary>
    public SceneObject lockedSign;

    bool opened;

    public bool IsUnlocked => opened;

    public event Action onUnlockedEvent;

    protected override void Awake()
    {
        foreach (var o in reveals) o?.SetActive(false);
    }

    protected override void OnEnable() => GateOverride.Register(this);

    protected override void OnDisable() => GateOverride.UnRegister(this);

    /// <summary>Opens the gate once: the holders behind it register as they would after an unlock.</summary>
    public void Open()
    {
        if (opened) return;
        opened = true;
        foreach (var o in reveals) o?.SetActive(true);
        lockedSign?.SetActive(false);
        // What it reveals stands in the walkers' way from now on.
        if (reveals.Count > 0) MapNavmeshBaker.Instance?.Bake();
        onUnlockedEvent?.Invoke();
    }
}

/// <summary>
/// The debug "open every gate" switch (F7). Gates that want to honour it register here while enabled and are
/// opened by <see cref="OpenAll"/>; the switch itself is never saved, so the next run starts with the gates shut.
/// </summary>
public static class GateOverride
{
    public const Key OpenAllKey = Key.F7;

    static readonly List<Action> openers = new();
    static readonly Dictionary<object, Action> byGate = new(ReferenceEqualityComparer.Instance);

    /// <summary>Set by <see cref="OpenAll"/> until the next level starts; gates enabled later open at once.</summary>
    public static bool IsOpenAll { get; private set; }

    /// <summary>Raised once each time every gate is opened.</summary>
    public static event Action OpenedAll;

    public static void Register(ShutGate gate) => Register(gate, gate.Open);

    /// <summary>Any gate kind: its open action runs on the debug key (at once if the key was already pressed).</summary>
    public static void Register(object gate, Action open)
    {
        if (gate == null || open == null || byGate.ContainsKey(gate)) return;
        byGate[gate] = open;
        openers.Add(open);
        if (IsOpenAll) open();
    }

    public static void UnRegister(object gate)
    {
        if (gate == null || !byGate.Remove(gate, out var open)) return;
        openers.Remove(open);
    }

    public static void OpenAll()
    {
        IsOpenAll = true;
        foreach (var open in openers.ToArray()) open();
        OpenedAll?.Invoke();
    }

    /// <summary>A new level starts with its gates shut (gates of a torn-down level unregister themselves).</summary>
    public static void Reset() => IsOpenAll = false;
}

/// <summary>Listens for the debug key in the level; wakes before the gates so the switch starts off.</summary>
[RunOrder(-9700)]
public sealed class GateOverrideKey : Behaviour
{
    protected override void Awake() => GateOverride.Reset();

    // The next scene may have no key object: its gates start shut too.
    protected override void OnDestroy() => GateOverride.Reset();

    protected override void Update()
    {
        if (Keys.Down(GateOverride.OpenAllKey)) GateOverride.OpenAll();
    }
}
