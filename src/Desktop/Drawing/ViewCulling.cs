using System.Numerics;
using Plat;

namespace Desktop.Drawing;

/// <summary>
/// The part of the world one camera sees, for skipping what cannot reach the screen. The test is conservative:
/// a box is dropped only when it lies wholly outside one side of the view (grown by <see cref="Margin"/>, which
/// also covers the small gap between an interpolated body's drawn pose and its transform), so anything with a
/// pixel on screen is always drawn.
/// </summary>
public readonly struct ViewVolume
{
    /// <summary>Slack added to every box, in metres.</summary>
    public const float Margin = 0.3f;

    readonly Vector3 eye;
    readonly Quaternion toCamera;
    readonly Matrix4x4 turn;
    readonly float tanX, tanY, halfW, halfH, near, far;
    readonly bool ortho, everything;

    public ViewVolume(Plat.Camera camera, float aspect)
    {
        var t = camera.Transform;
        eye = t.Position;
        toCamera = Quaternion.Inverse(t.Rotation);
        turn = Matrix4x4.CreateFromQuaternion(toCamera);
        ortho = camera.Orthographic;
        near = Math.Max(1e-3f, camera.Near);
        far = Math.Max(near + 1e-3f, camera.Far);
        if (!float.IsFinite(aspect) || aspect <= 0f) aspect = 1f;
        tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179.9f) * 0.5f * Mathf.Deg2Rad);
        tanX = tanY * aspect;
        halfH = Math.Abs(camera.OrthographicSize);
        halfW = halfH * aspect;
        // A camera in a broken state (no finite pose) culls nothing rather than everything.
        everything = !float.IsFinite(eye.X + eye.Y + eye.Z) || !float.IsFinite(tanX + tanY + halfW);
    }

    /// <summary>The view of a camera through the current window.</summary>
    public static ViewVolume Of(Plat.Camera camera) => new(camera, camera.Aspect);

    /// <summary>False only when the world box is certainly off screen.</summary>
    public bool Sees(Bounds b)
    {
        if (everything) return true;
        var c = Vector3.TransformNormal(b.Center - eye, turn);
        var e = RotatedExtents(b.Extents) + new Vector3(Margin);
        if (!float.IsFinite(c.X + c.Y + c.Z + e.X + e.Y + e.Z)) return true;
        if (c.Z + e.Z < near || c.Z - e.Z > far) return false;
        if (ortho) return MathF.Abs(c.X) - e.X <= halfW && MathF.Abs(c.Y) - e.Y <= halfH;
        // Each side plane through the eye: outside when the whole box is beyond it.
        if (c.X - c.Z * tanX > e.X + e.Z * tanX) return false;
        if (-c.X - c.Z * tanX > e.X + e.Z * tanX) return false;
        if (c.Y - c.Z * tanY > e.Y + e.Z * tanY) return false;
        if (-c.Y - c.Z * tanY > e.Y + e.Z * tanY) return false;
        return true;
    }

    /// <summary>
    /// How many pixels the largest half-size of a box spans on a screen <paramref name="screenHeight"/> pixels tall,
    /// seen from the box's nearest possible point (so never less than it shows): for a round shape, at least its
    /// radius on screen. Boxes round the eye or behind it count as huge.
    /// </summary>
    public float PixelRadius(Bounds b, int screenHeight) => PixelRadius(b, float.MaxValue, screenHeight);

    /// <summary>
    /// <see cref="PixelRadius(Bounds, int)"/> for a round shape whose curve has the world radius
    /// <paramref name="radius"/> (a limb's thickness, not its length), standing inside <paramref name="b"/>.
    /// </summary>
    public float PixelRadius(Bounds b, float radius, int screenHeight)
    {
        var e = b.Extents;
        float half = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        if (radius >= 0f && radius < half) half = radius;
        float pixelsPerUnit = screenHeight * 0.5f;
        if (ortho) return halfH > 1e-6f ? half / halfH * pixelsPerUnit : float.MaxValue;
        float depth = Vector3.Transform(b.Center - eye, toCamera).Z - e.Length();
        if (!(depth > near)) return float.MaxValue;
        return half / (depth * tanY) * pixelsPerUnit;
    }

    /// <summary>The floor patch a caster's blob shadow covers (its footprint grown as the shadow is, on the floor).</summary>
    public static Bounds ShadowFootprint(Bounds caster, float height, float grow)
    {
        var e = caster.Extents;
        // Grown about the footprint's centre, plus the shape's offset from its pivot (at most the box's size).
        float gx = e.X * grow + e.X * (grow - 1f) * 2f, gz = e.Z * grow + e.Z * (grow - 1f) * 2f;
        return new Bounds(new Vector3(caster.Center.X, height, caster.Center.Z), new Vector3(gx * 2f, 0.02f, gz * 2f));
    }

    /// <summary>The half-sizes in camera axes of the box that holds the world box turned into camera space.</summary>
    Vector3 RotatedExtents(Vector3 e)
    {
        var m = turn;
        // Row-vector convention: camera = world * m, so column j of m gives camera axis j.
        return new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }
}
