using System.Numerics;
using Game.Items;
using Plat;

namespace Game.Core;

// How many customers come and what they want: per demand part, the range of kinds and of items per kind; per
// customer level, the most customers on the floor. The two indices are saved under key + "Demand" and
// key + "CustomerCount".
public sealed partial class CustomersPrinciple
{
    public string key = "";
    public List<Vector2> demandCountRange = new();
    public List<Vector2> demandItemCountRange = new();
    public List<int> customersCount = new();

    string demandKey, customerCountKey, keyOfNames;

    string DemandKey { get { Names(); return demandKey; } }
    string CustomerCountKey { get { Names(); return customerCountKey; } }

    // The saved names are made once per key, so the spawner's checks allocate nothing.
    void Names()
    {
        if (keyOfNames == key && demandKey != null) return;
        keyOfNames = key;
        demandKey = key + "Demand";
        customerCountKey = key + "CustomerCount";
    }

    static int ReadIndex(string prefsKey, int count)
    {
        int v = Prefs.GetInt(prefsKey, 0);
        int kept = SaveChecks.Int(prefsKey, v, 0, Math.Max(0, count - 1));
        // A damaged index is put right in the store too, so it is reported once.
        if (kept != v) Prefs.SetInt(prefsKey, kept);
        return kept;
    }

    /// <summary>Index into the two demand range lists.</summary>
    public int CurrentDemandPart
    {
        get => ReadIndex(DemandKey, demandCountRange.Count);
        set => Prefs.SetInt(DemandKey, value);
    }

    /// <summary>Index into <see cref="customersCount"/>.</summary>
    public int CurrentCustomerCount
    {
        get => ReadIndex(CustomerCountKey, customersCount.Count);
        set => Prefs.SetInt(CustomerCountKey, value);
    }

    /// <summary>A whole number from x inclusive to y exclusive, both truncated; equal bounds give that bound.</summary>
    internal static int Draw(Vector2 range)
    {
        int lo = (int)range.X, hi = (int)range.Y;
        return hi <= lo ? lo : Rand.Range(lo, hi);
    }

    public int GetDemandCount() => demandCountRange.Count == 0 ? 1 : Draw(demandCountRange[CurrentDemandPart]);

    public int GetDemandItemCount() =>
        demandItemCountRange.Count == 0 ? 1 : Draw(demandItemCountRange[Math.Min(CurrentDemandPart, demandItemCountRange.Count - 1)]);

    /// <summary>The most customers on the floor at the current customer level.</summary>
    public int GetCustmersCount => customersCount.Count == 0 ? 0 : customersCount[CurrentCustomerCount];

    public void AddDemandPartIndex() => CurrentDemandPart = Math.Clamp(CurrentDemandPart + 1, 0, Math.Max(0, demandCountRange.Count - 1));

    public void AddCustomerCount() => CurrentCustomerCount = Math.Clamp(CurrentCustomerCount + 1, 0, Math.Max(0, customersCount.Count - 1));

    public override IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (defaultValue != null)
            for (int i = 0; i < defaultValue.Count; i++)
                if (defaultValue[i] == null) yield return ("defaultValue", $"item {i}: empty");
        if (demandCountRange.Count != demandItemCountRange.Count)
            yield return ("demandItemCountRange", $"has {demandItemCountRange.Count} ranges but demandCountRange has {demandCountRange.Count}; they go in pairs");
        foreach (var (field, list) in new[] { ("demandCountRange", demandCountRange), ("demandItemCountRange", demandItemCountRange) })
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || (int)r.X < 1 || (int)r.Y < (int)r.X)
                    yield return (field, $"range {i} ({r.X}, {r.Y}) must yield at least 1: whole low bound 1 or more, high bound not below it");
            }
        for (int i = 0; i < customersCount.Count; i++)
            if (customersCount[i] < 0) yield return ("customersCount", $"entry {i} is {customersCount[i]}; counts cannot be negative");
    }
}
