using System.Numerics;
using Game.Motion;
using Plat;

namespace Game.Tests;

/// <summary>A running empty scene for motion tests, with the two runners on one object.</summary>
public static class MotionTestKit
{
    /// <summary>An empty running scene; keepPrefs keeps the store, as a second level load of one run would.</summary>
    public static void FreshScene(bool keepPrefs = false)
    {
        World.Reset();
        if (!keepPrefs) Prefs.ResetInMemory();
        MotionCurves.Clear();
        Scenes.Register("MotionTest", _ => { });
        Scenes.LoadNow("MotionTest");
    }

    public static TweenerHandler AddTweener()
    {
        var o = new SceneObject("Tweens");
        return o.AddComponent<TweenerHandler>();
    }

    public static Splasher AddSplasher()
    {
        var o = new SceneObject("Splasher");
        return o.AddComponent<Splasher>();
    }

    /// <summary>A curve through straight segments between the points (no overshoot between keys).</summary>
    public static Curve Polyline(params (float t, float v)[] pts)
    {
        var keys = new Keyframe[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            float slopeIn = i > 0 ? (pts[i].v - pts[i - 1].v) / (pts[i].t - pts[i - 1].t) : 0f;
            float slopeOut = i < pts.Length - 1 ? (pts[i + 1].v - pts[i].v) / (pts[i + 1].t - pts[i].t) : 0f;
            keys[i] = new Keyframe(pts[i].t, pts[i].v, slopeIn, slopeOut);
        }
        return new Curve(keys);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Xunit.Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}

/// <summary>A bare flying object: records its index list and how often the ends reached it.</summary>
public sealed class FakeSplashObject : ISplashObject
{
    public Transform Transform { get; } = new SceneObject("fake").Transform;
    public Splasher Splasher { get; set; }
    public List<int> SplashIndexes { get; set; } = new();
    public int EndsSeen;
    public void AddSplash(int index) => SplashIndexes.Add(index);
    public void RemoveSplash(int index) => SplashIndexes.Remove(index);
    public void StopSplash(int index) { Splasher?.StopSplash(index, this); RemoveSplash(index); }
    public void StopAllSplashes() { foreach (var i in SplashIndexes) Splasher?.StopSplash(i, this); SplashIndexes.Clear(); }
    public void OnSplashEnds() => EndsSeen++;
}
