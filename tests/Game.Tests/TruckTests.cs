/*
 * Follows a yarn truck through its cycle: drive in, reverse into the bay, unload onto the pile,
 * leave and return loaded. Layout describes one pile and one truck as level entries, and Load
 * builds them through ProductionKit with a chosen pile capacity. The tests advance simulated time
 * and read the truck's current state, its path flags and the item counts on both sides. Run times
 * are worked out from the path lengths and the speed of 6 m/s, so changing either means changing
 * the waits too.
 */
using System.Numerics;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

public class TruckTests
{
    // A 24 m road, a 6 m reverse into the bay at (-5, 0, 0), and a departure road north.
    static string Layout(int pileCapacity) =>
        $$"""
        {"id": "Pile", "kind": "materialPlace", "item": "yarn", "pos": [0, 0, 0], "takePad": [3, 0, 0], "bay": [-5, 0, 0], "capacityItem": "T_PileCap", "capacity": {{pileCapacity}}},
        {"id": "Truck", "kind": "truck", "item": "yarn", "place": "Pile", "loadTime": 9, "firstPath": [[-5, 0, -30], [-5, 0, -12]], "secondPath": [[-5, 0, -12], [-5, 0, 0.5]], "path": [[-5, 0, 0], [-5, 0, 60]]}
        """;

    /// <summary>
    /// The pile capacity decides whether a load of 12 fits whole, as with 12, or leaves some on the
    /// truck, as with 5.
    /// </summary>
    static (TruckHandler truck, RawMaterialsPlace pile) Load(int pileCapacity)
    {
        ProductionKit.Load(Layout(pileCapacity));
        return (ProductionKit.Get<TruckHandler>("Truck"), ProductionKit.Get<RawMaterialsPlace>("Pile"));
    }

    [Fact]
    public void The_truck_arrives_backs_into_its_bay_unloads_a_full_load_leaves_and_comes_back_with_the_upgraded_load()
    {
        var (truck, pile) = Load(12);
        Assert.Equal(12, truck.MaterialsHandler.MaterialsCount);
        Assert.Equal(12, truck.MaterialsHandler.grid.StackObjects.Count);

        ProductionKit.RunFor(1f);
        Assert.True(truck.IsMoving);
        Assert.Equal(1, truck.MoveDir);
        // 30.5 m at 6 m/s takes about 5.1 s, and this brings the total to 5.2 s, just after the
        // truck stops.
        ProductionKit.RunFor(4.2f); // 18 m ahead and 12.5 m back at 6 m/s
        Assert.True(truck.unLoadingState.hasCompletedSecondPath);
        Assert.False(truck.IsMoving);
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 0.5f), truck.Transform.Position) < 0.6f, $"{truck.Transform.Position}");
        Assert.True(truck.Transform.Forward.Z < -0.99f); // backed in, facing away from the bay

        ProductionKit.RunFor(3f);
        Assert.Equal(12, pile.currentCount);
        // Zero here means that nothing is still on its way, so the 12 have all landed.
        Assert.Equal(0, pile.currentTowardsCount);
        Assert.Equal(0, truck.MaterialsHandler.MaterialsCount);
        Assert.Same(truck.loadingState, truck.CurrentState);
        Assert.True(truck.IsMoving);

        Fresh.Asset<Game.Progression.UpgradeItemData>("UP_TruckCap").value = 16f;
        Assert.Equal(16, pile.Capacity); // the pile holds exactly one load, at once
        // Just over the loadTime of 9, enough for the truck to be filled again and sent back along
        // its arrival road.
        ProductionKit.RunFor(9.2f);
        Assert.Same(truck.unLoadingState, truck.CurrentState);
        Assert.Equal(16, truck.MaterialsHandler.MaterialsCount);
        Assert.False(truck.unLoadingState.hasCompletedFirstPath); // back on its arrival road
        Assert.True(truck.Transform.Position.Z < -12f, $"{truck.Transform.Position}");
    }

    [Fact]
    public void A_truck_parked_at_a_full_pile_keeps_its_load_and_stays_until_the_load_is_gone()
    {
        var (truck, pile) = Load(5);
        ProductionKit.RunFor(8f);
        Assert.Equal(5, pile.currentCount);
        // Five of the twelve fit, so seven stay on board and hold the truck in its unloading
        // state.
        Assert.Equal(7, truck.MaterialsHandler.MaterialsCount);
        Assert.Same(truck.unLoadingState, truck.CurrentState);

        var taker = ProductionKit.Holder(20, new Vector3(3, 0, 0));
        // The limit of 8 rounds ends the loop if the truck never empties, and the assertion after
        // it then fails instead of the test hanging.
        for (int round = 0; round < 8 && truck.MaterialsHandler.MaterialsCount > 0; round++)
        {
            // Takes items until GetItem refuses, which frees room for the truck to go on
            // unloading.
            while (pile.GetItem(taker)) { }
            ProductionKit.RunFor(1.2f);
            // Items in flight count against the capacity, so the pile cannot be overbooked while
            // they travel.
            Assert.True(pile.currentCount + pile.currentTowardsCount <= 5);
        }
        ProductionKit.RunFor(1f);
        Assert.Equal(0, truck.MaterialsHandler.MaterialsCount);
        Assert.Same(truck.loadingState, truck.CurrentState);
        // No yarn may be lost or doubled: what the taker holds and what remains on the pile make
        // up the original 12.
        Assert.Equal(12, taker.GetItemAmount("yarn") + pile.currentCount);
    }

    [Fact]
    public void A_truck_bought_through_its_gate_starts_full_at_its_bay_entry()
    {
        ProductionKit.Load(Layout(12));
        var truck = ProductionKit.Get<TruckHandler>("Truck");
        // The count and the stacked objects are cleared separately, so the full load seen next
        // must come from OnMaterialPlaceUnlocked.
        truck.MaterialsHandler.materialsCount = 0;
        truck.MaterialsHandler.grid.RemoveAllObjects();
        truck.OnMaterialPlaceUnlocked();
        Assert.Equal(12, truck.MaterialsHandler.MaterialsCount);
        Assert.True(truck.unLoadingState.hasCompletedFirstPath);
        Assert.True(Vector3.Distance(new Vector3(-5, 0, -12), truck.Transform.Position) < 0.01f);
        // With the first path marked done only the 12.5 m reverse is left, about 2.1 s at 6 m/s.
        ProductionKit.RunFor(2.5f);
        Assert.True(truck.unLoadingState.hasCompletedSecondPath);
    }

    [Theory]
    [InlineData(1f, 720f)]
    [InlineData(-1f, -720f)]
    [InlineData(0f, 0f)]
    public void Wheels_spin_with_the_motion_and_settle_straight(float ratio, float spin)
    {
        ProductionKit.Load(Layout(12));
        var tire = new SceneObject("Wheel").AddComponent<TireManager>();
        tire.maxSteeringAngle = 25f;
        // The wheel starts turned by 20 while the directions passed to Roll agree, so a second of
        // frames must bring it back near zero.
        tire.SteeringAngle = 20f;
        for (int i = 0; i < 60; i++)
        {
            tire.Roll(ratio, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY);
            App.RunFrame(ProductionKit.Dt);
        }
        Assert.Equal(spin, tire.RotationRate.X, 3);
        Assert.InRange(tire.SteeringAngle, -0.5f, 0.5f);
    }
}
