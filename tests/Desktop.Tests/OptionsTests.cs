/*
 * Pins down how command lines become Options and when they are refused. Good lines are parsed and
 * flattened by Describe into one string, so a single comparison also catches a field set by
 * mistake; bad lines are compared with the exact text in Error. A second class checks how a moment
 * in a script becomes a frame number, and how TakeShotAtFrame, called after Parse, changes the
 * frame limit of a screenshot run.
 */
using Xunit;

namespace Desktop.Tests;

public sealed class OptionsTests
{
    /// <summary>The fields that differ from a plain start, in a fixed order.</summary>
    static string Describe(Options o)
    {
        // The order of these checks is the order of the words in the expected strings. A new
        // option needs its own line here before the rows below can see it.
        var parts = new List<string>();
        if (o.SaveDir != null) parts.Add($"save-dir={o.SaveDir}");
        if (o.Screenshot != null) parts.Add($"screenshot={o.Screenshot}");
        if (o.Frames != null) parts.Add($"frames={o.Frames}");
        // FrameLimit is derived: 120 for a screenshot without --frames, the --frames value when
        // given, and warm-up plus timed frames for a bench, as in 300 + 600 = 900.
        if (o.FrameLimit != null) parts.Add($"limit={o.FrameLimit}");
        // Seconds has a value even when it is not given (10 for a bare --headless), so it is shown
        // with Headless and not by a null test.
        if (o.Headless) parts.Add($"headless seconds={o.Seconds}");
        if (o.Scene != null) parts.Add($"scene={o.Scene}");
        if (o.Script != null) parts.Add($"script={o.Script}");
        if (o.Demo != null) parts.Add($"demo={o.Demo}");
        if (o.Help) parts.Add("help");
        // The pattern matches only when WindowSize is set, and unpacks it in the same step.
        if (o.WindowSize is (int w, int h)) parts.Add($"window={w}x{h}");
        if (o.Verbose) parts.Add("verbose");
        if (o.Content != null) parts.Add($"content={o.Content}");
        if (o.Watch) parts.Add("watch");
        if (o.BenchFrames != null) parts.Add($"bench={o.BenchFrames}");
        if (o.Msaa != null) parts.Add($"msaa={o.Msaa}");
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The rows hold these rules: a value may follow a space or an equals sign, --seconds may come
    /// before --headless, the last of a repeated --scene wins, and the x in a size and the msaa
    /// names ignore case. The --content rows use / because a folder that does not exist is refused.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "--save-dir", "/tmp/my saves" }, "save-dir=/tmp/my saves")]
    [InlineData(new[] { "--save-dir=/s" }, "save-dir=/s")]
    [InlineData(new[] { "--screenshot", "a.png" }, "screenshot=a.png limit=120")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "5" }, "screenshot=a.png frames=5 limit=5")]
    [InlineData(new[] { "--frames=30" }, "frames=30 limit=30")]
    [InlineData(new[] { "--headless" }, "headless seconds=10")]
    [InlineData(new[] { "--headless", "--seconds", "2.5" }, "headless seconds=2.5")]
    [InlineData(new[] { "--seconds", "60", "--headless" }, "headless seconds=60")]
    [InlineData(new[] { "--scene", "Level 1", "--save-dir", "d" }, "save-dir=d scene=Level 1")]
    [InlineData(new[] { "--scene", "A", "--scene", "B" }, "scene=B")]
    [InlineData(new[] { "--help" }, "help")]
    [InlineData(new[] { "-h" }, "help")]
    [InlineData(new[] { "--script", "walk", "--screenshot", "w.png", "--frames", "300" }, "screenshot=w.png frames=300 limit=300 script=walk")]
    [InlineData(new[] { "--headless", "--script=walk", "--demo", "flights" }, "headless seconds=10 script=walk demo=flights")]
    // Asking for help wins over a combination that would be refused.
    [InlineData(new[] { "--headless", "--screenshot", "a.png", "--help" }, "screenshot=a.png limit=120 headless seconds=10 help")]
    [InlineData(new[] { "--window", "1280x720" }, "window=1280x720")]
    [InlineData(new[] { "--window=540X960", "--verbose" }, "window=540x960 verbose")]
    [InlineData(new[] { "--content", "/", "--watch" }, "content=/ watch")]
    [InlineData(new[] { "--headless", "--content=/" }, "headless seconds=10 content=/")]
    // The frames of --frames come first, as a warm-up the bench does not time.
    [InlineData(new[] { "--bench-frames", "600" }, "limit=600 bench=600")]
    [InlineData(new[] { "--script", "staff", "--frames=300", "--bench-frames=600" }, "frames=300 limit=900 script=staff bench=600")]
    [InlineData(new[] { "--msaa", "OFF", "--bench-frames=60" }, "limit=60 bench=60 msaa=Off")]
    [InlineData(new[] { "--msaa=on" }, "msaa=On")]
    [InlineData(new[] { "--msaa", "auto" }, "msaa=Auto")]
    public void ParsesGoodCommandLines(string[] args, string expected)
    {
        var o = Options.Parse(args);

        // Checked first, so a refused line fails with its message rather than with a puzzling
        // difference in fields.
        Assert.Null(o.Error);
        Assert.Equal(expected, Describe(o));
    }

    /// <summary>
    /// The rows separate a missing value from a bad one. A next word with two dashes counts as an
    /// option, so --screenshot before --frames lacks its value, while -3 and -5x10 are taken as
    /// values and fail the check of their own option. Likewise --save-dir= has no value, but a
    /// separate empty argument reaches the check for an empty name. Other rows combine options that
    /// are good alone and refused together.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--save-dir" }, "option --save-dir needs a value")]
    [InlineData(new[] { "--save-dir=" }, "option --save-dir needs a value")]
    [InlineData(new[] { "--save-dir", "" }, "--save-dir needs a folder, not an empty name")]
    [InlineData(new[] { "--save-dir", "  " }, "--save-dir needs a folder, not an empty name")]
    [InlineData(new[] { "--headless", "--seconds", "1e9" }, "--seconds is at most 3600 (an hour of game time), not '1e9'")]
    [InlineData(new[] { "--headless", "--seconds", "3600.5" }, "--seconds is at most 3600 (an hour of game time), not '3600.5'")]
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "option --screenshot needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number of at least 1, not '-3'")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number of at least 1, not '1.5'")]
    [InlineData(new[] { "--headless", "--seconds", "0" }, "--seconds needs a number of seconds above 0, not '0'")]
    [InlineData(new[] { "--headless", "--seconds", "NaN" }, "--seconds needs a number of seconds above 0, not 'NaN'")]
    [InlineData(new[] { "--headless", "--seconds", "ten" }, "--seconds needs a number of seconds above 0, not 'ten'")]
    [InlineData(new[] { "--seconds", "5" }, "--seconds is for headless runs; add --headless")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window; it cannot be used with --headless")]
    [InlineData(new[] { "--headless", "--frames", "10" }, "--frames is for window runs; a headless run uses --seconds")]
    [InlineData(new[] { "--headless=yes" }, "option --headless takes no value")]
    [InlineData(new[] { "--script" }, "option --script needs a value")]
    [InlineData(new[] { "--demo", "--headless" }, "option --demo needs a value")]
    [InlineData(new[] { "--window", "1280" }, "--window needs a size as WIDTHxHEIGHT (for example 1280x720), not '1280'")]
    [InlineData(new[] { "--window", "-5x10" }, "--window needs a size as WIDTHxHEIGHT (for example 1280x720), not '-5x10'")]
    [InlineData(new[] { "--window", "100x100" }, "--window needs a size from 270x480 to 16384x16384, not '100x100'")]
    [InlineData(new[] { "--headless", "--window", "800x600" }, "--window sets the window's size; it cannot be used with --headless")]
    [InlineData(new[] { "--verbose=1" }, "option --verbose takes no value")]
    [InlineData(new[] { "--content" }, "option --content needs a value")]
    [InlineData(new[] { "--content", "/no/such/folder-here" }, "--content: there is no folder '/no/such/folder-here'")]
    [InlineData(new[] { "--watch=yes" }, "option --watch takes no value")]
    [InlineData(new[] { "--bench-frames", "0" }, "--bench-frames needs a whole number from 1 to 1000000, not '0'")]
    [InlineData(new[] { "--bench-frames", "many" }, "--bench-frames needs a whole number from 1 to 1000000, not 'many'")]
    [InlineData(new[] { "--headless", "--bench-frames", "60" }, "--bench-frames times drawn frames; it cannot be used with --headless")]
    [InlineData(new[] { "--bench-frames", "60", "--screenshot", "a.png" }, "--bench-frames cannot be used with --screenshot")]
    [InlineData(new[] { "--record", "" }, "--record needs a file name, not an empty one")]
    [InlineData(new[] { "--replay" }, "option --replay needs a value")]
    [InlineData(new[] { "--strict=on" }, "option --strict takes no value")]
    [InlineData(new[] { "--replay", ".", "--demo", "flights" }, "--replay plays the recorded run as it was; it cannot be used with --demo")]
    [InlineData(new[] { "--replay", ".", "--headless", "--seconds", "5" }, "--replay plays the recorded run as it was; it cannot be used with --seconds")]
    [InlineData(new[] { "--msaa", "8x" }, "--msaa needs auto, on or off, not '8x'")]
    [InlineData(new[] { "--msaa" }, "option --msaa needs a value")]
    [InlineData(new[] { "--headless", "--msaa", "on" }, "--msaa sets how the window draws; it cannot be used with --headless")]
    public void RefusesBadCommandLines(string[] args, string error)
    {
        // The whole message is compared, so rewording one in the parser means changing its row
        // here.
        Assert.Equal(error, Options.Parse(args).Error);
    }

    [Fact]
    public void HelpNamesEveryOption()
    {
        // The list is kept by hand: a new option is covered once its name is added here.
        foreach (var name in new[] { "--save-dir", "--screenshot", "--frames", "--headless", "--seconds", "--scene", "--script", "--demo", "--window", "--verbose", "--content", "--watch", "--bench-frames", "--record", "--replay", "--strict", "--help" })
            Assert.Contains(name, Options.HelpText);
    }
}

