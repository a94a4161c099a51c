using System.Runtime.InteropServices;
using System.Text.Json;
using Plat;

namespace Desktop;

/// <summary>Whether edges are smoothed by 4× multisampling.</summary>
public enum MsaaMode { Auto, On, Off }

/// <summary>
/// The drawing settings kept beside the window's (drawing.json in the saves folder): for now the edge smoothing.
/// Auto, the default, smooths edges on a graphics card and not on a software renderer, where 4× multisampling
/// costs about 40 % of the frame and the busy shop falls well below 60 frames a second with it.
/// </summary>
public sealed record DrawSettings(MsaaMode Msaa = MsaaMode.Auto)
{
    public const string FileName = "drawing.json";

    /// <summary>"auto", "on" or "off" (any case); null with a message otherwise.</summary>
    public static MsaaMode? ParseMsaa(string text, out string error)
    {
        error = null;
        switch ((text ?? "").Trim().ToLowerInvariant())
        {
            case "auto": return MsaaMode.Auto;
            case "on": return MsaaMode.On;
            case "off": return MsaaMode.Off;
            default:
                error = $"--msaa needs auto, on or off, not '{text}'";
                return null;
        }
    }

    /// <summary>Renderer names of the common software OpenGL implementations.</summary>
    static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "microsoft basic render"];

    /// <summary>True for a renderer name (GL_RENDERER) of a software implementation; an unknown (empty) name is not.</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether to smooth edges for a mode on a renderer.</summary>
    public static bool UseMsaa(MsaaMode mode, string renderer) => mode switch
    {
        MsaaMode.On => true,
        MsaaMode.Off => false,
        _ => !IsSoftwareRenderer(renderer),
    };

    /// <summary>The settings of <paramref name="folder"/>, or the defaults when there are none or they cannot be read
    /// (then one line says so).</summary>
    public static DrawSettings Load(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return new DrawSettings();
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new DrawSettings();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not an object");
            if (!root.TryGetProperty("msaa", out var m)) return new DrawSettings();
            var mode = m.ValueKind == JsonValueKind.String ? ParseMsaa(m.GetString(), out _) : null;
            if (mode == null) throw new FormatException($"msaa is {m.GetRawText()}, not \"auto\", \"on\" or \"off\"");
            return new DrawSettings(mode.Value);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The drawing settings in '{path}' cannot be read ({e.Message}); the defaults are used.");
            return new DrawSettings();
        }
    }

    /// <summary>Writes the settings to <paramref name="folder"/>; a failure is one warning, never a crash.</summary>
    public void Save(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            string temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new { msaa = Msaa.ToString().ToLowerInvariant() }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The drawing settings cannot be saved in '{path}': {e.Message}");
        }
    }
}

/// <summary>The name of the OpenGL renderer of the current context, asked of the system's OpenGL library.</summary>
internal static class GlRenderer
{
    const uint GlRendererName = 0x1F01;
    delegate IntPtr GetString(uint name);

    /// <summary>The renderer's name, or "" when it cannot be asked.</summary>
    public static string Name()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var lib in libraries)
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            var text = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GlRendererName);
            return text == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(text) ?? "";
        }
        return "";
    }
}
