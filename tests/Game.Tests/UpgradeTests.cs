/*
 * Checks how upgrade items are bought, saved, read back and announced to listeners, without the
 * page or a full level. Each test builds items with Asset, wakes them through WakeManager and pays
 * from a WorkerInventory used as a wallet. Prefs and the registry woken by SavedValuesKit are
 * shared state, so the constructor resets the scene and wakes the registry before any item wakes.
 * In these step lists the last entry only marks the cap, which is why it repeats the one before
 * it.
 */
using Game.Core;
using Game.Items;
using Game.Progression;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>A level's saved values: the registry with the carry capacity and count, woken as a level would.</summary>
public static class SavedValuesKit
{
    /// <summary>
    /// The object is switched off while the component is added and filled, so the manager wakes
    /// with both saved values already in place. Activating it first would wake it with empty
    /// fields.
    /// </summary>
    public static void Wake(int capacityDefault = 6)
    {
        var o = new SceneObject("Registry");
        o.SetActive(false);
        var m = o.AddComponent<GameResourceManager>();
        m.playerMaxCapacity = new PlayerMaxCapacity { defaultValue = capacityDefault, InitOrder = 20 };
        m.playerResourceCount = new PlayerResourceCount { InitOrder = 21 };
        o.SetActive(true);
    }
}

public class UpgradeTests
{
    readonly WorkerInventory wallet;
    readonly InventoryItem_Cash cash = new() { id = "cash" };

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a fresh scene, registry
    /// and empty wallet. The scene reset comes first because the later objects are created in it.
    /// </summary>
    public UpgradeTests()
    {
        MotionTestKit.FreshScene();
        SavedValuesKit.Wake();
        wallet = new SceneObject("buyer").AddComponent<WorkerInventory>();
    }

    /// <summary>
    /// Keyed items all get the key UP_Test, so two keyed items in one test would share their saved
    /// entries.
    /// </summary>
    static T Asset<T>(float @default, params (float price, float value)[] steps) where T : UpgradeItemData, new()
    {
        var u = new T { defaultValue = @default };
        if (u is KeyedUpgradeItemData k) k.key = "UP_Test";
        foreach (var (p, v) in steps) u.upgradeData.Add(new UpgradeItemData.UpgradeData(p, v));
        return u;
    }

    /// <summary>
    /// The list is filled while the object is off, because the items are set up when the manager
    /// wakes. Saved values must therefore be in Prefs before this call.
    /// </summary>
    static void WakeManager(params UpgradeItemData[] all)
    {
        var o = new SceneObject("Upgrades");
        o.SetActive(false);
        o.AddComponent<UpgradeDataManager>().allUpgradedData.AddRange(all);
        o.SetActive(true);
    }

    [Fact]
    public void NewGame_StartsAtLevelZero_WithTheDefault_NotOffered()
    {
        var speed = Asset<UpgradeItemData_PorterSpeed>(3.2f, (120, 3.8f), (240, 4.4f), (240, 4.4f));
        var cap = Asset<UpgradeItemData_PlayerCapacity>(0f, (30, 8), (30, 8));
        WakeManager(speed, cap);
        Assert.Equal((0, 3.2f, false), (speed.UpgradeLevel, speed.value, speed.IsUnlocked));
        Assert.Equal(6f, cap.value); // the capacity's own default
    }

    [Theory]
    [InlineData(1000, 2, "240")]  // three steps: two purchases, then the cap's price stays on show
    [InlineData(130, 1, "240")]   // cash for one step only
    [InlineData(100, 0, "120")]   // not enough for the first
    public void BuyingSteps_ChargesEachPrice_UntilTheCapEntry(int money, int bought, string shownPrice)
    {
        var speed = Asset<UpgradeItemData_PorterSpeed>(3.2f, (120, 3.8f), (240, 4.4f), (240, 4.4f));
        WakeManager(speed);
        speed.IsUnlocked = true;
        wallet.Add(cash, money);
        // Purchase returns false for lack of cash and at the cap alike, so the loop stops by
        // itself. With 1000 it pays 120 and 240, is refused at the cap and leaves 640.
        int n = 0;
        while (speed.Purchase(wallet, cash)) n++;

        Assert.Equal(bought, n);
        Assert.Equal(bought, speed.UpgradeLevel);
        Assert.Equal(shownPrice, speed.PriceText);
        // The arrays are indexed by the number of steps bought: 0, 120 and 120 + 240 = 360 spent
        // in total.
        Assert.Equal(money - new[] { 0, 120, 360 }[bought], wallet.GetItemAmount(cash));
        Assert.Equal(new[] { 3.2f, 3.8f, 4.4f }[bought], speed.value, 4);
        // The fallback 3.2 equals the default, so the case without a purchase passes whether or
        // not a value was saved.
        Assert.Equal(new[] { 3.2f, 3.8f, 4.4f }[bought], Prefs.GetFloat("UP_Test", 3.2f), 4);
    }

