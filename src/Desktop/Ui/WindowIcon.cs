using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Ui;

/// <summary>The window's icon, painted from the game's own coat icon on a warm round badge.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static void Apply()
    {
        if (!IconPainter.IsReady) return;
        var icon = Raylib.GenImageColor(Size, Size, new RColor(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref icon, Size / 2, Size / 2, Size / 2 - 1, new RColor(242, 158, 107, 255));
        Raylib.ImageDrawCircle(ref icon, Size / 2, Size / 2, Size / 2 - 5, new RColor(255, 246, 230, 255));
        var coat = Raylib.LoadImageFromTexture(IconPainter.Get("coat"));
        // Pictures read back from a drawn texture come upside down.
        Raylib.ImageFlipVertical(ref coat);
        Raylib.ImageResize(ref coat, Size - 18, Size - 18);
        Raylib.ImageDraw(ref icon, coat, new Rectangle(0, 0, coat.Width, coat.Height), new Rectangle(9, 10, coat.Width, coat.Height), RColor.White);
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(coat);
        Raylib.UnloadImage(icon);
    }
}
