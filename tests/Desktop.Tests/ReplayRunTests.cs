/*
 * Records runs of the real program, replays them and checks what the replay reports against the
 * recording. Start builds the command with the fault variable removed; Run adds a fault when
 * asked, waits for the end and returns the exit code and both streams. The real-time test uses
 * Start directly, because it must end the game itself with a signal. The game must be built first,
 * since DesktopDll only looks it up.
 */
using System.Diagnostics;
using Plat;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>Recording and replaying through the program itself: a window run at its own frame rate replays
/// headless, and faults leave a crash report whose replay raises them again.</summary>
public sealed class ReplayRunTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cf-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_window_run_at_its_own_frame_rate_replays_headless_to_the_same_state()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display (DISPLAY is empty): run the tests under xvfb-run to try the window");
        string rec = Path.Combine(dir, "window.cfrec"), saves = Path.Combine(dir, "saves");
        // No --frames: the window's real frame times, as in play; the shop script plays on behind other windows.
        var psi = Start("--script", "shop", "--record", rec, "--save-dir", saves);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The level is running once its first autosave is on disk; then a few more seconds of play.
        string prefs = Path.Combine(saves, "prefs.json");
        // Waits at most 90 s for the first autosave, ending early if the game exits; the pause
        // after it gives the recording more frames with real, uneven times.
        for (var w = Stopwatch.StartNew(); !File.Exists(prefs) && !p.HasExited && w.Elapsed < TimeSpan.FromSeconds(90);) Thread.Sleep(100);
        Thread.Sleep(4000);
        // TERM rather than Kill: the game must still write the recording's end and exit with 0 for
        // the checks below.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])!) kill.WaitForExit();
        bool ended = p.WaitForExit(TimeSpan.FromSeconds(60));
        if (!ended) p.Kill(entireProcessTree: true);
        output.WriteLine(stdout.Result + stderr.Result);
        Assert.True(ended && p.ExitCode == 0, $"the window run did not end well ({(ended ? p.ExitCode : "still running")})");
        Assert.Contains("recorded ", stdout.Result);

        var file = RunFile.Load(rec);
        Assert.True(file.FrameCount > 30, $"only {file.FrameCount} frames");
        // A fixed step would give one distinct value. The first frame is left out, so an odd
        // opening time cannot count towards the variety.
        Assert.True(file.Frames.Skip(1).Select(f => f.Dt).Distinct().Count() > 3, "the frame times did not vary: not a real-time run");

        var replay = Run(null, "--headless", "--replay", rec);

        Assert.True(replay.Code == 0, replay.Out + replay.Err);
        // The replay has no window, so an equal state hash shows that the outcome follows from the
        // recording and not from drawing.
        Assert.Contains($"replayed {file.FrameCount} frames; state hash {file.End.Hash} matches the recording", replay.Out);
    }

    [SkippableFact]
    public void A_window_replay_takes_the_picture_of_the_frame_asked_for_and_stops_there()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display (DISPLAY is empty): run the tests under xvfb-run to try the window");
        string rec = Path.Combine(dir, "walk.cfrec"), png = Path.Combine(dir, "frame.png");
        // 2 s at 60 steps a second record the 120 frames named below; --frames 40 then ends the
        // replay early, at the picture.
        Assert.Equal(0, Run(null, "--headless", "--script", "walk", "--seconds", "2", "--record", rec, "--save-dir", Path.Combine(dir, "s")).Code);

        var shot = Run(null, "--replay", rec, "--screenshot", png, "--frames", "40");

        Assert.True(shot.Code == 0, shot.Out + shot.Err);
        Assert.Contains($"saved the picture of frame 40 in {png}", shot.Out);
        Assert.Contains("replayed 40 of 120 frames, then stopped; the state matched the recording's at every check so far", shot.Out);
        var img = PngReader.Read(png);
        Assert.Equal((540, 960), (img.Width, img.Height));
    }

    /// <summary>
    /// A row gives the fault, extra options, exit code, words in the error stream and the fault as
    /// the replay prints it. A thrown exception ends with 1, an error line under --strict with 4.
    /// Frames 240 and 200 lie inside the 600 frames of a 10 s run.
    /// </summary>
    [Theory]
    [InlineData("throw@240", new string[0], 1, "crash: the report", "System.InvalidOperationException: test fault at frame 240")]
    [InlineData("error@200", new[] { "--strict" }, 4, "error line in a --strict run: the report", "error line: test error line at frame 200")]
    public void A_fault_leaves_a_crash_folder_whose_replay_raises_it_again_at_the_same_frame(string fault, string[] extra, int code, string says, string replayed)
    {
        string saves = Path.Combine(dir, "saves");
        var run = Run(fault, ["--headless", "--seconds", "10", "--save-dir", saves, .. extra]);

        Assert.Equal(code, run.Code);
        Assert.Contains(says, run.Err);
        // Exactly one crash folder must exist; its path is used below for --replay, which takes a
        // folder as well as a file.
        string folder = Assert.Single(Directory.GetDirectories(saves, "crash-*"));
        Assert.Contains(folder, run.Err);
        foreach (var f in new[] { "run.cfrec", "prefs.json", "log.txt", "crash.txt" }) Assert.True(File.Exists(Path.Combine(folder, f)), f);

        // The fault is switched on again because the recording does not bring it about: the last
        // replay, run without it, reports that it did not happen.
        var again = Run(fault, "--headless", "--replay", folder);
        // A replay that raises the recorded fault again counts as a success, hence 0 although the
        // first run ended with 1 or 4.
        Assert.True(again.Code == 0, again.Out + again.Err);
        // The last word of the expected text is the frame number, 240 in the first row.
        Assert.Contains("the recorded fault happened again at frame " + replayed.Split(' ')[^1] + ": " + replayed, again.Out);

        // The same recording on a build without the fault: the replay says the fault did not come.
        var without = Run(null, "--headless", "--replay", folder);
        Assert.Equal(1, without.Code);
        Assert.Contains("did not happen again", without.Out);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the paths, new for each test, stand as
    /// placeholders, and an empty string marks an unused slot.
    /// </summary>
    [Theory]
    [InlineData("--replay", "{rec}", "--script", "walk", "--replay plays the recorded run as it was; it cannot be used with --script")]
    [InlineData("--replay", "{rec}", "--save-dir", "x", "cannot be used with --save-dir")]
    [InlineData("--replay", "{dir}/none.cfrec", "--headless", "", "--replay: there is no file or folder")]
    [InlineData("--replay", "{junk}", "--headless", "", "is not a recorded run")]
    public void Replays_of_something_else_or_with_other_input_are_refused_with_code_two(string a, string b, string c, string d, string says)
    {
        string rec = Path.Combine(dir, "r.cfrec"), junk = Path.Combine(dir, "junk.cfrec");
        File.WriteAllText(junk, "not a recording");
        // An empty file is enough for the rows with a forbidden extra option, which are refused
        // for that option.
        File.WriteAllText(rec, "");
        string[] args = [a, b.Replace("{rec}", rec).Replace("{dir}", dir).Replace("{junk}", junk), c, d];

        var run = Run(null, args.Where(x => x != "").ToArray());

        Assert.Equal(2, run.Code);
        Assert.Contains(says, run.Out + run.Err);
    }

    ProcessStartInfo Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        psi.ArgumentList.Add(DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A variable inherited from the shell would otherwise inject a fault into ordinary runs.
        psi.Environment.Remove(TestFault.Variable);
        return psi;
    }

    (int Code, string Out, string Err) Run(string fault, params string[] args)
    {
        var psi = Start(args);
        // Must follow Start, which clears the variable; null means a run without a fault.
        if (fault != null) psi.Environment[TestFault.Variable] = fault;
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so a full pipe cannot stall the program until the time
        // limit.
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

    static string DesktopDll()
    {
        var here = AppContext.BaseDirectory;
        // The game is taken from the same configuration as the tests, so a Release test run needs
        // a Release build of it.
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var d = new DirectoryInfo(here); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "ClothFactory.slnx"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "Desktop.dll");
            Assert.True(File.Exists(dll), $"build the game first: {dll} is missing");
            return dll;
        }
        throw new InvalidOperationException($"no repository above {here}");
    }
}
