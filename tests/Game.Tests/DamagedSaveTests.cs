using System.Text;
using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The real level started on damaged save files (edited by hand, cut short, or written by something else): each
/// starts at once, says what it set aside in a bounded number of lines, keeps the rest, and leaves a game in which
/// the player can still pick up, hand over and have a factory produce.
/// </summary>
public class DamagedSaveTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "damaged-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Prefs.ResetInMemory();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    static string I(int v) => $"{{\"t\":\"i\",\"v\":{v}}}";
    static string F(string v) => $"{{\"t\":\"f\",\"v\":\"{v}\"}}";
    static string S(string v) => "{\"t\":\"s\",\"v\":" + System.Text.Json.JsonSerializer.Serialize(v) + "}";

    /// <summary>A store file as an older build wrote it (no checksum), so every edited value loads and only the
    /// game's own checks stand between it and the level.</summary>
    public static byte[] StoreFile(params (string Key, string Entry)[] entries) =>
        Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{" + string.Join(",", entries.Select(e => $"\"{e.Key}\":{e.Entry}")) + "}}");

    // A player who has played a while: a stocked knitter, yarn on the back, the carried count to match.
    static readonly (string, string)[] Played =
    [
        ("PlayerMoney", I(40)), ("LN", I(1)), ("PlayerInventory", S("{\"cash\":40,\"yarn\":2,\"socks\":0}")),
        ("PlayerResourceCount", I(2)), ("F1_SockKnitter_MaterialsCount", I(3)), ("F1_SockKnitter_ProductsCount", I(2)),
    ];

    static (string, string)[] With(params (string, string)[] changes) =>
        Played.Where(p => changes.All(c => c.Item1 != p.Item1)).Concat(changes.Where(c => c.Item2 != null)).ToArray();

    /// <summary>(what, file bytes, most lines the start may log, what must have survived)</summary>
    public static TheoryData<string, byte[], int, string> Stores => new()
    {
        { "a product count of 100,000", StoreFile(With(("F1_SockKnitter_ProductsCount", I(100_000)))), 1, "cash 40" },
        { "a product count of 2^31-1", StoreFile(With(("F1_SockKnitter_ProductsCount", I(int.MaxValue)))), 1, "cash 40" },
        { "negative counts", StoreFile(With(("F1_SockKnitter_ProductsCount", I(-7)), ("F1_SockKnitter_MaterialsCount", I(-1)), ("F1_SockKnitter_InProccess", I(-3)))), 3, "cash 40" },
        { "a material count beyond capacity and a product under way of 5", StoreFile(With(("F1_SockKnitter_MaterialsCount", I(5000)), ("F1_SockKnitter_InProccess", I(5)))), 2, "cash 40" },
        { "2,000,000,000 yarn carried", StoreFile(With(("PlayerInventory", S("{\"cash\":40,\"yarn\":2000000000}")), ("PlayerResourceCount", I(2_000_000_000)))), 2, "cash 40" },
        { "an unreadable inventory with a full carried count", StoreFile(With(("PlayerInventory", S("yarn=6")), ("PlayerResourceCount", I(6)))), 1, "" },
        { "no inventory but a full carried count", StoreFile(With(("PlayerInventory", null), ("PlayerResourceCount", I(6)))), 1, "" },
        { "a cash count of 2^31-1 (the next payment would overflow)", StoreFile(With(("PlayerInventory", S("{\"cash\":2147483647,\"yarn\":2}")))), 1, "" },
        { "an unknown item id", StoreFile(With(("PlayerInventory", S("{\"cash\":40,\"unobtainium\":5,\"yarn\":1}")), ("PlayerResourceCount", I(6)))), 1, "cash 40" },
        { "bad inventory entries", StoreFile(With(("PlayerInventory", S("{\"cash\":40,\"yarn\":-4,\"socks\":1.5,\"coat\":\"x\"}")))), 4, "cash 40" },
        { "a NaN player speed", StoreFile(With(("PlayerSpeed", F("NaN")))), 1, "cash 40" },
        { "an infinite player speed", StoreFile(With(("PlayerSpeed", F("Infinity")))), 1, "cash 40" },
        { "a negative player speed", StoreFile(With(("PlayerSpeed", F("-3")))), 1, "cash 40" },
        { "a zero capacity", StoreFile(With(("PlayerMaxCapacity", I(0)))), 2, "cash 40" },   // and the yarn no longer fits
        { "a huge capacity", StoreFile(With(("PlayerMaxCapacity", I(2_000_000_000)))), 1, "cash 40" },
        { "NaN and huge upgrade values", StoreFile(With(("UP_F1_Cap", F("NaN")), ("UP_YarnDock1Cap", F("1e30")), ("UP_TruckCap", F("-Infinity")), ("UP_TruckSpeed", F("0")), ("UP_F1_Speed", F("-1")))), 5, "cash 40" },
        { "upgrade levels out of range", StoreFile(With(("UP_F1_CapLvlIndex", I(99)), ("LvlIndex", I(-4)))), 2, "cash 40" },
        { "a yarn pile of a million", StoreFile(With(("YP1_PileCount", I(1_000_000)))), 1, "cash 40" },
        { "a world beyond the list and a negative level", StoreFile(With(("WN", I(99)), ("LN", I(-5)))), 2, "cash 40" },
        { "one malformed entry", StoreFile(With(("PlayerSpeed", "{\"t\":\"f\",\"v\":true}"))), 1, "cash 40" },
        { "every kind of malformed entry", StoreFile(With(("LN", "{\"t\":\"i\",\"v\":\"x\"}"), ("PlayerSpeed", "[1]"), ("PlayerMaxCapacity", "{\"t\":\"q\",\"v\":1}"), ("WN", "{\"t\":\"i\",\"v\":1e40}"))), 4, "cash 40" },
        { "a byte-order mark", [0xEF, 0xBB, 0xBF, .. StoreFile(Played)], 0, "cash 40" },
        { "not JSON at all", Encoding.UTF8.GetBytes("PlayerMoney=40\nLN=3\n"), 1, "" },
        { "cut short", StoreFile(Played)[..60], 1, "" },
    };

    [Theory, MemberData(nameof(Stores))]
    public void A_damaged_store_starts_a_playable_game(string what, byte[] file, int maxLines, string kept)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, Prefs.FileName), file);
        using var r = SoakRun.Start(freshStore: true, beforeLoad: () => Prefs.Open(dir));
        r.Conserving = false;
        foreach (var (level, line) in r.StartLines) output.WriteLine($"{level}: {line}");

        Assert.True(r.StartLines.Count <= maxLines, $"{what}: {r.StartLines.Count} lines at the start, at most {maxLines} expected");
        // Nothing was laid out one object per saved unit.
        Assert.InRange(SoakRun.ObjectCount(), 1, 4000);
        if (kept == "cash 40") Assert.Equal(40, r.Inventory.GetItemAmount("cash"));
        Assert.InRange(r.Inventory.GetItemAmount("cash"), 0, InventoryStoringManager.MaxStoredCount);

        var knitter = r.Chains[0].Knitter;
        int cap = knitter.MaxCapacity;
        Assert.InRange(cap, 1, 500);
        Assert.InRange(knitter.MaterialsCount, 0, cap + 1);   // a product cut short goes back into a full store
        Assert.InRange(knitter.ProductsCount, 0, cap);
        Assert.InRange(knitter.InProccessCount, 0, 1);
        Assert.InRange(r.Inventory.Capacity, 1, 200);
        Assert.InRange(r.Inventory.ItemsCount, 0, r.Inventory.Capacity);
        Assert.Equal(r.Inventory.ItemsCount, Game.Core.PlayerResourceCount.Value);
        Assert.InRange(r.Player.LinearSpeed, 0.1f, 100f);
        Assert.InRange(r.Chains[0].Pile.currentCount, 0, r.Chains[0].Pile.Capacity);

        PlayOneRound(r, what);
    }

    /// <summary>Empties the back at a stand-in counter, takes yarn at the north pile, hands it to the knitter and
    /// waits for a product.</summary>
    static void PlayOneRound(SoakRun r, string what)
    {
        var chain = r.Chains[0];
        var knitter = chain.Knitter;
        DropEverything(r);
        Assert.True(r.WalkTo(-17f, 2f), $"{what}: could not walk: {r.State}");
        Assert.True(r.WalkTo(chain.TakePad), $"{what}: did not reach the pile: {r.State}");
        Assert.True(r.WaitUntil(() => r.Inventory.GetItemAmount(r.Yarn) >= Math.Min(2, r.Inventory.Capacity), 45f), $"{what}: picked up no yarn: {r.State}");
        // A full knitter takes nothing: make room first, as a player would by collecting.
        while (knitter.ProductsCount > 0 && knitter.GetProccessedStuff(null)) { }
        int made = knitter.ProductsCount;
        Assert.True(r.WalkTo(chain.InputPad), $"{what}: did not reach the knitter: {r.State}");
        Assert.True(r.WaitUntil(() => r.Inventory.GetItemAmount(r.Yarn) == 0, 10f), $"{what}: handed over no yarn: {r.State}");
        Assert.True(r.WaitUntil(() => knitter.ProductsCount > made, 20f), $"{what}: the knitter made nothing: {r.State}");
        r.Check();
    }

    static void DropEverything(SoakRun r)
    {
        var o = new SceneObject("DropPoint");
        var pos = Fresh.Asset<FlightPreset>("FP_Hop").Add3D(o);
        var rot = Fresh.Asset<FlightPreset>("FP_HopRot").Add3D(o);
        var scale = Fresh.Asset<FlightPreset>("FP_HopScale").Add3D(o);
        foreach (var kind in r.Inventory.inventoryItemProvider.scriptableItems)
        {
            if (kind is InventoryItem_Cash) continue;
            while (ItemFlights.TakeFromInventory(kind, r.Inventory, new System.Numerics.Vector3(1.5f, 1f, 12f), pos, rot, scale)) { }
        }
        r.Wait(1f);
        Assert.Equal(0, r.Inventory.ItemsCount);
        Assert.False(r.Inventory.IsFull);
    }
}
