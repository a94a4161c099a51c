/*
 * Checks what loading content makes current, namely the curves found by name and the list of known
 * levels, and what must leave them alone. Copy makes a temporary content folder, with the Back
 * curve flattened on request. One test makes that folder the content root, another only reads it
 * through GameData.ReadAll and compares the global state before and after.
 */
using Game.Level;
using Game.Motion;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>What loading content makes current (named curves, level names), and that a check leaves it alone.</summary>
public class ContentStateTests
{
    /// <summary>A copy of the real content, with one text of the curve file changed when asked.</summary>
    static string Copy(string find = null, string replace = null)
    {
        GameData.EnsureLoaded();
        var src = GameData.LoadedFrom;
        var dst = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "assets", "levels" })
        {
            Directory.CreateDirectory(Path.Combine(dst, dir));
            foreach (var f in Directory.GetFiles(Path.Combine(src, dir), "*.json"))
                File.Copy(f, Path.Combine(dst, dir, Path.GetFileName(f)));
        }
        if (find != null)
        {
            var path = Path.Combine(dst, "assets", "curves.json");
            var text = File.ReadAllText(path);
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace));
        }
        // The caller owns the folder and has to delete it.
        return dst;
    }

    [Theory]
    [InlineData("Arc")]
    [InlineData("Back")]
    [InlineData("EaseOut")]
    [InlineData("Flat1")]
    public void Loaded_curves_are_the_named_curves(string name)
    {
        Fresh.Start();
        // Compares references: the registry must hold the loaded asset's own curve, not an equal
        // one.
        Assert.Same(Fresh.Asset<MotionCurve>(name).curve, MotionCurves.Get(name));
    }

    [Fact]
    public void A_curve_edited_in_content_reaches_what_the_builders_make()
    {
        Fresh.Start();
        var root = Copy(BackKeys, FlatBack);
        try
        {
            GameData.ContentRoot = root;
            ProductionKit.Load(ProductionKit.Factory("FT"), freshStore: false);
            var scaler = ProductionKit.Get<FactoryDataDisplayerScaler>("FT");
            Assert.Same(GameData.Asset<MotionCurve>("Back").curve, scaler.curve);
            // Both keys of the flat curve are 0.5, so it gives 0.5 at 0.3 as well.
            Assert.Equal(0.5f, scaler.curve.Evaluate(0.3f), 4);
        }
        finally
        {
            // Back to the normal content before the folder goes, so later tests do not read from
            // it.
            GameData.ContentRoot = null;
            GameData.Reload();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Must match the text in curves.json exactly, spaces included, or the check in Copy fails.
    /// </summary>
    const string BackKeys = "\"name\": \"Back\", \"class\": \"MotionCurve\", \"curve\": [[0, 0, 2, 2], [0.7, 1.1, 0, 0], [1, 1, 0, 0]]";
    const string FlatBack = "\"name\": \"Back\", \"class\": \"MotionCurve\", \"curve\": [[0, 0.5], [1, 0.5]]";

    [Fact]
    public void Checking_another_folder_leaves_the_loaded_state_as_it_was()
    {
        Fresh.Start();
        var levels = LevelBuild.KnownLevels;
        var back = MotionCurves.Get("Back");
        var root = Copy(BackKeys, FlatBack);
        // An extra level name that exists only in the copy would reveal a leak into KnownLevels.
        File.Copy(Path.Combine(root, "levels", "Loading.json"), Path.Combine(root, "levels", "Level_02.json"));
        try
        {
            var (assets, read) = GameData.ReadAll(root);
            Assert.Contains("Level_02", read.Keys);
            // The unedited curve has a key of 1.1 at 0.7, so 0.5 shows the copy was read.
            Assert.Equal(0.5f, ((MotionCurve)assets["Back"]).curve.Evaluate(0.7f), 4);

            Assert.Same(levels, LevelBuild.KnownLevels);
            Assert.DoesNotContain("Level_02", LevelBuild.KnownLevels);
            Assert.Same(back, MotionCurves.Get("Back"));
            Assert.NotEqual(root, GameData.LoadedFrom);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Curves_registered_by_code_outlast_a_content_reload()
    {
        Fresh.Start();
        var own = MotionCurves.Flat(0.25f);
        MotionCurves.Register("Wobble", own);
        GameData.Reload();
        Assert.Same(own, MotionCurves.Get("Wobble"));
        // After the reload the name must lead to the newly loaded asset, while the curve
        // registered by code stays the same object.
        Assert.Same(GameData.Asset<MotionCurve>("Arc").curve, MotionCurves.Get("Arc"));
    }
}
