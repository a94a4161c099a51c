/*
 * Covers the path from CustomersPrinciple, which holds the ranges and saved indices, through a
 * handler's SetDemands to the items that meet the demands and the price paid. Principle narrows
 * the shared asset to one pair of ranges, and ShopFloorTests.Basket supplies an inventory and
 * handler wired together, so adding to the basket advances the demands. The demand-all variant is
 * wired by hand and ends by time rather than by count. The last tests cover the saved indices, the
 * designer actions that raise them and the checks made when content is loaded.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Shop;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>What customers ask for, how their demands are met and priced, and the principle behind them.</summary>
public class ShopDemandTests
{
    /// <summary>
    /// Ranges and unlocks are set before OnAwake runs, so they are in place when the principle
    /// starts. Socks are wanted even when no id is passed; the ids given here come on top. Equal
    /// bounds such as (2, 2) make the draw certain.
    /// </summary>
    static CustomersPrinciple Principle(Vector2 kinds, Vector2 items, params string[] unlocked)
    {
        var p = Fresh.Asset<CustomersPrinciple>("CP_Shop1");
        p.demandCountRange = [kinds];
        p.demandItemCountRange = [items];
        foreach (var id in unlocked) Fresh.Asset<ScriptableInventoryItem>(id).HasUnlocked = true;
        p.OnAwake();
        return p;
    }

    [Fact]
    public void AFiniteCustomerWantsDistinctUnlockedKindsAndPaysEachKindsPriceTimesItsAmount()
    {
        Fresh.Start();
        Principle(new Vector2(2, 2), new Vector2(3, 3), "coat", "dress");
        var (basket, handler) = ShopFloorTests.Basket();
        // Kinds are drawn at random, so one run could pass by luck; twenty make a repeated kind
        // likely to show.
        for (int run = 0; run < 20; run++)
        {
            handler.SetDemands();
            Assert.Equal(2, handler.MyDemands.Count);
            Assert.Equal(2, handler.MyDemands.Select(d => d.item).Distinct().Count());
            // Two kinds of three items give 6, and the basket must have room for exactly that
            // many.
            Assert.Equal(6, handler.AllDemandsCount);
            Assert.Equal(6, basket.Capacity);
            Assert.Equal(handler.MyDemands.Sum(d => d.item.universalPriceValue * 3), handler.GetAllDemandsPrice());
            Assert.Same(handler.MyDemands[0], handler.CurrentUnProvidedDemand);
        }
    }

    [Fact]
    public void ANewLifeNeverChangesTheLastLifesDemands_AndCostsNothingOnceWarm()
    {
        Fresh.Start();
        Principle(new Vector2(2, 2), new Vector2(1, 3), "coat", "dress");
        var (basket, handler) = ShopFloorTests.Basket();
        handler.SetDemands();
        var list = handler.MyDemands;
        var map = handler.demandDic;
        // Copies the kinds and amounts as plain values, so a later change inside the old demand
        // objects would be noticed.
        var seen = list.Select(d => (d.item, d.demandAmount)).ToArray();
        basket.Add(list[0].item, 1);
        int provided = list[0].CurrentProvidedDemandsCount;
        Assert.Equal(1, provided);

        handler.SetDemands();
        Assert.NotSame(list, handler.MyDemands);
        Assert.NotSame(map, handler.demandDic);
        // Even the single demand objects must be new to this life; a fresh list around the old
        // ones would still alter what the last holder reads.
        Assert.DoesNotContain(handler.MyDemands, d => list.Contains(d));
        // What the last life's holders read stays as they read it.
        Assert.Equal(seen, list.Select(d => (d.item, d.demandAmount)).ToArray());
        Assert.Equal(provided, list[0].CurrentProvidedDemandsCount);
        Assert.Equal(2, map.Count);
        Assert.All(handler.MyDemands, d => Assert.Equal(0, d.CurrentProvidedDemandsCount));

        // These calls fill whatever is kept for reuse before measuring starts.
        for (int i = 0; i < 4; i++) handler.SetDemands();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) handler.SetDemands();
        // Fifty lives without one new byte can only work by reusing earlier storage. Old demands
        // are therefore shown to stay unchanged through the next life, not for longer. The counter
        // covers this thread alone, so tests running in parallel do not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, handler.MyDemands.Count);
        Assert.Equal(handler.MyDemands.Sum(d => d.demandAmount), handler.AllDemandsCount);
    }

    [Fact]
    public void WithOneKindUnlockedACustomerWantsOnlyThatKind()
    {
        Fresh.Start();
        Principle(new Vector2(2, 2), new Vector2(1, 3));
        var (_, handler) = ShopFloorTests.Basket();
        handler.SetDemands();
        // The range asks for two kinds, but only one is unlocked; the list is cut to one instead
        // of repeating socks.
        Assert.Equal("socks", Assert.Single(handler.MyDemands).item.ItemName);
    }

    [Fact]
    public void MeetingADemandRaisesChangeThenProvidedWithTheNextThenAllProvidedOnlyAtTheEnd()
    {
        Fresh.Start();
        Principle(new Vector2(2, 2), new Vector2(1, 1), "coat", "dress");
        var (basket, handler) = ShopFloorTests.Basket();
        handler.SetDemands();
        var first = handler.MyDemands[0];
        var second = handler.MyDemands[1];
        var heard = new List<string>();
        handler.DemandsChangeEvent += d => heard.Add("change " + d?.item.ItemName);
        // The argument is the next demand still open, not the one just met, and it is null when
        // none is left.
        handler.DemandProvidedEvent += d => heard.Add("provided " + (d?.item.ItemName ?? "none"));
        handler.AllDemandsProvidedEvent += () => heard.Add("all");

        basket.Add(first.item, 1);
        Assert.Equal(["change " + first.item.ItemName, "provided " + second.item.ItemName], heard);
        // Taking an item away lowers no count.
        basket.Remove(first.item, 1);
        // The count records what was delivered, not what the basket holds now, so a met demand
        // stays met.
        Assert.Equal(1, first.CurrentProvidedDemandsCount);
        heard.Clear();
        basket.Add(second.item, 1);
        Assert.Equal(["change " + second.item.ItemName, "provided none", "all"], heard);
        Assert.True(handler.IsAllDemandsProvided());
        // The second argument is the number of items still on their way; with 0 the delivered item
        // alone must be enough.
        Assert.True(handler.IsDemandProvided(second.item, 0));
    }

    [Fact]
    public void ItemsInFlightCountTowardsADemand()
    {
        Fresh.Start();
        Principle(new Vector2(1, 1), new Vector2(3, 3));
        var (basket, handler) = ShopFloorTests.Basket();
        handler.SetDemands();
        var socks = handler.MyDemands[0].item;
        basket.Add(socks, 1);
        // Delivered and flying items are added up against the 3 wanted: 1 + 1 = 2 falls short, 1 +
        // 2 = 3 is enough.
        Assert.False(handler.IsDemandProvided(socks, 1));
        Assert.True(handler.IsDemandProvided(socks, 2));
    }

    [Fact]
    public void ADemandAllCustomerIsDoneFiveSecondsAfterItsRackEmptiesAndPaysForEverythingItTook()
    {
        ShopKit.Load("");
        Principle(new Vector2(1, 1), new Vector2(1, 1));
        var o = new SceneObject("All");
        var inv = o.AddComponent<CustomerInventory_DemandAll>();
        var handler = o.AddComponent<CustomerDemandsHandler_All>();
        handler.customerDemandPrinciple = Fresh.Asset<CustomersPrinciple>("CP_Shop1");
        inv.customerDemandsHandler = handler;
        // The same handler goes into two fields, one typed for any handler and one for the
        // demand-all kind; both are set before SetDemands.
        inv.demandHandler_All = handler;
        handler.SetDemands();
        App.RunFrame(Fresh.Dt);
        Assert.True(inv.IsDemanAll);
        // -1 stands for no fixed total, and the capacity is unlimited to match, so the customer
        // cannot become full by counting.
        Assert.Equal(-1, handler.AllDemandsCount);
        Assert.Equal(int.MaxValue, inv.Capacity);
        var socks = handler.CurrentUnProvidedDemand.item;
        inv.Add(socks, 7);
        // Two items are still flying when the rack empties. They must be paid for as well, which
        // makes 7 + 2 = 9 below.
        inv.ItemsTowardInventoryCount = 2;
        bool rackCleared = false, all = false;
        handler.AllDemandsProvidedEvent += () => all = true;

        inv.OnSellPlaceEmpty(() => rackCleared = true);
        // 4.9 seconds is just short of the wait and 0.2 more passes it, so the pair of checks pins
        // the end to about five seconds.
        App.RunFor(4.9f, Fresh.Dt);
        Assert.False(all);
        Assert.False(inv.IsFull);
        App.RunFor(0.2f, Fresh.Dt);
        Assert.True(all && rackCleared);
        Assert.True(inv.IsFull);
        Assert.Equal(9, handler.allPickedItemCount);
        // The open demand takes on the final count, so the price can be worked out as amount times
        // unit price like any other.
        Assert.Equal(9, handler.CurrentUnProvidedDemand.demandAmount);
        Assert.Equal(9 * socks.universalPriceValue, handler.GetAllDemandsPrice());
    }

    [Fact]
    public void ARackEmptyingAfterItsDemandAllCustomerHasGoneIsLetGoAtOnce()
    {
        ShopKit.Load("");
        Principle(new Vector2(1, 1), new Vector2(1, 1));
        var o = new SceneObject("All");
        var inv = o.AddComponent<CustomerInventory_DemandAll>();
        var handler = o.AddComponent<CustomerDemandsHandler_All>();
        handler.customerDemandPrinciple = Fresh.Asset<CustomersPrinciple>("CP_Shop1");
        inv.customerDemandsHandler = handler;
        inv.demandHandler_All = handler;
        handler.SetDemands();
        App.RunFrame(Fresh.Dt);
        // A customer that has left is inactive and can no longer wait out the five seconds.
        o.SetActive(false);

        using var logs = new LogCapture();
        bool rackCleared = false;
        inv.OnSellPlaceEmpty(() => rackCleared = true);
        // No frame runs between the call and this check, so the rack must be released inside the
        // call itself; otherwise it would stay held.
        Assert.True(rackCleared);
        Assert.Empty(logs.Warnings);
    }

    /// <summary>
    /// Bounds lose their fraction first: 1.9 and 3.7 become 1 and 3, which yields 1 or 2. For 2 and
    /// 2 there is nothing below the high bound, and the low one is returned.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, new[] { 1, 2 })]
    [InlineData(2f, 2f, new[] { 2 })]
    [InlineData(1.9f, 3.7f, new[] { 1, 2 })]
    public void DrawsTakeWholeBoundsLowInclusiveHighExclusive(float lo, float hi, int[] allowed)
    {
        Fresh.Start();
        var seen = new HashSet<int>();
        // The sets must be equal, so the draws have to be many enough for both allowed values to
        // turn up.
        for (int i = 0; i < 200; i++) seen.Add(CustomersPrinciple.Draw(new Vector2(lo, hi)));
        Assert.Equal(allowed.ToHashSet(), seen);
    }

    [Fact]
    public void TheSavedIndicesRiseByOneAndStopAtTheirListsEnd()
    {
        Fresh.Start();
        var p = Fresh.Asset<CustomersPrinciple>("CP_Shop1");
        p.OnAwake();
        Assert.Equal(2, p.GetCustmersCount);
        // More steps than the list has entries, so the index has to stop at the last one instead
        // of running past it.
        for (int i = 0; i < 10; i++) p.AddCustomerCount();
        Assert.Equal(p.customersCount.Count - 1, p.CurrentCustomerCount);
        Assert.Equal(p.customersCount[^1], p.GetCustmersCount);
        // The key is the asset's name followed by the index's own suffix, which keeps principles
        // and their two indices apart in the store.
        Assert.Equal(p.customersCount.Count - 1, Prefs.GetInt("CP_Shop1CustomerCount", -1));
        p.AddDemandPartIndex();
        Assert.Equal(1, Prefs.GetInt("CP_Shop1Demand", -1));
        for (int i = 0; i < 5; i++) p.AddDemandPartIndex();
        Assert.Equal(p.demandCountRange.Count - 1, p.CurrentDemandPart);
    }

    [Fact]
    public void ADamagedSavedIndexIsClampedWithOneLogLine()
    {
        Fresh.Start();
        // The damage is written before the indices are first read, since the check happens on
        // reading.
        Prefs.SetInt("CP_Shop1CustomerCount", 99);
        Prefs.SetInt("CP_Shop1Demand", -4);
        var p = Fresh.Asset<CustomersPrinciple>("CP_Shop1");
        var lines = new List<string>();
        Log.Sink += (_, m) => lines.Add(m);
        Assert.Equal(p.customersCount[^1], p.GetCustmersCount);
        Assert.Equal(0, p.CurrentDemandPart);
        // One line for 99, held to the last entry, and one for -4, raised to 0.
        Assert.Equal(2, lines.Count(l => l.Contains("CP_Shop1")));
        // The corrected index is written back, so the store itself is repaired.
        Assert.Equal(p.customersCount.Count - 1, Prefs.GetInt("CP_Shop1CustomerCount", -1));
    }

    [Fact]
    public void TheDesignerActionsRaiseTheLevelsPrinciple()
    {
        Fresh.Start();
        var p = Fresh.Asset<CustomersPrinciple>("CP_Shop1");
        p.OnAwake();
        var lookup = new LookupStub();
        Assert.True(ActionList.IsDefined("AddCustomerCount"));
        // Two names resolve into a single action; one Invoke raises both indices from 0 to 1.
        ActionList.Resolve(["AddCustomerCount", "AddDemandPartIndex"], lookup).Invoke();
        Assert.Equal(1, p.CurrentCustomerCount);
        Assert.Equal(1, p.CurrentDemandPart);
    }

    /// <summary>
    /// Hands out the real assets but no scene objects, which is enough for actions that work on the
    /// principle alone.
    /// </summary>
    sealed class LookupStub : IContentLookup
    {
        public T Asset<T>(string name) where T : DataAsset => GameData.Asset<T>(name);
        public SceneObject Object(string id) => null;
    }

    [Theory]
    [InlineData("\"demandItemCountRange\": [[1, 3], [1, 4], [2, 4]]", "\"demandItemCountRange\": [[1, 3], [1, 4]]", "field \"demandItemCountRange\": has 2 ranges but demandCountRange has 3")]
    [InlineData("\"demandCountRange\": [[1, 2], [1, 3], [1, 4]]", "\"demandCountRange\": [[0, 2], [1, 3], [1, 4]]", "field \"demandCountRange\": range 0 (0, 2) must yield at least 1")]
    [InlineData("\"demandItemCountRange\": [[1, 3], [1, 4], [2, 4]]", "\"demandItemCountRange\": [[1, 3], [3, 1], [2, 4]]", "field \"demandItemCountRange\": range 1 (3, 1)")]
    public void ABrokenPrincipleIsReportedAtLoad(string good, string bad, string expected)
    {
        // Each case swaps one piece of JSON in a copy: too few item ranges for the three demand
        // parts, a range that could draw 0, or a range whose high bound lies under its low one.
        // The copy is deleted afterwards even if the assertions fail.
        var root = ShopKit.BrokenCopy("assets/resources.json", good, bad);
        try
        {
            var e = Assert.Throws<ContentException>(() => GameData.ReadAll(root));
            // The message must name the file and the object as well as the field, so a content
            // author can find the entry.
            Assert.Contains("resources.json: object \"CP_Shop1\"", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally { Directory.Delete(root, true); }
    }
}
