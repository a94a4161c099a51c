using Plat;

namespace Game.Level;

/// <summary>The game's scenes: one per layout file, each built from its layout when loaded.</summary>
public static class GameScenes
{
    /// <summary>The first scene of a run.</summary>
    public const string LoadingScene = "Loading";

    /// <summary>Loads the content (throws a ContentException naming the problem when it is bad) and registers
    /// the loading scene and every level scene. Safe to call again.</summary>
    public static void Register()
    {
        GameData.EnsureLoaded();
        foreach (var layout in GameData.Levels.Values)
        {
            var name = layout.Name;
            Scenes.Register(name, b => LevelBuild.Build(GameData.Level(name), GameData.Assets, b));
        }
    }
}
