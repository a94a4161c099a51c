namespace Game.Production;

/// <summary>
/// What a holder behind an unlock area needs of its unlocker: whether it is already paid off (a later run) and the
/// event raised at the moment it is. The unlock areas implement it; until then every holder without one stands open.
/// </summary>
public interface IUnlockGate
{
    /// <summary>The unlocker's saved state (its data's IsUnlocked).</summary>
    bool IsUnlocked { get; }

    /// <summary>Raised once, when the price has been paid in.</summary>
    event Action onUnlockedEvent;
}

internal static class UnlockGates
{
    /// <summary>No gate, or an open one.</summary>
    public static bool IsOpen(IUnlockGate gate) => gate == null || gate.IsUnlocked;
}
