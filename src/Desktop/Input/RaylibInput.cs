/*
 * Polls raylib once per Read call and copies the state of the devices into the InputReading the
 * caller passes in. Pointer positions are scaled from screen units to picture pixels and then
 * flipped, while keys and pad buttons are translated through two static tables built once, when
 * the type is initialised. Nothing is kept between calls, so the press and release edges are those
 * raylib reports for its current frame.
 */
using System.Numerics;
using Plat;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>The window's mouse, touch, keyboard and first gamepad as the engine's input source (y flipped to bottom-left).</summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Rl)[] keyMap = BuildKeyMap();

    static readonly (PadButton Button, GamepadButton Rl)[] padMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    ];

    public void Read(InputReading into)
    {
        // The flip subtracts from this height, so positions must already be in pixels: with a
        // scale of 2 and a height of 1600, a pointer at y 100 becomes 200, then 1400.
        int h = Plat.Screen.Height;
        // On a high-density screen the pointer comes in screen units and the picture in pixels.
        float scaleX = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
        float scaleY = Raylib.GetScreenHeight() > 0 ? (float)Raylib.GetRenderHeight() / Raylib.GetScreenHeight() : 1f;
        var m = Raylib.GetMousePosition() * new Vector2(scaleX, scaleY);
        bool touching = Raylib.GetTouchPointCount() > 0;
        into.Mouse = new PointerReading
        {
            Present = Raylib.IsWindowFocused() || Raylib.IsCursorOnScreen(),
            Held = Raylib.IsMouseButtonDown(MouseButton.Left),
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
            Position = new Vector2(m.X, h - m.Y),
        };
        // Without a touch, Touch0 stays as the caller passed it. Only the first touch point is
        // read, and its press and release edges are not set here.
        if (touching)
        {
            var t = Raylib.GetTouchPosition(0) * new Vector2(scaleX, scaleY);
            into.Touch0 = new PointerReading { Present = true, Held = true, Position = new Vector2(t.X, h - t.Y) };
        }
        foreach (var (k, rl) in keyMap)
        {
            if (Raylib.IsKeyDown(rl)) into.HeldKeys.Add(k);
            if (Raylib.IsKeyPressed(rl)) into.PressedKeys.Add(k);
            if (Raylib.IsKeyReleased(rl)) into.ReleasedKeys.Add(k);
        }
        if (Raylib.IsGamepadAvailable(0))
        {
            into.GamepadConnected = true;
            // Raylib's stick y grows downwards, so it is negated to match the upward y of the
            // pointers. The dead zone tests the vector's length: (0.1, 0.1) is about 0.14 long and
            // becomes zero, while longer vectors pass unscaled.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // A small dead zone: resting sticks drift.
            into.LeftStick = stick.Length() < 0.15f ? Vector2.Zero : stick;
            // Pad buttons report held and pressed only; unlike keys, no release is passed on.
            foreach (var (b, rl) in padMap)
            {
                if (Raylib.IsGamepadButtonDown(0, rl)) into.HeldPadButtons.Add(b);
                if (Raylib.IsGamepadButtonPressed(0, rl)) into.PressedPadButtons.Add(b);
            }
        }
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The three loops rely on letters, digits and function keys being consecutive in both
        // enums: i = 3 pairs Key.D with KeyboardKey.D. Reordering Key would silently mismatch
        // them.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl),
        ]);
        return list.ToArray();
    }
}
