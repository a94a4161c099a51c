using System.Numerics;
using Game.Core;
using Game.Items;
using Plat;

namespace Game.Progression;

/// <summary>
/// An upgradable saved float: an ordered list of (price, value) steps, the number of steps bought (saved under
/// key + "LvlIndex") and whether it is offered (key + "IsUnlocked"). Only a purchase counts a step: readers also write
/// the value (a truck keeps its pile at one load, a worker sets its capacity), and those writes must not move the
/// level, or the page would skip steps nobody paid for. The last step of a list is never bought: it is the cap whose price the page shows with the button disabled.
/// </summary>
public abstract partial class UpgradeItemData : IContentChecked
{
    [Serializable]
    public class UpgradeData
    {
        public float price;
        public float Value;

        public UpgradeData() { }
        public UpgradeData(float price, float value) { this.price = price; Value = value; }
    }

    public string upgradeName;
    public bool playUpgradeEffect;
    public UpgradeEffect upgradeEffect;
    public string upgradeText;
    public List<UpgradeData> upgradeData = new();
    /// <summary>What a loaded value may be: outside (or not a number) the default is used, with one line. Readers
    /// write values beyond the steps (a truck sets its dock to one load), so the bounds are wider than the steps.</summary>
    [ContentRange(0, 1e6)] public float minValue;
    [ContentRange(0, 1e6)] public float maxValue = 1000f;

    public Transform TargetTr { get; set; }

    /// <summary>The preference key of the value; the level index and offered flag add their suffixes to it.</summary>
    public string Key => PrefsKey;

    /// <summary>Steps bought; a saved count beyond the list (or below 0) is clamped to 0..step count.</summary>
    public int UpgradeLevel
    {
        get
        {
            string k = PrefsKey + "LvlIndex";
            return SaveChecks.Int(k, Prefs.GetInt(k, 0), 0, upgradeData?.Count ?? 0);
        }
        set => Prefs.SetInt(PrefsKey + "LvlIndex", value);
    }

    public bool IsUnlocked
    {
        get => Prefs.GetBool(PrefsKey + "IsUnlocked", false);
        set => Prefs.SetBool(PrefsKey + "IsUnlocked", value);
    }

    // Set by a purchase for its own write: the step is counted before the listeners run (they read it), and only once,
    // even when a listener writes the value again.
    bool buying;

    protected override void OnValueChanged(float previousVal, float newVal)
    {
        base.OnValueChanged(previousVal, newVal);
        if (!buying) return;
        buying = false;
        UpgradeLevel += 1;
    }

    /// <summary>At least one step, no negative price, and a name: the page lists upgrades by name and a shared
    /// name would light up another row.</summary>
    public override IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (upgradeData == null || upgradeData.Count == 0) yield return ("upgradeData", "needs at least one (price, Value) step");
        else
            for (int i = 0; i < upgradeData.Count; i++)
            {
                if (upgradeData[i] == null) yield return ("upgradeData", $"item {i}: empty");
                else if (!(upgradeData[i].price >= 0 && upgradeData[i].price <= MaxPrice))
                    yield return ("upgradeData", $"item {i}: price {Fmt.Num(upgradeData[i].price)} is outside 0..{Fmt.Num(MaxPrice)}");
                else if (!(upgradeData[i].Value >= minValue && upgradeData[i].Value <= maxValue))
                    yield return ("upgradeData", $"item {i}: Value {Fmt.Num(upgradeData[i].Value)} is outside {Fmt.Num(minValue)}..{Fmt.Num(maxValue)} (minValue..maxValue)");
            }
        if (maxValue < minValue) yield return ("maxValue", $"value {Fmt.Num(maxValue)} is below minValue {Fmt.Num(minValue)}");
        else if (!(defaultValue >= minValue && defaultValue <= maxValue))
            yield return ("defaultValue", $"value {Fmt.Num(defaultValue)} is outside {Fmt.Num(minValue)}..{Fmt.Num(maxValue)} (minValue..maxValue)");
        if (string.IsNullOrWhiteSpace(upgradeName)) yield return ("upgradeName", "every upgrade needs a name");
    }

    /// <summary>No step costs more than this: a price the cash count can never reach is a typing error.</summary>
    public const float MaxPrice = 1_000_000f;

    /// <summary>A loaded value checked against minValue..maxValue; the default when it is out of range or not a number.</summary>
    protected float Checked(string key, float saved) => SaveChecks.Float(key, saved, defaultValue, minValue, maxValue);

    /// <summary>The saved key (two upgrades on one key would overwrite each other's progress) and the page name.</summary>
    public IEnumerable<(string Group, string Field, string Value)> UniqueClaims() =>
        [("upgrade key", this is KeyedUpgradeItemData ? "key" : "class", PrefsKey), ("upgrade name", "upgradeName", upgradeName)];

    /// <summary>A purchase is offered while fewer than count − 1 steps are bought and the upgrade is offered.</summary>
    public bool CanBePurchased => IsUnlocked && UpgradeLevel < upgradeData.Count - 1;

    /// <summary>The price of the next step, or null when every step is bought (the page shows "MAX").</summary>
    public float? NextPrice
    {
        get
        {
            int l = UpgradeLevel;
            return l >= 0 && l < upgradeData.Count ? upgradeData[l].price : null;
        }
    }

    /// <summary>The price text the page shows: the next step's price, or "MAX".</summary>
    public string PriceText => NextPrice is float p ? ((int)p).ToString(System.Globalization.CultureInfo.InvariantCulture) : "MAX";

    /// <summary>
    /// Buys the next step with the player's cash: takes the price (truncated) from the buyer, sets the step's value
    /// and raises the upgraded event. False, with nothing changed, when it cannot be bought or the cash is short.
    /// </summary>
    public bool Purchase(IInventory buyer, IInventoryItem cashItem)
    {
        if (buyer == null || cashItem == null || !CanBePurchased) return false;
        var step = upgradeData[UpgradeLevel];
        if (buyer.GetItemAmount(cashItem) < step.price) return false;
        buyer.Remove(cashItem, (int)step.price);
        buying = true;
        try { value = step.Value; }
        finally { buying = false; }
        UpgradedEvent.Instance?.Raise(this);
        return true;
    }
}

