using System.Numerics;
using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.Progression;

/// <summary>What an unlock area needs of the component that takes each payment from the payer.</summary>
public interface IResourcePayer
{
    void SetInitials(IInventory inventory, Transform splashStart);

    /// <summary>Takes one step of the item towards unlockAmount (payedAmount already in) and returns what it took.</summary>
    int PayResource(ScriptableInventoryItem item, int payedAmount, int unlockAmount, float stayTime);
}

/// <summary>
/// Takes each payment of an unlock area: a step that grows with the stay time along the cash kind's paying curve,
/// never more than the payer holds or the area still misses, and flies one piece from the payer to the area.
/// </summary>
public class UnlockStepPayer : Behaviour, IResourcePayer
{
    public InventoryItem_Cash cashItemInfo;
    public SplashData3D cashSplashPosData, cashSplashRotData, cashSplashScaleData;
    public int resourceValue;
    public SplashObject3D splashObject;
    public Transform splashStart;

    public IInventory Inventory { get; private set; }

    public void SetInitials(IInventory inventory, Transform splashStart)
    {
        Inventory = inventory;
        this.splashStart = splashStart;
        resourceValue = cashItemInfo != null ? (int)cashItemInfo.payingMoneyValueRange.X : 1;
    }

    public int PayResource(ScriptableInventoryItem item, int payedAmount, int unlockAmount, float stayTime)
    {
        if (Inventory == null || item == null) return 0;
        int step = Math.Clamp(resourceValue, 0, Math.Max(0, Inventory.GetItemAmount(item)));
        int taken = payedAmount + step > unlockAmount ? unlockAmount - payedAmount : step;
        if (taken <= 0) return 0;
        Inventory.Remove(item, taken, splashStart);
        if (cashItemInfo != null)
        {
            var r = cashItemInfo.payingMoneyValueRange;
            float w = Mathf.Clamp01(cashItemInfo.payingCashValueCurve?.Evaluate(stayTime) ?? 1f);
            resourceValue = (int)MathF.Round(r.X + (r.Y - r.X) * w, MidpointRounding.ToEven);
        }
        Fly(item);
        return taken;
    }

    void Fly(ScriptableInventoryItem item)
    {
        var handler = SplashHandler.Ensure();
        var graphic = PickupGraphics.Create(item.PickupTemplate);
        if (handler == null || graphic == null) { graphic?.Owner.SetActive(false); return; }
        if (cashSplashPosData != null) cashSplashPosData.Graphic = graphic;
        splashObject = handler.Get3DSplashObject(cashSplashPosData, null);
        if (cashSplashPosData == null) splashObject.AttachGraphic(graphic);
        var t = splashObject.Transform;
        var from = splashStart != null ? splashStart.Position + Vector3.UnitY : Transform.Position;
        t.SetPositionAndRotation(from, Quaternion.Identity);
        t.LocalScale = Vector3.One;
        var pos = new SplashPosition_Vector3(from, Transform.Position, cashSplashPosData?.GetDuration() ?? 0.27f, t, cashSplashPosData);
        handler.StartSplash(pos, splashObject);
        handler.StartSplash(new SplashRotation_Vector3(Vector3.Zero, Vector3.Zero, cashSplashRotData?.GetDuration() ?? pos.Duratrion, t, cashSplashRotData), splashObject);
        handler.StartSplash(new SplashScale_Vector3(Vector3.One, Vector3.One, cashSplashScaleData?.GetDuration() ?? pos.Duratrion, t, cashSplashScaleData), splashObject);
    }
}
