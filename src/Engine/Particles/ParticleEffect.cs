using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plat;

public enum ParticleKind { DustPuff, Sparkles, ShockRing, MoneyBurst, Confetti }

/// <summary>How the window draws each particle: a camera-facing square, a small ball, or a flat ring.</summary>
public enum ParticleShape { Billboard, Sphere, Ring }

public struct Particle
{
    public Vector3 Position, Velocity;
    public float Size, StartSize, Age, Lifetime, Spin;
    public Color Color, StartColor;
}

/// <summary>
/// A burst and/or stream of particles, simulated in world space in the animation phase into arrays sized once.
/// <see cref="Duration"/> is the designer's length of one run, separate from emission: a looping effect starts a
/// new run (with a new burst) each time it passes. Play restarts; Stop ends emission and lets the particles fade
/// (or clears them); deactivating the effect stops and resets it. Setting <see cref="Kind"/> loads that preset's
/// values, which can then be changed one by one.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    static readonly List<ParticleEffect> live = new();
    // Seeds come from the order of plays, never from object hashes, so a replayed run shows the same particles.
    static uint plays;
    static ParticleEffect[] snap = new ParticleEffect[16];

    ParticleKind kind;
    public float Duration = 1f;
    public bool Loop;
    public bool PlayOnEnable = true;
    public Color Color = Color.White;
    public float Size = 0.2f;
    /// <summary>Particles emitted at once at the start of each run.</summary>
    public int Count = 8;
    /// <summary>Particles per second during a run.</summary>
    public float EmissionRate;
    public float Lifetime = 0.8f;
    public float Speed = 1.5f;
    /// <summary>Downward pull in m/s² (negative floats upwards).</summary>
    public float Gravity;
    public float Drag = 1f;
    /// <summary>Size at the end of a particle's life, as a multiple of its start size.</summary>
    public float EndSize = 1f;
    public ParticleShape Shape = ParticleShape.Billboard;
    /// <summary>Colours drawn per particle around the hue of <see cref="Color"/> (confetti).</summary>
    public bool RandomHue;
    public int MaxParticles = 64;

    Particle[] particles = [];
    int alive;
    float time, emitCarry;
    bool playing, emitting;
    uint seed = 0x9E3779B9u;

    public static IReadOnlyList<ParticleEffect> AllLive => live;

    public ParticleKind Kind { get => kind; set { kind = value; ApplyPreset(value); } }
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);
    public int ParticleCount => alive;
    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    /// <summary>Seconds into the current run.</summary>
    public float Time => time;

#pragma warning disable CA2255 // engine modules hook into the frame loop when the assembly loads
    [ModuleInitializer]
    internal static void Init()
    {
        App.AnimationHook += SimulateAll;
        World.ResetHooks += live.Clear;
        World.ResetHooks += () => plays = 0;
    }
