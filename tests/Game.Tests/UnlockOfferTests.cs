/*
 * Checks when the upgrades of a factory, a producer and a truck are put on offer: with a gate,
 * once it is open; for a truck without one, not by the truck itself. Each test loads a small level
 * from JSON entries and reads the offers from Prefs through Offered. FakeGate takes the place of a
 * paid unlock area, and its kind has to be registered before a level that uses it is loaded.
 */
using Game.Level;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>A stand-in unlock area on a scene object, for entries that name an "unlocker".</summary>
public sealed class FakeGate : Behaviour, IUnlockGate
{
    /// <summary>
    /// Settable from outside so that the level builder can open the gate at load without raising
    /// the event, as for an area paid earlier.
    /// </summary>
    public bool IsUnlocked { get; set; }
    public event Action onUnlockedEvent;

    /// <summary>
    /// Sets the flag before raising the event, so a listener that reads IsUnlocked already sees it
    /// open. A second call raises the event again.
    /// </summary>
    public void Open()
    {
        IsUnlocked = true;
        onUnlockedEvent?.Invoke();
    }

    /// <summary>The "testGate" kind: a gate, open from the start when "open" is set (paid in an earlier run).</summary>
    public static void RegisterKind() => LevelBuilders.Register("testGate", (e, ctx) =>
        ctx.CreateFor(e).AddComponent<FakeGate>().IsUnlocked = e.Bool("open", false));
}

public class UnlockOfferTests
{
    /// <summary>
    /// Placed before the producer and truck entries, which refer to it by id. It has no gate, so
    /// its own T_ShelfCap upgrade isn't among those expected to wait.
    /// </summary>
    const string Shelf = """{"id": "Shelf", "kind": "materialPlace", "item": "cloth", "pos": [0, 0, 0], "takePad": [3, 0, 0], "capacityItem": "T_ShelfCap", "capacity": 3}""";

    static readonly Dictionary<string, (string entries, string[] upgrades)> holders = new()
    {
        ["factory"] = (ProductionKit.Factory("FG", ", \"unlocker\": \"Gate\"", z: 10), ["FG_Cap", "FG_Speed"]),
        ["producer"] = (Shelf + """, {"id": "Loom", "kind": "materialProducer", "item": "cloth", "place": "Shelf", "pos": [0, 0, 4], "producePoint": [0, 1.2, 3], "speedItem": "T_LoomSpeed", "unlocker": "Gate"}""",
            ["T_LoomSpeed"]),
        ["truck"] = (Shelf + """, {"id": "Truck", "kind": "truck", "item": "cloth", "place": "Shelf", "capacityItem": "T_TruckCap", "speedItem": "T_TruckSpeed", "unlocker": "Gate", "firstPath": [[-5, 0, -30], [-5, 0, -12]], "secondPath": [[-5, 0, -12], [-5, 0, 0.5]], "path": [[-5, 0, 0], [-5, 0, 60]]}""",
            ["T_TruckCap", "T_TruckSpeed"]),
    };

    // The stand-in upgrades keep their name as their key.
    static bool Offered(string upgrade) => Prefs.GetBool(upgrade + "IsUnlocked", false);

    [Theory]
    [InlineData("factory", false)]
    [InlineData("producer", false)]
    [InlineData("truck", false)]
    [InlineData("factory", true)]
    [InlineData("producer", true)]
    [InlineData("truck", true)]
    public void The_upgrades_behind_a_gate_are_offered_once_it_is_open(string holder, bool paidEarlier)
    {
        FakeGate.RegisterKind();
        var (entries, upgrades) = holders[holder];
        ProductionKit.Load($$"""{"id": "Gate", "kind": "testGate", "open": {{(paidEarlier ? "true" : "false")}}}, """ + entries);
        Assert.All(upgrades, u => Assert.Equal(paidEarlier, Offered(u)));

        // When the gate was open from the start this raises the event once more, and the offers
        // must still stand afterwards.
        ProductionKit.Get<FakeGate>("Gate").Open();
        App.RunFrame(ProductionKit.Dt);
        Assert.All(upgrades, u => Assert.True(Offered(u), u));
    }

    [Fact]
    public void A_truck_without_a_gate_leaves_its_upgrades_to_the_level()
    {
        // Cuts the gate out by exact text, so the truck entry must keep this spelling and spacing;
        // otherwise Replace changes nothing.
        ProductionKit.Load(holders["truck"].entries.Replace(", \"unlocker\": \"Gate\"", ""));
        Assert.All(holders["truck"].upgrades, u => Assert.False(Offered(u)));
        Assert.True(Offered("T_ShelfCap")); // the open place offers its own
    }
}
