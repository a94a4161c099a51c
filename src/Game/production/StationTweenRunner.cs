using Game.Motion;
using Plat;

namespace Game.Production;

/// <summary>The scene's tween runner, made on first use when the level has none, so ramps and rings still animate.</summary>
public static class StationTweenRunner
{
    public static TweenerHandler Ensure() => TweenerHandler.Ensure();
}
