using System.Globalization;
using Plat;

namespace Game.Core;

/// <summary>
/// Checks of values read back from the preference store, where they are used. A save file can be edited or
/// damaged, so nothing in it is trusted beyond what the game can hold: counts are clamped to 0..capacity (never laid
/// out one object per saved unit), unknown item ids are dropped, and non-finite or out-of-range numbers fall back to
/// the asset's default. Each problem is logged once per key while the store stays open (a value read every frame
/// does not flood the log); the corrected value is returned and the caller decides whether to write it back.
/// </summary>
public static class SaveChecks
{
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);
    static int reportedFor = -1;

    /// <summary>Lines logged since the store was opened (for tests and the damaged-save report).</summary>
    public static int ReportedCount
    {
        get
        {
            Sync();
            return reported.Count;
        }
    }

    /// <summary>A saved count clamped to 0..<paramref name="capacity"/> (a negative capacity counts as 0).</summary>
    public static int Count(string key, int saved, int capacity)
    {
        int max = Math.Max(0, capacity);
        if (saved >= 0 && saved <= max) return saved;
        int kept = Math.Clamp(saved, 0, max);
        Report(key, $"Saved count \"{key}\" was {saved}; kept {kept} (it must be within 0..{max}).");
        return kept;
    }

    /// <summary>Reads an int count from the store and clamps it as <see cref="Count(string, int, int)"/>; a missing key
    /// gives the fallback as it is.</summary>
    public static int ReadCount(string key, int fallback, int capacity) =>
        Prefs.HasKey(key) ? Count(key, Prefs.GetInt(key, fallback), capacity) : fallback;

    /// <summary>A saved whole number within <paramref name="min"/>..<paramref name="max"/>, else clamped.</summary>
    public static int Int(string key, int saved, int min, int max)
    {
        if (max < min) max = min;
        if (saved >= min && saved <= max) return saved;
        int kept = Math.Clamp(saved, min, max);
        Report(key, $"Saved value \"{key}\" was {saved}; kept {kept} (it must be within {min}..{max}).");
        return kept;
    }

    /// <summary>A saved float: a non-finite value or one outside <paramref name="min"/>..<paramref name="max"/>
    /// is replaced by <paramref name="fallback"/>.</summary>
    public static float Float(string key, float saved, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (float.IsFinite(saved) && saved >= min && saved <= max) return saved;
        Report(key, $"Saved value \"{key}\" was {Text(saved)}; used the default {Text(fallback)} instead " +
                    $"(it must be a number within {Text(min)}..{Text(max)}).");
        return fallback;
    }

    /// <summary>Reads a float from the store and checks it as <see cref="Float"/>; a missing key gives the fallback
    /// as it is (only what was saved is checked).</summary>
    public static float ReadFloat(string key, float fallback, float min = float.MinValue, float max = float.MaxValue) =>
        Prefs.HasKey(key) ? Float(key, Prefs.GetFloat(key, fallback), fallback, min, max) : fallback;

    /// <summary>True when <paramref name="id"/> names a kind the holder knows; otherwise one line says the saved
    /// entry is dropped.</summary>
    public static bool KnownId(string key, string id, Func<string, bool> isKnown)
    {
        if (id != null && (isKnown == null || isKnown(id))) return true;
        Report(key + "\n" + id, $"Saved entry \"{id}\" under \"{key}\" is not an item kind the game knows; it was dropped.");
        return false;
    }

    /// <summary>Logs <paramref name="line"/> once per <paramref name="key"/> while the store stays open.</summary>
    public static void Report(string key, string line)
    {
        Sync();
        if (reported.Add(key ?? "")) Log.Warning(line);
    }

    // A store opened again (a new run, a test) hears about its own damage afresh.
    static void Sync()
    {
        if (reportedFor == Prefs.Generation) return;
        reportedFor = Prefs.Generation;
        reported.Clear();
    }

    static string Text(float v) =>
        float.IsFinite(v) ? (v is float.MinValue or float.MaxValue ? (v < 0 ? "-inf" : "inf") : Fmt.Num(v))
                          : v.ToString(CultureInfo.InvariantCulture);
}
