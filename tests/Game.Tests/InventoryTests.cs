/*
 * Covers four things: string-keyed item counts with their change events, the room check that also
 * counts items still on their way, the unlocked flag kept in Prefs, and the JSON an inventory is
 * saved to and loaded from. NewInventory gives a bare Inventory whose events are logged as text.
 * StoredHolder instead builds one inside a loaded scene beside an InventoryStoringManager, so
 * loading and saving run through scene load, item changes and destruction. Holder is a plain
 * in-memory IInventory, used where only the extension methods for incoming items are under test.
 */
using Game.Items;
using Plat;
using Xunit;

namespace Game.Tests;

public class InventoryTests
{
    /// <summary>
    /// The handler writes to a local list because a lambda cannot capture an out parameter. The
    /// caller receives that same list, so events raised after this method returns still show up in
    /// it.
    /// </summary>
    static Inventory NewInventory(out List<string> events)
    {
        Fresh.Start();
        var inv = new SceneObject("Holder").AddComponent<Inventory>();
        var log = new List<string>();
        inv.ItemValueChangedEvent += (id, o, n, _) => log.Add($"{id}:{o}->{n}");
        events = log;
        return inv;
    }

    /// <summary>
    /// A removal larger than the held count is refused whole: "+a2 -a3" leaves 2 and raises only
    /// the event of the add. Adding zero still raises an event, yet HasItem stays false because the
    /// count is 0.
    /// </summary>
    [Theory]
    // operations ("+a2" adds 2 of a, "-a3" removes 3), expected has, amount, event count
    [InlineData("+a2 -a3", true, 2, 1)]
    [InlineData("+a2 -a2", false, 0, 2)]
    [InlineData("-a1", false, 0, 0)]
    [InlineData("+a0", false, 0, 1)]
    [InlineData("+a2 +a3 -a4", true, 1, 3)]
    public void AddRemoveAndHasItem(string ops, bool has, int amount, int eventCount)
    {
        var inv = NewInventory(out var events);
        foreach (var op in ops.Split(' '))
        {
            // An operation is a sign, a one-character id and the amount. The range op[1..2] yields
            // the id as a string, where op[1] would be a char.
            int n = int.Parse(op[2..]);
            if (op[0] == '+') inv.Add(op[1..2], n); else inv.Remove(op[1..2], n);
        }
        Assert.Equal(has, inv.HasItem("a", out int got));
        Assert.Equal(amount, got);
        Assert.Equal(amount, inv.GetItemAmount("a"));
        Assert.Equal(eventCount, events.Count);
    }

    [Fact]
    public void AnEmptiedIdStaysInTheMapAndIsSavedAtZero()
    {
        var inv = NewInventory(out _);
        inv.Add("b", 1);
        inv.Add("a", 2);
        inv.Remove("a", 2);
        // Removing the last of "a" keeps its key, and the order is that of first adding, so "b"
        // stays ahead of "a" in the saved text too.
        Assert.Equal(["b", "a"], inv.InventoryItems.Keys);
        Assert.Equal("{\"b\":1,\"a\":0}", InventoryStoringManager.ToJson(inv.InventoryItems));
    }

    [Fact]
    public void TheRunningTotalIsTheSumOfTheCounts()
    {
        var inv = NewInventory(out _);
        // The fixed seed makes the run repeatable. Amounts are drawn without looking at what is
        // held, so refused removals occur as well and must leave the total alone. Comparing after
        // each step stops at the first one that breaks the sum.
        Rand.Seed(7);
        for (int i = 0; i < 500; i++)
        {
            var id = ((char)('a' + Rand.Range(0, 4))).ToString();
            if (Rand.Range(0, 2) == 0) inv.Add(id, Rand.Range(0, 5)); else inv.Remove(id, Rand.Range(0, 5));
            Assert.Equal(inv.InventoryItems.Values.Sum(), inv.ItemsCount);
        }
    }

