using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Player;
using Game.Production;
using Game.UI;
using Plat;

namespace Game.Shop;

/// <summary>What a pile tells the floating collected-amount counter (the HUD's <see cref="CollectedAnimHandler"/>).</summary>
public interface ICollectedAmountView
{
    void AddCashValue(int value, bool isColectingFinished);
}

/// <summary>
/// A cash pile. A payment becomes bills flying onto the pile (the pile keeps the total, not each bill's value); the
/// player standing in its collect area takes them one after another, the last bill carrying the remainder so the
/// player receives exactly what was paid.
/// </summary>
public class MoneyStacker : Behaviour
{
    public StackLayoutHandler cashGrid;
    public InventoryItem_Cash cashItemInfo;
    public PlayerProvider playerProvider;
    public InventoryItemProvider inventoryItemProvider;
    public SplashData3D stackPosSplashData, stackRotSplashData, stackScaleSplashData;
    public SplashData3D colectPosSplashData, colectRotSplashData, colectScaleSplashData;
    public Vector2 moneyValueMinMax = new(2f, 14f);
    public Vector2 pricesMinMax = new(10f, 200f);
    public Vector2 stackRateRange = new(0.06f, 0.02f);
    public Curve stackRateCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public Vector2 collectRateRange = new(0.08f, 0.025f);
    public Curve collectRateCurve = Curve.Linear(0f, 0f, 1.5f, 1f);
    public ParticlePool moneycollectParticle;
    public CollectedAnimHandler collectedAnimHandler;
    public SimpleTrigger collectTrigger;
    public LayerMask playerLayer = LayerMask.Of(8);
    public Transform addToInventoryTr;
    public Routine collectRoutine;
    public int cashTowardsStackPlace;
    public int stackedMoneyValue;
    public bool isCollecting;

    int stackingPayments;
    bool subscribed;
    PlayerInventory fallbackPlayer;

    /// <summary>Any pile was paid into: (pile, amount, where the payment came from). The HUD hangs its "+n" on it.</summary>
    public static event Action<MoneyStacker, int, Vector3> MoneyStackedEvent;

    /// <summary>A bill was handed to the player: (pile, value, where it was picked up).</summary>
    public static event Action<MoneyStacker, int, Vector3> MoneyCollectedEvent;

    internal static void ClearListeners()
    {
        MoneyStackedEvent = null;
        MoneyCollectedEvent = null;
    }

    public bool IsCollecting => isCollecting;
    public bool IsCashAvaialble => cashGrid != null && cashGrid.StackObjects.Count > 0;
    /// <summary>Payments whose bills are still being launched.</summary>
    public int StackingPayments => stackingPayments;

    protected override void Start()
    {
        if (addToInventoryTr == null) addToInventoryTr = new SceneObject("AddToInventory", Transform).Transform;
        if (collectTrigger == null || subscribed) return;
        collectTrigger.onTriggerEnterEvent += OnCollectArea;
        collectTrigger.onTriggerStayEvent += OnCollectArea;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        collectTrigger.onTriggerEnterEvent -= OnCollectArea;
        collectTrigger.onTriggerStayEvent -= OnCollectArea;
        subscribed = false;
    }

    protected override void OnDisable()
    {
        // Stopped routines never reach their own resets.
        isCollecting = false;
        collectRoutine = null;
        stackingPayments = 0;
    }

    void OnCollectArea(Collider other)
    {
        if (other?.Owner == null || !playerLayer.Contains(other.Owner.Layer)) return;
        if (isCollecting || !IsCashAvaialble) return;
        StartCollecting();
    }

    void StartCollecting()
    {
        if (Owner == null || !Owner.IsRunning) return;
        isCollecting = true;
        // A payment that ends stops the running collection and starts it again at once, while the stopped routine
        // is still listed: two routines take turns, so the older one is free again by then.
        var next = RestartRoutine(spareCollect, Collect());
        spareCollect = lastCollect;
        collectRoutine = lastCollect = next;
    }

    Routine lastCollect, spareCollect;

    // ------------------------------------------------------------------ stacking

