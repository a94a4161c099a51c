/*
 * Turns each name in Sprites.IconNames into a texture on the graphics card and hands those
 * textures out by name while the UI is drawn. Load runs Paint for each name; Paint sets up an
 * off-screen target, lets Draw pick the shapes, and copies the result into a texture with mipmaps.
 * CanvasDrawer then asks Get or White for the picture and tints it. The textures live in static
 * fields between Load and Unload, so both calls need the window's graphics context to be open.
 */
using System.Numerics;
using Plat;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Ui;

/// <summary>
/// Paints every named icon once into a texture at start-up, from plain shapes. Shapes meant to be tinted (circle,
/// ring, rounded, square and the settings symbols) are white; the item icons have their own colours.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// The shape coordinates below are written out for 256 and do not follow this constant; only
    /// the canvas and "square" do, so a new size means new coordinates too.
    /// </summary>
    public const int Size = 256;
    /// <summary>
    /// Filled from Sprites.IconNames alone: a new icon needs its name there as well as a case in
    /// Draw. Until Load has run this is empty, and Get falls through to the white texture.
    /// </summary>
    static readonly Dictionary<string, Texture2D> textures = new();
    static Texture2D white;

    /// <summary>
    /// Makes a second Load return at once, and keeps Unload from releasing a white texture that was
    /// not loaded. It turns true only after the last icon is painted.
    /// </summary>
    public static bool IsReady { get; private set; }

    /// <summary>
    /// Goes through the game's own colour type for the parsing, then repacks the bytes as the
    /// colour type the shape calls take.
    /// </summary>
    static RColor C(string hex) { var c = Plat.Color.FromHex(hex); var (r, g, b, a) = c.ToBytes(); return new RColor(r, g, b, a); }
    /// <summary>
    /// The dark edge is no stroke: painters draw a shape in this colour first and a slightly
    /// smaller one over it, so the order of those two calls matters.
    /// </summary>
    static readonly RColor Outline = new(40, 34, 48, 255);

    public static void Load()
    {
        if (IsReady) return;
        var img = Raylib.GenImageColor(4, 4, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        foreach (var name in Sprites.IconNames) textures[name] = Paint(name);
        IsReady = true;
    }

    /// <summary>
    /// Clearing the table along with the flag keeps Get from returning a released texture id and
    /// lets a later Load paint everything again.
    /// </summary>
    public static void Unload()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        if (IsReady) Raylib.UnloadTexture(white);
        IsReady = false;
    }

    /// <summary>The texture of a sprite name; an unknown name gets the rounded tile.</summary>
    public static Texture2D Get(string name) =>
        name != null && textures.TryGetValue(name, out var t) ? t : textures.TryGetValue("rounded", out var r) ? r : white;

    /// <summary>
    /// For images without a sprite: white times the tint is the plain tint, so a radial fill can
    /// use the same textured path as an icon.
    /// </summary>
    public static Texture2D White => white;

    /// <summary>
    /// The returned texture is a separate copy, which is why the render target can be released
    /// here; the caller owns it and Unload frees it. Must not run inside another texture mode, as
    /// ending this one goes back to the window and not to the outer target.
    /// </summary>
    static Texture2D Paint(string name)
    {
        var rt = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(rt);
        // White under the zero alpha, because filtering mixes the colour of empty pixels into the
        // edge; black there would put a dark rim on white shapes.
        Raylib.ClearBackground(new RColor(255, 255, 255, 0));
        // Straight alpha that adds up over the clear background, so edges keep their colour.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        // The custom factors are taken up when the mode begins, so they have to be set before this
        // call.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // Poly's corner lists wind either way (the coat's body one way, its collar the other);
        // with culling on, one kind would vanish.
        Rlgl.DisableBackfaceCulling();
        Draw(name);
        // Shapes wait in a batch and are drawn with the state at the time of the flush, so this
        // must come before culling is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        // A render texture's rows are stored bottom first, so without the flip the icons would
        // come out upside down.
        Raylib.ImageFlipVertical(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(rt);
        // The trilinear filter blends between mipmap levels, so they must exist before it is set;
        // they keep a 256 pixel picture smooth when it is shown small.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    // Painting in a 256 x 256 box, y down.
    static void Draw(string name)
    {
        var c = new Vector2(128, 128);
        // There is no default case: a listed name without a case here gets a fully transparent
        // texture, and Get returns that rather than the rounded tile, since the name is in the
        // table.
        switch (name)
        {
            case "circle": Raylib.DrawCircleV(c, 124, RColor.White); break;
            // Shares the circle's outer radius of 124, so a ring laid over a circle of the same
            // size meets its edge; the band is 124 - 96 = 28 wide.
            case "ring": Raylib.DrawRing(c, 96, 124, 0, 360, 96, RColor.White); break;
            // CanvasDrawer draws "rounded" images as live shapes except in a radial fill, so there
            // this picture serves radial fills and Get's fallback.
            case "rounded": Raylib.DrawRectangleRounded(new Rectangle(4, 4, 248, 248), 0.3f, 16, RColor.White); break;
            case "square": Raylib.DrawRectangle(0, 0, Size, Size, RColor.White); break;
            case "star": Star(c, 120, 50, C("#FFC93C"), Outline); break;
            case "check":
                Raylib.DrawCircleV(c, 120, C("#3BB273"));
                Thick([new(70, 132), new(112, 174), new(190, 88)], 26, RColor.White);
                break;
            case "cross":
                Raylib.DrawCircleV(c, 120, C("#E15554"));
                Thick([new(82, 82), new(174, 174)], 26, RColor.White);
                Thick([new(174, 82), new(82, 174)], 26, RColor.White);
                break;
            case "yarn": Yarn(c); break;
            case "cloth": Cloth(); break;
            case "coat": Coat(); break;
            case "dress": Dress(); break;
            case "socks": Socks(); break;
            case "banknote": Banknote(); break;
            case "trash": Trash(); break;
            case "lock": Lock(); break;
            case "hand": Hand(); break;
            case "arrow": Arrow(); break;
            case "gear": Gear(c); break;
            case "speaker": Speaker(); break;
            case "vibration": Vibration(); break;
            case "music": Music(); break;
        }
    }

    /// <summary>
    /// Line segments have flat ends, so a disc of half the width at each point rounds the ends and
    /// fills the joints. Discs and lines overlap, so a translucent colour would show darker
    /// patches.
    /// </summary>
    static void Thick(Vector2[] pts, float w, RColor col)
    {
        for (int i = 0; i + 1 < pts.Length; i++) Raylib.DrawLineEx(pts[i], pts[i + 1], w, col);
        foreach (var p in pts) Raylib.DrawCircleV(p, w * 0.5f, col);
    }

    /// <summary>
    /// A fan of triangles around the average of the corners. It is right only where that point sees
    /// each edge directly, as in convex shapes and the star; other outlines would spill over.
    /// </summary>
    static void Poly(Vector2[] pts, RColor col)
    {
        var centre = Vector2.Zero;
        foreach (var p in pts) centre += p;
        centre /= pts.Length;
        // The remainder closes the outline: with four corners, the last triangle joins corner 3 to
        // corner 0.
        for (int i = 0; i < pts.Length; i++) Raylib.DrawTriangle(centre, pts[i], pts[(i + 1) % pts.Length], col);
    }

    static void Star(Vector2 c, float outer, float inner, RColor fill, RColor edge)
    {
        Vector2[] Pts(float o, float n)
        {
            var pts = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                // Starts straight up, as y points down, and steps 36 degrees. Even corners take
                // the outer radius and odd ones the inner, so with radius 120 the first tip is at
                // (128, 8).
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? o : n;
                pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            return pts;
        }
        Poly(Pts(outer, inner), edge);
        Poly(Pts(outer - 12, inner - 6), fill);
        Raylib.DrawCircleV(c + new Vector2(-22, -18), 12, new RColor(255, 255, 255, 110));
    }

    static void Yarn(Vector2 c)
    {
        Raylib.DrawCircleV(c, 108, Outline);
        Raylib.DrawCircleV(c, 98, C("#E86A92"));
        var strand = C("#B8476E");
        // Each strand is 8 wide while its centre shifts and its radius grows: the first is centred
        // at (68, 168) with radii 70 to 78, the last at (98, 144) with 112 to 120.
        for (int i = 0; i < 4; i++) Raylib.DrawRing(c + new Vector2(-60 + i * 10, 40 - i * 8), 70 + i * 14, 78 + i * 14, -80, 10, 32, strand);
        Raylib.DrawRing(c + new Vector2(50, -30), 60, 68, 150, 250, 32, strand);
        Raylib.DrawCircleV(c + new Vector2(-34, -40), 18, new RColor(255, 255, 255, 90));
        Thick([new(200, 200), new(228, 214), new(244, 244)], 9, strand);
    }

    static void Cloth()
    {
        RColor body = C("#4F86C6"), dark = C("#3A6396");
        Raylib.DrawRectangleRounded(new Rectangle(26, 120, 204, 96), 0.25f, 8, Outline);
        Raylib.DrawRectangleRounded(new Rectangle(34, 128, 188, 80), 0.25f, 8, dark);
        // The upper fold comes second because it overlaps the lower one, from y 120 to 138.
        Raylib.DrawRectangleRounded(new Rectangle(26, 58, 204, 80), 0.25f, 8, Outline);
        Raylib.DrawRectangleRounded(new Rectangle(34, 66, 188, 64), 0.25f, 8, body);
        Raylib.DrawRectangle(34, 118, 188, 6, new RColor(255, 255, 255, 70));
        Raylib.DrawRectangle(60, 80, 136, 6, new RColor(255, 255, 255, 80));
    }

    static void Coat()
    {
        RColor body = C("#9C6B43"), dark = C("#6E4A2D");
        Poly([new(80, 40), new(176, 40), new(208, 224), new(48, 224)], Outline);
        Poly([new(86, 50), new(170, 50), new(198, 214), new(58, 214)], body);
        // Sleeve edges go over the finished body, so a dark line parts sleeve from body; widths 34
        // and 22 leave 6 on each side.
        Thick([new(78, 54), new(30, 170)], 34, Outline);
        Thick([new(178, 54), new(226, 170)], 34, Outline);
        Thick([new(78, 58), new(34, 166)], 22, body);
        Thick([new(178, 58), new(222, 166)], 22, body);
        Poly([new(96, 44), new(128, 96), new(160, 44)], dark);
        Raylib.DrawLineEx(new(128, 96), new(128, 214), 5, dark);
        for (int i = 0; i < 3; i++) Raylib.DrawCircleV(new(142, 120 + i * 32), 7, C("#F2D0A4"));
    }

    static void Dress()
    {
        RColor body = C("#E0607E"), dark = C("#B03E5C");
        Poly([new(96, 100), new(160, 100), new(222, 232), new(34, 232)], Outline);
        Poly([new(100, 108), new(156, 108), new(210, 224), new(46, 224)], body);
        Raylib.DrawRectangleRounded(new Rectangle(88, 30, 80, 84), 0.3f, 8, Outline);
        Raylib.DrawRectangleRounded(new Rectangle(96, 38, 64, 70), 0.3f, 8, body);
        // The band, y 100 to 114, hides the join where the bodice meets the skirt.
        Raylib.DrawRectangle(92, 100, 72, 14, dark);
        for (int i = 0; i < 3; i++) Raylib.DrawLineEx(new(110 + i * 18, 130), new(90 + i * 38, 214), 4, dark);
    }

    static void Socks()
    {
        RColor body = C("#58B4E0"), stripe = RColor.White;
        // Leg and foot both get their dark shape before either gets its fill; outlining them one
        // at a time would leave a dark line across the ankle.
        void Sock(float x, float y)
        {
            Raylib.DrawRectangleRounded(new Rectangle(x, y, 62, 130), 0.3f, 8, Outline);
            Raylib.DrawRectangleRounded(new Rectangle(x, y + 90, 110, 62), 0.5f, 8, Outline);
            Raylib.DrawRectangleRounded(new Rectangle(x + 7, y + 7, 48, 120), 0.3f, 8, body);
            Raylib.DrawRectangleRounded(new Rectangle(x + 7, y + 97, 96, 48), 0.5f, 8, body);
            Raylib.DrawRectangle((int)x + 7, (int)y + 24, 48, 10, stripe);
            Raylib.DrawRectangle((int)x + 7, (int)y + 44, 48, 10, stripe);
        }
        Sock(30, 28);
        Sock(104, 70);
    }

    static void Banknote()
    {
        RColor body = C("#5DBB63"), dark = C("#3E8E45");
        Raylib.DrawRectangleRounded(new Rectangle(8, 58, 240, 140), 0.18f, 8, Outline);
        Raylib.DrawRectangleRounded(new Rectangle(16, 66, 224, 124), 0.16f, 8, body);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(30, 80, 196, 96), 0.2f, 8, 5, dark);
        Raylib.DrawCircleV(new(128, 128), 34, dark);
        Raylib.DrawCircleV(new(128, 128), 27, body);
        // Whatever UiFont.Font holds while Load runs is baked into the icon; a later font change
        // does not reach it.
        Raylib.DrawTextEx(UiFont.Font, "$", new Vector2(113, 98), 60, 0, dark);
        Raylib.DrawCircleV(new(56, 128), 9, dark);
        Raylib.DrawCircleV(new(200, 128), 9, dark);
    }

    static void Trash()
    {
        RColor body = C("#4A5360"), shine = C("#6B7686");
        Raylib.DrawCircleV(new(128, 150), 92, Outline);
        Raylib.DrawCircleV(new(128, 150), 84, body);
        Poly([new(100, 80), new(156, 80), new(140, 50), new(116, 50)], body);
        Poly([new(96, 40), new(128, 60), new(160, 40), new(150, 28), new(106, 28)], Outline);
        Raylib.DrawRectangleRounded(new Rectangle(104, 56, 48, 16), 0.5f, 6, C("#E0B040"));
        // Angles run clockwise from the right, as y points down, so 200 to 250 degrees puts the
        // shine at the upper left.
        Raylib.DrawRing(new(128, 150), 54, 62, 200, 250, 24, shine);
    }

    static void Lock()
    {
        RColor body = C("#F2B134"), dark = C("#B7801B");
        Raylib.DrawRing(new(128, 110), 44, 72, 180, 360, 48, Outline);
        Raylib.DrawRing(new(128, 110), 52, 64, 180, 360, 48, C("#A9B2BF"));
        // Short legs carry the half ring down behind the body: the ring's outer edge is at 128 -
        // 72 = 56, where this leg starts, and the body drawn next covers the lower ends.
        Raylib.DrawRectangle(56, 106, 16, 20, Outline);
        Raylib.DrawRectangle(184, 106, 16, 20, Outline);
        Raylib.DrawRectangleRounded(new Rectangle(36, 112, 184, 128), 0.2f, 8, Outline);
        Raylib.DrawRectangleRounded(new Rectangle(44, 120, 168, 112), 0.2f, 8, body);
        Raylib.DrawCircleV(new(128, 164), 18, dark);
        Poly([new(120, 170), new(136, 170), new(142, 206), new(114, 206)], dark);
    }

    static void Hand()
    {
        RColor skin = C("#F7C9A0"), edge = Outline;
        // The index finger points up; the others curl into the palm.
        Raylib.DrawRectangleRounded(new Rectangle(94, 14, 48, 140), 0.5f, 12, edge);
        Raylib.DrawRectangleRounded(new Rectangle(62, 104, 150, 140), 0.35f, 12, edge);
        Raylib.DrawRectangleRounded(new Rectangle(102, 22, 32, 130), 0.5f, 12, skin);
        Raylib.DrawRectangleRounded(new Rectangle(70, 112, 134, 124), 0.35f, 12, skin);
        for (int i = 0; i < 3; i++) Raylib.DrawLineEx(new(142 + i * 22, 118), new(142 + i * 22, 160), 5, C("#D9A47C"));
        Raylib.DrawRectangleRounded(new Rectangle(34, 136, 56, 40), 0.5f, 12, edge);
        // Ends at x = 90 like its dark shape, leaving no edge on that side, so the thumb runs into
        // the palm.
        Raylib.DrawRectangleRounded(new Rectangle(42, 143, 48, 26), 0.5f, 12, skin);
        Raylib.DrawRectangle(78, 222, 118, 22, C("#5B8DEF"));
    }

    static void Arrow()
    {
        // Points left: rotate the image to aim it.
        Vector2[] outer = [new(8, 128), new(112, 24), new(112, 84), new(244, 84), new(244, 172), new(112, 172), new(112, 232)];
        Vector2[] inner = [new(28, 128), new(102, 54), new(102, 94), new(234, 94), new(234, 162), new(102, 162), new(102, 202)];
        // The arrow is not convex, and a fan over all seven corners would spill beside the shaft.
        // So the head is a triangle of corners 0, 1 and 6, and the shaft a rectangle that starts a
        // little inside it to leave no seam. The rectangles repeat the shaft's numbers: change
        // both together.
        Poly([outer[0], outer[1], outer[6]], Outline);
        Raylib.DrawRectangle(108, 84, 136, 88, Outline);
        Poly([inner[0], inner[1], inner[6]], C("#FFD23F"));
        Raylib.DrawRectangle(100, 94, 134, 68, C("#FFD23F"));
    }

    static void Gear(Vector2 c)
    {
        var col = RColor.White;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Eight teeth, 45 degrees apart; they start at 60, well under the disc of radius 92,
            // and stick out to 118.
            Raylib.DrawLineEx(c + d * 60, c + d * 118, 44, col);
        }
        Raylib.DrawCircleV(c, 92, col);
        Raylib.DrawCircleV(c, 38, new RColor(255, 255, 255, 0));
        // Punch the hole: paint it transparent.
        Raylib.EndBlendMode();
        // With both factors zero the result is zero whatever colour is drawn, which ordinary
        // blending cannot do with a transparent shape.
        Rlgl.SetBlendFactors(0, 0, 0x8006);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawCircleV(c, 38, new RColor(255, 255, 255, 0));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        // Returns to the mode Paint began, whose separate factors are stored apart from the ones
        // set here, so Paint's own ending still matches.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    static void Speaker()
    {
        var col = RColor.White;
        Raylib.DrawRectangleRounded(new Rectangle(24, 92, 56, 72), 0.2f, 6, col);
        Poly([new(70, 96), new(140, 36), new(140, 220), new(70, 160)], col);
        Raylib.DrawRing(new(140, 128), 40, 56, -50, 50, 24, col);
        Raylib.DrawRing(new(140, 128), 76, 92, -50, 50, 24, col);
    }

    static void Vibration()
    {
        var col = RColor.White;
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(82, 30, 92, 196), 0.2f, 8, 14, col);
        Raylib.DrawRectangle(114, 196, 28, 8, col);
        // The two zigzags mirror each other about x = 128: paired x values add up to 256, such as
        // 50 and 206.
        Thick([new(50, 80), new(34, 104), new(50, 128), new(34, 152), new(50, 176)], 10, col);
        Thick([new(206, 80), new(222, 104), new(206, 128), new(222, 152), new(206, 176)], 10, col);
    }

    static void Music()
    {
        var col = RColor.White;
        Raylib.DrawEllipse(86, 196, 40, 30, col);
        Raylib.DrawEllipse(194, 172, 40, 30, col);
        Raylib.DrawRectangle(112, 44, 16, 154, col);
        Raylib.DrawRectangle(220, 20, 16, 154, col);
        // The slanted beam covers both stem tops; the second note sits 24 higher throughout, in
        // head, stem and beam.
        Poly([new(112, 44), new(236, 20), new(236, 60), new(112, 84)], col);
    }
}
