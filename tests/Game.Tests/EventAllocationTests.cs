using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Player;
using Game.Production;
using Game.Shop;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>
/// What a busy shop does again and again (a pile collected, the bin's pad visited, a flight stopped before it lands)
/// allocates nothing once its pools are warm, and the reuse behind that never mixes up two uses.
/// </summary>
public class EventAllocationTests
{
    static long BytesOf(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Collecting_a_pile_of_big_takings_allocates_nothing_once_warm()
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
        var player = World.FindFirst<PlayerController>().GetComponent<PlayerInventory>();
        var pile = World.FindObject("Counter").GetComponentInChildren<MoneyStacker>();
        var away = player.Transform.Position;
        pile.moneyValueMinMax = new Vector2(999f, 999f); // a handful of bills a payment
        // The sum shows once the pile is empty, so each round's pop-up reads "+ 5000" (a number never shown before
        // needs its text made, once).
        pile.collectedAnimHandler.spawnCashValueRange = new Vector2(30f, 30f);
        int handed = 0;
        MoneyStacker.MoneyCollectedEvent += (p, v, _) => { if (p == pile) handed += v; };

        // Takings past the number table, so the pop-up's "+ n" is not one of the texts made at start.
        void Round()
        {
            pile.StackMoney(pile.Transform, 5000);
            App.RunFor(2f, Fresh.Dt);
            player.Transform.Position = new Vector3(12.6f, 0f, -4f);
            App.RunFor(3f, Fresh.Dt);
            player.Transform.Position = away;
            App.RunFor(1.5f, Fresh.Dt); // the pop-up has risen and gone
        }

        for (int i = 0; i < 24; i++) Round(); // every pooled bill, flight and pop-up has been used once
        int before = handed;
        // The level around the pile (its tutorial, the counters' first cash) is not steady this early: what is
        // measured is what the pile, its bills' flights and its pop-up charge.
        AllocationTrace.Start();
        try { for (int i = 0; i < 8; i++) Round(); }
        finally { AllocationTrace.Stop(); }
        var pileBytes = AllocationTrace.Results()
            .Where(e => e.Where.Contains("MoneyStacker") || e.Where.Contains("CollectedAnim") || e.Where.Contains("ClipPlayer"))
            .Select(e => $"{e.Calls} calls {e.Bytes} B {e.Where}").ToList();

        Assert.Equal(40000, handed - before);
        Assert.False(pile.IsCashAvaialble);
        Assert.Empty(pileBytes);
    }

    const string Bin = """{"id": "Bin", "kind": "recycleBin", "pos": [6, 0, 0], "pad": [4, 0, 0], "catalogue": "AllItems", "cash": "cash"}""";

    [Fact]
    public void Visiting_the_bin_and_leaving_allocates_nothing_once_warm()
    {
        WorkerKit.Load(Bin);
        var bin = WorkerKit.Get<Recyclebin>("Bin");
        var lid = WorkerKit.Get<RecyclebinGraphicHandler>("Bin");
        var walker = WorkerKit.Walker(new Vector3(0, 0, 8), ProductionBuilders.PlayerLayer, "Player");
        App.RunFrame(WorkerKit.Dt);
        var worn = WorkerKit.Item("worn_dress");

        void Visit()
        {
            walker.Add(worn, 2);
            walker.Transform.Position = new Vector3(4, 0, 0);
            WorkerKit.RunFor(2f);
            Assert.True(lid.isOpen);
            walker.Transform.Position = new Vector3(0, 0, 8);
            WorkerKit.RunFor(1f);
            Assert.False(lid.isOpen);
        }

        for (int i = 0; i < 20; i++) Visit(); // every pooled flight of the batch has flown once
        int recycled = bin.RecycledCount;
        long bytes = BytesOf(() => { for (int i = 0; i < 4; i++) Visit(); });

        Assert.Equal(8, bin.RecycledCount - recycled);
        Assert.Equal(0, walker.GetItemAmount(worn));
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData("coat", true)]
    [InlineData("dress", true)]
    [InlineData("socks", false)]
    public void A_rack_finds_a_kinds_hanging_model_again_without_allocating(string id, bool hangs)
    {
        Fresh.Start();
        var first = PickupGraphicsModels.HangingTemplateFor(id);
        Assert.Equal(hangs, first != null);
        Assert.NotSame(PickupGraphicsModels.TemplateFor(id), first); // the plain model is its own
        PickupGraphics again = null;
        long bytes = BytesOf(() => again = PickupGraphicsModels.HangingTemplateFor(id));
        Assert.Same(first, again);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(0, "0", "+ 0")]
    [InlineData(4095, "4095", "+ 4095")]
    [InlineData(4096, "4096", "+ 4096")]
    [InlineData(123456, "123456", "+ 123456")]
    [InlineData(-25, "-25", "+ -25")]
    [InlineData(int.MaxValue, "2147483647", "+ 2147483647")]
    public void Number_texts_read_as_the_number_and_are_made_once(int value, string text, string plus)
    {
        Assert.Equal(text, NumberTexts.Of(value));
        Assert.Equal(plus, NumberTexts.Plus(value));
        Assert.Same(NumberTexts.Of(value), NumberTexts.Of(value));
        Assert.Same(NumberTexts.Plus(value), NumberTexts.Plus(value));
    }

