using System.Runtime.CompilerServices;

namespace Plat;

/// <summary>Advances live animators and clip players, then poses the figures, in the frame's animation phase.</summary>
internal static class AnimationSystem
{
    static readonly List<Animator> animators = new();
    static readonly List<ClipPlayer> players = new();
    static readonly List<FigureRig> rigs = new();
    static Animator[] animSnap = new Animator[16];
    static ClipPlayer[] playerSnap = new ClipPlayer[16];
    static FigureRig[] rigSnap = new FigureRig[16];

#pragma warning disable CA2255 // engine modules hook into the frame loop when the assembly loads
    [ModuleInitializer]
    internal static void Init()
    {
        App.AnimationHook += Advance;
        World.ResetHooks += Clear;
    }
#pragma warning restore CA2255

    public static void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    public static void Remove(Animator a) => animators.Remove(a);
    public static void Add(ClipPlayer p) { if (!players.Contains(p)) players.Add(p); }
    public static void Remove(ClipPlayer p) => players.Remove(p);
    public static void Add(FigureRig r) { if (!rigs.Contains(r)) rigs.Add(r); }
    public static void Remove(FigureRig r) => rigs.Remove(r);

    static void Clear()
    {
        animators.Clear();
        players.Clear();
        rigs.Clear();
    }

    static void Advance(float dt)
    {
        // Snapshots: callbacks may enable or disable others while the pass runs.
        int n = Snap(animators, ref animSnap);
        for (int i = 0; i < n; i++)
        {
            var a = animSnap[i];
            animSnap[i] = null;
            if (a.IsLive) a.Advance(dt);
        }
        n = Snap(players, ref playerSnap);
        for (int i = 0; i < n; i++)
        {
            var p = playerSnap[i];
            playerSnap[i] = null;
            if (p.IsLive) p.Advance(dt);
        }
        n = Snap(rigs, ref rigSnap);
        for (int i = 0; i < n; i++)
        {
            var r = rigSnap[i];
            rigSnap[i] = null;
            if (r.IsLive) r.Pose(dt);
        }
    }

    static int Snap<T>(List<T> list, ref T[] snap)
    {
        if (snap.Length < list.Count) snap = new T[Math.Max(list.Count, snap.Length * 2)];
        list.CopyTo(snap);
        return list.Count;
    }
}
