using Game.Demo;
using Game.Level;
using Plat;

namespace Game;

/// <summary>Where the game starts: the scene list and the first scene, in one place.</summary>
public static class GameBoot
{
    /// <summary>The scene a plain start opens: the loading screen, which then opens the saved level.</summary>
    public static string StartScene { get; set; } = GameScenes.LoadingScene;

    /// <summary>Registers every scene of the game. Loads the content first: bad content throws a
    /// ContentException whose message names the file, the object and the field. Safe to call again.</summary>
    public static void RegisterScenes()
    {
        DemoScene.Register();
        GameScenes.Register();
        RunModes.RegisterBuiltIns();
    }
}
