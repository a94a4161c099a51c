using System.Numerics;
using Plat;

namespace Game.Items;

public interface IInventoryItem
{
    string ItemName { get; }
}

/// <summary>An item kind, referred to by its string id. Only <see cref="HasUnlocked"/> is saved.
/// Partial: the pickup code adds its graphic templates in its own part.</summary>
public partial class ScriptableInventoryItem : DataAsset, IInventoryItem
{
    public string id;
    public int availablityLevel;
    public bool isUnlockedByDefault;
    /// <summary>Starting count of this kind in a new player inventory.</summary>
    public int defaultValue;
    /// <summary>Price of one item when a customer pays for it.</summary>
    public int universalPriceValue;
    public bool alwaysDisplayUI;
    /// <summary>Name of the picture shown on the HUD and in demand bubbles.</summary>
    public string icon;

    public event Action<ScriptableInventoryItem> ItemUnlockedEvent;

    public string ItemName => id;
    public int AvailablityLevel => availablityLevel;
    public bool AlwaysDisplayUI => alwaysDisplayUI;

    string UnlockKey => "ItemUnlocked" + id;

    /// <summary>Saved under "ItemUnlocked" + id. Every true write raises <see cref="ItemUnlockedEvent"/>.</summary>
    public bool HasUnlocked
    {
        get => Prefs.GetBool(UnlockKey, isUnlockedByDefault);
        set
        {
            Prefs.SetBool(UnlockKey, value);
            if (value) ItemUnlockedEvent?.Invoke(this);
        }
    }
}

public class InventoryItems_Yarn : ScriptableInventoryItem { }

public class InventoryItems_Cloth : ScriptableInventoryItem { }

/// <summary>Worn clothes left in a dressing room.</summary>
public class InventoryItems_CrapClothes : ScriptableInventoryItem { }

/// <summary>Finished clothes that customers buy and try on. Partial: the pickup code adds the unfolded templates.</summary>
public abstract partial class InventoryItems_Clothes : ScriptableInventoryItem
{
    /// <summary>The kind left in a dressing room after trying this one on.</summary>
    public InventoryItems_CrapClothes crapClothes;

    public InventoryItems_CrapClothes CrapClothes => crapClothes;
}

public class InventoryItems_Coat : InventoryItems_Clothes { }

public class InventoryItems_Dress : InventoryItems_Clothes { }

public class InventoryItems_Socks : InventoryItems_Clothes { }

public class InventoryItem_Cash : ScriptableInventoryItem
{
    /// <summary>(min, max) cash items one payment step moves, read along the curve.</summary>
    public Vector2 payingMoneyValueRange;
    public Curve payingCashValueCurve = new();
}

/// <summary>A kind harvested with a tool.</summary>
public abstract class InventoryItem_Damagable<T> : ScriptableInventoryItem
{
    public abstract T Tool { get; }
    public abstract ScriptableInventoryItem ResourceInReturn { get; }
}

/// <summary>The ordered list of kinds a holder knows.</summary>
public class InventoryItemProvider : DataAsset
{
    public List<ScriptableInventoryItem> scriptableItems = new();

    public ScriptableInventoryItem GetItem(string id)
    {
        foreach (var k in scriptableItems)
            if (k != null && k.id == id) return k;
        return null;
    }

    public ScriptableInventoryItem GetItem(IInventoryItem item) => item == null ? null : GetItem(item.ItemName);
}
