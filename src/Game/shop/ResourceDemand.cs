/*
 * Runs stations that take demanded items from a character's inventory, save how far an order has
 * come and show what is still wanted. While a character stands on the pad, DemandStationActivator
 * steps a visit that calls CollectItems with the demander's current DemandInfo; that call removes
 * the item, starts its flight graphic and raises CollectEvent. Displayers relay the demander's
 * events to their pooled rows, which count down and switch themselves off when a new set arrives.
 * ShippingDockDemander saves progress, pays a bonus onto its MoneyStacker and moves to the next
 * order. The visit's collectCount drives both the amount multiplier and the pauses, so it has to
 * be reset through OnPurchaseDone.
 */
using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.Shop;

/// <summary>
/// Takes items of a demand from whoever hands them over at its station, one call at a time, the amount per call
/// following a curve over the calls of the visit. Concrete demanders supply the demand.
/// </summary>
public abstract class ResourceDemander<InventoryType, DemandType> : Behaviour
    where InventoryType : class, IInventory
    where DemandType : DemandInfo
{
    public Curve purchaseCountMultiplierCurve = Curve.Constant(1f);
    public SplashData3D purchasePositionSplashData, purchaseRotationSplashData, purchaseScaleSplashData;
    public Transform resourceTargetPoint;
    /// <summary>
    /// Successful CollectItems calls in this visit, not items taken: a call adds one whatever
    /// amount it removed.
    /// </summary>
    public int collectCount;
    /// <summary>
    /// What the latest GetResources took, possibly zero. ShippingDockDemander adds it to the saved
    /// progress right after the base CollectItems returns, so an override of GetResources must set
    /// it too.
    /// </summary>
    public int currentCollectResourceCount;

    /// <summary>(the new demands, whether this is the first set at start).</summary>
    public event Action<DemandsCollection<DemandType>, bool> SetDemandEvent;
    public event Action DemandProvidedEvent;
    /// <summary>(item id, amount taken).</summary>
    public event Action<string, int> CollectEvent;

    public int PurchaseCount => collectCount;

    /// <summary>
    /// C# lets only the declaring class raise an event, so derived demanders go through these three
    /// methods.
    /// </summary>
    protected void RaiseSetDemand(DemandsCollection<DemandType> c, bool isAtStart) => SetDemandEvent?.Invoke(c, isAtStart);
    protected void RaiseDemandProvided() => DemandProvidedEvent?.Invoke();
    protected void RaiseCollect(string id, int n) => CollectEvent?.Invoke(id, n);

    /// <summary>
    /// May be null when nothing is wanted at the moment; CollectItems then returns false.
    /// </summary>
    public abstract DemandType DemandInfo { get; }

    /// <summary>The list form is not part of the kit.</summary>
    public virtual bool CollectItems(InventoryType sellerInventory, List<DemandType> demandsInfo) => false;

    public virtual bool CollectItems(InventoryType sellerInventory, DemandType demandInfo)
    {
        if (sellerInventory == null || demandInfo?.item == null) return false;
        // Read before collectCount goes up, so the first call of a visit uses the curve at 0, the
        // second at 1.
        float multiplier = purchaseCountMultiplierCurve.Evaluate(collectCount);
        if (sellerInventory.GetItemAmount(demandInfo.item) <= 0) return false;
        GetResources(sellerInventory, demandInfo, multiplier, 1, sellerInventory.IsPlayer);
        SendSplash(sellerInventory, demandInfo);
        collectCount += 1;
        return true;
    }

    public virtual void GetResources(InventoryType sellerInventory, DemandType demand, float purchaseCountMultiplier, int amount, bool isplayer)
    {
        // With a demand of 4 and a multiplier of 0.5 this gives 2, which the clamp cuts to the
        // amount allowed; CollectItems passes 1, so one item goes.
        int n = Mathf.RoundToInt(demand.demandAmount * purchaseCountMultiplier);
        // Math.Clamp throws when its upper bound is below the lower one, hence the floor of zero
        // under a negative amount.
        n = Math.Clamp(n, 0, Math.Max(0, amount));
        currentCollectResourceCount = n;
        if (n > 0) sellerInventory.Remove(demand.item, n, sellerInventory.Transform);
        // Raised for zero as well; a displayer row then simply subtracts nothing.
        CollectEvent?.Invoke(demand.item.ItemName, n);
    }

    public virtual void SendSplash(InventoryType sellerInventory, DemandType demand)
    {
        var handler = SplashHandler.Ensure();
        // The item has already left the inventory by now, so returning here drops only the flight,
        // not the transfer.
        if (handler == null || purchasePositionSplashData == null || resourceTargetPoint == null) return;
        var graphic = PickupGraphics.Create(demand.item.PickupTemplate);
        if (graphic != null) graphic.DisableOnParentDisable = true;
        purchasePositionSplashData.Graphic = graphic;
        var flying = handler.Get3DSplashObject(purchasePositionSplashData, null);
        var t = flying.Transform;
        t.Position = sellerInventory.Transform.Position;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var pos = new SplashPosition_Transform(sellerInventory.Transform, resourceTargetPoint, purchasePositionSplashData.GetDuration(), t, purchasePositionSplashData);
        // Rotation and scale borrow the position's data when they have none of their own, so only
        // the position data is required.
        var rotData = purchaseRotationSplashData ?? purchasePositionSplashData;
        var scaleData = purchaseScaleSplashData ?? purchasePositionSplashData;
        // Start and end are equal for rotation and scale, which keeps the graphic upright and at
        // full size all the way.
        var rot = SplashRotation_Vector3.Rent(Vector3.Zero, Vector3.Zero, rotData.GetDuration(), t, rotData);
        var scale = SplashScale_Vector3.Rent(Vector3.One, Vector3.One, scaleData.GetDuration(), t, scaleData);
        handler.StartSplash(pos, flying);
        handler.StartSplash(rot, flying);
        handler.StartSplash(scale, flying);
    }

    public virtual void OnPurchaseDone() => collectCount = 0;
}

