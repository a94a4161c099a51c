using System.Numerics;

namespace Plat;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Something drawn on a canvas, inside its object's <see cref="UIRect"/>. Drawn while live, in hierarchy order
/// (later is on top). With <see cref="RaycastTarget"/> it catches the pointer: it blocks what lies beneath and lets
/// the button it belongs to be pressed.
/// </summary>
public abstract class UIGraphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Same flag as <see cref="RaycastTarget"/>.</summary>
    public bool BlocksPointer { get => RaycastTarget; set => RaycastTarget = value; }

    public UIRect Rect => GetComponent<UIRect>();

    /// <summary>The colour as drawn: own colour times the tint of a button that drives this graphic.</summary>
    public Color DrawColor
    {
        get
        {
            var b = GetComponent<UIButton>();
            return b != null && b.IsLive && b.Target == this ? Color * b.CurrentTint : Color;
        }
    }

    /// <summary>Whether a window pixel (origin bottom-left) falls on this graphic's rectangle (screen canvases).</summary>
    public bool ContainsScreenPoint(Vector2 pixel)
    {
        var r = Rect;
        if (r == null) return false;
        var local = Transform.InverseTransformPoint(Canvas.ScreenToUIWorld(pixel));
        return r.LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The root canvas this graphic is drawn on, or null.</summary>
    public Canvas Canvas
    {
        get
        {
            Canvas found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.Owner.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }
}

/// <summary>
/// A sprite or a plain colour (no sprite) filling its rectangle. <see cref="FillAmount"/> below 1 shows part of it:
/// Horizontal from the left (origin 0) or right (1); Vertical from the bottom (0) or top (1); Radial360 starting at
/// the bottom (0), right (1), top (2) or left (3), going clockwise unless <see cref="FillClockwise"/> is false.
/// </summary>
public sealed class UIImage : UIGraphic
{
    public Sprite Sprite;
    public float FillAmount = 1f;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Fit the sprite inside the rectangle at its own aspect instead of stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>The part of the local rectangle the picture covers (smaller than the rectangle when keeping aspect).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = Rect?.LocalRect ?? default;
            if (!PreserveAspect || Sprite == null || Sprite.Aspect <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
            float aspect = Sprite.Aspect, w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            var c = r.Center;
            return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        }
    }
}

/// <summary>
/// A line (or lines) of text in its rectangle. FontSize is the line height in canvas units. Text does not catch the
/// pointer unless asked (<see cref="UIGraphic.RaycastTarget"/> starts false), so a label never hides its button.
/// </summary>
public sealed class UIText : UIGraphic
{
    public string Text = "";
    public float FontSize = 40f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool WordWrap;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit;
    public float MinFontSize = 10f;
    public bool Outline;
    public Color OutlineColor = new(0f, 0f, 0f, 0.85f);
    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth = 3f;
    public bool Shadow;
    public Color ShadowColor = new(0f, 0f, 0f, 0.45f);
    public Vector2 ShadowOffset = new(3f, -3f);

    public UIText() { RaycastTarget = false; }

    /// <summary>Size of a text at a font size, in the same units. The window installs its font's measure; until then an
    /// estimate is used (average glyph width a little over half the line height).</summary>
    public static Func<string, float, Vector2> Measure = Estimate;

    public static Vector2 Estimate(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var lines = text.Split('\n');
        int longest = 0;
        foreach (var l in lines) longest = Math.Max(longest, l.Length);
        return new Vector2(longest * fontSize * 0.6f, lines.Length * fontSize);
    }

    /// <summary>The text's own size at its font size, for layouts.</summary>
    public Vector2 PreferredSize => Measure(Text ?? "", FontSize);
}
