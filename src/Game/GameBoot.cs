using Game.Demo;
using Plat;

namespace Game;

/// <summary>Where the game starts: the scene list and the first scene, in one place.</summary>
public static class GameBoot
{
    /// <summary>The scene a plain start opens.</summary>
    public static string StartScene { get; set; } = DemoScene.Name;

    /// <summary>Registers every scene of the game. Safe to call again.</summary>
    public static void RegisterScenes()
    {
        DemoScene.Register();
    }
}
