using Game.Cameras;
using Plat;

namespace Game.UI;

/// <summary>
/// Tells the camera's visits what the gameplay HUD covers while it shows: the top bar across the width and the task
/// card under it on the left. Worked out from the layout's own sizes, the canvas scale and the safe area, never from
/// the drawn rectangles, so a run without a window frames the same.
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
        if (!this.IsAlive() || !Owner.ActiveInHierarchy) return 0;
        return Covered(SafeArea.Current, canvas != null ? canvas.ScaleFactor : 1f, Screen.Width, Screen.Height, into);
    }

    /// <summary>The bar (with the strip above it) and the task card of a HUD on <paramref name="safe"/> at canvas
    /// scale <paramref name="scale"/>, in window pixels.</summary>
    public static int Covered(Rect safe, float scale, float screenWidth, float screenHeight, Span<Rect> into)
    {
        if (!(scale > 0f) || into.Length < 2) return 0;
        float top = safe.Y + safe.Height;
        float barBottom = top - (2f * HudLayout.Margin + HudLayout.BarHeight) * scale;
        float cardBottom = barBottom - (HudLayout.TaskCardReach + HudLayout.Margin) * scale;
        float cardRight = safe.X + (2f * HudLayout.Margin + HudLayout.TaskSlotWidth) * scale;
        into[0] = new Rect(0f, barBottom, screenWidth, Math.Max(0f, screenHeight - barBottom));
        into[1] = new Rect(0f, cardBottom, Math.Max(0f, cardRight), Math.Max(0f, barBottom - cardBottom));
        return 2;
    }
}
