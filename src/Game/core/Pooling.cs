using System.Numerics;
using Plat;

namespace Game.Core;

public interface IPooledObject
{
    void PreLoad();
}

/// <summary>Base of every pooled object. Returning an instance is deactivating its object.</summary>
public class PooledBehaviour : Behaviour, IPooledObject
{
    /// <summary>The batch by which this template's pool grows.</summary>
    public int initialPoolSize = 1;
    public bool OneTimeUse;
    public bool disableOnParentDisable = true;

    /// <summary>Set by the pool when it creates the instance: hands it back to the pool.</summary>
    public Action OnDestroyEvent;

    public int InitialPoolSize => initialPoolSize;
    public bool DisableOnParentDisable { get => disableOnParentDisable; set => disableOnParentDisable = value; }

    public virtual void ObjectInitiated() { }

    public virtual void PreLoad() => Pool.GetPool(this);

    public virtual void PreLoad(int Count) => Pool.GetPool(this, Count);

    protected override void OnDisable()
    {
        // Disabled because a parent was deactivated: follow it, so the instance goes back to its pool.
        if (disableOnParentDisable && Owner.ActiveSelf) Owner.SetActive(false);
        if (!Owner.ActiveSelf) OnDestroyEvent?.Invoke();
    }

    /// <summary>An instance of this template from its pool, activated when asked.</summary>
    public T Get<T>(bool enable) where T : PooledBehaviour
    {
        var instance = Pool.GetPool(this).Get<T>();
        if (enable) instance.Owner.SetActive(true);
        return instance;
    }

    /// <summary>Activates an instance, then attaches it under the parent keeping its local values.</summary>
    public T Get<T>(Transform parent, bool resetTransform) where T : PooledBehaviour
    {
        var instance = Get<T>(true);
        instance.Transform.SetParent(parent, false);
        if (resetTransform)
        {
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalRotation = Quaternion.Identity;
        }
        return instance;
    }

    public T Get<T>(Transform parent, Vector3 relativePosition, Quaternion relativeRotation, bool enable) where T : PooledBehaviour
    {
        var instance = Get<T>(enable);
        instance.Transform.SetParent(parent, false);
        instance.Transform.LocalPosition = relativePosition;
        instance.Transform.LocalRotation = relativeRotation;
        return instance;
    }
}

/// <summary>Recycles copies of one template. Grows by the template's batch only when empty; never shrinks.</summary>
public sealed class Pool : Behaviour
{
    static Dictionary<PooledBehaviour, Pool> pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>Available instances, oldest first.</summary>
    public readonly Queue<PooledBehaviour> objects = new();
    /// <summary>Instances returned since the last frame, parked under the pool in the next update.</summary>
    public readonly List<PooledBehaviour> disabledObjects = new();

    PooledBehaviour template;

    public PooledBehaviour Template => template;

    public static IReadOnlyDictionary<PooledBehaviour, Pool> Pools => pools;

    public static Pool GetPool(PooledBehaviour template) => GetOrMake(template, template.InitialPoolSize);

    /// <summary>An existing pool is returned as it is: the warm-up count only applies to a new pool.</summary>
    public static Pool GetPool(PooledBehaviour template, int WarmupCount) => GetOrMake(template, WarmupCount);

    /// <summary>The particle flag has no effect; effects pool like everything else.</summary>
    public static void MakePool(PooledBehaviour template, bool IsParticle) => GetOrMake(template, template.InitialPoolSize);

    public static void InitPool() => pools = new(ReferenceEqualityComparer.Instance);

    static Pool GetOrMake(PooledBehaviour template, int growBy)
    {
        if (pools.TryGetValue(template, out var existing))
        {
            if (existing.IsAlive()) return existing;
            pools.Remove(template); // its object went with a scene change
        }
        var holder = new SceneObject("Pool-" + template.Name);
        var pool = holder.AddComponent<Pool>();
        pool.template = template;
        pools[template] = pool;
        pool.GrowPool(growBy);
        return pool;
    }

    public void GrowPool(int Count)
    {
        for (int i = 0; i < Count; i++)
        {
            var copy = World.Instantiate(template);
            copy.Owner.Name = copy.Owner.Name + " " + i;
            copy.OnDestroyEvent = () => AddToAvailable(copy);
            copy.ObjectInitiated();
            copy.Owner.SetActive(false);
            // A copy made while its scene is still being built has not woken, so no disable hook queued it.
            if (!objects.Contains(copy)) AddToAvailable(copy);
        }
    }

    void AddToAvailable(PooledBehaviour instance)
    {
        disabledObjects.Add(instance);
        objects.Enqueue(instance);
    }

    /// <summary>The oldest available instance (inactive), growing the pool first when none is left.</summary>
    public T Get<T>() where T : PooledBehaviour
    {
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (objects.Count == 0) GrowPool(Math.Max(1, template.InitialPoolSize));
            var next = objects.Dequeue();
            // Skip instances someone destroyed instead of returning.
            if (!next.IsAlive()) continue;
            return next as T ?? next.GetComponent<T>();
        }
        return null;
    }

    protected override void Update()
    {
        if (disabledObjects.Count == 0) return;
        foreach (var x in disabledObjects)
            if (x.IsAlive() && !x.Owner.ActiveSelf && x.Transform.Parent != Transform)
                x.Transform.SetParent(Transform, false);
        disabledObjects.Clear();
    }

    /// <summary>Destroys the parked instances and the pool's own object.</summary>
    public void Clean()
    {
        foreach (var x in disabledObjects)
            if (x.IsAlive()) World.Destroy(x.Owner);
        disabledObjects.Clear();
        World.Destroy(Owner);
    }

    /// <summary>Cleans and forgets every pool whose template is for one-time use.</summary>
    public static void CleanPool()
    {
        foreach (var (template, pool) in pools.ToArray())
        {
            if (!template.OneTimeUse) continue;
            Log.Info("Cleaning : " + template.Name);
            if (pool.IsAlive()) pool.Clean();
            pools.Remove(template);
        }
    }
}
