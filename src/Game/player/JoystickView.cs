using System.Numerics;
using Plat;

namespace Game.Player;

/// <summary>Draws the floating joystick (a ring at the centre, a handle at the finger) while a pointer drag steers.</summary>
public class JoystickView : Behaviour
{
    public InputManager input;
    public float ringSize = 150f;
    public float handleSize = 70f;
    Canvas canvas;
    UIRect ring, handle;

    public bool IsShown => ring != null && ring.Owner.ActiveSelf;
    public UIRect Ring => ring;
    public UIRect Handle => handle;

    protected override void Awake()
    {
        var root = new SceneObject("JoystickCanvas", Transform);
        canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        ring = Part(root.Transform, "Ring", "ring", ringSize, new Color(1f, 1f, 1f, 0.55f));
        handle = Part(root.Transform, "Handle", "circle", handleSize, new Color(1f, 1f, 1f, 0.85f));
        Show(false);
    }

    static UIRect Part(Transform parent, string name, string sprite, float size, Color color)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.Size = new Vector2(size, size);
        var img = o.AddComponent<UIImage>();
        img.Sprite = Sprites.Get(sprite);
        img.Color = color;
        // A picture only: it must never catch the pointer it follows.
        img.RaycastTarget = false;
        return rect;
    }

    void Show(bool on)
    {
        ring.Owner.SetActive(on);
        handle.Owner.SetActive(on);
    }

    protected override void LateUpdate()
    {
        bool on = input != null && input.IsTouching && input.IsDragging;
        if (on != IsShown) Show(on);
        if (!on) return;
        ring.AnchoredPosition = canvas.ScreenToCanvasPosition(new Vector2(input.CenterPos.X, input.CenterPos.Y));
        // The handle stays on the ring's edge when the finger is further out.
        var offset = input.HandlePos - input.CenterPos;
        float max = input.MaxDragRadius;
        if (offset.Length() > max && max > 0f) offset = offset.Normalized() * max;
        var h = input.CenterPos + offset;
        handle.AnchoredPosition = canvas.ScreenToCanvasPosition(new Vector2(h.X, h.Y));
    }
}
