using System.Numerics;

namespace Plat;

/// <summary>
/// Text placed in the 3D world (machine counters, price tags, "FULL", overhead labels). FontSize is in points:
/// a line is <see cref="UnitsPerPoint"/> × FontSize metres tall before the object's scale, so "text size 8.5" is a
/// line about 0.43 m high. The text lies in the object's local XY plane (readable from its −Z side, the way a
/// camera behind it looks), or turns parallel to the drawing camera's view when <see cref="FaceCamera"/> is set.
/// </summary>
public sealed class WorldText : Renderer
{
    public const float UnitsPerPoint = 0.05f;

    public string Text = "";
    public Color Color = Color.White;
    public float FontSize = 8.5f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool FaceCamera = true;
    public bool Outline = true;
    public Color OutlineColor = new(0f, 0f, 0f, 0.8f);
    /// <summary>Outline thickness as a fraction of the line height.</summary>
    public float OutlineWidth = 0.06f;

    /// <summary>The smallest a line is drawn on screen, in pixels: a label seen from far grows up to this, so counters
    /// stay legible when the camera pulls back. 0 turns it off.</summary>
    public float MinScreenHeight = 15f;
    /// <summary>How many times its own size a label may grow to reach <see cref="MinScreenHeight"/>.</summary>
    public float MaxScreenGrow = 1.8f;

    public WorldText() { CastShadows = false; }

    /// <summary>The factor a line <paramref name="linePixels"/> tall on screen is drawn at: 1 when it is big enough,
    /// else enough to reach <paramref name="minPixels"/>, at most <paramref name="maxGrow"/>.</summary>
    public static float ScreenGrow(float linePixels, float minPixels, float maxGrow)
    {
        if (!(minPixels > 0f) || !(maxGrow > 1f) || !float.IsFinite(linePixels)) return 1f;
        if (linePixels <= 0f) return maxGrow;
        return Math.Clamp(minPixels / linePixels, 1f, maxGrow);
    }

    /// <summary>How tall one line shows through <paramref name="camera"/> on a screen <paramref name="screenHeight"/>
    /// pixels high, before any growing.</summary>
    public float LinePixels(Camera camera, float screenHeight)
    {
        float world = LineHeight * MathF.Abs(Transform.LossyScale.Y);
        if (camera.Orthographic) return camera.OrthographicSize > 0f ? world / (2f * camera.OrthographicSize) * screenHeight : float.PositiveInfinity;
        float depth = camera.WorldToCameraSpace(Transform.Position).Z;
        depth = MathF.Abs(depth);
        if (depth < 1e-3f) return float.PositiveInfinity;
        float view = 2f * depth * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        return world / view * screenHeight;
    }

    public float LineHeight => FontSize * UnitsPerPoint;

    /// <summary>The text's box in local units (its measured size around the alignment point).</summary>
    public Vector2 LocalSize
    {
        get
        {
            var s = UIText.Measure(Text ?? "", LineHeight);
            return s;
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            var s = LocalSize;
            int i = (int)Alignment;
            float fx = (i % 3) * 0.5f, fy = (i / 3) * 0.5f;
            // Centre of the box relative to the anchor point: left-aligned text extends right, upper text extends down.
            var c = new Vector3((0.5f - fx) * s.X, (fy - 0.5f) * s.Y, 0f);
            return new Bounds(c, new Vector3(s.X, s.Y, 0f));
        }
    }
}
