using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Plat;

/// <summary>
/// The player's key-value preferences: ints, floats and strings under string keys (the empty key included).
/// Values live in memory; a write only marks the store dirty. The file is written by <see cref="Tick"/> at most
/// every <see cref="AutoSaveInterval"/> seconds and by <see cref="Flush"/> (the app flushes on focus loss and quit),
/// never from a Set call. Until <see cref="Open"/> the store is memory only and never touches the disk.
/// Main thread only.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    public const string SaveDirVariable = "CLOTHFACTORY_SAVE_DIR";
    public const string GameFolderName = "ClothFactory";
    const int FormatVersion = 1;

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string S);

    static readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    static float _clockStart = float.NaN;
    static bool _writeFailing;
    static bool _readOnly;

    /// <summary>Seconds between automatic writes of a dirty store.</summary>
    public static float AutoSaveInterval { get; set; } = 3f;

    /// <summary>The folder holding the file, or null while the store is memory only.</summary>
    public static string SaveFolder { get; private set; }
    public static string FilePath => SaveFolder == null ? null : Path.Combine(SaveFolder, FileName);
    static string TempPath => FilePath + ".tmp";

    /// <summary>Whether there are writes the file does not have yet.</summary>
    public static bool IsDirty { get; private set; }

    /// <summary>Runs between writing the temporary file and moving it over the real one; tests throw here to play a crash.</summary>
    internal static Action BeforeReplaceHook;
    /// <summary>The clock naming set-aside corrupt files.</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    // ---- values ----

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.I : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.F : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.S : defaultValue;

    /// <summary>True only for a stored int 1; any other int is false; missing or another type gives the default.</summary>
    public static bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, Kind.Int, out var e) ? e.I == 1 : defaultValue;

    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>A null value is stored as the empty string.</summary>
    public static void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    /// <summary>Stores 1 or 0 as an int.</summary>
    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key)) IsDirty = true;
    }

    public static void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Rewriting the same value is not a change; floats compare by bit pattern so NaN and -0 count as values.
        if (_entries.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.I == entry.I && old.S == entry.S
            && BitConverter.SingleToInt32Bits(old.F) == BitConverter.SingleToInt32Bits(entry.F))
            return;
        _entries[key] = entry;
        IsDirty = true;
    }

    // ---- lifetime ----

    /// <summary>
    /// Binds the store to a save folder and loads it, replacing whatever was in memory (a previously open
    /// folder is flushed first). The folder is the argument, else $CLOTHFACTORY_SAVE_DIR, else the user's data folder.
    /// A missing file is a first run. A file that cannot be read is moved aside, reported once, and the store starts empty.
    /// </summary>
    public static void Open(string folder = null)
    {
        Close();
        if (string.IsNullOrEmpty(folder)) folder = Environment.GetEnvironmentVariable(SaveDirVariable);
        if (string.IsNullOrEmpty(folder)) folder = DefaultFolder();
        SaveFolder = Path.GetFullPath(folder);

        // A temporary file left by an interrupted write never replaced the real one; the real one is the save.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        if (!File.Exists(FilePath)) return;
        string reason;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            if (TryParse(bytes, _entries, out reason)) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        _entries.Clear();
        SetAside(reason);
    }

    /// <summary>Writes the file now if there is anything new. Does nothing while memory only.</summary>
    public static void Flush()
    {
        if (!IsDirty || SaveFolder == null || _readOnly) return;
        try
        {
            WriteAtomically(Serialize());
            IsDirty = false;
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stay dirty and retry on the next tick; report only the first failure of a run of them.
            if (!_writeFailing) Log.Error($"Could not save preferences to '{FilePath}': {e.Message}");
            _writeFailing = true;
            try { File.Delete(TempPath); } catch (Exception) { }
        }
    }

    /// <summary>Called every frame with real time in seconds; writes a dirty store at most once per interval.</summary>
    public static void Tick(float realTimeNow)
    {
        if (float.IsNaN(_clockStart) || realTimeNow < _clockStart) _clockStart = realTimeNow;
        if (!IsDirty || SaveFolder == null) return;
        if (realTimeNow - _clockStart < AutoSaveInterval) return;
        _clockStart = realTimeNow;
        Flush();
    }

    /// <summary>Flushes, then forgets every value and the folder.</summary>
    public static void Close()
    {
        Flush();
        Forget();
    }

    /// <summary>An empty, memory-only store with the test hooks cleared, without writing anything. For tests.</summary>
    public static void ResetInMemory()
    {
        Forget();
        BeforeReplaceHook = null;
        Clock = () => DateTime.Now;
    }

    static void Forget()
    {
        _entries.Clear();
        SaveFolder = null;
        IsDirty = false;
        _clockStart = float.NaN;
        _writeFailing = false;
        _readOnly = false;
    }

    internal static string DefaultFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(home, "Library", "Application Support");
        else
        {
            // Relative values are invalid for this variable and must be ignored.
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }
        return Path.Combine(root, GameFolderName);
    }

    // ---- file ----

    static void SetAside(string reason)
    {
        string stamp = Clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            Log.Error($"Preferences file '{FilePath}' could not be read ({reason}); kept it as '{aside}' and started fresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It could not be moved out of the way, so it must not be overwritten either: keep this run in memory.
            _readOnly = true;
            Log.Error($"Preferences file '{FilePath}' could not be read ({reason}) nor moved aside ({e.Message}); " +
                      "started fresh and will not save this run.");
        }
    }

    static void WriteAtomically(byte[] data)
    {
        Directory.CreateDirectory(SaveFolder);
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        BeforeReplaceHook?.Invoke();
        File.Move(TempPath, FilePath, overwrite: true);
    }

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page; keep text readable instead of \uXXXX escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // {"version":1,"entries":{"key":{"t":"i","v":3},"k2":{"t":"f","v":"0.1"},"k3":{"t":"s","v":"text"}}}
    // Floats are stored as round-trip text so NaN, infinities and -0 survive, and every value reads back exactly.
    // A lone surrogate in a string cannot be written as UTF-8 and is saved as U+FFFD.
    static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", e.I); break;
                    case Kind.Float: w.WriteString("t", "f"); w.WriteString("v", e.F.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("t", "s"); w.WriteString("v", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the whole file or nothing: any entry out of shape rejects the file.</summary>
    static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string reason)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + e.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the top level is not an object", out reason);
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
                return Fail("no version number", out reason);
            if (!version.TryGetInt32(out int v) || v != FormatVersion)
                return Fail($"unknown version {version.GetRawText()}", out reason);
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                return Fail("no entries object", out reason);

            var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in entries.EnumerateObject())
            {
                if (!TryReadEntry(p.Value, out var entry)) return Fail($"entry '{p.Name}' is malformed", out reason);
                read[p.Name] = entry;
            }
            foreach (var (k, e) in read) into[k] = e;
            reason = null;
            return true;
        }
    }

    static bool TryReadEntry(JsonElement el, out Entry entry)
    {
        entry = default;
        if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !el.TryGetProperty("v", out var v))
            return false;
        switch (t.GetString())
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "f" when v.ValueKind == JsonValueKind.String
                          && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "s" when v.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, v.GetString());
                return true;
            default:
                return false;
        }
    }

    static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
