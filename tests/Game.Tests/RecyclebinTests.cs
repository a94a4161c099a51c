/*
 * Exercises the recycle bin: what it takes from a character, whom its pad serves and how its lid
 * moves. Each test loads the bin's JSON through WorkerKit, then either calls the bin or lid
 * directly or moves a walker onto the pad and runs frames. Pieces count as in flight first and as
 * recycled once they arrive, so tests let time pass before they read the final count.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Production;
using Game.Workers;
using Plat;
using Xunit;

namespace Game.Tests;

public class RecyclebinTests
{
    const string Bin = """{"id": "Bin", "kind": "recycleBin", "pos": [6, 0, 0], "pad": [4, 0, 0], "catalogue": "AllItems", "cash": "cash"}""";
    /// <summary>
    /// Must equal the pad in the JSON above, since walkers are placed here to be served.
    /// </summary>
    static readonly Vector3 PadPos = new(4, 0, 0);

    static Recyclebin LoadBin()
    {
        WorkerKit.Load(Bin);
        return WorkerKit.Get<Recyclebin>("Bin");
    }

    [Fact]
    public void The_bin_registers_itself_where_the_cleaner_looks()
    {
        var bin = LoadBin();
        Assert.Same(bin, AllDressingRooms.Recyclebin);
        Assert.Equal(PadPos, bin.UnloadItemPoint.Position);
        Scenes.LoadNow("Mini");  // the old level is torn down: no stale bin is left behind
        App.RunFrame(WorkerKit.Dt);
        Assert.NotSame(bin, AllDressingRooms.Recyclebin);
    }

    [Fact]
    public void Takes_the_first_kind_of_the_catalogue_one_per_call_and_never_cash()
    {
        var bin = LoadBin();
        var holder = ProductionKit.Holder(20, new Vector3(0, 0, 5));
        App.RunFrame(WorkerKit.Dt);
        holder.Add(WorkerKit.Item("worn_coat"), 2);
        holder.Add(WorkerKit.Item("socks"), 1);
        holder.Add(WorkerKit.Item("cash"), 5);

        var taken = new List<string>();
        // Records decreases only, one entry per piece, which gives the order of removal.
        holder.ItemValueChangedEvent += (id, old, now, _) => { if (now < old) taken.Add(id); };
        // The loop ends because the bin returns false once only cash is left; a bin that accepted
        // cash would take those 5 as well.
        while (bin.GetCrapClothes(holder)) { }

        // AllItems lists socks before the worn kinds.
        Assert.Equal(["socks", "worn_coat", "worn_coat"], taken);
        Assert.Equal(5, holder.GetItemAmount(WorkerKit.Item("cash")));
        Assert.Equal(5, holder.ItemsCount);
        Assert.False(bin.GetCrapClothes(holder));
        // No frame has run since the pieces were taken, so all three are still in flight and none
        // is recycled yet.
        Assert.Equal(3, bin.InFlightCount);
        WorkerKit.RunFor(1f);
        Assert.Equal((0, 3), (bin.InFlightCount, bin.RecycledCount));
    }

    [Theory]
    [InlineData(WorkerBuilders.CleanerLayer, "Cleaner", true)]
    [InlineData(ProductionBuilders.PlayerLayer, "Player", true)]
    [InlineData(WorkerBuilders.PorterLayer, "Porter", false)]
    [InlineData(WorkerBuilders.WaiterLayer, "Waiter", false)]
    public void The_pad_empties_the_player_and_the_cleaner_only(int layer, string tag, bool served)
    {
        var bin = LoadBin();
        var walker = WorkerKit.Walker(new Vector3(0, 0, 8), layer, tag);
        App.RunFrame(WorkerKit.Dt);
        walker.Add(WorkerKit.Item("worn_socks"), 3);
        walker.Add(WorkerKit.Item("cash"), 4);
        // The walker is loaded at z = 8, away from the pad, so nothing can be taken before this
        // move.
        walker.Transform.Position = PadPos;
        WorkerKit.RunFor(2f);

        Assert.Equal(served ? 0 : 3, walker.GetItemAmount(WorkerKit.Item("worn_socks")));
        Assert.Equal(4, walker.GetItemAmount(WorkerKit.Item("cash")));
        Assert.Equal(served ? 3 : 0, bin.RecycledCount);
    }

    [Fact]
    public void The_lid_opens_while_someone_is_served_and_closes_when_they_leave()
    {
        LoadBin();
        var lid = WorkerKit.Get<RecyclebinGraphicHandler>("Bin");
        var walker = WorkerKit.Walker(new Vector3(0, 0, 8), ProductionBuilders.PlayerLayer, "Player");
        App.RunFrame(WorkerKit.Dt);
        walker.Add(WorkerKit.Item("worn_dress"), 1);

        walker.Transform.Position = PadPos;
        WorkerKit.RunFor(0.6f);
        Assert.True(lid.isOpen);
        Assert.Equal(-110f, RecyclebinGraphicHandler.StartAngles(lid.CurrentAngles).X, 1);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows about 1.6 degrees of error.
        Assert.True(Math.Abs(Quaternion.Dot(lid.door.Rotation, Quat.Euler(-110f, 0f, 0f))) > 0.9999f);

        walker.Transform.Position = new Vector3(0, 0, 8);
        WorkerKit.RunFor(0.6f);
        Assert.False(lid.isOpen);
        Assert.Equal(0f, RecyclebinGraphicHandler.StartAngles(lid.CurrentAngles).X, 1);
    }

    [Fact]
    public void Entering_while_the_lid_closes_turns_it_back_from_where_it_is()
    {
        LoadBin();
        var lid = WorkerKit.Get<RecyclebinGraphicHandler>("Bin");
        lid.OnEnteredArea();
        WorkerKit.RunFor(0.5f);
        lid.OnExitedArea();
        // Long enough for the lid to leave the open angle, too short for it to close; the range
        // check below confirms that it is caught midway.
        WorkerKit.RunFor(0.08f);
        float midway = RecyclebinGraphicHandler.StartAngles(lid.CurrentAngles).X;
        Assert.InRange(midway, -105f, -5f);

        lid.OnEnteredArea();
        App.RunFrame(WorkerKit.Dt);
        float next = RecyclebinGraphicHandler.StartAngles(lid.CurrentAngles).X;
        // Opening lowers x towards -110, so one frame may only go down, by less than 30 degrees.
        // From -50, results from -50 to just above -80 pass; a restart from the closed angle 0
        // would fail.
        Assert.True(next <= midway && next > midway - 30f, $"from {midway} the lid jumped to {next}");
        WorkerKit.RunFor(0.5f);
        Assert.Equal(-110f, RecyclebinGraphicHandler.StartAngles(lid.CurrentAngles).X, 1);
    }

    /// <summary>
    /// Angles above 180 lose a full turn, so 350 becomes -10 and 181 becomes -179, while 180 itself
    /// stays. Only x is changed: z keeps its 350. Without this, a lid read as 350 would swing the
    /// long way round to -110.
    /// </summary>
    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(20f, 20f)]
    public void Lid_tweens_start_with_x_between_minus_180_and_180(float x, float expected)
    {
        var start = RecyclebinGraphicHandler.StartAngles(new Vector3(x, 30f, 350f));
        Assert.Equal(new Vector3(expected, 30f, 350f), start);
    }
}
