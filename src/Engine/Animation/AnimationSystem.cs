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

    // The lists change only as animators are switched on and off: until then each frame reuses the last copies.
    static bool animsChanged = true, playersChanged = true, rigsChanged = true;
    static int animCount, playerCount, rigCount;

    public static void Add(Animator a) { if (!animators.Contains(a)) { animators.Add(a); animsChanged = true; } }
    public static void Remove(Animator a) { if (animators.Remove(a)) animsChanged = true; }
    public static void Add(ClipPlayer p) { if (!players.Contains(p)) { players.Add(p); playersChanged = true; } }
    public static void Remove(ClipPlayer p) { if (players.Remove(p)) playersChanged = true; }
    public static void Add(FigureRig r) { if (!rigs.Contains(r)) { rigs.Add(r); rigsChanged = true; } }
    public static void Remove(FigureRig r) { if (rigs.Remove(r)) rigsChanged = true; }

    static void Clear()
    {
        animators.Clear();
        players.Clear();
        rigs.Clear();
        Array.Clear(animSnap);
        Array.Clear(playerSnap);
        Array.Clear(rigSnap);
        animsChanged = playersChanged = rigsChanged = true;
    }

    static void Advance(float dt)
    {
        // Each list's snapshot just before its loop (callbacks may switch others on or off while a loop runs), copied
        // again only when the list has changed since.
        if (animsChanged) { animsChanged = false; animCount = Snap(animators, ref animSnap); }
        int n = animCount;
        for (int i = 0; i < n; i++)
        {
            var a = animSnap[i];
            if (a.IsLive) a.Advance(dt);
        }
        if (playersChanged) { playersChanged = false; playerCount = Snap(players, ref playerSnap); }
        n = playerCount;
        for (int i = 0; i < n; i++)
        {
            var p = playerSnap[i];
            if (p.IsLive) p.Advance(dt);
        }
        if (rigsChanged) { rigsChanged = false; rigCount = Snap(rigs, ref rigSnap); }
        n = rigCount;
        for (int i = 0; i < n; i++)
        {
            var r = rigSnap[i];
            if (r.IsLive) r.Pose(dt);
        }
    }

    static int Snap<T>(List<T> list, ref T[] snap) where T : class
    {
        if (snap.Length < list.Count) snap = new T[Math.Max(list.Count, snap.Length * 2)];
        else Array.Clear(snap, list.Count, snap.Length - list.Count); // let go of the removed
        list.CopyTo(snap);
        return list.Count;
    }
}
