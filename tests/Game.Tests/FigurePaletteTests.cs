/*
 * Checks the palette that gives each figure role its look, first as shipped and then broken on
 * purpose. The first test reads the loaded palette through FigureLooks. The second copies the
 * content to a temporary folder, damages one field and expects ReadAll to stop with an error
 * naming the place.
 */
using Game.Core;
using Game.Level;
using Plat;
using Xunit;

namespace Game.Tests;

public class FigurePaletteTests
{
    [Fact]
    public void ThePaletteGivesEveryRoleALookAndWorkersTellApartByProp()
    {
        Fresh.Start();
        GameData.EnsureLoaded();
        Assert.NotNull(Assets.Load<FigurePalette>(FigureLooks.PaletteName));
        Assert.True(FigureLooks.Count(FigureRole.Customer) >= 4);
        // Customers differ from each other, and variants past the end come round again (negative ones too).
        var customers = Enumerable.Range(0, FigureLooks.Count(FigureRole.Customer)).Select(i => FigureLooks.For(FigureRole.Customer, i)).ToList();
        Assert.Equal(customers.Count, customers.Select(c => (c.Shirt, c.Hair, c.HairStyle)).Distinct().Count());
        // Variants wrap round in both directions: with 4 looks, 5 gives look 1 and -1 gives look
        // 3.
        Assert.Equal(customers[1], FigureLooks.For(FigureRole.Customer, customers.Count + 1));
        Assert.Equal(customers[^1], FigureLooks.For(FigureRole.Customer, -1));
        var workers = new[] { "Porter", "Waiter", "Cleaner", "Cashier" }.Select(t => FigureLooks.For(FigureLooks.RoleOfTag(t))).ToList();
        workers.Add(FigureLooks.For(FigureRole.Operator));
        Assert.Equal(workers.Count, workers.Select(w => w.Prop).Distinct().Count());
        Assert.DoesNotContain(FigureProp.None, workers.Select(w => w.Prop));
        // A tag that names no worker falls back to the operator.
        Assert.Equal(FigureRole.Operator, FigureLooks.RoleOfTag("Untagged"));
    }

    /// <summary>
    /// The cases are a misspelt role, a role left without a look, a height out of range and an
    /// unknown prop.
    /// </summary>
    [Theory]
    [InlineData("\"role\": \"Porter\",   \"shirt\"", "\"role\": \"Portr\",   \"shirt\"", "palette.json: object \"Palette\", field \"looks\"")]
    [InlineData("\"role\": \"Porter\",   \"shirt\"", "\"role\": \"Waiter\",   \"shirt\"", "field \"looks\": has no look for the role Porter")]
    [InlineData("\"height\": 1.72", "\"height\": 9", "field \"looks\"")]
    [InlineData("\"prop\": \"Cap\"", "\"prop\": \"Hat\"", "palette.json: object \"Palette\"")]
    public void ABrokenPaletteStopsTheLoadNamingTheField(string find, string replace, string expected)
    {
        Fresh.Start();
        GameData.EnsureLoaded();
        var real = GameData.LoadedFrom;
        var src = Path.Combine(real, "assets", "palette.json");
        // The unique name keeps cases and repeated runs out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "cf-palette-" + Guid.NewGuid().ToString("N"));
        CopyDir(real, root);
        try
        {
            var text = File.ReadAllText(src);
            // If the palette's text or spacing changes, Replace would alter nothing; this check
            // shows that cause directly.
            Assert.Contains(find, text);
            File.WriteAllText(Path.Combine(root, "assets", "palette.json"), text.Replace(find, replace));
            var e = Assert.Throws<ContentException>(() => GameData.ReadAll(root));
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Copies only the JSON files lying directly in the two folders. Creating each subfolder also
    /// creates the root.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        foreach (var dir in new[] { "assets", "levels" })
        {
            Directory.CreateDirectory(Path.Combine(to, dir));
            foreach (var f in Directory.GetFiles(Path.Combine(from, dir), "*.json")) File.Copy(f, Path.Combine(to, dir, Path.GetFileName(f)));
        }
    }
}
