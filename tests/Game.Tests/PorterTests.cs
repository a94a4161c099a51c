/*
 * Runs a porter in small test scenes and checks its round: fetch material from a place, carry it
 * to a factory that has room, and go back to its idle spot. Chain writes the usual scene of one
 * place, one factory and one porter as text entries; WorkerKit.Load builds it and takes a callback
 * for the starting stock. Tests follow the porter through CurrentState, StateChangedEvent and its
 * inventory. Waiting is mostly done with RunUntil and a time limit, so walking times need not be
 * known exactly.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Production;
using Game.Workers;
using Plat;
using Xunit;

namespace Game.Tests;

public class PorterTests
{
    // A yarn place west, a sock knitter east, the porter between them.
    static string Chain(string porterExtra = "") => string.Join(",",
        WorkerKit.Place("YP", "yarn", -12f),
        WorkerKit.Factory("FK", "yarn", "socks", 8f),
        WorkerKit.Porter("Porter", 0f, -5f, extra: porterExtra));

    /// <summary>
    /// Looks the porter up on each use, so it has to be read after Load; the tests keep the result
    /// in a local.
    /// </summary>
    static Worker_MaterialProvider Porter => WorkerKit.Get<Worker_MaterialProvider>("Porter");

    [Fact]
    public void Carries_yarn_from_the_place_to_the_factory_and_comes_back_to_wait()
    {
        WorkerKit.Load(Chain(), () => WorkerKit.Stock("YP", 6));
        var porter = Porter;
        var place = WorkerKit.Get<RawMaterialsPlace>("YP");
        var factory = WorkerKit.Get<Factory>("FK");
        var start = porter.Transform.Position;

        // Waiting for the empty place comes first. The idle condition below could otherwise be met
        // at the starting spot before any work was done.
        Assert.True(WorkerKit.RunUntil(() => place.currentCount == 0, 60f), "the porter never emptied the place");
        Assert.True(WorkerKit.RunUntil(() => porter.CurrentState == porter.idleState && !porter.IsMoving
            && Vector3.Distance(start, porter.Transform.Position) < 0.6f, 60f), "the porter never came back to wait");
        Assert.Equal(0, porter.CarriedCount);
        // Six units: in the store, in the machine, or made.
        Assert.Equal(6, factory.MaterialsCount + factory.InProccessCount + factory.ProductsCount);
        // Three more seconds show that the porter stays put with nothing left to fetch and does
        // not just pause.
        WorkerKit.RunFor(3f);
        Assert.False(porter.IsMoving);
    }

    [Fact]
    public void A_full_porter_leaves_the_place_for_a_factory_at_once()
    {
        // Twelve units are enough to fill the porter, so a full load and not an empty place ends
        // the loading.
        WorkerKit.Load(Chain(), () => WorkerKit.Stock("YP", 12));
        var porter = Porter;
        Assert.True(WorkerKit.RunUntil(() => porter.workerInventory.IsFull, 30f));
        // The porter reacts to being full on its next update, hence the single frame before the
        // state is checked.
        App.RunFrame(WorkerKit.Dt);
        Assert.Same(porter.deliverMaterialState, porter.CurrentState);
        Assert.True(porter.IsMoving);
    }

    [Fact]
    public void Successive_trips_take_the_kinds_in_turn()
    {
        var entries = string.Join(",",
            WorkerKit.Place("YP", "yarn", -12f, -4f),
            WorkerKit.Place("CP", "cloth", -12f, 4f),
            WorkerKit.Factory("FK", "yarn", "socks", 8f, -4f),
            WorkerKit.Factory("FC", "cloth", "coat", 8f, 4f),
            WorkerKit.Porter("Porter", 0f, 0f, "\"yarn\", \"cloth\""));
        WorkerKit.Load(entries, () => { WorkerKit.Stock("YP", 12); WorkerKit.Stock("CP", 12); });
        var porter = Porter;
        // One unit per trip keeps the trips short, and twelve of each kind in stock means that
        // neither runs out. The order then depends only on the porter's choice.
        porter.workerInventory.capacityUpgradeItem.value = 1;
        var fetched = new List<string>();
        // Called on each state change but records only entries into the fetching state, with the
        // kind the porter has set out for.
        void Note()
        {
            if (porter.CurrentState == porter.getMaterialState) fetched.Add(porter.TargetRawMaterialProvider.item.id);
        }
        Note();   // the first trip began on the first frame
        porter.StateChangedEvent += Note;
        Assert.True(WorkerKit.RunUntil(() => fetched.Count >= 3, 90f), $"trips: {string.Join(", ", fetched)}");
        Assert.Equal(["yarn", "cloth", "yarn"], fetched.Take(3));
    }

    [Fact]
    public void Material_no_factory_can_take_waits_at_the_idle_spot_until_one_has_room()
    {
        // Both counts start full. With no room for products the knitter cannot use up yarn, so the
        // factory does not make room on its own.
        WorkerKit.Load(Chain(), () => ProductionKit.Saved("FK", materials: 10, products: 10));
        var porter = Porter;
        var start = porter.Transform.Position;
        // Goes straight into the inventory, because the place in this scene has no stock to fetch.
        porter.workerInventory.Add(WorkerKit.Item("yarn"), 2);
        WorkerKit.RunFor(5f);
        Assert.Same(porter.idleState, porter.CurrentState);
        Assert.True(Vector3.Distance(start, porter.Transform.Position) < 0.6f);

        // The knitter makes room: the porter notices on the next frame.
        Prefs.SetInt("FK_MaterialsCount", 4);
        App.RunFrame(WorkerKit.Dt);
        Assert.Same(porter.deliverMaterialState, porter.CurrentState);
        Assert.True(WorkerKit.RunUntil(() => porter.workerInventory.ItemsCount == 0, 30f));
    }

    [Fact]
    public void A_factory_that_fills_up_on_the_way_sends_the_load_to_another()
    {
        var entries = string.Join(",",
            WorkerKit.Factory("FA", "yarn", "socks", 8f, -6f),
            WorkerKit.Factory("FB", "yarn", "socks", 8f, 6f),
            WorkerKit.Porter("Porter", 0f, 0f));
        WorkerKit.Load(entries);
        var porter = Porter;
        var targets = new List<string>();
        // Entering the delivery state means a target has been chosen, so the list holds one name
        // for each choice.
        porter.StateChangedEvent += () =>
        {
            if (porter.CurrentState == porter.deliverMaterialState) targets.Add(porter.TargetFactory.Owner.Name);
        };
        porter.workerInventory.Add(WorkerKit.Item("yarn"), 3);
        App.RunFrame(WorkerKit.Dt);
        Assert.Single(targets);
        // Long enough to be on the way, too short to arrive, so the chosen factory can fill up
        // first.
        WorkerKit.RunFor(0.5f);
        Prefs.SetInt(targets[0] + "_MaterialsCount", 10);   // full before the porter gets there
        App.RunFrame(WorkerKit.Dt);
        // Losing the target sends the porter to idle for one frame; on the next it picks again and
        // must choose the other factory.
        Assert.Same(porter.idleState, porter.CurrentState);
        App.RunFrame(WorkerKit.Dt);
        Assert.Equal(2, targets.Count);
        Assert.NotEqual(targets[0], targets[1]);
        Assert.True(WorkerKit.RunUntil(() => porter.workerInventory.ItemsCount == 0, 30f));
        // The knitter may already have used some of the yarn, so store, machine and products are
        // added up. A total of 3 means that nothing of the load was lost.
        Assert.Equal(3, WorkerKit.Get<Factory>(targets[1]).MaterialsCount + WorkerKit.Get<Factory>(targets[1]).InProccessCount
            + WorkerKit.Get<Factory>(targets[1]).ProductsCount);
    }

    [Fact]
    public void A_porter_behind_a_closed_hiring_gate_is_hidden_until_hired()
    {
        // Edits the entry text, so it relies on the exact spelling of the hired field in it. If
        // the text did not match, the porter would start hired and the first check would fail.
        WorkerKit.Load(Chain().Replace("\"hired\": true", "\"hired\": false"), () => WorkerKit.Stock("YP", 6));
        var porter = Porter;
        Assert.False(porter.Owner.ActiveSelf);
        WorkerKit.RunFor(2f);
        // Two seconds with untouched stock show that a hidden porter does no work. Opening the
        // gate then activates it at once, without a frame in between.
        Assert.Equal(6, WorkerKit.Get<RawMaterialsPlace>("YP").currentCount);

        Assert.True(StaffHireGate.Open("Porter"));
        Assert.True(porter.Owner.ActiveSelf);
        Assert.True(WorkerKit.RunUntil(() => porter.workerInventory.ItemsCount > 0, 20f), "a hired porter starts working");
    }

    [Fact]
    public void Walking_speed_is_the_speed_upgrade_read_every_frame()
    {
        WorkerKit.Load(Chain(), () => WorkerKit.Stock("YP", 6));
        var porter = Porter;
        // Gets the porter walking before the first measurement, so that standing time does not
        // lower the slow figure.
        WorkerKit.RunFor(0.5f);
        var a = porter.Transform.Position;
        WorkerKit.RunFor(0.5f);
        float slow = Vector3.Distance(a, porter.Transform.Position);
        // Twice the starting 3.2, written straight into the upgrade item with nothing else told
        // about it.
        porter.speedHandler.workerSpeedItem.value = 6.4f;
        a = porter.Transform.Position;
        WorkerKit.RunFor(0.5f);
        float fast = Vector3.Distance(a, porter.Transform.Position);
        // 3.2 m/s for 0.5 s is 1.6 m, and at 6.4 m/s about 3.2 m, so the ratio should be near 2.
        // All three stretches together come to about 6.4 m, less than the 12 m to the place, so
        // the porter is still walking at the end.
        Assert.InRange(slow, 1.4f, 1.7f);   // 3.2 m/s
        Assert.InRange(fast / slow, 1.8f, 2.1f);
    }

    [Fact]
    public void A_capacity_bought_while_loading_lets_it_take_more_before_it_sets_off()
    {
        WorkerKit.Load(Chain(), () => WorkerKit.Stock("YP", 12));
        var porter = Porter;
        // Waits for the first unit so that the new capacity arrives in the middle of loading.
        Assert.True(WorkerKit.RunUntil(() => porter.workerInventory.ItemsCount == 1, 30f));
        porter.workerInventory.capacityUpgradeItem.value = 7;
        Assert.True(WorkerKit.RunUntil(() => porter.CurrentState == porter.deliverMaterialState, 10f));
        // The place held 12, so it is the new capacity of 7 that ends the loading.
        Assert.Equal(7, porter.workerInventory.ItemsCount);
        // The visible stack is counted apart from the inventory, and the two have to agree.
        Assert.Equal(7, porter.itemStacker.ItemsCount);
    }
}
