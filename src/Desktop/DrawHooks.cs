namespace Desktop;

/// <summary>
/// Extra drawing passes that engine modules add to the window without touching the main loop. Register from a
/// [ModuleInitializer] in your own file.
/// </summary>
public static class DrawHooks
{
    /// <summary>Inside the 3D view, after the meshes, once per drawing camera.</summary>
    public static readonly List<Action<Plat.Camera>> World3D = new();

    /// <summary>After the 3D view, in window pixels (Raylib's top-left origin), in registration order.</summary>
    public static readonly List<Action> Screen2D = new();

    /// <summary>Once per frame before the game frame runs (poll the mouse, keys and touch into the engine's input).</summary>
    public static readonly List<Action> BeforeFrame = new();

    /// <summary>Once per frame before drawing begins (upload meshes, read keys for debug toggles).</summary>
    public static readonly List<Action> BeforeDraw = new();

    /// <summary>Once after the window opens (load fonts, init audio) and once before it closes.</summary>
    public static readonly List<Action> WindowOpened = new();
    public static readonly List<Action> WindowClosing = new();
}
