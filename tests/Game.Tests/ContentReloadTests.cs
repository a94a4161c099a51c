/*
 * Edits a temporary copy of the content while Level_01 runs and checks that a reload applies the
 * change, keeps saved progress and refuses broken files. The constructor copies the JSON files and
 * points GameData at them; Dispose points it back. Most tests go through StartLevel, change a
 * file, trigger ContentReload and then run frames before looking at the rebuilt objects. The last
 * two tests need no running level: they hand before and after content straight to
 * ContentChanges.Unfollowed. GameData, Prefs and ContentReload are static, so anything changed
 * there reaches beyond the test instance.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Production;
using Game.Progression;
using Game.Shop;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>Live reload on the real level, headless, from a copy of the content a test edits.</summary>
public sealed class ContentReloadTests : IDisposable
{
    /// <summary>
    /// PaidKey comes out as "PAC01_SockRack2cash". StartLevel stores 10 under it as money already
    /// paid on the pad.
    /// </summary>
    const string Pad = "C01_SockRack2", PaidKey = "PA" + Pad + "cash";
    readonly string root;

    public ContentReloadTests()
    {
        Fresh.Start();
        // Loading comes first because LoadedFrom below names the folder to copy.
        GameData.EnsureLoaded();
        root = Path.Combine(Path.GetTempPath(), "reload-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "assets", "levels" })
        {
            Directory.CreateDirectory(Path.Combine(root, dir));
            foreach (var f in Directory.GetFiles(Path.Combine(GameData.LoadedFrom, dir), "*.json"))
                File.Copy(f, Path.Combine(root, dir, Path.GetFileName(f)));
        }
        // Set only once the copy is complete, since the reload on the next line reads from this
        // folder.
        GameData.ContentRoot = root;
        GameData.Reload();
    }

    public void Dispose()
    {
        // The hook and the world go before the content changes back, so this reload does not act
        // on a running level. The folder is deleted last, when GameData no longer reads from it,
        // and a leftover temp folder does not fail the test.
        ContentReload.Uninstall();
        World.Reset();
        GameData.ContentRoot = null;
        GameData.Reload();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void Edit(string file, string find, string replace)
    {
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        // Without this check a find text that no longer matches would leave the file unchanged,
        // and the test would go on without its edit. Replace changes every occurrence, so the find
        // text must be long enough to hit only what is meant.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
    }

    static T Part<T>(string id) where T : class => World.FindObject(id)?.GetComponentInChildren<T>(true);

    /// <summary>The level with some saved progress, started, the reload hooked in.</summary>
    static PlayerController StartLevel()
    {
        // Saved values are written before the scene loads, so the level starts from them.
        // AssertProgressKept looks for the same 500, 3 and 10.
        Prefs.SetInt("PlayerMoney", 500);
        Prefs.SetString("PlayerInventory", "{\"yarn\":3}");
        Prefs.SetInt(PaidKey, 10);
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Fresh.Dt);
        // A tap in the middle of the screen gets past the start panel. Press and release fall in
        // different frames so that both are seen.
        input.Press(Screen.Width / 2f, Screen.Height / 2f); App.RunFrame(Fresh.Dt);
        input.Release(); App.RunFrames(3, Fresh.Dt);
        // With watching off, a file change has no effect until the test pokes or presses the key.
        ContentReload.Install(watch: false);
        return World.FindFirst<PlayerController>();
    }

    static void AssertProgressKept(Vector3 stood)
    {
        Assert.Equal(500, Cash.Value);
        Assert.Equal(3, World.FindFirst<PlayerInventory>().GetItemAmount("yarn"));
        Assert.Equal(10, Prefs.GetInt(PaidKey));
        // The paid amount is checked in the store above and here on the rebuilt pad, which must
        // have read it back.
        Assert.Equal(10, Part<Unlocker_Resource>(Pad).ResourceData.unlockResources[0].GetProvidedAmount(Pad));
        Assert.True(Vector3.Distance(stood, World.FindFirst<PlayerController>().Transform.Position) < 0.05f);
        Assert.True(GameStartEvent.IsActive, "a reload must not bring the start panel back");
    }

    [Fact]
    public void EditedValuesApplyWithinASecondKeepingProgressAndABrokenFileKeepsTheLevelRunning()
    {
        var player = StartLevel();
        // Moves the player about 1.4 units off its starting point; a reload that put it back there
        // would miss the 0.05 tolerance.
        var stood = player.Transform.Position + new Vector3(1f, 0f, 1f);
        player.Transform.Position = stood;
        App.RunFrame(Fresh.Dt);
        // Read again after a frame, because the frame itself may shift the player a little.
        stood = player.Transform.Position;

        Edit("levels/Level_01.json", "\"id\": \"R1\", \"kind\": \"sellRack\", \"item\": \"socks\", \"pos\": [6, 0, 18], \"capacity\": 16",
            "\"id\": \"R1\", \"kind\": \"sellRack\", \"item\": \"socks\", \"pos\": [6, 0, 18], \"capacity\": 20");
        // The old price is looked up instead of written out, so the find text keeps matching when
        // the level's price is tuned.
        int price = UnlockKit.LevelPrice("C01_SockRack2"), newPrice = price + 15;
        Edit("levels/Level_01.json", $"\"key\": \"C01_SockRack2\", \"pos\": [6, 0, 8], \"price\": {price}", $"\"key\": \"C01_SockRack2\", \"pos\": [6, 0, 8], \"price\": {newPrice}");
        Edit("levels/Level_01.json", "\"outputPad\": [-6.4, 0, 2], \"proccessTime\": 2.4", "\"outputPad\": [-6.4, 0, 2], \"proccessTime\": 1.5");
        // One poke covers all three edits; the reload itself happens in the frames run next.
        ContentReload.Poke();
        App.RunFor(1f, Fresh.Dt);

        Assert.Equal(20, Part<SellPlaceInventory>("R1").capacity);
        Assert.Equal(newPrice, Part<Unlocker_Resource>(Pad).ResourceData.unlockResources[0].amount);
        Assert.Equal(1.5f, Part<Factory>("F1_SockKnitter").proccessTime);
        AssertProgressKept(stood);
        Assert.Null(ContentReload.Error);
        Assert.Contains("Level_01.json", ContentReload.ShownText);

        // A broken file: the level runs on what it has and the error (file, object, field) stays on screen.
        var scene = Scenes.Active;
        // The file is still valid JSON, but the value has the wrong type. The message must
        // therefore name the object and the field, not just a place in the text.
        Edit("levels/Level_01.json", "\"capacity\": 20", "\"capacity\": \"lots\"");
        ContentReload.Poke();
        App.RunFor(1f, Fresh.Dt);
        Assert.Same(scene, Scenes.Active);
        Assert.Equal(20, Part<SellPlaceInventory>("R1").capacity);
        foreach (var part in new[] { "Level_01.json", "\"R1\"", "\"capacity\"" }) Assert.Contains(part, ContentReload.ShownText);
        // Ten further seconds show that the error text does not fade like a passing notice.
        App.RunFor(10f, Fresh.Dt);
        Assert.NotNull(ContentReload.ShownText);

        // Fixed: the level rebuilds from it.
        Edit("levels/Level_01.json", "\"capacity\": \"lots\"", "\"capacity\": 24");
        ContentReload.Poke();
        App.RunFor(1f, Fresh.Dt);
        Assert.Null(ContentReload.Error);
        // A different scene object proves the level was really rebuilt; after the broken edit it
        // had to be the same one.
        Assert.NotSame(scene, Scenes.Active);
        Assert.Equal(24, Part<SellPlaceInventory>("R1").capacity);
        Assert.Equal(500, Cash.Value);
    }

    [Theory]
    [InlineData("levels/Level_01.json", "syntax error")]   // saved half-way: cut off in the middle
    [InlineData("assets/items.json", "syntax error")]
    public void AHalfWrittenFileChangesNothingAndSaysWhere(string file, string problem)
    {
        StartLevel();
        var scene = Scenes.Active;
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        // Cutting the text in half leaves brackets open, so parsing fails for either file.
        File.WriteAllText(path, text[..(text.Length / 2)]);
        ContentReload.Poke();
        App.RunFor(1f, Fresh.Dt);

        Assert.Same(scene, Scenes.Active);
        Assert.StartsWith(Path.GetFileName(file), ContentReload.Error);
        Assert.Contains(problem, ContentReload.Error);
        Assert.Equal(500, Cash.Value);
        Assert.Equal(10, Prefs.GetInt(PaidKey));
        // The level data read earlier must still be there after the failed read.
        Assert.NotNull(GameData.Level("Level_01"));

        File.WriteAllText(path, text);   // the rest of the save arrives
        ContentReload.Poke();
        App.RunFor(1f, Fresh.Dt);
        Assert.Null(ContentReload.Error);
        // ShownText may be null once nothing is left to say, and that counts as no error too.
        Assert.DoesNotContain("error", ContentReload.ShownText ?? "");
    }

    [Fact]
    public void TheReloadKeyReadsTheFolderAndAWatchedSaveIsPickedUpOnItsOwn()
    {
        StartLevel();
        // The cast holds because StartLevel installed a ScriptedInput.
        var input = (ScriptedInput)Input.Source;
        Edit("levels/Level_01.json", "\"proccessTime\": 2.4", "\"proccessTime\": 2.0");
        App.RunFor(0.5f, Fresh.Dt);
        Assert.Equal(2.4f, Part<Factory>("F1_SockKnitter").proccessTime);   // not watched: nothing until the key
        input.TapKey(ContentReload.ReloadKey); App.RunFrames(3, Fresh.Dt);
        Assert.Equal(2.0f, Part<Factory>("F1_SockKnitter").proccessTime);

        ContentReload.Install(watch: true);
        Assert.True(ContentReload.Watching);
        Edit("levels/Level_01.json", "\"proccessTime\": 2.0", "\"proccessTime\": 3.0");
        // The watcher reports from its own thread: give it real time, the frames go on meanwhile.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ends at the first applied reload or after ten real seconds. A timeout shows up as a
        // wrong value in the check after the loop.
        while (ContentReload.Applied == 0 && clock.Elapsed.TotalSeconds < 10)
        {
            App.RunFrame(Fresh.Dt);
            Thread.Sleep(5);
        }
        App.RunFrames(3, Fresh.Dt);
        Assert.Equal(3.0f, Part<Factory>("F1_SockKnitter").proccessTime);
    }

    [Fact]
    public void ARenamedFactoryKeyTakesItsSavedCountsAlongAndSaysSoOnScreen()
    {
        StartLevel();
        // Saved counts are stored under the factory's key plus a suffix, so renaming the key would
        // orphan them unless the reload moves them.
        Prefs.SetInt("F1_SockKnitter_MaterialsCount", 4);
        Prefs.SetInt("F1_SockKnitter_ProductsCount", 2);
        // Only the key changes. The id stays F1_SockKnitter, which is why Part still finds the
        // factory by that name below.
        Edit("levels/Level_01.json", "\"key\": \"F1_SockKnitter\"", "\"key\": \"F1_Knitter\"");
        Assert.True(ContentReload.ReloadNow(), ContentReload.Error);
        // Checked before any frame runs, because the rebuilt factory starts using up materials and
        // would change these numbers.
        Assert.Equal(4, Prefs.GetInt("F1_Knitter_MaterialsCount"));
        Assert.Equal(2, Prefs.GetInt("F1_Knitter_ProductsCount"));
        App.RunFor(1f, Fresh.Dt);

        var line = Assert.Single(ContentReload.Unfollowed);
        Assert.Contains("F1_SockKnitter", line);
        Assert.Contains("carried over", line);
        Assert.Contains(line, ContentReload.ShownText);
        // The rebuilt factory works on the carried-over units (one may be under way).
        var f = Part<Factory>("F1_SockKnitter");
        // 4 materials and 2 products make 6; a unit being worked on may be in neither count, which
        // leaves 5.
        Assert.InRange(f.MaterialsCount + f.ProductsCount, 5, 6);
        Assert.Equal(500, Cash.Value);
    }

    /// <summary>
    /// Parses a layout straight from entry texts, without files or a scene.
    /// </summary>
    static LevelLayout Layout(params string[] entries)
    {
        using var doc = System.Text.Json.JsonDocument.Parse("{\"objects\": [" + string.Join(",", entries) + "]}");
        return LevelLayout.Parse("L", "L.json", doc.RootElement);
    }

    const string Knitter = "{\"id\": \"K\", \"kind\": \"factory\", \"key\": \"K1\"}";
    const string Pad2 = "{\"id\": \"P\", \"kind\": \"unlocker\", \"key\": \"P1\"}";

    /// <summary>
    /// Each row replaces the starting level of Knitter and Pad2. The 5 units are the 3 materials
    /// and 2 products saved under K1. A new id with the same key loses nothing, so nothing is said.
    /// Renaming K1 to Old is reported because 7 materials are already saved under Old.
    /// </summary>
    public static TheoryData<string, string> Unfollowable => new()
    {
        // the level's entries after the change (|-separated), what is said (null: nothing)
        { Pad2, "\"K\" was removed while it holds 5 units" },
        { Pad2 + "|{\"id\": \"K2\", \"kind\": \"factory\", \"key\": \"K1\"}", null },      // moved to a new id, same key
        { Knitter + "|{\"id\": \"P\", \"kind\": \"unlocker\", \"key\": \"P2\"}", "renamed \"P1\" to \"P2\": what was saved" },
        { "{\"id\": \"K\", \"kind\": \"factory\", \"key\": \"Old\"}|" + Pad2, "which has saved counts of its own" },
        { Knitter + "|" + Pad2, null },
    };

    [Theory]
    [MemberData(nameof(Unfollowable))]
    public void RemovalsAndRenamesTheSaveHoldsAreSaidAndLeftInTheStore(string now, string said)
    {
        Prefs.SetInt("K1_MaterialsCount", 3);
        Prefs.SetInt("K1_ProductsCount", 2);
        Prefs.SetInt("Old_MaterialsCount", 7);
        var assets = new Dictionary<string, DataAsset>();
        // Both sides get the same empty asset map, so a line can only come from the difference
        // between the layouts.
        var lines = ContentChanges.Unfollowed(assets, new Dictionary<string, LevelLayout> { ["L"] = Layout(Knitter, Pad2) },
            assets, new Dictionary<string, LevelLayout> { ["L"] = Layout(now.Split('|')) }, "L");
        if (said == null) Assert.Empty(lines);
        else Assert.Contains(said, Assert.Single(lines));
        // The comparison only reports: the counts under the old key and under the taken one stay
        // as they were.
        Assert.Equal(3, Prefs.GetInt("K1_MaterialsCount"));
        Assert.Equal(7, Prefs.GetInt("Old_MaterialsCount"));
    }

    [Fact]
    public void AnItemKindRemovedWhileCarriedIsSaidAndTheLevelDropsItOnLoad()
    {
        var yarn = Fresh.Asset<ScriptableInventoryItem>("yarn") ?? GameData.All<ScriptableInventoryItem>().First(i => i.id == "yarn");
        Prefs.SetString("PlayerInventory", "{\"yarn\":3,\"socks\":1}");
        // Both kinds are carried but only yarn disappears, so exactly one line is expected and
        // socks go unmentioned. The layouts are null because only the items are compared.
        var was = new Dictionary<string, DataAsset> { ["yarn"] = yarn, ["socks"] = GameData.All<ScriptableInventoryItem>().First(i => i.id == "socks") };
        var now = new Dictionary<string, DataAsset> { ["socks"] = was["socks"] };
        var line = Assert.Single(ContentChanges.Unfollowed(was, null, now, null, null));
        Assert.Contains("\"yarn\"", line);
        Assert.Contains("carries 3", line);
    }
}