    /// <summary>The bill value for a payment: low at or under the low price, high at or over the high one.</summary>
    public int BillValue(int amount)
    {
        float t = pricesMinMax.X == pricesMinMax.Y ? 0f : Mathf.Clamp01((amount - pricesMinMax.X) / (pricesMinMax.Y - pricesMinMax.X));
        return (int)MathF.Floor(moneyValueMinMax.X + (moneyValueMinMax.Y - moneyValueMinMax.X) * t) + 1;
    }

    /// <summary>How many bills a payment makes.</summary>
    public int BillCount(int amount) => amount / BillValue(amount) + 1;

    /// <summary>Starts stacking a payment, bills leaving from the given point. Payments of nothing make no bills.</summary>
    public void StackMoney(Transform spawnTransform, int amount)
    {
        if (amount <= 0 || Owner == null || !Owner.IsRunning) return;
        var from = spawnTransform != null ? spawnTransform.Position : Transform.Position;
        StartStacking(from, amount);
        MoneyStackedEvent?.Invoke(this, amount, from);
    }

    // Payments being stacked, each a body kept with its routine for later payments once that routine is over.
    readonly List<StackRun> stackRuns = new();

    void StartStacking(Vector3 from, int amount)
    {
        StackRun run = null;
        foreach (var r in stackRuns)
            if (r.Routine == null || !r.Routine.IsRunning) { run = r; break; }
        if (run == null) stackRuns.Add(run = new StackRun(this));
        run.Begin(from, amount);
        run.Routine = RestartRoutine(run.Routine, run);
    }

    /// <summary>
    /// One payment: its bills leave one by one, the pause between them following <see cref="stackRateCurve"/> over
    /// the time since the payment began; a collection that ran meanwhile starts again once the last bill is out.
    /// </summary>
    sealed class StackRun(MoneyStacker pile) : IEnumerator
    {
        public Routine Routine;
        readonly ReusableWait pause = new(); // one per payment, not one per bill
        Vector3 from;
        int amount, n, i, step;
        float start;
        bool collectionRan;

        public object Current { get; private set; }

