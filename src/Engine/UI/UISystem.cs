using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plat;

/// <summary>
/// Keeps the live canvases, lays them out (before input is dispatched and again at the render point) and lists
/// their graphics in draw order for the window and for pointer tests.
/// </summary>
public static class UISystem
{
    static readonly List<Canvas> canvases = new();
    static long serial;

#pragma warning disable CA2255 // engine modules hook into the frame loop when the assembly loads
    [ModuleInitializer]
    internal static void Init()
    {
        App.Render += LayoutForPicture;
        World.ResetHooks += Clear;
    }
#pragma warning restore CA2255

    internal static void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.aliveSerial = ++serial;
        canvases.Add(c);
    }

    internal static void Remove(Canvas c) => canvases.Remove(c);

    static void Clear()
    {
        skipped = false;
        canvases.Clear();
        UIEvents.Clear();
        UINavigation.Clear();
        Canvas.ForgetCamera();
    }

    /// <summary>Live root screen canvases, bottom first.</summary>
    public static List<Canvas> ScreenCanvases()
    {
        var list = new List<Canvas>();
        CollectScreenCanvases(list);
        return list;
    }

    /// <summary>The same, into a list of the caller's (nothing allocated).</summary>
    internal static void CollectScreenCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in canvases)
            if (c.IsLive && c.Mode == CanvasMode.Screen && c.IsRoot) list.Add(c);
        list.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.aliveSerial.CompareTo(b.aliveSerial));
    }

    /// <summary>Live root world canvases.</summary>
    public static List<Canvas> WorldCanvases()
    {
        var list = new List<Canvas>();
        CollectWorldCanvases(list);
        return list;
    }

    /// <summary>The same, into a list of the caller's (nothing allocated): the drawing asks every frame.</summary>
    internal static void CollectWorldCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in canvases)
            if (c.IsLive && c.Mode == CanvasMode.World && c.IsRoot) list.Add(c);
    }

    static readonly List<Canvas> layoutScratch = new();
    static bool skipped;

    /// <summary>The render point's layout. In unseen runs nothing is drawn, so it waits for a reader: the pointer's
    /// presses and tests lay out first anyway, and a reader of laid-out places calls <see cref="EnsureLaidOut"/>.
    /// Laying out later gives the same places as laying out every frame: each pass places every element from the
    /// current rectangles, whatever was skipped before.</summary>
    static void LayoutForPicture()
    {
        if (App.Unseen) { skipped = true; return; }
        Layout();
    }

    /// <summary>Whether a render point skipped its layout (an unseen run) and nothing has laid out since.</summary>
    public static bool LayoutPending => skipped;

    /// <summary>Lays out now if a render point skipped it since the last layout; otherwise nothing to do.</summary>
    public static void EnsureLaidOut()
    {
        if (skipped) Layout();
    }

    /// <summary>Places the canvases and runs every rectangle, fitter and layout group, top down.</summary>
    public static void Layout()
    {
        skipped = false;
        // A copy, since a layout pass may switch canvases on or off; kept between frames so a frame allocates nothing.
        layoutScratch.Clear();
        layoutScratch.AddRange(canvases);
        foreach (var c in layoutScratch)
        {
            if (!c.IsLive || !c.IsRoot) continue;
            if (c.Mode == CanvasMode.Screen) c.PlaceOnScreen();
            else if (c.FaceCamera) c.FaceMainCamera();
            LayoutTree(c.Transform);
        }
    }

    static void LayoutTree(Transform t)
    {
        var o = t.Owner;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        // One pass for the parts the layout needs (the first live rectangle and fitter, as GetComponent finds them).
        var comps = o.components;
        UIRect rect = null;
        UIAspectRatioFitter fit = null;
        bool groups = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var x = comps[i];
            if (x.IsDestroyed) continue;
            if (x is UIRect r) rect ??= r;
            else if (x is UIAspectRatioFitter f) fit ??= f;
            else if (x is UILayoutGroup) groups = true;
        }
        if (rect != null)
        {
            rect.Rebase();
            if (fit != null && fit.IsLive) fit.Apply(rect);
        }
        if (groups)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UILayoutGroup g && g.IsLive) g.Arrange();
        for (int i = 0; i < t.ChildCount; i++) LayoutTree(t.GetChild(i));
    }

    /// <summary>Live graphics under a canvas in draw order (hierarchy order; later draws on top).</summary>
    public static void CollectGraphics(Canvas canvas, List<UIGraphic> into)
    {
        into.Clear();
        Collect(canvas.Transform, into);
    }

    static void Collect(Transform t, List<UIGraphic> into)
    {
        var o = t.Owner;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic g && g.IsLive) into.Add(g);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    [ThreadStatic] static List<UIGraphic> scratch;
    [ThreadStatic] static List<Canvas> scratchRoots;

    /// <summary>The top-most pointer-catching graphic of the screen canvases under a window pixel, or null.</summary>
    public static UIGraphic HitTest(Vector2 pixel)
    {
        EnsureLaidOut();
        var list = scratch ??= new List<UIGraphic>();
        var roots = scratchRoots ??= new List<Canvas>();
        CollectScreenCanvases(roots);
        for (int ci = roots.Count - 1; ci >= 0; ci--)
        {
            CollectGraphics(roots[ci], list);
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (g.RaycastTarget && g.ContainsScreenPoint(pixel)) return g;
            }
        }
        return null;
    }
}
