using System.Numerics;

namespace Plat;

/// <summary>
/// Pointer questions and button presses. Only screen canvases take the pointer; world canvases (rings, bubbles, price
/// panels) are pictures and never block it.
/// </summary>
public static class UIEvents
{
    static UIButton pressed;
    static int pressedPointer;

    /// <summary>
    /// Whether the pointer is over a pointer-catching graphic right now: a fresh test of the pointer's current
    /// position against the current UI (laid out first), not a hover state left from the last frame.
    /// </summary>
    public static bool IsPointerOverUI(int pointer = Pointer.Default)
    {
        if (!Pointer.IsPresent(pointer)) return false;
        UISystem.Layout();
        return UISystem.HitTest(Pointer.PositionOf(pointer)) != null;
    }

    /// <summary>The graphic under the pointer, or null.</summary>
    public static UIGraphic PointerTarget(int pointer = Pointer.Default) =>
        Pointer.IsPresent(pointer) ? UISystem.HitTest(Pointer.PositionOf(pointer)) : null;

    /// <summary>The button a pointer over this graphic presses: the nearest live one on it or above it.</summary>
    internal static UIButton ButtonOf(UIGraphic g)
    {
        for (var t = g?.Transform; t != null; t = t.Parent)
        {
            var b = t.Owner.GetComponent<UIButton>();
            if (b != null && b.IsLive) return b;
        }
        return null;
    }

    /// <summary>The input phase's press and release handling; one press at a time, from whichever pointer went down first.</summary>
    internal static void Dispatch()
    {
        if (pressed != null && !pressed.IsLive) Forget(pressed);
        bool any = Pointer.Down(Pointer.Default) || Pointer.Up(Pointer.Default) || Pointer.Down(Pointer.Touch0)
                   || Pointer.Up(Pointer.Touch0) || pressed != null;
        if (!any) return;
        UISystem.Layout();
        foreach (int p in (ReadOnlySpan<int>)[Pointer.Default, Pointer.Touch0])
        {
            if (Pointer.Down(p) && pressed == null)
            {
                var b = ButtonOf(UISystem.HitTest(Pointer.PositionOf(p)));
                if (b != null && b.Interactable)
                {
                    pressed = b;
                    pressedPointer = p;
                    b.IsPressed = true;
                }
            }
            if (pressed == null || p != pressedPointer) continue;
            var over = ButtonOf(UISystem.HitTest(Pointer.PositionOf(p)));
            pressed.IsPressed = over == pressed;
            if (Pointer.Up(p) || !Pointer.Held(p))
            {
                var b = pressed;
                pressed = null;
                b.IsPressed = false;
                if (over == b) b.Click();
            }
        }
    }

    /// <summary>The button currently held down, if any.</summary>
    public static UIButton PressedButton => pressed;

    internal static void Forget(UIButton b)
    {
        if (pressed != b) return;
        pressed.IsPressed = false;
        pressed = null;
    }

    internal static void Clear() => pressed = null;
}
