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
/// on screen and out from under what covers the window (the HUD's bar and task card), whatever the window's shape.
/// </summary>
public static class AreaFraming
{
    /// <summary>Part of the window's shorter side kept free around the area and around what covers it.</summary>
    public const float EdgeMargin = 0.02f;

    const float NearestDepth = 0.5f, FarthestPullBack = 4000f;
    const int MaxCovers = ViewClearance.MaxRects;
    /// <summary>Points tried for the area's middle across the window's middle part, this many a side.</summary>
    const int AimGrid = 7;

    /// <summary>
    /// The offset from <paramref name="targetPos"/> of a camera turned as <paramref name="framing"/> says that shows
    /// the area whole, inside the window and clear of every <paramref name="covered"/> rectangle, as big as it can:
    /// of the places tried for the area's middle (the window's middle, points around it, the middles of the parts
    /// of the window beside a cover), the one that lets the camera come nearest. Never nearer than the framing's own
    /// offset; with no way to show it, the framing's own offset.
    /// </summary>
    public static Vector3 Offset(CameraFollow.Properties framing, Vector3 targetPos, CameraArea area,
        int screenWidth, int screenHeight, ReadOnlySpan<Rect> covered)
    {
        if (area == null || !area.IsSet || screenWidth <= 0 || screenHeight <= 0) return framing.positionOffset;
        var rot = Quaternion.Normalize(Quat.Euler(framing.rotation));
        float tanY = MathF.Tan(Math.Clamp(framing.fov, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        float tanX = tanY * screenWidth / screenHeight;
        float margin = EdgeMargin * Math.Min(screenWidth, screenHeight);
        var window = new Rect(margin, margin, screenWidth - 2f * margin, screenHeight - 2f * margin);
        if (window.Width < 1f || window.Height < 1f) return framing.positionOffset;

        Span<Rect> covers = stackalloc Rect[MaxCovers];
        int n = 0;
        foreach (var c in covered)
            if (n < MaxCovers) covers[n++] = new Rect(c.X - margin, c.Y - margin, c.Width + 2f * margin, c.Height + 2f * margin);
        var view = new View(Quaternion.Inverse(rot), tanX, tanY, screenWidth, screenHeight, window, area);

        // Where the area's middle may sit: the window's middle, points around it, or the middle of the window's
        // part above, below, left or right of a cover.
        Span<Vector2> aims = stackalloc Vector2[AimGrid * AimGrid + 4 * MaxCovers];
        int aimCount = 0;
        aims[aimCount++] = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f);
        for (int gx = 0; gx < AimGrid; gx++)
            for (int gy = 0; gy < AimGrid; gy++)
                if (gx != AimGrid / 2 || gy != AimGrid / 2)
                    aims[aimCount++] = new Vector2(screenWidth * (0.3f + 0.4f * gx / (AimGrid - 1)), screenHeight * (0.3f + 0.4f * gy / (AimGrid - 1)));
        for (int i = 0; i < n; i++)
        {
            var c = covers[i];
            float left = c.X, right = c.X + c.Width, bottom = c.Y, top = c.Y + c.Height;
            if (bottom > 0.1f * screenHeight) aims[aimCount++] = new Vector2(screenWidth * 0.5f, bottom * 0.5f);
            if (screenHeight - top > 0.1f * screenHeight) aims[aimCount++] = new Vector2(screenWidth * 0.5f, (top + screenHeight) * 0.5f);
            if (left > 0.1f * screenWidth) aims[aimCount++] = new Vector2(left * 0.5f, screenHeight * 0.5f);
            if (screenWidth - right > 0.1f * screenWidth) aims[aimCount++] = new Vector2((right + screenWidth) * 0.5f, screenHeight * 0.5f);
        }

        var middle = area.centre + new Vector3(0f, Math.Max(0f, area.height) * 0.5f, 0f);
        float nearest = Math.Max(1f, framing.positionOffset.Length());
        float best = float.PositiveInfinity;
        var bestEye = Vector3.Zero;
        for (int a = 0; a < aimCount; a++)
        {
            var aim = aims[a];
            bool underCover = false;
            for (int i = 0; i < n; i++) underCover |= covers[i].Contains(aim);
            if (underCover) continue;
            // The ray through the aim pixel passes through the area's middle; the camera slides back along it,
            // which only shrinks the picture towards that pixel.
            float vx = aim.X / screenWidth, vy = aim.Y / screenHeight;
            var through = Vector3.Normalize(Vector3.Transform(new Vector3((vx - 0.5f) * 2f * tanX, (vy - 0.5f) * 2f * tanY, 1f), rot));
            float back = Back(view, covers[..n], middle, through, nearest, best);
            if (back < best)
            {
                best = back;
                bestEye = middle - through * back;
            }
        }
        return float.IsPositiveInfinity(best) ? framing.positionOffset : bestEye - targetPos;
    }

    /// <summary>The nearest distance back along <paramref name="through"/> at which the view holds the area; infinity
    /// when none up to the farthest (or none better than <paramref name="toBeat"/>).</summary>
    static float Back(in View view, ReadOnlySpan<Rect> covers, Vector3 middle, Vector3 through, float nearest, float toBeat)
    {
        if (view.Holds(middle - through * nearest, covers)) return nearest;
        float lo = nearest, hi = nearest * 2f;
        while (!view.Holds(middle - through * hi, covers))
        {
            lo = hi;
            hi *= 2f;
            if (hi > FarthestPullBack || lo >= toBeat) return float.PositiveInfinity;
        }
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (view.Holds(middle - through * mid, covers)) hi = mid; else lo = mid;
        }
        return hi;
    }

