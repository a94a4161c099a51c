/*
 * Hooks into the 2D screen pass when the assembly loads, then polls the content reload's state on
 * each draw and paints one box sized to its wrapped text. It keeps no state of its own, so the box
 * disappears once the shown text is null.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Ui;

/// <summary>Draws the content reload's notice, or its error until the content is fixed, along the bottom edge,
/// clear of the HUD's top bar.</summary>
public static class ReloadNotice
{
#pragma warning disable CA2255 // the window's modules hook in when the assembly loads
    [ModuleInitializer]
    internal static void Init() => DrawHooks.Screen2D.Add(Draw);
#pragma warning restore CA2255

    static void Draw()
    {
        string text = Game.Level.ContentReload.ShownText;
        if (text == null) return;
        bool error = Game.Level.ContentReload.Error != null;
        // A height of 720 gives about 17; below 588 the size stays 14, above 1092 it stays 26.
        float size = Math.Clamp(Plat.Screen.Height / 42f, 14f, 26f);
        float margin = size * 0.6f;
        float width = Plat.Screen.Width - 2 * margin;
        var lines = UiFont.Wrap(text, size, width - 2 * margin);
        float height = lines.Count * size * UiFont.LineGap + 2 * margin;
        // Taller text grows the box upwards, as its bottom stays three margins above the screen's
        // edge.
        var box = new Rectangle(margin, Plat.Screen.Height - margin * 3 - height, width, height);
        Raylib.DrawRectangleRec(box, error ? new RColor(120, 20, 20, 230) : new RColor(20, 60, 30, 220));
        UiFont.DrawBlock(lines, new Rectangle(box.X + margin, box.Y + margin, box.Width - 2 * margin, box.Height - 2 * margin),
            size, Plat.TextAnchor.UpperLeft, RColor.RayWhite);
    }
}
