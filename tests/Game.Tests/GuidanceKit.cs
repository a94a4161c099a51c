using System.Numerics;
using Game.Core;
using Game.Guidance;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Progression;
using Game.UI;
using Plat;

namespace Game.Tests;

/// <summary>The real level for the guidance tests: boot (fresh or on the store a quit left), tap to start, a finger
/// that steers the joystick towards a point, and clicks on UI elements as the mouse would.</summary>
sealed class GuidanceRun
{
    public const float Dt = 1f / 60f;
    public readonly ScriptedInput Input = new();
    public PlayerController Player;
    public PlayerInventory Inventory;
    public InventoryItem_Cash Cash;

    public static GuidanceRun Start(bool freshStore = true, Action beforeLoad = null)
    {
        var r = new GuidanceRun();
        r.Boot(freshStore, beforeLoad);
        return r;
    }

    void Boot(bool freshStore, Action beforeLoad)
    {
        if (freshStore) { Fresh.Start(); beforeLoad?.Invoke(); }
        else
        {
            World.Reset();
            GameData.ContentRoot = null;
            GameData.Reload();
            GameUIPanelsManager.Reset();
            CameraFocusRequests.Handler = null;
            GameSettings.Switches = new GameSettings.StoredSwitches();
        }
        World.RethrowHookErrors = true;
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        Input.Install();
        App.RunFrames(3, Dt);
        Input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(Dt);
        Input.Release();
        App.RunFrames(3, Dt);
        Player = World.FindFirst<PlayerController>();
        Inventory = Player.GetComponent<PlayerInventory>();
        Cash = Fresh.Asset<InventoryItem_Cash>("cash");
    }

    /// <summary>A quit and a new start on the same store.</summary>
    public GuidanceRun Restart()
    {
        Prefs.Flush();
        return Start(freshStore: false);
    }

    public void Frames(float seconds) => App.RunFor(seconds, Dt);

    public int CashHeld => Inventory.GetItemAmount(Cash);

    /// <summary>Steers the joystick towards a floor point each frame while <paramref name="until"/> is false,
    /// easing off when close; lets go at the end.</summary>
    public bool WalkTowards(Func<Vector3?> target, Func<bool> until, float maxSeconds)
    {
        var stick = World.FindFirst<InputManager>();
        bool pressed = false;
        for (float t = 0; t < maxSeconds; t += Dt)
        {
            if (until()) { if (pressed) Input.Release(); App.RunFrame(Dt); return true; }
            var goal = target();
            var d = goal.HasValue ? goal.Value - Player.Transform.Position : Vector3.Zero;
            d.Y = 0;
            if (!goal.HasValue || d.Length() < 0.3f || !Player.InputConnected)
            {
                if (pressed) { Input.Release(); pressed = false; }
            }
            else
            {
                if (!pressed) { Input.Press(Screen.Width * 0.5f, Screen.Height * 0.45f); pressed = true; App.RunFrame(Dt); continue; }
                float reach = stick.MaxDragRadius * (d.Length() < 1.5f ? 0.45f : 1.3f);
                var dir = Vector3.Normalize(d);
                Input.Move(stick.CenterPos.X + dir.X * reach, stick.CenterPos.Y + dir.Z * reach);
            }
            App.RunFrame(Dt);
        }
        if (pressed) Input.Release();
        return until();
    }

    /// <summary>Where the guidance says to go: the current tutorial step's target.</summary>
    public static Vector3? TutorialTarget()
    {
        var step = TutorialManager.Instance?.CurrentStep;
        var drawer = TutorialManager.Instance?.TutorialDrawer;
        if (step == null || drawer == null || !drawer.isDrawingValid) return null;
        return step.currentTarget?.Position;
    }

    /// <summary>A mouse click at the screen point of a UI element.</summary>
    public void Click(Transform ui)
    {
        var p = ScreenPoint(ui);
        Input.Press(p.X, p.Y);
        App.RunFrame(Dt);
        Input.Release();
        App.RunFrame(Dt);
    }

    public static Vector2 ScreenPoint(Transform ui)
    {
        var r = ui.Owner.GetComponent<UIRect>();
        var c = r.GetWorldCorners();
        var mid = (c[0] + c[2]) * 0.5f;
        return new Vector2(mid.X + Screen.Width / 2f, mid.Y + Screen.Height / 2f);
    }

    public void Tap(Key k)
    {
        Input.TapKey(k);
        App.RunFrame(Dt);
    }

    public static UpgradeItemUI Row(string upgradeName) =>
        UpgradePage.Instance.sections.SelectMany(s => s.Rows).First(r => r.data != null && r.data.upgradeName == upgradeName);
}
