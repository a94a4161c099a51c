using Game.Cameras;
using Plat;

namespace Game.UI;

/// <summary>
/// Tells the camera's visits which parts of the window the gameplay HUD leaves clear while it shows: below the task
/// card across the whole width, and beside the card under the top bar. Worked out from the layout's own sizes, the
/// canvas scale and the safe area, never from the drawn rectangles, so a run without a window frames the same.
/// </summary>
public sealed class HudClearance : Behaviour
{
    Canvas canvas;
    ViewClearance.Filler filler;

    protected override void Awake() => canvas = GetComponentInParent<Canvas>();

    protected override void OnEnable()
    {
        filler ??= Fill;
        ViewClearance.Provider = filler;
    }

    protected override void OnDisable()
    {
        if (ViewClearance.Provider == filler) ViewClearance.Provider = null;
    }

    protected override void OnDestroy() => OnDisable();

    int Fill(Span<Rect> into)
    {
        if (!this.IsAlive() || !Owner.ActiveInHierarchy || into.Length < 2) return 0;
        return Clear(SafeArea.Current, canvas != null ? canvas.ScaleFactor : 1f, into);
    }

    /// <summary>The two clear rectangles of a HUD on <paramref name="safe"/> at canvas scale <paramref name="scale"/>.</summary>
    public static int Clear(Rect safe, float scale, Span<Rect> into)
    {
        if (!(scale > 0f) || into.Length < 2) return 0;
        float top = safe.Y + safe.Height;
        float barBottom = top - (2f * HudLayout.Margin + HudLayout.BarHeight) * scale;
        float cardBottom = barBottom - (HudLayout.TaskCardReach + HudLayout.Margin) * scale;
        float cardRight = safe.X + (2f * HudLayout.Margin + HudLayout.TaskSlotWidth) * scale;
        into[0] = new Rect(safe.X, safe.Y, safe.Width, Math.Max(0f, cardBottom - safe.Y));
        into[1] = new Rect(cardRight, safe.Y, Math.Max(0f, safe.X + safe.Width - cardRight), Math.Max(0f, barBottom - safe.Y));
        return 2;
    }
}