    [Fact]
    public void HasUnlockedTrueTwiceRaisesTwiceAndIsStored()
    {
        Fresh.Start();
        var coat = Fresh.Asset<ScriptableInventoryItem>("coat");
        Assert.False(coat.HasUnlocked); // the kind's default
        int raised = 0;
        coat.ItemUnlockedEvent += k => { Assert.Same(coat, k); raised++; };
        coat.HasUnlocked = true;
        coat.HasUnlocked = true;
        coat.HasUnlocked = false;
        // Setting true again raises the event again, while setting false raises nothing.
        Assert.Equal(2, raised);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("ItemUnlockedcoat", -1));
    }

    /// <summary>
    /// Add ignores Capacity and never touches ItemsTowardInventoryCount, so a refusal or a change
    /// of that count seen in a test comes from the extension methods, not from here. Both Remove
    /// overloads do nothing.
    /// </summary>
    sealed class Holder : IInventory
    {
        public OrderedDictionary<string, int> InventoryItems { get; } = new();
        public int Capacity { get; set; }
        public int ItemsCount { get; set; }
        public int ItemsTowardInventoryCount { get; set; }
        public bool HasItem(IInventoryItem item, out int amount) => InventoryItems.TryGetValue(item.ItemName, out amount) && amount > 0;
        public void Add(IInventoryItem item, int amount, Transform originTransform) { InventoryItems[item.ItemName] = GetItemAmount(item) + amount; ItemsCount += amount; }
        public void Remove(IInventoryItem item, int amount, Transform originTransform) { }
        public int GetItemAmount(IInventoryItem item) => InventoryItems.TryGetValue(item.ItemName, out var n) ? n : 0;
        public void Add(IInventoryItem item, int amount) => Add(item, amount, null);
        public void Add(IInventoryItem item, Transform originTransform) => Add(item, 1, originTransform);
        public void Remove(IInventoryItem item, int amount) { }
        public void Remove(IInventoryItem item, Transform originTransform) { }
        public bool IsPlayer => false;
        /// <summary>
        /// Looks at held items only: with 4 held, 1 in flight and a capacity of 5 this is false,
        /// although there is no room for one more.
        /// </summary>
        public bool IsFull => ItemsCount >= Capacity;
        public Transform Transform => null;
        public int LastSplashDestinationIndex => 0;
        public SlotData CurrentSplashDestinationData(out int index, Renderer renderer) { index = 0; return default; }
        public SlotData GetSplashDestinationData(int index) => default;
        public Action<int> CapacityChangeEvent { get; set; }
        public Action<IInventoryItem, Renderer, bool> SplashEvent { get; set; }
    }

    [Theory]
    // capacity, held, in flight → room for one more
    [InlineData(5, 4, 1, false)]
    [InlineData(5, 4, 0, true)]
    [InlineData(5, 3, 1, true)]
    [InlineData(5, 5, 0, false)]
    [InlineData(0, 0, 0, false)]
    public void TheRoomTestCountsItemsInFlight(int capacity, int held, int inFlight, bool room)
    {
        var h = new Holder { Capacity = capacity, ItemsCount = held, ItemsTowardInventoryCount = inFlight };
        // HasRoomForOne has to be asked first, since a successful TryBeginIncoming raises the
        // in-flight count. With 3 held and 1 in flight of 5, the second call makes it 3 + 2 and
        // the room is gone.
        Assert.Equal(room, h.HasRoomForOne());
        Assert.Equal(room, h.TryBeginIncoming());
        Assert.Equal(inFlight + (room ? 1 : 0), h.ItemsTowardInventoryCount);
    }

    [Fact]
    public void ALandingAddsTheItemThenStopsCountingItInFlight()
    {
        Fresh.Start();
        var h = new Holder { Capacity = 2 };
        var socks = Fresh.Asset<ScriptableInventoryItem>("socks");
        Assert.True(h.TryBeginIncoming());
        Assert.True(h.TryBeginIncoming());
        Assert.False(h.TryBeginIncoming());
        h.CompleteIncoming(socks, null);
        // The landing moves one item from in flight to held, so the sum stays at the capacity of 2
        // and there is still no room.
        Assert.Equal((1, 1), (h.ItemsCount, h.ItemsTowardInventoryCount));
        Assert.False(h.HasRoomForOne());
    }

    /// <summary>
    /// The text goes into Prefs before the scene loads, because loading is what reads it. A null
    /// writes no key at all, which differs from storing an empty text. "keep" is added before the
    /// store exists, so tests can tell whether loading preserves what the holder already had.
    /// </summary>
    static (Inventory inv, InventoryStoringManager store) StoredHolder(string stored, bool saveOnChange)
    {
        Fresh.Start();
        if (stored != null) Prefs.SetString("Bag", stored);
        Inventory inv = null;
        InventoryStoringManager store = null;
        Scenes.Register("Bag", b =>
        {
            var o = b.Add("Bag");
            inv = o.AddComponent<Inventory>();
            inv.Add("keep", 1);
            store = o.AddComponent<InventoryStoringManager>();
            store.inventoryPrefsKey = "Bag";
            store.saveOnInventoryChanges = saveOnChange;
        });
        Scenes.LoadNow("Bag");
        return (inv, store);
    }

    [Fact]
    public void AStoredInventoryLoadsInOrderAndSavesCompactly()
    {
        var (inv, _) = StoredHolder("{\"a\":3,\"b\":0}", saveOnChange: true);
        Assert.Equal(["keep", "a", "b"], inv.InventoryItems.Keys);
        // The total is 1 + 3 + 0: an entry stored at zero restores its key but adds nothing.
        Assert.Equal(4, inv.ItemsCount);
        inv.Add("c", 2);
        Assert.Equal("{\"keep\":1,\"a\":3,\"b\":0,\"c\":2}", Prefs.GetString("Bag"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1")]
    [InlineData("")]
    public void ACorruptStoredInventoryKeepsWhatItHadAndNamesTheKey(string stored)
    {
        using var log = new LogCapture();
        var (inv, _) = StoredHolder(stored, saveOnChange: false);
        // Text that fails as a whole contributes nothing, not even the readable "a" of the cut-off
        // row. The raw text is copied under the key plus UnreadableSuffix.
        Assert.Equal(["keep"], inv.InventoryItems.Keys);
        Assert.Equal(1, inv.ItemsCount);
        var line = Assert.Single(log.Errors);
        Assert.Contains("\"Bag\"", line);
        Assert.Equal(stored, Prefs.GetString("Bag" + InventoryStoringManager.UnreadableSuffix, null));
    }

    // One bad entry costs only itself: the others load, one line names each dropped entry, the text is kept.
    [Theory]
    [InlineData("{\"a\":\"x\",\"b\":2}", "a")]
    [InlineData("{\"b\":2,\"a\":1.5}", "a")]
    [InlineData("{\"a\":-3,\"b\":2}", "a")]              // no holder ever keeps fewer than none
    [InlineData("{\"a\":1,\"b\":2,\"a\":2}", "a")]       // one id twice: which count is meant cannot be told
    [InlineData("{\"a\":3000000000,\"b\":2}", "a")]
    [InlineData("{\"a\":null,\"b\":2,\"c\":[1]}", "a,c")]
    public void ABadStoredEntryIsDroppedAndTheRestLoads(string stored, string dropped)
    {
        using var log = new LogCapture();
        var (inv, _) = StoredHolder(stored, saveOnChange: false);
        Assert.Equal(["keep", "b"], inv.InventoryItems.Keys);
        // "keep" gives 1 and "b" gives 2. For the repeated id both counts are dropped, and
        // 3000000000 is dropped because it exceeds the int maximum of 2147483647.
        Assert.Equal(3, inv.ItemsCount);
        var names = dropped.Split(',');
        Assert.Equal(names.Length, log.Entries.Count);
        foreach (var n in names) Assert.Single(log.Entries, e => e.Message.Contains($"entry \"{n}\"") && e.Message.Contains("\"Bag\""));
        Assert.Equal(stored, Prefs.GetString("Bag" + InventoryStoringManager.UnreadableSuffix, null));
    }

    [Fact]
    public void TheStoreIsWrittenWhenTheHolderIsDestroyed()
    {
        var (inv, _) = StoredHolder(null, saveOnChange: false);
        inv.Add("a", 2);
        // With saving on change off, the add alone must not write the key; destroying the owner
        // does.
        Assert.False(Prefs.HasKey("Bag"));
        World.Destroy(inv.Owner);
        Assert.Equal("{\"keep\":1,\"a\":2}", Prefs.GetString("Bag"));
    }
}
