using Plat;

namespace Game.Kits;

/// <summary>
/// "kits": the kit yard at work. The player walks up to the scrap bale and cuts it down (yarn pops out and flies
/// onto the player's back), sells the yarn to the buyer and picks up its pay, walks into the hen pen and nets a hen,
/// picks up the cash the shot-down dummy paid and tips the jar with it; all the while the turret shoots its dummy and the capsule paces between its walls. At
/// <see cref="ShotSeconds"/> the bale is half cut with pickups in flight, and the script presses the yard's
/// screenshot key. Timed in game seconds, so it plays the same at any frame rate.
/// </summary>
public static class KitsScript
{
    /// <summary>Pickups in the air over the bale and the turret firing.</summary>
    public const float ShotSeconds = 2.5f;

    /// <summary>The 60 fps frame of <see cref="ShotSeconds"/> (time 0 is frame 1).</summary>
    public const int ShotFrame = 151;

    /// <summary>After this nothing more is scripted.</summary>
    public const float EndSeconds = 24f;

    /// <summary>Walking speed the holds are timed for, metres per second.</summary>
    const float WalkSpeed = 6f;
    const float Frame = 1f / 60f;

    internal static void Register() =>
        RunModes.RegisterScript("kits",
            "the player cuts the scrap bale down for yarn, sells it to the buyer, nets a hen and tips the jar with the cash; the turret shoots meanwhile",
            Build, KitDemoBuilders.Scene, shotSeconds: ShotSeconds);

    public static ScriptedInput Build()
    {
        var s = new ScriptedInput();
        // The yard's screenshot key at the shot: a PNG of that moment lands in the saves folder.
        s.AtTime(ShotSeconds).TapKey(Key.P);
        // From the start (-2, 0, -3) to just south-east of the bale (-5, 0, 1), facing it.
        float t = Walk(s, 9 * Frame, -2.2f, 2.6f);
        // The bale is cut down in about three seconds; then the yarn goes to the buyer's pad (-10, 0, 2.9), and
        // the buyer's cash is picked up from its pile (-8, 0, 3.3).
        t = Walk(s, MathF.Max(t, 5f), -5.8f, 3.3f);
        t = Walk(s, MathF.Max(t, 8.5f), 2f, 0.4f);
        // Into the middle of the pen (-8, 0, -6.5) to net a hen.
        t = Walk(s, MathF.Max(t, 10f), 0f, -9.8f);
        // By 15.5 s the dummy has been shot down and paid its cash onto its pile (3.5, 0, 4): collect it, then tip
        // the jar from its pad (0.5, 0, 0).
        t = Walk(s, MathF.Max(t, 15.5f), 11.5f, 10.5f);
        Walk(s, MathF.Max(t, 19.5f), -3f, -4f);
        return s;
    }

    /// <summary>Presses below the middle, drags beyond the joystick radius along (dx, dz) on the floor (the camera
    /// has no yaw: screen up is north) and holds for the time the walk takes. Returns the time of the release.</summary>
    static float Walk(ScriptedInput s, float time, float dx, float dz)
    {
        float px = Screen.Width * 0.5f, py = Screen.Height * 0.4f;
        float reach = Math.Min(Screen.Width, Screen.Height) * 0.15f;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        float ux = dx / length, uz = dz / length;
        s.AtTime(time).Press(px, py);
        for (int i = 1; i <= 6; i++) s.AtTime(time + i * Frame).Move(px + ux * reach * i / 6f, py + uz * reach * i / 6f);
        float release = time + 6 * Frame + MathF.Max(Frame, length / WalkSpeed - 6 * Frame);
        s.AtTime(release).Release();
        return release;
    }
}
