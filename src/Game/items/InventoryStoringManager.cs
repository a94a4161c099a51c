using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Game.Core;
using Plat;

namespace Game.Items;

/// <summary>Saves the inventory of its object as a compact JSON object of id to count, e.g. {"a":3,"b":0}.</summary>
public class InventoryStoringManager : Behaviour
{
    public string inventoryPrefsKey;
    public bool saveOnInventoryChanges;

    protected Inventory m_inventory;
    bool subscribed;

    /// <summary>Where an unreadable stored inventory is set aside, after the inventory's own key.</summary>
    public const string UnreadableSuffix = ".unreadable";

    static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    protected override void Awake()
    {
        m_inventory = GetComponent<Inventory>();
        if (m_inventory != null && saveOnInventoryChanges)
        {
            m_inventory.ItemValueChangedEvent += OnInventoryChanged;
            subscribed = true;
        }
        LoadValue();
    }

    // Every change is a write, but the text is made only when the store is next looked at (once a frame at most
    // for whoever reads it each frame), and only anew when the counts differ from the last text.
    void OnInventoryChanged(string itemName, int oldV, int newV, Transform origin)
    {
        if (m_inventory == null || inventoryPrefsKey == null) return;
        Prefs.WriteLater(inventoryPrefsKey, makeText ??= CurrentText);
    }

    Func<string> makeText;
    readonly ArrayBufferWriter<byte> textBytes = new();
    Utf8JsonWriter textWriter;
    byte[] lastBytes = [];
    int lastLength = -1;
    string lastText;

    /// <summary>The inventory as its stored text; the last string again while the counts read the same.</summary>
    string CurrentText()
    {
        if (m_inventory == null) return lastText ?? "";
        textBytes.ResetWrittenCount();
        if (textWriter == null) textWriter = new Utf8JsonWriter(textBytes, Compact);
        else textWriter.Reset(textBytes);
        WriteJson(textWriter, m_inventory.InventoryItems);
        var now = textBytes.WrittenSpan;
        if (lastText != null && now.SequenceEqual(lastBytes.AsSpan(0, lastLength))) return lastText;
        if (lastBytes.Length < now.Length) lastBytes = new byte[Math.Max(now.Length, lastBytes.Length * 2)];
        now.CopyTo(lastBytes);
        lastLength = now.Length;
        return lastText = System.Text.Encoding.UTF8.GetString(now);
    }

    /// <summary>
    /// Adds the stored counts, checked: an entry that is not a whole count of at least 0, or that names a kind the
    /// holder does not know (<see cref="IsKnownItem"/>), is dropped, and counts that take room are clamped to
    /// <see cref="LoadCapacity"/>; each with one line. A stored string that is not a JSON object at all is not
    /// loaded (the inventory keeps what it had). Whenever something was left out, the stored text is kept under
    /// the key + <see cref="UnreadableSuffix"/> first, since the next save overwrites the key.
    /// </summary>
    public virtual void LoadValue()
    {
        if (m_inventory == null || inventoryPrefsKey == null || !Prefs.HasKey(inventoryPrefsKey)) return;
        var text = Prefs.GetString(inventoryPrefsKey, null);
        if (!TryParseEntries(text, out var pairs, out var bad))
        {
            Prefs.SetString(inventoryPrefsKey + UnreadableSuffix, text ?? "");
            Log.Error($"Stored inventory under key \"{inventoryPrefsKey}\" is not a JSON object of whole counts; it was not loaded and the inventory keeps what it had (the text is kept under \"{inventoryPrefsKey + UnreadableSuffix}\").");
            return;
        }
        bool leftOut = bad.Count > 0;
        foreach (var (name, why) in bad)
            SaveChecks.Report(inventoryPrefsKey + "\n" + name, $"Stored inventory under key \"{inventoryPrefsKey}\": entry \"{name}\" {why}; it was dropped.");
        int room = Math.Max(0, LoadCapacity());
        int total = m_inventory.ItemsCount;
        foreach (var (id, count) in pairs)
        {
            if (!SaveChecks.KnownId(inventoryPrefsKey, id, IsKnownItem)) { leftOut = true; continue; }
            // Far beyond any game, and short of where the running total (and the next pay-in) would overflow.
            int kept = Math.Min(Math.Min(count, MaxStoredCount), Math.Max(0, MaxStoredTotal - total));
            if (kept < count)
            {
                leftOut = true;
                SaveChecks.Report(inventoryPrefsKey + "\n" + id,
                    $"Stored inventory under key \"{inventoryPrefsKey}\": {count} \"{id}\" is beyond what an inventory holds; kept {kept}.");
            }
            if (TakesRoom(id))
            {
                int fits = Math.Min(kept, room);
                room -= fits;
                if (fits < kept)
                {
                    leftOut = true;
                    SaveChecks.Report(inventoryPrefsKey + "\n" + id,
                        $"Stored inventory under key \"{inventoryPrefsKey}\": {count} \"{id}\" do not fit (room for {fits}); kept {fits}.");
                }
                kept = fits;
            }
            total += kept;
            m_inventory.Add(id, kept);
        }
        if (leftOut) Prefs.SetString(inventoryPrefsKey + UnreadableSuffix, text);
    }

