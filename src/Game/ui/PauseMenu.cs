using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Level;
using Plat;

namespace Game.UI;

/// <summary>
/// The pause menu: Resume, Settings, Quit over a dimmed, frozen game. While it is shown the game holds still
/// (<see cref="App.GameplayPaused"/>): no routine, flight, customer or timer moves, and everything goes on from
/// where it stood when it closes. It also owns the keys that close panels (see <see cref="PanelKeys"/>).
/// </summary>
public sealed class PauseMenu : GameUIPanelSingletone<PauseMenu>
{
    public UIButton resumeButton, settingsButton, quitButton;

    protected override void Awake()
    {
        base.Awake();
        UINavigation.ArrowsNavigate = PanelKeys.IsMenuOpen;
    }

    protected override void OnEnable() => App.AfterInput += PanelKeys.HandleKeys;

    protected override void OnDisable()
    {
        App.AfterInput -= PanelKeys.HandleKeys;
        // A menu taken away while shown must not leave the game frozen.
        if (IsActive) App.GameplayPaused = false;
    }

    protected override void OnShow()
    {
        App.GameplayPaused = true;
        // A player who walks away from a paused game has it on disk.
        Prefs.Flush();
        if (resumeButton != null) UINavigation.Focus(resumeButton);
    }

    protected override void OnHide()
    {
        App.GameplayPaused = false;
        UINavigation.ClearFocus();
    }

    protected override void OnDestroy()
    {
        if (IsActive) App.GameplayPaused = false;
        base.OnDestroy();
    }

    public void Resume() => Hide();

    /// <summary>Opens the settings panel above the menu; the game stays paused.</summary>
    public void OpenSettings() => Setting.ShowPanel();

    /// <summary>Saves and ends the run: the window closes at the end of this frame.</summary>
    public void Quit()
    {
        Log.Info("Quit from the pause menu.");
        App.Quit();
    }
}

/// <summary>
/// Escape closes the topmost panel; with none open it opens the pause menu. The pad's B closes the topmost panel; its
/// Start closes the pause menu (with whatever is open above it), else closes the topmost panel like Escape, else
/// opens the pause menu. The gear's small menu closes on a back key too. Panels that are part of the
/// screen itself (the start panel, the gameplay HUD) are never closed this way.
/// </summary>
public static class PanelKeys
{
    /// <summary>The panel shown last that a back key closes, or null.</summary>
    public static GameUIPanel TopmostClosable()
    {
        var shown = GameUIPanelsManager.ShownPanels;
        for (int i = shown.Count - 1; i >= 0; i--)
            if (IsClosable(shown[i])) return shown[i];
        return null;
    }

    static bool IsClosable(GameUIPanel p) => p.IsActive && p is not StartPanel and not GamePlayPanel && p.Owner.ActiveInHierarchy;

    /// <summary>A menu or panel covers the game: the arrow keys move between its buttons.</summary>
    public static bool IsMenuOpen() => TopmostClosable() != null;

    /// <summary>The start panel waits for its key, or a panel covers the game: keys and the stick do not walk. The
    /// pause menu freezes the game instead, from the frame after the one that opened it, so that frame plays on as
    /// it would have and the game resumes exactly where it stood.</summary>
    public static bool BlocksWalking
    {
        get
        {
            var shown = GameUIPanelsManager.ShownPanels;
            for (int i = 0; i < shown.Count; i++)
                if (shown[i] is StartPanel || (IsClosable(shown[i]) && shown[i] is not PauseMenu)) return true;
            return false;
        }
    }

