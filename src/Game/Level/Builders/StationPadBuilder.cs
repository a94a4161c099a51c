using System.Numerics;
using Game.Core;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.Level;

/// <summary>
/// The "stationPad" kind: a station's floor area (trigger, marking that grows while someone is served, and a
/// progress ring). Holder builders build their stations through <see cref="Create"/> and add their own activator.
/// </summary>
public static class StationPadBuilder
{
    public sealed class Pad
    {
        public SceneObject Root;
        public SimpleTrigger Trigger;
        public Station_Base Station;
        public StationAreaHandler Area;
        public StationVisual Visual;
    }

    internal static void Build(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var size = e.Vec2("size", new Vector2(2f, 2f));
        if (size.X <= 0 || size.Y <= 0) throw e.Error("size", "both sides must be above 0");
        var pad = Create(root, size, e.Float("activationTime", 0.3f, min: 0f, max: 30f), e.Color("color", new Color(0.97f, 0.97f, 0.95f)));
        var activator = root.AddComponent<StationActivator_Marker>();
        Wire(activator, pad);
        var layers = e.Value<int[]>("layers", [PlayerBuilder.PlayerLayer]);
        activator.layerMask = LayerMask.Of(layers);
        activator.tags = e.Strings("tags") ?? new List<string>();
    }

    /// <summary>Connects an activator to its pad's trigger, station and ring.</summary>
    public static void Wire(StationActivator_Base activator, Pad pad)
    {
        activator.simpleTrigger = pad.Trigger;
        activator.station = pad.Station;
        activator.stationVisual = pad.Visual;
    }

    /// <summary>A darker frame round the pad's edge, so the pad reads against any floor; it grows with the marking.</summary>
    static void Border(Transform marking, Vector2 size, Color color)
    {
        const float w = 0.14f, h = 0.012f, y = 0.022f;
        var material = new Material(color, "StationPadBorder");
        (Vector3 center, Vector3 box)[] sides =
        [
            (new Vector3(0f, y, (size.Y - w) / 2f), new Vector3(size.X, h, w)),
            (new Vector3(0f, y, -(size.Y - w) / 2f), new Vector3(size.X, h, w)),
            (new Vector3((size.X - w) / 2f, y, 0f), new Vector3(w, h, size.Y - 2f * w)),
            (new Vector3(-(size.X - w) / 2f, y, 0f), new Vector3(w, h, size.Y - 2f * w)),
        ];
        var border = new SceneObject("Border", marking);
        foreach (var (center, box) in sides)
        {
            var r = new SceneObject("Side", border.Transform).AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Box;
            r.Center = center;
            r.Size = box;
            r.SharedMaterial = material;
            r.CastShadows = false;
        }
    }

    /// <summary>The pad's objects under root (whose origin is on the floor): a trigger box, the marking and the ring.</summary>
    public static Pad Create(SceneObject root, Vector2 size, float activationTime, Color color)
    {
        var pad = new Pad { Root = root };
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        trigger.Size = new Vector3(size.X, 1f, size.Y);
        pad.Trigger = root.AddComponent<SimpleTrigger>();
        var station = root.AddComponent<Station_Base>();
        station.activationTime = activationTime;
        pad.Station = station;

        var marking = new SceneObject("Area", root.Transform);
        var frame = marking.AddComponent<MeshRenderer>();
        frame.Shape = PrimitiveShape.Box;
        frame.Center = new Vector3(0f, 0.015f, 0f);
        frame.Size = new Vector3(size.X, 0.01f, size.Y);
        frame.SharedMaterial = new Material(color, "StationPad");
        frame.CastShadows = false;
        Border(marking.Transform, size, Color.Lerp(color, new Color(0.35f, 0.3f, 0.25f), 0.35f));
        pad.Area = marking.AddComponent<StationAreaHandler>();
        pad.Area.activeScale = new Vector3(1.2f, 1.2f, 1.2f);
        pad.Area.time = 0.15f;
        pad.Area.curve = PlayerBuilder.EaseOut();
        pad.Area.station = station;

        // The ring lies flat on the pad: a world canvas of 100 units per metre.
        var ringObj = new SceneObject("Ring", root.Transform);
        ringObj.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        ringObj.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        ringObj.Transform.LocalScale = new Vector3(0.01f);
        var canvas = ringObj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        float side = MathF.Min(size.X, size.Y) * 100f * 0.8f;
        canvas.ReferenceSize = new Vector2(side, side);
        var fillObj = new SceneObject("Fill", ringObj.Transform);
        var rect = fillObj.AddComponent<UIRect>();
        rect.Size = new Vector2(side, side);
        var fill = fillObj.AddComponent<UIImage>();
        fill.Sprite = Sprites.Get("ring");
        fill.Color = new Color(0.36f, 0.8f, 0.45f, 0.95f);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var visual = ringObj.AddComponent<StationVisual>();
        visual.fillBar = fill;
        visual.filCurve = MotionCurves.Linear;
        pad.Visual = visual;
        return pad;
    }
}
