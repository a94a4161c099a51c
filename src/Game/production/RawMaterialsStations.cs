using System.Collections;
using Game.Items;
using Plat;

namespace Game.Production;

/// <summary>The take pad of a material place.</summary>
public class RawMaterialsStation : Station_Base<RawMaterialsPlace> { }

/// <summary>The truck bay of a material place: where a truck load is unloaded onto the pile.</summary>
public class RawMaterialsProvideStation : Station_Base<RawMaterialsPlace> { }

/// <summary>Unloads a parked truck piece by piece while the pile has room, until the truck is empty.</summary>
public class RawMaterialsProvideStationActivator : StationActivator_Base<IRawMaterialProvider>
{
    public RawMaterialsPlace itemsPlacer;

    protected override void Start()
    {
        base.Start();
        if (station is Station_Base<RawMaterialsPlace> s) itemsPlacer = s.Value;
    }

    protected override bool CanServe(IRawMaterialProvider provider) =>
        itemsPlacer != null && provider.Item != null && itemsPlacer.item != null &&
        provider.Item.id == itemsPlacer.item.id && provider.MaterialsCount > 0;

    // The activation time and one repeat, then one piece per repeat until the truck is empty.
    protected override bool StepVisit(Visit v, out object wait)
    {
        if (StepOpening(v, out wait)) return true;
        var provider = v.Value;
        // A full pile: the truck waits with its load.
        if (provider.MaterialsCount > 0
            && !(itemsPlacer.currentTowardsCount + itemsPlacer.currentCount < itemsPlacer.Capacity && !provider.GetMaterial(itemsPlacer)))
        {
            wait = waitForRepeatTime;
            return true;
        }
        Forget(provider);
        wait = null;
        return false;
    }
}

/// <summary>Gives a character one piece from the pile per repeat until it is full.</summary>
public class RawMaterialsStationActivator : StationActivator_Base<IInventory>
{
    public StationAreaHandler areaHandler;
    /// <summary>The last inventory that entered.</summary>
    public IInventory inventory;
    public RawMaterialsPlace itemsPlacer;

    protected override void Start()
    {
        base.Start();
        if (station is Station_Base<RawMaterialsPlace> s) itemsPlacer = s.Value;
    }

    protected override bool CanServe(IInventory value) => !value.IsFull;

    public override void OnEnterTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out var value)) return;
        inventory = value;
        areaHandler?.Activate();
        base.OnEnterTrigger(collider);
    }

    public override void OnExitTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out _)) return;
        areaHandler?.Deactivate();
        base.OnExitTrigger(collider);
    }

    // The activation time and one repeat, then one piece per repeat until the character is full.
    protected override bool StepVisit(Visit v, out object wait)
    {
        if (StepOpening(v, out wait)) return true;
        var value = v.Value;
        if (!value.IsFull)
        {
            itemsPlacer?.GetItem(value);
            wait = waitForRepeatTime;
            return true;
        }
        Forget(value);
        wait = null;
        return false;
    }
}
