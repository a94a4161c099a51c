using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Player;
using Game.Production;
using Game.Progression;
using Game.Shop;
using Game.UI;
using Plat;

namespace Game.Guidance;

/// <summary>
/// "tutorial": a fresh game played by a scripted player who follows the guidance. It taps "Tap to start", then
/// each frame walks along the guidance line towards the current step's target and stands there until the step
/// moves on; it clicks the upgrade button and the guided purchase when the tutorial points at them (after a pause,
/// so a shot can catch the hand), closes the page, and takes every task reward. Between steps that wait on the shop
/// (the cash for the first upgrade), it works the first chain: yarn to the knitter, socks to the rack, and the
/// counter when customers queue.
/// </summary>
public static class TutorialScript
{
    /// <summary>Seconds the pilot waits on a guided button before clicking it.</summary>
    public const float ClickPause = 2.5f;

    /// <summary>A frame that shows step 1: the line from the player to the yarn place.</summary>
    public const int LineShotFrame = 30;

    /// <summary>A frame that shows step 8: the page open with the hand on the first purchase. Customers come at
    /// their own pace, so the page opens at different frames from run to run (mostly between 3000 and 8500); the
    /// pilot keeps it open, without buying, until a second after this frame.</summary>
    public const int UpgradeShotFrame = 10800;

    internal static void Register() =>
        RunModes.RegisterScript("tutorial",
            "a fresh game whose player follows the guidance line through the tutorial, buys the guided upgrade and takes the task rewards",
            Build, "Level_01");

    public static ScriptedInput Build()
    {
        var s = new ScriptedInput();
        s.At(5).Press(Screen.Width * 0.5f, Screen.Height * 0.5f).At(7).Release();
        if (World.FindFirst<TutorialPilot>() == null)
        {
            var pilot = new SceneObject("TutorialPilot").AddComponent<TutorialPilot>();
            pilot.input = s;
            pilot.holdGuidedPageUntilFrame = UpgradeShotFrame + 60;
        }
        return s;
    }
}

/// <summary>The scripted player of the "tutorial" run (and of the guidance's end-to-end test).</summary>
public class TutorialPilot : Behaviour
{
    public ScriptedInput input;
    /// <summary>Work the production chain while the tutorial has nothing to point at.</summary>
    public bool workBetweenSteps = true;
    /// <summary>Frame from which the pilot acts (after the start tap).</summary>
    public int startFrame = 12;
    /// <summary>The guided purchase waits until this frame (for a shot of the page with its hand).</summary>
    public int holdGuidedPageUntilFrame;

    bool pressed;
    float clickWait = -1f;
    Transform clickTarget;
    int releaseFrame = -1;

    PlayerController player;
    InputManager stick;
    Factory knitter;
    RawMaterialsPlace yarnPlace;
    SellPlace rack;
    ScriptableInventoryItem yarn, socks;

    /// <summary>Where the pilot is heading now (null: standing).</summary>
    public Vector3? Goal { get; private set; }

    protected override void Update()
    {
        if (input == null || Time.FrameCount < startFrame) return;
        if (releaseFrame == Time.FrameCount) return;
        if (releaseFrame >= 0 && releaseFrame < Time.FrameCount) { input.Release(); releaseFrame = -1; return; }
        player ??= World.FindFirst<PlayerController>();
        stick ??= World.FindFirst<InputManager>();
        if (player == null || stick == null) return;
        if (HandleUi()) { LetGo(); return; }
        var goal = TutorialGoal() ?? (workBetweenSteps ? Along(WorkGoal()) : null);
        Goal = goal;
        Steer(goal);
    }

    // ------------------------------------------------------------------ buttons

    bool HandleUi()
    {
        var page = UpgradePage.Instance;
        var tasks = World.FindFirst<GameTaskUIHandler>();
        if (tasks != null && tasks.rewardObject != null && tasks.rewardObject.ActiveInHierarchy && !(page != null && page.IsActive))
            return ClickAfter(tasks.rewardObject.Transform, 0.6f);
        if (page == null) return false;
        if (page.IsActive)
        {
            if (page.IsGuiding && page.capacityUpgradeHandTr != null)
                return Time.FrameCount < holdGuidedPageUntilFrame || ClickAfter(page.capacityUpgradeHandTr, TutorialScript.ClickPause);
            if (!page.IsGuiding && page.closeButton != null && page.closeButton.Interactable) return ClickAfter(page.closeButton.Transform, 1.5f);
            return true;
        }
        if (page.IsPlayingEffect) return true;
        var step = TutorialManager.Instance?.CurrentStep as TutorialStep_UpgradePlayerCapacity;
        if (step != null && step.tutorialDarkBG != null && step.tutorialDarkBG.ActiveSelf && page.upgradePageButton != null && page.upgradePageButton.ActiveInHierarchy)
            return ClickAfter(page.upgradePageButton.Transform, 1f);
        clickWait = -1f;
        return false;
    }

    bool ClickAfter(Transform target, float pause)
    {
        if (clickTarget != target) { clickTarget = target; clickWait = pause; }
        clickWait -= Time.DeltaTime;
        if (clickWait > 0f) return true;
        var p = ScreenPoint(target);
        if (pressed) { input.Release(); pressed = false; return true; }
        input.Press(p.X, p.Y);
        releaseFrame = Time.FrameCount + 1;
        clickTarget = null;
        return true;
    }

    static Vector2 ScreenPoint(Transform ui)
    {
        var r = ui.Owner.GetComponent<UIRect>();
        if (r == null) return new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var c = r.GetWorldCorners();
        var mid = (c[0] + c[2]) * 0.5f;
        return new Vector2(mid.X + Screen.Width * 0.5f, mid.Y + Screen.Height * 0.5f);
    }

