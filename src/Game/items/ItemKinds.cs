using System.Numerics;
using Plat;
using Game.Core;

namespace Game.Items;

public interface IInventoryItem
{
    string ItemName { get; }
}

/// <summary>An item kind, referred to by its string id. Only <see cref="HasUnlocked"/> is saved.
/// Partial: the pickup code adds its graphic templates in its own part.</summary>
public partial class ScriptableInventoryItem : DataAsset, IInventoryItem, IContentChecked
{
    public string id;
    [ContentRange(0, 1000)] public int availablityLevel;
    public bool isUnlockedByDefault;
    /// <summary>Starting count of this kind in a new player inventory (kinds that take room still fit the capacity).</summary>
    [ContentRange(0, 100000)] public int defaultValue;
    /// <summary>Price of one item when a customer pays for it.</summary>
    [ContentRange(0, 100000)] public int universalPriceValue;
    public bool alwaysDisplayUI;
    /// <summary>Name of the picture shown on the HUD and in demand bubbles.</summary>
    public string icon;

    public event Action<ScriptableInventoryItem> ItemUnlockedEvent;

    public string ItemName => id;
    public int AvailablityLevel => availablityLevel;
    public bool AlwaysDisplayUI => alwaysDisplayUI;

    // Read every frame by the spawner and the racks: made once per id, not on every read.
    string unlockKey, unlockKeyId;
    string UnlockKey
    {
        get
        {
            if (unlockKey == null || !ReferenceEquals(unlockKeyId, id)) { unlockKeyId = id; unlockKey = "ItemUnlocked" + id; }
            return unlockKey;
        }
    }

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

    /// <summary>The id names the kind in saved inventories and keys: it must be there, and unique.</summary>
    public virtual IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (string.IsNullOrWhiteSpace(id)) yield return ("id", "every item kind needs an id");
    }

    public IEnumerable<(string Group, string Field, string Value)> UniqueClaims() => [("item id", "id", id)];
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

    public override IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        foreach (var p in base.ContentProblems()) yield return p;
        var r = payingMoneyValueRange;
        if (r.X < 0 || r.X > r.Y) yield return ("payingMoneyValueRange", $"[{Fmt.Num(r.X)}, {Fmt.Num(r.Y)}] is not a range from 0 up (min first)");
    }
}

/// <summary>A kind harvested with a tool.</summary>
public abstract class InventoryItem_Damagable<T> : ScriptableInventoryItem
{
    public abstract T Tool { get; }
    public abstract ScriptableInventoryItem ResourceInReturn { get; }
}

/// <summary>The ordered list of kinds a holder knows.</summary>
public class InventoryItemProvider : DataAsset, IContentChecked
{
    public List<ScriptableInventoryItem> scriptableItems = new();

    /// <summary>A kind listed twice would be counted twice (default counts, stack rebuilds).</summary>
    public IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < scriptableItems.Count; i++)
        {
            var k = scriptableItems[i];
            if (k == null) yield return ("scriptableItems", $"item {i}: empty");
            else if (k.id != null && !seen.Add(k.id)) yield return ("scriptableItems", $"item {i}: kind \"{k.id}\" is listed twice");
        }
    }

    public ScriptableInventoryItem GetItem(string id)
    {
        foreach (var k in scriptableItems)
            if (k != null && k.id == id) return k;
        return null;
    }

    public ScriptableInventoryItem GetItem(IInventoryItem item) => item == null ? null : GetItem(item.ItemName);
}
