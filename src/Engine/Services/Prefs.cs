using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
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
    // Whether the main file on disk is a sound save (loaded whole or written by us): only such a file becomes the backup.
    static bool _mainTrusted;

    /// <summary>Seconds between automatic writes of a dirty store.</summary>
    public static float AutoSaveInterval { get; set; } = 3f;

    /// <summary>The folder holding the file, or null while the store is memory only.</summary>
    public static string SaveFolder { get; private set; }
    public static string FilePath => SaveFolder == null ? null : Path.Combine(SaveFolder, FileName);
    static string TempPath => FilePath + ".tmp";
    /// <summary>The previous sound generation, kept by every write.</summary>
    public static string BackupPath => FilePath == null ? null : FilePath + ".bak";
    static string BackupTempPath => BackupPath + ".tmp";

    /// <summary>Goes up each time the store is opened or reset; checks that report once per store key on it.</summary>
    public static int Generation { get; private set; }

    /// <summary>Whether there are writes the file does not have yet.</summary>
    public static bool IsDirty
    {
        get { Settle(); return _dirty; }
        private set => _dirty = value;
    }
    static bool _dirty;

    // Strings whose text is made only when the store is next looked at (see WriteLater), each key once.
    static readonly List<(string key, Func<string> make)> _later = new();
    static bool _settling;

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

    /// <summary>
    /// Stores the string <paramref name="make"/> returns under <paramref name="key"/>, made only when the store is
    /// next read, written, hashed or saved, so a value that changes many times a frame is turned into text once.
    /// Seen from outside it is as if the string was set now; a later call for the same key replaces the maker,
    /// and a direct Set of the key wins over a maker still waiting.
    /// </summary>
    public static void WriteLater(string key, Func<string> make)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(make);
        for (int i = 0; i < _later.Count; i++)
            if (string.Equals(_later[i].key, key, StringComparison.Ordinal))
            {
                _later[i] = (key, make);
                return;
            }
        _later.Add((key, make));
    }

    /// <summary>Makes and stores every string waiting from <see cref="WriteLater"/>.</summary>
    static void Settle()
    {
        if (_later.Count == 0 || _settling) return;
        _settling = true;
        try
        {
            while (_later.Count > 0)
            {
                var (key, make) = _later[0];
                _later.RemoveAt(0); // out before it runs, so a maker that throws is not retried at every read
                Put(key, new Entry(Kind.String, 0, 0f, make() ?? ""));
            }
        }
        finally { _settling = false; }
    }

    /// <summary>Makes and stores the string waiting for one key only: a read of one key cannot see another's, so
    /// the others stay unmade (reading a switch every frame does not turn a changing inventory into text).</summary>
    static void SettleKey(string key)
    {
        if (_later.Count == 0 || _settling) return;
        for (int i = 0; i < _later.Count; i++)
        {
            if (!string.Equals(_later[i].key, key, StringComparison.Ordinal)) continue;
            var make = _later[i].make;
            _later.RemoveAt(i); // out before it runs, as in Settle
            _settling = true;
            try { Put(key, new Entry(Kind.String, 0, 0f, make() ?? "")); }
            finally { _settling = false; }
            return;
        }
    }

    static void DropLater(string key)
    {
        for (int i = 0; i < _later.Count; i++)
            if (string.Equals(_later[i].key, key, StringComparison.Ordinal))
            {
                _later.RemoveAt(i);
                return;
            }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        SettleKey(key);
        return _entries.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Settle();
        if (_entries.Remove(key)) IsDirty = true;
    }

    public static void DeleteAll()
    {
        Settle();
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        SettleKey(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_settling) DropLater(key);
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
    /// A missing file is a first run (or, with a backup beside it, a write cut short: the backup loads).
    /// Damage is contained: a file that fails its checksum, or holds entries that cannot be read, gives way to the
    /// backup when that is sound; without one, the readable entries load and each unreadable one is kept aside on its
    /// own. Only a file that is not the store's JSON at all (and no sound backup) is set aside whole, starting empty.
    /// </summary>
    public static void Open(string folder = null)
    {
        Close();
        Generation++;
        SaveFolder = ResolveFolder(folder);

        // A temporary file left by an interrupted write never replaced the real one; the real one is the save.
        foreach (var leftover in new[] { TempPath, BackupTempPath })
        {
            try { if (File.Exists(leftover)) File.Delete(leftover); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        var main = ReadFile(FilePath);
        if (main.Sound)
        {
            Load(main);
            _mainTrusted = true;
            return;
        }
        var backup = ReadFile(BackupPath);
        if (main.Missing)
        {
            if (!backup.Sound) return;   // a first run
            Load(backup);
            IsDirty = true;   // the main file comes back at the next write
            Log.Warning($"Preferences file '{FilePath}' is missing; loaded the backup '{BackupPath}' (the last write was cut short).");
            return;
        }
        if (backup.Sound)
        {
            Load(backup);
            IsDirty = true;
            string aside = SetAside(null);
            Log.Error(aside != null
                ? $"Preferences file '{FilePath}' is damaged ({main.Reason}); loaded the backup '{BackupPath}' and kept the damaged file as '{aside}'."
                : $"Preferences file '{FilePath}' is damaged ({main.Reason}) and could not be moved aside; loaded the backup '{BackupPath}' and will not save this run.");
            return;
        }
        if (main.Entries != null)
        {
            // The store's own shape with some damage and no sound backup: keep every entry that reads.
            Load(main);
            // Written again whole at the next write, so the damage is reported once, not at every start.
            IsDirty = true;
            string kept = KeepBadEntries(main.Bad);
            foreach (var (key, why, _) in main.Bad)
                Log.Error($"Preferences entry '{key}' in '{FilePath}' could not be read ({why}); skipped it" +
                          (kept != null ? $" (kept in '{kept}')." : "."));
            if (main.Bad.Count == 0)
                Log.Error($"Preferences file '{FilePath}' fails its checksum (edited or damaged) and there is no sound backup; loaded its entries as they are.");
            return;
        }
        string moved = SetAside(main.Reason);
        if (moved != null)
            Log.Error($"Preferences file '{FilePath}' could not be read ({main.Reason}); kept it as '{moved}' and started fresh.");
    }

    /// <summary>Writes the file now if there is anything new. Does nothing while memory only.</summary>
    public static void Flush()
    {
        Settle();
        if (!_dirty || SaveFolder == null || _readOnly) return;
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
        // Waiting strings count as writes but are made only when the interval has passed.
        if ((!_dirty && _later.Count == 0) || SaveFolder == null) return;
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
        Generation++;
        BeforeReplaceHook = null;
        Clock = () => DateTime.Now;
    }

    /// <summary>The store as its file would hold it now (what a recording starts from).</summary>
    public static string Snapshot()
    {
        Settle();
        return Encoding.UTF8.GetString(Serialize());
    }

    /// <summary>
    /// Replaces the store with the entries of <paramref name="fileText"/> (the file format of <see cref="Snapshot"/>),
    /// memory only: nothing is ever written. For replays. Text that is not a store throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static void LoadSnapshot(string fileText)
    {
        var read = new FileRead();
        Parse(Encoding.UTF8.GetBytes(fileText ?? ""), read);
        if (read.Entries == null) throw new InvalidDataException($"the recorded store cannot be read: {read.Reason}");
        ResetInMemory();
        Load(read);
    }

    /// <summary>The keys whose values differ between two stores in the file format (missing on one side counts),
    /// in key order, each as "key: a → b".</summary>
    public static List<string> Differences(string storeA, string storeB)
    {
        var a = new FileRead();
        var b = new FileRead();
        Parse(Encoding.UTF8.GetBytes(storeA ?? ""), a);
        Parse(Encoding.UTF8.GetBytes(storeB ?? ""), b);
        var ea = a.Entries ?? new Dictionary<string, Entry>();
        var eb = b.Entries ?? new Dictionary<string, Entry>();
        static string Show(Dictionary<string, Entry> d, string k) => !d.TryGetValue(k, out var e) ? "(none)" : e.Kind switch
        {
            Kind.Int => e.I.ToString(CultureInfo.InvariantCulture),
            Kind.Float => e.F.ToString("R", CultureInfo.InvariantCulture),
            _ => "\"" + e.S + "\"",
        };
        return ea.Keys.Union(eb.Keys).OrderBy(k => k, StringComparer.Ordinal)
            .Where(k => Show(ea, k) != Show(eb, k))
            .Select(k => $"{k}: {Show(ea, k)} → {Show(eb, k)}").ToList();
    }

    /// <summary>A hash of every entry, independent of their order; allocates nothing beyond the strings
    /// waiting from <see cref="WriteLater"/>.</summary>
    public static ulong ContentHash()
    {
        Settle();
        ulong sum = 0;
        foreach (var (key, e) in _entries)
        {
            ulong h = Fnv(key, 0xCBF29CE484222325UL);
            h = (h ^ (ulong)e.Kind) * 0x100000001B3UL;
            h = (h ^ (uint)e.I) * 0x100000001B3UL;
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(e.F)) * 0x100000001B3UL;
            if (e.S != null) h = Fnv(e.S, h);
            sum += Mix(h);
        }
        return Mix(sum ^ (ulong)_entries.Count);
    }

    static ulong Fnv(string s, ulong h)
    {
        foreach (char c in s) h = (h ^ c) * 0x100000001B3UL;
        return (h ^ (ulong)s.Length) * 0x100000001B3UL;
    }

    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The full path <see cref="Open"/> binds for <paramref name="folder"/>: the argument, else
    /// $CLOTHFACTORY_SAVE_DIR, else the user's data folder.</summary>
    public static string ResolveFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder)) folder = Environment.GetEnvironmentVariable(SaveDirVariable);
        if (string.IsNullOrEmpty(folder)) folder = DefaultFolder();
        return Path.GetFullPath(folder);
    }

    /// <summary>
    /// Whether <paramref name="folder"/> can hold the save: created if missing, then a probe file written and
    /// removed. Null when it can, else what is wrong. The program checks this before the first frame.
    /// </summary>
    public static string CheckWritable(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "no folder given";
        try
        {
            string full = Path.GetFullPath(folder);
            if (File.Exists(full)) return $"'{full}' is a file, not a folder";
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"it cannot be created or written ({e.Message})";
        }
    }

    static void Forget()
    {
        _entries.Clear();
        _later.Clear();
        SaveFolder = null;
        IsDirty = false;
        _clockStart = float.NaN;
        _writeFailing = false;
        _readOnly = false;
        _mainTrusted = false;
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

    /// <summary>
    /// Moves the main file aside under a dated name and returns that name, or null when it cannot be moved: then it
    /// must not be overwritten either, so this run stays in memory.
    /// </summary>
    static string SetAside(string reason)
    {
        string aside = FreeName($"{FilePath}.corrupt-{Stamp()}");
        try
        {
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _readOnly = true;
            if (reason != null)
                Log.Error($"Preferences file '{FilePath}' could not be read ({reason}) nor moved aside ({e.Message}); " +
                          "started fresh and will not save this run.");
            return null;
        }
    }

    /// <summary>Writes the entries that could not be read, as they stood, to a file of their own; null on failure.</summary>
    static string KeepBadEntries(List<(string Key, string Why, string Raw)> bad)
    {
        if (bad.Count == 0) return null;
        string path = FreeName($"{FilePath}.entries-{Stamp()}");
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            {
                w.WriteStartObject();
                foreach (var (key, _, raw) in bad)
                {
                    w.WritePropertyName(key);
                    w.WriteRawValue(raw, skipInputValidation: true);
                }
                w.WriteEndObject();
            }
            File.WriteAllBytes(path, buffer.ToArray());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    static string Stamp() => Clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    static string FreeName(string stem)
    {
        string name = stem;
        for (int n = 2; File.Exists(name); n++) name = $"{stem}-{n}";
        return name;
    }

    /// <summary>
    /// The write: the new file goes to a temporary name and to disk; the current file, when it is a sound one, is
    /// copied to the backup (through its own temporary name, so the backup is never torn); then the new file
    /// replaces the old by a rename and the folder itself is flushed so the rename survives a power cut. A kill at
    /// any point leaves the old or the new generation as the main file and a sound backup.
    /// </summary>
    static void WriteAtomically(byte[] data)
    {
        Directory.CreateDirectory(SaveFolder);
        WriteDurably(TempPath, data);
        if (_mainTrusted && File.Exists(FilePath))
        {
            File.Copy(FilePath, BackupTempPath, overwrite: true);
            using (var fs = new FileStream(BackupTempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                fs.Flush(flushToDisk: true);
            File.Move(BackupTempPath, BackupPath, overwrite: true);
        }
        BeforeReplaceHook?.Invoke();
        File.Move(TempPath, FilePath, overwrite: true);
        _mainTrusted = true;
        FlushFolder(SaveFolder);
    }

    static void WriteDurably(string path, byte[] data)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int SysFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int SysClose(int fd);

    /// <summary>Flushes a folder's entries (the rename) to disk. Windows commits renames itself; a failure only
    /// loses durability, never the file, so it is ignored.</summary>
    internal static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            int fd = SysOpen(folder, 0);   // read-only is enough to fsync a directory
            if (fd < 0) return false;
            bool ok = SysFsync(fd) == 0;
            SysClose(fd);
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page; keep text readable instead of \uXXXX escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // {"version":1,"checksum":"…","entries":{"key":{"t":"i","v":3},"k2":{"t":"f","v":"0.1"},"k3":{"t":"s","v":"text"}}}
    // Floats are stored as round-trip text so NaN, infinities and -0 survive, and every value reads back exactly.
    // A lone surrogate in a string cannot be written as UTF-8 and is saved as U+FFFD.
    // The checksum covers the entries (not the layout); files written before it existed have none and load as good.
    static byte[] Serialize()
    {
        var ordered = _entries.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteString("checksum", Checksum(ordered.Select(p => (Sanitize(p.Key), Sanitized(p.Value)))));
            w.WriteStartObject("entries");
            foreach (var (key, e) in ordered)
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

    // What the file will read back as: UTF-8 turns a lone surrogate into U+FFFD.
    static string Sanitize(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));
    static Entry Sanitized(Entry e) => e.Kind == Kind.String ? e with { S = Sanitize(e.S) } : e;

    /// <summary>SHA-256 over the entries in key order, each field length-prefixed so no two stores share a text.</summary>
    static string Checksum(IEnumerable<(string Key, Entry Entry)> ordered)
    {
        var text = new StringBuilder();
        foreach (var (key, e) in ordered)
        {
            string v = e.Kind switch
            {
                Kind.Int => e.I.ToString(CultureInfo.InvariantCulture),
                Kind.Float => e.F.ToString("R", CultureInfo.InvariantCulture),
                _ => e.S,
            };
            char t = e.Kind switch { Kind.Int => 'i', Kind.Float => 'f', _ => 's' };
            text.Append(key.Length).Append(':').Append(key).Append(t).Append(v.Length).Append(':').Append(v).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    sealed class FileRead
    {
        public bool Missing;
        /// <summary>The readable entries, or null when the file is not the store's JSON at all.</summary>
        public Dictionary<string, Entry> Entries;
        public List<(string Key, string Why, string Raw)> Bad = new();
        public bool ChecksumFailed;
        public string Reason;

        /// <summary>Whole and unedited: every entry reads and the checksum (when there is one) matches.</summary>
        public bool Sound => Entries != null && Bad.Count == 0 && !ChecksumFailed;
    }

    static FileRead ReadFile(string path)
    {
        var read = new FileRead();
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) { read.Missing = true; return read; }
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
            {
                // Not read at all: a played game's store is a few kilobytes.
                read.Reason = $"{size} bytes, far beyond any save";
                return read;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            read.Reason = e.Message;
            return read;
        }
        Parse(bytes, read);
        return read;
    }

    /// <summary>Whether the file at <paramref name="path"/> is a whole, unedited store (for the kill test).</summary>
    internal static bool IsSound(string path) => ReadFile(path).Sound;

    /// <summary>The int under <paramref name="key"/> in a store file, read without opening it; null when absent.</summary>
    internal static int? PeekInt(string path, string key) =>
        ReadFile(path).Entries is { } e && e.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : null;

    static void Load(FileRead read)
    {
        _entries.Clear();
        foreach (var (k, e) in read.Entries) _entries[k] = e;
    }

    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>A file above this size is not read (it is set aside whole): reading it would stall the start.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    static void Parse(byte[] bytes, FileRead read)
    {
        // Some editors save with a byte-order mark; it is not damage.
        var span = bytes.AsMemory();
        if (span.Span.StartsWith(Bom)) span = span[Bom.Length..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(span); }
        catch (JsonException e)
        {
            read.Reason = "not valid JSON: " + e.Message;
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { read.Reason = "the top level is not an object"; return; }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            { read.Reason = "no version number"; return; }
            if (!version.TryGetInt32(out int v) || v != FormatVersion)
            { read.Reason = $"unknown version {version.GetRawText()}"; return; }
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            { read.Reason = "no entries object"; return; }

            var good = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in entries.EnumerateObject())
            {
                if (good.ContainsKey(p.Name) || read.Bad.Any(b => b.Key == p.Name))
                    read.Bad.Add((p.Name, "the key appears twice", p.Value.GetRawText()));
                else if (TryReadEntry(p.Value, out var entry, out string why)) good[p.Name] = entry;
                else read.Bad.Add((p.Name, why, p.Value.GetRawText()));
            }
            // A key written twice is damage: neither copy can be trusted over the other.
            foreach (var (key, _, _) in read.Bad) good.Remove(key);
            read.Entries = good;

            if (root.TryGetProperty("checksum", out var sum))
            {
                string expected = sum.ValueKind == JsonValueKind.String ? sum.GetString() : null;
                string actual = Checksum(good.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)));
                read.ChecksumFailed = read.Bad.Count > 0 || !string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase);
            }
            if (read.Bad.Count > 0) read.Reason = read.Bad.Count == 1 ? $"entry '{read.Bad[0].Key}' is malformed" : $"{read.Bad.Count} entries are malformed";
            else if (read.ChecksumFailed) read.Reason = "its checksum does not match its entries";
        }
    }

    static bool TryReadEntry(JsonElement el, out Entry entry, out string why)
    {
        entry = default;
        why = null;
        if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !el.TryGetProperty("v", out var v))
        {
            why = "not an object with a type \"t\" and a value \"v\"";
            return false;
        }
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
            case "i": why = $"{v.GetRawText()} is not a whole number in the int range"; return false;
            case "f": why = $"{v.GetRawText()} is not a number written as text"; return false;
            case "s": why = $"{v.GetRawText()} is not text"; return false;
            default: why = $"unknown type {t.GetRawText()}"; return false;
        }
    }
}
