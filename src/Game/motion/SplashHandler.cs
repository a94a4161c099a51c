using System.Numerics;
using Plat;

namespace Game.Motion;

/// <summary>The scene-wide flight runner, with the pooled flying-object templates.</summary>
[RunOrder(-50)]
public partial class SplashHandler : Splasher
{
    public static SplashHandler Instance { get; private set; }

    public SplashObject3D splashObject3DTemplate;

    static SplashObject3D fallback3D;

    /// <summary>
    /// The scene's flight runner, made in the active scene on first use when the level has none, so a hand-over
    /// never fails for want of one. Null only outside a scene.
    /// </summary>
    public static SplashHandler Ensure()
    {
        var runner = Instance;
        if (runner.IsAlive() && runner.Owner.IsRunning) return runner;
        if (Scenes.Active == null) return null;
        return new SceneObject("SplashHandler").AddComponent<SplashHandler>();
    }

    protected override void Awake()
    {
        Instance = this;
        AwakeCanvas();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    /// <summary>The 3D template in use: the designer's, else a plain one made on first use (pool of 30).</summary>
    public SplashObject3D Template3D => splashObject3DTemplate ??= Fallback3D();

    static SplashObject3D Fallback3D()
    {
        if (fallback3D.IsAlive()) return fallback3D;
        var t = World.CreateTemplate("Splash3D");
        fallback3D = t.AddComponent<SplashObject3D>();
        fallback3D.initialPoolSize = 30;
        return fallback3D;
    }

    /// <summary>A flying object from the pool, attached under the parent keeping its local values, carrying the
    /// preset's current graphic.</summary>
    public SplashObject3D Get3DSplashObject(SplashData3D splashData, Transform parent)
    {
        var o = SplashObject3D.Create(Template3D);
        o.Transform.SetParent(parent, false);
        o.AttachGraphic(splashData?.Graphic);
        return o;
    }

    partial void AwakeCanvas();
}