    internal static void HandleKeys()
    {
        bool escape = Keys.Down(Key.Escape);
        bool back = Gamepad.Down(PadButton.B);
        bool start = Gamepad.Down(PadButton.Start);
        if (!escape && !back && !start) return;

        var menu = PauseMenu.Instance;
        if (start)
        {
            if (menu != null && menu.IsActive)
            {
                // Everything above the menu closes with it.
                for (var top = TopmostClosable(); top != null && top != menu; top = TopmostClosable())
                {
                    top.Hide();
                    if (top.IsActive) break;
                }
                menu.Hide();
            }
            // Like Escape: another panel open closes first (the menu would open beneath it).
            else if (TopmostClosable() is GameUIPanel open) open.Hide();
            // On the start panel Start starts the game (see StartPanelKeys).
            else if (!StartPanelShown()) menu?.Show();
            return;
        }

        var topmost = TopmostClosable();
        if (topmost != null) topmost.Hide();
        else if (CloseOpenGearMenu()) { }
        else if (escape) menu?.Show();
    }

    /// <summary>The gear's small menu is not a panel, but a back key closes it like one. True when one was open.</summary>
    static bool CloseOpenGearMenu()
    {
        bool closed = false;
        foreach (var b in World.FindAll<SettingBtn>())
        {
            if (!b.IsLive || b.content == null || !b.content.ActiveInHierarchy) continue;
            b.content.SetActive(false);
            closed = true;
        }
        return closed;
    }

    static bool StartPanelShown()
    {
        foreach (var p in GameUIPanelsManager.ShownPanels)
            if (p is StartPanel) return true;
        return false;
    }
}

/// <summary>Builds the pause menu (level kind "pauseMenu"): a dimmed screen, a card with three buttons and a hint.</summary>
internal static class PauseMenuBuilder
{
    static readonly Color Ink = Color.FromHex("#5A4636");
    static readonly Color Cream = Color.FromHex("#FFF6E6");
    static readonly Color Accent = Color.FromHex("#F29E6B");

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register() => LevelBuilders.Register("pauseMenu", Build);
#pragma warning restore CA2255

    static void Build(LevelEntry e, BuildContext ctx)
    {
        var root = UiKit.Canvas(ctx, e.Id, e.Int("sortOrder", 15, min: -100, max: 100));
        ctx.Register(e.Id, root);
        var menu = root.AddComponent<PauseMenu>();
        var content = UiKit.Rect(ctx, "Content", root.Transform, UIAnchor.Stretch, default, default);
        UiKit.Image(content, e.Color("dim", new Color(0.12f, 0.08f, 0.05f, 0.55f)), blocks: true);
        var card = UiKit.Rect(ctx, "Window", content.Transform, UIAnchor.Center, default, new Vector2(760, 860));
        UiKit.Image(card, Cream, Sprites.Get("rounded"), blocks: true);
        UiKit.Text(ctx, "Title", card.Transform, e.String("title", "Paused"), 96f, Ink, UIAnchor.Top, new Vector2(0, -50), new Vector2(700, 120));
        menu.resumeButton = Button(ctx, card.Transform, "ResumeButton", e.String("resume", "Resume"), 170, Accent, menu.Resume);
        menu.settingsButton = Button(ctx, card.Transform, "SettingsButton", e.String("settings", "Settings"), -10, Color.FromHex("#F6E3C9"), menu.OpenSettings);
        menu.quitButton = Button(ctx, card.Transform, "QuitButton", e.String("quit", "Quit"), -190, Color.FromHex("#F6E3C9"), menu.Quit);
        var hint = UiKit.Text(ctx, "Hint", card.Transform, e.String("hint", "Esc or Start: resume\nTab or arrows: choose, Enter: press"),
            38f, Ink, UIAnchor.Bottom, new Vector2(0, 36), new Vector2(680, 110));
        hint.BestFit = true;
        menu.content = content;
        content.SetActive(false);
    }

    static UIButton Button(BuildContext ctx, Transform parent, string name, string label, float y, Color color, Action onClick)
    {
        var o = UiKit.Rect(ctx, name, parent, UIAnchor.Center, new Vector2(0, y), new Vector2(520, 140));
        UiKit.Image(o, color, Sprites.Get("rounded"), blocks: true);
        var b = UiKit.Button(o, onClick);
        UiKit.Text(ctx, "Label", o.Transform, label, 64f, Ink);
        return b;
    }
}
