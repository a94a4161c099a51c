using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plat;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale relative to the parent. World values are worked out from the parent chain on every
/// read, so they are valid right after any change anywhere above.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform parent;

    /// <summary>Bumped whenever any object changes parent, so answers that depend on the chain above can be kept.</summary>
    internal static int ParentVersion;
    internal readonly List<Transform> children = new(0);

    static int serials;
    /// <summary>Unique to this transform: what a collider's chain key tells transforms apart by.</summary>
    internal readonly int serial = ++serials;

    /// <summary>Bumped on every change of this transform's local pose or parent; lets caches notice moves.</summary>
    public int Version { get; private set; }

    // Set on transforms that are, or are above, a collider: their changes go to the physics broad phase.
    internal bool physicsWatched, physicsQueued;

    // The local matrix as last built from the local pose: the physics and the world matrices of every child ask
    // for it many times between changes.
    Matrix4x4 localMatrix;
    bool localMatrixValid;
    /// <summary>The matrix's scaled rotation rows are those of the current scale and rotation (a move keeps them).</summary>
    bool localRowsValid;

    void Changed()
    {
        localRowsValid = false;
        Moved();
    }

    void Moved()
    {
        Version++;
        localMatrixValid = false;
        if (physicsWatched) BroadPhase.Moved(this);
    }

    public Transform Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Moved(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            // A zero direction leaves the rotation as it is.
            if (value.LengthSquared() < 1e-12f) return;
            Rotation = Quat.LookRotation(value, Vector3.UnitY);
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (!localMatrixValid) BuildLocalMatrix();
            return localMatrix;
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation. The two products are written out: with a diagonal scale and a plain
    /// translation every other term is an exact zero, so scaling the rotation's rows and adding +0 (which turns a -0
    /// into +0, as those zero terms do) gives the products' numbers to the bit. That holds while every number is
    /// finite: with an infinity or a NaN (in the pose or from an overflow) the zero terms are not zeros, so the full
    /// products are taken. A move alone writes the translation row only.
    /// </summary>
    void BuildLocalMatrix()
    {
        var p = localPosition;
        ref var m = ref localMatrix;
        localMatrixValid = true;
        if (localRowsValid && float.IsFinite(p.X + p.Y + p.Z))
        {
            m.M41 = p.X + 0f; m.M42 = p.Y + 0f; m.M43 = p.Z + 0f;
            return;
        }
        var s = localScale;
        m = Matrix4x4.CreateFromQuaternion(localRotation);
        m.M11 = s.X * m.M11 + 0f; m.M12 = s.X * m.M12 + 0f; m.M13 = s.X * m.M13 + 0f;
        m.M21 = s.Y * m.M21 + 0f; m.M22 = s.Y * m.M22 + 0f; m.M23 = s.Y * m.M23 + 0f;
        m.M31 = s.Z * m.M31 + 0f; m.M32 = s.Z * m.M32 + 0f; m.M33 = s.Z * m.M33 + 0f;
        m.M41 = p.X + 0f; m.M42 = p.Y + 0f; m.M43 = p.Z + 0f;
        localRowsValid = float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33
            + p.X + p.Y + p.Z);
        if (!localRowsValid)
            m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>Local to world (row-vector convention: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorld => parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p)
    {
        var v = Vector3.Transform(p * localScale, localRotation) + localPosition;
        return parent == null ? v : parent.TransformPoint(v);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (parent != null) p = parent.InverseTransformPoint(p);
        var v = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(v.X, localScale.X), Div(v.Y, localScale.Y), Div(v.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>A vector affected by rotation and scale but not position.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        var r = Vector3.Transform(v * localScale, localRotation);
        return parent == null ? r : parent.TransformVector(r);
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Quat.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => Forward = worldPoint - Position;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parent == null ? (Owner.Scene?.IndexOfRoot(Owner) ?? 0) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform Find(string name)
    {
        foreach (var c in children) if (c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Moves this object under a new parent (null: a root of its scene). With keepWorldPose the world pose stays and
    /// the local values are recomputed; otherwise the local values stay. Activation hooks run to match the new chain.
    /// </summary>
    public void SetParent(Transform newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent '{Owner.Name}' under its own descendant '{newParent.Owner.Name}'");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldScene = Owner.scene;
        if (parent == null) oldScene?.RemoveRoot(Owner);
        else parent.children.Remove(this);
        parent = newParent;
        ParentVersion++;
        if (parent != null)
        {
            parent.children.Add(this);
            World.MoveToScene(Owner, parent.Owner.scene, parent.Owner.isTemplate);
        }
        else
        {
            var sc = Owner.isTemplate ? null : (oldScene ?? World.SceneForNewRoots);
            World.MoveToScene(Owner, sc, Owner.isTemplate);
            sc?.AddRoot(Owner);
        }

        if (keepWorldPose)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Changed();
        // Switched off itself, the object is off under any parent and so is everything below it: there is nothing
        // to bring in line (pooled objects parked under their pool's holder, many a frame).
        if (!Owner.activeSelf && !Owner.IsDestroyed && Owner.scene == oldScene && !Owner.activeInHierarchy) return;
        World.OnActivationChanged(Owner);
    }

    /// <summary>Structural parenting used while objects are created (no hooks: the caller reconciles).</summary>
    internal void SetParentRaw(Transform p)
    {
        parent = p;
        ParentVersion++;
        p?.children.Add(this);
    }

    internal void DetachFromParentRaw()
    {
        if (parent != null) parent.children.Remove(this);
        else Owner.scene?.RemoveRoot(Owner);
        parent = null;
        ParentVersion++;
    }

    internal void CopyLocalPose(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        Changed();
    }
}
