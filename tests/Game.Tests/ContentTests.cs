/*
 * Checks the game's JSON content from both sides: that the real files load with the designed
 * values, and that a damaged copy is refused with a message naming the place of the error. The
 * first tests read what GameData and the scene registry hold after Fresh.Start, then build scenes
 * from layouts and look at the objects that result. The refusal tests take a temporary copy of the
 * content from BrokenCopy, with one text replaced or one file deleted, and pass its root to
 * GameData.ReadAll, expecting a ContentException. Expected values are literals here, so a
 * deliberate change to the content files has to be matched in these tests.
 */
using Game.Core;
using Game.Items;
using Game.Level;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>
/// GameData, Scenes, World and Prefs are reached through static members, so their state outlives a
/// single test. A test that reads loaded assets or builds a scene therefore calls Fresh.Start
/// first. xUnit runs the tests of one class one after another, so two tests in here do not change
/// that state at the same time.
/// </summary>
public class ContentTests
{
    /// <summary>
    /// Finds the content folder by asking the loader where it read from, so the tests need no path
    /// of their own. The load has to come first, because LoadedFrom is read straight after it.
    /// </summary>
    static string RealRoot()
    {
        GameData.EnsureLoaded();
        return GameData.LoadedFrom;
    }

    [Fact]
    public void TheRealContentLoadsAndHoldsTheDesignedValues()
    {
        Fresh.Start();
        var all = Fresh.Asset<InventoryItemProvider>("AllItems");
        // Compares element by element, so the order of the catalogue is checked as well as its
        // members: swapping two kinds fails just as a missing one does.
        Assert.Equal(["cash", "yarn", "cloth", "socks", "coat", "dress", "worn_socks", "worn_coat", "worn_dress"], all.scriptableItems.Select(k => k.id));
        // Assets are fetched by name and items by id. Keeping the two equal lets the same word,
        // such as "coat", serve for both lookups.
        foreach (var k in all.scriptableItems) Assert.Equal(k.Name, k.id);
        // Checks identity, not equal contents: the worn kind that "coat" refers to must be the
        // very object found under the name "worn_coat", so state kept on it is shared by both
        // routes.
        Assert.Same(Fresh.Asset<ScriptableInventoryItem>("worn_coat"), ((InventoryItems_Clothes)all.GetItem("coat")).CrapClothes);
        Assert.Equal(new System.Numerics.Vector2(1, 40), Fresh.Asset<InventoryItem_Cash>("cash").payingMoneyValueRange);
        Assert.Equal(11, GameData.All<UnlockerActivationEvent>().Count());
        // Assert.All passes on an empty sequence, so the count checked just before is what stops
        // this from succeeding with no events at all. The time is compared exactly, which works
        // because it must load as the same float that the literal 1.8f gives.
        Assert.All(GameData.All<UnlockerActivationEvent>(), e => Assert.True(e.panToUnlocker && e.focusTime == 1.8f));
        // Upgrades are GameResource assets too and are filtered out here. Sorting makes the check
        // independent of load order, while duplicates stay in the sequence, so two resources
        // sharing an order, say 20 twice, would fail it.
        Assert.Equal([10, 11, 12, 20, 21, 22, 30, 40, 41, 42, 43],
            GameData.All<GameResource>().Where(r => r is not Game.Progression.UpgradeItemData).Select(r => r.InitOrder).Order());
        // Sorted before comparing, so the check does not depend on the order in which the level
        // files were read.
        Assert.Equal(["KitDemo", "Level_01", "Loading"], GameData.Levels.Keys.Order());
        var level = GameData.Level("Level_01");
        Assert.Contains(level.Entries, e => e.Kind == "floor");
        Assert.Contains(level.Entries, e => e.Kind == "wall");
        Assert.Contains(level.Entries, e => e.Kind == "prop");
    }

    /// <summary>
    /// Each row gives an asset name, its default and its InitOrder. Asking for
    /// GameResource&lt;int&gt; also ties the asset to whole-number values. Both numbers are
    /// compared as one tuple, so a failure shows them together.
    /// </summary>
    [Theory]
    [InlineData("Cash", 0, 10)]
    [InlineData("LevelNumber", 1, 11)]
    [InlineData("WorldNumber", 0, 12)]
    [InlineData("PlayerMaxCapacity", 6, 20)]
    [InlineData("PlayerResourceCount", 0, 21)]
    public void SavedValuesHaveTheLevelsDefaultsAndWakeOrder(string name, int defaultValue, int initOrder)
    {
        Fresh.Start();
        var v = Fresh.Asset<GameResource<int>>(name);
        Assert.Equal((defaultValue, initOrder), (v.defaultValue, v.InitOrder));
    }

