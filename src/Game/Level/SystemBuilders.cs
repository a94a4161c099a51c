/*
 * Attaches the manager components of a level to layout objects and fills their fields from the
 * designer values. RegisterAll puts four builders into LevelBuilders, and LevelBuild.Build later
 * calls the one matching each entry's kind. Each builder creates the entry's object through
 * ctx.CreateFor, adds one component and reads its fields by name. A field name that is not read
 * here makes EnsureAllUsed reject the entry, so a new component field has to be read before a
 * layout can use it.
 */
using Game.Core;
using Game.Progression;
using Plat;

namespace Game.Level;

/// <summary>The level's managers: the saved-value registry, the event manager and the level manager.</summary>
internal static class SystemBuilders
{
    /// <summary>
    /// Runs inside the static constructor of LevelBuilders, after its dictionary is initialised. A
    /// kind registered twice keeps the later builder.
    /// </summary>
    public static void RegisterAll()
    {
        LevelBuilders.Register("gameResourceManager", BuildResources);
        LevelBuilders.Register("gameEventsManager", BuildEvents);
        LevelBuilders.Register("levelManager", BuildLevelManager);
        LevelBuilders.Register("upgradeDataManager", BuildUpgrades);
    }

    /// <summary>The level's upgrades, by asset name; "all": true takes every upgrade of the content.</summary>
    static void BuildUpgrades(LevelEntry e, BuildContext ctx)
    {
        var m = ctx.CreateFor(e).AddComponent<UpgradeDataManager>();
        if (e.Bool("all", false))
        {
            // Has treats a JSON null as absent, so only a real list conflicts with "all".
            if (e.Has("allUpgradedData")) throw e.Error("allUpgradedData", "give either \"all\": true or the list, not both");
            // Names come in ordinal order, so the list order does not depend on how the assets
            // were loaded.
            foreach (var name in ctx.AssetNames<UpgradeItemData>()) m.allUpgradedData.Add(ctx.Asset<UpgradeItemData>(name));
            return;
        }
        m.allUpgradedData = e.Value<List<UpgradeItemData>>("allUpgradedData", required: true);
        var seen = new HashSet<UpgradeItemData>();
        // The reader turns a JSON null item into a null asset, so empties are caught here. For [A,
        // B, A] the error names item 2.
        for (int i = 0; i < m.allUpgradedData.Count; i++)
            if (m.allUpgradedData[i] == null) throw e.Error("allUpgradedData", $"item {i}: empty");
            else if (!seen.Add(m.allUpgradedData[i])) throw e.Error("allUpgradedData", $"item {i}: \"{m.allUpgradedData[i].Name}\" is listed twice");
    }

    static void BuildResources(LevelEntry e, BuildContext ctx)
    {
        var m = ctx.CreateFor(e).AddComponent<GameResourceManager>();
        // Optional covers only an absent or null field, which leaves null here; a name that
        // matches no asset, or one of another class, still throws.
        m.cash = e.Asset<Cash>("cash", optional: true);
        m.levelNumber = e.Asset<LevelNumber>("levelNumber", optional: true);
        m.worldNumber = e.Asset<WorldNumber>("worldNumber", optional: true);
        m.allDressingRooms = e.Asset<AllDressingRooms>("allDressingRooms", optional: true);
        m.allFactories = e.Asset<AllFactories>("allFactories", optional: true);
        m.allRawMaterialsProviders = e.Asset<AllRawMaterialsProviders>("allRawMaterialsProviders", optional: true);
        m.allSellPlaces = e.Asset<AllSellPlaces>("allSellPlaces", optional: true);
        m.customerDemandPrinciple = e.Asset<CustomersPrinciple>("customerDemandPrinciple", optional: true);
        m.playerMaxCapacity = e.Asset<PlayerMaxCapacity>("playerMaxCapacity", optional: true);
        m.playerResourceCount = e.Asset<PlayerResourceCount>("playerResourceCount", optional: true);
        m.playerSpeed = e.Asset<PlayerSpeed>("playerSpeed", optional: true);
    }

    static void BuildEvents(LevelEntry e, BuildContext ctx)
    {
        var m = ctx.CreateFor(e).AddComponent<GameEventsManager>();
        m.gameStartEvent = e.Asset<GameStartEvent>("gameStartEvent", optional: true);
        m.upgradedEvent = e.Asset<UpgradedEvent>("upgradedEvent", optional: true);
    }

    static void BuildLevelManager(LevelEntry e, BuildContext ctx)
    {
        var m = ctx.CreateFor(e).AddComponent<LevelManager>();
        m.allScenes = e.Strings("allScenes", required: true);
        if (m.allScenes.Count == 0) throw e.Error("allScenes", "needs at least one scene");
        // Without a set of known levels the names go unchecked.
        foreach (var n in m.allScenes)
            if (LevelBuild.KnownLevels != null && !LevelBuild.KnownLevels.Contains(n))
                throw e.Error("allScenes", $"no level file for scene \"{n}\"");
    }
}