        public void Begin(Vector3 from, int amount)
        {
            this.from = from;
            this.amount = amount;
            step = 0;
            i = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            var p = pile;
            if (step == 0)
            {
                step = 1;
                start = Time.Now;
                n = p.BillCount(amount);
                p.stackedMoneyValue += amount;
                p.stackingPayments += 1;
                collectionRan = false;
            }
            else if (step != 1) return false;
            else i++;
            if (i < n)
            {
                float wait = p.stackRateRange.X + (p.stackRateRange.Y - p.stackRateRange.X) * Mathf.Clamp01(p.stackRateCurve.Evaluate(Time.Now - start));
                p.LaunchBill(from);
                if (p.isCollecting) collectionRan = true;
                Current = pause.For(wait);
                return true;
            }
            step = 2;
            Current = null;
            p.stackingPayments -= 1;
            if (collectionRan && p.IsCashAvaialble)
            {
                if (p.collectRoutine != null) p.StopRoutine(p.collectRoutine);
                p.StartCollecting();
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    void LaunchBill(Vector3 from)
    {
        var graphic = PickupGraphics.Create(cashItemInfo?.PickupTemplate);
        if (graphic != null)
        {
            graphic.DisableOnParentDisable = false;
            if (graphic.Graphic != null && graphic.Graphic != graphic.Transform) graphic.Graphic.LocalPosition = Vector3.Zero;
        }
        var slot = cashGrid.IndexToWorldPosition(cashGrid.CurrentIndex + cashTowardsStackPlace);
        cashTowardsStackPlace += 1;
        var handler = SplashHandler.Ensure();
        if (handler == null || stackPosSplashData == null)
        {
            BillLanded(null, graphic, slot);
            return;
        }
        stackPosSplashData.Graphic = graphic;
        var flying = handler.Get3DSplashObject(stackPosSplashData, Transform);
        var t = flying.Transform;
        t.Position = from;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var pos = SplashPosition_Vector3.Rent(from, slot.Position, stackPosSplashData.GetDuration(), t, stackPosSplashData);
        pos.SplashEndEvent = Landing.Of((this, graphic, slot), static (s, o) => s.Item1.BillLanded(o as SplashObject3D, s.Item2, s.Item3));
        var rotData = stackRotSplashData ?? stackPosSplashData;
        var scaleData = stackScaleSplashData ?? stackPosSplashData;
        var rot = SplashRotation_Vector3.Rent(Vector3.Zero, Quat.ToEuler(slot.Rotation), rotData.GetDuration(), t, rotData);
        var scale = SplashScale_Vector3.Rent(Vector3.One, slot.Scale, scaleData.GetDuration(), t, scaleData);
        handler.StartSplash(pos, flying);
        handler.StartSplash(rot, flying);
        handler.StartSplash(scale, flying);
    }

    void BillLanded(SplashObject3D flying, PickupGraphics graphic, SlotData slot)
    {
        if (graphic != null)
        {
            var g = graphic.Transform;
            g.SetParent(Transform, true);
            cashGrid.AddToStack(g);
            if (flying != null)
            {
                g.Position = flying.Transform.Position;
                g.LocalEulerAngles = flying.Transform.LocalEulerAngles;
                g.LocalScale = flying.Transform.LocalScale;
            }
            else
            {
                g.SetPositionAndRotation(slot.Position, slot.Rotation);
                g.LocalScale = slot.Scale;
            }
        }
        if (flying != null && flying.IsAlive() && flying.Owner.ActiveSelf)
        {
            flying.StopAllSplashes();
            flying.Owner.SetActive(false);
        }
        cashTowardsStackPlace = Math.Max(0, cashTowardsStackPlace - 1);
    }

    // ------------------------------------------------------------------ collecting

    PlayerInventory Player
    {
        get
        {
            var p = playerProvider?.PlayerInventory;
            if (p.IsAlive()) return p;
            if (!fallbackPlayer.IsAlive()) fallbackPlayer = World.FindFirst<PlayerInventory>();
            return fallbackPlayer;
        }
    }

    IEnumerator Collect()
    {
        // One body for every collection, started again once its last run is over.
        if (collectRun == null || collectRun.Busy) collectRun = new CollectRun(this);
        collectRun.Begin();
        return collectRun;
    }

    CollectRun collectRun;

    /// <summary>
    /// A collection: the top bill flies to the player one at a time, each taking an equal share of the pile's value
    /// (the last one what is left), the pause between them following <see cref="collectRateCurve"/>.
    /// </summary>
    sealed class CollectRun(MoneyStacker pile) : IEnumerator
    {
        readonly ReusableWait pause = new();
        float start;
        int total, share, handedOut;
        bool started, over = true;

        public bool Busy => !over && pile.collectRoutine != null && pile.collectRoutine.IsRunning;
        public object Current { get; private set; }

        public void Begin()
        {
            started = false;
            over = false;
            Current = null;
        }

        public bool MoveNext()
        {
            if (over) return false;
            var p = pile;
            if (!started)
            {
                started = true;
                start = Time.Now;
                total = p.stackedMoneyValue;
                int bills = p.cashGrid.StackObjects.Count;
                share = bills > 0 ? total / bills : 0;
                handedOut = 0;
            }
            if (p.IsCashAvaialble)
            {
                Current = pause.For(p.CollectOne(start, total, ref share, ref handedOut));
                return true;
            }
            p.isCollecting = false;
            p.collectRoutine = null;
            over = true;
            Current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // One bill of a collection off the top of the pile and on its way to the player; returns the pause before the next.
    float CollectOne(float start, int total, ref int share, ref int handedOut)
    {
        float wait = collectRateRange.X + (collectRateRange.Y - collectRateRange.X) * Mathf.Clamp01(collectRateCurve.Evaluate(Time.Now - start));
        var top = cashGrid.StackObjects[cashGrid.StackObjects.Count - 1];
        var at = top != null ? top.Position : Transform.Position;
        var euler = top != null ? top.EulerAngles : Vector3.Zero;
        var scale0 = top != null ? top.LocalScale : Vector3.One;
        if (moneycollectParticle != null)
        {
            var fx = ParticlePool.Create(moneycollectParticle, at, 1f, true, true, 0f);
            if (top != null) fx?.SetForward(top.Forward);
        }
        addToInventoryTr.Position = at + new Vector3(Rand.Range(-1.5f, 1.5f), 0f, Rand.Range(-1.5f, 1.5f));
        top?.Owner.SetActive(false);
        cashGrid.RemoveLastObject(false);

        bool last = !IsCashAvaialble;
        int value;
        if (last)
        {
            // Nothing else on its way: the last bill takes whatever the pile still holds.
            value = cashTowardsStackPlace == 0 && stackingPayments == 0 ? stackedMoneyValue : Math.Max(0, total - handedOut);
            share = value;
        }
        else value = share;
        // A share worked out before a cheaper payment landed could outrun the pile: never hand out more than it holds.
        value = Math.Clamp(value, 0, Math.Max(0, stackedMoneyValue));
        stackedMoneyValue -= value;
        handedOut += value;
        FlyToPlayer(at, euler, scale0, value);
        MoneyCollectedEvent?.Invoke(this, value, at);
        collectedAnimHandler?.AddCashValue(share, last);
        return wait;
    }

    void FlyToPlayer(Vector3 from, Vector3 euler, Vector3 scale0, int value)
    {
        var player = Player;
        var handler = SplashHandler.Ensure();
        if (player == null) return;
        if (handler == null || colectPosSplashData == null)
        {
            GiveCash(player, value);
            return;
        }
        var graphic = PickupGraphics.Create(cashItemInfo?.PickupTemplate);
        colectPosSplashData.Graphic = graphic;
        var flying = handler.Get3DSplashObject(colectPosSplashData, null);
        var t = flying.Transform;
        t.Position = from;
        t.EulerAngles = euler;
        t.LocalScale = scale0;
        var pos = CashCollectSplashPos.Rent(from, player.Transform, colectPosSplashData.GetDuration(), t, colectPosSplashData, flying, value);
        pos.SplashEndEvent = cashLanded ??= CashLanded;
        var rotData = colectRotSplashData ?? colectPosSplashData;
        var scaleData = colectScaleSplashData ?? colectPosSplashData;
        var rot = SplashRotation_Vector3.Rent(euler, Vector3.Zero, rotData.GetDuration(), t, rotData);
        var scale = SplashScale_Vector3.Rent(scale0, Vector3.One, scaleData.GetDuration(), t, scaleData);
        handler.StartSplash(pos, flying);
        handler.StartSplash(rot, flying);
        handler.StartSplash(scale, flying);
    }

    Action<ISplashLerper, ISplashObject, int> cashLanded; // one for every bill

    // A bill reached the player: the player it flew to is the one its flight followed.
    void CashLanded(ISplashLerper l, ISplashObject o, int value)
    {
        if ((l as CashCollectSplashPos)?.End?.Owner.GetComponent<PlayerInventory>() is { } player) GiveCash(player, value);
        else if (Player is { } current) GiveCash(current, value);
        if (o is SplashObject3D f && f.IsAlive() && f.Owner.ActiveSelf)
        {
            f.StopAllSplashes();
            f.Owner.SetActive(false);
        }
    }

    void GiveCash(PlayerInventory player, int value)
    {
        if (value <= 0 || !player.IsAlive()) return;
        var cash = cashItemInfo ?? player.CashKind;
        if (cash == null) return;
        player.Add(cash, value, addToInventoryTr);
    }
}

/// <summary>
/// Pays an item into an unlock area one step at a time; the step grows with how long the payer has stood there.
/// </summary>
public class ResourcePayer : Behaviour
{
    public InventoryItem_Cash cashItemInfo;
    public SplashData3D cashSplashPosData, cashSplashRotData, cashSplashScaleData;
    public int resourceValue;
    public SplashObject3D splashObject;
    public IInventory Inventory;
    public Transform splashStart;

    public void SetInitials(IInventory inventory, Transform splashStart)
    {
        Inventory = inventory;
        this.splashStart = splashStart;
        resourceValue = cashItemInfo != null ? (int)cashItemInfo.payingMoneyValueRange.X : 1;
    }

    internal static int NextStep(InventoryItem_Cash cash, float stayTime)
    {
        if (cash == null) return 1;
        var r = cash.payingMoneyValueRange;
        float c = cash.payingCashValueCurve != null ? cash.payingCashValueCurve.Evaluate(stayTime) : 0f;
        return Mathf.RoundToInt(r.X + (r.Y - r.X) * Mathf.Clamp01(c));
    }

    internal static int Step(int step, int held, int payedAmount, int unlockAmount)
    {
        step = Math.Clamp(step, 0, Math.Max(0, held));
        int taken = payedAmount + step > unlockAmount ? unlockAmount - payedAmount : step;
        return Math.Max(0, taken);
    }

    /// <summary>Takes one step of the item towards the price; returns the amount taken (nothing once paid off).</summary>
    public int PayResource(ScriptableInventoryItem item, int payedAmount, int unlockAmount, float stayTime)
    {
        if (Inventory == null || item == null) return 0;
        int taken = Step(resourceValue, Inventory.GetItemAmount(item), payedAmount, unlockAmount);
        if (taken > 0) Inventory.Remove(item, taken, Inventory.Transform);
        resourceValue = NextStep(cashItemInfo, stayTime);
        if (taken > 0) splashObject = PayFlight.Fly(item, splashStart, Transform, cashSplashPosData, cashSplashRotData, cashSplashScaleData);
        return taken;
    }
}

/// <summary>The cash-only twin of <see cref="ResourcePayer"/>, with the price stored at binding.</summary>
public class MoneyPayer : Behaviour
{
    public InventoryItem_Cash cashItemInfo;
    public SplashData3D cashSplashPosData, cashSplashRotData, cashSplashScaleData;
    public int cashValue;
    public SplashObject3D splashObject;
    public IInventory Inventory;
    public Transform splashStart;
    public int unlockPrice;

    public void SetInitials(IInventory inventory, Transform splashStart, int unlockPrice)
    {
        Inventory = inventory;
        this.splashStart = splashStart;
        this.unlockPrice = unlockPrice;
        int first = cashItemInfo != null ? (int)cashItemInfo.payingMoneyValueRange.X : 1;
        cashValue = Math.Clamp(first, 0, Math.Max(0, inventory?.GetItemAmount(cashItemInfo) ?? 0));
    }

    public int PayMoney(int payedPrice, float stayTime)
    {
        if (Inventory == null || cashItemInfo == null) return 0;
        int taken = ResourcePayer.Step(cashValue, Inventory.GetItemAmount(cashItemInfo), payedPrice, unlockPrice);
        if (taken > 0) Inventory.Remove(cashItemInfo, taken, Inventory.Transform);
        cashValue = ResourcePayer.NextStep(cashItemInfo, stayTime);
        if (taken > 0)
        {
            splashObject = PayFlight.Fly(cashItemInfo, splashStart, Transform, cashSplashPosData, cashSplashRotData, cashSplashScaleData);
            CharacterInventoryFeedback.ShortClick?.Invoke();
        }
        return taken;
    }
}

/// <summary>The one flight of a payment: a graphic of the item from the payer to the area, upright and full size.</summary>
internal static class PayFlight
{
    public static SplashObject3D Fly(ScriptableInventoryItem item, Transform from, Transform to, SplashData3D pos, SplashData3D rot, SplashData3D scale)
    {
        var handler = SplashHandler.Ensure();
        if (handler == null || pos == null || to == null) return null;
        var graphic = PickupGraphics.Create(item.PickupTemplate);
        pos.Graphic = graphic;
        var flying = handler.Get3DSplashObject(pos, null);
        var t = flying.Transform;
        var start = from != null ? from.Position : to.Position;
        t.Position = start;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var p = SplashPosition_Vector3.Rent(start, to.Position, pos.GetDuration(), t, pos);
        var r = SplashRotation_Vector3.Rent(Vector3.Zero, Vector3.Zero, (rot ?? pos).GetDuration(), t, rot ?? pos);
        var s = SplashScale_Vector3.Rent(Vector3.One, Vector3.One, (scale ?? pos).GetDuration(), t, scale ?? pos);
        handler.StartSplash(p, flying);
        handler.StartSplash(r, flying);
        handler.StartSplash(s, flying);
        return flying;
    }
}
