using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Shop;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>Cash piles: how a payment becomes bills, how the player collects them, and the payers' steps.</summary>
public class ShopMoneyTests
{
    static MoneyStacker Pile(Vector2 values, Vector2 prices)
    {
        var o = new SceneObject("Pile");
        var m = o.AddComponent<MoneyStacker>();
        m.moneyValueMinMax = values;
        m.pricesMinMax = prices;
        return m;
    }

    [Theory]
    // the bill ranges of the money rules
    [InlineData(1, 5, 10, 100, 10, 2, 6)]
    [InlineData(1, 5, 10, 100, 100, 6, 17)]
    [InlineData(1, 5, 10, 100, 55, 4, 14)]
    [InlineData(1, 5, 10, 100, 3, 2, 2)]      // at or below the low price: the low value
    [InlineData(1, 5, 10, 100, 1000, 6, 167)] // at or above the high price: the high value
    [InlineData(1, 5, 50, 50, 1000, 2, 501)]  // equal price bounds: always the low value
    // the level's piles
    [InlineData(2, 14, 10, 200, 10, 3, 4)]
    [InlineData(2, 14, 10, 200, 20, 3, 7)]
    [InlineData(2, 14, 10, 200, 100, 8, 13)]
    [InlineData(2, 14, 10, 200, 300, 15, 21)]
    public void APaymentBecomesBillsOfOneValue(float lo, float hi, float p0, float p1, int amount, int value, int bills)
    {
        Fresh.Start();
        var m = Pile(new Vector2(lo, hi), new Vector2(p0, p1));
        Assert.Equal(value, m.BillValue(amount));
        Assert.Equal(bills, m.BillCount(amount));
    }

    sealed class Level
    {
        public PlayerInventory Player;
        public MoneyStacker Counter;
        public readonly List<int> Handed = new();
    }

