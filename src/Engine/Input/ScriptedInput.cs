using System.Numerics;

namespace Plat;

/// <summary>
/// Input played from a script, for tests and scripted runs. Calls made directly act on the next snapshot;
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
    readonly List<(int Frame, Action<ScriptedInput> Act)> timeline = new();
    Vector2 stick;
    bool padConnected;

    /// <summary>Makes this the engine's input source and returns it.</summary>
    public ScriptedInput Install()
    {
        Input.Source = this;
        return this;
    }

    public ScriptStep At(int frame) => new(this, frame);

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
    public ScriptedInput DisconnectPad() { stick = Vector2.Zero; padConnected = false; return this; }

    internal void Schedule(int frame, Action<ScriptedInput> act) => timeline.Add((frame, act));

    public void Read(InputReading into)
    {
        int now = Time.FrameCount;
        // In order of scheduling, so two steps of one frame apply as written.
        for (int i = 0; i < timeline.Count; i++)
        {
            if (timeline[i].Frame > now) continue;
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
        pressed.Clear();
        released.Clear();
        if (!touch.Held) touch.Present = false;
    }

    static PointerReading Reading(PointerScript p)
    {
        var r = new PointerReading { Present = p.Present, Held = p.Held, Pressed = p.Pressed, Released = p.Released, Position = p.Position };
        p.Pressed = p.Released = false;
        return r;
    }
}

/// <summary>Steps scheduled for one frame of a <see cref="ScriptedInput"/>.</summary>
public readonly struct ScriptStep
{
    readonly ScriptedInput script;
    public int Frame { get; }

    internal ScriptStep(ScriptedInput s, int frame) { script = s; Frame = frame; }

    ScriptStep Add(Action<ScriptedInput> act) { script.Schedule(Frame, act); return this; }

    public ScriptStep At(int frame) => new(script, frame);
    public ScriptStep Press(float x, float y, int pointer = Pointer.Default) => Add(s => s.Press(x, y, pointer));
    public ScriptStep Move(float x, float y, int pointer = Pointer.Default) => Add(s => s.Move(x, y, pointer));
    public ScriptStep Release(int pointer = Pointer.Default) => Add(s => s.Release(pointer));
    public ScriptStep Tap(float x, float y, int pointer = Pointer.Default) => Add(s => s.Tap(x, y, pointer));
    public ScriptStep HoldKey(Key k) => Add(s => s.HoldKey(k));
    public ScriptStep ReleaseKey(Key k) => Add(s => s.ReleaseKey(k));
    public ScriptStep TapKey(Key k) => Add(s => s.TapKey(k));
    public ScriptStep SetStick(Vector2 v) => Add(s => s.SetStick(v));
}
