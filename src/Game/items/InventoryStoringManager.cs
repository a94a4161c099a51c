using System.Text.Encodings.Web;
using System.Text.Json;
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

    void OnInventoryChanged(string itemName, int oldV, int newV, Transform origin) => SaveValue();

    /// <summary>Adds the stored counts. A stored string that is not a JSON object of whole counts is not loaded
    /// at all (the inventory keeps what it had) and one line names the key.</summary>
    public virtual void LoadValue()
    {
        if (m_inventory == null || inventoryPrefsKey == null || !Prefs.HasKey(inventoryPrefsKey)) return;
        var text = Prefs.GetString(inventoryPrefsKey, null);
        if (!TryParse(text, out var pairs))
        {
            // The next save overwrites the key, so the unreadable text is set aside first, as the store does with
            // an unreadable file: nothing is lost for good.
            Prefs.SetString(inventoryPrefsKey + UnreadableSuffix, text ?? "");
            Log.Error($"Stored inventory under key \"{inventoryPrefsKey}\" is not a JSON object of whole counts; it was not loaded and the inventory keeps what it had (the text is kept under \"{inventoryPrefsKey + UnreadableSuffix}\").");
            return;
        }
        foreach (var (id, count) in pairs) m_inventory.Add(id, count);
    }

    public virtual void SaveValue()
    {
        // Without a key there is nowhere to keep it (the scene did not name one).
        if (m_inventory == null || inventoryPrefsKey == null) return;
        Prefs.SetString(inventoryPrefsKey, ToJson(m_inventory.InventoryItems));
    }

    public static string ToJson(IEnumerable<KeyValuePair<string, int>> items)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            w.WriteStartObject();
            foreach (var (id, count) in items) w.WriteNumber(id, count);
            w.WriteEndObject();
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
