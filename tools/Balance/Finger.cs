using System.Numerics;
using Game.Player;
using Plat;

namespace Balance;

/// <summary>
/// The bot's hand on the controls: a finger that drags the floating joystick towards a floor point and clicks
/// UI elements, both through the scripted input, exactly as a mouse would.
/// </summary>
public sealed class Finger
{
    readonly ScriptedInput input;
    bool pressed;
    int clickReleaseFrame = -1;

    public Finger(ScriptedInput input) => this.input = input;

    public bool IsDown => pressed;

    /// <summary>A click is half done (pressed this frame, lifted next frame).</summary>
    public bool IsClicking => clickReleaseFrame >= 0;

    /// <summary>Call first every frame: finishes a click begun on the frame before.</summary>
    public void Tick()
    {
        if (clickReleaseFrame >= 0 && Time.FrameCount >= clickReleaseFrame)
        {
            input.Release();
            clickReleaseFrame = -1;
        }
    }

    /// <summary>Drags towards <paramref name="target"/>; short drags near it, so the player slows onto a pad.</summary>
    public void Steer(PlayerController player, InputManager stick, Vector3 target, float sideStep)
    {
        if (IsClicking) return;
        var d = target - player.Transform.Position;
        d.Y = 0f;
        float dist = d.Length();
        if (dist < 0.3f) { LetGo(); return; }
        if (!pressed)
        {
            input.Press(Screen.Width * 0.5f, Screen.Height * 0.45f);
            pressed = true;
            return;
        }
        var dir = d / dist;
        if (sideStep != 0f) dir = Vector3.Normalize(dir + new Vector3(-dir.Z, 0f, dir.X) * sideStep);
        float reach = stick.MaxDragRadius * (dist < 1.2f ? 0.45f : 1.3f);
        input.Move(stick.CenterPos.X + dir.X * reach, stick.CenterPos.Y + dir.Z * reach);
    }

    public void LetGo()
    {
        if (!pressed) return;
        input.Release();
        pressed = false;
    }

    /// <summary>Presses on a UI element's centre now and lifts on the next frame. False when it is off screen.</summary>
    public bool Click(Transform ui)
    {
        if (IsClicking) return false;
        var p = ScreenPoint(ui);
        if (p == null) return false;
        if (pressed) { input.Release(); pressed = false; return false; }
        input.Press(p.Value.X, p.Value.Y);
        clickReleaseFrame = Time.FrameCount + 1;
        return true;
    }

    public static Vector2? ScreenPoint(Transform ui)
    {
        var r = ui?.Owner.GetComponent<UIRect>();
        if (r == null) return null;
        var c = r.GetWorldCorners();
        var mid = (c[0] + c[2]) * 0.5f;
        var p = new Vector2(mid.X + Screen.Width * 0.5f, mid.Y + Screen.Height * 0.5f);
        if (p.X < 1 || p.Y < 1 || p.X > Screen.Width - 1 || p.Y > Screen.Height - 1) return null;
        return p;
    }

    public void TapKey(Key k) => input.TapKey(k);
}
