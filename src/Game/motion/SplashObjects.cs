using System.Numerics;
using Game.Core;
using Plat;

namespace Game.Motion;

/// <summary>A pooled flying object. Its lerpers' indexes live in its list while they run.</summary>
public abstract class SplashObject : PooledBehaviour, ISplashObject
{
    protected List<int> splsahIndexes = new(4);
    protected Splasher splasher;

    public Splasher Splasher { get => splasher; set => splasher = value; }
    public List<int> SplashIndexes { get => splsahIndexes; set => splsahIndexes = value ?? new List<int>(4); }

    public virtual void AddSplash(int index) => splsahIndexes.Add(index);
    public virtual void RemoveSplash(int index) => splsahIndexes.Remove(index);

    public virtual void StopSplash(int index)
    {
        splasher?.StopSplash(index, this);
        RemoveSplash(index);
    }

    public virtual void StopAllSplashes()
    {
        if (splasher != null)
            for (int i = 0; i < splsahIndexes.Count; i++) splasher.StopSplash(splsahIndexes[i], this);
        splsahIndexes.Clear();
    }

    public abstract void OnSplashEnds();

    // Every use starts with an empty list (emptied rather than replaced, so a flight allocates nothing here).
    protected override void OnEnable() => splsahIndexes.Clear();

    protected override void OnDisable()
    {
        base.OnDisable();
        StopRunning();
    }

    protected override void OnDestroy() => StopRunning();

    void StopRunning()
    {
        if (splasher == null) return;
        for (int i = 0; i < splsahIndexes.Count; i++) splasher.StopSplash(splsahIndexes[i], this);
        // Stopped indexes may be handed to other flights; forget them so a later stop cannot reach those.
        splsahIndexes.Clear();
    }
}

/// <summary>A 3D flying object carrying one item graphic as its child.</summary>
public class SplashObject3D : SplashObject
{
    protected Component graphic;

    public Component Graphic => graphic;

    public static SplashObject3D Create(SplashObject3D template) => template.Get<SplashObject3D>(true);

    public virtual void AttachGraphic(Component carried)
    {
        graphic = carried;
        if (carried == null) return;
        var t = carried.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public override void OnSplashEnds()
    {
        if (splsahIndexes.Count > 0) return;
        // The carried graphic is still a child: it goes dark with us and returns to its own pool.
        Owner.SetActive(false);
        graphic = null;
    }
}
