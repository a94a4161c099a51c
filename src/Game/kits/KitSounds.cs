using System.Numerics;
using Plat;

namespace Game.Kits;

/// <summary>
/// How the kits make a sound from a sound field (typed as a data asset so any sound event kind fits). The audio
/// module replaces <see cref="Player"/>; until then a plain clip plays one-shot on a shared source.
/// </summary>
public static class KitSounds
{
    /// <summary>Plays a sound asset at a world position.</summary>
    public static Action<DataAsset, Vector3> Player = PlayClip;

    static AudioSource shared;

    public static void Play(DataAsset sound, Vector3 at)
    {
        if (sound == null) return;
        Player?.Invoke(sound, at);
    }

    /// <summary>The plain stand-in: an <see cref="AudioClip"/> one-shot on a shared source.</summary>
    public static void PlayClip(DataAsset sound, Vector3 at)
    {
        if (sound is not AudioClip clip || Game.Core.GameSettings.Switches.SfxMuted) return;
        if (!shared.IsAlive() || !shared.Owner.IsRunning)
        {
            if (Scenes.Active is not { IsRunning: true }) return;
            shared = new SceneObject("KitSounds").AddComponent<AudioSource>();
        }
        shared.PlayOneShot(clip, 0.6f);
    }
}
