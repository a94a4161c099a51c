using System.Numerics;
using Game.Level;
using Plat;

namespace Game.Shop;

/// <summary>
/// How the shop's fittings look, each from a handful of boxes and cylinders: the shelf rack for folded goods, the
/// clothes rail, the counter with its till, and the dressing cubicle's door, mirror and bench. Only looks: the
/// builders keep the colliders, slots, pads and triggers. Small parts cast no shadow, to keep the shadow pass short.
/// </summary>
public static class ShopModels
{
    /// <summary>Height of the clothes rail; hangers hook onto it.</summary>
    public const float RailHeight = 1.6f;

    public const int ShelfSlotCount = 16, RailSlotCount = 12;
    public static readonly Vector3 ShelfSlotScale = new(0.8f), RailSlotScale = new(0.9f);

    /// <summary>Slot <paramref name="i"/> of a shelf rack: two shelves of eight, the lower one first.</summary>
    public static Vector3 ShelfSlot(int i) => new(-1.3f + (i % 8) * (2.6f / 7f), i < 8 ? 0.6f : 1.1f, -0.05f);

    /// <summary>Hanger <paramref name="i"/> of a clothes rail, on the bar; hangers turn most of the way side-on, so each garment's front still shows.</summary>
    public static Vector3 RailSlot(int i) => new(-1.3f + i * (2.6f / 11f), RailHeight, 0f);

    public static readonly Quaternion RailSlotRotation = Quat.Euler(0f, 60f, 0f);

    /// <summary>A shelf rack 3 m wide, facing south (-z): a back, two shelves at 0.55 and 1.05 m, the sides and a
    /// header board in the rack's colour.</summary>
    public static void ShelfRack(Transform root, string color)
    {
        Part(root, "Back", new Vector3(0f, 0.8f, 0.25f), new Vector3(3f, 1.6f, 0.08f), color);
        Part(root, "ShelfLow", new Vector3(0f, 0.55f, 0f), new Vector3(3f, 0.06f, 0.55f), "#F4E9DA", shadow: false);
        Part(root, "ShelfHigh", new Vector3(0f, 1.05f, 0f), new Vector3(3f, 0.06f, 0.55f), "#F4E9DA", shadow: false);
        Part(root, "SideL", new Vector3(-1.5f, 0.8f, 0f), new Vector3(0.08f, 1.6f, 0.6f), color, shadow: false);
        Part(root, "SideR", new Vector3(1.5f, 0.8f, 0f), new Vector3(0.08f, 1.6f, 0.6f), color, shadow: false);
        Part(root, "Plinth", new Vector3(0f, 0.06f, 0f), new Vector3(3f, 0.12f, 0.58f), "#4A4E57", shadow: false);
        Part(root, "Header", new Vector3(0f, 1.72f, 0.22f), new Vector3(3.1f, 0.26f, 0.1f), "#FFFFFF", shadow: false);
    }

    /// <summary>A clothes rail 3 m wide: two T-feet, two posts and the bar at <see cref="RailHeight"/>.</summary>
    public static void ClothesRail(Transform root, string color)
    {
        Part(root, "FootL", new Vector3(-1.45f, 0.04f, 0f), new Vector3(0.1f, 0.08f, 0.7f), color, shadow: false);
        Part(root, "FootR", new Vector3(1.45f, 0.04f, 0f), new Vector3(0.1f, 0.08f, 0.7f), color, shadow: false);
        Part(root, "PostL", new Vector3(-1.45f, (RailHeight + 0.1f) * 0.5f, 0f), new Vector3(0.08f, RailHeight + 0.1f, 0.08f), color);
        Part(root, "PostR", new Vector3(1.45f, (RailHeight + 0.1f) * 0.5f, 0f), new Vector3(0.08f, RailHeight + 0.1f, 0.08f), color);
        Part(root, "Rail", new Vector3(0f, RailHeight, 0f), new Vector3(0.05f, 3f, 0.05f), "#B8C2CC", PrimitiveShape.Cylinder,
            euler: new Vector3(0f, 0f, 90f), shadow: false);
        Part(root, "CapL", new Vector3(-1.45f, RailHeight + 0.1f, 0f), new Vector3(0.14f, 0.14f, 0.14f), "#B8C2CC", PrimitiveShape.Sphere, shadow: false);
        Part(root, "CapR", new Vector3(1.45f, RailHeight + 0.1f, 0f), new Vector3(0.14f, 0.14f, 0.14f), "#B8C2CC", PrimitiveShape.Sphere, shadow: false);
    }

