using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plat;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    Space, Escape, Enter, Tab, Backspace,
    LeftShift, RightShift, LeftCtrl, RightCtrl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Buttons of a gamepad, named by place (A is the bottom face button).</summary>
public enum PadButton
{
    None,
    A, B, X, Y,
    Start, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
}

/// <summary>One pointer as a device reports it for a frame. Pressed/Released catch a press and release that both
/// happened between two frames, which a held flag alone would miss.</summary>
public struct PointerReading
{
    /// <summary>False when the device has no such pointer this frame (no finger on the screen).</summary>
    public bool Present;
    public bool Held;
    public bool Pressed;
    public bool Released;
    /// <summary>Pixels, origin bottom-left.</summary>
    public Vector2 Position;
}

/// <summary>Everything the devices say for one frame; a source fills it in.</summary>
public sealed class InputReading
{
    public PointerReading Mouse;
    public PointerReading Touch0;
    public readonly HashSet<Key> HeldKeys = new();
    public readonly HashSet<Key> PressedKeys = new();
    public readonly HashSet<Key> ReleasedKeys = new();
    public bool GamepadConnected;
    public Vector2 LeftStick;
    public readonly HashSet<PadButton> HeldPadButtons = new();
    public readonly HashSet<PadButton> PressedPadButtons = new();

    public void Clear()
    {
        HeldPadButtons.Clear();
        PressedPadButtons.Clear();
        Mouse = default;
        Touch0 = default;
        HeldKeys.Clear();
        PressedKeys.Clear();
        ReleasedKeys.Clear();
        GamepadConnected = false;
        LeftStick = Vector2.Zero;
    }
}

/// <summary>Where input comes from: the window's devices, or a script in tests.</summary>
public interface IInputSource
{
    void Read(InputReading into);
}

/// <summary>
/// The input snapshot. It is taken once per frame in the input phase (after physics, before updates), so every
/// reader sees the same state all frame and each edge (down, up) lasts exactly one frame.
/// </summary>
public static class Input
{
    internal struct PointerState
    {
        public bool Present, Held, Down, Up;
        public Vector2 Position;
    }

    static readonly InputReading reading = new();
    internal static PointerState mouse, touch0;
    internal static readonly HashSet<Key> held = new(), down = new(), up = new();
    static readonly HashSet<Key> prevHeld = new();
    internal static bool padConnected;
    internal static Vector2 stick;
    internal static readonly HashSet<PadButton> padHeld = new(), padDown = new();
    static readonly HashSet<PadButton> prevPadHeld = new();

    /// <summary>The device the snapshot is read from; null reads as nothing pressed.</summary>
    public static IInputSource Source { get; set; }

    /// <summary>Sees every reading the snapshot takes, after the source filled it (a recorder keeps it).</summary>
    public static Action<InputReading> Tap { get; set; }

    /// <summary>Frame number of the last snapshot.</summary>
    public static int SnapshotFrame { get; private set; } = -1;

#pragma warning disable CA2255 // engine modules hook into the frame loop when the assembly loads
    [ModuleInitializer]
    internal static void Init()
    {
        App.InputHook += InputPhase;
        World.ResetHooks += Clear;
    }
#pragma warning restore CA2255

    static void InputPhase()
    {
        Snapshot();
        UIEvents.Dispatch();
        UINavigation.Step();
    }

    /// <summary>Reads the source into the snapshot now (the frame loop does this; tests may too).</summary>
    public static void Snapshot()
    {
        reading.Clear();
        Source?.Read(reading);
        Tap?.Invoke(reading);
        mouse = Next(mouse, reading.Mouse);
        touch0 = Next(touch0, reading.Touch0);

        prevHeld.Clear();
        prevHeld.UnionWith(held);
        held.Clear();
        held.UnionWith(reading.HeldKeys);
        down.Clear();
        up.Clear();
        foreach (var k in held) if (!prevHeld.Contains(k)) down.Add(k);
        foreach (var k in prevHeld) if (!held.Contains(k)) up.Add(k);
        down.UnionWith(reading.PressedKeys);
        up.UnionWith(reading.ReleasedKeys);
        padConnected = reading.GamepadConnected;
        stick = reading.GamepadConnected ? reading.LeftStick : Vector2.Zero;
        prevPadHeld.Clear();
        prevPadHeld.UnionWith(padHeld);
        padHeld.Clear();
        padDown.Clear();
        if (padConnected)
        {
            padHeld.UnionWith(reading.HeldPadButtons);
            foreach (var b in padHeld) if (!prevPadHeld.Contains(b)) padDown.Add(b);
            padDown.UnionWith(reading.PressedPadButtons);
        }
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        SnapshotFrame = Time.FrameCount;
    }

    static PointerState Next(PointerState prev, PointerReading r)
    {
        bool present = r.Present || r.Held || r.Pressed || r.Released;
        var s = new PointerState
        {
            Present = present,
            Held = r.Held,
            Down = r.Pressed || (r.Held && !prev.Held),
            Up = r.Released || (!r.Held && prev.Held),
            // A pointer that left keeps its last position, so a release still has a place.
            Position = present ? r.Position : prev.Position,
        };
        return s;
    }

    internal static ref PointerState Of(int pointer)
    {
        if (pointer == 0) return ref touch0;
        return ref mouse;
    }

    internal static void Clear()
    {
        Source = null;
        Tap = null;
        mouse = touch0 = default;
        held.Clear(); down.Clear(); up.Clear(); prevHeld.Clear();
        padConnected = false;
        stick = Vector2.Zero;
        padHeld.Clear(); padDown.Clear(); prevPadHeld.Clear();
        SnapshotFrame = -1;
    }
}

/// <summary>
/// Pointers: -1 is the default pointer (the mouse on the desktop), 0 is touch pointer 0 (only when a touchscreen
/// reports it). Positions are pixels with the origin at the bottom left.
/// </summary>
public static class Pointer
{
    public const int Default = -1;
    public const int Touch0 = 0;

    /// <summary>Went down this frame.</summary>
    public static bool Down(int pointer = Default) => Valid(pointer) && Input.Of(pointer).Down;
    public static bool Held(int pointer = Default) => Valid(pointer) && Input.Of(pointer).Held;
    /// <summary>Went up this frame.</summary>
    public static bool Up(int pointer = Default) => Valid(pointer) && Input.Of(pointer).Up;
    /// <summary>Whether the device reports this pointer at all this frame.</summary>
    public static bool IsPresent(int pointer = Default) => Valid(pointer) && Input.Of(pointer).Present;
    public static Vector2 Position => Input.mouse.Position;
    public static Vector2 PositionOf(int pointer) => Valid(pointer) ? Input.Of(pointer).Position : Vector2.Zero;

    static bool Valid(int pointer) => pointer is Default or Touch0;
}

public static class Keys
{
    public static bool Down(Key k) => Input.down.Contains(k);
    public static bool Held(Key k) => Input.held.Contains(k);
    public static bool Up(Key k) => Input.up.Contains(k);
    public static bool AnyDown => Input.down.Count > 0;
    /// <summary>The keys that went down this frame.</summary>
    public static IReadOnlyCollection<Key> PressedThisFrame => Input.down;
}

public static class Gamepad
{
    public static bool Connected => Input.padConnected;
    /// <summary>x right, y up, length at most 1; zero without a pad.</summary>
    public static Vector2 LeftStick => Input.stick;
    /// <summary>Went down this frame.</summary>
    public static bool Down(PadButton b) => Input.padDown.Contains(b);
    public static bool Held(PadButton b) => Input.padHeld.Contains(b);
    public static bool AnyDown => Input.padDown.Count > 0;
}
