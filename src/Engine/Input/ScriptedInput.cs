using System.Numerics;

namespace Plat;

/// <summary>
/// Input played from a script, for tests and scripted runs. Calls made directly act on the next snapshot;
/// <c>AtTime(seconds)</c> schedules them for the first snapshot whose <see cref="Clock"/> has reached that time, so
/// a script does the same at 30 frames a second as at 60: <c>script.AtTime(0.5f).Press(100, 200).AtTime(1f).Release();</c>
/// <c>At(frame)</c> schedules them for the snapshot of that frame (<see cref="Time.FrameCount"/>, the first frame
/// being 1): <c>script.At(3).Press(100, 200).At(5).Move(150, 200).At(8).Release();</c>
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    sealed class PointerScript
    {
        public bool Present, Held, Pressed, Released;
        public Vector2 Position;
    }

    readonly PointerScript mouse = new(), touch = new();
    readonly HashSet<Key> held = new(), pressed = new(), released = new();
    readonly HashSet<PadButton> padHeld = new(), padPressed = new();
    // A step is due at its frame, or (frame -1) once the clock reaches its time.
    readonly List<(int Frame, double Seconds, Action<ScriptedInput> Act)> timeline = new();
    Vector2 stick;
    bool padConnected;
    double clock;
    float lastDelta;
    int lastFrame = -1;

    /// <summary>Steps this close before their time are due, so float sums of frame times never miss a frame.</summary>
    public const double TimeTolerance = 1e-4;

    /// <summary>
    /// Seconds of frames the script has been read through, at the start of the current frame: 0 on the first frame
    /// it is read (a run's script: the scene's first frame), then the sum of the frame times before this one. Frames
    /// of a paused game count too, so a script can open a menu and close it again.
    /// </summary>
    public double Clock => clock;

    /// <summary>Makes this the engine's input source and returns it.</summary>
    public ScriptedInput Install()
    {
        Input.Source = this;
        return this;
    }

    public ScriptStep At(int frame) => new(this, frame, -1);

    /// <summary>Steps for the first frame whose <see cref="Clock"/> reaches <paramref name="seconds"/> (0: the first frame).</summary>
    public ScriptStep AtTime(float seconds) => new(this, -1, Math.Max(0f, seconds));

    PointerScript P(int pointer) => pointer == Pointer.Touch0 ? touch : mouse;

    public ScriptedInput Press(float x, float y, int pointer = Pointer.Default)
    {
        var p = P(pointer);
        p.Present = true;
        p.Position = new Vector2(x, y);
        if (!p.Held) p.Pressed = true;
        p.Held = true;
        return this;
    }

    public ScriptedInput Move(float x, float y, int pointer = Pointer.Default)
    {
        var p = P(pointer);
        p.Present = true;
        p.Position = new Vector2(x, y);
        return this;
    }

    public ScriptedInput Release(int pointer = Pointer.Default)
    {
        var p = P(pointer);
        if (p.Held) p.Released = true;
        p.Held = false;
        // A finger that lifts is gone; the mouse stays where it is.
        if (pointer == Pointer.Touch0) p.Present = false;
        return this;
    }

    /// <summary>Press and release within one frame.</summary>
    public ScriptedInput Tap(float x, float y, int pointer = Pointer.Default)
    {
        Press(x, y, pointer);
        var p = P(pointer);
        p.Held = false;
        p.Released = true;
        if (pointer == Pointer.Touch0) p.Present = true;
        return this;
    }

    public ScriptedInput HoldKey(Key k) { if (held.Add(k)) pressed.Add(k); return this; }
    public ScriptedInput ReleaseKey(Key k) { if (held.Remove(k)) released.Add(k); return this; }
    /// <summary>Down and up within one frame.</summary>
    public ScriptedInput TapKey(Key k) { pressed.Add(k); released.Add(k); return this; }

    public ScriptedInput SetStick(Vector2 v) { stick = v; padConnected = true; return this; }
    public ScriptedInput DisconnectPad() { stick = Vector2.Zero; padConnected = false; padHeld.Clear(); return this; }

    /// <summary>Gamepad buttons (they also connect the pad).</summary>
    public ScriptedInput HoldPad(PadButton b) { padConnected = true; if (padHeld.Add(b)) padPressed.Add(b); return this; }
    public ScriptedInput ReleasePad(PadButton b) { padHeld.Remove(b); return this; }
    /// <summary>Down and up within one frame.</summary>
    public ScriptedInput TapPad(PadButton b) { padConnected = true; padPressed.Add(b); return this; }

    internal void Schedule(int frame, double seconds, Action<ScriptedInput> act) => timeline.Add((frame, seconds, act));

    public void Read(InputReading into)
    {
        int now = Time.FrameCount;
        if (now != lastFrame)
        {
            if (lastFrame >= 0) clock += lastDelta;
            lastFrame = now;
            lastDelta = Time.DeltaTime;
        }
        // In order of scheduling, so two steps of one frame apply as written.
        for (int i = 0; i < timeline.Count; i++)
        {
            var step = timeline[i];
            if (step.Frame >= 0 ? step.Frame > now : step.Seconds > clock + TimeTolerance) continue;
            var act = timeline[i].Act;
            timeline.RemoveAt(i--);
            act(this);
        }
        into.Mouse = Reading(mouse);
        into.Touch0 = Reading(touch);
        into.HeldKeys.UnionWith(held);
        into.PressedKeys.UnionWith(pressed);
        into.ReleasedKeys.UnionWith(released);
        into.GamepadConnected = padConnected;
        into.LeftStick = stick;
        into.HeldPadButtons.UnionWith(padHeld);
        into.PressedPadButtons.UnionWith(padPressed);
        pressed.Clear();
        released.Clear();
        padPressed.Clear();
        if (!touch.Held) touch.Present = false;
    }

    static PointerReading Reading(PointerScript p)
    {
        var r = new PointerReading { Present = p.Present, Held = p.Held, Pressed = p.Pressed, Released = p.Released, Position = p.Position };
        p.Pressed = p.Released = false;
        return r;
    }
}

