using Plat;
using Xunit;

namespace Desktop.Tests;

/// <summary>The window's size and place, chosen from a given monitor and from what the last run left.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cf-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    // monitor, window: 9:16 at 90 % of the height left after a task bar (6 %, 40 to 120 px)
    [InlineData(1920, 1080, 514, 914)]
    [InlineData(1280, 1024, 488, 867)]
    [InlineData(3840, 2160, 1033, 1836)]   // the bar allowance stops at 120 px
    [InlineData(800, 600, 284, 504)]
    [InlineData(1080, 1920, 914, 1624)]    // a portrait monitor
    [InlineData(600, 1600, 540, 960)]      // a narrow one: the width limits the window
    [InlineData(300, 500, 270, 480)]       // never below the minimum size...
    [InlineData(200, 300, 200, 300)]       // ...unless the screen itself is smaller: never larger than the screen
    [InlineData(0, 0, 540, 960)]           // an unknown monitor
    public void A_new_window_is_portrait_and_fits_the_monitor(int mw, int mh, int w, int h)
    {
        var p = WindowPlacement.ForMonitor(mw, mh);

        Assert.Equal((w, h), (p.Width, p.Height));
        if (mw > 0) Assert.True(p.Width <= mw && p.Height <= mh);
    }

    [Theory]
    // saved size and place, monitor, the size and place used
    [InlineData(600, 900, 100, 50, 1920, 1080, "600x900 at 100,50")]
    [InlineData(4000, 3000, 10, 10, 1920, 1080, "1920x1080 at 10,10")]   // a bigger monitor before: clamped
    [InlineData(100, 100, 10, 10, 1920, 1080, "270x480 at 10,10")]       // below the minimum: raised
    [InlineData(600, 900, 5000, 50, 1920, 1080, "600x900 centred")]       // off to the right of this monitor
    [InlineData(600, 900, 100, -400, 1920, 1080, "600x900 centred")]      // title bar above the screen
    public void A_remembered_placement_is_kept_inside_the_monitor(int w, int h, int x, int y, int mw, int mh, string expected)
    {
        var p = new WindowPlacement(w, h, x, y).FitTo(mw, mh);

        string got = $"{p.Width}x{p.Height} " + (p.X is int px && p.Y is int py ? $"at {px},{py}" : "centred");
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_placement_survives_a_restart_in_the_saves_folder()
    {
        new WindowPlacement(640, 1000, 30, 40, FullScreen: true).Save(dir);

        Assert.Equal(new WindowPlacement(640, 1000, 30, 40, true), WindowPlacement.Load(dir));
        Assert.Null(WindowPlacement.Load(Path.Combine(dir, "nothing here")));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"width\": 640}")]
    [InlineData("{\"width\": -640, \"height\": 900}")]
    [InlineData("{\"width\": \"wide\", \"height\": 900}")]
    public void An_unreadable_placement_gives_the_default_with_one_warning(string text)
    {
        File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
        using var log = new LogCapture();

        Assert.Null(WindowPlacement.Load(dir));
        Assert.Single(log.Entries, e => e.Message.Contains("window.json"));
    }
}
