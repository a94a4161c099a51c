using Plat;

namespace Game.Core;

/// <summary>A saved (or registry) value held in a shared data asset; woken by the level's registry.</summary>
public abstract class GameResource : DataAsset, IContentChecked
{
    int initOrder;

    /// <summary>Ascending wake order inside the registry.</summary>
    public virtual int InitOrder { get => initOrder; set => initOrder = value; }

    /// <summary>The preference key; the empty string for values that are never saved.</summary>
    protected abstract string PrefsKey { get; }

    public abstract void ClearEvents();

    public abstract void OnAwake();

    /// <summary>Checks of the designer values, run when the content loads.</summary>
    public virtual IEnumerable<(string Field, string Problem)> ContentProblems() => [];
}

/// <summary>A typed value: loaded when its level wakes, saved on every write, with change listeners.</summary>
public abstract class GameResource<T> : GameResource
{
    /// <summary>The value used when the store holds nothing under the key.</summary>
    public T defaultValue;

    Action<T> listener;
    T _value;

    public virtual T value
    {
        get => _value;
        set
        {
            // No equality test: writing the same value saves and notifies again.
            var previousVal = _value;
            _value = value;
            SaveValue();
            OnValueChanged(previousVal, value);
            listener?.Invoke(value);
        }
    }

    protected abstract T LoadValue();

    protected abstract void SaveValue();

    protected virtual void OnValueChanged(T previousVal, T newVal) { }

    public void RegisterListener(Action<T> action) => listener += action;

    /// <summary>Removes the most recent equal registration.</summary>
    public void UnRegisterListener(Action<T> action) => listener -= action;

    public override void ClearEvents() => listener = null;

    /// <summary>Re-reads the store; no save, no change hook, no listener call.</summary>
    public override void OnAwake() => _value = LoadValue();
}

/// <summary>A value with one live instance per class, reached through static members.</summary>
public abstract class SimpleGameResource<T1, T2> : GameResource<T2> where T1 : SimpleGameResource<T1, T2>
{
    /// <summary>The live instance of T1, found in the registry when it wakes.</summary>
    public static T1 ResourceObject;

    // A scene whose registry lacks this value must not use it; if it does anyway, it reads the type's default and
    // its writes and listeners go nowhere, with one line naming the value, instead of a crash mid-frame.
    static bool reportedMissing;

    static T1 Live
    {
        get
        {
            if (ResourceObject != null) return ResourceObject;
            if (!reportedMissing)
            {
                reportedMissing = true;
                Log.Error($"{typeof(T1).Name} is used but the level's registry does not hold it.");
            }
            return null;
        }
    }

    public static T2 Value
    {
        get => Live is { } r ? r.value : default;
        set { if (Live is { } r) r.value = value; }
    }

    public static void Register(Action<T2> action) => Live?.RegisterListener(action);

    public static void UnRegister(Action<T2> action) => Live?.UnRegisterListener(action);

    public override void OnAwake()
    {
        ResourceObject = GameResourceManager.FindEventByType(typeof(T1)) as T1;
        reportedMissing = false;
        base.OnAwake();
    }
}
