/*
 * Covers the saved values reached through static members, such as Cash and PlayerMaxCapacity:
 * their defaults, their writes to Prefs, their listeners and their place in GameResourceManager.
 * Most tests start with a fresh store and then load a level whose registry holds the values,
 * because a value without a registered object neither stores nor remembers anything. Loading the
 * level again drops the listeners and reads the store anew.
 */
using Game.Core;
using Plat;
using Xunit;

namespace Game.Tests;

public class SavedValueTests
{
    [Fact]
    public void FirstRunGivesEveryDefaultAndWritesNothing()
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        Assert.Equal(0, Cash.Value);
        Assert.Equal(1, LevelNumber.Value);
        Assert.Equal(0, WorldNumber.Value);
        Assert.Equal(6, PlayerMaxCapacity.Value);
        Assert.Equal(0, PlayerResourceCount.Value);
        Assert.Equal(6f, PlayerSpeed.Value);
        Assert.Equal(["socks", "coat", "dress"], Fresh.Asset<CustomersPrinciple>("CP_Shop1").value.Select(k => k.id));
        // Reading a default must not save it, so none of these keys may exist after the reads
        // above.
        foreach (var key in new[] { "PlayerMoney", "LN", "WN", "PlayerMaxCapacity", "PlayerResourceCount", "PlayerSpeed", "" })
            Assert.False(Prefs.HasKey(key), key);
    }

    [Theory]
    // capacity, counts written in turn, expected notifications
    [InlineData(6, new[] { 6 }, "full,changed 6")]
    [InlineData(6, new[] { 6, 6 }, "full,changed 6,full,changed 6")]
    [InlineData(6, new[] { 5, 7 }, "changed 5,full,changed 7")]
    [InlineData(0, new[] { 0 }, "full,changed 0")]
    public void FullNotificationComesBeforeListenersOnEveryWrite(int capacity, int[] writes, string expected)
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        PlayerMaxCapacity.Value = capacity;
        var log = new List<string>();
        PlayerResourceCount.OnResourceGetFull += () => log.Add("full");
        PlayerResourceCount.Register(v => log.Add($"changed {v}"));
        // With capacity 6, writing 5 raises only the change, then 7 raises full first because it
        // is not below 6. Writing 6 twice notifies twice, so an equal value is not skipped.
        foreach (var w in writes) PlayerResourceCount.Value = w;
        Assert.Equal(expected, string.Join(",", log));
        // The count is stored as written, even above capacity: 7 with room for 6 stays 7.
        Assert.Equal(writes[^1], Prefs.GetInt("PlayerResourceCount", -1));
    }

    [Theory]
    // InitOrders of cash, levelNumber, worldNumber → expected wake order
    [InlineData(5, 5, 5, "Cash,LevelNumber,WorldNumber")]
    [InlineData(5, 1, 5, "LevelNumber,Cash,WorldNumber")]
    [InlineData(9, 9, 1, "WorldNumber,Cash,LevelNumber")]
    public void EqualInitOrdersWakeInDeclarationOrder(int cash, int level, int world, string expected)
    {
        Fresh.Start();
        // The orders must be set before LoadNow, which builds the registry and fixes the sequence.
        Fresh.Asset<Cash>("Cash").InitOrder = cash;
        Fresh.Asset<LevelNumber>("LevelNumber").InitOrder = level;
        Fresh.Asset<WorldNumber>("WorldNumber").InitOrder = world;
        Scenes.Register("Three", b =>
        {
            var m = b.Add("Registry").AddComponent<GameResourceManager>();
            m.cash = Fresh.Asset<Cash>("Cash");
            m.levelNumber = Fresh.Asset<LevelNumber>("LevelNumber");
            m.worldNumber = Fresh.Asset<WorldNumber>("WorldNumber");
        });
        Scenes.LoadNow("Three");
        // A lower InitOrder wakes first and ties keep the order cash, levelNumber, worldNumber: 9,
        // 9, 1 gives world, cash, level.
        Assert.Equal(expected, string.Join(",", GameResourceManager.Instance.dataSources.Select(d => d.Name)));
    }

    [Fact]
    public void AfterAReloadOldListenersAreGoneAndValuesComeFromTheStore()
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        int heard = 0;
        Cash.Register(_ => heard++);
        PlayerResourceCount.OnResourceGetFull += () => heard++;
        Cash.Value = 10;
        Assert.Equal(1, heard);
        Prefs.SetInt("PlayerMoney", 42); // the store changes behind the value's back
        Scenes.LoadNow("Values");
        Assert.Equal(42, Cash.Value);
        Cash.Value = 43;
        // 99 is far over the default capacity of 6, so a full listener that outlived the reload
        // would raise heard above 1.
        PlayerResourceCount.Value = 99;
        Assert.Equal(1, heard);
    }

    [Theory]
    [InlineData(typeof(Cash), true)]
    [InlineData(typeof(SavedInt<Cash>), false)]
    [InlineData(typeof(SimpleGameResource<Cash, int>), false)]
    [InlineData(typeof(GameResource), false)]
    public void LookupMatchesTheExactClassOnly(Type type, bool found)
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        // Asking for a base class must give null, not some registered value that derives from it.
        Assert.Equal(found, GameResourceManager.FindEventByType(type) != null);
    }

    [Fact]
    public void AddToLevelAndSaveWriteTheStore()
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        LevelNumber.AddToLevel();
        Assert.Equal(2, Prefs.GetInt("LN"));
        // Being loaded writes no key; Save stores the current value, here the default 6.
        Assert.False(Prefs.HasKey("PlayerMaxCapacity"));
        PlayerMaxCapacity.Save();
        Assert.Equal(6, Prefs.GetInt("PlayerMaxCapacity"));
    }

    [Fact]
    public void AValueMissingFromTheRegistryReadsItsDefaultAndSaysSoOnce()
    {
        Fresh.Start();
        Fresh.LevelWithValues();
        PlayerSpeed.ResourceObject = null; // as on the first level of a run whose registry does not hold it
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, text) => lines.Add(text);
        Log.Sink += sink;
        // Sink is static, so the listener is removed even if an assertion throws.
        try
        {
            PlayerSpeed.Value = 9f;
            PlayerSpeed.Register(_ => { });
            // The write of 9 is dropped, and the read gives the float zero rather than the 6 a
            // registered PlayerSpeed starts with.
            Assert.Equal(0f, PlayerSpeed.Value);
        }
        finally { Log.Sink -= sink; }
        // One write, one registration and one read all miss the object, yet a single line is
        // logged.
        Assert.Single(lines, l => l.Contains("PlayerSpeed is used but the level's registry does not hold it"));
        Assert.False(Prefs.HasKey("PlayerSpeed"));
    }
}
