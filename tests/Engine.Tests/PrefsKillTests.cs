using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Plat.Tests;

/// <summary>
/// The store's write under fire: a child process saves generation after generation and is killed (SIGKILL) at a
/// random moment, over and over on the same folder. Every kill must leave a whole generation as the main file (the
/// one last reported on disk or the one after it, never a torn mix) and a sound backup at most one generation behind.
/// </summary>
public class PrefsKillTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Prefs.ResetInMemory();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    static string WriterPath()
    {
        // tests/Engine.Tests/bin/<Configuration>/<tfm>/ → tests/PrefsWriter/bin/<Configuration>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "PrefsWriter", "bin", config, tfm, "PrefsWriter.dll");
    }

    [Fact]
    public void A_write_killed_at_any_moment_leaves_a_whole_generation_and_a_sound_backup()
    {
        string writer = WriterPath();
        Assert.True(File.Exists(writer), $"the child program is not built at {writer}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var rng = new Random(20261225);
        var watch = Stopwatch.StartNew();
        int kills = 0, reached = 0, maxGen = 0;
        // Bounded both ways: enough kills to land in every step of the write, few enough to keep the suite quick.
        while (kills < 150 && (kills < 40 || watch.Elapsed < TimeSpan.FromSeconds(15)))
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add(rng.Next().ToString());
            using var child = Process.Start(psi)!;
            string ready = child.StandardOutput.ReadLine();
            Assert.True(ready != null && ready.StartsWith("ready "), $"the child did not start: '{ready}'");
            int startGen = int.Parse(ready[6..]);
            Assert.True(startGen >= reached, $"kill {kills}: the child found generation {startGen}, but {reached} was on disk");

            // Mostly after the first write of the run is through (the child is warm and writes back to back, so the
            // kill lands anywhere in a write); now and then during that first one.
            bool warm = rng.Next(4) != 0;
            string first = warm ? child.StandardOutput.ReadLine() : null;
            Thread.Sleep(rng.Next(0, warm ? 40 : 120));
            child.Kill();
            child.WaitForExit();
            // Lines the child finished before it died; a last line without its newline was cut by the kill.
            string rest = child.StandardOutput.ReadToEnd();
            var done = rest.Split('\n');
            int last = first != null ? int.Parse(first) : startGen;
            for (int i = 0; i < done.Length - 1; i++) last = int.Parse(done[i]);
            kills++;

            string main = Path.Combine(dir, Prefs.FileName);
            if (last == 0 && !File.Exists(main)) continue;   // killed before its first write
            Assert.True(Prefs.IsSound(main), $"kill {kills}: the main file is torn or missing after generation {last}");
            int mainGen = Prefs.PeekInt(main, "gen") ?? -1;
            Assert.True(mainGen == last || mainGen == last + 1,
                $"kill {kills}: main holds generation {mainGen}, the child last reported {last} (output '{first}' then '{rest.Replace("\n", "|")}')");
            if (mainGen >= 2)
            {
                Assert.True(Prefs.IsSound(main + ".bak"), $"kill {kills}: the backup is torn or missing (main {mainGen})");
                // One behind, or level with the main file when the kill came between the backup's copy and the rename.
                Assert.InRange(Prefs.PeekInt(main + ".bak", "gen") ?? -1, mainGen - 1, mainGen);
            }

            // What the game would load: one generation throughout, with nothing said.
            using (var log = new LogCapture())
            {
                Prefs.Open(dir);
                Assert.Equal(mainGen, Prefs.GetInt("gen"));
                for (int k = 0; k < 80; k++)
                    if (Prefs.HasKey("k" + k)) Assert.StartsWith(mainGen + ":", Prefs.GetString("k" + k));
                Assert.Equal(mainGen / 7f, Prefs.GetFloat("f"));
                Assert.Empty(log.Entries);
                Prefs.ResetInMemory();
            }
            reached = mainGen;
            maxGen = Math.Max(maxGen, mainGen - startGen);
        }
        output.WriteLine($"{kills} kills in {watch.Elapsed.TotalSeconds:0.0}s, generation {reached} reached, at most {maxGen} writes in one run");
        Assert.True(reached >= kills / 2, $"too few writes landed ({reached} over {kills} kills): the kills came too early");
    }
}
