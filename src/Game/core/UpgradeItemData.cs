using Game.Core;

namespace Game.Progression;

/// <summary>An upgradable saved float with (price, value) steps, woken by its own manager. The progression code
/// adds its steps, keys and operations in its own part of this class.</summary>
public abstract partial class UpgradeItemData : GameResource<float> { }
