/*
 * Loading the module registers Build under "startView"; Build then turns such a level entry into a
 * StartView component, whose Start and Update fit the camera to the centre and size set here.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Level;
using Plat;

namespace Game.Cameras;

/// <summary>"startView": the opening view behind the start panel, over "center", showing "size" ([across, deep],
/// metres) whole.</summary>
internal static class StartViewBuilder
{
#pragma warning disable CA2255 // the kind registers itself with the builder registry when the game loads
    [ModuleInitializer]
    internal static void Register() => LevelBuilders.Register("startView", Build);
#pragma warning restore CA2255

    static void Build(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var view = root.AddComponent<StartView>();
        view.center = e.Vec3("center", root.Transform.Position);
        var size = e.Vec2("size", new Vector2(16f, 8f));
        // The test is negated so that NaN, which fails every comparison, is rejected too; a side
        // of 500 passes, 0 throws.
        if (!(size.X > 0f && size.Y > 0f && size.X <= 500f && size.Y <= 500f))
            throw e.Error("size", "both sides must be above 0 and at most 500 m");
        view.size = size;
    }
}
