/*
 * Checks that FileAnalytics keeps its disk use bounded by moving a full file to a ".1" name, while
 * its in-memory list keeps all the events.
 */
using System.Text.Json;
using Plat;
using Xunit;

namespace Engine.Tests;

public class AnalyticsRotationTests
{
    [Fact]
    public void The_file_moves_aside_past_its_size_so_it_never_grows_without_bound()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cf-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = new FileAnalytics(folder) { MaxBytes = 2000 };
            // The names alone are 22 characters each, 4400 in all, more than two files of 2000
            // bytes can hold, so the file has to move aside more than once.
            for (int i = 0; i < 200; i++) a.DesignEvent($"tutorial:step:step_{i:000}");
            a.Close();

            string path = Path.Combine(folder, FileAnalytics.FileName);
            Assert.InRange(new FileInfo(path).Length, 1, 2000);
            Assert.InRange(new FileInfo(path + ".1").Length, 1, 2000);
            Assert.Equal(2, Directory.GetFiles(folder).Length);
            // Nothing is split: every line of both files is whole, and the newest file ends with the last event.
            var lines = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToList();
            // Parse throws on a line cut in half, which fails the test.
            foreach (var l in lines) JsonDocument.Parse(l).Dispose();
            Assert.EndsWith("step_199\"}", lines[^1]);
            Assert.Equal(200, a.Events.Count);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
