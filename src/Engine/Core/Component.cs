namespace Plat;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    SceneObject owner;

    public SceneObject Owner => owner;
    public Transform Transform => owner?.Transform;
    public bool IsDestroyed { get; internal set; }
    /// <summary>A <see cref="Behaviour"/>: the activation walk asks this of every component, and a type test up a
    /// deep class chain costs more than reading a flag.</summary>
    internal bool isBehaviour;
    /// <summary>A <see cref="Collider"/>: the broad phase looks for them among a moved object's components.</summary>
    internal bool isCollider;
    public string Tag => owner.Tag;
    public string Name => owner?.Name;

    internal void AttachTo(SceneObject o) => owner = o;

    /// <summary>Called right after the component is added (before any lifecycle hook).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component or its object is destroyed, after the behaviour hooks.</summary>
    internal virtual void OnDetached() { }

    /// <summary>Called on a copy once all its fields are copied and remapped, before it wakes: forget run-time state
    /// that belongs to the source (a playing voice, a pressed state).</summary>
    internal virtual void OnCopied() { }

    public T GetComponent<T>() where T : class => owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => owner.TryGetComponent(out c);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public bool CompareTag(string tag) => owner.CompareTag(tag);

    internal Component CloneRaw() => (Component)MemberwiseClone();

    public override string ToString() => $"{owner?.Name}:{GetType().Name}";
}

/// <summary>Run order of a behaviour class: lower runs first in every pass (wake at scene start, updates, late updates).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Liveness helpers: null or destroyed reads as dead.</summary>
public static class Liveness
{
    public static bool IsAlive(this Component c) => c != null && !c.IsDestroyed && c.Owner != null && !c.Owner.IsDestroyed;
    public static bool IsAlive(this SceneObject o) => o != null && !o.IsDestroyed;
}
