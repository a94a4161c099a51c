using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Production;
using Game.Shop;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The real level, headless, played by the shop round's steered finger for ten minutes of game time.</summary>
public class ShopEndToEndTests
{
    sealed class Ledger
    {
        public Factory[] Knitters;
        public SellPlace Rack;
        public PlayerInventory Player;
        public CustomerSpawner Spawner;
        public readonly Dictionary<Customer, int> held = new();
        public int Produced, Sold, LeftWithCustomers, PricesPaid, Payments, Customers, DemandAll, Checks;
        readonly Dictionary<Factory, int> lastProducts = new();

        public void Hook()
        {
            foreach (var f in Knitters)
            {
                lastProducts[f] = f.ProductsCount;
                var factory = f;
                // Each change on its own: a sock made and one taken in the same frame leave the count unchanged.
                f.ProductUpdatedEvent += (_, count, _) =>
                {
                    if (count > lastProducts[factory]) Produced += count - lastProducts[factory];
                    lastProducts[factory] = count;
                };
            }
            Rack.MyInventory.ItemValueChangedEvent += (id, before, after, _) =>
            {
                if (id == "socks" && after < before) Sold += before - after;
            };
            Spawner.CustomerLeftEvent += c =>
            {
                // Customers who found nothing of their kind on sale walk out without paying.
                if (!c.HasPaid) return;
                PricesPaid += c.CustomerDemandsHandler.GetAllDemandsPrice();
                Payments++;
                if (c.IsDemandAll) DemandAll++;
            };
        }

        /// <summary>Counts what was made and sold since the last frame; checks both halves of the chain whenever no
        /// sock of that half is in the air.</summary>
        public void Frame()
        {
            int rack = Rack.MyInventory.GetItemAmount("socks");

            bool customersQuiet = true;
            int onFloor = 0;
            foreach (var c in Spawner.activeCustomers.ToArray())
            {
                if (!c.Owner.ActiveSelf) continue;
                if (c.CustomerInventory.ItemsTowardInventoryCount != 0) customersQuiet = false;
                int n = c.CustomerInventory.GetItemAmount("socks");
                held[c] = n;
                onFloor += n;
            }
            foreach (var c in held.Keys.ToArray())
                if (!c.Owner.ActiveSelf)
                {
                    LeftWithCustomers += held[c];
                    held.Remove(c);
                    Customers++;
                }
            if (customersQuiet)
            {
                Assert.True(Sold == onFloor + LeftWithCustomers, $"{Sold} socks sold but {onFloor} on customers and {LeftWithCustomers} gone with them at {Time.Now:F1} s");
                Checks++;
            }
            if (Player.ItemsTowardInventoryCount == 0 && Rack.MyInventory.ItemsTowardInventoryCount == 0)
            {
                int products = Knitters.Sum(f => f.ProductsCount);
                int carried = Player.GetItemAmount("socks");
                Assert.True(Produced == products + carried + rack + Sold,
                    $"{Produced} socks made but {products} at the knitters, {carried} carried, {rack} on the rack, {Sold} sold at {Time.Now:F1} s");
                Checks++;
            }
        }
    }

    [Fact]
    public void TenMinutesOfTheShopLoseNoSockAndPayExactlyWhatTheDemandsPriced()
    {
        Fresh.Start();
        // A finished tutorial: its upgrade step would stop this pilot until the page's guided purchase.
        Prefs.SetBool("TutorialMain", false);
        World.RethrowHookErrors = true;
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        var pilot = new SceneObject("ShopPilot").AddComponent<ShopPilot>();
        pilot.Input = input;
        pilot.finalLegAt = 560f;
        pilot.serveAfterStockingAt = -1f;
        App.RunFrames(3, Fresh.Dt);
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(Fresh.Dt);
        input.Release();
        App.RunFrames(3, Fresh.Dt);

        var player = World.FindFirst<PlayerController>().GetComponent<PlayerInventory>();
        var l = new Ledger
        {
            Knitters = [World.FindObject("F1_SockKnitter").GetComponent<Factory>(), World.FindObject("F4_SockKnitter2").GetComponent<Factory>()],
            Rack = World.FindObject("R1").GetComponent<SellPlace>(),
            Player = player,
            Spawner = World.FindFirst<CustomerSpawner>(),
        };
        l.Hook();
        int stacked = 0, collected = 0;
        MoneyStacker.MoneyStackedEvent += (_, a, _) => stacked += a;
        MoneyStacker.MoneyCollectedEvent += (_, a, _) => collected += a;
        // What the player collects; cash paid into unlock areas on the way is spent, not lost.
        int gained = 0;
        player.ItemValueChangedEvent += (id, before, after, _) => { if (id == "cash" && after > before) gained += after - before; };
        for (float t = 0; t < 600f; t += Fresh.Dt)
        {
            App.RunFrame(Fresh.Dt);
            l.Frame();
        }

        Assert.True(l.Produced >= 20, $"only {l.Produced} socks were made");
        Assert.True(l.Sold >= 10, $"only {l.Sold} socks were sold");
        Assert.True(l.Payments >= 5, $"only {l.Payments} customers paid");
        Assert.True(l.Checks > 1000);

        // Whatever is still on a pile was paid but not yet picked up.
        int onPiles = World.FindAll<MoneyStacker>().Sum(m => m.stackedMoneyValue);
        Assert.True(gained > 0, "the player collected no cash");
        Assert.True(l.PricesPaid == gained + onPiles, $"prices {l.PricesPaid} stacked {stacked} collected {collected} gained {gained} on piles {onPiles} payments {l.Payments}");
        Assert.True(gained >= l.PricesPaid / 2, $"only {gained} of {l.PricesPaid} paid was collected");
    }
}