/// <summary>Steps scheduled for one frame, or one moment, of a <see cref="ScriptedInput"/>.</summary>
public readonly struct ScriptStep
{
    readonly ScriptedInput script;
    /// <summary>The frame of the steps, or -1 when they are timed by <see cref="Seconds"/>.</summary>
    public int Frame { get; }
    /// <summary>The script time of the steps, or -1 when they are timed by <see cref="Frame"/>.</summary>
    public double Seconds { get; }

    internal ScriptStep(ScriptedInput s, int frame, double seconds) { script = s; Frame = frame; Seconds = seconds; }

    ScriptStep Add(Action<ScriptedInput> act) { script.Schedule(Frame, Seconds, act); return this; }

    public ScriptStep At(int frame) => new(script, frame, -1);
    public ScriptStep AtTime(float seconds) => script.AtTime(seconds);
    public ScriptStep Press(float x, float y, int pointer = Pointer.Default) => Add(s => s.Press(x, y, pointer));
    public ScriptStep Move(float x, float y, int pointer = Pointer.Default) => Add(s => s.Move(x, y, pointer));
    public ScriptStep Release(int pointer = Pointer.Default) => Add(s => s.Release(pointer));
    public ScriptStep Tap(float x, float y, int pointer = Pointer.Default) => Add(s => s.Tap(x, y, pointer));
    public ScriptStep HoldKey(Key k) => Add(s => s.HoldKey(k));
    public ScriptStep ReleaseKey(Key k) => Add(s => s.ReleaseKey(k));
    public ScriptStep TapKey(Key k) => Add(s => s.TapKey(k));
    public ScriptStep SetStick(Vector2 v) => Add(s => s.SetStick(v));
    public ScriptStep HoldPad(PadButton b) => Add(s => s.HoldPad(b));
    public ScriptStep ReleasePad(PadButton b) => Add(s => s.ReleasePad(b));
    public ScriptStep TapPad(PadButton b) => Add(s => s.TapPad(b));
}
