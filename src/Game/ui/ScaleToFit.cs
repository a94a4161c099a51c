using System.Numerics;
using Plat;

namespace Game.UI;

/// <summary>
/// Keeps a centred window inside its parent's free area (the parent less <see cref="top"/>, <see cref="bottom"/> and
/// <see cref="sides"/>, in canvas units): centred in that area and shrunk, never grown, when the area is smaller than
/// the window, as in a landscape window where a portrait-sized panel would cover the top bar.
/// </summary>
public sealed class ScaleToFit : Behaviour
{
    public float top = 200f, bottom = 40f, sides = 20f;

    UIRect rect;

    protected override void Awake() => rect = GetComponent<UIRect>();

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (rect == null) return;
        var free = UIRect.SizeOf(Transform.Parent) - new Vector2(2f * sides, top + bottom);
        var size = rect.SizeDelta;
        if (!(free.X > 0f && free.Y > 0f && size.X > 0f && size.Y > 0f)) return;
        float s = MathF.Min(1f, MathF.Min(free.X / size.X, free.Y / size.Y));
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        var at = new Vector2(0f, (bottom - top) * 0.5f);
        if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
    }
}
