/*
 * Checks that BalanceOptions.Parse turns command-line arguments into settings, leaving Error null
 * on success and putting the reason there when an argument is bad.
 */
using Balance;
using Xunit;

namespace Balance.Tests;

public class OptionsTests
{
    [Fact]
    public void EveryFlagIsRead()
    {
        // Has to be a folder that exists, because --content refuses a missing one.
        var dir = Path.GetTempPath();
        var o = BalanceOptions.Parse(["--minutes", "12.5", "--seed", "9", "--out", "x", "--content", dir, "--policy", "no-upgrades", "--quiet", "--verbose"]);
        Assert.Null(o.Error);
        Assert.Equal(12.5, o.Minutes);
        Assert.Equal(9, o.Seed);
        Assert.Equal("x", o.Out);
        Assert.Equal(Path.GetFullPath(dir), o.Content);
        Assert.Equal(Policy.NoUpgrades, o.Policy);
        Assert.True(o.Quiet);
        Assert.True(o.Verbose);
    }

    /// <summary>
    /// Each text is matched as a part of Error, so a row needs only the telling words. NaN has its
    /// own row because it can parse as a double yet lies in no range.
    /// </summary>
    [Theory]
    [InlineData("--minutes", "0", "--minutes must be a number from 1 to 600")]
    [InlineData("--minutes", "NaN", "--minutes must be a number from 1 to 600")]
    [InlineData("--seed", "1.5", "--seed must be a whole number")]
    [InlineData("--policy", "lazy", "--policy must be greedy or no-upgrades")]
    [InlineData("--content", "/no/such/folder", "there is no folder")]
    [InlineData("--out", " ", "--out cannot be empty")]
    [InlineData("--colour", "red", "unknown option \"--colour\"")]
    public void ABadCommandLineSaysWhatIsWrong(string flag, string value, string says)
    {
        var o = BalanceOptions.Parse([flag, value]);
        Assert.NotNull(o.Error);
        Assert.Contains(says, o.Error);
    }

    /// <summary>
    /// The flag comes last, so no argument is left to be its value.
    /// </summary>
    [Fact]
    public void AFlagWithoutItsValueIsAnError() =>
        Assert.Contains("--seed needs a value", BalanceOptions.Parse(["--seed"]).Error);
}
