using System.Numerics;
using Plat;

namespace Game.Cameras;

/// <summary>A box of the level that a camera visit shows whole: the middle of its floor (world), metres across (x)
/// and deep (z), and how high above the floor what must show reaches (counters over the machines).</summary>
[Serializable]
public class CameraArea
{
    public Vector3 centre;
    public Vector2 size;
    public float height = 4f;

    public bool IsSet => size.X > 0f && size.Y > 0f;
}

/// <summary>
/// Works out where a camera with a given angle and field of view stands to show a <see cref="CameraArea"/> whole
/// inside a clear part of the window (below the HUD's bar and task card), whatever the window's shape.
/// </summary>
public static class AreaFraming
{
    /// <summary>Part of the window's shorter side kept free around the area.</summary>
    public const float EdgeMargin = 0.02f;

    const float NearestDepth = 0.5f, FarthestPullBack = 4000f;

    /// <summary>
    /// The offset from <paramref name="targetPos"/> of a camera turned as <paramref name="framing"/> says that shows
    /// the area whole inside the clear rectangle where it shows biggest, the area's middle at that rectangle's
    /// middle; never nearer than the framing's own offset. With no rectangle that can hold it, the framing's own
    /// offset.
    /// </summary>
    public static Vector3 Offset(CameraFollow.Properties framing, Vector3 targetPos, CameraArea area,
        int screenWidth, int screenHeight, ReadOnlySpan<Rect> clear)
    {
        if (area == null || !area.IsSet || screenWidth <= 0 || screenHeight <= 0) return framing.positionOffset;
        var rot = Quaternion.Normalize(Quat.Euler(framing.rotation));
        var inverse = Quaternion.Inverse(rot);
        float tanY = MathF.Tan(Math.Clamp(framing.fov, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        float tanX = tanY * screenWidth / screenHeight;
        var aim = area.centre + new Vector3(0f, Math.Max(0f, area.height) * 0.5f, 0f);
        float nearest = Math.Max(1f, framing.positionOffset.Length());
        float margin = EdgeMargin * Math.Min(screenWidth, screenHeight);

        float best = float.PositiveInfinity;
        var bestPos = Vector3.Zero;
        foreach (var r in clear)
        {
            var inner = new Rect(r.X + margin, r.Y + margin, r.Width - 2f * margin, r.Height - 2f * margin);
            if (inner.Width < 1f || inner.Height < 1f) continue;
            // The ray through the rectangle's middle passes through the area's middle; the camera slides back on it.
            float vx = (inner.X + inner.Width * 0.5f) / screenWidth, vy = (inner.Y + inner.Height * 0.5f) / screenHeight;
            var through = Vector3.Normalize(Vector3.Transform(new Vector3((vx - 0.5f) * 2f * tanX, (vy - 0.5f) * 2f * tanY, 1f), rot));
            var view = new View(inverse, tanX, tanY, screenWidth, screenHeight, inner, area);
            float back;
            if (view.Holds(aim - through * nearest)) back = nearest;
            else
            {
                float lo = nearest, hi = nearest * 2f;
                while (!view.Holds(aim - through * hi))
                {
                    lo = hi;
                    hi *= 2f;
                    if (hi > FarthestPullBack) break;
                }
                if (hi > FarthestPullBack) continue;
                // Further back only shrinks the picture towards the rectangle's middle, so the first distance that
                // holds the area is found by halving.
                for (int i = 0; i < 24; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (view.Holds(aim - through * mid)) hi = mid; else lo = mid;
                }
                back = hi;
            }
            if (back < best)
            {
                best = back;
                bestPos = aim - through * back;
            }
        }
        return float.IsPositiveInfinity(best) ? framing.positionOffset : bestPos - targetPos;
    }

    readonly struct View(Quaternion inverse, float tanX, float tanY, int w, int h, Rect inner, CameraArea area)
    {
        public bool Holds(Vector3 eye)
        {
            float hx = area.size.X * 0.5f, hz = area.size.Y * 0.5f, top = Math.Max(0f, area.height);
            for (int i = 0; i < 8; i++)
            {
                var corner = area.centre + new Vector3((i & 1) == 0 ? -hx : hx, (i & 2) == 0 ? 0f : top, (i & 4) == 0 ? -hz : hz);
                var c = Vector3.Transform(corner - eye, inverse);
                if (c.Z < NearestDepth) return false;
                float px = (0.5f + c.X / (c.Z * tanX) * 0.5f) * w;
                float py = (0.5f + c.Y / (c.Z * tanY) * 0.5f) * h;
                if (px < inner.X || px > inner.X + inner.Width || py < inner.Y || py > inner.Y + inner.Height) return false;
            }
            return true;
        }
    }
}
