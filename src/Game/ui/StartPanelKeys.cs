using Plat;

namespace Game.UI;

/// <summary>
/// On a desktop the start panel also starts on a key or a pad button: any key but Escape (which opens the pause
/// menu) and the function keys (window and debug toggles), or the pad's A or Start. A click on the panel starts it
/// through its button.
/// </summary>
public sealed class StartPanelKeys : Behaviour
{
    public StartPanel panel;

    protected override void Awake() => panel ??= GetComponent<StartPanel>();

    protected override void Update()
    {
        if (panel == null || !panel.IsActive || App.IsFrozen) return;
        if (UINavigation.UsedKeysThisFrame && UINavigation.Focused == null) return;
        if (StartsGame()) panel.TapToStart();
    }

    /// <summary>Whether this frame's keys or pad buttons start the game.</summary>
    public static bool StartsGame()
    {
        if (Gamepad.Down(PadButton.A) || Gamepad.Down(PadButton.Start)) return true;
        foreach (var k in Keys.PressedThisFrame)
            if (k is not Key.Escape and not (>= Key.F1 and <= Key.F12)) return true;
        return false;
    }
}
