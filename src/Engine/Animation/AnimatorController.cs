using System.Numerics;
using System.Text;

namespace Plat;

public enum AnimParamType { Float, Bool }

public sealed class AnimParameter
{
    public string Name;
    public AnimParamType Type;
    public float DefaultFloat;
    public bool DefaultBool;
}

/// <summary>A named moment in a state, as a fraction of its length (0..1). Raised through <see cref="Animator.Event"/>
/// with its name, and its callback (if any) is given the animator's object.</summary>
public sealed class AnimEvent
{
    public float Time;
    public string Name;
    public Action<SceneObject> Callback;
}

/// <summary>One motion of a state: its length and, in a blended state, where it sits on the blend parameters.</summary>
public sealed class AnimMotion
{
    public string Name;
    public float Length = 1f;
    /// <summary>Place on the blend parameter(s): x only for a 1D blend.</summary>
    public Vector2 Position;
    /// <summary>Raised only while this motion weighs most in its state.</summary>
    public List<AnimEvent> Events = new();
}

public sealed class AnimState
{
    public string Name;
    public int Hash;
    public bool Loop = true;
    public float Speed = 1f;
    /// <summary>A float parameter multiplying the speed (null: none).</summary>
    public string SpeedParameter;
    /// <summary>Blend parameters: none uses the first motion, X alone blends in 1D, X and Y in 2D.</summary>
    public string BlendX, BlendY;
    public List<AnimMotion> Motions = new();
    /// <summary>Raised whatever the blend.</summary>
    public List<AnimEvent> Events = new();

    public AnimState AddMotion(string name, float length, float x = 0f, float y = 0f)
    {
        Motions.Add(new AnimMotion { Name = name, Length = length, Position = new Vector2(x, y) });
        return this;
    }

    public AnimState AddEvent(float normalizedTime, string name, Action<SceneObject> callback = null)
    {
        Events.Add(new AnimEvent { Time = normalizedTime, Name = name, Callback = callback });
        return this;
    }
}

public enum AnimConditionMode { If, IfNot, Greater, Less }

public struct AnimCondition
{
    public string Parameter;
    public AnimConditionMode Mode;
    public float Threshold;
}

/// <summary>Moves from a state (null: from any other state) to another when every condition holds.</summary>
public sealed class AnimTransition
{
    public string From;
    public string To;
    /// <summary>Cross-fade time as a fraction of the target state's length.</summary>
    public float Duration = 0.1f;
    /// <summary>When set, the source must have reached this normalized time.</summary>
    public float? ExitTime;
    public List<AnimCondition> Conditions = new();
}

/// <summary>States, parameters and transitions, shared by every animator that uses it.</summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimParameter> Parameters = new();
    public List<AnimState> States = new();
    public List<AnimTransition> Transitions = new();
    /// <summary>Entered on start; the first state when null.</summary>
    public string DefaultState;

    public AnimatorController AddFloat(string name, float value = 0f)
    {
        Parameters.Add(new AnimParameter { Name = name, Type = AnimParamType.Float, DefaultFloat = value });
        return this;
    }

    public AnimatorController AddBool(string name, bool value = false)
    {
        Parameters.Add(new AnimParameter { Name = name, Type = AnimParamType.Bool, DefaultBool = value });
        return this;
    }

    /// <summary>Adds a state with one motion of the given length.</summary>
    public AnimState AddState(string name, float length = 1f, bool loop = true)
    {
        var s = new AnimState { Name = name, Hash = Animator.StringToHash(name), Loop = loop };
        s.AddMotion(name, length);
        States.Add(s);
        return s;
    }

    /// <summary>Adds a state blended on one or two float parameters; add its motions afterwards.</summary>
    public AnimState AddBlendState(string name, string blendX, string blendY = null, bool loop = true)
    {
        var s = new AnimState { Name = name, Hash = Animator.StringToHash(name), Loop = loop, BlendX = blendX, BlendY = blendY };
        States.Add(s);
        return s;
    }

    public AnimTransition AddTransition(string from, string to, string boolParam, bool value, float duration = 0.1f)
    {
        var t = new AnimTransition { From = from, To = to, Duration = duration };
        t.Conditions.Add(new AnimCondition { Parameter = boolParam, Mode = value ? AnimConditionMode.If : AnimConditionMode.IfNot });
        Transitions.Add(t);
        return t;
    }

    public AnimState FindState(int hash)
    {
        foreach (var s in States)
        {
            if (s.Hash == 0 && s.Name != null) s.Hash = Animator.StringToHash(s.Name);
            if (s.Hash == hash) return s;
        }
        return null;
    }

    public AnimState FindState(string name) => FindState(Animator.StringToHash(name));
}

public readonly struct AnimStateInfo
{
    public readonly int Hash;
    public readonly string Name;
    /// <summary>Passes so far: the whole part counts loops, the fraction is the place in the current pass.</summary>
    public readonly float NormalizedTime;
    /// <summary>Seconds per pass at speed 1 (blend of its motions).</summary>
    public readonly float Length;
    public readonly float Speed;
    public readonly bool Loop;

    public AnimStateInfo(AnimState s, float normalizedTime, float length, float speed)
    {
        Hash = s?.Hash ?? 0; Name = s?.Name; NormalizedTime = normalizedTime; Length = length; Speed = speed; Loop = s?.Loop ?? false;
    }

    public bool IsName(string name) => Hash == Animator.StringToHash(name);
}

internal static class NameHash
{
    // Animators hash the same few parameter and state names every frame; a string is immutable, so its hash is
    // kept by reference in a small direct-mapped table (entries swapped whole, so another thread never sees half).
    sealed class Slot(string name, int hash) { public readonly string Name = name; public readonly int Hash = hash; }
    static readonly Slot[] slots = new Slot[256];

    public static int Cached(string s)
    {
        if (s == null) return 0;
        int i = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(s) & (slots.Length - 1);
        var slot = slots[i];
        if (slot != null && ReferenceEquals(slot.Name, s)) return slot.Hash;
        int h = Fnv1a(s);
        slots[i] = new Slot(s, h);
        return h;
    }

    /// <summary>32-bit FNV-1a over the UTF-8 bytes: the same in every run and on every machine.</summary>
    public static int Fnv1a(string s)
    {
        if (s == null) return 0;
        uint h = 2166136261;
        Span<byte> buf = s.Length <= 128 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(s.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(s.Length)];
        int n = Encoding.UTF8.GetBytes(s, buf);
        for (int i = 0; i < n; i++) { h ^= buf[i]; h *= 16777619; }
        return unchecked((int)h);
    }
}
