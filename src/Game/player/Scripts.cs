using Plat;

namespace Game.Player;

/// <summary>Scripted input for showcase runs.</summary>
public static class Scripts
{
    /// <summary>Long enough that a 300-frame screenshot still catches the player walking.</summary>
    public const float WalkSeconds = 5f;

    /// <summary>
    /// "walk": taps the start panel, then presses left of the middle of the screen and drags up and to the right
    /// (past the joystick radius), holds the drag for the given seconds and lets go. Timed in script seconds, so it
    /// walks the same at any frame rate; <paramref name="startFrame"/> is where it begins counted in frames of
    /// <paramref name="framesPerSecond"/> (frame 1 is the script's first frame, time 0).
    /// </summary>
    public static ScriptedInput Walk(int startFrame = 20, float seconds = WalkSeconds, int framesPerSecond = 60)
    {
        var s = new ScriptedInput();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        float reach = Math.Min(Screen.Width, Screen.Height) * 0.15f;
        float step = 1f / framesPerSecond;
        float t = (startFrame - 1) * step;
        s.AtTime(t).Press(cx, cy).AtTime(t + 2 * step).Release();
        t += 10 * step;
        float px = cx * 0.8f, py = cy * 0.7f;
        s.AtTime(t).Press(px, py);
        // A few frames of dragging, then the finger rests beyond the radius, up and to the right.
        for (int i = 1; i <= 6; i++) s.AtTime(t + i * step).Move(px + reach * 0.6f * i / 6f, py + reach * i / 6f);
        int hold = Math.Max(1, (int)MathF.Round(seconds * framesPerSecond));
        s.AtTime(t + (6 + hold) * step).Release();
        return s;
    }

    /// <summary>The frame (at <paramref name="framesPerSecond"/>) after which <see cref="Walk"/> has released.</summary>
    public static int WalkEndFrame(int startFrame = 20, float seconds = WalkSeconds, int framesPerSecond = 60) =>
        startFrame + 10 + 6 + Math.Max(1, (int)MathF.Round(seconds * framesPerSecond));

    /// <summary>The moment <see cref="Pause"/> shows the pause menu with its Settings button focused.</summary>
    public const float PauseShotSeconds = 3.5f;

    /// <summary>
    /// "pause": starts with a key press (Enter), walks north on W for a second and a half, opens the pause menu with
    /// Escape and moves the focus down to Settings with the arrow key; at <see cref="PauseShotSeconds"/> the menu
    /// stands over the frozen level. Escape at 5 s resumes and W walks on for a second.
    /// </summary>
    public static ScriptedInput Pause()
    {
        var s = new ScriptedInput();
        s.AtTime(0.3f).TapKey(Key.Enter);
        s.AtTime(0.6f).HoldKey(Key.W).AtTime(2.1f).ReleaseKey(Key.W);
        s.AtTime(2.5f).TapKey(Key.Escape);
        s.AtTime(3f).TapKey(Key.Down);
        s.AtTime(5f).TapKey(Key.Escape);
        s.AtTime(5.5f).HoldKey(Key.W).AtTime(6.5f).ReleaseKey(Key.W);
        return s;
    }
}
