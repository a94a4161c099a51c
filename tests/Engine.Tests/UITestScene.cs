/*
 * Builds the small UI scenes the tests run on. Start must come first, because it resets the world
 * and creates the canvas under which the other helpers place their elements. Rect, Image and
 * Button build on one another, each adding a component to the same object, and Pixel turns a
 * canvas position into the window position that scripted input expects.
 */
using System.Numerics;
using Plat;

namespace Engine.Tests;

/// <summary>A running scene with one screen canvas, for the UI tests.</summary>
static class UITestScene
{
    public static Canvas Start(int width = 540, int height = 960, Vector2? reference = null)
    {
        World.Reset();
        Prefs.ResetInMemory();
        Screen.Width = width;
        Screen.Height = height;
        Scenes.Register("UI", _ => { });
        Scenes.LoadNow("UI");
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // By default the window is half the reference size on both axes, so one canvas unit is
        // half a pixel.
        canvas.ReferenceSize = reference ?? new Vector2(1080f, 1920f);
        return canvas;
    }

    public static UIRect Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var r = new SceneObject(name, parent).AddComponent<UIRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    public static UIImage Image(string name, Transform parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, position, size).Owner.AddComponent<UIImage>();

    public static UIButton Button(string name, Transform parent, Vector2 position, Vector2 size)
    {
        // The image comes with the button because it is what the pointer hits: with it disabled,
        // the pointer is not over the UI.
        var img = Image(name, parent, position, size);
        return img.Owner.AddComponent<UIButton>();
    }

    /// <summary>The window pixel (origin bottom-left) of a canvas position of the given canvas.</summary>
    public static Vector2 Pixel(Canvas c, Vector2 canvasPosition) =>
        canvasPosition * c.ScaleFactor + new Vector2(Screen.Width, Screen.Height) * 0.5f;
}
