namespace Plat;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public string Name { get; }
    /// <summary>False while the scene is being built: its objects exist but get no callbacks yet.</summary>
    public bool IsRunning
    {
        get => isRunning;
        internal set
        {
            if (value && !isRunning) Registry.MayStart();
            if (value != isRunning) World.LiveChanges++;
            isRunning = value;
        }
    }
    bool isRunning;
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(string name) { Name = name; }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);

    public override string ToString() => Name;
}

/// <summary>Handed to a scene's build function. Objects created while it runs stay dormant until the build ends.</summary>
public sealed class SceneBuilder
{
    public Scene Scene { get; }
    internal SceneBuilder(Scene s) { Scene = s; }

    public SceneObject Add(string name, Transform parent = null) => new(name, parent);
}

/// <summary>A background scene load. Progress climbs to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoad : IAsyncOp
{
    public string SceneName { get; }
    public bool AllowActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Frames the simulated loading takes before it reaches 0.9.</summary>
    public int FramesToLoad { get; set; } = 20;
    internal int framesDone;

    internal SceneLoad(string name) { SceneName = name; }
}

/// <summary>Scene registry and switching. A switch requested at any time takes effect between frames.</summary>
public static class Scenes
{
    static readonly Dictionary<string, Action<SceneBuilder>> registry = new();
    static readonly List<string> order = new();
    static string pendingLoad;
    static SceneLoad pendingAsync;

    public static Scene Active { get; internal set; }
    public static string ActiveName => Active?.Name;
    public static IReadOnlyList<string> Registered => order;

    /// <summary>Registers a scene by name with the function that builds its objects.</summary>
    public static void Register(string name, Action<SceneBuilder> build)
    {
        if (!registry.ContainsKey(name)) order.Add(name);
        registry[name] = build;
    }

    public static bool IsRegistered(string name) => registry.ContainsKey(name);
    public static string NameAt(int index) => index >= 0 && index < order.Count ? order[index] : null;
    public static int IndexOf(string name) => order.IndexOf(name);

    /// <summary>Switches to the named scene at the start of the next frame.</summary>
    public static void Load(string name)
    {
        if (!registry.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered."); return; }
        pendingLoad = name;
    }

    public static void ReloadActive() { if (Active != null) Load(Active.Name); }

    public static SceneLoad LoadAsync(string name)
    {
        var op = new SceneLoad(name);
        if (!registry.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered."); op.IsDone = true; op.Progress = 1; return op; }
        pendingAsync = op;
        return op;
    }

    /// <summary>Builds a scene at once, outside the frame loop (start-up and tests).</summary>
    public static void LoadNow(string name)
    {
        // Checked before the switch: an unknown name must not tear the running scene down.
        if (!registry.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered."); return; }
        pendingLoad = name;
        ApplyPendingSwitch();
    }

    internal static void AdvanceAsync()
    {
        var op = pendingAsync;
        if (op == null) return;
        if (op.framesDone < op.FramesToLoad)
        {
            op.framesDone++;
            op.Progress = 0.9f * op.framesDone / Math.Max(1, op.FramesToLoad);
        }
        else op.Progress = 0.9f;
        if (op.Progress >= 0.9f && op.AllowActivation && pendingLoad == null)
        {
            pendingLoad = op.SceneName;
        }
    }

    /// <summary>Tears the old scene down completely, then builds and wakes the new one.</summary>
    internal static void ApplyPendingSwitch()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        SceneLoad op = pendingAsync != null && pendingAsync.SceneName == name ? pendingAsync : null;
        if (op != null) pendingAsync = null;

        if (Active != null) World.TearDown(Active);
        var scene = new Scene(name) { IsLoaded = true };
        Active = scene;
        World.BuildScene(scene, registry[name]);
        if (op != null) { op.Progress = 1f; op.IsDone = true; }
    }

    internal static void ResetAll()
    {
        registry.Clear();
        order.Clear();
        pendingLoad = null;
        pendingAsync = null;
        Active = null;
    }
}
