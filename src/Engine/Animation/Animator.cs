using System.Numerics;

namespace Plat;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: one layer, parameters by name or hash, cross-fades, transitions on
/// parameters and events at times in a state. Only live animators advance (in the frame's animation phase).
/// While a cross-fade runs, the target is already the current state and the source fades out; only the current
/// state raises events. Disabling the animator pauses it where it is.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController controller;
    // Parameter name hashes by index: a figure has a handful, and a scan of them beats a map lookup each frame.
    int[] paramHashes = [];
    float[] floats = [];
    bool[] bools = [];
    AnimState current, previous;
    double normTime, prevNormTime;
    bool includeStart;
    float fadeDuration, fadeElapsed;
    float[] weights = new float[4];
    HashSet<int> warned;

    /// <summary>Overall speed multiplier.</summary>
    public float Speed = 1f;
    /// <summary>Kept for callers that switch it; figures here have no root motion to apply.</summary>
    public bool ApplyRootMotion;

    /// <summary>Raised with the name of each event a state passes.</summary>
    public event Action<string> Event;

    public static int StringToHash(string name) => NameHash.Cached(name);

    public AnimatorController Controller
    {
        get => controller;
        set { controller = value; Rebind(); }
    }

    public AnimState CurrentState => current;
    public bool IsInTransition(int layer = 0) => previous != null;
    /// <summary>Weight of the current state during a cross-fade (1 when none runs).</summary>
    public float FadeWeight => previous == null || fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
    public AnimState PreviousState => previous;
    public float PreviousNormalizedTime => (float)prevNormTime;

    protected override void Awake()
    {
        if (current == null && controller != null) Rebind();
    }


    protected override void OnEnable() => AnimationSystem.Add(this);
    protected override void OnDisable() => AnimationSystem.Remove(this);

    /// <summary>Parameters back to their defaults and the default state from its start.</summary>
    public void Rebind()
    {
        paramHashes = [];
        previous = null;
        current = null;
        if (controller == null) { floats = []; bools = []; return; }
        int n = controller.Parameters.Count;
        floats = new float[n];
        bools = new bool[n];
        paramHashes = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = controller.Parameters[i];
            paramHashes[i] = StringToHash(p.Name);
            floats[i] = p.DefaultFloat;
            bools[i] = p.DefaultBool;
        }
        current = controller.DefaultState != null ? controller.FindState(controller.DefaultState) : null;
        if (current == null && controller.States.Count > 0) current = controller.States[0];
        normTime = 0;
        includeStart = true;
    }

    // ---------------------------------------------------------------- parameters

    // The last parameter of a name wins, as when two of a controller's parameters share one.
    bool Find(int hash, out int i)
    {
        var hashes = paramHashes;
        for (i = hashes.Length - 1; i >= 0; i--)
            if (hashes[i] == hash) return true;
        return false;
    }

    bool Index(int hash, out int i)
    {
        if (Find(hash, out i)) return true;
        if ((warned ??= new()).Add(hash)) Log.Warning($"Animator on '{Owner?.Name}': no parameter with hash {hash}.");
        return false;
    }

    public void SetFloat(int hash, float value) { if (Index(hash, out int i)) floats[i] = value; }
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public float GetFloat(int hash) => Index(hash, out int i) ? floats[i] : 0f;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public void SetBool(int hash, bool value) { if (Index(hash, out int i)) bools[i] = value; }
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public bool GetBool(int hash) => Index(hash, out int i) && bools[i];
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool HasParameter(int hash) => Find(hash, out _);
    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    float ParamOrDefault(string name, float fallback) =>
        name != null && Find(StringToHash(name), out int i) ? floats[i] : fallback;

    // ---------------------------------------------------------------- states

    /// <summary>
    /// Switches to a state, fading over a fraction of the target's length (0: at once), starting the target at a
    /// fraction of its length. Fading to the state already playing restarts it.
    /// </summary>
    public void CrossFade(int stateHash, float normalizedDuration, int layer = 0, float normalizedOffset = 0f)
    {
        if (layer != 0) { Log.Warning($"Animator on '{Owner?.Name}': only layer 0 exists."); return; }
        var target = controller?.FindState(stateHash);
        if (target == null)
        {
            Log.Warning($"Animator on '{Owner?.Name}': no state with hash {stateHash}.");
            return;
        }
        float duration = MathF.Max(0f, normalizedDuration) * LengthOf(target);
        if (current != null && duration > 0f)
        {
            previous = current;
            prevNormTime = normTime;
            fadeDuration = duration;
            fadeElapsed = 0f;
        }
        else previous = null;
        current = target;
        normTime = normalizedOffset;
        includeStart = true;
    }

    public void CrossFade(string stateName, float normalizedDuration, int layer = 0, float normalizedOffset = 0f) =>
        CrossFade(StringToHash(stateName), normalizedDuration, layer, normalizedOffset);

    /// <summary>Starts a state at once (restarting it when it already plays).</summary>
    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f) => CrossFade(stateHash, 0f, layer, normalizedTime);
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>The current state's normalized time, as <see cref="GetCurrentStateInfo"/> gives it, without working
    /// out its length and speed.</summary>
    internal float NormalizedTime => (float)normTime;

    public AnimStateInfo GetCurrentStateInfo(int layer = 0) =>
        new(current, (float)normTime, current == null ? 0f : LengthOf(current), current == null ? 0f : SpeedOf(current));

    /// <summary>Blend weight of each motion of the current state (index as in its motion list).</summary>
    public ReadOnlySpan<float> MotionWeights => weights.AsSpan(0, current?.Motions.Count ?? 0);

    /// <summary>Weight of the current state's motion with the given name (0 when absent).</summary>
    public float MotionWeight(string motionName)
    {
        if (current == null) return 0f;
        ComputeWeights(current, weights);
        for (int i = 0; i < current.Motions.Count; i++) if (current.Motions[i].Name == motionName) return weights[i];
        return 0f;
    }

    float SpeedOf(AnimState s) => s.Speed * ParamOrDefault(s.SpeedParameter, 1f) * Speed;

    float LengthOf(AnimState s)
    {
        int n = s.Motions.Count;
        if (n == 0) return 1f;
        if (n == 1) return MathF.Max(s.Motions[0].Length, 1e-4f);
        if (weights.Length < n) weights = new float[n];
        ComputeWeights(s, weights);
        float l = 0f;
        for (int i = 0; i < n; i++) l += weights[i] * s.Motions[i].Length;
        return MathF.Max(l, 1e-4f);
    }

    /// <summary>1D: linear between the two motions around the parameter, clamped at the ends. 2D: inverse squared
    /// distance (a motion exactly at the point takes it all).</summary>
    void ComputeWeights(AnimState s, float[] w)
    {
        int n = s.Motions.Count;
        if (w.Length < n) { weights = w = new float[n]; }
        for (int i = 0; i < n; i++) w[i] = 0f;
        if (n == 0) return;
        if (n == 1 || s.BlendX == null) { w[0] = 1f; return; }
        float x = ParamOrDefault(s.BlendX, 0f);
        if (s.BlendY == null)
        {
            int lo = -1, hi = -1;
            for (int i = 0; i < n; i++)
            {
                float p = s.Motions[i].Position.X;
                if (p <= x && (lo < 0 || p > s.Motions[lo].Position.X)) lo = i;
                if (p >= x && (hi < 0 || p < s.Motions[hi].Position.X)) hi = i;
            }
            if (lo < 0) { w[hi] = 1f; return; }
            if (hi < 0 || hi == lo) { w[lo] = 1f; return; }
            float a = s.Motions[lo].Position.X, b = s.Motions[hi].Position.X;
            float t = b > a ? (x - a) / (b - a) : 0f;
            w[lo] = 1f - t; w[hi] = t;
            return;
        }
        var pt = new Vector2(x, ParamOrDefault(s.BlendY, 0f));
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float d2 = Vector2.DistanceSquared(pt, s.Motions[i].Position);
            if (d2 < 1e-8f) { for (int j = 0; j < n; j++) w[j] = j == i ? 1f : 0f; return; }
            w[i] = 1f / d2; sum += w[i];
        }
        for (int i = 0; i < n; i++) w[i] /= sum;
    }

    // ---------------------------------------------------------------- advancing

    internal void Advance(float dt)
    {
        if (controller == null || current == null) return;
        CheckTransitions();
        float speed = SpeedOf(current);
        float length = LengthOf(current);
        double prev = normTime;
        normTime += dt * speed / length;
        if (!current.Loop && normTime > 1.0) normTime = Math.Max(prev, 1.0); // a one-shot state holds its last pose

        if (previous != null)
        {
            prevNormTime += dt * SpeedOf(previous) / LengthOf(previous);
            fadeElapsed += dt;
            if (fadeElapsed >= fadeDuration) previous = null;
        }

        bool start = includeStart;
        includeStart = false;
        var state = current;
        FireEvents(state, state.Events, prev, normTime, start);
        if (!IsLive || current != state) return;
        if (state.Motions.Count > 1)
        {
            ComputeWeights(state, weights);
            int top = 0;
            for (int i = 1; i < state.Motions.Count; i++) if (weights[i] > weights[top]) top = i;
            FireEvents(state, state.Motions[top].Events, prev, normTime, start);
        }
        else if (state.Motions.Count == 1) FireEvents(state, state.Motions[0].Events, prev, normTime, start);
    }

    /// <summary>Each event fires once per pass over its time: on (prev, now], plus the start point itself on the
    /// first step of a state. A non-looping state passes once; its events at 1 fire when it reaches the end.</summary>
    void FireEvents(AnimState state, List<AnimEvent> events, double prev, double now, bool includeStartPoint)
    {
        if (events.Count == 0 || now < prev) return;
        long firstPass = (long)Math.Floor(prev), lastPass = (long)Math.Floor(now);
        if (!state.Loop) { firstPass = 0; lastPass = 0; }
        if (lastPass - firstPass > 64) firstPass = lastPass - 64; // a huge jump raises each event at most 65 times
        for (long k = firstPass; k <= lastPass; k++)
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double t = k + Math.Clamp(e.Time, 0f, 1f);
                bool inside = (t > prev || (includeStartPoint && t >= prev)) && t <= now;
                if (!inside) continue;
                Raise(e);
                if (!IsLive || current != state) return;
            }
    }

    void Raise(AnimEvent e)
    {
        try
        {
            e.Callback?.Invoke(Owner);
            if (e.Name != null) Event?.Invoke(e.Name);
        }
        catch (Exception ex) { World.ReportHookError(this, $"Animation event '{e.Name}'", ex); }
    }

    void CheckTransitions()
    {
        var list = controller.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.From == null ? t.To == current.Name : t.From != current.Name) continue;
            if (t.ExitTime.HasValue && normTime < t.ExitTime.Value) continue;
            if (!ConditionsHold(t)) continue;
            var target = controller.FindState(StringToHash(t.To));
            if (target == null) continue;
            CrossFade(target.Hash, t.Duration);
            return;
        }
    }

    bool ConditionsHold(AnimTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!Find(StringToHash(c.Parameter), out int i)) return false;
            bool ok = c.Mode switch
            {
                AnimConditionMode.If => bools[i],
                AnimConditionMode.IfNot => !bools[i],
                AnimConditionMode.Greater => floats[i] > c.Threshold,
                AnimConditionMode.Less => floats[i] < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }
}
