using Plat;

namespace Game.Demo;

/// <summary>A small scene that shows the host working until the real level replaces it.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Additions by other modules (walking figures, a HUD), each a builder step run after the base scene.</summary>
    public static readonly List<Action<SceneBuilder>> Extras = new();

    public static void Register() => Scenes.Register(Name, Build);

    static void Build(SceneBuilder b)
    {
        // Filled in by the window work: floor, shapes, a camera, a moving object.
        foreach (var extra in Extras) extra(b);
    }
}