public sealed class ShotMomentTests
{
    /// <summary>
    /// With time 0 on frame 1, the frame is seconds × 60 + 1: 3.5 s gives 210 + 1 = 211 and 25.75 s
    /// gives 1545 + 1 = 1546. The 1/60 row lands exactly on a step, so rounding must not push it to
    /// frame 3.
    /// </summary>
    [Theory]
    // seconds of the shot, the frame at a fixed 1/60 s whose script clock first reaches it (frame 1 is time 0)
    [InlineData(0f, 1)]
    [InlineData(1f / 60f, 2)]
    [InlineData(3.5f, 211)]
    [InlineData(25.75f, 1546)]
    public void A_shot_moment_is_the_first_frame_whose_clock_reaches_it(float seconds, int frame)
    {
        Assert.Equal(frame, RunPlan.FrameAt(seconds, 1f / 60f));
    }

    /// <summary>
    /// The offered shot replaces the default limit of 120 for a picture, but not a limit given by
    /// --frames. A run without a picture must stay unlimited, which is the null.
    /// </summary>
    [Theory]
    // command line, the frame limit once a script's shot at frame 211 is offered
    [InlineData(new[] { "--screenshot", "a.png" }, 211)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "30" }, 30)]   // --frames wins
    [InlineData(new string[0], null)]                                        // no picture: runs until closed
    public void A_screenshot_run_takes_its_picture_at_the_scripts_shot_unless_frames_are_given(string[] args, int? limit)
    {
        var o = Options.Parse(args);
        o.TakeShotAtFrame(211);
        Assert.Equal(limit, o.FrameLimit);
    }
}
