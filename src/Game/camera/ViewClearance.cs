using Plat;

namespace Game.Cameras;

/// <summary>
/// What covers the world on screen: rectangles of the window (pixels, origin bottom-left) that the HUD draws over,
/// so a camera visit can keep what it shows out from under them. Without a provider (no HUD on screen) nothing is
/// covered.
/// </summary>
public static class ViewClearance
{
    public const int MaxRects = 4;

    /// <summary>Writes the covered rectangles into the span (at most <see cref="MaxRects"/>) and returns how many.
    /// It must answer from the window's size and the scene alone (never from what was last drawn), so headless
    /// runs and replays frame the same.</summary>
    public delegate int Filler(Span<Rect> into);

    public static Filler Provider;

    /// <summary>The covered rectangles now, cut to the window; empty or senseless ones are dropped.</summary>
    public static int Covered(Span<Rect> into)
    {
        if (Provider == null || into.Length == 0) return 0;
        Span<Rect> asked = stackalloc Rect[MaxRects];
        int got = Math.Clamp(Provider(asked), 0, MaxRects);
        int n = 0;
        for (int i = 0; i < got && n < into.Length; i++)
        {
            var r = asked[i];
            if (!float.IsFinite(r.X + r.Y + r.Width + r.Height)) continue;
            float x0 = Math.Max(0f, r.X), y0 = Math.Max(0f, r.Y);
            float x1 = Math.Min(Screen.Width, r.X + r.Width), y1 = Math.Min(Screen.Height, r.Y + r.Height);
            if (x1 - x0 >= 1f && y1 - y0 >= 1f) into[n++] = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        return n;
    }
}
