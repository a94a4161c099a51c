using System.Numerics;

namespace Plat;

/// <summary>
/// Buttons reached without a pointer. Tab and Shift+Tab step through the buttons in reading order (top to bottom,
/// then left to right), the arrow keys and the pad's d-pad move to the nearest button in that direction, Enter,
/// Space and the pad's A press the focused one. A button is reachable when it is live, interactable and a pointer at
/// its centre would press it (so buttons under an open panel's backdrop are not). Runs in the input phase, right
/// after the pointer's presses, in frozen frames too. A pointer press takes the focus away.
/// </summary>
public static class UINavigation
{
    static UIButton focused;
    static readonly List<UIButton> reachable = new();
    static readonly List<UIGraphic> scratch = new();

    /// <summary>The focused button, or null.</summary>
    public static UIButton Focused => focused.IsAlive() && focused.IsLive ? focused : null;

    /// <summary>
    /// When this says true the arrow keys navigate even with nothing focused (a menu is open); otherwise they are
    /// left to the game (walking) until Tab gives a button the focus. The d-pad always navigates.
    /// </summary>
    public static Func<bool> ArrowsNavigate { get; set; }

    /// <summary>Set in a frame whose keys the navigation used (a step or a press), for code that reads the same keys.</summary>
    public static bool UsedKeysThisFrame { get; private set; }

    public static void Focus(UIButton button) => focused = button;

    public static void ClearFocus() => focused = null;

    static bool Modal => ArrowsNavigate?.Invoke() == true;

    internal static void Step()
    {
        UsedKeysThisFrame = false;
        if (Pointer.Down(Pointer.Default) || Pointer.Down(Pointer.Touch0)) focused = null;

        bool tab = Keys.Down(Key.Tab);
        bool back = tab && (Keys.Held(Key.LeftShift) || Keys.Held(Key.RightShift));
        var dir = Vector2.Zero;
        if (Gamepad.Down(PadButton.DpadUp)) dir = Vector2.UnitY;
        else if (Gamepad.Down(PadButton.DpadDown)) dir = -Vector2.UnitY;
        else if (Gamepad.Down(PadButton.DpadLeft)) dir = -Vector2.UnitX;
        else if (Gamepad.Down(PadButton.DpadRight)) dir = Vector2.UnitX;
        bool arrowsOn = focused != null || Modal;
        if (dir == Vector2.Zero && arrowsOn)
        {
            if (Keys.Down(Key.Up)) dir = Vector2.UnitY;
            else if (Keys.Down(Key.Down)) dir = -Vector2.UnitY;
            else if (Keys.Down(Key.Left)) dir = -Vector2.UnitX;
            else if (Keys.Down(Key.Right)) dir = Vector2.UnitX;
        }
        bool press = Keys.Down(Key.Enter) || Keys.Down(Key.Space) || Gamepad.Down(PadButton.A);
        if (!tab && dir == Vector2.Zero && !press)
        {
            // No key this frame: only check that the focused button can still be pressed (nothing is allocated).
            if (focused != null && !IsReachable(focused)) focused = null;
            return;
        }
        if (focused == null && !tab && dir == Vector2.Zero && !Modal) return;

        CollectReachable(reachable);
        if (focused != null && !reachable.Contains(focused)) focused = null;
        if (focused == null && Modal && reachable.Count > 0 && (press || tab || dir != Vector2.Zero))
        {
            // The first key of a menu lands on its first button.
            focused = reachable[0];
            UsedKeysThisFrame = true;
            return;
        }
        if (reachable.Count == 0) { focused = null; return; }

        if (tab)
        {
            int i = focused == null ? (back ? 0 : -1) : reachable.IndexOf(focused);
            int n = reachable.Count;
            focused = reachable[((back ? i - 1 : i + 1) % n + n) % n];
            UsedKeysThisFrame = true;
        }
        else if (dir != Vector2.Zero)
        {
            focused = focused == null ? reachable[0] : Nearest(focused, dir) ?? focused;
            UsedKeysThisFrame = true;
        }
        else if (press && focused != null)
        {
            UsedKeysThisFrame = true;
            focused.Click();
        }
    }

    /// <summary>The reachable buttons in reading order.</summary>
    public static void CollectReachable(List<UIButton> into)
    {
        into.Clear();
        UISystem.Layout();
        foreach (var canvas in UISystem.ScreenCanvases())
        {
            UISystem.CollectGraphics(canvas, scratch);
            foreach (var g in scratch)
            {
                if (!g.RaycastTarget) continue;
                var b = g.Owner.GetComponent<UIButton>();
                if (b == null || into.Contains(b)) continue;
                if (IsReachable(b)) into.Add(b);
            }
        }
        into.Sort(static (a, b) =>
        {
            var pa = PixelOf(a);
            var pb = PixelOf(b);
            // Rows a few pixels apart still read as one row.
            if (MathF.Abs(pa.Y - pb.Y) > 8f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    /// <summary>Live, interactable, and a pointer at its centre would press it.</summary>
    public static bool IsReachable(UIButton b)
    {
        if (!b.IsAlive() || !b.IsLive || !b.Interactable) return false;
        var hit = UISystem.HitTest(PixelOf(b));
        return hit != null && UIEvents.ButtonOf(hit) == b;
    }

    /// <summary>The window pixel (origin bottom-left) at the centre of a button's rectangle.</summary>
    public static Vector2 PixelOf(UIButton b)
    {
        var rect = b.Owner.GetComponent<UIRect>();
        var c = rect != null ? rect.WorldCenter : b.Transform.Position;
        return new Vector2(c.X + Screen.Width * 0.5f, c.Y + Screen.Height * 0.5f);
    }

    /// <summary>The closest reachable button whose centre lies within 60 degrees of the direction, or null.</summary>
    static UIButton Nearest(UIButton from, Vector2 dir)
    {
        var p = PixelOf(from);
        UIButton best = null;
        float bestScore = float.MaxValue;
        foreach (var b in reachable)
        {
            if (b == from) continue;
            var d = PixelOf(b) - p;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across > along * 1.75f) continue;
            // Straight ahead beats off to the side.
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    internal static void Clear()
    {
        focused = null;
        ArrowsNavigate = null;
        UsedKeysThisFrame = false;
        reachable.Clear();
    }
}
