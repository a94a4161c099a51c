/*
 * Checks how factories and stocked sell racks look once built from small content entries. The
 * factory tests load one entry, search the machine's object tree for a named part, and compare the
 * moving part's pose before and after the animator is told to work. The rack test lets a carrier
 * hand over two items, then measures the goods' enabled meshes against the places they were laid
 * on.
 */
using System.Numerics;
using Game.Core;
using Game.Motion;
using Game.Level;
using Game.Production;
using Game.Shop;
using Plat;
using Xunit;

namespace Game.Tests;

public class MachineAndFittingLookTests
{
    /// <summary>
    /// Highest Y among the enabled mesh renderers at or below the object. With none enabled it
    /// stays at float.MinValue, which fails the range checks that use it.
    /// </summary>
    static float Top(Transform t)
    {
        float top = float.MinValue;
        foreach (var r in t.Owner.GetComponentsInChildren<MeshRenderer>())
            if (r.Enabled) top = MathF.Max(top, r.Bounds.Max.Y);
        return top;
    }

    static float Bottom(Transform t)
    {
        float bottom = float.MaxValue;
        foreach (var r in t.Owner.GetComponentsInChildren<MeshRenderer>())
            if (r.Enabled) bottom = MathF.Min(bottom, r.Bounds.Min.Y);
        return bottom;
    }

    // A factory looks like what it makes unless its entry names a machine; the look's moving part moves only while
    // the machine works, and the collider stays the same box whatever the look.
    [Theory]
    [InlineData("socks", "", "CamRing")]
    [InlineData("coat", "", "NeedleBar")]
    [InlineData("dress", "", "FormSkirt")]
    [InlineData("socks", ", \"machine\": \"SewingTable\"", "NeedleBar")]
    [InlineData("coat", ", \"machine\": \"Loom\"", "Heddle")]
    public void A_factory_looks_like_what_it_makes_and_moves_while_it_works(string product, string extra, string part)
    {
        // The product is swapped by text replacement, so it relies on the kit writing "product":
        // "socks" in exactly this form; for the socks rows the text stays the same.
        string entry = ProductionKit.Factory("F_Look", extra).Replace("\"product\": \"socks\"", $"\"product\": \"{product}\"");
        ProductionKit.Load(entry);
        var machine = World.FindObject("F_Look").Transform.Find("Machine");
        Assert.NotNull(machine);
        var shown = Find(machine, part);
        Assert.NotNull(shown);
        var box = machine.Owner.GetComponent<BoxCollider>();
        Assert.Equal(new Vector3(2.7f, 1.6f, 1.7f), box.Size);

        var motion = machine.Owner.GetComponent<FactoryMachineMotion>();
        // A look may move by spinning or by bobbing; the spinning part is taken when there is one,
        // otherwise the bobbing one.
        var moving = motion.spinning ?? motion.bobbing;
        var still = (moving.LocalPosition, moving.LocalRotation);
        ProductionKit.RunFor(0.3f);
        // The comparison is exact, so even a tiny drift while idle fails.
        Assert.Equal(still, (moving.LocalPosition, moving.LocalRotation));
        // The flag is set straight on the animator, so the test needs no materials or running
        // production.
        motion.animator.SetBool("IsWorking", true);
        ProductionKit.RunFor(0.3f);
        Assert.NotEqual(still, (moving.LocalPosition, moving.LocalRotation));
    }

    /// <summary>
    /// Depth-first search by name that also tests the starting object itself. It returns the first
    /// match, or null when the whole subtree has none.
    /// </summary>
    static Transform Find(Transform t, string name)
    {
        if (t.Owner.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Fact]
    public void An_unknown_machine_is_a_content_error_naming_the_field()
    {
        // The content error may arrive directly or wrapped in another exception, so any type is
        // accepted here and the outer one is tried before its inner one.
        var e = Assert.ThrowsAny<Exception>(() => ProductionKit.Load(ProductionKit.Factory("F_Look", ", \"machine\": \"Toaster\"")));
        var content = e as ContentException ?? e.InnerException as ContentException;
        Assert.NotNull(content);
        Assert.Equal("machine", content.Field);
    }

    // Stocked goods show as the level lays them out: folded socks stand on a shelf, coats and dresses hang from
    // the rail by their hooks (the hook's top on the bar, the garment below it, clear of the floor).
    [Theory]
    [InlineData("socks", "shelves", true)]
    [InlineData("coat", "rail", false)]
    [InlineData("dress", "rail", false)]
    public void Stocked_goods_sit_on_the_shelves_or_hang_from_the_rail(string item, string slots, bool folded)
    {
        // With two dollar signs only doubled braces are filled in, so the JSON's own single braces
        // stay literal. The bool is spelled out because C# would print it as True, which is not
        // valid JSON.
        ShopKit.Load($$"""{"id": "R", "kind": "sellRack", "item": "{{item}}", "pos": [0, 0, 0], "capacity": 12, "slots": "{{slots}}", "isFolded": {{(folded ? "true" : "false")}}}""");
        var rack = ShopKit.Get<SellPlace>("R");
        var (carrier, _) = ShopKit.Carrier(6, new Vector3(0, 0, 1.8f));
        carrier.Add(ShopKit.Item(item), 2);
        ShopKit.RunFor(2f);
        Assert.Equal(2, rack.MyInventory.ItemsCount);
        var places = ((RackStackLayoutHandler)rack.Grid).rackPlaces;
        for (int i = 0; i < 2; i++)
        {
            var g = rack.Grid.StackObjects[i];
            // The lowest point of folded goods may sink 2 cm into their place or float 5 cm above
            // it.
            if (folded)
                Assert.InRange(Bottom(g) - places[i].Position.Y, -0.02f, 0.05f);
            else
            {
                Assert.InRange(places[i].Position.Y, ShopModels.RailHeight - 0.01f, ShopModels.RailHeight + 0.01f);
                Assert.InRange(Top(g) - ShopModels.RailHeight, -0.03f, 0.03f);
                // The garment must end at least 0.5 above the floor and reach at least 0.3 below
                // the rail, so one squashed up against the bar fails too.
                Assert.InRange(Bottom(g), 0.5f, ShopModels.RailHeight - 0.3f);
            }
        }
    }
}
