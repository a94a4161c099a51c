/*
 * Builds player, worker and cashier inventories in a bare scene and checks their amounts,
 * capacities, events and saved text. The constructor resets the scene and wakes the saved values
 * before each test; Player or Worker then assembles the object under test. The two item
 * definitions are fields, so the provider inside the inventory and the tests' own Add calls use
 * the same objects.
 */
using Game.Core;
using Game.Items;
using Game.Progression;
using Plat;
using Xunit;

namespace Game.Tests;

public class CharacterInventoryTests
{
    /// <summary>
    /// The defaults differ on purpose of the checks: 0 for cash shows that a kind is entered in the
    /// map even when nothing is added, 2 for yarn shows a real amount.
    /// </summary>
    readonly InventoryItem_Cash cash = new() { id = "cash", defaultValue = 0 };
    readonly InventoryItems_Yarn yarn = new() { id = "yarn", defaultValue = 2 };

    public CharacterInventoryTests()
    {
        MotionTestKit.FreshScene();
        SavedValuesKit.Wake();
    }

    (PlayerInventory inv, UpgradeItemData_PlayerCapacity cap) Player(string key = "PlayerInv", bool cashField = true)
    {
        var o = new SceneObject("Player");
        // The object stays inactive until the cash field, provider, upgrade item and store key are
        // all set, so start-up finds them filled in. Activation and one frame have to come last.
        o.SetActive(false);
        var inv = o.AddComponent<PlayerInventory>();
        if (cashField) inv.cash = cash;
        inv.inventoryItemProvider = new InventoryItemProvider { scriptableItems = [cash, yarn] };
        inv.upgradeItem = new UpgradeItemData_PlayerCapacity();
        var store = o.AddComponent<PlayerInventoryStoringManager>();
        store.inventoryPrefsKey = key;
        store.saveOnInventoryChanges = true;
        o.SetActive(true);
        App.RunFrame(0.02f);
        return (inv, inv.upgradeItem);
    }

    [Fact]
    public void FirstRun_AddsEveryKindsDefault_LaterRunsAddNothing()
    {
        var (inv, cap) = Player();
        Assert.Equal(new[] { ("cash", 0), ("yarn", 2) }, inv.InventoryItems.Select(p => (p.Key, p.Value)).ToArray());
        Assert.Equal("{\"cash\":0,\"yarn\":2}", Prefs.GetString("PlayerInv", ""));
        Assert.True(cap.IsUnlocked);
        Assert.Same(inv.Transform, cap.TargetTr);

        // Yarn goes from 2 to 1 and is saved on the change. The second run keeps the prefs, so 1
        // means the saved amount was loaded; adding the default again would give 3.
        inv.Remove("yarn", 1);
        MotionTestKit.FreshScene(keepPrefs: true);
        SavedValuesKit.Wake();
        var (again, _) = Player();
        Assert.Equal(1, again.GetItemAmount("yarn"));
    }

    [Fact]
    public void WithoutAKey_EveryRunStartsFromTheDefaults()
    {
        var (inv, _) = Player(key: null);
        Assert.Equal(2, inv.GetItemAmount("yarn"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the scene left the cash field empty: the kind listed by the provider is used
    public void Cash_TakesNoRoom_ButStillPlaysThePickupFeedback(bool cashField)
    {
        var (inv, _) = Player(cashField: cashField);
        // The yarn default of 2 plus this 1 makes 3. Adding 50 cash below must leave that count at
        // 3.
        inv.Add(yarn, 1);
        var sounds = new List<DataAsset>();
        int clicks = 0;
        var collect = new Material { Name = "collect" };
        inv.resourceCollect_SFX = collect;
        // These hooks are static and would outlive the test, which is why the finally block clears
        // them.
        CharacterInventoryFeedback.PlaySound = sounds.Add;
        CharacterInventoryFeedback.ShortClick = () => clicks++;
        try
        {
            bool fullBefore = inv.IsFull;
            inv.Add(cash, 50);
            Assert.Equal(3, inv.ItemsCount);
            Assert.Equal(3, PlayerResourceCount.Value);
            Assert.Equal(fullBefore, inv.IsFull);
            Assert.Equal(new DataAsset[] { collect }, sounds);
            Assert.Equal(1, clicks);
        }
        finally
        {
            CharacterInventoryFeedback.PlaySound = null;
            CharacterInventoryFeedback.ShortClick = null;
        }
    }

    [Fact]
    public void PlayerCapacity_IsTheSavedCapacity_AndAWriteIsHeard()
    {
        var (inv, _) = Player();
        var heard = new List<int>();
        inv.CapacityChangeEvent += heard.Add;
        inv.Capacity = 9;
        Assert.Equal(9, PlayerMaxCapacity.Value);
        Assert.Equal(new[] { 9, 9 }, heard); // the saved value's listener, then the write itself
        // The default 2 yarn plus 7 reaches the capacity of 9 exactly.
        inv.Add(yarn, 7);
        Assert.True(inv.IsFull);
    }

    WorkerInventory Worker(float capacity)
    {
        var o = new SceneObject("Worker");
        var inv = o.AddComponent<WorkerInventory>();
        // The object is already active here, so the upgrade item is assigned afterwards and woken
        // by hand.
        inv.capacityUpgradeItem = new UpgradeItemData_PorterCapacity { key = "UP_PorterCap", defaultValue = capacity };
        inv.capacityUpgradeItem.OnAwake();
        return inv;
    }

    [Theory]
    [InlineData(4.9f, 4)]
    [InlineData(4f, 4)]
    [InlineData(0.5f, 0)]
    public void WorkerCapacity_IsTheUpgradeValueTruncated(float value, int capacity)
    {
        var inv = Worker(value);
        Assert.Equal(capacity, inv.Capacity);
        // For 0.5 the capacity is 0: nothing is added, and the empty inventory already counts as
        // full.
        inv.Add("cloth", capacity);
        Assert.True(inv.IsFull);
    }

    [Fact]
    public void DisabledWorker_EmptiesWithOneEventPerKindItHolds()
    {
        var inv = Worker(4);
        inv.Add("yarn", 1);
        inv.Remove("yarn", 1); // still in the map at 0: nothing to empty, so no event
        inv.Add("cloth", 2);
        inv.ItemsTowardInventoryCount = 1;
        var events = new List<(string, int, int)>();
        inv.ItemValueChangedEvent += (id, o, n, _) => events.Add((id, o, n));
        // Deactivating the owner is what triggers the emptying; cloth then reports its change from
        // 2 to 0.
        inv.Owner.SetActive(false);
        Assert.Equal(new[] { ("cloth", 2, 0) }, events);
        Assert.Equal(0, inv.ItemsCount);
        Assert.Equal(0, inv.ItemsTowardInventoryCount);
    }

    [Fact]
    public void CashierInventory_ReportsOnceAndAnswersSafely()
    {
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, text) => lines.Add(text);
        // Reports already made are remembered statically, so they are forgotten first; otherwise
        // an earlier IsFull report could keep the expected line from appearing.
        CashierInventory.ForgetReports();
        Log.Sink += sink;
        try
        {
            IInventory inv = new SceneObject("Cashier").AddComponent<CashierInventory>();
            Assert.True(inv.IsFull);
            // Asked twice, yet only one log line may mention IsFull.
            Assert.True(inv.IsFull);
            Assert.False(inv.HasRoomForOne());
            inv.Add(yarn, 1);
            Assert.Equal(0, ((Inventory)inv).ItemsCount);
            Assert.Single(lines, l => l.Contains("IsFull") && l.Contains("not implemented"));
        }
        finally { Log.Sink -= sink; }
    }
}
