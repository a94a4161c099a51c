using Plat;

namespace Game.Kits;

/// <summary>
/// "kits": the kit yard at work. The player walks up to the scrap bale and cuts it down (yarn pops out and flies
/// onto the player's back), walks into the hen pen and nets a hen, picks up the cash the shot-down dummy paid and
/// tips the jar with it; all the while the turret shoots its dummy and the capsule paces between its walls. At <see cref="ShotFrame"/> the bale is half cut with pickups in flight.
/// </summary>
public static class KitsScript
{
    public const int FramesPerSecond = 60;

    /// <summary>A frame with yarn pickups in the air over the bale and the turret firing.</summary>
    public const int ShotFrame = 150;

    /// <summary>The frame after which nothing more is scripted.</summary>
    public const int EndFrame = 1200;

    internal static void Register() =>
        RunModes.RegisterScript("kits",
            "the player cuts the scrap bale down for yarn, nets a hen and tips the jar with the dummy's cash; the turret shoots meanwhile",
            Build, KitDemoBuilders.Scene);

    public static ScriptedInput Build()
    {
        var s = new ScriptedInput();
        // From the start (-2, 0, -3) to just south-east of the bale (-5, 0, 1), facing it.
        int f = Walk(s, 10, -2.2f, 2.6f);
        // The bale is cut down in about three seconds; then into the pen (-8, 0, -6.5) the middle of the pen, and wait for a hen.
        f = Walk(s, Math.Max(f, 5 * FramesPerSecond), -3.8f, -6.1f);
        // By 11 s the dummy has been shot down and paid its cash onto the pile (3.5, 0, 4): collect it, then tip
        // the jar from its pad (0.5, 0, 0).
        f = Walk(s, Math.Max(f, 11 * FramesPerSecond), 11.5f, 10.5f);
        Walk(s, Math.Max(f, (int)(14.5f * FramesPerSecond)), -3f, -4f);
        return s;
    }

    /// <summary>Presses below the middle, drags beyond the joystick radius along (dx, dz) on the floor (the camera
    /// has no yaw: screen up is north) and holds for the time the walk takes. Returns the frame of the release.</summary>
    static int Walk(ScriptedInput s, int frame, float dx, float dz)
    {
        float px = Screen.Width * 0.5f, py = Screen.Height * 0.4f;
        float reach = Math.Min(Screen.Width, Screen.Height) * 0.15f;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        float ux = dx / length, uz = dz / length;
        s.At(frame).Press(px, py);
        for (int i = 1; i <= 6; i++) s.At(frame + i).Move(px + ux * reach * i / 6f, py + uz * reach * i / 6f);
        int hold = Math.Max(1, (int)MathF.Round(length / 6f * FramesPerSecond) - 6);
        int release = frame + 6 + hold;
        s.At(release).Release();
        return release;
    }
}
