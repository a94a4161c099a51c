using System.Numerics;

namespace Plat;

/// <summary>Something a clip changes over its time. <see cref="Path"/> names a child below the player's object
/// ("Lid/Handle"; null or empty: the object itself).</summary>
public abstract class AnimTrack
{
    public string Path;

    // The path's names, split once: a clip played again and again (a pop-up's rise) finds its targets afresh at
    // every play. Kept with the path it was made from, so a changed path is split again.
    sealed record Split(string From, string[] Parts);
    Split split;

    internal string[] PathParts()
    {
        var s = split;
        if (s == null || !ReferenceEquals(s.From, Path)) split = s = new Split(Path, Path.Split('/'));
        return s.Parts;
    }

    /// <summary>Applies the track at a time in seconds (0..length) of a clip of the given length.</summary>
    public abstract void Apply(SceneObject target, float time, float length);

    /// <summary>A track that calls code: given the target and the time (seconds, or 0..1 when normalized).</summary>
    public static AnimTrack Custom(Action<SceneObject, float> apply, bool normalized = false, string path = null) =>
        new CustomTrack { Setter = apply, Normalized = normalized, Path = path };
}

public sealed class CustomTrack : AnimTrack
{
    public Action<SceneObject, float> Setter;
    public bool Normalized;

    public override void Apply(SceneObject target, float time, float length) =>
        Setter?.Invoke(target, Normalized ? (length > 0f ? time / length : 1f) : time);
}

public enum TransformProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>Animates a transform property; a null curve leaves that component alone.</summary>
public sealed class TransformTrack : AnimTrack
{
    public TransformProperty Property;
    public Curve X, Y, Z;

    public override void Apply(SceneObject target, float time, float length)
    {
        var t = target.Transform;
        var v = Property switch
        {
            TransformProperty.LocalPosition => t.LocalPosition,
            TransformProperty.LocalScale => t.LocalScale,
            _ => t.LocalEulerAngles,
        };
        if (X != null) v.X = X.Evaluate(time);
        if (Y != null) v.Y = Y.Evaluate(time);
        if (Z != null) v.Z = Z.Evaluate(time);
        switch (Property)
        {
            case TransformProperty.LocalPosition: t.LocalPosition = v; break;
            case TransformProperty.LocalScale: t.LocalScale = v; break;
            default: t.LocalEulerAngles = v; break;
        }
    }

    /// <summary>The same curve on all three components (a uniform scale bounce).</summary>
    public static TransformTrack Uniform(TransformProperty p, Curve c, string path = null) => new() { Property = p, X = c, Y = c, Z = c, Path = path };
}

/// <summary>The main colour of the target's renderer, linear between keys (held before the first and after the last).</summary>
public sealed class ColorTrack : AnimTrack
{
    public List<(float Time, Color Color)> Keys = new();
    public string Property = Material.MainColor;

    public override void Apply(SceneObject target, float time, float length)
    {
        if (Keys.Count == 0) return;
        var r = target.GetComponent<Renderer>();
        if (r == null) return;
        Color c = Keys[^1].Color;
        if (time <= Keys[0].Time) c = Keys[0].Color;
        else
            for (int i = 1; i < Keys.Count; i++)
                if (time <= Keys[i].Time)
                {
                    var (t0, c0) = Keys[i - 1]; var (t1, c1) = Keys[i];
                    c = Color.Lerp(c0, c1, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
                    break;
                }
        r.SetColorOverride(Property, c);
    }
}

/// <summary>A moment in a clip, in seconds. Times past the length count as the end.</summary>
public sealed class ClipEvent
{
    public float Time;
    public string Name;
    public Action<SceneObject> Callback;
}

/// <summary>A named clip: tracks and events over a length in seconds.</summary>
public sealed class AnimClip : DataAsset
{
    public float Length = 1f;
    public bool Loop;
    public List<AnimTrack> Tracks = new();
    public List<ClipEvent> Events = new();

    public AnimClip() { }
    public AnimClip(string name, float length, bool loop = false) { Name = name; Length = length; Loop = loop; }

    public AnimClip AddEvent(float time, string name, Action<SceneObject> callback = null)
    {
        Events.Add(new ClipEvent { Time = time, Name = name, Callback = callback });
        return this;
    }

