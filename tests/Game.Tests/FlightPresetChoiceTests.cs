/*
 * Starts a hand-over from a factory's product pile and one from a material place, then compares
 * the lengths of the tracks running on the shared SplashHandler. Fix pins each preset to a length
 * of its own, so a length returned by Running tells which preset the track was built from. The
 * presets must be pinned before the hand-over starts, and the tracks are read straight after it
 * with no frame in between, while all three still run.
 */
using System.Numerics;
using Game.Motion;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>Each track of a hand-over takes its length from its own preset (told apart here by fixed lengths).</summary>
public class FlightPresetChoiceTests
{
    /// <summary>
    /// Equal ends leave a single possible length in the range, which lets the tests compare
    /// exactly.
    /// </summary>
    static void Fix(SplashData3D preset, float seconds) => preset.durationRange = new Vector2(seconds, seconds);

    /// <summary>The lengths of the running position, rotation and scale tracks.</summary>
    static (float pos, float rot, float scale) Running()
    {
        // The handler is shared, so a flight left over from anything else would break the count of
        // three. Single then throws if a kind of track is missing or doubled.
        var all = SplashHandler.Instance.RunningLerpers.ToList();
        Assert.Equal(3, all.Count);
        return (all.Single(l => l is SplashPosition_Vector3).Duratrion,
            all.Single(l => l is SplashRotation_Vector3).Duratrion,
            all.Single(l => l is SplashScale_Vector3).Duratrion);
    }

    [Fact]
    public void A_product_flies_to_its_collector_on_the_collector_presets()
    {
        ProductionKit.Load(ProductionKit.Factory("FT", ", \"startDelay\": 100"), beforeLoad: () => ProductionKit.Saved("FT", 0, 2, false));
        App.RunFrame(ProductionKit.Dt); // the pile shows the saved products
        var products = ProductionKit.Get<FactoryPrductsHandler>("FT");
        // The stacking presets get 0.9, a length the test does not expect anywhere, so a track
        // built from the wrong set shows up at once.
        Fix(products.stackPositionSplashData, 0.9f);
        Fix(products.stackRotationSplashData, 0.9f);
        Fix(products.stackScaleSplashData, 0.9f);
        Fix(products.productBuyPositionSplashData, 0.11f);
        Fix(products.productBuyRotationSplashData, 0.22f);
        Fix(products.productBuyScaleSplashData, 0.33f);

        Assert.True(ProductionKit.Get<Factory_Tailor>("FT").GetProccessedStuff(ProductionKit.Holder(5, new Vector3(3.6f, 0, 0))));
        Assert.Equal((0.11f, 0.22f, 0.33f), Running());
    }

    [Theory]
    [InlineData(true, 0.22f)]
    [InlineData(false, 0.11f)] // no turn preset: a plain turn as long as the hop
    public void A_piece_taken_off_a_material_place_turns_on_its_own_preset(bool turnPreset, float turnSeconds)
    {
        ProductionKit.Load("""{"id": "Pile", "kind": "materialPlace", "item": "yarn", "pos": [0, 0, 0], "takePad": [3, 0, 0], "capacityItem": "T_PileCap", "capacity": 4}""");
        var pile = ProductionKit.Get<RawMaterialsPlace>("Pile");
        pile.GetStackData();
        pile.PlaceItems();
        Fix(pile.productBuyPositionSplashData, 0.11f);
        Fix(pile.productBuyScaleSplashData, 0.33f);
        // Clears whatever the load put there, so the false row really runs without a turn preset
        // and expects the position length 0.11, not the scale length 0.33.
        pile.productBuyRotationSplashData = null;
        if (turnPreset)
        {
            pile.productBuyRotationSplashData = new SceneObject("Turn").AddComponent<SplashData3D>();
            Fix(pile.productBuyRotationSplashData, 0.22f);
        }

        Assert.True(pile.GetItem(ProductionKit.Holder(5, new Vector3(3, 0, 0))));
        Assert.Equal((0.11f, turnSeconds, 0.33f), Running());
    }
}
