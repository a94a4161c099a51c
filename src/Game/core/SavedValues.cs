using Plat;

namespace Game.Core;

/// <summary>Integer saved value: reads and writes the store's integer under a fixed key.</summary>
public abstract class SavedInt<T> : SimpleGameResource<T, int> where T : SavedInt<T>
{
    /// <summary>What a loaded value may be; a saved value outside is clamped with one line. Counts, capacities and
    /// indexes are never negative.</summary>
    [ContentRange(0)] public int minValue;
    [ContentRange(0)] public int maxValue = int.MaxValue;

    protected override int LoadValue() =>
        Prefs.HasKey(PrefsKey) ? SaveChecks.Int(PrefsKey, Prefs.GetInt(PrefsKey, defaultValue), minValue, maxValue) : defaultValue;
    protected override void SaveValue() => Prefs.SetInt(PrefsKey, value);

    public override IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (maxValue < minValue) yield return ("maxValue", $"value {maxValue} is below minValue {minValue}");
        else if (defaultValue < minValue || defaultValue > maxValue)
            yield return ("defaultValue", $"value {defaultValue} is outside {minValue}..{(maxValue == int.MaxValue ? "" : maxValue)}");
    }
}

public sealed class Cash : SavedInt<Cash>
{
    protected override string PrefsKey => "PlayerMoney";
}

public sealed partial class LevelNumber : SavedInt<LevelNumber>
{
    protected override string PrefsKey => "LN";

    public static void AddToLevel() => Value = Value + 1;
}

public sealed class WorldNumber : SavedInt<WorldNumber>
{
    protected override string PrefsKey => "WN";
}

public sealed class PlayerMaxCapacity : SavedInt<PlayerMaxCapacity>
{
    protected override string PrefsKey => "PlayerMaxCapacity";

    /// <summary>Writes the current value again.</summary>
    public static void Save() => ResourceObject?.SaveValue();
}

public sealed partial class PlayerResourceCount : SavedInt<PlayerResourceCount>
{
    protected override string PrefsKey => "PlayerResourceCount";

    /// <summary>Raised from inside every save while the count is at or above the capacity, before change listeners.</summary>
    public static event Action OnResourceGetFull;

    public static bool IsResourceFull => Value >= PlayerMaxCapacity.Value;

    protected override void SaveValue()
    {
        Prefs.SetInt(PrefsKey, value);
        if (IsResourceFull && OnResourceGetFull != null) OnResourceGetFull();
    }

    public override void ClearEvents()
    {
        OnResourceGetFull = null;
        base.ClearEvents();
    }
}

public sealed class PlayerSpeed : SimpleGameResource<PlayerSpeed, float>
{
    /// <summary>Metres per second a loaded speed may be; outside (or not a number) the default is used, with one line.</summary>
    [ContentRange(0.01, 1000)] public float minValue = 0.1f;
    [ContentRange(0.01, 1000)] public float maxValue = 100f;

    protected override string PrefsKey => "PlayerSpeed";
    protected override float LoadValue() => SaveChecks.ReadFloat(PrefsKey, defaultValue, minValue, maxValue);
    protected override void SaveValue() => Prefs.SetFloat(PrefsKey, value);

    public override IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (!(defaultValue > 0f)) yield return ("defaultValue", $"value {Fmt.Num(defaultValue)} must be above 0");
        else if (maxValue < minValue) yield return ("maxValue", $"value {Fmt.Num(maxValue)} is below minValue {Fmt.Num(minValue)}");
        else if (defaultValue < minValue || defaultValue > maxValue)
            yield return ("defaultValue", $"value {Fmt.Num(defaultValue)} is outside {Fmt.Num(minValue)}..{Fmt.Num(maxValue)}");
    }
}
