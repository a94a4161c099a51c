using System.Numerics;
using Game.Items;
using Game.Production;
using Plat;

namespace Game.Motion;

/// <summary>
/// The item hand-over flights, started in the kit's order: the item graphic, the preset's graphic, the flying
/// object, then the position, rotation and scale lerpers with durations drawn from their own presets, the landing
/// handler on the position lerper, and the start of all three together. The scene's runner is made on first use
/// (<see cref="SplashHandler.Ensure"/>), so these fail only outside a scene.
/// </summary>
public static class ItemFlights
{
    static readonly ISplashLerper[] scratch = new ISplashLerper[3];
    static readonly int[] scratchIndexes = new int[3];
    static readonly Action<ISplashLerper, ISplashObject, IInventory, IInventoryItem> landed = Landed;

    static void Landed(ISplashLerper lerper, ISplashObject flying, IInventory receiver, IInventoryItem item) =>
        receiver.CompleteIncoming(item, flying?.Transform);

    /// <summary>
    /// Flies one item from a point into a receiver's next stack slot, following the transfer protocol: room test,
    /// in-flight count, slot reservation, and the add when it lands. The graphic is the kind's pooled model unless
    /// one is given (a pile's own top item, for example). False when the receiver has no room.
    /// </summary>
    public static bool SendToInventory(ScriptableInventoryItem item, Vector3 from, IInventory receiver,
        SplashData3D pos, SplashData3D rot, SplashData3D scale, PickupGraphics graphic = null)
    {
        if (item == null || receiver == null || pos == null) return false;
        var handler = SplashHandler.Ensure();
        if (handler == null) return false;
        if (!receiver.TryBeginIncoming()) return false;

        graphic ??= PickupGraphics.Create(item.PickupTemplate);
        var slot = receiver.CurrentSplashDestinationData(out int index, graphic.Renderer);
        pos.Graphic = graphic;
        var flying = handler.Get3DSplashObject(pos, null);
        var t = flying.Transform;
        t.Position = from;
        t.LocalScale = Vector3.One;

        var p = CharacterStackSplashPos.Rent(from, item, receiver, graphic.Renderer, index, pos.GetDuration(), flying, pos);
        p.SplashEndEvent = landed;
        scratch[0] = p;
        scratch[1] = SplashRotation_Quaternioin.Rent(t.Rotation, slot.Rotation, rot != null ? rot.GetDuration() : p.Duratrion, t, rot);
        scratch[2] = SplashScale_Vector3.Rent(Vector3.One, slot.Scale, scale != null ? scale.GetDuration() : p.Duratrion, t, scale);
        handler.StartSplash(scratch, flying, scratchIndexes);
        Array.Clear(scratch);
        return true;
    }

    /// <summary>
    /// Flies one item off a giver's stack to a fixed point. The count leaves the giver at once; the giver's column
    /// drops its top graphic of that kind when the flight starts. onLanded hears the landing with the flying object,
    /// whose graphic is still attached then. False when the giver has none of the kind.
    /// </summary>
    public static bool TakeFromInventory(ScriptableInventoryItem item, IInventory giver, Vector3 to,
        SplashData3D pos, SplashData3D rot, SplashData3D scale, Action<ISplashLerper, ISplashObject> onLanded = null)
    {
        if (item == null || giver == null || pos == null || giver.GetItemAmount(item) <= 0) return false;
        var handler = SplashHandler.Ensure();
        if (handler == null) return false;
        var graphic = PickupGraphics.Create(item.PickupTemplate);
        int index = giver.LastSplashDestinationIndex; // just above the top: the item lifts off the column
        var from = giver.GetSplashDestinationData(index);
        giver.Remove(item, 1, giver.Transform);

        pos.Graphic = graphic;
        var flying = handler.Get3DSplashObject(pos, null);
        var t = flying.Transform;
        t.SetPositionAndRotation(from.Position, from.Rotation);
        t.LocalScale = Vector3.One;

        var p = new CharacterUnStackSplashPos(item, giver, graphic.Renderer, index, to, pos.GetDuration(), t, pos);
        if (onLanded != null) p.SplashEndEvent = onLanded;
        scratch[0] = p;
        scratch[1] = SplashRotation_Quaternioin.Rent(from.Rotation, Quaternion.Identity, rot != null ? rot.GetDuration() : p.Duratrion, t, rot);
        scratch[2] = SplashScale_Vector3.Rent(Vector3.One, Vector3.One, scale != null ? scale.GetDuration() : p.Duratrion, t, scale);
        handler.StartSplash(scratch, flying, scratchIndexes);
        Array.Clear(scratch);
        return true;
    }
}