/// <summary>The demand station's holder type: a demander of saved demands.</summary>
public abstract class SavableResourceDemander : ResourceDemander<IInventory, SavableDemandInfo>
{
    public abstract DemandCollection_Savable Collection { get; }
}

/// <summary>Shows a demander's demands; rows come and go with each new set.</summary>
public abstract class ResourceDemandsDisplayer<T> : Behaviour where T : DemandInfo
{
    public event Action<string, int> DemandsProvidedEvent;
    public event Action AfterDemandProvidedEvent;

    public abstract ResourceDemander<IInventory, T> ResourceDemander { get; }

    bool subscribed;

    /// <summary>
    /// Only subscribes and does not read the demands already in force: rows appear for sets raised
    /// after this point, including the first one a demander raises from its own Start.
    /// </summary>
    protected override void Start()
    {
        var d = ResourceDemander;
        if (d == null) return;
        d.SetDemandEvent += CreateNewItemsDemand;
        d.CollectEvent += OnDemandsProvided;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        var d = ResourceDemander;
        if (d == null) return;
        d.SetDemandEvent -= CreateNewItemsDemand;
        d.CollectEvent -= OnDemandsProvided;
        subscribed = false;
    }

    public virtual void CreateNewItemsDemand(DemandsCollection<T> collection, bool isAtStart)
    {
        // Old rows must go before new ones are made: a new row subscribes to this same event in
        // SetData and would be switched off along with them. A null collection therefore just
        // clears the display.
        AfterDemandProvidedEvent?.Invoke();
        if (collection == null) return;
        foreach (var demand in collection.demands) CreateRow(collection, demand);
    }

    protected abstract void CreateRow(DemandsCollection<T> collection, T demand);

    public void OnDemandsProvided(string id, int n) => DemandsProvidedEvent?.Invoke(id, n);
}

/// <summary>One row of a resource demand: the item's icon and how many are still wanted.</summary>
public abstract class DemandItemDisplayer<T> : PooledBehaviour where T : DemandInfo
{
    public UIImage purchaseItemIcon;
    public UIText purchaseItemCountText;
    public ResourceDemandsDisplayer<T> demanderDisplayer;
    public ScriptableInventoryItem item;
    public int currentDemandCount;

    protected abstract int StartCount(T demand);

