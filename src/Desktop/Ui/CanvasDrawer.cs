using System.Numerics;
using Desktop.Drawing;
using Plat;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Ui;

/// <summary>
/// Draws UI graphics. Each graphic is drawn in its own rectangle's local space (y flipped to point down, as the
/// drawing library expects), under a matrix that takes that space to window pixels (screen canvases) or to the
/// 3D world (world canvases, inside the 3D view). The z input is dropped so the library's 2D depth never shifts
/// anything off its plane.
/// </summary>
public static unsafe class CanvasDrawer
{
    static readonly List<UIGraphic> graphics = new();
    static readonly List<Canvas> canvases = new();
    /// <summary>Draw space (x right, y down) to element local space (x right, y up), z dropped.</summary>
    static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1f, -1f, 0f);

    public static RColor ToRl(Plat.Color c) => MeshDrawer.ToRaylib(c);

    /// <summary>UI world of screen canvases (pixels from the centre, y up) to window pixels (top-left origin, y down).</summary>
    static Matrix4x4 UIWorldToPixels() =>
        Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(Plat.Screen.Width * 0.5f, Plat.Screen.Height * 0.5f, 0f);

    public static void DrawScreenCanvases()
    {
        var toPixels = UIWorldToPixels();
        Rlgl.DisableBackfaceCulling();
        UISystem.CollectScreenCanvases(canvases);
        foreach (var canvas in canvases)
        {
            UISystem.CollectGraphics(canvas, graphics);
            foreach (var g in graphics) DrawWith(g, FlipY * g.Transform.LocalToWorld * toPixels);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A ring around the button that the keys or the pad have focused, in window pixels over everything.</summary>
    public static void DrawFocus(UIButton focused)
    {
        if (focused == null) return;
        var rect = focused.Owner.GetComponent<UIRect>();
        if (rect == null) return;
        UISystem.EnsureLaidOut();
        var r = rect.LocalRect;
        var t = rect.Transform;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // The rectangle's corners in the UI world, as its world corners give them, without the array.
            var c = t.TransformPoint(new Vector3(r.X + (i >> 1) * r.Width, r.Y + (i & 1) * r.Height, 0f));
            // UI world (pixels from the centre, y up) to window pixels (top-left origin, y down).
            float x = c.X + Plat.Screen.Width * 0.5f, y = Plat.Screen.Height * 0.5f - c.Y;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        float pad = MathF.Max(3f, MathF.Min(Plat.Screen.Width, Plat.Screen.Height) * 0.008f);
        var box = new Rectangle(minX - pad, minY - pad, maxX - minX + 2 * pad, maxY - minY + 2 * pad);
        float thick = MathF.Max(2f, pad * 0.9f);
        // Breathes a little so it catches the eye; real time, as the game may be paused.
        float pulse = 0.75f + 0.25f * MathF.Sin((float)Raylib.GetTime() * 5f);
        // Dark on the light cards, with a white edge for dark backgrounds.
        var col = new RColor((byte)90, (byte)70, (byte)54, (byte)(255 * pulse));
        var shadow = new RColor((byte)255, (byte)255, (byte)255, (byte)(230 * pulse));
        float roundness = Math.Clamp(2f * RoundedCorner, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(box.X - thick, box.Y - thick, box.Width + 2 * thick, box.Height + 2 * thick), roundness, 12, thick, shadow);
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, 12, thick, col);
    }

    /// <summary>Inside the 3D view: world canvases, tested against the scene's depth but not writing it.</summary>
    public static void DrawWorldCanvases(Plat.Camera camera)
    {
        var list = canvases;
        UISystem.CollectWorldCanvases(list);
        if (list.Count == 0) return;
        Begin3DOverlay();
        foreach (var canvas in list)
        {
            if (!camera.CullingMask.Contains(canvas.Owner.Layer)) continue;
            UISystem.CollectGraphics(canvas, graphics);
            foreach (var g in graphics) DrawWith(g, FlipY * g.Transform.LocalToWorld * MeshDrawer.ZFlip);
        }
        End3DOverlay();
    }

    public static void Begin3DOverlay()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
    }

    public static void End3DOverlay()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawWith(UIGraphic g, Matrix4x4 m)
    {
        var rect = g.Rect;
        if (rect == null) return;
        Rlgl.PushMatrix();
        // A row-vector matrix laid out in memory is exactly the column-major array the library multiplies by.
        Rlgl.MultMatrixf((float*)&m);
        switch (g)
        {
            case UIImage img: DrawImage(img); break;
            case UIText txt: DrawText(txt, rect.LocalRect); break;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>A local rectangle (y up) as a draw rectangle (y down).</summary>
    static Rectangle Down(Rect r) => new(r.X, -(r.Y + r.Height), r.Width, r.Height);

    static void DrawImage(UIImage img)
    {
        var color = img.DrawColor;
        if (img.Sprite != null) color *= img.Sprite.Tint;
        if (color.A <= 0f) return;
        var col = ToRl(color);
        var r = img.DrawRect;
        float fill = Mathf.Clamp01(img.FillAmount);
        if (fill <= 0f || r.Width == 0f || r.Height == 0f) return;
        string name = img.Sprite?.Name;
        var tex = img.Sprite == null ? IconPainter.White : IconPainter.Get(name);
        var uv = new Rectangle(0, 0, 1, 1);

        if (fill < 1f && img.FillMethod == FillMethod.Radial360)
        {
            RadialFill(tex, Down(r), fill, img.FillOrigin, img.FillClockwise, col);
            return;
        }
        if (fill < 1f)
        {
            // Cut the rectangle and the picture alike, from the chosen side.
            if (img.FillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * fill;
                if (img.FillOrigin == 1) { r.X += r.Width - w; uv.X = 1f - fill; }
                r.Width = w; uv.Width = fill;
            }
            else
            {
                float h = r.Height * fill;
                if (img.FillOrigin == 1) { r.Y += r.Height - h; } else { uv.Y = 1f - fill; }
                r.Height = h; uv.Height = fill;
            }
        }
        var dest = Down(r);
        if (name == "rounded")
        {
            // A shape rather than the stretched picture: the picture's corners would smear into a soft end on a
            // long bar. The corner radius comes from the whole rectangle, so it stays put while the bar fills.
            var whole = img.DrawRect;
            float radius = RoundedCorner * MathF.Min(whole.Width, whole.Height);
            float side = MathF.Min(dest.Width, dest.Height);
            Raylib.DrawRectangleRounded(dest, Math.Clamp(2f * radius / side, 0f, 1f), 12, col);
            return;
        }
        if (img.Sprite == null) { Raylib.DrawRectangleRec(dest, col); return; }
        TexturedQuad(tex, uv, dest, col);
    }

    /// <summary>Corner radius of a "rounded" image, as a share of its shorter side.</summary>
    public const float RoundedCorner = 0.225f;

    /// <summary>
    /// Starts a textured primitive in the library's batch. The batch keeps one texture per run of one primitive
    /// kind: starting a new kind resets the texture, and changing the texture mid-run opens a run that always
    /// assumes quads. Setting the texture both before and after Begin gives a run with the right kind and texture
    /// whatever came before (the library's own texture call, texture then Begin, loses the texture after a
    /// textured triangle run with the same picture, drawing a plain square).
    /// </summary>
    internal static void BeginTextured(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)mode);
        Rlgl.SetTexture(texture);
    }

    /// <summary>Ends a textured primitive and leaves the batch on the plain texture, so the library's shape calls
    /// that set no texture of their own (3D triangles) never pick up this picture.</summary>
    internal static void EndTextured()
    {
        Rlgl.End();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    /// <summary>A rectangle of the picture (uv in 0..1, v down) over a draw rectangle.</summary>
    internal static void TexturedQuad(Texture2D tex, Rectangle uv, Rectangle dest, RColor col)
    {
        BeginTextured(DrawMode.Quads, tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        float u0 = uv.X, v0 = uv.Y, u1 = uv.X + uv.Width, v1 = uv.Y + uv.Height;
        float x0 = dest.X, y0 = dest.Y, x1 = dest.X + dest.Width, y1 = dest.Y + dest.Height;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        EndTextured();
    }

    /// <summary>A pie of the picture: triangles from the centre to the rectangle's edge, through its corners.</summary>
    static void RadialFill(Texture2D tex, Rectangle dest, float fill, int origin, bool clockwise, RColor col)
    {
        // Angles on screen (y down): bottom is +90 degrees, right 0, top -90, left 180. Clockwise on screen is increasing.
        float start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
        float sweep = 360f * fill * (clockwise ? 1f : -1f);
        float hw = dest.Width * 0.5f, hh = dest.Height * 0.5f;
        var centre = new Vector2(dest.X + hw, dest.Y + hh);
        // The start, the end and at most the twelve corner angles of three turns: on the stack, nothing allocated.
        Span<float> angles = stackalloc float[14];
        int count = 0;
        angles[count++] = start;
        float cornerA = MathF.Atan2(hh, hw) * Mathf.Rad2Deg;
        ReadOnlySpan<float> corners = [cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA];
        for (int turn = -1; turn <= 1; turn++)
            foreach (var ca in corners)
            {
                float a = ca + 360f * turn;
                if (clockwise ? a > start && a < start + sweep : a < start && a > start + sweep) angles[count++] = a;
            }
        angles[count++] = start + sweep;
        angles = angles[..count];
        angles.Sort();
        if (!clockwise) angles.Reverse();

        Vector2 Edge(float deg)
        {
            float a = deg * Mathf.Deg2Rad;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float s = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * s;
        }

        BeginTextured(DrawMode.Triangles, tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        void V(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        for (int i = 0; i + 1 < angles.Length; i++)
        {
            V(centre);
            V(Edge(angles[i]));
            V(Edge(angles[i + 1]));
        }
        EndTextured();
    }

    static void DrawText(UIText t, Rect local)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var color = t.DrawColor;
        if (color.A <= 0f) return;
        var box = Down(local);
        float size = t.FontSize;
        var lines = UiFont.Lines.Get(t.Text, size, t.WordWrap, box.Width);
        if (t.BestFit)
        {
            // Each step's lines come from the cache too, so a steady label settles on the same sizes for free.
            while (size > t.MinFontSize)
            {
                var s = lines.Size;
                if (s.X <= box.Width + 0.5f && s.Y <= box.Height + 0.5f) break;
                size = MathF.Max(t.MinFontSize, size * 0.92f);
                lines = UiFont.Lines.Get(t.Text, size, t.WordWrap, box.Width);
            }
        }
        float outline = t.OutlineWidth * size / MathF.Max(1f, t.FontSize);
        UiFont.DrawBlock(lines.Lines, box, size, t.Alignment, ToRl(color),
            t.Outline, ToRl(t.OutlineColor with { A = t.OutlineColor.A * color.A }), t.Outline ? MathF.Max(outline, 0.5f) : 0f,
            t.Shadow, ToRl(t.ShadowColor with { A = t.ShadowColor.A * color.A }), new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y));
    }
}
