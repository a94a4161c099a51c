using System.Numerics;
using Desktop.Drawing;
using Plat;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Ui;

/// <summary>
/// World text, world sprites and lines, drawn inside the 3D view after the meshes: tested against the depth of the
/// scene so walls hide them, without writing depth so overlapping labels and see-through edges blend in order.
/// </summary>
public static unsafe class WorldOverlayDrawer
{
    static Texture2D arrows, dashes;
    static bool ready;
    /// <summary>Draw space (x right, y down) to an upright local plane (x right, y up), z dropped.</summary>
    static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1f, -1f, 0f);
    /// <summary>Draw space to the local floor plane: x stays, draw-down goes to −z, lifted off the floor a little.</summary>
    static readonly Matrix4x4 OnFloor = new(1, 0, 0, 0, 0, 0, -1, 0, 0, 0, 0, 0, 0, 0.01f, 0, 1);

    public static Vector3 ToRl(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static void Load()
    {
        if (ready) return;
        arrows = Pattern(arrow: true);
        dashes = Pattern(arrow: false);
        ready = true;
    }

    public static void Unload()
    {
        if (!ready) return;
        Raylib.UnloadTexture(arrows);
        Raylib.UnloadTexture(dashes);
        ready = false;
    }

    static Texture2D Pattern(bool arrow)
    {
        // One repeat, along u: a chevron pointing forward, or a dash, with soft edges across the line.
        const int w = 128, h = 64;
        var img = Raylib.GenImageColor(w, h, new RColor(255, 255, 255, 0));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = (y + 0.5f) / h, u = (x + 0.5f) / w;
                float edge = MathF.Min(v, 1f - v);
                float a;
                if (arrow)
                {
                    // Distance behind the chevron's tip line: u − |v − 0.5|.
                    float d = u - 0.55f + MathF.Abs(v - 0.5f) * 0.9f;
                    a = d > 0f && d < 0.32f ? 1f : 0f;
                    a = MathF.Max(a * 0.95f, 0.28f);
                }
                else a = u < 0.55f ? 1f : 0.15f;
                a *= Math.Clamp(edge * 10f, 0f, 1f);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    static readonly List<WorldText> texts = new();

    public static void Draw(Plat.Camera camera)
    {
        CanvasDrawer.Begin3DOverlay();
        var mask = camera.CullingMask;
        // The mesh pass has already picked out this camera's visible renderers other than meshes.
        var gathered = MeshDrawer.OverlayOf(camera);
        IReadOnlyList<Renderer> all = gathered ?? RenderList.All;
        texts.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (gathered == null && (!r.IsVisible || !mask.Contains(r.Owner.Layer))) continue;
            switch (r)
            {
                case LineRenderer line: DrawLine(line, camera); break;
                case SpriteRenderer sprite: DrawSprite(sprite, camera); break;
                case WorldText t: texts.Add(t); break;
            }
        }
        // Text last so labels sit over sprites and lines.
        foreach (var t in texts) DrawText(t, camera);
        texts.Clear();
        CanvasDrawer.End3DOverlay();
        CanvasDrawer.DrawWorldCanvases(camera);
    }

    /// <summary>Local space of a renderer, turned parallel to the camera's view when it faces the camera.</summary>
    static Matrix4x4 Placement(Renderer r, bool faceCamera, Plat.Camera camera)
    {
        var t = r.Transform;
        if (!faceCamera) return t.LocalToWorld;
        return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(t.Position);
    }

    static void Push(Matrix4x4 m)
    {
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&m);
    }

    static void DrawText(WorldText t, Plat.Camera camera)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var color = t.Color * t.DrawColor;
        if (color.A <= 0f) return;
        Push(FlipY * Placement(t, t.FaceCamera, camera) * MeshDrawer.ZFlip);
        float size = t.LineHeight * LegibleGrow(t, camera);
        var block = UiFont.Lines.Get(t.Text, size);
        var lines = block.Lines;
        var s = block.Size;
        int a = (int)t.Alignment;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        // The anchor point is the origin: the box extends away from it by the alignment.
        var box = new Rectangle(-fx * s.X, -fy * s.Y, s.X, s.Y);
        UiFont.DrawBlock(lines, box, size, t.Alignment, CanvasDrawer.ToRl(color),
            t.Outline, CanvasDrawer.ToRl(t.OutlineColor with { A = t.OutlineColor.A * color.A }), t.OutlineWidth * size);
        Rlgl.PopMatrix();
    }

    /// <summary>Labels keep a minimum on-screen size: far from the camera they grow, within their cap.</summary>
    static float LegibleGrow(WorldText t, Plat.Camera camera) =>
        WorldText.ScreenGrow(t.LinePixels(camera, Plat.Screen.Height), t.MinScreenHeight, t.MaxScreenGrow);

    static void DrawSprite(SpriteRenderer s, Plat.Camera camera)
    {
        var color = s.Color * s.DrawColor;
        if (s.Sprite != null) color *= s.Sprite.Tint;
        if (color.A <= 0f) return;
        var size = s.DrawSize;
        var plane = s.FaceCamera ? FlipY : OnFloor;
        Push(plane * Placement(s, s.FaceCamera, camera) * MeshDrawer.ZFlip);
        var dest = new Rectangle(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        if (s.Sprite == null) Raylib.DrawRectangleRec(dest, CanvasDrawer.ToRl(color));
        else
        {
            var tex = IconPainter.Get(s.Sprite.Name);
            CanvasDrawer.TexturedQuad(tex, new Rectangle(0, 0, 1, 1), dest, CanvasDrawer.ToRl(color));
        }
        Rlgl.PopMatrix();
    }

    static Vector3[] linePoints = new Vector3[16], lineSides = new Vector3[16];

    static void DrawLine(LineRenderer line, Plat.Camera camera)
    {
        int count = line.PositionCount;
        if (count < 2 || line.Width <= 0f) return;
        // World points (and the first again to close a loop) in buffers kept between frames.
        int n = line.Loop ? count + 1 : count;
        if (linePoints.Length < n) { linePoints = new Vector3[n * 2]; lineSides = new Vector3[n * 2]; }
        var pts = linePoints.AsSpan(0, n);
        var lt = line.Transform;
        for (int i = 0; i < count; i++)
        {
            var p = line.GetPosition(i);
            pts[i] = line.UseWorldSpace ? p : lt.TransformPoint(p);
        }
        if (line.Loop) pts[count] = pts[0];
        var color = CanvasDrawer.ToRl(line.Color * line.DrawColor);
        string kind = line.SharedMaterial?.Texture;
        bool solid = string.Equals(kind, "solid", StringComparison.OrdinalIgnoreCase);
        var tex = solid ? IconPainter.White : string.Equals(kind, "dash", StringComparison.OrdinalIgnoreCase) ? dashes : arrows;
        float scroll = line.SharedMaterial?.GetTextureOffset(LineRenderer.MainTex).X ?? 0f;
        float tile = MathF.Max(1e-3f, line.Width * line.TileLength);
        var eye = camera.Transform.Position;
        float half = line.Width * 0.5f;

        // Side vector at each point: across the line and across the view, averaged at the joints.
        var sides = lineSides.AsSpan(0, n);
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[Math.Max(0, i - 1)];
            var b = pts[Math.Min(pts.Length - 1, i + 1)];
            var dir = b - a;
            var view = eye - pts[i];
            var side = Vector3.Cross(dir, view);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, Vector3.UnitY);
            sides[i] = side.LengthSquared() < 1e-12f ? Vector3.UnitX * half : Vector3.Normalize(side) * half;
        }

        CanvasDrawer.BeginTextured(DrawMode.Quads, tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float dist = 0f;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            float len = Vector3.Distance(pts[i], pts[i + 1]);
            float u0 = dist / tile - scroll, u1 = (dist + len) / tile - scroll;
            dist += len;
            Vertex(pts[i] - sides[i], u0, 1f);
            Vertex(pts[i + 1] - sides[i + 1], u1, 1f);
            Vertex(pts[i + 1] + sides[i + 1], u1, 0f);
            Vertex(pts[i] + sides[i], u0, 0f);
        }
        CanvasDrawer.EndTextured();
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var q = ToRl(p);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }
}