    /// <summary>
    /// Binds a pooled row for one use; OnDisable undoes it. Anything StartCount reads, such as the
    /// savable row's collectionKey, has to be set before this call.
    /// </summary>
    public void SetData(ResourceDemandsDisplayer<T> displayer, T demand)
    {
        demanderDisplayer = displayer;
        item = demand.item;
        displayer.DemandsProvidedEvent += UpdateData;
        displayer.AfterDemandProvidedEvent += OnAfterDemandProvided;
        if (purchaseItemIcon != null) purchaseItemIcon.Sprite = Sprites.Get(item?.ItemName);
        currentDemandCount = StartCount(demand);
        Show();
    }

    public void UpdateData(string id, int n)
    {
        // Rows hear about each item the demander takes and pick out their own by item name.
        if (item == null || id != item.ItemName) return;
        currentDemandCount = Math.Max(0, currentDemandCount - n);
        Show();
    }

    void Show()
    {
        if (purchaseItemCountText != null) purchaseItemCountText.Text = currentDemandCount.ToString();
    }

    /// <summary>
    /// Unsubscribing while the event is being raised is fine: a C# event runs through the list as
    /// it stood when raised, so no other row is skipped.
    /// </summary>
    void OnAfterDemandProvided() => Owner.SetActive(false);

    protected override void OnDisable()
    {
        // A reused row that kept its old subscriptions would count double: after one item, 10
        // would drop to 8. The check covers a row disabled before it was ever bound.
        if (demanderDisplayer != null)
        {
            demanderDisplayer.DemandsProvidedEvent -= UpdateData;
            demanderDisplayer.AfterDemandProvidedEvent -= OnAfterDemandProvided;
        }
        demanderDisplayer = null;
        base.OnDisable();
    }
}

public class DemandItemDisplayer_Normal : DemandItemDisplayer<DemandInfo>
{
    protected override int StartCount(DemandInfo demand) => demand.demandAmount;
}

public class DemandItemDisplayer_Savable : DemandItemDisplayer<SavableDemandInfo>
{
    /// <summary>The collection key the saved provided amount is read under.</summary>
    public string collectionKey = "";

    /// <summary>
    /// With 20 demanded and 5 already saved as provided, the row opens at 15. The key has to be the
    /// one the demander saves under.
    /// </summary>
    protected override int StartCount(SavableDemandInfo demand) => demand.demandAmount - demand.GetProvidedAmount(collectionKey);
}

/// <summary>Rows for a demander of plain demands.</summary>
public class ResourceDemandsDisplayer_Normal : ResourceDemandsDisplayer<DemandInfo>
{
    public ResourceDemander<IInventory, DemandInfo> demander;
    public DemandItemDisplayer_Normal rowTemplate;

    public override ResourceDemander<IInventory, DemandInfo> ResourceDemander => demander;

    protected override void CreateRow(DemandsCollection<DemandInfo> collection, DemandInfo demand)
    {
        if (rowTemplate == null) return;
        rowTemplate.Get<DemandItemDisplayer_Normal>(Transform, true).SetData(this, demand);
    }
}

/// <summary>Rows for a demander of saved demands; each row starts from what is still owed.</summary>
public class ResourceDemandsDisplayer_Savable : ResourceDemandsDisplayer<SavableDemandInfo>
{
    public SavableResourceDemander demander;
    public DemandItemDisplayer_Savable rowTemplate;

    public override ResourceDemander<IInventory, SavableDemandInfo> ResourceDemander => demander;

    protected override void CreateRow(DemandsCollection<SavableDemandInfo> collection, SavableDemandInfo demand)
    {
        if (rowTemplate == null) return;
        var row = rowTemplate.Get<DemandItemDisplayer_Savable>(Transform, true);
        // Set before SetData, which works out the starting count from this key at once.
        row.collectionKey = (collection as DemandCollection_Savable)?.key ?? "";
        row.SetData(this, demand);
    }
}

/// <summary>A character hands a demander's items over here; shown from its unlock level on.</summary>
public class DemandStation : Station_Base<SavableResourceDemander>
{
    public int unlockLevel = 1;
    public StationVisual_Standard visuals;

    /// <summary>
    /// Kept in a field so that OnDestroy unregisters the same delegate that Start registered.
    /// </summary>
    Action<int> listener;
    bool registered;