    readonly struct View(Quaternion inverse, float tanX, float tanY, int w, int h, Rect window, CameraArea area)
    {
        /// <summary>Every corner of the box on screen inside the window, and the box's picture apart from every cover.</summary>
        public bool Holds(Vector3 eye, ReadOnlySpan<Rect> covers)
        {
            Span<Vector2> p = stackalloc Vector2[8];
            float hx = area.size.X * 0.5f, hz = area.size.Y * 0.5f, top = Math.Max(0f, area.height);
            for (int i = 0; i < 8; i++)
            {
                var corner = area.centre + new Vector3((i & 1) == 0 ? -hx : hx, (i & 2) == 0 ? 0f : top, (i & 4) == 0 ? -hz : hz);
                var c = Vector3.Transform(corner - eye, inverse);
                if (c.Z < NearestDepth) return false;
                p[i] = new Vector2((0.5f + c.X / (c.Z * tanX) * 0.5f) * w, (0.5f + c.Y / (c.Z * tanY) * 0.5f) * h);
                if (!window.Contains(p[i])) return false;
            }
            foreach (var cover in covers)
                if (!Apart(p, cover)) return false;
            return true;
        }

        /// <summary>Whether the picture of the box (the hull of its corners) and a rectangle share no point: some
        /// axis, the screen's two or one across a box edge, keeps them apart.</summary>
        static bool Apart(ReadOnlySpan<Vector2> p, Rect r)
        {
            if (Separated(p, r, Vector2.UnitX) || Separated(p, r, Vector2.UnitY)) return true;
            for (int i = 0; i < 8; i++)
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    int j = i | bit;
                    if (j == i) continue;
                    var edge = p[j] - p[i];
                    if (edge.LengthSquared() < 1e-6f) continue;
                    if (Separated(p, r, new Vector2(-edge.Y, edge.X))) return true;
                }
            return false;
        }

        static bool Separated(ReadOnlySpan<Vector2> p, Rect r, Vector2 axis)
        {
            float pMin = float.MaxValue, pMax = float.MinValue;
            foreach (var q in p)
            {
                float d = Vector2.Dot(q, axis);
                pMin = Math.Min(pMin, d);
                pMax = Math.Max(pMax, d);
            }
            float rMin = float.MaxValue, rMax = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                var corner = new Vector2(r.X + ((k & 1) == 0 ? 0f : r.Width), r.Y + ((k & 2) == 0 ? 0f : r.Height));
                float d = Vector2.Dot(corner, axis);
                rMin = Math.Min(rMin, d);
                rMax = Math.Max(rMax, d);
            }
            return pMax <= rMin || rMax <= pMin;
        }
    }
}
