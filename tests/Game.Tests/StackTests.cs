/*
 * Checks how carried and piled items are given their places: grids that turn an index into a
 * position, and stackers that show an inventory's items as graphics on such a grid. A flight first
 * reserves a slot through CurrentSplashDestinationData and later lands through SplashEvent with
 * the same renderer, which gives the reservation back; SplashEvent with false takes an item off.
 * The expected heights are sums of item heights worked out by hand, compared to four decimals.
 */
using System.Numerics;
using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

public class StackTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one begins with a fresh scene.
    /// </summary>
    public StackTests() => MotionTestKit.FreshScene();

    static MeshRenderer Item(float height)
    {
        var r = new SceneObject("item").AddComponent<MeshRenderer>();
        r.Size = new Vector3(0.3f, height, 0.3f);
        return r;
    }

    /// <summary>
    /// The x and z offsets are not zero, so a grid that ignored its own position would be noticed.
    /// </summary>
    static CharacterGrid GridAt(float y)
    {
        var g = new SceneObject("grid").AddComponent<CharacterGrid>();
        g.Transform.Position = new Vector3(2f, y, -1f);
        return g;
    }

    /// <summary>
    /// The base is at 1.0; the first item rests there, the second on top of it at 1.0 + 0.2, and
    /// the free slot 2 at 1.0 + 0.2 + 0.3 = 1.5.
    /// </summary>
    [Fact]
    public void ItemsRestOnTheirRealHeights_AndAReservedSlotAimsAboveThem()
    {
        var grid = GridAt(1f);
        var a = Item(0.2f);
        var b = Item(0.3f);
        Assert.Equal(1.0f, grid.AddToStack(a.Transform, a).Position.Y, 4);
        Assert.Equal(1.2f, grid.AddToStack(b.Transform, b).Position.Y, 4);
        var slot = grid.IndexToWorldPosition(2);
        Assert.Equal(1.5f, slot.Position.Y, 4);
        Assert.Equal(2f, slot.Position.X, 4); // the column stands straight above the grid
    }

    /// <summary>
    /// One item of 0.2 has landed and one of 0.4 only holds a reservation, so slot 2 lies at 0.2 +
    /// 0.4 = 0.6.
    /// </summary>
    [Fact]
    public void ReservedSlotsCountWithTheirItemsRestingHeight()
    {
        var grid = GridAt(0f);
        var landed = Item(0.2f);
        grid.AddToStack(landed.Transform, landed);
        grid.AddTmpBounds(Item(0.4f));
        Assert.Equal(0.6f, grid.IndexToWorldPosition(2).Position.Y, 4);
    }

    [Fact]
    public void CachedHeightsFollowAGridThatMovesUp()
    {
        var grid = GridAt(0f);
        var a = Item(0.25f);
        grid.AddToStack(a.Transform, a);
        // The result is not used: the call makes the grid work out its heights before it moves, so
        // that a stale cached value would show up below. Expected is 2 + 0.25 + 0.25 = 2.5.
        grid.IndexToWorldPosition(1);
        grid.Transform.Position += new Vector3(0, 2f, 0);
        // slot 1 is past the landed item and counts as tall as the one below it
        Assert.Equal(2.5f, grid.IndexToWorldPosition(2).Position.Y, 4);
    }

    (WorkerInventory inv, CharacterItemStacker stacker, ScriptableInventoryItem yarn, ScriptableInventoryItem coat) Character()
    {
        var yarn = new InventoryItems_Yarn { id = "yarn", Name = "yarn" };
        var coat = new InventoryItems_Coat { id = "coat", Name = "coat" };
        var o = new SceneObject("character");
        // Kept inactive while it is put together, so that the components' start-up code does not
        // run before the grid, the valid items and the provider are set.
        o.SetActive(false);
        var inv = o.AddComponent<WorkerInventory>();
        var stacker = o.AddComponent<CharacterItemStacker>();
        stacker.grid = new SceneObject("back", o.Transform).AddComponent<CharacterGrid>();
        stacker.grid.Transform.LocalPosition = new Vector3(0, 1f, -0.3f);
        stacker.validItem.AddRange([yarn, coat]);
        stacker.itemProvider = new InventoryItemProvider { scriptableItems = [yarn, coat] };
        inv.itemStacker = stacker;
        o.SetActive(true);
        // One frame lets the start-up code run, so tests receive a stacker that is ready.
        App.RunFrame(0.02f);
        return (inv, stacker, yarn, coat);
    }

    /// <summary>
    /// Announces an arrival without a flight: no renderer, so no reservation to give back. It only
    /// raises the event; the inventory's own amounts are not touched here.
    /// </summary>
    static void Land(IInventory inv, ScriptableInventoryItem kind) => inv.SplashEvent?.Invoke(kind, null, true);

    [Fact]
    public void RemovingAKind_ClosesTheGap_AndTakesTheNewestOfThatKind()
    {
        var (inv, stacker, yarn, coat) = Character();
        Land(inv, yarn);
        Land(inv, coat);
        Land(inv, yarn);
        // GraphicsOf lists a kind from oldest to newest, so index 0 is the yarn at the bottom and
        // index 1 the one above the coat.
        var bottomYarn = stacker.GraphicsOf(yarn)[0];
        var topYarn = stacker.GraphicsOf(yarn)[1];
        float secondSlotY = stacker.GetData(1).Position.Y;

        // The stack is yarn, coat, yarn. Taking the coat out of the middle must bring the top yarn
        // down from slot 2 to slot 1.
        inv.SplashEvent(coat, null, false);
        Assert.Equal(2, stacker.ItemsCount);
        Assert.Equal(stacker.GetData(1).Position.Y, topYarn.Transform.Position.Y, 4);
        // The line above trusts the stacker's own answer for slot 1; this one compares with a
        // height measured before the removal.
        Assert.True(topYarn.Transform.Position.Y < secondSlotY + 0.3f);

        // The newest yarn goes first. Its graphic is switched off, and the older one below stays
        // visible.
        inv.SplashEvent(yarn, null, false);
        Assert.False(topYarn.Owner.ActiveSelf);
        Assert.True(bottomYarn.Owner.ActiveSelf);
        inv.SplashEvent(coat, null, false); // nothing of that kind is left: ignored
        Assert.Equal(1, stacker.ItemsCount);
    }

    /// <summary>
    /// With one yarn landed, the two flights reserve slots 1 and 2. The coat reserved slot 2 but
    /// lands first, so it rests at 1 and the yarn at 2: landing order decides, not the reserved
    /// index.
    /// </summary>
    [Fact]
    public void ReservedFlightsLandOnTopInLandingOrder()
    {
        var (inv, stacker, yarn, coat) = Character();
        Land(inv, yarn);
        var rFirst = Item(0.3f);
        var rSecond = Item(0.3f);
        inv.CurrentSplashDestinationData(out int first, rFirst);
        inv.CurrentSplashDestinationData(out int second, rSecond);
        Assert.Equal((1, 2), (first, second));
        Assert.Equal(3, inv.LastSplashDestinationIndex);

        inv.SplashEvent(coat, rSecond, true); // the later reservation lands first
        inv.SplashEvent(yarn, rFirst, true);

        var coatG = stacker.GraphicsOf(coat)[0];
        var yarnTop = stacker.GraphicsOf(yarn)[1];
        Assert.Equal(stacker.GetData(1).Position.Y, coatG.Transform.Position.Y, 4);
        Assert.Equal(stacker.GetData(2).Position.Y, yarnTop.Transform.Position.Y, 4);
        // Both reservations must be given back, leaving three real items and nothing on its way.
        Assert.Equal(0, stacker.InProccess);
        Assert.Equal(3, stacker.LastRealIndex);
    }

    /// <summary>
    /// The character shows only yarn and coat. A landing of another kind adds no graphic, yet its
    /// reservation must still go, or later items would aim one slot too high.
    /// </summary>
    [Fact]
    public void AnUnshownKindThatReservedASlot_ReleasesItWhenItLands()
    {
        var (inv, stacker, yarn, _) = Character();
        var cash = new InventoryItem_Cash { id = "cash", Name = "cash" };
        var note = Item(0.05f);
        inv.CurrentSplashDestinationData(out _, note);
        inv.SplashEvent(cash, note, true); // cash is carried without a graphic
        Assert.Equal(0, stacker.InProccess);
        Assert.Empty(stacker.grid.ReservedRenderers);

        inv.CurrentSplashDestinationData(out int next, Item(0.3f));
        Assert.Equal(0, next); // the next item aims at the bottom, not one slot up
    }

    [Fact]
    public void StackerShowsWhatTheInventoryHoldsWhenItStarts()
    {
        var yarn = new InventoryItems_Yarn { id = "yarn" };
        var o = new SceneObject("loaded");
        o.SetActive(false);
        var inv = o.AddComponent<WorkerInventory>();
        // Added before the stacker exists, so it cannot hear of these items through events and has
        // to read the inventory when it starts.
        inv.Add("yarn", 3);
        inv.Add("cash", 5); // not a shown kind
        var stacker = o.AddComponent<CharacterItemStacker>();
        stacker.grid = new SceneObject("back", o.Transform).AddComponent<CharacterGrid>();
        stacker.validItem.Add(yarn);
        stacker.itemProvider = new InventoryItemProvider { scriptableItems = [yarn] };
        o.SetActive(true);
        App.RunFrame(0.02f);
        // Three and not eight: the five cash are not in validItem.
        Assert.Equal(3, stacker.ItemsCount);
        Assert.Equal(0, stacker.InProccess);
    }

    /// <summary>
    /// A layer holds rows times cols cells and is filled row by row. Cell 5 of a 2 by 3 grid: 5 / 6
    /// = layer 0, 5 / 3 = row 1, remainder 2 = column 2. Cell 6 opens layer 1.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 6, 0, 0, 1)]
    [InlineData(2, 3, 5, 1, 2, 0)]
    [InlineData(2, 3, 4, 1, 1, 0)]
    [InlineData(1, 1, 3, 0, 0, 3)]
    public void GridCellsDecomposeIntoRowColumnLayer(int rows, int cols, int cell, int row, int col, int layer)
    {
        var grid = new SceneObject("pile").AddComponent<StackLayout_Grid3D>();
        grid.rows = rows;
        grid.cols = cols;
        grid.IndexDecompose(cell, out int r, out int c, out int l);
        Assert.Equal((row, col, layer), (r, c, l));
    }

    /// <summary>
    /// The step is cell size plus space: 0.6 in x and 0.5 in z. Three columns round the centre lie
    /// at -0.6, 0 and 0.6, two rows at -0.25 and 0.25, and cell 6 begins the next layer, 0.2
    /// higher.
    /// </summary>
    [Fact]
    public void GridCellsAreCentredAndLayersGrowUp()
    {
        var grid = new SceneObject("pile").AddComponent<StackLayout_Grid3D>();
        grid.rows = 2;
        grid.cols = 3;
        grid.cellsScale = new Vector3(0.5f, 0.2f, 0.4f);
        grid.cellsSpace = new Vector3(0.1f, 0f, 0.1f);
        grid.Transform.Position = new Vector3(10, 0, 0);
        MotionTestKit.Near(new Vector3(10 - 0.6f, 0, -0.25f), grid.IndexToWorldPosition(0).Position);
        MotionTestKit.Near(new Vector3(10 + 0.6f, 0, 0.25f), grid.IndexToWorldPosition(5).Position);
        MotionTestKit.Near(new Vector3(10 - 0.6f, 0.2f, -0.25f), grid.IndexToWorldPosition(6).Position);
    }

    [Fact]
    public void TrackedGrid_RemovingTheMiddleWithoutRelayout_LeavesAGapAndTheNextTakesTheTopIndex()
    {
        var grid = new SceneObject("rack").AddComponent<StackLayoutHandler>();
        grid.cols = 4;
        var objs = Enumerable.Range(0, 3).Select(i => new SceneObject("o" + i).Transform).ToArray();
        foreach (var o in objs)
        {
            var d = grid.AddToStack(o);
            // The test places each object at the returned position itself, so objs[2] really
            // stands on slot 2 for the comparison below.
            o.Position = d.Position;
        }
        // With false the others stay where they are. The count drops from 3 to 2, so the next
        // object gets index 2 and the count returns to 3.
        grid.RemoveFromStack(objs[1], false);
        var next = grid.AddToStack(new SceneObject("n").Transform);
        Assert.Equal(3, grid.CurrentIndex);
        MotionTestKit.Near(objs[2].Position, next.Position); // slot 2 is still taken by the old top

        // The relayout closes the gap: objs[2] moves down to slot 1 and the new object follows it.
        grid.UpdateAllGridData();
        MotionTestKit.Near(grid.IndexToWorldPosition(1).Position, objs[2].Position);
    }

    [Fact]
    public void CustomerStacker_EmptiesWhenReturned()
    {
        var yarn = new InventoryItems_Yarn { id = "yarn" };
        var o = new SceneObject("customer");
        o.SetActive(false);
        var inv = o.AddComponent<WorkerInventory>();
        var stacker = o.AddComponent<CustomerItemStacker>();
        stacker.SetGrid(new SceneObject("chest", o.Transform).AddComponent<CharacterGrid>());
        stacker.validItem.Add(yarn);
        o.SetActive(true);
        int heard = 0;
        stacker.ItemsCountChangeEvent += _ => heard++;
        inv.SplashEvent(yarn, null, true); // lands before the first frame: still shown
        Assert.Equal(1, stacker.ItemsCount);

        // Deactivating is how a customer is returned. It must clear the grid and the count and
        // also drop the listeners, so that the next use does not call old ones.
        o.SetActive(false);
        Assert.Equal(0, stacker.CharacterGrid.Count);
        Assert.Equal(0, stacker.LastRealIndex);
        Assert.Null(stacker.ItemsCountChangeEvent);
        // Only the landing was heard; emptying the stack on return does not reach the listener.
        Assert.Equal(1, heard);
    }
}