    [Theory]
    [InlineData("value")]         // any plain write
    [InlineData("worker")]        // a worker setting its capacity
    [InlineData("truck")]         // a truck keeping its pile at one load
    public void WritesOtherThanAPurchase_KeepTheLevel(string writer)
    {
        var cap = Asset<UpgradeItemData_MaterialPlacerCapacity>(12f, (50, 16), (90, 20), (90, 20));
        WakeManager(cap);
        cap.IsUnlocked = true;
        wallet.Add(cash, 50);
        Assert.True(cap.Purchase(wallet, cash));
        // The start value -1 is no real level, so a listener that was never called shows up in the
        // final check.
        int heardLevel = -1;
        cap.RegisterListener(_ => heardLevel = cap.UpgradeLevel);

        // All three writers set 18, which lies between the steps 16 and 20. A level worked out
        // from the value would find no match, so it has to be kept on its own.
        switch (writer)
        {
            case "value":
                cap.value = 18f;
                break;
            case "worker":
                wallet.capacityUpgradeItem = cap;
                wallet.Capacity = 18;
                break;
            case "truck":
                var o = new SceneObject("Truck");
                o.SetActive(false); // only its capacity hand-on is wanted
                var truck = o.AddComponent<Game.Production.TruckHandler>();
                truck.myPlacer = cap;
                truck.OnTruckCapacityUpgraded(18f);
                break;
        }

        Assert.Equal((18f, 1, 1), (cap.value, cap.UpgradeLevel, heardLevel));
        Assert.Equal(1, Prefs.GetInt("UP_TestLvlIndex", -1));
        Assert.Equal("90", cap.PriceText); // the next step is still the one after the bought one
    }

    [Fact]
    public void APurchase_CountsItsStepBeforeTheListenersHearIt()
    {
        var speed = Asset<UpgradeItemData_TruckSpeed>(6f, (80, 7.5f), (80, 9f), (80, 9f));
        WakeManager(speed);
        speed.IsUnlocked = true;
        wallet.Add(cash, 80);
        int heard = -1;
        // The level is read inside the callback: a purchase that told its listeners before
        // counting the step would give 0 here.
        speed.RegisterListener(_ => heard = speed.UpgradeLevel);
        Assert.True(speed.Purchase(wallet, cash));
        Assert.Equal((1, 1), (heard, speed.UpgradeLevel));
    }

    [Fact]
    public void NotOffered_CannotBeBought()
    {
        // IsUnlocked is left alone and 500 is far above the price of 80, so only the missing offer
        // can cause the refusal.
        var speed = Asset<UpgradeItemData_TruckSpeed>(6f, (80, 7.5f), (80, 7.5f));
        WakeManager(speed);
        wallet.Add(cash, 500);
        Assert.False(speed.Purchase(wallet, cash));
        Assert.Equal(500, wallet.GetItemAmount(cash));
    }

    [Fact]
    public void PlayerCapacity_SavesItsLevelUnderLvlIndex_AndTruncatesIntoTheSavedCapacity()
    {
        var cap = Asset<UpgradeItemData_PlayerCapacity>(0f, (30, 8.7f), (90, 10), (90, 10));
        WakeManager(cap);
        cap.IsUnlocked = true;
        wallet.Add(cash, 40);
        Assert.True(cap.Purchase(wallet, cash));

        // Level and unlock flag are saved here under bare names, without the UP_Test prefix that
        // the material placer's level carries. Changing these names would lose saved progress.
        Assert.Equal(1, Prefs.GetInt("LvlIndex", -1));
        Assert.True(Prefs.GetBool("IsUnlocked"));
        // The step's 8.7 is cut to 8, not rounded to 9.
        Assert.Equal(8, Prefs.GetInt("PlayerMaxCapacity", -1));
        Assert.Equal(8, PlayerMaxCapacity.Value);
        Assert.Equal(10, wallet.GetItemAmount(cash));
    }

    [Fact]
    public void SavedStepsAndValue_AreReadBackWhenTheNextLevelWakes()
    {
        var speed = Asset<UpgradeItemData_WaiterSpeed>(3.2f, (10, 3.8f), (20, 4.4f), (20, 4.4f));
        WakeManager(speed);
        speed.IsUnlocked = true;
        wallet.Add(cash, 10);
        speed.Purchase(wallet, cash);

        // Prefs survive while the scene is replaced, and the item below is a new object, so its
        // level, value and unlock can only come from what was saved.
        MotionTestKit.FreshScene(keepPrefs: true);
        SavedValuesKit.Wake();
        var again = Asset<UpgradeItemData_WaiterSpeed>(3.2f, (10, 3.8f), (20, 4.4f), (20, 4.4f));
        WakeManager(again);
        Assert.Equal((1, 3.8f, true), (again.UpgradeLevel, again.value, again.IsUnlocked));
    }
}
