using Plat;

namespace Game.Items;

/// <summary>
/// What a player inventory change plays: a sound event, a short click and the HUD's next-update animation. The
/// audio, vibration and HUD modules plug themselves in here, so the inventories do not depend on them.
/// </summary>
public static class CharacterInventoryFeedback
{
    /// <summary>Plays one of the inventory's sound event assets.</summary>
    public static Action<DataAsset> PlaySound;
    /// <summary>The short click of every player inventory change.</summary>
    public static Action ShortClick;
    /// <summary>Asks the HUD inventory display to animate its next update.</summary>
    public static Action AnimateNextHudUpdate;
}