    protected override void Start()
    {
        listener = ApplyLevel;
        if (LevelNumber.ResourceObject != null)
        {
            LevelNumber.Register(listener);
            registered = true;
        }
        // Without a level resource the level counts as the highest possible, so the station is
        // open.
        ApplyLevel(LevelNumber.ResourceObject != null ? LevelNumber.Value : int.MaxValue);
    }

    /// <summary>
    /// Unregisters here and not on disable, because ApplyLevel switches this very object off and
    /// must still hear the level that opens it again.
    /// </summary>
    protected override void OnDestroy()
    {
        if (registered && LevelNumber.ResourceObject != null) LevelNumber.UnRegister(listener);
        registered = false;
    }

    void ApplyLevel(int level)
    {
        // With an unlockLevel of 3, level 2 hides the station and level 3 shows it.
        bool open = level >= unlockLevel;
        visuals?.Owner.SetActive(open);
        Owner.SetActive(open);
    }
}

/// <summary>
/// Takes the demander's items from a character who has stopped on the pad, paced by the visit's collection count;
/// the visit's count is reset when nobody else is being served.
/// </summary>
public class DemandStationActivator : StationActivator_Base<IInventory>
{
    public SavableResourceDemander resourcePurchaser;
    /// <summary>
    /// The mover of the character who entered last; a visit copies it in its first step, so a later
    /// arrival does not replace it there.
    /// </summary>
    public Imover mover;

    public LayerMask layer { get => layerMask; set => layerMask = value; }

    protected override void Start()
    {
        base.Start();
        // The station's own demander, if it has one, takes precedence over the one assigned in the
        // field.
        if (station is Station_Base<SavableResourceDemander> s && s.Value != null) resourcePurchaser = s.Value;
    }

    protected override float RepeatTimeFor(IInventory value) =>
        timeBetweenPurchases.Evaluate(resourcePurchaser != null ? resourcePurchaser.PurchaseCount : 0);

    public override void OnEnterTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out _)) return;
        // Stored before the base handles the entry, so that it is in place when the visit's first
        // step reads it.
        mover = collider.AttachedBody?.Owner?.GetComponent<Imover>();
        base.OnEnterTrigger(collider);
    }

    public override void OnExitTrigger(Collider collider)
    {
        if (!TryGetServed(collider, out var value) || !stationRoutines.ContainsKey(value)) return;
        // Someone without a running visit has already returned above and cannot reset the count.
        // While another character is still served the count stays, since both share it.
        if (NoOtherServed(value)) resourcePurchaser?.OnPurchaseDone();
        base.OnExitTrigger(collider);
    }

    // Waits for the character to stand still, then the activation time, then collects while the demand takes more.
    protected override bool StepVisit(Visit v, out object wait)
    {
        switch (v.Step)
        {
            case 0:
                v.Held = mover;
                v.Step = 1;
                goto case 1;
            case 1:
                // No mover counts as standing still. Once step 2 is reached, movement is not
                // checked again.
                if (v.Held is Imover m && m.IsMoving)
                {
                    wait = Wait.EndOfFrame;
                    return true;
                }
                v.Step = 2;
                wait = waitForActivationTime;
                return true;
        }
        // From step 2 on no case matches, so each further call lands here and tries one
        // collection.
        var value = v.Value;
        if (resourcePurchaser != null)
        {
            // Read before CollectItems raises the count, so the pause after the first item is the
            // curve's value at 0.
            int before = resourcePurchaser.PurchaseCount;
            // DemandInfo is asked for anew on each step, so a visit carries on into the next order
            // if the character holds that item as well.
            if (resourcePurchaser.CollectItems(value, resourcePurchaser.DemandInfo))
            {
                wait = pace.For(timeBetweenPurchases.Evaluate(before));
                return true;
            }
        }
        if (NoOtherServed(value)) resourcePurchaser?.OnPurchaseDone();
        wait = null;
        return false;
    }
}

/// <summary>
/// The dock's orders: one saved order at a time, cycling through a fixed list. Every item handed over is saved at
/// once; a complete order pays its bonus onto the dock's pile and the next order starts.
/// </summary>
public class ShippingDockDemander : SavableResourceDemander
{
    [Serializable]
    public struct Order
    {
        public ScriptableInventoryItem item;
        public int amount;
    }

