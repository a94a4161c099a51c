using Game.Audio;
using Plat;

namespace Balance;

/// <summary>Makes every sound the game may play ahead of its first play. Both sound caches are locked, so this runs
/// beside the game, and a sound comes out the same whoever makes it first.</summary>
public static class Sounds
{
    public static void WarmUp()
    {
        // The theme and the ambience take the longest and are played first.
        SynthClips.Get("music");
        SynthClips.Get("ambience");
        foreach (var name in GameClips.Names) GameClips.Get(name);
        foreach (var name in SynthClips.Names) SynthClips.Get(name);
    }
}
