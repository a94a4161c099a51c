using System.Numerics;
using Plat;

namespace Game.Core;

/// <summary>A pooled particle effect. A one-time effect goes back to its pool once its duration has passed.</summary>
public class ParticlePool : PooledBehaviour
{
    /// <summary>The particle system; the one on this object or below it when not set.</summary>
    public ParticleEffect Particle;
    float ParticleDuration;

    /// <summary>Called with the effect when a one-time effect finishes.</summary>
    public Action<ParticlePool> AfetrPlayEvent;

    public ParticleEffect Particle1 => Particle.IsAlive() ? Particle : Particle = GetComponentInChildren<ParticleEffect>(true);
    public float ParticleDuration1 => ParticleDuration;

    /// <summary>Takes an active instance of the template; after the delay (a call owned by the instance) it is
    /// sized, placed and played. Returns at once, before the delay has run.</summary>
    public static ParticlePool Create(ParticlePool template, Vector3 pos, float size, bool autoPlay, bool oneTimeUse, float delay)
    {
        var fx = template.Get<ParticlePool>(true);
        // The settings wait on the instance itself, not in a closure: an instance is handed out again only after
        // it was put away, which drops its pending call.
        fx.pendingPos = pos;
        fx.pendingSize = size;
        fx.pendingAutoPlay = autoPlay;
        fx.pendingOneTimeUse = oneTimeUse;
        fx.RunLater(delay, fx.placeAndPlay ??= fx.PlaceAndPlay);
        return fx;
    }

    Vector3 pendingPos;
    float pendingSize;
    bool pendingAutoPlay, pendingOneTimeUse;
    Action placeAndPlay;

    void PlaceAndPlay()
    {
        ParticleDuration = Particle1?.Duration ?? 0f;
        Transform.LocalScale = new Vector3(pendingSize);
        Transform.LocalPosition = pendingPos;
        if (pendingAutoPlay) Particle1?.Play();
        if (pendingOneTimeUse) PlayOneTimeUse(startPlaying: false);
    }

    public void Attach(Transform target) => Transform.SetParent(target, false);

    public void SetForward(Vector3 Direction) => Transform.Forward = Direction;

    /// <summary>Starts the finish countdown, then plays.</summary>
    public void PlayOneTimeUse() => PlayOneTimeUse(startPlaying: true);

    void PlayOneTimeUse(bool startPlaying)
    {
        if (ParticleDuration <= 0f) ParticleDuration = Particle1?.Duration ?? 0f;
        RunLater(ParticleDuration, finish ??= Finish);
        if (startPlaying) Particle1?.Play();
    }

    Action finish; // made once: a pooled effect plays many times

    public void Finish()
    {
        Particle1?.Stop();
        AfetrPlayEvent?.Invoke(this);
        Owner.SetActive(false);
    }

    protected override void OnDisable()
    {
        Particle1?.Stop();
        CancelAllCalls();
        base.OnDisable();
    }
}
