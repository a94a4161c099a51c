using Plat;

namespace Game.Core;

/// <summary>Integer saved value: reads and writes the store's integer under a fixed key.</summary>
public abstract class SavedInt<T> : SimpleGameResource<T, int> where T : SavedInt<T>
{
    protected override int LoadValue() => Prefs.GetInt(PrefsKey, defaultValue);
    protected override void SaveValue() => Prefs.SetInt(PrefsKey, value);

    /// <summary>Counts, capacities and indexes: none of them is ever negative.</summary>
    public override IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (defaultValue < 0) yield return ("defaultValue", $"value {defaultValue} is outside 0..");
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
    protected override string PrefsKey => "PlayerSpeed";
    protected override float LoadValue() => Prefs.GetFloat(PrefsKey, defaultValue);
    protected override void SaveValue() => Prefs.SetFloat(PrefsKey, value);

    public override IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (!(defaultValue > 0f)) yield return ("defaultValue", $"value {Fmt.Num(defaultValue)} must be above 0");
    }
}
