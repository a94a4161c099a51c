using System.Numerics;

namespace Plat;

/// <summary>Sizes a layout uses for its element instead of the element's current size (negative: not set).</summary>
public sealed class UILayoutElement : Component
{
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;
    /// <summary>Layouts leave this element where it is.</summary>
    public bool IgnoreLayout;
}

/// <summary>
/// Arranges the active children of its element. Layouts run every frame before input and before drawing, so
/// children that appear or disappear are reflowed at once; inactive children and ones marked to be ignored take no
/// place.
/// </summary>
public abstract class UILayoutGroup : Behaviour
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>The width and height the children need with padding.</summary>
    public abstract Vector2 PreferredSize { get; }
    public float PreferredWidth => PreferredSize.X;
    public float PreferredHeight => PreferredSize.Y;

    internal abstract void Arrange();

    readonly List<UIRect> layoutChildren = new();

    /// <summary>The children that take a place, in order. The list is this group's own and is refilled by the next
    /// call: layouts run every frame, and a new list each time would be garbage every frame.</summary>
    protected List<UIRect> LayoutChildren()
    {
        var list = layoutChildren;
        list.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var ch = t.GetChild(i);
            if (!ch.Owner.ActiveSelf || ch.Owner.IsDestroyed) continue;
            var r = ch.Owner.GetComponent<UIRect>();
            if (r == null) continue;
            if (ch.Owner.GetComponent<UILayoutElement>() is { IgnoreLayout: true }) continue;
            list.Add(r);
        }
        return list;
    }

    protected static Vector2 Preferred(UIRect r)
    {
        var s = r.Size;
        var e = r.Owner.GetComponent<UILayoutElement>();
        if (e != null)
        {
            if (e.PreferredWidth >= 0f) s.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0f) s.Y = e.PreferredHeight;
        }
        return s;
    }

    /// <summary>0 left / 0.5 centre / 1 right, and 0 top / 0.5 middle / 1 bottom.</summary>
    protected (float X, float Y) AlignFractions()
    {
        int i = (int)ChildAlignment;
        return ((i % 3) * 0.5f, (i / 3) * 0.5f);
    }

    /// <summary>Puts a child's pivot where its rectangle's top-left corner lands at (left, top) in this element's space.</summary>
    protected static void Place(UIRect child, float left, float top, Vector2 size)
    {
        if (child.Size != size) child.Size = size;
        var p = child.Pivot;
        var t = child.Transform;
        var want = new Vector3(left + p.X * size.X, top - size.Y + p.Y * size.Y, t.LocalPosition.Z);
        if (t.LocalPosition != want) t.LocalPosition = want;
        child.AcceptPosition();
    }

    protected Rect Inner()
    {
        var r = UIRect.LocalRectOf(Transform);
        return new Rect(r.X + PaddingLeft, r.Y + PaddingBottom, r.Width - PaddingLeft - PaddingRight, r.Height - PaddingBottom - PaddingTop);
    }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Cells of one size in rows from the top left, left to right. The column count is fixed, or as many as fit.</summary>
