using Plat;

namespace Game;

/// <summary>A named scripted run: input played from a timeline instead of the devices. <see cref="ShotSeconds"/>
/// is the moment, in script seconds, that the run is made to show (a screenshot run takes its picture there), or
/// null.</summary>
public sealed record ScriptMode(string Name, string Description, Func<ScriptedInput> Build, string Scene)
{
    public float? ShotSeconds { get; init; }
}

/// <summary>A named demonstration, switched on before the first scene is built.</summary>
public sealed record DemoMode(string Name, string Description, Action Enable, string Scene);

/// <summary>
/// The showcase runs the command line can ask for (--script NAME, --demo NAME). A script's time counts from the
/// first frame of its scene: the program builds that scene before the first frame, so time 0 (frame 1) of the
/// timeline is the scene's first frame. A null scene means the start scene.
/// </summary>
public static class RunModes
{
    static readonly List<ScriptMode> scripts = new();
    static readonly List<DemoMode> demos = new();

    public static IReadOnlyList<ScriptMode> Scripts => scripts;
    public static IReadOnlyList<DemoMode> Demos => demos;

    /// <summary>Adds or replaces a script. The builder runs when the run starts, after the window has its size,
    /// so screen positions it reads from <see cref="Screen"/> are the real ones. <paramref name="shotSeconds"/>
    /// names the moment the run is made to show (seconds from the scene's first frame).</summary>
    public static void RegisterScript(string name, string description, Func<ScriptedInput> build, string scene = null,
        float? shotSeconds = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (shotSeconds is float shot && !(float.IsFinite(shot) && shot >= 0f))
            throw new ArgumentOutOfRangeException(nameof(shotSeconds), shot, "the shot moment must be a time of 0 s or later");
        scripts.RemoveAll(s => s.Name == name);
        scripts.Add(new ScriptMode(name, description ?? "", build, scene) { ShotSeconds = shotSeconds });
    }

    /// <summary>Adds or replaces a demo. <paramref name="enable"/> runs once, before the first scene is built.</summary>
    public static void RegisterDemo(string name, string description, Action enable, string scene = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(enable);
        demos.RemoveAll(d => d.Name == name);
        demos.Add(new DemoMode(name, description ?? "", enable, scene));
    }

    public static ScriptMode FindScript(string name) => scripts.Find(s => s.Name == name);
    public static DemoMode FindDemo(string name) => demos.Find(d => d.Name == name);

    /// <summary>One line per mode, "  name  description (scene X)", for the help and for unknown-name errors.</summary>
    public static string Describe(IEnumerable<(string Name, string Description, string Scene)> modes)
    {
        var list = modes.ToList();
        if (list.Count == 0) return "  (none)";
        int width = list.Max(m => m.Name.Length);
        return string.Join(Environment.NewLine, list.Select(m =>
            $"  {m.Name.PadRight(width)}  {m.Description}{(m.Scene != null ? $" (scene {m.Scene})" : "")}"));
    }

    public static string DescribeScripts() => Describe(scripts.Select(s => (s.Name,
        s.ShotSeconds is float shot ? $"{s.Description}; shot at {shot.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s" : s.Description,
        s.Scene)));
    public static string DescribeDemos() => Describe(demos.Select(d => (d.Name, d.Description, d.Scene)));

    /// <summary>The game's own modes, every one of them, registered here only. Safe to call again (also after
    /// <see cref="Clear"/>): each registration replaces the one of the same name.</summary>
    public static void RegisterBuiltIns()
    {
        RegisterScript("walk", "clicks the start panel, then drags the joystick up and to the right for five seconds",
            () => Game.Player.Scripts.Walk(), "Level_01");
        Game.Demo.ProductionScript.Register();
        Game.Shop.ShopScript.Register();
        Game.Guidance.TutorialScript.Register();
        RegisterScript("pause", "starts with a key, walks on W, opens the pause menu with Escape and moves to Settings with an arrow key; Escape resumes",
            () => Game.Player.Scripts.Pause(), "Level_01", shotSeconds: Game.Player.Scripts.PauseShotSeconds);
        Game.Workers.StaffScript.Register();
        Game.UI.HudScript.Register();
        Game.Kits.KitsScript.Register();
        Game.Progression.UnlockScript.Register();
        Game.Demo.Lineup.Register();
        Game.Cameras.VisitScript.Register();
        Game.Demo.BusyShopScript.Register();
        RegisterDemo("flights", "items hop from a pile beside the player onto the player's back and off again (F2 starts and stops)",
            () => Game.Demo.DemoFlights.Enabled = true, "Level_01");
    }

    /// <summary>Forgets every mode (tests).</summary>
    public static void Clear()
    {
        scripts.Clear();
        demos.Clear();
    }
}
