using Plat;

namespace Game.Player;

/// <summary>Scripted input for showcase runs.</summary>
public static class Scripts
{
    /// <summary>Long enough that a 300-frame screenshot still catches the player walking.</summary>
    public const float WalkSeconds = 5f;

    /// <summary>
    /// "walk": taps "Tap to start", then presses left of the middle of the screen and drags up and to the right
    /// (past the joystick radius), holds the drag for the given seconds and lets go. Frames count from 1.
    /// </summary>
    public static ScriptedInput Walk(int startFrame = 20, float seconds = WalkSeconds, int framesPerSecond = 60)
    {
        var s = new ScriptedInput();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        float reach = Math.Min(Screen.Width, Screen.Height) * 0.15f;
        int f = startFrame;
        s.At(f).Press(cx, cy).At(f + 2).Release();
        f += 10;
        float px = cx * 0.8f, py = cy * 0.7f;
        s.At(f).Press(px, py);
        // A few frames of dragging, then the finger rests beyond the radius, up and to the right.
        for (int i = 1; i <= 6; i++) s.At(f + i).Move(px + reach * 0.6f * i / 6f, py + reach * i / 6f);
        int hold = Math.Max(1, (int)MathF.Round(seconds * framesPerSecond));
        s.At(f + 6 + hold).Release();
        return s;
    }

    /// <summary>The frame after which <see cref="Walk"/> has released, for runs that stop there.</summary>
    public static int WalkEndFrame(int startFrame = 20, float seconds = WalkSeconds, int framesPerSecond = 60) =>
        startFrame + 10 + 6 + Math.Max(1, (int)MathF.Round(seconds * framesPerSecond));
}