    /// <summary>The counter 3.7 m long (east-west): a desk with a lighter band on the customers' side (south), a top,
    /// and the till (drawer, screen turned to the cashier, a card reader) right of the middle.</summary>
    public static void Counter(Transform root, string color)
    {
        Part(root, "Desk", new Vector3(0f, 0.5f, 0f), new Vector3(3.6f, 1f, 1.1f), color);
        Part(root, "Band", new Vector3(0f, 0.62f, -0.56f), new Vector3(3.6f, 0.16f, 0.02f), "#FFF8EC", shadow: false);
        Part(root, "Kick", new Vector3(0f, 0.05f, -0.5f), new Vector3(3.6f, 0.1f, 0.12f), "#4A4E57", shadow: false);
        Part(root, "Top", new Vector3(0f, 1.03f, 0f), new Vector3(3.7f, 0.06f, 1.2f), "#FFF8EC");
        Part(root, "Drawer", new Vector3(0.6f, 1.14f, 0.1f), new Vector3(0.6f, 0.16f, 0.5f), "#4A4E57", shadow: false);
        Part(root, "Screen", new Vector3(0.6f, 1.42f, 0.05f), new Vector3(0.5f, 0.34f, 0.05f), "#2B2B2E",
            euler: new Vector3(-20f, 0f, 0f), shadow: false);
        Part(root, "Stand", new Vector3(0.6f, 1.27f, 0.12f), new Vector3(0.08f, 0.18f, 0.08f), "#4A4E57", shadow: false);
        Part(root, "Reader", new Vector3(1.1f, 1.1f, -0.25f), new Vector3(0.14f, 0.08f, 0.22f), "#5B8DEF", shadow: false);
    }

    /// <summary>A dressing cubicle's door (hinged by the caller: drawn from its hinge, north edge, swinging west),
    /// with a knob and a mirror strip.</summary>
    public static void CubicleDoor(Transform hinge, string color)
    {
        Part(hinge, "Panel", new Vector3(0f, 1.1f, -1.1f), new Vector3(0.08f, 2.2f, 2.2f), "#FFFFFF");
        Part(hinge, "Inset", new Vector3(-0.045f, 1.2f, -1.1f), new Vector3(0.01f, 1.5f, 1.6f), color, shadow: false);
        Part(hinge, "Knob", new Vector3(-0.08f, 1.05f, -1.95f), new Vector3(0.07f, 0.07f, 0.07f), "#C9A66B", PrimitiveShape.Sphere, shadow: false);
    }

    /// <summary>A cubicle's fittings: a lintel over the door, a mirror on the back wall and a bench.
    /// <paramref name="doorX"/> and <paramref name="backX"/> are local x of the door and of the back wall.</summary>
    public static void CubicleInside(Transform root, float doorX, float backX, string color)
    {
        Part(root, "Lintel", new Vector3(doorX, 2.35f, 0f), new Vector3(0.12f, 0.14f, 2.5f), color, shadow: false);
        Part(root, "Mirror", new Vector3(backX - 0.05f, 1.3f, -0.3f), new Vector3(0.04f, 1.3f, 0.6f), "#CFE8F3", shadow: false);
        Part(root, "Bench", new Vector3(backX - 0.3f, 0.22f, -0.65f), new Vector3(0.5f, 0.44f, 0.8f), "#8F6848", shadow: false);
    }

    static MeshRenderer Part(Transform parent, string name, Vector3 pos, Vector3 size, string hex,
        PrimitiveShape shape = PrimitiveShape.Box, Vector3 euler = default, bool shadow = true)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        if (euler != default) o.Transform.LocalRotation = Quat.Euler(euler);
        var r = BasicBuilders.AddShape(o, shape, Vector3.Zero, size, Color.FromHex(hex));
        r.CastShadows = shadow;
        return r;
    }
}
