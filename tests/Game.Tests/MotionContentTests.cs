/*
 * Loads the shipped curve, flight preset and upgrade files from the build output and checks the
 * values that come out. Every test reads the files afresh, so none depends on another's changes to
 * the assets.
 */
using Game.Level;
using Game.Motion;
using Game.Progression;
using Plat;
using Xunit;

namespace Game.Tests;

public class MotionContentTests
{
    static string AssetFile(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "assets", name);

    static Dictionary<string, DataAsset> LoadMine() =>
        AssetLoader.Load(new[] { "curves.json", "flightpresets.json", "upgrades.json" }.Select(AssetFile));

    /// <summary>
    /// The Arc rows agree with 4t(1 - t): at 0.25 that gives 4 * 0.25 * 0.75 = 0.75. Back passes
    /// its end value on the way, reaching 1.1 at 0.7.
    /// </summary>
    [Theory]
    [InlineData("Arc", 0.5f, 1f)]
    [InlineData("Arc", 1f, 0f)]
    [InlineData("Arc", 0.25f, 0.75f)]
    [InlineData("Back", 0.7f, 1.1f)]
    [InlineData("Lin", 0.3f, 0.3f)]
    public void NamedCurvesHaveTheirShape(string name, float t, float v)
    {
        var c = (MotionCurve)LoadMine()[name];
        Assert.Equal(v, c.curve.Evaluate(t), 3);
    }

    [Fact]
    public void APresetFromTheFile_SetsUpAFlightComponent()
    {
        MotionTestKit.FreshScene();
        var hop = (FlightPreset)LoadMine()["FP_BillStack"];
        var d = hop.Add3D(new SceneObject("presets"));
        Assert.Equal(new System.Numerics.Vector2(0.18f, 0.26f), d.durationRange);
        Assert.InRange(d.GetDuration(), 0.18f, 0.26f);
        var h = new SplashHelper(d);
        Assert.InRange(h.yOffsetValue, 0.8f, 1.4f);
        Assert.InRange(MathF.Abs(h.EndValueOffset.X), 0f, 0.05f);
        Assert.Equal(0f, h.GetLerpOffset(1f).Y, 3); // the arc lands
    }

    [Fact]
    public void EveryUpgradeListEndsWithItsCap_AndNamesAreUnique()
    {
        var ups = LoadMine().Values.OfType<UpgradeItemData>().ToList();
        Assert.Equal(21, ups.Count);
        Assert.Equal(ups.Count, ups.Select(u => u.upgradeName).Distinct().Count());
        foreach (var u in ups)
        {
            // The last entry must repeat the value before it: 1, 2, 3, 3 passes and 1, 2, 3 fails.
            // A single entry is compared with itself, and an empty list throws.
            var last = u.upgradeData[^1];
            var bought = u.upgradeData.Count > 1 ? u.upgradeData[^2] : last;
            Assert.Equal(bought.Value, last.Value);
        }
    }
}