    [Theory]
    [InlineData("cash", true, 1, 1, true)]
    [InlineData("yarn", true, 1, 0, false)]
    [InlineData("cloth", false, 2, 0, false)]
    [InlineData("socks", true, 1, 10, false)]
    [InlineData("coat", false, 2, 22, false)]
    [InlineData("dress", false, 3, 32, false)]
    [InlineData("worn_dress", true, 3, 0, false)]
    public void ItemKindsHaveTheLevelsValues(string id, bool unlocked, int level, int price, bool alwaysShown)
    {
        Fresh.Start();
        var k = Fresh.Asset<InventoryItemProvider>("AllItems").GetItem(id);
        // The leading 0 is the default amount, the same for each row and so not a parameter. The
        // remaining four follow the order of the row: for coat the tuple is (0, false, 2, 22,
        // false).
        Assert.Equal((0, unlocked, level, price, alwaysShown),
            (k.defaultValue, k.isUnlockedByDefault, k.availablityLevel, k.universalPriceValue, k.alwaysDisplayUI));
    }

    /// <summary>
    /// Builds the real level and samples one result of each sort: the managers are present, a floor
    /// has a collider, a wall has a renderer, a plant has its two child parts and there is a main
    /// camera. A scene name has to be registered before LoadNow can build it, hence the order of
    /// the first calls.
    /// </summary>
    [Fact]
    public void TheLevelSceneBuildsFromItsLayout()
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        Assert.NotNull(GameResourceManager.Instance);
        Assert.Equal(11, GameResourceManager.Instance.dataSources.Count);
        Assert.NotNull(GameEventsManager.Instance);
        Assert.NotNull(World.FindObject("HallFloor").GetComponent<BoxCollider>());
        Assert.NotNull(World.FindObject("WallEast").GetComponent<MeshRenderer>());
        Assert.Equal(2, World.FindObject("Plant_HallNW").Transform.ChildCount);
        Assert.NotNull(Camera.Main);
    }

    /// <summary>
    /// Covers both ways a layout can fill the manager: "all" takes in the whole set of 21 upgrades,
    /// while a list takes only the two it names. UP_TruckCap is in both, so the check of its stored
    /// value holds for either row.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": \"U\", \"kind\": \"upgradeDataManager\", \"all\": true}", 21)]
    [InlineData("{\"id\": \"U\", \"kind\": \"upgradeDataManager\", \"allUpgradedData\": [\"UP_TruckCap\", \"UP_PlayerCapacity\"]}", 2)]
    public void TheUpgradeManagerOfALayoutWakesItsUpgradesFromTheStore(string entry, int count)
    {
        Fresh.Start();
        // Written before the scene loads, because the upgrade picks up its stored value as the
        // scene wakes. Set afterwards, it would come too late for the value of 20 checked at the
        // end.
        Prefs.SetFloat("UP_TruckCap", 20f);
        // The entry is spliced in as raw JSON, so it must be one complete object. The document
        // stays open until the test ends, since a JsonElement can't be read once its document is
        // disposed, and the layout is built only when LoadNow runs the registered callback.
        using var doc = System.Text.Json.JsonDocument.Parse("{\"objects\": [" + entry + "]}");
        var layout = LevelLayout.Parse("Upgrades", "Upgrades.json", doc.RootElement);
        Scenes.Register("Upgrades", b => LevelBuild.Build(layout, GameData.Assets, b));
        Scenes.LoadNow("Upgrades");
        var m = Game.Progression.UpgradeDataManager.Instance;
        Assert.Equal(count, m.allUpgradedData.Count);
        Assert.Equal(20f, Fresh.Asset<Game.Progression.UpgradeItemData>("UP_TruckCap").value);
    }

    /// <summary>A copy of the real content with one file's text changed.</summary>
    internal static string BrokenCopy(string file, string find, string replace)
    {
        var src = RealRoot();
        // A new GUID for each call keeps copies apart, so one test can break or delete its folder
        // without touching another's. The real content is only read.
        var dst = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "assets", "levels" })
        {
            Directory.CreateDirectory(Path.Combine(dst, dir));
            foreach (var f in Directory.GetFiles(Path.Combine(src, dir), "*.json"))
                File.Copy(f, Path.Combine(dst, dir, Path.GetFileName(f)));
        }
        // The file is given relative to the content root with its folder, as in
        // "assets/items.json".
        var path = Path.Combine(dst, file);
        // A null search text means that the whole file is to be missing. The replacement is then
        // ignored.
        if (find == null) { File.Delete(path); return dst; }
        var text = File.ReadAllText(path);
        // Guards the test itself: if the real content is edited so that the text no longer occurs,
        // the test stops here instead of loading an undamaged copy and failing with a puzzling
        // result.
        Assert.Contains(find, text);
        // Replaces each occurrence, not just the first. Choose a text long enough to be unique
        // when one particular object is to be broken, as the Plant_HallNW row does by including
        // the position.
        File.WriteAllText(path, text.Replace(find, replace));
        // The caller owns the folder and has to delete it.
        return dst;
    }

    /// <summary>
    /// Each row is a file, the text to find, its replacement and a part of the message expected.
    /// List items count from 0, so the bad second name in ["socks", "sokcs"] is "item 1". Numbers
    /// appear as parsed, not as typed: 1e7 reads 10000000 and 2000000000 reads 2E+09. Misspelling
    /// "color" is reported as a missing field, misspelling "solid" as an unknown one. Some edits
    /// appear twice, once for the basic message and once for the spelling hint after it.
    /// </summary>
    [Theory]
    [InlineData("assets/items.json", "{ \"name\": \"yarn\",", "{ \"name\": \"yarn\" \"oops\",", "items.json: syntax error at line 6")]
    [InlineData("assets/items.json", "\"class\": \"InventoryItems_Yarn\"", "\"class\": \"InventoryItems_Yran\"", "items.json: object \"yarn\", field \"class\": unknown asset class \"InventoryItems_Yran\"")]
    [InlineData("assets/items.json", "{ \"name\": \"cloth\",", "{ \"name\": \"yarn\",", "items.json: object \"yarn\", field \"name\": duplicate asset name \"yarn\"")]
    [InlineData("assets/items.json", "\"crapClothes\": \"worn_socks\"", "\"crapClothes\": \"worn_sokcs\"", "items.json: object \"socks\", field \"crapClothes\": no asset named \"worn_sokcs\"")]
    [InlineData("assets/items.json", "\"crapClothes\": \"worn_socks\"", "\"crapClothes\": \"yarn\"", "object \"socks\", field \"crapClothes\": asset \"yarn\" is a InventoryItems_Yarn, not a InventoryItems_CrapClothes")]
    [InlineData("assets/items.json", "\"universalPriceValue\": 10,", "\"universalPriceValue\": 10.5,", "object \"socks\", field \"universalPriceValue\": expected a whole number, found 10.5")]
    [InlineData("assets/items.json", "\"universalPriceValue\": 10,", "\"universalPrice\": 10,", "object \"socks\", field \"universalPrice\": InventoryItems_Socks has no such field")]
    [InlineData("assets/resources.json", "[\"socks\", \"coat\", \"dress\"]", "[\"socks\", \"sokcs\"]", "resources.json: object \"CP_Shop1\", field \"defaultValue\": item 1: no asset named \"sokcs\"")]
    [InlineData("levels/Level_01.json", "\"kind\": \"prop\", \"prop\": \"plant\", \"pos\": [-24.5, 0, 22.5]", "\"kind\": \"sokcs\", \"prop\": \"plant\", \"pos\": [-24.5, 0, 22.5]", "Level_01.json: object \"Plant_HallNW\", field \"kind\": unknown kind \"sokcs\"")]
    [InlineData("levels/Level_01.json", "\"id\": \"Street\"", "\"id\": \"Grass\"", "Level_01.json: object \"Grass\", field \"id\": duplicate id \"Grass\"")]
    [InlineData("levels/Level_01.json", "\"cash\": \"Cash\"", "\"cash\": \"Cassh\"", "Level_01.json: object \"Registry\", field \"cash\": no asset named \"Cassh\"")]
    [InlineData("levels/Level_01.json", "\"gameStartEvent\": \"GameStartEvent\"", "\"gameStartEvent\": \"UpgradedEvent\"", "field \"gameStartEvent\": asset \"UpgradedEvent\" is a UpgradedEvent, not a GameStartEvent")]
    [InlineData("levels/Level_01.json", "\"fov\": 40", "\"fov\": 400", "Level_01.json: object \"WorldCamera\", field \"fov\": value 400 is outside 1..179")]
    [InlineData("levels/Level_01.json", "\"size\": [27, 0.3, 36]", "\"size\": [27, 0, 36]", "object \"HallFloor\", field \"size\": every side must be above 0")]
    [InlineData("levels/Level_01.json", "\"color\": \"#F3E7CF\"", "\"colour\": \"#F3E7CF\"", "object \"HallFloor\", field \"color\": missing")]
    [InlineData("levels/Level_01.json", "\"solid\": false", "\"solide\": false", "object \"Grass\", field \"solide\": unknown field for kind \"floor\"")]
    [InlineData("levels/Level_01.json", "\"color\": \"#F3E7CF\"", "\"color\": \"cream\"", "object \"HallFloor\", field \"color\": expected a colour")]
    [InlineData("levels/Level_01.json", "\"prop\": \"bench\"", "\"prop\": \"sofa\"", "object \"Bench_Shop\", field \"prop\": unknown prop \"sofa\"")]
    [InlineData("levels/Level_01.json", "[\"PanelShow(PE_Settings)\"]", "[\"Fly(PE_Settings)\"]", "object \"GamePlayPanel\", field \"settingsButton\": unknown action \"Fly\"")]
    [InlineData("levels/Level_01.json", "[\"PanelShow(PE_Settings)\"]", "[\"PanelShow(PE_Setings)\"]", "field \"settingsButton\": no PanelEvent named \"PE_Setings\"")]
    [InlineData("levels/Loading.json", "\"allScenes\": [\"Level_01\"]", "\"allScenes\": [\"Level_02\"]", "Loading.json: object \"LevelManager\", field \"allScenes\": no level file for scene \"Level_02\"")]
    [InlineData("levels/Loading.json", "\"id\": \"Camera\", ", "", "Loading.json: object \"#2\", field \"id\": every object needs an id")]
    [InlineData("assets/items.json", "\"id\": \"cloth\"", "\"id\": \"yarn\"", "items.json: object \"cloth\", field \"id\": duplicate item id \"yarn\" (already used by \"yarn\")")]
    [InlineData("assets/items.json", "\"id\": \"yarn\", \"defaultValue\": 0", "\"id\": \"yarn\", \"defaultValue\": -2", "items.json: object \"yarn\", field \"defaultValue\": value -2 is outside 0..")]
    [InlineData("assets/items.json", "[\"worn_socks\", \"worn_coat\", \"worn_dress\"]", "[\"worn_socks\", \"worn_coat\", \"worn_socks\"]", "object \"Recyclables\", field \"scriptableItems\": item 2: kind \"worn_socks\" is listed twice")]
    [InlineData("assets/upgrades.json", "\"key\": \"UP_F2_Cap\"", "\"key\": \"UP_F1_Cap\"", "upgrades.json: object \"UP_F2_Cap\", field \"key\": duplicate upgrade key \"UP_F1_Cap\" (already used by \"UP_F1_Cap\")")]
    [InlineData("assets/upgrades.json", "\"key\": \"UP_TruckCap\"", "\"key\": \"\"", "object \"UP_TruckCap\", field \"key\": every upgrade of this kind needs its own key")]
    [InlineData("assets/upgrades.json", "\"upgradeName\": \"Coat line speed\"", "\"upgradeName\": \"Coat line capacity\"", "object \"UP_F2_Speed\", field \"upgradeName\": duplicate upgrade name \"Coat line capacity\"")]
    [InlineData("assets/upgrades.json", "\"upgradeName\": \"Yarn dock 1 capacity\", \"playUpgradeEffect\": false, \"upgradeData\": [{\"price\": 12, \"Value\": 12}]", "\"upgradeName\": \"Yarn dock 1 capacity\", \"playUpgradeEffect\": false, \"upgradeData\": []", "object \"UP_YarnDock1Cap\", field \"upgradeData\": needs at least one (price, Value) step")]
    [InlineData("assets/upgrades.json", "{\"price\": 30, \"Value\": 8}", "{\"price\": -30, \"Value\": 8}", "object \"UP_PlayerCapacity\", field \"upgradeData\": item 0: price -30 is outside 0..")]
    [InlineData("assets/resources.json", "\"defaultValue\": 6, \"InitOrder\": 20", "\"defaultValue\": -1, \"InitOrder\": 20", "resources.json: object \"PlayerMaxCapacity\", field \"defaultValue\": value -1 is outside 1..200")]
    [InlineData("assets/resources.json", "\"defaultValue\": 6.0", "\"defaultValue\": 0", "object \"PlayerSpeed\", field \"defaultValue\": value 0 must be above 0")]
    [InlineData("assets/flightpresets.json", "\"durationRange\": [0.25, 0.35], \"lerpCurves\": [\"EaseIn\"] }", "\"durationRange\": [0.35, 0.25], \"lerpCurves\": [\"EaseIn\"] }", "flightpresets.json: object \"FP_PickAbsorb\", field \"durationRange\": [0.35, 0.25] must be above 0, shortest first")]
    [InlineData("assets/flightpresets.json", "\"lerpCurves\": [\"EaseInOut\"]", "\"lerpCurves\": [\"EaseInOot\"]", "object \"FP_Hop\", field \"lerpCurves\": item 0: no asset named \"EaseInOot\"")]
    [InlineData("assets/events.json", "\"focusTime\": 1.8", "\"focusTime\": -1", "events.json: object \"ACT_C2\", field \"focusTime\": value -1 is outside 0..")]
    [InlineData("assets/curves.json", "\"name\": \"Flat0\", \"class\": \"MotionCurve\", \"curve\": [[0, 0]]", "\"name\": \"Flat0\", \"class\": \"MotionCurve\", \"curve\": []", "curves.json: object \"Flat0\", field \"curve\": needs at least one key")]
    [InlineData("assets/curves.json", "\"curve\": [[0, 0]]", "\"curve\": [[0, 0]], \"curve\": [[0, 1]]", "object \"Flat0\": field \"curve\" is given twice")]
    // Ranges of capacities, counts, times and prices, and misspelt names that say what was meant.
    [InlineData("assets/upgrades.json", "\"key\": \"UP_F1_Cap\", \"defaultValue\": 10", "\"key\": \"UP_F1_Cap\", \"defaultValue\": -10", "upgrades.json: object \"UP_F1_Cap\", field \"defaultValue\": value -10 is outside 1..500")]
    [InlineData("assets/upgrades.json", "\"key\": \"UP_F1_Speed\", \"defaultValue\": 1.0", "\"key\": \"UP_F1_Speed\", \"defaultValue\": 0", "object \"UP_F1_Speed\", field \"defaultValue\": value 0 is outside 0.05..100")]
    [InlineData("assets/upgrades.json", "{\"price\": 60, \"Value\": 14}", "{\"price\": 60, \"Value\": 1e7}", "object \"UP_F1_Cap\", field \"upgradeData\": item 0: Value 10000000 is outside 1..500")]
    [InlineData("assets/upgrades.json", "{\"price\": 60, \"Value\": 14}", "{\"price\": 6e9, \"Value\": 14}", "object \"UP_F1_Cap\", field \"upgradeData\": item 0: price 6E+09 is outside 0..1000000")]
    [InlineData("levels/Level_01.json", "\"loadTime\": 9, \"capacityItem\": \"UP_TruckCap\", \"speedItem\": \"UP_TruckSpeed\", \"firstPath\": [[-32, 0, -26]", "\"loadTime\": 1e30, \"capacityItem\": \"UP_TruckCap\", \"speedItem\": \"UP_TruckSpeed\", \"firstPath\": [[-32, 0, -26]", "object \"Truck1\", field \"loadTime\": value 1E+30 is outside 0..600")]
    [InlineData("levels/Level_01.json", "\"proccessTime\": 2.4, \"loopDelay\": 0.2, \"capacityItem\": \"UP_F1_Cap\"", "\"proccessTime\": 1e9, \"loopDelay\": 0.2, \"capacityItem\": \"UP_F1_Cap\"", "object \"F1_SockKnitter\", field \"proccessTime\": value 1E+09 is outside 0.01..600")]
    [InlineData("assets/items.json", "\"id\": \"yarn\", \"defaultValue\": 0", "\"id\": \"yarn\", \"defaultValue\": 2000000000", "items.json: object \"yarn\", field \"defaultValue\": value 2E+09 is outside 0..100000")]
    [InlineData("assets/flightpresets.json", "\"durationRange\": [0.25, 0.35], \"lerpCurves\": [\"EaseIn\"] }", "\"durationRange\": [0.25, 1e6], \"lerpCurves\": [\"EaseIn\"] }", "object \"FP_PickAbsorb\", field \"durationRange\": [0.25, 1000000] must be above 0, shortest first, and at most 60 seconds")]
    [InlineData("levels/Level_01.json", "\"color\": \"#F3E7CF\"", "\"colour\": \"#F3E7CF\"", "object \"HallFloor\", field \"color\": missing (there is an unknown field \"colour\": misspelt?)")]
    [InlineData("levels/Level_01.json", "\"solid\": false", "\"solide\": false", "object \"Grass\", field \"solide\": unknown field for kind \"floor\" (did you mean \"solid\"?)")]
    [InlineData("assets/items.json", "\"universalPriceValue\": 10,", "\"universalPrice\": 10,", "field \"universalPrice\": InventoryItems_Socks has no such field (did you mean \"universalPriceValue\"?)")]
    [InlineData("assets/upgrades.json", "{\"price\": 60, \"Value\": 14}", "{\"prize\": 60, \"Value\": 14}", "field \"upgradeData\": item 0: UpgradeData has no field \"prize\" (did you mean \"price\"?)")]
    public void BadContentStopsTheLoadWithOneClearMessage(string file, string find, string replace, string expected)
    {
        Fresh.Start();
        var root = BrokenCopy(file, find, replace);
        try
        {
            // Assert.Throws accepts this exact exception type only, so a raw JSON or file error
            // escaping from the reader fails the test. ReadAll is given the copy's root, which
            // keeps the real folder out of it.
            var e = Assert.Throws<ContentException>(() => GameData.ReadAll(root));
            // Looks for a fragment, which lets a row leave out the file name or the hint when it
            // is about another part of the message.
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            // Runs when an assertion fails too, so a failing row leaves no copy behind. The folder
            // has contents, hence the recursive delete.
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("assets")]
    [InlineData("levels")]
    public void AMissingContentFolderIsNamed(string folder)
    {
        Fresh.Start();
        // Search text and replacement are the same, which yields an unchanged copy. The only
        // damage is then the folder removed next.
        var root = BrokenCopy("assets/items.json", "\"cash\"", "\"cash\"");
        Directory.Delete(Path.Combine(root, folder), true);
        var e = Assert.Throws<ContentException>(() => GameData.ReadAll(root));
        Assert.Contains($"{folder}: content folder not found", e.Message);
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Removing an asset file is not reported as such, because the loader does not know which files
    /// to expect. The error surfaces at the first reference to an asset that the file would have
    /// supplied.
    /// </summary>
    [Fact]
    public void AMissingAssetFileLeavesReferencesToNothing()
    {
        Fresh.Start();
        // The null search text makes BrokenCopy delete the file.
        var root = BrokenCopy("assets/events.json", null, null);
        var e = Assert.Throws<ContentException>(() => GameData.ReadAll(root));
        // Layouts are read in name order: the kit yard comes first.
        Assert.Contains("KitDemo.json: object \"Events\", field \"gameStartEvent\": no asset named \"GameStartEvent\"", e.Message);
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Calls the layout loader directly with a path in the temporary folder, so no content has to
    /// be loaded or copied first.
    /// </summary>
    [Fact]
    public void AMissingLevelFileIsNamed()
    {
        var e = Assert.Throws<ContentException>(() => LevelLayout.Load(Path.Combine(Path.GetTempPath(), "Level_99.json")));
        // The message must begin with the bare file name, so a full path in front of it would fail
        // here.
        Assert.StartsWith("Level_99.json: file not found", e.Message);
    }
}
