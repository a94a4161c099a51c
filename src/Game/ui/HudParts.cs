using System.Numerics;
using Plat;

namespace Game.UI;

/// <summary>Small makers of UI pieces for the HUD and its templates (which live outside every scene).</summary>
public static class HudParts
{
    public static SceneObject Rect(string name, Transform parent, UIAnchor anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UIRect>();
        if (anchor == UIAnchor.Stretch) r.Fill();
        else
        {
            r.SetAnchor(anchor, setPivot: true);
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        }
        return o;
    }

    public static UIImage Image(SceneObject o, Color color, Sprite sprite = null, bool blocks = false)
    {
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>A label that shrinks to fit its box rather than overflow it.</summary>
    public static UIText Label(SceneObject o, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool outline = true)
    {
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.BestFit = true;
        t.MinFontSize = Math.Min(size, 18f);
        t.Outline = outline;
        t.OutlineWidth = Math.Max(2f, size * 0.06f);
        t.OutlineColor = new Color(0.24f, 0.16f, 0.1f, 0.9f);
        return t;
    }

    public static UIButton Button(SceneObject o, Action onClick)
    {
        var b = o.AddComponent<UIButton>();
        if (onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A one-shot clip that pops the element's scale (1 → peak → 1) over its length.</summary>
    public static AnimClip Pop(string name, float length = 0.25f, float peak = 1.25f, string path = null)
    {
        var c = new Curve();
        c.AddKey(0f, 1f);
        c.AddKey(length * 0.4f, peak);
        c.AddKey(length, 1f);
        return new AnimClip(name, length).AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, c, path));
    }
}