    public AnimClip AddTrack(AnimTrack t) { Tracks.Add(t); return this; }
}

/// <summary>
/// Plays one clip at a time on its object (the clock is kept within one pass so long loops keep their precision). Playing a clip, even the one already running, starts it from its
/// beginning and stops any other. Each event fires once per pass over its time, an event at the start when the
/// clip starts, and the events at (or past) the end of a one-shot clip when it ends, however long the last frame.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    public List<AnimClip> Clips = new();
    /// <summary>The clip of <see cref="Play()"/>; the first of <see cref="Clips"/> when null.</summary>
    public AnimClip Clip;
    public bool PlayOnEnable;
    public float Speed = 1f;

    /// <summary>Raised with the name of each clip event.</summary>
    public event Action<string> Event;

    AnimClip current;
    float time;
    bool playing, fromStart;
    SceneObject[] targets = [];

    public AnimClip Current => current;
    public bool IsPlaying() => playing;
    public bool IsPlaying(string name) => playing && current != null && current.Name == name;
    public float Time => time;

    public AnimClip Get(string name)
    {
        if (Clip != null && Clip.Name == name) return Clip;
        foreach (var c in Clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Adds a clip, replacing one with the same name.</summary>
    public void Add(AnimClip clip)
    {
        for (int i = 0; i < Clips.Count; i++)
            if (Clips[i].Name == clip.Name) { Clips[i] = clip; return; }
        Clips.Add(clip);
    }


    protected override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        AnimationSystem.Remove(this);
        playing = false;
    }

    public bool Play() => Play(Clip ?? (Clips.Count > 0 ? Clips[0] : null));

    public bool Play(string name)
    {
        var c = Get(name);
        if (c == null) { Log.Warning($"ClipPlayer on '{Owner?.Name}': no clip '{name}'."); return false; }
        return Play(c);
    }

    bool Play(AnimClip c)
    {
        if (c == null) return false;
        current = c;
        time = 0f;
        playing = true;
        fromStart = true;
        ResolveTargets();
        Apply();
        return true;
    }

    public void Stop()
    {
        playing = false;
        time = 0f;
    }

    public void Stop(string name)
    {
        if (current != null && current.Name == name) Stop();
    }

    void ResolveTargets()
    {
        if (targets.Length != current.Tracks.Count) targets = new SceneObject[current.Tracks.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = Find(current.Tracks[i]);
    }

    SceneObject Find(AnimTrack track)
    {
        if (string.IsNullOrEmpty(track.Path)) return Owner;
        var t = Transform;
        foreach (var part in track.PathParts())
        {
            t = t?.Find(part);
            if (t == null) return null;
        }
        return t?.Owner;
    }

    void Apply()
    {
        var tracks = current.Tracks;
        for (int i = 0; i < tracks.Count && i < targets.Length; i++)
            if (targets[i].IsAlive()) tracks[i].Apply(targets[i], time, current.Length);
    }

    internal void Advance(float dt)
    {
        if (!playing || current == null) return;
        var clip = current;
        float length = MathF.Max(clip.Length, 0f);
        float prev = time;
        bool start = fromStart;
        fromStart = false;
        float now = prev + MathF.Max(0f, dt * Speed);

        if (!clip.Loop || length <= 0f)
        {
            bool ends = now >= length;
            time = ends ? length : now;
            Apply();
            if (!Fire(clip, prev, time, start, 0f, ends)) return;
            if (ends && current == clip && !fromStart) playing = false;
            return;
        }

        // Looping: every pass between prev and now, each raising its events once.
        long firstPass = (long)MathF.Floor(prev / length), lastPass = (long)MathF.Floor(now / length);
        if (lastPass - firstPass > 64) firstPass = lastPass - 64;
        time = now - lastPass * length;
        Apply();
        for (long k = firstPass; k <= lastPass; k++)
        {
            float offset = k * length;
            if (!Fire(clip, prev, now, start, offset, false)) return;
        }
    }

    /// <summary>Fires the events whose time in this pass lies in (prev, now] (or [prev, now] at the start). False
    /// when a callback stopped the player, switched clips or took the object down.</summary>
    bool Fire(AnimClip clip, float prev, float now, bool start, float offset, bool atEnd)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            float t = offset + Math.Clamp(e.Time, 0f, MathF.Max(clip.Length, 0f));
            bool inside = (t > prev || (start && t >= prev)) && (t <= now || atEnd && t >= now);
            if (!inside) continue;
            try
            {
                e.Callback?.Invoke(Owner);
                if (e.Name != null) Event?.Invoke(e.Name);
            }
            catch (Exception ex) { World.ReportHookError(this, $"Clip event '{e.Name}'", ex); }
            if (!IsLive || !playing || current != clip || fromStart) return false;
        }
        return true;
    }
}
