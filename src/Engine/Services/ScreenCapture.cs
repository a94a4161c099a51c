namespace Plat;

/// <summary>
/// Pictures of the window on request. The game asks with <see cref="Request"/>; the window (when there is one)
/// takes the pending request after drawing the frame and writes the PNG. Without a window requests stay pending
/// and are dropped by a world reset.
/// </summary>
public static class ScreenCapture
{
    static string pending;

    /// <summary>The file the next drawn frame is saved to, or null.</summary>
    public static string Pending => pending;

    /// <summary>Raised by the window with the file and whether it was written.</summary>
    public static event Action<string, bool> Captured;

    /// <summary>Asks for the next drawn frame as a PNG at the path. A second request before the frame replaces it.</summary>
    public static void Request(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        pending = path;
    }

    /// <summary>The window takes the request it is about to serve.</summary>
    public static bool TryTake(out string path)
    {
        path = pending;
        pending = null;
        return path != null;
    }

    /// <summary>The window reports the result.</summary>
    public static void Report(string path, bool ok) => Captured?.Invoke(path, ok);

#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => World.ResetHooks += () => { pending = null; Captured = null; };
#pragma warning restore CA2255
}
