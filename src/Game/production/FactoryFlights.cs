using System.Numerics;
using Game.Items;
using Game.Motion;
using Plat;

namespace Game.Production;

/// <summary>The few steps every production flight shares: a fresh item graphic, a flying object carrying it, and
/// running its tracks (or landing at once when the level has no flight runner, so no item is ever lost).</summary>
internal static class ProductionFlights
{
    /// <summary>An enabled graphic of the item from its pool, its model at the graphic's origin.</summary>
    public static PickupGraphics NewGraphic(ScriptableInventoryItem item)
    {
        var g = PickupGraphics.Create(item?.PickupTemplate);
        if (g != null && g.Graphic != null && g.Graphic != g.Transform) g.Graphic.LocalPosition = Vector3.Zero;
        return g;
    }

    /// <summary>The scene's flight runner (<see cref="SplashHandler.Ensure"/>); null outside a scene.</summary>
    public static SplashHandler Runner() => SplashHandler.Ensure();

    /// <summary>A pooled flying object under the parent, carrying the graphic; null without a runner.</summary>
    public static SplashObject3D NewFlight(Transform parent, Component graphic)
    {
        var runner = Runner();
        if (runner == null) return null;
        var o = runner.Get3DSplashObject(null, parent);
        o.AttachGraphic(graphic);
        return o;
    }

    /// <summary>Starts the tracks on the flying object; the first is the position track whose end is the landing.</summary>
    public static void Run(SplashObject3D o, params ISplashLerper[] tracks)
    {
        var runner = Runner();
        foreach (var t in tracks) runner.StartSplash(t, o);
    }

    /// <summary>The usual three tracks (position, rotation, scale), without an array per flight.</summary>
    public static void Run(SplashObject3D o, ISplashLerper position, ISplashLerper rotation, ISplashLerper scale)
    {
        var runner = Runner();
        runner.StartSplash(position, o);
        runner.StartSplash(rotation, o);
        runner.StartSplash(scale, o);
    }

    /// <summary>Euler angles in [0, 360), as the flights' rotation tracks expect.</summary>
    public static Vector3 Euler(Quaternion q) => Quat.ToEuler(q);

    /// <summary>
    /// Flies a new piece of the item from a point onto the next free slot of a material place, which lays it on the
    /// pile when it lands (at once when no flight can be had). The piece starts at the given scale, or at the slot's.
    /// </summary>
    public static void FlyOntoPlace(IRawMaterialPlace place, ScriptableInventoryItem item, Transform runner, Transform from,
        Vector3? startScale, SplashData3D positionPreset, SplashData3D scalePreset)
    {
        var slot = place.GetStackData();
        var g = NewGraphic(item);
        var o = NewFlight(runner, g);
        if (o == null)
        {
            g?.Owner.SetActive(false);
            place.PlaceItems();
            return;
        }
        var scale0 = startScale ?? slot.Scale;
        o.Transform.LocalScale = scale0;
        var pos = SplashPosition_Vector3.Rent(from.Position, slot.Position, positionPreset.GetDuration(), o.Transform, positionPreset);
        pos.SplashEndEvent = Landing.Of((o, place), static (s, _) =>
        {
            Finish(s.Item1);
            s.Item2.PlaceItems();
        });
        var rot = SplashRotation_Vector3.Rent(from.EulerAngles, Euler(slot.Rotation), positionPreset.GetDuration(), o.Transform, positionPreset);
        var scale = SplashScale_Vector3.Rent(scale0, slot.Scale, scalePreset.GetDuration(), o.Transform, scalePreset);
        Run(o, pos, rot, scale);
    }

    /// <summary>Moves a landed graphic out of its flying object onto a holder, at the object's final pose, and
    /// sends the flying object back to its pool.</summary>
    public static void SettleOn(SplashObject3D o, Transform graphic, Transform holder)
    {
        if (graphic != null && o != null && graphic.Parent == o.Transform)
        {
            var pos = o.Transform.Position;
            var rot = o.Transform.Rotation;
            var scale = o.Transform.LocalScale;
            graphic.SetParent(holder, true);
            graphic.SetPositionAndRotation(pos, rot);
            graphic.LocalScale = scale;
        }
        Finish(o);
    }

    /// <summary>Stops whatever tracks are left and switches the flying object off (its carried graphic with it).</summary>
    public static void Finish(SplashObject3D o)
    {
        if (o == null || !o.IsAlive() || !o.Owner.ActiveSelf) return;
        o.StopAllSplashes();
        o.Owner.SetActive(false);
    }

    /// <summary>Places an object at a slot: world position and rotation, local scale.</summary>
    public static void Place(Transform t, SlotData slot)
    {
        t.SetPositionAndRotation(slot.Position, slot.Rotation);
        t.LocalScale = slot.Scale;
    }
}
