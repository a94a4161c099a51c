using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Progression;
using Plat;

namespace Game.Production;

/// <summary>What a material place is fed by: a truck load.</summary>
public interface IRawMaterialProvider
{
    ScriptableInventoryItem Item { get; }
    int MaterialsCount { get; }
    bool GetMaterial(IRawMaterialPlace materialsPlace);
}

/// <summary>A pile that trucks and producers fly material onto.</summary>
public interface IRawMaterialPlace
{
    bool IsFull { get; }
    /// <summary>A flight has landed: lay the piece on the pile (or release its slot when there is no room).</summary>
    void PlaceItems();
    /// <summary>Reserves the next free slot and returns its world pose.</summary>
    SlotData GetStackData();
}

/// <summary>
/// A visible pile of raw material next to the road. Pieces in the air towards it hold reserved slots, so the
/// capacity test counts them; characters take one piece per station repeat from the top.
/// </summary>
public class RawMaterialsPlace : Behaviour, IRawMaterialPlace
{
    public ScriptableInventoryItem item;
    public StackLayoutHandler grid;
    public SplashData3D productBuyPositionSplashData, productBuyScaleSplashData;
    /// <summary>The rotation track's preset; without one the piece turns plainly over the position track's time
    /// (a position preset's swing is in metres and means nothing to a turn).</summary>
    public SplashData3D productBuyRotationSplashData;
    public Transform getMaterialPoint;
    public IUnlockGate factoryRelatedUnlokcer;
    public UpgradeItemData_MaterialPlacerCapacity upgradeItem;
    public int currentTowardsCount;
    public int currentCount;
    /// <summary>Key under which the pile's count is saved (empty: not saved), so a restart finds the pile as it was.</summary>
    public string saveKey = "";

    bool waitingForUnlock;

    // Made once per key: the count is saved at every piece that comes or goes.
    string countKey, countKeyOf;
    string CountKey
    {
        get
        {
            if (countKey == null || !string.Equals(countKeyOf, saveKey, StringComparison.Ordinal))
            {
                countKeyOf = saveKey;
                countKey = saveKey + "_PileCount";
            }
            return countKey;
        }
    }

    public int Capacity => upgradeItem != null ? (int)upgradeItem.value : 0;
    public int MaterialsCount => currentCount;
    public bool IsFull => currentTowardsCount + currentCount >= Capacity;
    public ScriptableInventoryItem Item => item;
    public Transform GetMaterialPoint => getMaterialPoint;

    protected override void OnEnable()
    {
        if (UnlockGates.IsOpen(factoryRelatedUnlokcer)) return;
        if (!waitingForUnlock)
        {
            factoryRelatedUnlokcer.onUnlockedEvent += OnUnlocked;
            waitingForUnlock = true;
        }
        Owner.SetActive(false);
    }

    protected override void Start()
    {
        if (upgradeItem != null) upgradeItem.TargetTr = Transform;
        RestoreSavedPile();
        if (UnlockGates.IsOpen(factoryRelatedUnlokcer)) Open();
    }

    /// <summary>Lays the saved pieces back on the pile at once, without flights.</summary>
    void RestoreSavedPile()
    {
        if (string.IsNullOrEmpty(saveKey) || currentCount > 0) return;
        int saved = SaveChecks.ReadCount(CountKey, 0, Capacity);
        for (int i = 0; i < saved; i++)
        {
            var g = ProductionFlights.NewGraphic(item);
            if (g == null) continue;
            var slot = grid.AddToStack(g.Transform);
            g.Transform.SetParent(Transform, false);
            ProductionFlights.Place(g.Transform, slot);
        }
        currentCount = saved;
    }

    void SaveCount()
    {
        if (!string.IsNullOrEmpty(saveKey)) Prefs.SetInt(CountKey, currentCount);
    }

    protected override void OnDestroy()
    {
        if (waitingForUnlock) factoryRelatedUnlokcer.onUnlockedEvent -= OnUnlocked;
        waitingForUnlock = false;
    }

    public void OnUnlocked()
    {
        Owner.SetActive(true);
        Open();
    }

    void Open()
    {
        if (upgradeItem != null) upgradeItem.IsUnlocked = true;
        AllRawMaterialsProviders.AddProvider(item, this);
    }

    public SlotData GetStackData()
    {
        int slot = currentTowardsCount + currentCount;
        currentTowardsCount += 1;
        return grid.IndexToWorldPosition(slot);
    }

