using Game.Core;
using Game.Level;
using Game.UI;
using Plat;

namespace Game.Tests;

/// <summary>A fresh world, an empty store and freshly loaded content for each test.</summary>
static class Fresh
{
    public const float Dt = 1f / 60f;

    public static void Start()
    {
        World.Reset();
        Rand.Seed(20261225);   // every test plays the same random choices, whatever ran before it
        Outside.Source = new SeededBytes(20261225);   // the demand shuffle's bytes too (the clock stays the machine's)
        Prefs.ResetInMemory();
        GameData.ContentRoot = null;
        GameData.Reload();
        // The game's own switches and seams, the debug key's "every gate open" among them, must not leak into the next test.
        Game.Replay.RunRecords.ResetProcessState();
    }

    sealed class SeededBytes(int seed) : IOutsideSource
    {
        readonly Random bytes = new(seed);
        public DateTime Now() => Outside.Machine.Now();
        public void Bytes(Span<byte> into) => bytes.NextBytes(into);
    }

    /// <summary>Runs <paramref name="body"/> in a window of the given size, then puts the size (and the input) back.</summary>
    public static void InWindow(int width, int height, Action body)
    {
        int w = Screen.Width, h = Screen.Height;
        try
        {
            Screen.Width = width;
            Screen.Height = height;
            body();
        }
        finally
        {
            Input.Source = null;
            Screen.Width = w;
            Screen.Height = h;
        }
    }

    public static T Asset<T>(string name) where T : DataAsset => GameData.Asset<T>(name);

    /// <summary>A scene holding a registry with every saved value of the content, built at once.</summary>
    public static void LevelWithValues(string name = "Values", Action<SceneBuilder> extra = null)
    {
        Scenes.Register(name, b =>
        {
            var m = b.Add("Registry").AddComponent<GameResourceManager>();
            m.cash = Asset<Cash>("Cash");
            m.levelNumber = Asset<LevelNumber>("LevelNumber");
            m.worldNumber = Asset<WorldNumber>("WorldNumber");
            m.playerMaxCapacity = Asset<PlayerMaxCapacity>("PlayerMaxCapacity");
            m.playerResourceCount = Asset<PlayerResourceCount>("PlayerResourceCount");
            m.playerSpeed = Asset<PlayerSpeed>("PlayerSpeed");
            m.allSellPlaces = Asset<AllSellPlaces>("AllSellPlaces");
            m.customerDemandPrinciple = Asset<CustomersPrinciple>("CP_Shop1");
            var ev = b.Add("Events").AddComponent<GameEventsManager>();
            ev.gameStartEvent = Asset<GameStartEvent>("GameStartEvent");
            ev.upgradedEvent = Asset<UpgradedEvent>("UpgradedEvent");
            extra?.Invoke(b);
        });
        Scenes.LoadNow(name);
    }
}
