using Game.Level;
using Plat;

namespace Game.Analytics;

/// <summary>
/// Sending a design event where the caller holds the event loosely (a <see cref="DataAsset"/> field) and names the
/// term asset, as the tutorial steps and the unlockers' guide do: nothing unless both exist, as the unlockers do.
/// </summary>
public static class AnalyticsSend
{
    public static void ByTermName(DataAsset analyticsEvent, string termName)
    {
        if (analyticsEvent is not AnalyticsEvent_String e || string.IsNullOrEmpty(termName)) return;
        var term = GameData.Asset<AnalyticsEventTerm_String>(termName);
        if (term == null)
        {
            Log.Warning($"No analytics term named \"{termName}\" for {e.key}:{e.subject}.");
            return;
        }
        e.SendDesignEvent(term);
    }
}