public sealed class UIGridLayout : UILayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;

    public (int Columns, int Rows) Shape(int count)
    {
        if (count <= 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, ConstraintCount); break;
            case GridConstraint.FixedRowCount:
                int rowsFixed = Math.Max(1, ConstraintCount);
                cols = (count + rowsFixed - 1) / rowsFixed;
                break;
            default:
                float width = UIRect.SizeOf(Transform).X - PaddingLeft - PaddingRight;
                float step = CellSize.X + Spacing.X;
                cols = step > 0 ? (int)MathF.Floor((width + Spacing.X + 1e-3f) / step) : count;
                cols = Math.Max(1, cols);
                break;
        }
        cols = Math.Min(cols, count);
        int rows = (count + cols - 1) / cols;
        return (cols, rows);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var (c, r) = Shape(LayoutChildren().Count);
            return new Vector2(PaddingLeft + PaddingRight + c * CellSize.X + Math.Max(0, c - 1) * Spacing.X,
                               PaddingTop + PaddingBottom + r * CellSize.Y + Math.Max(0, r - 1) * Spacing.Y);
        }
    }

    internal override void Arrange()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var (cols, rows) = Shape(kids.Count);
        var inner = Inner();
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var (ax, ay) = AlignFractions();
        float left = inner.X + (inner.Width - blockW) * ax;
        float top = inner.Y + inner.Height - (inner.Height - blockH) * ay;
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(kids[i], left + col * (CellSize.X + Spacing.X), top - row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

/// <summary>Children one after another, top to bottom (vertical) or left to right, each at its preferred size.</summary>
public sealed class UIStackLayout : UILayoutGroup
{
    public bool Vertical = true;
    public float Spacing;
    /// <summary>Stretch children across the stack (their width in a vertical stack, their height in a horizontal one).</summary>
    public bool ControlChildCrossSize;

    public override Vector2 PreferredSize
    {
        get
        {
            var kids = LayoutChildren();
            float main = 0f, cross = 0f;
            foreach (var k in kids)
            {
                var s = Preferred(k);
                main += Vertical ? s.Y : s.X;
                cross = MathF.Max(cross, Vertical ? s.X : s.Y);
            }
            main += Math.Max(0, kids.Count - 1) * Spacing;
            return Vertical
                ? new Vector2(PaddingLeft + PaddingRight + cross, PaddingTop + PaddingBottom + main)
                : new Vector2(PaddingLeft + PaddingRight + main, PaddingTop + PaddingBottom + cross);
        }
    }

    internal override void Arrange()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var inner = Inner();
        var sizes = new Vector2[kids.Count];
        float total = 0f;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = Preferred(kids[i]);
            if (ControlChildCrossSize) { if (Vertical) s.X = inner.Width; else s.Y = inner.Height; }
            sizes[i] = s;
            total += Vertical ? s.Y : s.X;
        }
        total += (kids.Count - 1) * Spacing;
        var (ax, ay) = AlignFractions();
        float innerTop = inner.Y + inner.Height;
        if (Vertical)
        {
            float top = innerTop - (inner.Height - total) * ay;
            for (int i = 0; i < kids.Count; i++)
            {
                var s = sizes[i];
                float left = inner.X + (inner.Width - s.X) * ax;
                Place(kids[i], left, top, s);
                top -= s.Y + Spacing;
            }
        }
        else
        {
            float left = inner.X + (inner.Width - total) * ax;
            for (int i = 0; i < kids.Count; i++)
            {
                var s = sizes[i];
                float top = innerTop - (inner.Height - s.Y) * ay;
                Place(kids[i], left, top, s);
                left += s.X + Spacing;
            }
        }
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its element at a width-to-height ratio.</summary>
public sealed class UIAspectRatioFitter : Behaviour
{
    public AspectMode Mode = AspectMode.WidthControlsHeight;
    public float AspectRatio = 1f;

    internal void Apply(UIRect r)
    {
        if (AspectRatio <= 0f || Mode == AspectMode.None) return;
        var s = r.Size;
        Vector2 want = s;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight: want.Y = s.X / AspectRatio; break;
            case AspectMode.HeightControlsWidth: want.X = s.Y * AspectRatio; break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var p = UIRect.SizeOf(Transform.Parent);
                if (p.X <= 0f || p.Y <= 0f) return;
                bool widthLimits = p.X / p.Y < AspectRatio;
                if (Mode == AspectMode.EnvelopeParent) widthLimits = !widthLimits;
                want = widthLimits ? new Vector2(p.X, p.X / AspectRatio) : new Vector2(p.Y * AspectRatio, p.Y);
                break;
        }
        if (Vector2.DistanceSquared(want, s) > 1e-8f) r.Size = want;
    }
}
