using Plat;

namespace Game.Analytics;

/// <summary>A design event of the level data: "key:subject:" followed by the text of one term.</summary>
public abstract class AnalyticsEvent<T> : DataAsset
{
    public string key = "";
    public string subject = "";

    /// <summary>Sends key:subject:term through the analytics service and writes the same id to the log.</summary>
    public void SendDesignEvent(AnalyticsEventTerm<T> terms)
    {
        Services.Analytics.DesignEvent(EventId(terms));
        Log.Error(EventId(terms));
    }

    public string EventId(AnalyticsEventTerm<T> terms) => key + ":" + subject + ":" + terms?.ToString();
}

public sealed class AnalyticsEvent_String : AnalyticsEvent<string> { }

/// <summary>One term of a design event: its key and a value, written as Key_Value.</summary>
public abstract class AnalyticsEventTerm<T> : DataAsset
{
    public string Key = "";
    public T _value;

    public T Value { get => _value; set => _value = value; }

    protected abstract bool HasValue { get; }

    public override string ToString()
    {
        if (HasValue) return Key + "_" + _value;
        Log.Error("Empty analytics event term(" + Key + ")!");
        return Key + "_Empty";
    }
}

public sealed class AnalyticsEventTerm_String : AnalyticsEventTerm<string>
{
    protected override bool HasValue => !string.IsNullOrEmpty(_value);
}
