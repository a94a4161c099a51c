/*
 * Turns a customer's wishes into counted demands and tells listeners as they are met. SetDemands
 * starts a life: it takes the idle one of two demand sets, fills it with unlocked kinds and picks
 * the current demand. For an ordinary customer, arrivals in its inventory raise the counts and
 * move the current demand on; a demand-all customer is settled in one go by AfterGetAllItems,
 * after its rack runs empty. The inventories read their limits back from the handler, so the two
 * halves depend on each other. Disabling the handler drops its listeners, which must subscribe
 * again in the next life.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Plat;

namespace Game.Shop;

/// <summary>One wanted kind: how many, and how many have arrived.</summary>
public class DemandInfo
{
    public ScriptableInventoryItem item;
    public int demandAmount;

    public DemandInfo(ScriptableInventoryItem item, int demandAmount)
    {
        this.item = item;
        this.demandAmount = demandAmount;
    }

    public ScriptableInventoryItem Item => item;
    public int DemandAmount { get => demandAmount; set => demandAmount = value; }
    /// <summary>
    /// Units that have arrived so far. An ordinary demand is met when this reaches demandAmount; a
    /// demand-all one has both set to the same number when it is settled.
    /// </summary>
    public int CurrentProvidedDemandsCount { get; set; }
}

/// <summary>A customer's demand for one clothes kind.</summary>
public class ClothesDemandInfo : DemandInfo
{
    /// <summary>
    /// The same object as item under its narrower type, so whoever changes one must change the
    /// other, as NewDemand does.
    /// </summary>
    public InventoryItems_Clothes clothesItem;

    public ClothesDemandInfo(InventoryItems_Clothes item, int demandAmount) : base(item, demandAmount) => clothesItem = item;

    public InventoryItems_Clothes ClothesItem => clothesItem;
}

/// <summary>A demand whose provided amount is kept in the preference store under "PA" + collection key + item id.</summary>
[Serializable]
public class SavableDemandInfo : DemandInfo
{
    public SavableDemandInfo() : base(null, 0) { }

    public SavableDemandInfo(ScriptableInventoryItem item, int demandAmount) : base(item, demandAmount) { }

    /// <summary>
    /// The parts are joined without a separator: key "shelf" and item id "hat" give "PAshelfhat". A
    /// null item adds nothing. Amounts already saved are found only under this exact form.
    /// </summary>
    string PrefsKey(string key) => "PA" + key + (item != null ? item.ItemName : "");

    /// <summary>The saved amount, clamped to 0..demandAmount (a stored value outside it is a damaged save).</summary>
    public int GetProvidedAmount(string key) => SaveChecks.ReadCount(PrefsKey(key), 0, demandAmount);

    /// <summary>
    /// Written as given; the range is applied on reading.
    /// </summary>
    public void SetProvidedAmount(string key, int value) => Prefs.SetInt(PrefsKey(key), value);

    /// <summary>
    /// Equality is enough because the amount read back is clamped to demandAmount and cannot pass
    /// it.
    /// </summary>
    public bool IsProvided(string key) => GetProvidedAmount(key) == demandAmount;
}

[Serializable]
public abstract class DemandsCollection<DemandType> where DemandType : DemandInfo
{
    public List<DemandType> demands = new();

    public List<DemandType> Demands => demands;
}

[Serializable]
public class DemandCollection_Normal : DemandsCollection<DemandInfo> { }

/// <summary>
/// Holds one key for the whole list. The demands do not know it, since their methods take the key
/// as an argument.
/// </summary>
[Serializable]
public class DemandCollection_Savable : DemandsCollection<SavableDemandInfo>
{
    public string key = "";

    public string Key => key;
}

/// <summary>What racks ask of a customer's inventory.</summary>
public interface IInventoryCustomer
{
    bool IsDemanAll { get; }
    /// <summary>
    /// Tells the customer that its rack ran empty; onLeft is the rack's notice that the customer no
    /// longer needs it. The ordinary inventory ignores the call, the demand-all one answers at once
    /// or after its leave delay.
    /// </summary>
    void OnSellPlaceEmpty(Action onLeft);
}

/// <summary>
/// What a customer wants, what it has received, and what it pays. Two kinds: Finite (a few kinds, a number of each,
/// met in order) and All (one kind, everything its rack holds).
/// </summary>
public abstract class CustomerDemandsHandler : Behaviour
{
    public CustomersPrinciple customerDemandPrinciple;
    public Customer customer;
    public LayerMask targetAreaLayer;
    public SimpleTrigger simpleTrigger;
    public Dictionary<ScriptableInventoryItem, ClothesDemandInfo> demandDic = new();
    public ScriptableInventoryItem lastProvidingItem;

    /// <summary>
    /// For an ordinary customer the first unmet demand, null once all are met. For a demand-all
    /// customer its only demand, which stays here after it is settled because the price is read
    /// through it.
    /// </summary>
    public ClothesDemandInfo CurrentUnProvidedDemand { get; protected set; }
    public List<ClothesDemandInfo> MyDemands { get; protected set; } = new();
    /// <summary>
    /// The sum of the amounts asked for, which CustomerInventory uses as its capacity. It is -1
    /// while a demand-all customer is still picking, then the number it picked, and 0 after a
    /// reset.
    /// </summary>
    public int AllDemandsCount { get; protected set; }

    // The listeners subscribe again at every life of the pooled customer, in the same order, so the combined
    // delegates are remembered rather than made anew each life.
    Action<ClothesDemandInfo> demandsChange, demandProvided;
    Action allDemandsProvided;
    Action<bool> demandShow;
    DelegateMemo<Action<ClothesDemandInfo>> demandsChangeMemo, demandProvidedMemo;
    DelegateMemo<Action> allDemandsProvidedMemo;
    DelegateMemo<Action<bool>> demandShowMemo;

    /// <summary>
    /// The memo returns the combined delegate, which must be stored back in the field. Removing a
    /// listener that is not there leaves the field as it was, and removing the last one makes it
    /// null, which the raising methods allow for.
    /// </summary>
    public event Action<ClothesDemandInfo> DemandsChangeEvent
    {
        add => demandsChange = demandsChangeMemo.Add(demandsChange, value);
        remove => demandsChange = (Action<ClothesDemandInfo>)Delegate.Remove(demandsChange, value);
    }

    public event Action<ClothesDemandInfo> DemandProvidedEvent
    {
        add => demandProvided = demandProvidedMemo.Add(demandProvided, value);
        remove => demandProvided = (Action<ClothesDemandInfo>)Delegate.Remove(demandProvided, value);
    }

    public event Action AllDemandsProvidedEvent
    {
        add => allDemandsProvided = allDemandsProvidedMemo.Add(allDemandsProvided, value);
        remove => allDemandsProvided = (Action)Delegate.Remove(allDemandsProvided, value);
    }

    public event Action<bool> DemandShowEvent
    {
        add => demandShow = demandShowMemo.Add(demandShow, value);
        remove => demandShow = (Action<bool>)Delegate.Remove(demandShow, value);
    }

    /// <summary>
    /// Guards against a second subscription, which would run the trigger handlers twice for one
    /// collider.
    /// </summary>
    bool subscribed;
    Action<Collider> onEntered, onExited; // made once: pooled customers subscribe at every life

    protected void RaiseDemandsChange(ClothesDemandInfo d) => demandsChange?.Invoke(d);
    protected void RaiseDemandProvided(ClothesDemandInfo d) => demandProvided?.Invoke(d);
    protected void RaiseAllDemandsProvided() => allDemandsProvided?.Invoke();

    protected override void OnEnable()
    {
        if (simpleTrigger == null || subscribed) return;
        simpleTrigger.onTriggerEnterEvent += onEntered ??= OnEnteredTrigger;
        simpleTrigger.onTriggerExitEvent += onExited ??= OnExitedTrigger;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            simpleTrigger.onTriggerEnterEvent -= onEntered;
            simpleTrigger.onTriggerExitEvent -= onExited;
            subscribed = false;
        }
        // Runs at the end of every life and drops all listeners of the four events, so a listener
        // that wants the next life has to subscribe after this handler is enabled again.
        ResetValues();
    }

    public virtual void SetShowStatus(bool show) => demandShow?.Invoke(show);

    public virtual void OnEnteredTrigger(Collider collider)
    {
        if (collider?.Owner == null || !targetAreaLayer.Contains(collider.Owner.Layer) || customer == null) return;
        var pointer = collider.Owner.GetComponent<SellPlacePointer>();
        if (pointer == null || CurrentUnProvidedDemand == null) return;
        var rack = pointer.SellPlace;
        // The customer counts as arrived only at the rack it chose, and only if that rack holds
        // the kind it wants now. The test is made at the moment of entering, so both must be set
        // before the customer walks in.
        if (rack != null && rack == customer.ChoosenSellPlace && rack.Item == CurrentUnProvidedDemand.Item)
            customer.IsInDemandArea = true;
    }

    public virtual void OnExitedTrigger(Collider collider)
    {
        if (collider?.Owner == null || !targetAreaLayer.Contains(collider.Owner.Layer) || customer == null) return;
        customer.IsInDemandArea = false;
    }

    /// <summary>
    /// Clearing the backing delegates removes every listener at once. The demand list, map and
    /// current demand are left alone, so they can still be read until SetDemands replaces them.
    /// </summary>
    public virtual void ResetValues()
    {
        AllDemandsCount = 0;
        lastProvidingItem = null;
        demandsChange = null;
        demandProvided = null;
        allDemandsProvided = null;
        demandShow = null;
    }

    /// <summary>
    /// Starts a life's demands. Implementations call NextLife first, then NewDemand for each kind,
    /// adding the result to both MyDemands and demandDic before asking for another.
    /// </summary>
    public abstract void SetDemands();
    public abstract bool IsAllDemandsProvided();
    /// <summary>
    /// Asks whether more of this item is still needed, given how many are already on their way to
    /// the customer.
    /// </summary>
    public abstract bool IsDemandProvided(ScriptableInventoryItem item, int itemsTowardCustomer);
    public abstract void SetUnProvidedDemand();
    public abstract int GetAllDemandsPrice();

    // Unlocked kinds of the principle, into a reused list.
    protected static readonly List<InventoryItems_Clothes> unlockedScratch = new();

    // Two sets of demands taken in turn, one life each: a new life never changes the last life's list, map or
    // demands, which whoever read them keeps, yet a customer's lives allocate nothing.
    readonly List<ClothesDemandInfo>[] lists = [new(), new()];
    readonly Dictionary<ScriptableInventoryItem, ClothesDemandInfo>[] maps = [new(), new()];
    /// <summary>
    /// The demand objects made for each set, in the order they were handed out. A list grows only
    /// when a life needs more demands than that set has had before.
    /// </summary>
    readonly List<ClothesDemandInfo>[] spareDemands = [new(), new()];
    int life;

    /// <summary>Makes the next life's empty list and map the current ones.</summary>
    protected void NextLife()
    {
        // Flips between 0 and 1. Only the set being taken up is cleared, so the previous life's
        // list and map stay intact for one more life.
        life ^= 1;
        var list = lists[life];
        list.Clear();
        maps[life].Clear();
        MyDemands = list;
        demandDic = maps[life];
    }

    /// <summary>A demand of this life: one of this set's earlier lives' (two lives back) when there is one.</summary>
    protected ClothesDemandInfo NewDemand(InventoryItems_Clothes kind, int amount)
    {
        var spare = spareDemands[life];
        // The number of demands already listed is the index of the next spare, so the caller must
        // add each demand to MyDemands before the next call or get the same object twice. With 2
        // spares, the third call finds 2 < 2 false and makes a new one.
        int used = MyDemands.Count;
        if (used < spare.Count)
        {
            var d = spare[used];
            // A spare still carries the kind and counts of its earlier life, so every field is
            // overwritten.
            d.item = kind;
            d.clothesItem = kind;
            d.demandAmount = amount;
            d.CurrentProvidedDemandsCount = 0;
            return d;
        }
        var made = new ClothesDemandInfo(kind, amount);
        spare.Add(made);
        return made;
    }

    /// <summary>
    /// Returns the one list shared by all handlers: it holds good only until the next call from any
    /// of them, so it must be used up at once and not kept. Callers may reorder it. Duplicate kinds
    /// are skipped so that demandDic has one demand per kind, and a missing principle gives an
    /// empty list.
    /// </summary>
    protected List<InventoryItems_Clothes> UnlockedKinds()
    {
        unlockedScratch.Clear();
        var kinds = customerDemandPrinciple?.value;
        if (kinds == null) return unlockedScratch;
        foreach (var k in kinds)
            if (k != null && k.HasUnlocked && !unlockedScratch.Contains(k)) unlockedScratch.Add(k);
        return unlockedScratch;
    }
}

/// <summary>An ordinary customer's demands: a few distinct kinds drawn at spawn, met one after another.</summary>
public class CustomerDemandsHandler_Finite : CustomerDemandsHandler
{
    public CustomerInventory customerInventory;

    bool listening;
    Action<string, int, int, Transform> onItemValueChanged; // made once for all the customer's lives

    protected override void OnEnable()
    {
        base.OnEnable();
        Listen();
    }

    /// <summary>
    /// Called from OnEnable and again from SetDemands, so an inventory assigned after enabling is
    /// still heard. The flag keeps one delivery from being counted twice.
    /// </summary>
    void Listen()
    {
        if (customerInventory == null || listening) return;
        customerInventory.ItemValueChangedEvent += onItemValueChanged ??= OnItemValueChanged;
        listening = true;
    }

    protected override void OnDisable()
    {
        if (listening)
        {
            customerInventory.ItemValueChangedEvent -= onItemValueChanged;
            listening = false;
        }
        base.OnDisable();
    }

    public override void SetDemands()
    {
        Listen();
        NextLife();
        AllDemandsCount = 0;
        var kinds = UnlockedKinds();
        // Shuffling and then taking the first n gives n different kinds at random without checking
        // for repeats.
        GenericTools.Shuffle(kinds);
        int n = customerDemandPrinciple != null ? customerDemandPrinciple.GetDemandCount() : 1;
        // A draw of 3 with only 2 kinds unlocked becomes 2. With none unlocked the customer has no
        // demands, its current demand is null and IsAllDemandsProvided is true from the start.
        n = Math.Min(n, kinds.Count);
        for (int i = 0; i < n; i++)
        {
            var kind = kinds[i];
            int amount = customerDemandPrinciple != null ? customerDemandPrinciple.GetDemandItemCount() : 1;
            var d = NewDemand(kind, amount);
            MyDemands.Add(d);
            demandDic[kind] = d;
            // Amounts of 2 and 3 add up to 5, which is then the inventory's capacity.
            AllDemandsCount += amount;
        }
        SetUnProvidedDemand();
    }

    public override void SetUnProvidedDemand()
    {
        // Cleared first so that it ends up null when the loop finds nothing unmet. With counts 2
        // of 2, 1 of 3 and 0 of 1, the second demand is chosen.
        CurrentUnProvidedDemand = null;
        foreach (var d in MyDemands)
            if (d.CurrentProvidedDemandsCount < d.demandAmount)
            {
                CurrentUnProvidedDemand = d;
                return;
            }
    }

    public override bool IsDemandProvided(ScriptableInventoryItem item, int itemsTowardCustomer)
    {
        // An item that was not asked for counts as provided, since no more of it is needed.
        if (item == null || !demandDic.TryGetValue(item, out var d)) return true;
        // Items on their way count here: with 3 wanted, 2 arrived and 1 in flight, 1 + 2 >= 3 is
        // true, while IsAllDemandsProvided stays false until the last one lands.
        return itemsTowardCustomer + d.CurrentProvidedDemandsCount >= d.demandAmount;
    }

    public override bool IsAllDemandsProvided()
    {
        foreach (var d in MyDemands)
            if (d.CurrentProvidedDemandsCount < d.demandAmount) return false;
        return true;
    }

    public override int GetAllDemandsPrice()
    {
        int sum = 0;
        // Charges for the amount asked, not the amount received: 2 items at 10 and 1 at 25 make
        // 45. A demand without an item adds 0.
        foreach (var d in MyDemands) sum += (d.item?.universalPriceValue ?? 0) * d.demandAmount;
        return sum;
    }

    ScriptableInventoryItem Find(string id)
    {
        // Inventory events carry only the item's name. Deliveries often repeat a kind, so the last
        // match is tried before searching the principle's kinds.
        if (lastProvidingItem != null && lastProvidingItem.ItemName == id) return lastProvidingItem;
        var kinds = customerDemandPrinciple?.value;
        if (kinds == null) return null;
        foreach (var k in kinds)
            if (k != null && k.ItemName == id)
            {
                lastProvidingItem = k;
                return k;
            }
        return null;
    }

    void OnItemValueChanged(string name, int oldValue, int newValue, Transform origin)
    {
        var kind = Find(name);
        // Only rises count, so taking items out never lowers a demand. A kind the principle knows
        // but this customer did not ask for is dropped by the map lookup.
        if (kind == null || newValue <= oldValue || !demandDic.TryGetValue(kind, out var d)) return;
        // One event counts as one item whatever the size of the rise, so deliveries have to be
        // added one at a time for the count to match.
        d.CurrentProvidedDemandsCount += 1;
        // Raised before the current demand moves on, so a bubble can show the finished count, such
        // as 3 / 3, before the next kind appears.
        RaiseDemandsChange(CurrentUnProvidedDemand);
        if (d.CurrentProvidedDemandsCount >= d.demandAmount)
        {
            SetUnProvidedDemand();
            // Carries the next demand, not the one just finished, and null after the last; the
            // bubble uses it to add the next row.
            RaiseDemandProvided(CurrentUnProvidedDemand);
        }
        if (IsAllDemandsProvided()) RaiseAllDemandsProvided();
    }
}

/// <summary>A demand-all customer's demand: one kind, everything its rack holds, done 5 s after the rack runs empty.</summary>
public class CustomerDemandsHandler_All : CustomerDemandsHandler
{
    public int allPickedItemCount;

    /// <summary>
    /// The one flag that ends this customer's picking: the inventory's IsFull and both provided
    /// checks read it. AfterGetAllItems sets it, and a reset or new demands clear it.
    /// </summary>
    public bool HasPickedAllTheItems { get; private set; }

    public override void ResetValues()
    {
        base.ResetValues();
        allPickedItemCount = 0;
        HasPickedAllTheItems = false;
    }

    public override void SetDemands()
    {
        NextLife();
        HasPickedAllTheItems = false;
        allPickedItemCount = 0;
        var kinds = UnlockedKinds();
        if (kinds.Count == 0)
        {
            // Without an unlocked kind, the demand from the previous life would otherwise remain
            // current.
            CurrentUnProvidedDemand = null;
            AllDemandsCount = 0;
            return;
        }
        var kind = kinds[Rand.Range(0, kinds.Count)];
        // The -1 marks an amount not known yet. The "ALL" bubble tests for an amount above 0, so
        // it shows the demand as unmet until the final count is filled in.
        var d = NewDemand(kind, -1);
        MyDemands.Add(d);
        demandDic[kind] = d;
        AllDemandsCount = -1;
        CurrentUnProvidedDemand = d;
    }

    /// <summary>
    /// Nothing to choose: the single demand is set by SetDemands and stays current.
    /// </summary>
    public override void SetUnProvidedDemand() { }

    public override bool IsAllDemandsProvided() => HasPickedAllTheItems;

    public override bool IsDemandProvided(ScriptableInventoryItem item, int itemsTowardCustomer) => HasPickedAllTheItems;

    /// <summary>
    /// Is 0 until the customer is settled, because the picked count is filled in only then; 7 items
    /// at 10 make 70.
    /// </summary>
    public override int GetAllDemandsPrice() =>
        (CurrentUnProvidedDemand?.item?.universalPriceValue ?? 0) * allPickedItemCount;

    /// <summary>
    /// Counts, flag and demand are all brought up to date before any event goes out, because
    /// listeners may read the price or capacity straight away. A count of 0 is allowed and also
    /// ends the picking.
    /// </summary>
    public void AfterGetAllItems(int allCount)
    {
        allPickedItemCount = allCount;
        AllDemandsCount = allCount;
        HasPickedAllTheItems = true;
        var d = CurrentUnProvidedDemand;
        if (d != null)
        {
            d.demandAmount = allCount;
            d.CurrentProvidedDemandsCount = allCount;
        }
        RaiseDemandsChange(d);
        RaiseDemandProvided(d);
        RaiseAllDemandsProvided();
    }
}

/// <summary>A customer's collected clothes; its capacity is what it asked for.</summary>
public class CustomerInventory : Inventory, IInventory, IInventoryCustomer
{
    public CustomerDemandsHandler customerDemandsHandler;
    public CustomerItemStacker itemStacker;
    public int dummyCapacity;

    public int ItemsTowardInventoryCount { get; set; }
    public Action<int> CapacityChangeEvent { get; set; }
    public Action<IInventoryItem, Renderer, bool> SplashEvent { get; set; }

    OrderedDictionary<string, int> IInventory.InventoryItems => InventoryItems;
    Transform IInventory.Transform => Transform;

    public virtual int Capacity
    {
        get => customerDemandsHandler != null ? customerDemandsHandler.AllDemandsCount : 0;
        set
        {
            // The value is only remembered: the getter goes on reading the demands, so listeners
            // are told the real limit and not the number passed in.
            dummyCapacity = value;
            CapacityChangeEvent?.Invoke(Capacity);
        }
    }

    /// <summary>
    /// Counts only items that have arrived; those in flight are in ItemsTowardInventoryCount.
    /// </summary>
    public virtual bool IsFull => ItemsCount >= Capacity;
    public bool IsPlayer => false;
    public virtual bool IsDemanAll => false;

    public int LastSplashDestinationIndex => itemStacker != null ? itemStacker.LastRealIndex : 0;

    public SlotData CurrentSplashDestinationData(out int index, Renderer renderer)
    {
        if (itemStacker != null && itemStacker.grid != null) return itemStacker.GetLastStackData(out index, renderer);
        index = 0;
        // Without a stacker grid, items fly to a point 1 unit above the customer's position.
        return new SlotData(Transform.Position + new Vector3(0, 1f, 0), Transform.Rotation, Vector3.One);
    }

    public SlotData GetSplashDestinationData(int index) =>
        itemStacker != null && itemStacker.grid != null ? itemStacker.GetData(index) : new SlotData(Transform.Position + new Vector3(0, 1f, 0), Transform.Rotation, Vector3.One);

    public virtual void OnSellPlaceEmpty(Action onLeft) { }

    protected override void OnDisable()
    {
        // Removing keeps every id in place (at 0), so the items are walked by index without a copy.
        var items = InventoryItems;
        for (int i = 0; i < items.Count; i++)
        {
            var (id, count) = items.GetAt(i);
            // Ids emptied earlier are still listed with 0, so they are skipped.
            if (count > 0) Remove(id, count);
        }
        ItemsTowardInventoryCount = 0;
    }
}

/// <summary>The demand-all customer's inventory: no limit until it has picked everything.</summary>
public class CustomerInventory_DemandAll : CustomerInventory
{
    public CustomerDemandsHandler_All demandHandler_All;

    public const float LeaveDelay = 5f;

    Action leave;

    protected override void Awake() => demandHandler_All = customerDemandsHandler as CustomerDemandsHandler_All;

    protected override void Start()
    {
        // Tried again for a handler that was assigned after Awake ran. It stays null if the
        // handler is not the demand-all kind.
        demandHandler_All ??= customerDemandsHandler as CustomerDemandsHandler_All;
        if (itemStacker?.grid != null) itemStacker.grid.Scale = new Vector3(0.65f);
    }

    public override int Capacity
    {
        // The base limit would be -1 while picking, which makes 0 items already full, so this
        // customer reports no limit and is stopped by its flag instead.
        get => int.MaxValue;
        set => dummyCapacity = value;
    }

    public override bool IsFull => demandHandler_All != null && demandHandler_All.HasPickedAllTheItems;
    public override bool IsDemanAll => true;

    public override void OnSellPlaceEmpty(Action onLeft)
    {
        // Already gone (back in its pool, never having seen its rack run empty): no call would ever come back, and
        // the rack would stay kept for it, so it is let go at once.
        if (Owner == null || !Owner.IsRunning)
        {
            onLeft?.Invoke();
            return;
        }
        RunLater(LeaveDelay, leave ??= Leave);
        // Both calls are timed with the same delay: one settles the demand, the other tells the
        // rack. Passing onLeft as an argument lets the lambda be static, so no closure is made.
        RunLater(LeaveDelay, onLeft, static a => a?.Invoke());
    }

    public void Leave()
    {
        // A second call would raise the finishing events again, so an already settled customer is
        // left alone.
        if (demandHandler_All == null || demandHandler_All.HasPickedAllTheItems) return;
        // Items still in flight belong to this customer too: 2 on their way and 5 arrived are
        // settled as 7.
        demandHandler_All.AfterGetAllItems(ItemsTowardInventoryCount + ItemsCount);
    }
}