#pragma warning restore CA2255

    public void ApplyPreset(ParticleKind k)
    {
        (Count, Lifetime, Speed, Gravity, Drag, Size, EndSize, Shape, Color, RandomHue, Duration) = k switch
        {
            ParticleKind.DustPuff => (6, 0.6f, 0.9f, -0.4f, 3f, 0.14f, 2.6f, ParticleShape.Sphere, new Color(0.82f, 0.76f, 0.66f, 0.75f), false, 0.6f),
            ParticleKind.Sparkles => (16, 0.8f, 2f, 0f, 2f, 0.09f, 0.1f, ParticleShape.Billboard, new Color(1f, 0.95f, 0.55f), false, 0.8f),
            ParticleKind.ShockRing => (1, 0.5f, 0f, 0f, 0f, 0.2f, 12f, ParticleShape.Ring, new Color(1f, 1f, 1f, 0.9f), false, 0.5f),
            ParticleKind.MoneyBurst => (10, 1f, 3f, 6f, 0.5f, 0.14f, 0.8f, ParticleShape.Billboard, new Color(0.3f, 0.8f, 0.35f), false, 1f),
            _ => (40, 2f, 5f, 4f, 1.5f, 0.08f, 1f, ParticleShape.Billboard, new Color(1f, 0.4f, 0.4f), true, 2f),
        };
    }

    protected override void OnEnable()
    {
        live.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        live.Remove(this);
        Reset();
    }

    /// <summary>Starts a run from the beginning, dropping what was alive.</summary>
    public void Play()
    {
        EnsureCapacity();
        alive = 0;
        time = 0f;
        emitCarry = 0f;
        playing = true;
        emitting = true;
        seed = (++plays * 2654435761u) ^ (uint)Plat.Time.FrameCount ^ 0x5bd1e995u;
        Emit(Count);
    }

    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) { alive = 0; playing = false; }
    }

    public void Clear() => alive = 0;

    void Reset()
    {
        alive = 0;
        time = 0f;
        emitCarry = 0f;
        playing = false;
        emitting = false;
    }

    void EnsureCapacity()
    {
        int cap = Math.Max(MaxParticles, Math.Max(1, Count));
        if (particles.Length != cap) particles = new Particle[cap];
    }

    static void SimulateAll(float dt)
    {
        if (snap.Length < live.Count) snap = new ParticleEffect[Math.Max(live.Count, snap.Length * 2)];
        live.CopyTo(snap);
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var e = snap[i];
            snap[i] = null;
            if (e.IsLive) e.Simulate(dt);
        }
    }

    internal void Simulate(float dt)
    {
        if (!playing) return;
        time += dt;
        if (emitting)
        {
            if (EmissionRate > 0f)
            {
                emitCarry += EmissionRate * dt;
                int k = (int)emitCarry;
                emitCarry -= k;
                Emit(k);
            }
            if (time >= Duration)
            {
                if (Loop && Duration > 0f)
                {
                    time -= Duration * MathF.Floor(time / Duration);
                    Emit(Count);
                }
                else emitting = false;
            }
        }

        var down = new Vector3(0, -Gravity * dt, 0);
        float damp = 1f / (1f + MathF.Max(0f, Drag) * dt);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + down) * damp;
            p.Position += p.Velocity * dt;
            float f = p.Age / p.Lifetime;
            p.Size = p.StartSize * Mathf.LerpUnclamped(1f, EndSize, f);
            var c = p.StartColor;
            c.A *= 1f - f * f;
            if (Shape == ParticleShape.Billboard && kind == ParticleKind.Sparkles) c.A *= 0.6f + 0.4f * MathF.Sin(p.Age * 40f + p.Spin);
            p.Color = c;
        }
        if (!emitting && alive == 0) playing = false;
    }

    void Emit(int n)
    {
        if (n <= 0 || Transform == null) return;
        EnsureCapacity();
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var s = Transform.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        for (int i = 0; i < n && alive < particles.Length; i++)
        {
            ref var p = ref particles[alive++];
            p.Position = origin;
            p.Velocity = Direction(rot) * Speed * scale * (0.6f + 0.4f * Next01());
            p.StartSize = p.Size = Size * scale * (0.75f + 0.5f * Next01());
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Lifetime * (0.8f + 0.4f * Next01()));
            p.Spin = Next01() * MathF.Tau;
            var c = Color;
            if (RandomHue)
            {
                Color.RGBToHSV(Color, out float h, out float sat, out float v);
                c = Color.HSVToRGB(h + Next01(), MathF.Max(sat, 0.6f), MathF.Max(v, 0.8f), Color.A);
            }
            p.StartColor = p.Color = c;
        }
    }

    Vector3 Direction(Quaternion rot)
    {
        switch (kind)
        {
            case ParticleKind.DustPuff:
            {
                float a = Next01() * MathF.Tau;
                return Vector3.Normalize(new Vector3(MathF.Cos(a), 0.5f + 0.5f * Next01(), MathF.Sin(a)));
            }
            case ParticleKind.ShockRing:
                return Vector3.Zero;
            case ParticleKind.MoneyBurst:
                // A cone about the effect's forward axis, tipped upwards.
                return Vector3.Normalize(Vector3.Transform(Vector3.Normalize(new Vector3(Sym() * 0.5f, 0.6f + 0.4f * Next01(), 1f)), rot));
            case ParticleKind.Confetti:
                return Vector3.Normalize(Vector3.Transform(new Vector3(Sym() * 0.6f, 1f, Sym() * 0.6f), rot));
            default:
            {
                var v = new Vector3(Sym(), Sym(), Sym());
                return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitY;
            }
        }
    }

    float Next01()
    {
        // xorshift32: the effect's own sequence, so particles never consume the game's random draws.
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }

    float Sym() => Next01() * 2f - 1f;
}
