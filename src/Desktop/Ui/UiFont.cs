using System.Numerics;
using Plat;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Ui;

/// <summary>
/// The bundled font (DejaVu Sans Bold, see its licence beside it), loaded large with mipmaps so it stays clear when
/// drawn small or far. Falls back to the library's built-in font when the file is missing.
/// </summary>
public static class UiFont
{
    public const int BaseSize = 64;

    /// <summary>The glyphs' size in the atlas for a window of this many pixels in height: big titles on a tall or
    /// high-density window are drawn from glyphs at least their own size, so they stay sharp (64 to 160 pixels).</summary>
    public static int AtlasSize(int renderHeight) => Math.Clamp(renderHeight / 10, BaseSize, 160);
    public const float SpacingPerSize = 0.02f;
    public static readonly string FilePath = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf");

    static Font font;
    static bool loaded, own;

    public static Font Font => loaded ? font : Raylib.GetFontDefault();

    public static void Load()
    {
        if (loaded) return;
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2717]);
        if (File.Exists(FilePath))
        {
            font = Raylib.LoadFontEx(FilePath, AtlasSize(Raylib.GetRenderHeight()), codepoints.ToArray(), codepoints.Count);
            own = font.Texture.Id != 0;
        }
        if (!own)
        {
            Console.Error.WriteLine($"warning: font '{FilePath}' not found; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        loaded = true;
        Lines.Clear();
        UIText.Measure = Measure;
    }

    public static void Unload()
    {
        if (!loaded) return;
        if (own) Raylib.UnloadFont(font);
        loaded = own = false;
        Lines.Clear();
        UIText.Measure = UIText.Estimate;
    }

    /// <summary>The size of a text's block at a size (widest line, lines × line gap × size); from the line cache.</summary>
    public static Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return Vector2.Zero;
        return Lines.Get(text, size).Size;
    }

    public const float LineGap = 1.1f;

    /// <summary>Split, wrapped and measured texts, kept so labels drawn every frame cost no allocation. Emptied
    /// when the font changes, as the widths were the old font's.</summary>
    public static readonly TextLines Lines = new(
        static (line, size) => Raylib.MeasureTextEx(Font, line, size, size * SpacingPerSize).X, LineGap);

    /// <summary>Lines that fit a width, breaking at spaces (a word longer than the width keeps its own line).</summary>
    public static IReadOnlyList<string> Wrap(string text, float size, float width) => Lines.Get(text, size, true, width).Lines;

    /// <summary>
    /// Draws lines of text inside a box (y down), aligned, with optional outline and shadow. Coordinates are those of
    /// the current drawing matrix.
    /// </summary>
    public static void DrawBlock(IReadOnlyList<string> lines, Rectangle box, float size, TextAnchor align, RColor color,
                                 bool outline = false, RColor outlineColor = default, float outlineWidth = 0f,
                                 bool shadow = false, RColor shadowColor = default, Vector2 shadowOffset = default)
    {
        if (lines.Count == 0 || size <= 0f) return;
        int a = (int)align;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        float lineH = size * LineGap;
        float blockH = lines.Count * lineH - (lineH - size);
        float y = box.Y + (box.Height - blockH) * fy;
        float spacing = size * SpacingPerSize;
        var f = Font;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float w = Raylib.MeasureTextEx(f, line, size, spacing).X;
            var pos = new Vector2(box.X + (box.Width - w) * fx, y);
            if (shadow) Raylib.DrawTextEx(f, line, pos + shadowOffset, size, spacing, shadowColor);
            if (outline && outlineWidth > 0f)
            {
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * MathF.PI / 4f;
                    Raylib.DrawTextEx(f, line, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * outlineWidth, size, spacing, outlineColor);
                }
            }
            Raylib.DrawTextEx(f, line, pos, size, spacing, color);
            y += lineH;
        }
    }
}
