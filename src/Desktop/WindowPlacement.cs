using System.Text.Json;
using Plat;

namespace Desktop;

/// <summary>
/// Where the window opens and how big: a portrait 9:16 window about 90 % of the monitor's usable height, or the
/// size, place and full-screen state it had when the game last closed (window.json in the saves folder), or the
/// size of --window. Everything here is plain arithmetic on given sizes, so it is tested without a display.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X = null, int? Y = null, bool FullScreen = false)
{
    public const string FileName = "window.json";
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    /// <summary>The size when the monitor's size is unknown.</summary>
    public const int FallbackWidth = 540;
    public const int FallbackHeight = 960;
    /// <summary>Share of the usable height a new window takes.</summary>
    public const float HeightShare = 0.9f;

    /// <summary>The monitor's height less what a task bar and a title bar usually take (6 %, 40 to 120 pixels).</summary>
    public static int UsableHeight(int monitorHeight) =>
        monitorHeight - Math.Clamp((int)MathF.Round(monitorHeight * 0.06f), 40, 120);

    public WindowPlacement WithFullScreen(bool on) => this with { FullScreen = on };

    /// <summary>The 9:16 window for a monitor: 90 % of the usable height, narrowed to fit the width, never below the
    /// minimum size unless the monitor itself is smaller, never larger than the monitor.</summary>
    public static WindowPlacement ForMonitor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return new WindowPlacement(FallbackWidth, FallbackHeight);
        int h = (int)MathF.Round(UsableHeight(monitorHeight) * HeightShare);
        int w = (int)MathF.Round(h * 9f / 16f);
        int maxW = (int)MathF.Round(monitorWidth * HeightShare);
        if (w > maxW)
        {
            w = maxW;
            h = (int)MathF.Round(w * 16f / 9f);
        }
        w = Math.Min(Math.Max(w, MinWidth), monitorWidth);
        h = Math.Min(Math.Max(h, MinHeight), monitorHeight);
        return new WindowPlacement(w, h);
    }

    /// <summary>
    /// This placement made safe for the monitor: the size kept between the minimum and the monitor, and a place that
    /// would leave the title bar off the screen dropped (the window is then centred).
    /// </summary>
    public WindowPlacement FitTo(int monitorWidth, int monitorHeight)
    {
        int w = Math.Max(Width, MinWidth), h = Math.Max(Height, MinHeight);
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            w = Math.Min(w, monitorWidth);
            h = Math.Min(h, monitorHeight);
        }
        int? x = X, y = Y;
        if (x is int px && y is int py && monitorWidth > 0 && monitorHeight > 0)
        {
            // At least a grip of the top edge stays on the monitor.
            bool onScreen = px > -w + 80 && px < monitorWidth - 80 && py >= 0 && py < monitorHeight - 40;
            if (!onScreen) x = y = null;
        }
        return this with { Width = w, Height = h, X = x, Y = y };
    }

    /// <summary>The placement of the last run in <paramref name="folder"/>, or null when there is none or it cannot be
    /// read (then one line says so and the default is used).</summary>
    public static WindowPlacement Load(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            int w = root.GetProperty("width").GetInt32();
            int h = root.GetProperty("height").GetInt32();
            if (w <= 0 || h <= 0 || w > 100_000 || h > 100_000) throw new FormatException("the size is out of range");
            int? x = root.TryGetProperty("x", out var xe) && xe.ValueKind == JsonValueKind.Number ? xe.GetInt32() : null;
            int? y = root.TryGetProperty("y", out var ye) && ye.ValueKind == JsonValueKind.Number ? ye.GetInt32() : null;
            bool full = root.TryGetProperty("fullScreen", out var fe) && fe.ValueKind == JsonValueKind.True;
            return new WindowPlacement(w, h, x, y, full);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's saved size in '{path}' cannot be read ({e.Message}); the default size is used.");
            return null;
        }
    }

    /// <summary>Writes the placement to <paramref name="folder"/>; a failure is one warning, never a crash.</summary>
    public void Save(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var json = JsonSerializer.Serialize(new { width = Width, height = Height, x = X, y = Y, fullScreen = FullScreen });
            string temp = path + ".tmp";
            File.WriteAllText(temp, json);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's size cannot be saved in '{path}': {e.Message}");
        }
    }

    /// <summary>Reads "WIDTHxHEIGHT" (for example 1280x720); null with a message when it is not that.</summary>
    public static (int Width, int Height)? ParseSize(string text, out string error)
    {
        error = null;
        var parts = (text ?? "").ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h))
        {
            if (w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384) return (w, h);
            error = $"--window needs a size from {MinWidth}x{MinHeight} to 16384x16384, not '{text}'";
            return null;
        }
        error = $"--window needs a size as WIDTHxHEIGHT (for example 1280x720), not '{text}'";
        return null;
    }
}