    public void PlaceItems()
    {
        if (Capacity < currentCount + 1)
        {
            // The capacity dropped while the piece was in the air.
            currentTowardsCount = Math.Max(0, currentTowardsCount - 1);
            return;
        }
        var g = ProductionFlights.NewGraphic(item);
        if (g != null)
        {
            var slot = grid.AddToStack(g.Transform);
            g.Transform.SetParent(Transform, false);
            ProductionFlights.Place(g.Transform, slot);
        }
        currentTowardsCount = Math.Max(0, currentTowardsCount - 1);
        currentCount += 1;
        SaveCount();
    }

    /// <summary>Gives the top piece to a character: false when locked, empty or the character has no room.</summary>
    public bool GetItem(IInventory inventory)
    {
        if (inventory == null || !UnlockGates.IsOpen(factoryRelatedUnlokcer) || currentCount == 0) return false;
        if (!inventory.HasRoomForOne()) return false;
        inventory.BeginIncoming();
        var top = grid.StackObjects.Count > 0 ? grid.StackObjects[^1] : null;
        var from = top ?? Transform;
        FlyToCharacter(inventory, from);
        if (top != null)
        {
            grid.RemoveLastObject(false);
            top.Owner.SetActive(false);
        }
        currentCount -= 1;
        SaveCount();
        return true;
    }

    void FlyToCharacter(IInventory inventory, Transform from)
    {
        var g = ProductionFlights.NewGraphic(item);
        var o = ProductionFlights.NewFlight(Transform, g);
        if (o == null)
        {
            g?.Owner.SetActive(false);
            inventory.CompleteIncoming(item, Transform);
            return;
        }
        o.Transform.SetPositionAndRotation(from.Position, from.Rotation);
        o.Transform.LocalScale = from.LocalScale;
        var dest = inventory.CurrentSplashDestinationData(out int index, g?.Renderer);
        var pos = CharacterStackSplashPos.Rent(from.Position, item, inventory, g?.Renderer, index,
            productBuyPositionSplashData.GetDuration(), o, productBuyPositionSplashData);
        pos.SplashEndEvent = (_, obj, inv, it) => inv.CompleteIncoming(it, obj.Transform);
        var turn = productBuyRotationSplashData;
        var rot = SplashRotation_Vector3.Rent(from.EulerAngles, ProductionFlights.Euler(dest.Rotation),
            turn != null ? turn.GetDuration() : pos.Duratrion, o.Transform, turn);
        var scale = SplashScale_Vector3.Rent(from.LocalScale, dest.Scale, productBuyScaleSplashData.GetDuration(), o.Transform,
            productBuyScaleSplashData);
        ProductionFlights.Run(o, pos, rot, scale);
    }
}

/// <summary>The truck's load: the pieces on its bed, flown one by one onto the pile it parks at.</summary>
public class RawMaterialsProvider : Behaviour, IRawMaterialProvider
{
    public UpgradeItemData truckCapacityItem;
    public ScriptableInventoryItem providingItem;
    public StackLayoutHandler grid;
    public SplashData3D productBuyPositionSplashData, productBuyScaleSplashData;
    public int materialsCount;
    public IRawMaterialPlace materialPlace;

    public int MaterialsCount => materialsCount;
    public ScriptableInventoryItem Item => providingItem;

    protected override void Start()
    {
        if (truckCapacityItem != null) truckCapacityItem.TargetTr = Transform;
    }

    /// <summary>Tops the bed up to the truck capacity; a capacity upgrade shows at the next fill.</summary>
    public void FillTheMaterials()
    {
        int capacity = truckCapacityItem != null ? (int)truckCapacityItem.value : 0;
        for (int n = capacity - materialsCount; n > 0; n--)
        {
            var g = ProductionFlights.NewGraphic(providingItem);
            if (g != null)
            {
                var slot = grid.AddToStack(g.Transform);
                g.Transform.SetParent(grid.Transform, false);
                ProductionFlights.Place(g.Transform, slot);
            }
            materialsCount += 1;
        }
    }

    public bool GetMaterial(IRawMaterialPlace place)
    {
        if (materialsCount <= 0 || place == null) return false;
        materialPlace = place;
        var top = grid.StackObjects.Count > 0 ? grid.StackObjects[^1] : null;
        FlyToPlace(place, top ?? Transform);
        if (top != null)
        {
            grid.RemoveLastObject(false);
            top.Owner.SetActive(false);
        }
        materialsCount -= 1;
        return true;
    }

    void FlyToPlace(IRawMaterialPlace place, Transform from) =>
        ProductionFlights.FlyOntoPlace(place, providingItem, Transform, from, from.LocalScale,
            productBuyPositionSplashData, productBuyScaleSplashData);
}
