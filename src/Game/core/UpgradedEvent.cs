using Game.Progression;

namespace Game.Core;

/// <summary>An upgrade was bought; carries its data.</summary>
public sealed class UpgradedEvent : GameEvent<UpgradeItemData>
{
    public static UpgradedEvent Instance;

    protected override bool runOnce => false;

    // Without the asset in the level's events manager these do nothing rather than fail.
    public static void Invoke(UpgradeItemData data) => Instance?.Raise(data);

    public static void Register(Action<UpgradeItemData> f) => Instance?.RegisterListener(f);

    public static void UnRegister(Action<UpgradeItemData> f) => Instance?.UnRegisterListener(f);

    public override void OnAwake()
    {
        Instance = GameEventsManager.FindEventByType(typeof(UpgradedEvent)) as UpgradedEvent;
        base.OnAwake();
    }

    public override void Clear()
    {
        base.Clear();
        if (Instance == this) Instance = null;
    }
}