    /// <summary>The most a loaded inventory holds of one kind, and in all (cash included).</summary>
    public const int MaxStoredCount = 1_000_000_000, MaxStoredTotal = 2_000_000_000;

    /// <summary>Whether a stored id names a kind this holder can carry; every id by default.</summary>
    protected virtual bool IsKnownItem(string id) => true;

    /// <summary>Room for the counts that take room when loading; no bound by default.</summary>
    protected virtual int LoadCapacity() => int.MaxValue;

    /// <summary>Whether a kind's count is measured against <see cref="LoadCapacity"/>.</summary>
    protected virtual bool TakesRoom(string id) => true;

    public virtual void SaveValue()
    {
        // Without a key there is nowhere to keep it (the scene did not name one).
        if (m_inventory == null || inventoryPrefsKey == null) return;
        Prefs.SetString(inventoryPrefsKey, CurrentText());
    }

    static void WriteJson(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, int>> items)
    {
        w.WriteStartObject();
        foreach (var (id, count) in items) w.WriteNumber(id, count);
        w.WriteEndObject();
        w.Flush();
    }

    static void WriteJson(Utf8JsonWriter w, OrderedDictionary<string, int> items)
    {
        w.WriteStartObject();
        foreach (var (id, count) in items) w.WriteNumber(id, count);
        w.WriteEndObject();
        w.Flush();
    }

    public static string ToJson(IEnumerable<KeyValuePair<string, int>> items)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            WriteJson(w, items);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Parses the whole text before anything is added, so a bad entry leaves the inventory untouched.</summary>
    public static bool TryParse(string text, out List<(string id, int count)> pairs)
    {
        pairs = new();
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Whole, non-negative counts, each id once (a saved map never holds an id twice).
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n) || n < 0) return false;
                if (!seen.Add(p.Name)) return false;
                pairs.Add((p.Name, n));
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a stored object entry by entry: false only when the text is not a JSON object at all. Entries whose
    /// value is not a whole count of at least 0, and repeats of an id, are listed in <paramref name="bad"/>.
    /// </summary>
    public static bool TryParseEntries(string text, out List<(string id, int count)> pairs, out List<(string name, string why)> bad)
    {
        pairs = new();
        bad = new();
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var twice = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    // Which count is meant cannot be told: neither is loaded.
                    if (twice.Add(p.Name)) bad.Add((p.Name, "is given twice"));
                }
                else if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n))
                    bad.Add((p.Name, $"is {ClipRaw(p.Value.GetRawText())}, not a whole count"));
                else if (n < 0) bad.Add((p.Name, $"is {n}, below 0"));
                else pairs.Add((p.Name, n));
            }
            if (twice.Count > 0)
            {
                pairs.RemoveAll(p => twice.Contains(p.id));
                bad.RemoveAll(b => twice.Contains(b.name) && b.why != "is given twice");
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static string ClipRaw(string raw) => raw.Length <= 24 ? raw : raw[..24] + "…";

    protected override void OnDestroy()
    {
        SaveValue();
        if (subscribed && m_inventory != null) m_inventory.ItemValueChangedEvent -= OnInventoryChanged;
        subscribed = false;
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) SaveValue();
    }

    protected override void OnAppQuit() => SaveValue();
}
