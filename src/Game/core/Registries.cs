using Game.Items;
using Plat;

namespace Game.Core;

/// <summary>A level-wide registry: a saved value that is never saved and starts empty at every wake.
/// The element types are the scene components of the Parts that fill them; until those exist they are held as
/// components, and each owning Part adds its typed operations in its own part of the class.</summary>
public abstract class RegistryResource<T1, T2> : SimpleGameResource<T1, T2>
    where T1 : RegistryResource<T1, T2>
    where T2 : new()
{
    protected override string PrefsKey => "";
    protected override T2 LoadValue() => new();
    protected override void SaveValue() { }
}

/// <summary>The unlocked dressing rooms of the running level.</summary>
public sealed partial class AllDressingRooms : RegistryResource<AllDressingRooms, List<Component>> { }

/// <summary>Factories by the material item they take.</summary>
public sealed partial class AllFactories : RegistryResource<AllFactories, Dictionary<ScriptableInventoryItem, List<Component>>> { }

/// <summary>Raw material places by item.</summary>
public sealed partial class AllRawMaterialsProviders : RegistryResource<AllRawMaterialsProviders, Dictionary<ScriptableInventoryItem, List<Component>>> { }

/// <summary>The unlocked sell places of the running level.</summary>
public sealed partial class AllSellPlaces : RegistryResource<AllSellPlaces, List<Component>> { }

/// <summary>The clothes kinds customers may ask for; loading copies the designer's default list.</summary>
public sealed partial class CustomersPrinciple : GameResource<List<InventoryItems_Clothes>>
{
    protected override string PrefsKey => "";
    protected override List<InventoryItems_Clothes> LoadValue() => defaultValue == null ? new() : new(defaultValue);
    protected override void SaveValue() { }
}
