/*
 * Starts the built Desktop.dll through dotnet and judges it from outside: by exit code, output and
 * the files left in a temporary folder. Run waits for the end and returns both streams; the signal
 * test starts the process itself because it has to act while the game is running. DesktopDll finds
 * the program by climbing from the test's folder to the repository, so the game must be built
 * first.
 */
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>Runs the built game program as its own process, the way a player or CI starts it.</summary>
public sealed class ProgramRunTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and saves cannot
    /// leak between them.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("cf-run-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure; the folder is then
        // left behind.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Window runs need a display: without one they are reported as skipped, never as passed.</summary>
    static void SkipWithoutDisplay() =>
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display (DISPLAY is empty): run the tests under xvfb-run to try the window");

    [SkippableFact]
    public void ScreenshotRunSavesAPictureOfTheScene()
    {
        // Skip.If throws, which SkippableFact reports as a skip, so this comes before the program
        // is started.
        SkipWithoutDisplay();
        string png = Path.Combine(dir, "out.png");

        var run = Run("--screenshot", png, "--frames", "120", "--save-dir", dir);

        Assert.True(run.Code == 0, $"exit code {run.Code}\n{run.Err}");
        Assert.True(File.Exists(png), "no screenshot written");
        var img = PngReader.Read(png);
        var colours = new HashSet<uint>();
        for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7)
                colours.Add(img.PixelAt(x, y));
        // A lit scene has many shades; a blank or cleared window has one.
        Assert.True(colours.Count > 50, $"only {colours.Count} colours in a {img.Width}x{img.Height} picture");
        // Every shader built, the merged streams' variants among them.
        Assert.DoesNotContain("did not build", run.Out + run.Err);
    }

    [Fact]
    public void HeadlessRunStepsAMinuteOfGameTimeAndSaves()
    {
        // At the fixed step of 1/60 s, 60 s make the 3600 frames expected in the closing line.
        var run = Run("--headless", "--seconds", "60", "--save-dir", dir);

        Assert.True(run.Code == 0, $"exit code {run.Code}\n{run.Err}");
        // One closing line: the game time, the frames, how fast, and where it saved; and the save is there.
        Assert.Matches(@"^ran 60 s of game time \(3600 frames\) in [0-9.]+ s, [0-9.]+x real time; saved in ", run.Out.Trim());
        Assert.Contains(dir, run.Out);
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")), "no prefs.json in the saves folder");
        // A good run writes nothing to the error stream, so a new warning there fails this test.
        Assert.Equal("", run.Err.Trim());
    }

    [SkippableFact]
    public void A_screenshot_run_of_a_script_with_a_shot_takes_it_at_the_shot_and_keeps_the_window_size_of_the_run()
    {
        SkipWithoutDisplay();
        string png = Path.Combine(dir, "pause.png");

        // Without --frames, the picture's frame comes from the shot in the script.
        var run = Run("--script", "pause", "--screenshot", png, "--window", "800x480", "--save-dir", dir);

        Assert.True(run.Code == 0, $"exit code {run.Code}\n{run.Err}");
        var img = PngReader.Read(png);
        Assert.Equal((800, 480), (img.Width, img.Height));
        // A run with its own size remembers nothing for the next one.
        Assert.False(File.Exists(Path.Combine(dir, WindowPlacement.FileName)));
        // The window library's own lines stay out of the output.
        Assert.DoesNotContain("INFO:", run.Out + run.Err);
    }

    [Fact]
    public void HeadlessScriptedRunPlaysItsScriptInItsScene()
    {
        var run = Run("--headless", "--script", "walk", "--seconds", "4", "--save-dir", dir);

        Assert.True(run.Code == 0, $"exit code {run.Code}\n{run.Err}");
    }

    /// <summary>
    /// Code 2 stands for a refused start, 0 for help, and the words may sit in either stream. The
    /// dance row looks for walk, a script that exists, so the refusal has to name the choices.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "--save-dir")]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "--scene", "Nowhere" }, 2, "no scene 'Nowhere'")]
    [InlineData(new[] { "--headless", "--script", "dance" }, 2, "walk")]
    [InlineData(new[] { "--help" }, 0, "flights")]
    [InlineData(new[] { "--help" }, 0, "Usage: dotnet run --project src/Desktop -- [options]")]
    [InlineData(new[] { "--help" }, 0, "Scenes (--scene):\n  Demo, ")]
    [InlineData(new[] { "--help" }, 0, "Level_01, Loading, Lineup, LineupPlaces (default: Loading)")]
    [InlineData(new[] { "--help" }, 0, "shot at 25.75 s")]
    [InlineData(new[] { "--window", "1280by720" }, 2, "--window needs a size as WIDTHxHEIGHT")]
    public void CommandLineProblemsExitWithCodeTwo(string[] args, int code, string says)
    {
        var run = Run(args);

        Assert.Equal(code, run.Code);
        // Line endings are made equal because one expected text spans two lines.
        Assert.Contains(says, (run.Out + run.Err).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void ASaveFolderThatCannotBeWrittenStopsTheStartWithCodeTwo()
    {
        // No folder can be made below a plain file, even by a privileged user, whom a missing
        // write permission might not stop.
        string file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");

        var run = Run("--headless", "--seconds", "1", "--save-dir", Path.Combine(file, "saves"));

        Assert.Equal(2, run.Code);
        Assert.Contains("save folder", run.Err);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void AHeadlessRunEndedBySignalSavesAndExitsZero(string signal)
    {
        string saves = Path.Combine(dir, "saves");
        // Run is not used here, since it returns only after the program has ended.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        // 3600 s is the longest run --seconds accepts, which leaves the signal the most time to
        // arrive before the run ends by itself.
        foreach (var a in new[] { DesktopDll(), "--headless", "--seconds", "3600", "--save-dir", saves }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        // The level is running once its first autosave is on disk.
        string file = Path.Combine(saves, "prefs.json");
        // Looks every 50 ms for at most 60 s, and stops early if the process exits, so a failed
        // start reaches the assertion below without the full wait.
        for (var w = Stopwatch.StartNew(); !File.Exists(file) && !p.HasExited && w.Elapsed < TimeSpan.FromSeconds(60);) Thread.Sleep(50);
        Assert.True(File.Exists(file), "the run never saved");

        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString()])!) kill.WaitForExit();
        bool ended = p.WaitForExit(TimeSpan.FromSeconds(60));
        // Killed before the assertion, or a failed test would leave the game running.
        if (!ended) p.Kill(entireProcessTree: true);
        Assert.True(ended, "the run did not stop on the signal");
        output.WriteLine(stderr.Result);
        Assert.Equal(0, p.ExitCode);
        // It quit through the normal way out: the store was closed, so no half-written temporary file is left.
        Assert.False(File.Exists(file + ".tmp"));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        // Parsing shows the save is whole JSON; the checksum has to be present, but its value is
        // not tested.
        Assert.True(doc.RootElement.TryGetProperty("checksum", out _));
    }

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        psi.ArgumentList.Add(DesktopDll());
        // ArgumentList passes each argument as it is, so spaces and empty strings survive without
        // quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs: a full pipe that nobody empties would
        // block it, and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within 120 s");
        }
        p.WaitForExit();
        output.WriteLine(stdout.Result);
        output.WriteLine(stderr.Result);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The program's own build output (it carries the native drawing library), in the test's configuration.</summary>
    static string DesktopDll()
    {
        var here = AppContext.BaseDirectory;
        // The test's own output path tells the configuration, so Release tests run the Release
        // game; a path without that folder counts as Debug.
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var d = new DirectoryInfo(here); d != null; d = d.Parent)
        {
            // The solution file marks the repository's root; the climb ends in an exception when
            // no parent holds it.
            if (!File.Exists(Path.Combine(d.FullName, "ClothFactory.slnx"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "Desktop.dll");
            Assert.True(File.Exists(dll), $"build the game first: {dll} is missing");
            return dll;
        }
        throw new InvalidOperationException($"no repository above {here}");
    }
}
