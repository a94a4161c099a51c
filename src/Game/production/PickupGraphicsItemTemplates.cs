using Game.Production;

namespace Game.Items;

// The pickup templates of an item kind: the pooled graphic that shows it in stacks and flights, and the
// trigger-collected pickup. Kinds without a designer template get the shape model of their id.
public partial class ScriptableInventoryItem
{
    public PickupGraphics pickupTemplate;
    public ResourcePickup_TriggerAbsorb triggerPickupTemplate;

    public PickupGraphics PickupTemplate
    {
        get => Plat.Liveness.IsAlive(pickupTemplate) ? pickupTemplate : pickupTemplate = PickupGraphicsModels.TemplateFor(id);
        set => pickupTemplate = value;
    }
}

public abstract partial class InventoryItems_Clothes
{
    public PickupGraphics unfoldedPickupTemplate;
    public ResourcePickup_TriggerAbsorb unfoldedTriggerPickupTemplate;

    /// <summary>How the kind shows on a rack that does not fold it: the designer's template, else the kind's model on
    /// a hanger (coats and dresses), else none (the rack then shows the folded model).</summary>
    public PickupGraphics UnfoldedPickupTemplate
    {
        get => Plat.Liveness.IsAlive(unfoldedPickupTemplate) ? unfoldedPickupTemplate : PickupGraphicsModels.HangingTemplateFor(id);
        set => unfoldedPickupTemplate = value;
    }
}