    [Fact]
    public void Big_numbers_stay_right_when_more_come_than_are_kept()
    {
        // Many more distinct sums than the texts kept: every answer is still its own number.
        for (int round = 0; round < 2; round++)
            for (int v = 10_000; v < 10_300; v++)
            {
                Assert.Equal(v.ToString(System.Globalization.CultureInfo.InvariantCulture), NumberTexts.Of(v));
                Assert.Equal("+ " + v.ToString(System.Globalization.CultureInfo.InvariantCulture), NumberTexts.Plus(v));
            }
    }

    sealed class Landings
    {
        public readonly List<int> Heard = new();
        public SplashHandler Handler;
        public SplashData3D Data;
        public SceneObject Owner;

        // A flight of one mover towards a point, its landing a pooled holder.
        public SplashObject3D Fly(Action<ISplashLerper, ISplashObject> landing)
        {
            var flying = Handler.Get3DSplashObject(Data, Owner.Transform);
            var t = flying.Transform;
            t.Position = Vector3.Zero;
            var pos = SplashPosition_Vector3.Rent(Vector3.Zero, new Vector3(3f, 0f, 0f), Data.GetDuration(), t, Data);
            pos.SplashEndEvent = landing;
            Handler.StartSplash(pos, flying);
            return flying;
        }
    }

    [Fact]
    public void A_flight_stopped_before_landing_hands_its_landing_back_and_a_reused_one_still_lands()
    {
        Fresh.Start();
        Scenes.Register("Flights", b => Game.Demo.DemoFlights.EnsureRunners(b));
        Scenes.LoadNow("Flights");
        var owner = new SceneObject("Sender");
        var l = new Landings { Owner = owner, Data = Game.Demo.DemoFlights.HopPresets(owner).pos, Handler = SplashHandler.Ensure() };
        App.RunFrame(Fresh.Dt);

        // Stopped early: no landing is heard, and the next flight's landing is the same holder again.
        var first = Landing.Of((l, 1), static (s, _) => s.Item1.Heard.Add(s.Item2));
        var flying = l.Fly(first);
        App.RunFrames(2, Fresh.Dt);
        flying.StopAllSplashes();
        flying.Owner.SetActive(false);
        App.RunFrames(2, Fresh.Dt);
        var second = Landing.Of((l, 2), static (s, _) => s.Item1.Heard.Add(s.Item2));
        Assert.Same(first.Target, second.Target);
        l.Fly(second);
        App.RunFor(3f, Fresh.Dt);
        Assert.Equal([2], l.Heard);

        // A landing that starts the next flight hands its holder on at once; the landed flight going back to its
        // pool afterwards must not take the holder from the flight now in the air.
        l.Heard.Clear();
        l.Fly(Landing.Of((l, 3), static (s, _) =>
        {
            s.Item1.Heard.Add(s.Item2);
            s.Item1.Fly(Landing.Of((s.Item1, 4), static (x, _) => x.Item1.Heard.Add(x.Item2)));
        }));
        App.RunFor(3f, Fresh.Dt);
        Assert.Equal([3, 4], l.Heard);
    }
}
