/*
 * Checks how UseMsaa turns a mode and a renderer name into yes or no, and how Save and Load carry
 * the mode through a file. xUnit builds a new instance for every test case, so each starts with
 * its own empty folder, and Dispose removes it afterwards.
 */
using Plat;
using Xunit;

namespace Desktop.Tests;

/// <summary>The edge smoothing setting: chosen by renderer, kept in the saves folder, read back safely.</summary>
public sealed class DrawSettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cf-drawing-").FullName;

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(MsaaMode.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(MsaaMode.Auto, "softpipe", false)]
    [InlineData(MsaaMode.Auto, "Google SwiftShader", false)]
    [InlineData(MsaaMode.Auto, "GDI Generic", false)]
    [InlineData(MsaaMode.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(MsaaMode.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(MsaaMode.Auto, "", true)]            // unknown: a graphics card is the likelier
    [InlineData(MsaaMode.On, "llvmpipe", true)]
    [InlineData(MsaaMode.Off, "AMD Radeon RX 6800", false)]
    public void Auto_smooths_edges_on_graphics_cards_only(MsaaMode mode, string renderer, bool expected)
    {
        // On and Off ignore the renderer: llvmpipe is smoothed under On but not under Auto.
        Assert.Equal(expected, DrawSettings.UseMsaa(mode, renderer));
    }

    [Fact]
    public void The_setting_survives_a_restart_and_defaults_to_auto()
    {
        // Nothing has been saved yet, so this covers a missing file.
        Assert.Equal(MsaaMode.Auto, DrawSettings.Load(dir).Msaa);
        new DrawSettings(MsaaMode.Off).Save(dir);
        Assert.Equal(MsaaMode.Off, DrawSettings.Load(dir).Msaa);
        new DrawSettings(MsaaMode.On).Save(dir);
        Assert.Equal(MsaaMode.On, DrawSettings.Load(dir).Msaa);
    }

    /// <summary>
    /// In turn: broken JSON, a root that is no object, an unknown mode name, and a value that is
    /// not text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"msaa\": \"16x\"}")]
    [InlineData("{\"msaa\": true}")]
    public void An_unreadable_setting_gives_auto_with_one_warning(string text)
    {
        File.WriteAllText(Path.Combine(dir, DrawSettings.FileName), text);
        // Capturing must start before Load, or the warning would be missed.
        using var log = new LogCapture();

        Assert.Equal(MsaaMode.Auto, DrawSettings.Load(dir).Msaa);
        Assert.Single(log.Entries, e => e.Message.Contains(DrawSettings.FileName));
    }
}
