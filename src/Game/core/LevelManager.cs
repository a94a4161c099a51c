using Plat;

namespace Game.Core;

/// <summary>Knows the ordered level scenes (index N is world number N) and loads, advances or restarts them.</summary>
[RunOrder(-9800)]
public sealed class LevelManager : Behaviour
{
    public static LevelManager Instance { get; private set; }

    public List<string> allScenes = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The scene of the saved world number. A number the list does not cover (a save from a longer
    /// game, a stray write) would stop the game at its loading screen; it opens the nearest listed world instead,
    /// with one line saying so.</summary>
    static string CurrentWorldScene
    {
        get
        {
            var list = Instance.allScenes;
            int n = WorldNumber.Value;
            if (n >= 0 && n < list.Count) return list[n];
            int use = Math.Clamp(n, 0, list.Count - 1);
            Log.Error($"World number {n} has no level scene (the list has {list.Count}); opening \"{list[use]}\".");
            return list[use];
        }
    }

    /// <summary>Starts a background load of the saved world's scene.</summary>
    public static SceneLoad LoadLevelAsync() => Scenes.LoadAsync(CurrentWorldScene);

    public static void LoadLevel() => Scenes.Load(CurrentWorldScene);

    /// <summary>Saves the next world number first, so a restart of the app opens the new world.</summary>
    public static void NextLevel()
    {
        WorldNumber.Value = WorldNumber.Value + 1;
        LoadLevel();
    }

    public static void RestartLevel() => Scenes.Load(Scenes.ActiveName);
}
