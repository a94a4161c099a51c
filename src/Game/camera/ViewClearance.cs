using Plat;

namespace Game.Cameras;

/// <summary>
/// Where the world shows through the HUD: rectangles of the window (pixels, origin bottom-left) that nothing on
/// screen covers, so a camera visit can lay out what it shows inside one of them. Without a provider (no HUD on
/// screen) the whole window is clear.
/// </summary>
public static class ViewClearance
{
    public const int MaxRects = 4;

    /// <summary>Writes the clear rectangles into the span (at most <see cref="MaxRects"/>) and returns how many;
    /// 0 means the whole window. It must answer from the window's size and the scene alone (never from what was
    /// last drawn), so headless runs and replays frame the same.</summary>
    public delegate int Filler(Span<Rect> into);

    public static Filler Provider;

    /// <summary>The clear rectangles now; rectangles outside the window or with no room are dropped, and with none
    /// left the whole window is the one rectangle.</summary>
    public static int Current(Span<Rect> into)
    {
        int n = 0;
        if (Provider != null && into.Length > 0)
        {
            Span<Rect> asked = stackalloc Rect[MaxRects];
            int got = Math.Clamp(Provider(asked), 0, MaxRects);
            for (int i = 0; i < got && n < into.Length; i++)
            {
                var r = asked[i];
                bool sane = r.Width >= 1f && r.Height >= 1f && r.X >= -0.5f && r.Y >= -0.5f
                    && r.X + r.Width <= Screen.Width + 0.5f && r.Y + r.Height <= Screen.Height + 0.5f
                    && float.IsFinite(r.X + r.Y + r.Width + r.Height);
                if (sane) into[n++] = r;
            }
        }
        if (n == 0 && into.Length > 0) into[n++] = new Rect(0f, 0f, Screen.Width, Screen.Height);
        return n;
    }
}