/// <summary>The twelve kinds that keep their value under a designer key of their own.</summary>
public abstract class KeyedUpgradeItemData : UpgradeItemData
{
    public string key = "";

    protected override string PrefsKey => key ?? "";
    protected override float LoadValue() => Prefs.HasKey(PrefsKey) ? Checked(PrefsKey, Prefs.GetFloat(PrefsKey, defaultValue)) : defaultValue;
    protected override void SaveValue() => Prefs.SetFloat(PrefsKey, value);

    public override IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        foreach (var p in base.ContentProblems()) yield return p;
        // The empty key is the player capacity's: its level index would be shared.
        if (string.IsNullOrWhiteSpace(key)) yield return ("key", "every upgrade of this kind needs its own key");
    }
}

/// <summary>Capacities: at least one item (an empty capacity would stop its holder for good), at most a few hundred
/// (holders lay out one object per item).</summary>
public abstract class CapacityUpgradeItemData : KeyedUpgradeItemData
{
    protected CapacityUpgradeItemData() { minValue = 1f; maxValue = 500f; }
}

/// <summary>Speeds and time multipliers: above zero (a zero speed never arrives, a zero time spins the loop).</summary>
public abstract class SpeedUpgradeItemData : KeyedUpgradeItemData
{
    protected SpeedUpgradeItemData() { minValue = 0.05f; maxValue = 100f; }
}

public sealed class UpgradeItemData_CleanerCapacity : CapacityUpgradeItemData { }
public sealed class UpgradeItemData_CleanerSpeed : SpeedUpgradeItemData { }
public sealed class UpgradeItemData_FactoryCapacity : CapacityUpgradeItemData { }
public sealed class UpgradeItemData_LoomSpeed : SpeedUpgradeItemData { }
public sealed class UpgradeItemData_MaterialPlacerCapacity : CapacityUpgradeItemData { }
public sealed class UpgradeItemData_PorterCapacity : CapacityUpgradeItemData { }
public sealed class UpgradeItemData_PorterSpeed : SpeedUpgradeItemData { }
public sealed class UpgradeItemData_TailorSpeed : SpeedUpgradeItemData { }
public sealed class UpgradeItemData_TruckCapacity : CapacityUpgradeItemData { }
public sealed class UpgradeItemData_TruckSpeed : SpeedUpgradeItemData { }
public sealed class UpgradeItemData_WaiterCapacity : CapacityUpgradeItemData { }
public sealed class UpgradeItemData_WaiterSpeed : SpeedUpgradeItemData { }

/// <summary>
/// The player's carry capacity. It has no key of its own (its level index and offered flag are saved under
/// "LvlIndex" and "IsUnlocked"); its value lives in the saved PlayerMaxCapacity, which follows every change
/// truncated to a whole number.
/// </summary>
public sealed class UpgradeItemData_PlayerCapacity : UpgradeItemData
{
    public UpgradeItemData_PlayerCapacity() { minValue = 1f; maxValue = 200f; }

    protected override string PrefsKey => "";

    protected override float LoadValue() => PlayerMaxCapacity.ResourceObject != null ? PlayerMaxCapacity.Value : defaultValue;

    protected override void SaveValue()
    {
        if (PlayerMaxCapacity.ResourceObject != null) PlayerMaxCapacity.Save();
    }

    protected override void OnValueChanged(float previousVal, float newVal)
    {
        base.OnValueChanged(previousVal, newVal);
        if (PlayerMaxCapacity.ResourceObject != null) PlayerMaxCapacity.Value = (int)newVal;
    }
}

/// <summary>A page section's group of upgrades.</summary>
[Serializable]
public class UpgradeData
{
    public string upgradeName;
    public string upgradeIcon;
    public List<UpgradeItemData> upgradeItems = new();
}
