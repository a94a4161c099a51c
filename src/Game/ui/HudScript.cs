using Game.Workers;
using Plat;

namespace Game.UI;

/// <summary>
/// "hud" and "hud-settings": a fresh game on Level_01 for pictures of the HUD. After "Tap to start" every gate opens
/// (as in "staff"); the player fills up with yarn at the first truck bay (the load reads
/// "MAXED", the "MAX" sign rides on the stack), walks through the hall into the shop and stands on the counter's
/// cash pile, where the paid cash rises as "+ n" and flies into the counter. "hud-settings" then opens the gear's
/// menu and the settings panel for its shot.
/// </summary>
public static class HudScript
{
    public const float ShotSeconds = 75f;
    public const float SettingsShotSeconds = ShotSeconds + 2f;

    const float Frame = 1f / 60f;

    public static void Register()
    {
        RunModes.RegisterScript("hud",
            "opens the shop, fills up with yarn and collects at the counter's cash pile: the HUD's counters, load and numbers at work",
            () => Build(false), "Level_01", shotSeconds: ShotSeconds);
        RunModes.RegisterScript("hud-settings",
            "the \"hud\" run, then opens the gear's menu and the settings panel",
            () => Build(true), "Level_01", shotSeconds: SettingsShotSeconds);
    }

    public static ScriptedInput Build(bool openSettings)
    {
        if (World.FindFirst<HudScriptDirector>() == null) new SceneObject("HudScriptDirector").AddComponent<HudScriptDirector>();
        var s = new ScriptedInput();
        float cx = Screen.Width * 0.5f, cy = Screen.Height * 0.5f;
        s.AtTime(5 * Frame).Press(cx, cy).AtTime(7 * Frame).Release();
        // From the start (-15, 0, -1) to the yarn pad (-20.3, 0, 2), where the first truck unloads.
        float t = Walk(s, 0.4f, -5.3f, 3f);
        // Full by about 11 s; then out between the machines to the shop's doorway (1.5, 0, 12) and to the counter's
        // cash pile (12.6, 0, -4).
        t = Walk(s, Math.Max(t, 12f), 19.3f, 10f);
        t = Walk(s, t + 0.3f, 5f, 0f);
        t = Walk(s, t + 0.3f, 8.6f, -16f);
        // A rack's corner on the way holds the player back a few steps: the last stretch straight south onto the pile.
        Walk(s, t + 0.3f, 0f, -3.8f);
        if (openSettings)
        {
            var gear = GearPixel();
            s.AtTime(ShotSeconds + 0.3f).Tap(gear.X, gear.Y);
            var item = SettingsItemPixel();
            s.AtTime(ShotSeconds + 1f).Tap(item.X, item.Y);
        }
        return s;
    }

    static float Scale => MathF.Sqrt(Screen.Width / 1080f * (Screen.Height / 1920f));

    /// <summary>The gear's middle in window pixels (origin bottom-left), from the HUD's layout.</summary>
    public static System.Numerics.Vector2 GearPixel()
    {
        float s = Scale;
        return new(Screen.Width - (HudLayout.Margin + 16f + 59f) * s, Screen.Height - (HudLayout.Margin + HudLayout.BarHeight * 0.5f) * s);
    }

    /// <summary>The "Settings" entry of the gear's menu.</summary>
    public static System.Numerics.Vector2 SettingsItemPixel()
    {
        float s = Scale;
        // The menu hangs under the bar's right end: 340 wide, its top 10 under the bar; the entry is 110 high, 20 down.
        float right = Screen.Width - (HudLayout.Margin + 8f) * s;
        float top = Screen.Height - (HudLayout.Margin + HudLayout.BarHeight + 10f) * s;
        return new(right - 170f * s, top - (20f + 55f) * s);
    }

    /// <summary>Presses below the middle, drags along (dx, dz) on the floor (screen up is north) and holds for the
    /// time the walk takes at the player's 6 m/s. Returns the time of the release.</summary>
    static float Walk(ScriptedInput s, float time, float dx, float dz)
    {
        float px = Screen.Width * 0.5f, py = Screen.Height * 0.4f;
        float reach = Math.Min(Screen.Width, Screen.Height) * 0.15f;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        float ux = dx / length, uz = dz / length;
        s.AtTime(time).Press(px, py);
        for (int i = 1; i <= 6; i++) s.AtTime(time + i * Frame).Move(px + ux * reach * i / 6f, py + uz * reach * i / 6f);
        int hold = Math.Max(1, (int)MathF.Round(length / 6f * 60f) - 6);
        float release = time + (6 + hold) * Frame;
        s.AtTime(release).Release();
        return release;
    }
}

/// <summary>Opens every gate just after the start, as the staff run does (but hires nobody); once the player stands
/// at the counter, customers' payments land on its cash pile every few seconds.</summary>
public sealed class HudScriptDirector : Behaviour
{
    public static readonly float[] PaymentTimes = [24f, 31f, 38f, 45f, 52f, 59f, 66f, HudScript.ShotSeconds - 0.85f];
    public const int Payment = 48;

    bool hired;
    int paid;

    protected override void Update()
    {
        if (!hired && Time.FrameCount >= StaffScript.HireFrame)
        {
            hired = true;
            // The gates only: without the staff the shop stays quiet, and the pictures are of the player's HUD.
            Game.Shop.GateOverride.OpenAll();
            Game.Production.MapNavmeshBaker.Instance?.Bake();
        }
        if (paid >= PaymentTimes.Length || Time.Now < PaymentTimes[paid]) return;
        paid++;
        var pile = World.FindAll<Game.Shop.MoneyStacker>().Find(m => m.Transform.Parent?.Owner.Name == "Counter");
        pile?.StackMoney(pile.Transform.Parent, Payment);
    }
}
