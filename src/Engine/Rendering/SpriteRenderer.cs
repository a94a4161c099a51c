using System.Numerics;

namespace Plat;

/// <summary>
/// A sprite in the 3D world. Its size is <see cref="Size"/> in metres when <see cref="UseSize"/>, else one metre high
/// at the sprite's aspect; the object's scale applies on top. It turns parallel to the drawing camera's view when
/// <see cref="FaceCamera"/>, else it lies flat in the object's local XZ plane (a marker on the floor, facing up).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite Sprite;
    public Color Color = Color.White;
    public Vector2 Size = Vector2.One;
    public bool UseSize;
    public bool FaceCamera = true;

    public SpriteRenderer() { CastShadows = false; }

    /// <summary>Width and height in local units.</summary>
    public Vector2 DrawSize
    {
        get
        {
            if (UseSize) return Size;
            float a = Sprite != null && Sprite.Aspect > 0f ? Sprite.Aspect : 1f;
            return new Vector2(a, 1f);
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            var s = DrawSize;
            // Facing the camera it can turn any way: the box holds every turn.
            if (FaceCamera) { float m = MathF.Max(s.X, s.Y); return new Bounds(Vector3.Zero, new Vector3(m, m, m)); }
            return new Bounds(Vector3.Zero, new Vector3(s.X, 0f, s.Y));
        }
    }
}
