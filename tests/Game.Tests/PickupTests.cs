/*
 * Follows pickups from their pop-out through the flight to the collector's inventory, and checks
 * the models they are drawn with. The constructor builds the scene, the splash handler and the
 * collector; xUnit makes a new instance per test case, so each starts from that state. TouchPickup
 * creates a pickup from a template, and the tests step frames by hand to look at it before, during
 * and after a flight.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

public class PickupTests
{
    readonly InventoryItems_Yarn yarn = new() { id = "yarn" };
    readonly WorkerInventory collectorInv;
    readonly PickupManager collector;

    public PickupTests()
    {
        MotionTestKit.FreshScene();
        SavedValuesKit.Wake(capacityDefault: 10);
        new SceneObject("Flights").AddComponent<SplashHandler>();
        var o = new SceneObject("Collector");
        // The object stays off while its parts are added and set up, so they meet their capacity
        // and absorb duration already filled in when it is switched on below.
        o.SetActive(false);
        collectorInv = o.AddComponent<WorkerInventory>();
        collectorInv.capacityUpgradeItem = new Game.Progression.UpgradeItemData_PorterCapacity { key = "", defaultValue = 100 };
        collectorInv.capacityUpgradeItem.OnAwake();
        collector = o.AddComponent<PickupManager>();
        collector.pickupAbsorbDuration = 0.3f;
        o.SetActive(true);
        o.Transform.Position = new Vector3(3, 0, 0);
        App.RunFrame(0.05f);
    }

    ResourcePickup_TriggerAbsorb TouchPickup(float threshold = 0.6f, bool timeout = false)
    {
        var t = World.CreateTemplate("PUT_test");
        var p = t.AddComponent<ResourcePickup_TriggerAbsorb>();
        var c = t.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        p.triggerCollider = c;
        p.inventoryItem = yarn;
        // A share of the pop-out, not seconds: the trigger comes on once that part of the way is
        // done.
        p.absorbableThreshold = threshold;
        p.hasTimeout = timeout;
        p.timeout = 5f;
        return ResourcePickup_TriggerAbsorb.Create(p, collectorInv, true, 2f);
    }

    [Fact]
    public void CollectorCountsAsFull_UntilTheAbsorbedPickupLands()
    {
        // One below the default capacity of 10 set in the constructor, so a single pickup in
        // flight is enough to make the collector count as full.
        PlayerResourceCount.Value = 9;
        var p = TouchPickup();
        Assert.False(collector.IsInventoryFull);
        collector.AbsorbPickup(p);
        Assert.True(collector.IsInventoryFull);
        Assert.True(p.IsBeingAbsorbed);
        // The trigger goes off as the flight starts, so the same pickup can't be touched a second
        // time.
        Assert.False(p.triggerCollider.Enabled);
        // Longer than the absorb duration of 0.3 s, so the pickup has landed.
        App.RunFor(0.5f, 0.05f);
        Assert.False(collector.IsInventoryFull);
        Assert.Equal(1, collectorInv.GetItemAmount(yarn));
        Assert.False(p.Owner.ActiveSelf); // back in its pool
    }

    [Fact]
    public void ZeroAbsorbDuration_CollectsOnContactWithoutAFlight()
    {
        collector.pickupAbsorbDuration = 0f;
        var p = TouchPickup();
        collector.AbsorbPickup(p);
        // No frame has run since AbsorbPickup, so the item was added within the call itself.
        Assert.Equal(1, collectorInv.GetItemAmount(yarn));
        Assert.True(p.HasPickedUp);
        Assert.Equal(0, SplashHandler.Instance.RunningCount);
    }

    [Fact]
    public void TouchPickup_BecomesCollectableAtItsThresholdOfThePopOut()
    {
        var p = TouchPickup(threshold: 0.6f);
        var pop = new SceneObject("pop").AddComponent<SplashData3D>();
        // Equal ends fix the pop-out at 1 s, which makes a threshold of 0.6 fall at 0.6 s.
        pop.durationRange = new Vector2(1f, 1f);
        p.splashPosData = pop;
        App.RunFrame(0.1f);
        p.SendPickSplash(Vector3.Zero);
        var seen = new List<(float t, bool on)>();
        for (int i = 1; i <= 11; i++)
        {
            App.RunFrame(0.1f);
            seen.Add((i / 10f, p.triggerCollider.Enabled));
        }
        // Looks at 0.5 s, still off, and at 0.7 s, on. The frame at 0.6 is left out because
        // rounding in the summed steps could put it on either side.
        Assert.False(seen.Last(s => s.t < 0.55f).on);
        Assert.True(seen.First(s => s.t > 0.65f && s.t < 0.75f).on);
        // The eleven frames outlast the pop-out, so the pickup has landed, at the distance of 2
        // given to Create, measured flat.
        Assert.Equal(2f, new Vector2(p.Transform.Position.X, p.Transform.Position.Z).Length(), 3);
        Assert.Null(p.Transform.Parent);
    }

    [Theory]
    [InlineData(false, false)] // nobody touches it: it vanishes after its timeout
    [InlineData(true, true)]   // being drawn in at that moment: it stays
    public void TouchPickupTimeout(bool absorbing, bool stillThere)
    {
        var p = TouchPickup(timeout: true);
        p.Owner.SetActive(false);
        p.Owner.SetActive(true); // the timeout starts when it is switched on
        p.Initial(collectorInv, true, 2f);
        bool vanished = false;
        // The event is raised on a timeout too, so it doesn't prove that somebody collected the
        // pickup.
        p.PickUpEvent += _ => vanished = true;
        if (absorbing) p.IsBeingAbsorbed = true;
        // Two frames past the timeout of 5 s.
        App.RunFor(5.2f, 0.1f);
        Assert.Equal(stillThere, p.Owner.ActiveSelf);
        Assert.Equal(!stillThere, vanished);
    }

    [Theory]
    [InlineData("yarn")]
    [InlineData("cloth")]
    [InlineData("coat")]
    [InlineData("dress")]
    [InlineData("socks")]
    [InlineData("cash")]
    [InlineData("worn_coat")]
    public void EveryKindHasItsOwnModelOfStackSize(string id)
    {
        var g = PickupGraphics.Create(PickupGraphicsModels.TemplateFor(id));
        float h = g.Renderer.Bounds.Size.Y;
        Assert.InRange(h, 0.03f, 0.55f);
        var parts = g.GetComponentsInChildren<MeshRenderer>().Count;
        Assert.True(parts >= 3, $"{id} has {parts} parts");
        // Sets are compared whole: two kinds may share some colours, but not have exactly the same
        // ones.
        var colours = g.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).Select(r => r.DrawColor).ToHashSet();
        foreach (var other in DemoKinds.Where(k => k != id))
        {
            var og = PickupGraphics.Create(PickupGraphicsModels.TemplateFor(other));
            var oc = og.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).Select(r => r.DrawColor).ToHashSet();
            Assert.False(colours.SetEquals(oc), $"{id} looks like {other}");
        }
    }

    /// <summary>
    /// Must list the same ids as the InlineData rows above, or a kind goes uncompared with the
    /// others.
    /// </summary>
    static readonly string[] DemoKinds = ["yarn", "cloth", "coat", "dress", "socks", "cash", "worn_coat"];

    [Fact]
    public void GraphicsComeBackWithTheirModelWhereTheTemplateHadIt()
    {
        var template = PickupGraphicsModels.TemplateFor("yarn");
        var g = PickupGraphics.Create(template);
        g.Graphic.LocalPosition = new Vector3(5, 5, 5);
        g.Owner.SetActive(false);
        // Gives the switched-off graphics a frame to go back to their pool; a copy reused with its
        // old offset would still stand at (5, 5, 5).
        App.RunFrame(0.02f);
        var again = PickupGraphics.Create(template);
        Assert.Equal(Vector3.Zero, again.Graphic.LocalPosition);
    }
}
