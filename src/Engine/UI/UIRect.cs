using System.Numerics;

namespace Plat;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public readonly bool Contains(Vector2 p) =>
        p.X >= MathF.Min(X, X + Width) && p.X <= MathF.Max(X, X + Width) &&
        p.Y >= MathF.Min(Y, Y + Height) && p.Y <= MathF.Max(Y, Y + Height);

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width} x {Height})";
}

/// <summary>Anchor presets: the nine points of the parent rectangle, plus stretching.</summary>
public enum UIAnchor
{
    Center, TopLeft, Top, TopRight, Left, Right, BottomLeft, Bottom, BottomRight,
    /// <summary>Fills the parent.</summary>
    Stretch,
    /// <summary>Full width, vertically centred.</summary>
    StretchHorizontal,
    /// <summary>Full height, horizontally centred.</summary>
    StretchVertical,
}

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle (the parent's <see cref="UIRect"/>, or the canvas).
/// Local space has x right and y up; the object's transform holds the element's pivot point, its scale and rotation.
/// <para><see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point: the point of the
/// parent rectangle between the anchors chosen by the pivot. With centre anchors under a centred parent that is
/// simply the offset from the parent's centre. When the parent's size changes (the window is resized) the element
/// keeps its anchored position, so corner-anchored elements stay at their corners.</para>
/// </summary>
public sealed class UIRect : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 sizeDelta = new(100f, 100f);
    // The reference point that the transform's position was last measured from, and under which parent.
    Vector2 appliedRef;
    Transform appliedParent;
    bool refValid;

    public Vector2 AnchorMin { get => anchorMin; set => SetAnchorsKeepingPosition(value, anchorMax); }
    public Vector2 AnchorMax { get => anchorMax; set => SetAnchorsKeepingPosition(anchorMin, value); }

    /// <summary>The pivot as a fraction of the rectangle (0,0 lower left; 1,1 upper right). Changing it keeps the
    /// anchored position, so the rectangle moves around the point.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { var ap = AnchoredPosition; pivot = value; AnchoredPosition = ap; }
    }

    /// <summary>The size beyond the part given by the anchors (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Width and height in the parent's units.</summary>
    public Vector2 Size
    {
        get => ParentSize * (anchorMax - anchorMin) + sizeDelta;
        set => sizeDelta = value - ParentSize * (anchorMax - anchorMin);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - CurrentRef();
        }
        set
        {
            var r = ComputeRef();
            var lp = Transform.LocalPosition;
            var want = new Vector3(r + value, lp.Z);
            if (want != lp) Transform.LocalPosition = want;
            Remember(r);
        }
    }

    /// <summary>Anchored position with the transform's local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, Transform.LocalPosition.Z);
        set { AnchoredPosition = new Vector2(value.X, value.Y); var lp = Transform.LocalPosition; Transform.LocalPosition = lp with { Z = value.Z }; }
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot * s, s);
        }
    }

    /// <summary>The pivot point in world space (for screen canvases: window pixels from the window's centre).</summary>
    public Vector3 WorldPosition
    {
        get { UISystem.EnsureLaidOut(); return Transform.Position; }
    }

    public Vector3 WorldCenter
    {
        get { UISystem.EnsureLaidOut(); var r = LocalRect; return Transform.TransformPoint(new Vector3(r.Center, 0f)); }
    }

    /// <summary>Lower left, upper left, upper right, lower right (laid out first if an unseen run skipped it).</summary>
    public Vector3[] GetWorldCorners()
    {
        UISystem.EnsureLaidOut();
        var r = LocalRect;
        var t = Transform;
        return
        [
            t.TransformPoint(new Vector3(r.X, r.Y, 0f)),
            t.TransformPoint(new Vector3(r.X, r.Y + r.Height, 0f)),
            t.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0f)),
            t.TransformPoint(new Vector3(r.X + r.Width, r.Y, 0f)),
        ];
    }

    /// <summary>Sets both anchors from a preset, keeping the anchored position; optionally moves the pivot there too.</summary>
    public void SetAnchor(UIAnchor preset, bool setPivot = false)
    {
        var (min, max) = preset switch
        {
            UIAnchor.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            UIAnchor.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            UIAnchor.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            UIAnchor.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            UIAnchor.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            UIAnchor.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0)),
            UIAnchor.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            UIAnchor.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            UIAnchor.Stretch => (new Vector2(0, 0), new Vector2(1, 1)),
            UIAnchor.StretchHorizontal => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            UIAnchor.StretchVertical => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            _ => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
        };
        SetAnchorsKeepingPosition(min, max);
        if (setPivot)
        {
            var p = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            Pivot = p;
        }
    }

    /// <summary>Fills the parent with the given insets (left, bottom, right, top).</summary>
    public void Fill(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    void SetAnchorsKeepingPosition(Vector2 min, Vector2 max)
    {
        var ap = AnchoredPosition;
        anchorMin = min;
        anchorMax = max;
        AnchoredPosition = ap;
    }

    internal override void OnAttached()
    {
        // A copy measures from its own parent when it is first laid out.
        refValid = false;
    }

    Vector2 CurrentRef() => refValid && appliedParent == Transform.Parent ? appliedRef : ComputeRef();

    void Remember(Vector2 r)
    {
        appliedRef = r;
        appliedParent = Transform.Parent;
        refValid = true;
    }

    /// <summary>Keeps the anchored position when the parent's rectangle has changed since it was last measured.</summary>
    internal void Rebase()
    {
        var r = ComputeRef();
        if (refValid && appliedParent == Transform.Parent && r != appliedRef)
        {
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = lp + new Vector3(r - appliedRef, 0f);
        }
        Remember(r);
    }

    /// <summary>After a layout placed the transform directly: measure from here on.</summary>
    internal void AcceptPosition() => Remember(ComputeRef());

    Vector2 ParentSize => SizeOf(Transform.Parent);

    Vector2 ComputeRef()
    {
        var p = Transform.Parent;
        SizeAndPivotOf(p, out var ps, out var pp);
        var frac = anchorMin + (anchorMax - anchorMin) * pivot;
        return -pp * ps + frac * ps;
    }

    /// <summary>The rectangle size of an element or canvas; zero for plain objects.</summary>
    public static Vector2 SizeOf(Transform t)
    {
        SizeAndPivotOf(t, out var size, out _);
        return size;
    }

    public static Vector2 PivotOf(Transform t)
    {
        SizeAndPivotOf(t, out _, out var pivot);
        return pivot;
    }

    /// <summary>Size and pivot together: a root canvas's, else the rectangle's, else zero size and a centred pivot.</summary>
    internal static void SizeAndPivotOf(Transform t, out Vector2 size, out Vector2 pivot)
    {
        size = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        if (t == null) return;
        PartsOf(t.Owner, out var c, out var r);
        if (c != null && c.IsRoot) { size = c.Size; return; }
        if (r != null) { size = r.Size; pivot = r.pivot; }
    }

    /// <summary>The first live canvas and rectangle of an object, found in one pass over its components (the layout
    /// asks for them for every element and its parent each frame).</summary>
    internal static void PartsOf(SceneObject o, out Canvas canvas, out UIRect rect)
    {
        canvas = null; rect = null;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var x = list[i];
            if (x.IsDestroyed) continue;
            if (canvas == null && x is Canvas c) canvas = c;
            else if (rect == null && x is UIRect r) rect = r;
        }
    }

    /// <summary>The rectangle of an element or canvas in its own local space.</summary>
    public static Rect LocalRectOf(Transform t)
    {
        var s = SizeOf(t);
        return new Rect(-PivotOf(t) * s, s);
    }
}
