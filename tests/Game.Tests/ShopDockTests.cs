/*
 * Runs the shipping dock in a one-dock scene and checks how an order advances and how it survives
 * a load. A carrier on the pad gives up items, the count provided is saved under "PA" plus the
 * dock's key and the item name, and the current order under the key plus "Index". Both tests seed
 * Prefs after Fresh.Start and load with freshStore: false, because a fresh load would start the
 * store over.
 */
using System.Numerics;
using Game.Core;
using Game.Shop;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The dock's saved orders, filled from the player's stack at its pad.</summary>
public class ShopDockTests
{
    /// <summary>
    /// The key "ShipOrder" is the stem of the saved names read below, so changing it here breaks
    /// the Prefs assertions. The first order wants 3 socks, the second 2 coats.
    /// </summary>
    const string Dock = """{"id": "Dock", "kind": "shippingDock", "pos": [0, 0, 0], "crate": [0, 1.2, 2], "cashPile": [3.5, 0, 0], "unlockLevel": 3, "key": "ShipOrder", "bonus": 300, "orders": ["socks:3", "coat:2"]}""";


    [Fact]
    public void AnOrderIsFilledItemByItemThenPaysItsBonusAndTheNextOrderStarts()
    {
        Fresh.Start();
        Prefs.SetInt("LN", 3);
        ShopKit.Load(Dock, freshStore: false);
        var dock = ShopKit.Get<ShippingDockDemander>("Dock");
        Assert.Equal("socks", dock.DemandInfo.item.ItemName);
        int bonus = 0;
        MoneyStacker.MoneyStackedEvent += (_, a, _) => bonus += a;
        var (carrier, _) = ShopKit.Carrier(30, Vector3.Zero);
        carrier.Add(ShopKit.Item("socks"), 2);
        ShopKit.RunFor(2f);
        Assert.Equal(0, carrier.GetItemAmount(ShopKit.Item("socks")));
        Assert.Equal(2, Prefs.GetInt("PAShipOrdersocks", -1));
        Assert.Equal(0, bonus);

        // The order stands at 2 of 3, so of these 5 socks one is taken and 4 stay. The carrier
        // steps away for 0.2 s and returns, which makes this a new visit to the pad.
        carrier.Add(ShopKit.Item("socks"), 5);
        carrier.Transform.Position = new Vector3(0, 0, 20);
        ShopKit.RunFor(0.2f);
        carrier.Transform.Position = Vector3.Zero;
        ShopKit.RunFor(2f);
        // One more completes the order; the rest stays with the carrier.
        Assert.Equal(4, carrier.GetItemAmount(ShopKit.Item("socks")));
        Assert.Equal(300, bonus);
        Assert.Equal(1, Prefs.GetInt("ShipOrderIndex", -1));
        Assert.Equal(0, Prefs.GetInt("PAShipOrdersocks", -1));
        Assert.Equal("coat", dock.DemandInfo.item.ItemName);
    }

    [Fact]
    public void TheDockPadShowsOnlyFromItsLevelAndASavedOrderResumes()
    {
        Fresh.Start();
        Prefs.SetInt("LN", 2);
        Prefs.SetInt("ShipOrderIndex", 1);
        Prefs.SetInt("PAShipOrdercoat", 1);
        ShopKit.Load(Dock, freshStore: false);
        var station = ShopKit.Get<DemandStation>("Dock");
        Assert.False(station.Owner.ActiveSelf);
        var dock = ShopKit.Get<ShippingDockDemander>("Dock");
        Assert.Equal("coat", dock.DemandInfo.item.ItemName);
        Assert.Equal(1, dock.DemandInfo.GetProvidedAmount(dock.key));
        // No frame runs between this assignment and the assertion, so the pad must appear as a
        // direct result of the level change.
        LevelNumber.Value = 3;
        Assert.True(station.Owner.ActiveSelf);
    }
}
