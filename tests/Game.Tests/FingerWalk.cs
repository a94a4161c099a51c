using System.Numerics;
using Game.Player;
using Plat;

namespace Game.Tests;

/// <summary>Walks the real player with a synthetic finger only, the way a person steers the floating joystick.</summary>
static class FingerWalk
{
    /// <summary>Holds the finger down and steers it round the joystick's centre towards the target each frame,
    /// easing off when close, then lets go and lets the player settle. Returns how far from the target it stopped.</summary>
    public static float To(ScriptedInput input, Transform player, Action frame, float x, float z, float maxSeconds = 15f)
    {
        const float dt = 1f / 60f;
        var stick = World.FindFirst<InputManager>();
        var target = new Vector3(x, 0, z);
        input.Press(Screen.Width * 0.5f, Screen.Height * 0.5f);
        frame();
        for (float t = 0; t < maxSeconds; t += dt)
        {
            var d = target - player.Position;
            d.Y = 0;
            if (d.Length() < 0.25f) break;
            float reach = stick.MaxDragRadius * (d.Length() < 1.5f ? 0.45f : 1.3f);
            var dir = Vector3.Normalize(d);
            input.Move(stick.CenterPos.X + dir.X * reach, stick.CenterPos.Y + dir.Z * reach);
            frame();
        }
        input.Release();
        for (float t = 0; t < 0.3f; t += dt) frame();
        var off = target - player.Position;
        off.Y = 0;
        return off.Length();
    }
}