    // ------------------------------------------------------------------ where to go

    /// <summary>A point a little way along the guidance line from the player's end, or the target itself.</summary>
    Vector3? TutorialGoal()
    {
        var m = TutorialManager.Instance;
        var step = m?.CurrentStep;
        var drawer = m?.TutorialDrawer;
        if (step == null || drawer == null || !drawer.isDrawingValid || step.currentTarget == null) return null;
        var target = step.currentTarget.Position;
        var line = drawer.arrowLine;
        if (line == null || line.PointCount < 2 || Flat(target - player.Transform.Position) < 3f) return target;
        // The line runs from the target (first point) to the player (last point).
        float along = 0f;
        for (int i = line.PointCount - 1; i > 0; i--)
        {
            along += Vector3.Distance(line.Point(i), line.Point(i - 1));
            if (along >= 2.5f) return line.Point(i - 1);
        }
        return target;
    }

    Vector3? WorkGoal()
    {
        knitter ??= World.FindObject("F1_SockKnitter")?.GetComponentInChildren<Factory>(true);
        yarnPlace ??= World.FindObject("YP1")?.GetComponentInChildren<RawMaterialsPlace>(true);
        rack ??= World.FindObject("R1")?.GetComponentInChildren<SellPlace>(true);
        yarn ??= yarnPlace?.item as ScriptableInventoryItem;
        socks ??= Game.Level.GameData.Asset<ScriptableInventoryItem>("socks");
        var inv = player.Inventory;
        if (inv == null) return null;
        // The second line leads to an unlock area the cash now pays for.
        var drawer = TutorialManager.Instance?.TutorialDrawer;
        var cashKind = Game.Level.GameData.Asset<InventoryItem_Cash>("cash");
        // (Only with cash in hand: the line stays once shown, even after the cash went elsewhere.)
        if (drawer != null && drawer.isDrawingExtraLineValid && drawer.currentExtraTargetTransform != null && cashKind != null && inv.GetItemAmount(cashKind) > 0)
            return drawer.currentExtraTargetTransform.Position;
        var counter = CashierCounterHandler.Instance;
        if (counter != null && counter.CashierQueue != null && counter.CashierQueue.WaitingItemsCount > 0 && counter.CashierPlace != null)
            return counter.CashierPlace.Position;
        // Cash waiting on a pile is picked up.
        foreach (var pile in World.FindAll<MoneyStacker>())
            if (pile.IsCashAvaialble && pile.collectTrigger != null) return pile.collectTrigger.Transform.Position;
        // Worn clothes go to the bin; dirty rooms are cleared before more stock goes out.
        bool carriesGarbage = false;
        foreach (var id in Garbage) if (inv.GetItemAmount(id) > 0) carriesGarbage = true;
        bool carriesStock = (socks != null && inv.GetItemAmount(socks) > 0) || (yarn != null && inv.GetItemAmount(yarn) > 0);
        if (carriesGarbage && (inv.IsFull || AllDressingRooms.GetDirtyDressingRoom() == null))
            return Pad(World.FindObject("RecycleBin"), "Pad");
        if (!carriesStock && AllDressingRooms.GetDirtyDressingRoom() is { } room && room.GarbageCollectPoint != null)
            return room.GarbageCollectPoint.Position;
        if (carriesGarbage) return Pad(World.FindObject("RecycleBin"), "Pad");
        if (socks != null && inv.GetItemAmount(socks) > 0 && rack != null && !rack.MyInventory.IsFull) return Pad(rack.Owner, "StockPad");
        if (yarn != null && inv.GetItemAmount(yarn) > 0 && knitter != null) return Pad(knitter.Owner, "InputPad");
        if (knitter != null && knitter.ProductsCount > 0 && !inv.IsFull) return Pad(knitter.Owner, "OutputPad");
        if (socks != null && inv.GetItemAmount(socks) > 0) return counter?.CashierPlace?.Position;
        return yarnPlace != null ? Pad(yarnPlace.Owner, "TakePad") : null;
    }

    static readonly string[] Garbage = ["worn_socks", "worn_coat", "worn_dress"];

    readonly NavPath route = new();

    /// <summary>The next corner of the walking route to a point (the pilot's own route between guided steps).</summary>
    Vector3? Along(Vector3? goal)
    {
        if (goal == null) return null;
        var from = player.Transform.Position;
        if (!NavMesh.CalculatePath(from, goal.Value, NavMesh.AllAreas, route) || route.CornerCount < 2) return goal;
        foreach (var c in route.Corners)
            if (Flat(c - from) > 0.6f) return c;
        return goal;
    }

    static Vector3? Pad(SceneObject root, string name)
    {
        if (root == null) return null;
        var t = Find(root.Transform, name);
        return t?.Position;
    }

    static Transform Find(Transform t, string name)
    {
        if (t.Owner.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }

    static float Flat(Vector3 d) { d.Y = 0; return d.Length(); }

    // ------------------------------------------------------------------ the finger

    void Steer(Vector3? goal)
    {
        if (goal == null || !player.InputConnected) { LetGo(); return; }
        var d = goal.Value - player.Transform.Position;
        d.Y = 0;
        if (d.Length() < 0.35f) { LetGo(); return; }
        if (!pressed)
        {
            input.Press(Screen.Width * 0.5f, Screen.Height * 0.4f);
            pressed = true;
            return;
        }
        float reach = stick.MaxDragRadius * (d.Length() < 1.5f ? 0.45f : 1.3f);
        var dir = Vector3.Normalize(d);
        input.Move(stick.CenterPos.X + dir.X * reach, stick.CenterPos.Y + dir.Z * reach);
    }

    void LetGo()
    {
        if (!pressed) return;
        input.Release();
        pressed = false;
    }
}