    public List<Order> orders = new();
    /// <summary>
    /// Progress of the current order is saved under this key, and the order's position in the list
    /// under the key plus "Index".
    /// </summary>
    public string key = "ShipOrder";
    public MoneyStacker moneyStacker;
    public int bonus = 300;

    DemandCollection_Savable current;
    /// <summary>
    /// True while CompleteOrder runs. DemandInfo is then null and CollectItems refuses, so a
    /// listener called in the middle cannot hand items to the finished order.
    /// </summary>
    bool switching;

    string IndexKey => key + "Index";

    public int OrderIndex
    {
        // An empty list answers 0 directly, as it has no valid range to check the saved index
        // against.
        get => orders.Count == 0 ? 0 : SaveChecks.Int(IndexKey, Prefs.GetInt(IndexKey, 0), 0, orders.Count - 1);
        private set => Prefs.SetInt(IndexKey, value);
    }

    public override DemandCollection_Savable Collection => current;

    /// <summary>The current order's entry; none while the next order is being set up.</summary>
    public override SavableDemandInfo DemandInfo => switching || current == null || current.demands.Count == 0 ? null : current.demands[0];

    protected override void Start()
    {
        purchaseCountMultiplierCurve ??= Curve.Constant(1f);
        MakeCurrent();
        RaiseSetDemand(current, true);
    }

    void MakeCurrent()
    {
        current = new DemandCollection_Savable { key = key };
        // Without orders the collection stays empty, DemandInfo is null and the dock accepts
        // nothing.
        if (orders.Count == 0) return;
        var o = orders[OrderIndex];
        current.demands.Add(new SavableDemandInfo(o.item, o.amount));
    }

    public override bool CollectItems(IInventory sellerInventory, SavableDemandInfo demandInfo)
    {
        if (demandInfo == null || switching) return false;
        if (demandInfo.IsProvided(key)) return false;
        if (!base.CollectItems(sellerInventory, demandInfo)) return false;
        // The base call has removed the items and set currentCollectResourceCount by now. With 10
        // demanded, 9 saved and 1 taken this gives 10, and the order completes.
        int provided = Math.Min(demandInfo.demandAmount, demandInfo.GetProvidedAmount(key) + currentCollectResourceCount);
        demandInfo.SetProvidedAmount(key, provided);
        if (provided >= demandInfo.demandAmount) CompleteOrder(demandInfo);
        return true;
    }

    /// <summary>One item per call: the order's amount is the whole order, the multiplier scales one item.</summary>
    public override void GetResources(IInventory sellerInventory, SavableDemandInfo demand, float purchaseCountMultiplier, int amount, bool isplayer)
    {
        // With 12 demanded, 11 provided, an amount of 1 and a multiplier of 2, the limit is the
        // smaller of 1 and 1, so one item is taken. What is still owed must not be negative, or
        // Math.Clamp throws.
        int n = Math.Clamp(Mathf.RoundToInt(purchaseCountMultiplier), 0, Math.Min(amount, demand.demandAmount - demand.GetProvidedAmount(key)));
        n = Math.Min(n, sellerInventory.GetItemAmount(demand.item));
        currentCollectResourceCount = n;
        if (n > 0) sellerInventory.Remove(demand.item, n, sellerInventory.Transform);
        RaiseCollect(demand.item.ItemName, n);
    }

    void CompleteOrder(SavableDemandInfo done)
    {
        switching = true;
        RaiseDemandProvided();
        moneyStacker?.StackMoney(moneyStacker.Transform, bonus);
        // Orders share one key, so the finished order's progress is cleared before the next one is
        // set up under it.
        done.SetProvidedAmount(key, 0);
        // Wraps around: with three orders, index 2 is followed by 0. The empty case avoids a
        // remainder by zero.
        OrderIndex = orders.Count == 0 ? 0 : (OrderIndex + 1) % orders.Count;
        MakeCurrent();
        // Cleared before the event goes out, so listeners that ask for DemandInfo already get the
        // new order.
        switching = false;
        RaiseSetDemand(current, false);
    }
}
