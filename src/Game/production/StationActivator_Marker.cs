using Game.Items;

namespace Game.Production;

/// <summary>
/// An activator that serves nobody: it only lights its pad while a character stands on it. Pads whose holder is
/// not in the level yet use it.
/// </summary>
public class StationActivator_Marker : StationActivator_Base<IInventory>
{
    protected override bool DoAction(IInventory value) => false;
}
