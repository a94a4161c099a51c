using Game.Items;
using Plat;

namespace Game.Player;

/// <summary>Where other components find the player's controller and inventory.</summary>
public class PlayerProvider : DataAsset
{
    public PlayerController PlayerController { get; set; }
    public PlayerInventory PlayerInventory { get; set; }
}
