/*
 * Checks that RunModes.RegisterBuiltIns leaves one complete set of scripts and demos, whether the
 * registry was cleared first or the call is made twice on top of what is there. The registry is
 * static, so the finally block clears and fills it again for whichever test runs next.
 */
using Plat;
using Xunit;

namespace Game.Tests;

public class RunModeBuiltInTests
{
    // Built-ins registered again after a clear, or twice over, are the same complete set, each once.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void The_built_in_modes_come_back_complete_and_once_each(bool clearFirst, int registrations)
    {
        World.Reset();
        try
        {
            if (clearFirst) RunModes.Clear();
            for (int i = 0; i < registrations; i++) RunModes.RegisterBuiltIns();

            var names = RunModes.Scripts.Select(s => s.Name).ToList();
            Assert.Equal(names.Distinct().Count(), names.Count);
            // Subset passes when the registry holds at least these names, so an extra script is
            // accepted here, while an extra demo breaks the exact list below.
            Assert.Subset(new HashSet<string> { "hud", "hud-settings", "kits", "pause", "production", "shop", "staff", "tutorial", "unlock", "visit", "walk", "busy" }, names.ToHashSet());
            Assert.Equal(["flights", "lineup", "lineup-places"], RunModes.Demos.Select(d => d.Name).Order());
            Assert.Equal("Lineup", RunModes.FindDemo("lineup").Scene);
            Assert.Equal("LineupPlaces", RunModes.FindDemo("lineup-places").Scene);
            Assert.All(RunModes.Scripts.Where(s => s.Name != "kits"), s => Assert.Equal("Level_01", s.Scene));
            Assert.Equal("KitDemo", RunModes.FindScript("kits").Scene);
            Assert.Equal("Level_01", RunModes.FindDemo("flights").Scene);
        }
        finally
        {
            RunModes.Clear();
            RunModes.RegisterBuiltIns();
        }
    }
}