    static Level CounterPile()
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Fresh.Dt);
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(Fresh.Dt);
        input.Release();
        App.RunFrames(3, Fresh.Dt);
        var l = new Level
        {
            Player = World.FindFirst<PlayerController>().GetComponent<PlayerInventory>(),
            Counter = World.FindObject("Counter").GetComponentInChildren<MoneyStacker>(),
        };
        // One bill value for every payment: 100 makes six bills of 20.
        l.Counter.moneyValueMinMax = new Vector2(19f, 19f);
        MoneyStacker.MoneyCollectedEvent += (pile, v, _) => { if (pile == l.Counter) l.Handed.Add(v); };
        return l;
    }

    static void StepOntoPile(Level l)
    {
        l.Player.Transform.Position = new Vector3(12.6f, 0f, -4f);
        App.RunFrame(Fresh.Dt);
    }

    [Fact]
    public void ThePlayerCollectsEqualSharesAndTheLastBillCarriesTheRemainder()
    {
        var l = CounterPile();
        l.Counter.StackMoney(l.Counter.Transform, 100);
        App.RunFor(2f, Fresh.Dt);
        Assert.Equal(6, l.Counter.cashGrid.StackObjects.Count);
        Assert.Equal(100, l.Counter.stackedMoneyValue);
        int cash0 = l.Player.GetItemAmount("cash");

        StepOntoPile(l);
        App.RunFor(3f, Fresh.Dt);

        Assert.Equal([16, 16, 16, 16, 16, 20], l.Handed);
        Assert.Equal(100, l.Player.GetItemAmount("cash") - cash0);
        Assert.Equal(0, l.Counter.stackedMoneyValue);
        Assert.False(l.Counter.IsCashAvaialble);
        Assert.False(l.Counter.IsCollecting);
    }

    [Fact]
    public void APaymentStackedWhileThePlayerCollectsIsSharedOutByAFreshCollection()
    {
        var l = CounterPile();
        l.Counter.StackMoney(l.Counter.Transform, 100);
        App.RunFor(2f, Fresh.Dt);
        int cash0 = l.Player.GetItemAmount("cash");
        StepOntoPile(l);
        App.RunFor(0.1f, Fresh.Dt);
        Assert.True(l.Counter.IsCollecting);
        // A cheaper payment lands on the pile while the first share is being handed out.
        l.Counter.StackMoney(l.Counter.Transform, 37);
        App.RunFor(6f, Fresh.Dt);

        Assert.Equal(137, l.Player.GetItemAmount("cash") - cash0);
        Assert.Equal(137, l.Handed.Sum());
        Assert.All(l.Handed, v => Assert.True(v >= 0));
        Assert.Equal(0, l.Counter.stackedMoneyValue);
        Assert.False(l.Counter.IsCashAvaialble);
    }

    [Fact]
    public void NothingIsPaidForAPaymentOfNothing()
    {
        var l = CounterPile();
        l.Counter.StackMoney(l.Counter.Transform, 0);
        l.Counter.StackMoney(l.Counter.Transform, -5);
        App.RunFor(1f, Fresh.Dt);
        Assert.Equal(0, l.Counter.stackedMoneyValue);
        Assert.False(l.Counter.IsCashAvaialble);
    }

    [Theory]
    [InlineData(10, 3, 0, 100, 3)]    // the payer has only 3 left
    [InlineData(10, 50, 96, 100, 4)]  // 4 short of the price
    [InlineData(10, 50, 20, 100, 10)] // a whole step
    [InlineData(10, 50, 100, 100, 0)] // already paid off: nothing more is taken
    [InlineData(-3, 50, 0, 100, 0)]   // a step below zero takes nothing
    public void APayerTakesOneStepAndNeverMoreThanHeldOrOwed(int step, int held, int paid, int price, int taken)
    {
        Assert.Equal(taken, ResourcePayer.Step(step, held, paid, price));
    }

    [Theory]
    [InlineData(0f, 5)]
    [InlineData(1f, 25)]
    [InlineData(0.5f, 15)]
    [InlineData(0.125f, 8)]  // 7.5 rounds to the even 8
    [InlineData(0.375f, 12)] // 12.5 rounds to the even 12
    [InlineData(7f, 25)]     // the curve is clamped to 1
    public void TheNextStepGrowsWithTheStayAlongTheCashCurve(float stay, int next)
    {
        var cash = new InventoryItem_Cash { payingMoneyValueRange = new Vector2(5f, 25f), payingCashValueCurve = Curve.Linear(0f, 0f, 1f, 1f) };
        Assert.Equal(next, ResourcePayer.NextStep(cash, stay));
    }

    [Fact]
    public void APayerRemovesWhatItTakesFromThePayer()
    {
        Fresh.Start();
        var cash = Fresh.Asset<InventoryItem_Cash>("cash");
        cash.payingMoneyValueRange = new Vector2(10f, 10f);
        var holder = ProductionKit.Holder(10);
        holder.Add(cash, 14);
        var payer = new SceneObject("Area").AddComponent<ResourcePayer>();
        payer.cashItemInfo = cash;
        payer.SetInitials(holder, holder.Transform);
        Assert.Equal(10, payer.resourceValue);
        Assert.Equal(10, payer.PayResource(cash, 0, 100, 0f));
        Assert.Equal(4, payer.PayResource(cash, 10, 100, 0f));
        Assert.Equal(0, payer.PayResource(cash, 14, 100, 0f));
        Assert.Equal(0, holder.GetItemAmount(cash));

        var money = new SceneObject("Jar").AddComponent<MoneyPayer>();
        money.cashItemInfo = cash;
        holder.Add(cash, 6);
        money.SetInitials(holder, holder.Transform, 5);
        // The first step is clamped to what the payer holds, and the price caps the total.
        Assert.Equal(6, money.cashValue);
        Assert.Equal(5, money.PayMoney(0, 0f));
        Assert.Equal(1, holder.GetItemAmount(cash));
    }
}
