using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plat;

/// <summary>A node of the scene hierarchy: a transform, a list of components and activation flags.</summary>
public sealed class SceneObject
{
    public string Name;
    public string Tag = "Untagged";
    int layer;

    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene scene;
    internal bool isTemplate;
    // Whether a behaviour was ever added (a plain shape or collider has none, so the activation walk passes it by),
    // and how many woken behaviours here still wait for their Start (the start pass looks only where some do).
    internal bool hasBehaviours;
    internal int waitingStarts;

    public Transform Transform { get; }
    public Scene Scene => scene;
    public bool IsTemplate => isTemplate;
    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => activeSelf;
    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>Active in the hierarchy of a scene that has finished building: components get callbacks.</summary>
    public bool IsRunning { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => activeInHierarchy && !isTemplate && scene != null && scene.IsRunning && !IsDestroyed; }

    public int Layer
    {
        get => layer;
        set => layer = value < 0 ? 0 : value > 31 ? 31 : value;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates an object. Without a parent it becomes a root of the active scene (or of the scene being built).</summary>
    public SceneObject(string name = "Object", Transform parent = null)
    {
        Name = name;
        Transform = new Transform();
        Transform.AttachTo(this);
        components.Add(Transform);
        if (parent != null)
        {
            scene = parent.Owner.scene;
            isTemplate = parent.Owner.isTemplate;
            Transform.SetParentRaw(parent);
        }
        else
        {
            scene = World.SceneForNewRoots;
            scene?.AddRoot(this);
        }
        activeInHierarchy = activeSelf && (parent == null || parent.Owner.activeInHierarchy);
    }

    internal SceneObject(string name, bool template) : this(name, (Transform)null)
    {
        if (template)
        {
            scene?.RemoveRoot(this);
            scene = null;
            isTemplate = true;
        }
    }

    public static SceneObject Create(string name, Transform parent = null) => new(name, parent);

    public static SceneObject Create(string name, Vector3 position, Transform parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        return o;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        World.OnActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type);
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.AttachTo(this);
        components.Add(c);
        if (c.isBehaviour) hasBehaviours = true;
        c.OnAttached();
        if (c is Behaviour b) World.ReconcileBehaviour(b);
    }

    public T GetComponent<T>() where T : class
    {
        var list = components;
        if (Exact<T>.Sealed)
        {
            // A sealed class is matched by the exact type alone, without the type test's walk up each class chain.
            for (int i = 0; i < list.Count; i++)
                if (list[i].GetType() == typeof(T) && !list[i].IsDestroyed) return Unsafe.As<T>(list[i]);
            return null;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    static class Exact<T>
    {
        public static readonly bool Sealed = typeof(T).IsSealed && !typeof(T).IsInterface && !typeof(T).IsArray;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First match on this object or below it, depth first. Inactive objects only when asked.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var found = ch[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        foreach (var ch in Transform.children) ch.Owner.CollectInChildren(into, includeInactive);
    }

    /// <summary>First match on this object or its ancestors.</summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
