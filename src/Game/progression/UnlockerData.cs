using Game.Core;
using Game.Items;
using Plat;

namespace Game.Progression;

/// <summary>The level data of one unlock area. Whether it is unlocked follows from what has been paid in.</summary>
[Serializable]
public abstract class UnlockerData
{
    public string prefsKey = "";
    public int unlockLevel = 1;
    public bool isObjectLockedByDefault = true;
    public bool showUnlockerBeforeUnlockLevel;
    public bool previewLockedObject;
    public bool showIcon = true;
    public bool showUnlockSign = true;
    /// <summary>Seconds stood on the area to the wait between two payments.</summary>
    public Curve rateCurve = Curve.Constant(0.1f);

    public string PrefsKey => "Unlocker_" + prefsKey;
    public int UnlockLevel => unlockLevel;
    public bool IsObjectLockedByDefault => isObjectLockedByDefault;
    public bool ShowUnlockerBeforeUnlockLevel => showUnlockerBeforeUnlockLevel;
    public bool PreviewLockedObject => previewLockedObject;
    public bool ShowIcon => showIcon;
    public bool ShowUnlockSign => showUnlockSign;
    public Curve RateCurve => rateCurve;

    public abstract bool IsUnlocked { get; }
}

/// <summary>An unlock area paid with items (as a rule, cash).</summary>
[Serializable]
public class UnlockerData_Resource : UnlockerData
{
    public List<PlatformUnlockResource> unlockResources = new();

    public List<PlatformUnlockResource> UnlockResources => unlockResources;

    public override bool IsUnlocked
    {
        get
        {
            if (!isObjectLockedByDefault) return true;
            foreach (var r in unlockResources)
                if (r.GetProvidedAmount(PrefsKey) != r.amount) return false;
            return true;
        }
    }
}

/// <summary>One required resource of an unlock area; what has been paid is saved under "PA" + unlocker key + item id.</summary>
[Serializable]
public class PlatformUnlockResource
{
    public ScriptableInventoryItem item;
    public int amount;
    /// <summary>The last composed key (unlocker key + item id); not saved.</summary>
    [NonSerialized] public string key;

    public ScriptableInventoryItem Item => item;
    public int Amount => amount;

    // The saved value's key for the last unlocker key and item id asked about: areas and their helpers read the
    // paid amount every few frames, and composing it each time made two strings per read.
    [NonSerialized] string savedKeyFor, savedKeyItem, savedKey;

    string Compose(string unlockerKey)
    {
        string id = item != null ? item.id : "";
        if (savedKey == null || !string.Equals(savedKeyFor, unlockerKey, StringComparison.Ordinal) || !string.Equals(savedKeyItem, id, StringComparison.Ordinal))
        {
            key = unlockerKey + id;
            savedKey = "PA" + key;
            savedKeyFor = unlockerKey;
            savedKeyItem = id;
        }
        return savedKey;
    }

    /// <summary>The saved amount paid so far, kept within 0..amount: a saved value outside it (an edited or damaged
    /// save) is reported once and read as the nearest bound.</summary>
    public int GetProvidedAmount(string unlockerKey)
    {
        var k = Compose(unlockerKey);
        return SaveChecks.Count(k, Prefs.GetInt(k, 0), amount);
    }

    public void SetProvidedAmount(string unlockerKey, int amount) => Prefs.SetInt(Compose(unlockerKey), amount);

    public bool IsProvided(string unlockerKey) => GetProvidedAmount(unlockerKey) == amount;
}
