using Game.Core;
using Game.Items;
using Game.Progression;
using Plat;

namespace Game.Production;

/// <summary>
/// Turns material units into product units one at a time on a timed loop. One capacity bounds both stores; the
/// loop stops on a full output and starts again when a product is taken. Every delay is a delayed call of the
/// factory's own, so a factory switched off takes its pending steps with it.
/// </summary>
public abstract class Factory : Behaviour
{
    /// <summary>One recipe line: an item and how many of it.</summary>
    [Serializable]
    public class ItemInfo
    {
        public ScriptableInventoryItem tradableItem;
        public int Count = 1;

        public ItemInfo() { }
        public ItemInfo(ScriptableInventoryItem item, int count) { tradableItem = item; Count = count; }
    }

    /// <summary>The recipe: what one trade takes from the supplier and what one product gives to the collector.</summary>
    [Serializable]
    public class ItemsInfo
    {
        public int defaultMaterialCount;
        public List<ItemInfo> tradableItems = new();
        public ItemInfo returningItems = new();

        public List<ItemInfo> TradeableItem => tradableItems;
        public ItemInfo RewardItem => returningItems;
    }

    /// <summary>New factories make their first products this fast.</summary>
    public const float FastProccessTime = 2f;

    public ScriptableInventory playerInventory;
    public ItemsInfo tradeInfo = new();
    public UpgradeItemData factoryCapacityItem;
    public UpgradeItemData factoryProccessSpeed;
    public float statrProccessDelay = 0.5f;
    public float delayBetweenProccessLoop = 0.2f;
    public float proccessTime = 2.4f;
    public Curve tradeCountMultiplierCurve = Curve.Constant(1f);
    public Transform productSplashPoint;
    public Transform getMaterialPoint, getProductPoint;
    public int tradeCount;
    public bool isAboutToProccess;
    public bool isProccessing;
    float currentProccessTime;

    /// <summary>(supplier, count, isDefaultValue, isAtStart)</summary>
    public event Action<IInventory, int, bool, bool> MaterialsUpdatedEvent;
    /// <summary>(collector, count, isAtStart)</summary>
    public event Action<IInventory, int, bool> ProductUpdatedEvent;
    /// <summary>(duration of the product now being made)</summary>
    public event Action<float> ProccessStartEvent;
    public event Action ProccessEndEvent;
    public event Action<bool> TradeSignActivationEvent;

    protected int FastProducingCountAtStart { get; set; } = 1;

    public abstract int MaterialsCount { get; set; }
    public abstract int ProductsCount { get; set; }
    public abstract bool IsStartedForFirstTime { get; set; }

    /// <summary>
    /// The unit taken from the store for the product being made (0 or 1). A unit leaves the store when its product
    /// starts and comes back as a product only when it is made; saved factories keep it so that quitting mid-product
    /// loses nothing.
    /// </summary>
    public virtual int InProccessCount { get; protected set; }

    float Capacity => factoryCapacityItem != null ? factoryCapacityItem.value : 0f;
    public bool IsMaterialsFull => Capacity <= MaterialsCount;
    public bool IsProductsFull => Capacity <= ProductsCount;
    public int MaxCapacity => (int)Capacity;
    public ItemsInfo TradeInfo => tradeInfo;
    public float ProccessTime => currentProccessTime;
    public bool IsProccessing => isProccessing;
    public Transform GetMaterialPoint => getMaterialPoint;
    public Transform GetProductPoint => getProductPoint;

    /// <summary>The delayed call the running loop waits on; it dies with the object's deactivation.</summary>
    Routine pendingStep;
    // The call before it: each step schedules the next while its own call still runs, so two take turns.
    Routine lastStep;

    void Schedule(float seconds, Action step)
    {
        var next = RestartCall(lastStep, seconds, step);
        lastStep = pendingStep;
        pendingStep = next;
    }

    protected override void OnEnable()
    {
        // Switched off mid-run, the loop's timer died with the object: take the unit back and start again,
        // or the factory would wait for ever. A plain disable keeps the timer, so nothing is done then.
        if ((isAboutToProccess || isProccessing) && (pendingStep == null || !pendingStep.IsRunning))
        {
            MaterialsCount += InProccessCount;
            InProccessCount = 0;
            isAboutToProccess = isProccessing = false;
            OnMaterialsUpdated(false, false, null);
        }
    }

    protected override void Start()
    {
        if (factoryCapacityItem != null) factoryCapacityItem.TargetTr = Transform;
        if (factoryProccessSpeed != null) factoryProccessSpeed.TargetTr = Transform;
        CheckLoadedCounts();
        // A product cut short by the last quit goes back into the store and is made again.
        if (InProccessCount > 0)
        {
            MaterialsCount += InProccessCount;
            InProccessCount = 0;
        }
        // Restores the piles and picks up an interrupted run.
        if (MaterialsCount > 0) CallNextFrame(() => OnMaterialsUpdated(false, true, null));
        if (ProductsCount > 0) CallNextFrame(() => OnProductsUpdated(true));
    }

    /// <summary>
    /// Saved counts are held to what the factory can hold before anything is laid out from them: each store to
    /// 0..capacity and the product under way to 0..1, with one line for each count that was out of range. The piles
    /// lay out one object per unit, so an edited count of a million would otherwise hang the start.
    /// </summary>
    protected virtual void CheckLoadedCounts()
    {
        int cap = Math.Max(0, MaxCapacity);
        int m = MaterialsCount, p = ProductsCount, u = InProccessCount;
        int mc = SaveChecks.Count(CountName("_MaterialsCount"), m, cap);
        int pc = SaveChecks.Count(CountName("_ProductsCount"), p, cap);
        int uc = SaveChecks.Count(CountName("_InProccess"), u, 1);
        if (mc != m) MaterialsCount = mc;
        if (pc != p) ProductsCount = pc;
        if (uc != u) InProccessCount = uc;
    }

    /// <summary>How a saved count is named in log lines: its key where the factory saves.</summary>
    protected virtual string CountName(string suffix) => Owner.Name + suffix;

    /// <summary>One trade from a character: every recipe line or nothing.</summary>
    public virtual bool SupplyMaterial(IInventory supplierInventory, bool isPlayer)
    {
        if (supplierInventory == null) return false;
        float factor = tradeCountMultiplierCurve?.Evaluate(tradeCount) ?? 1f;
        foreach (var info in tradeInfo.tradableItems)
        {
            if (IsMaterialsFull) return false;
            if (!supplierInventory.HasItem(info.tradableItem, out int amount) || amount < info.Count) return false;
        }
        foreach (var info in tradeInfo.tradableItems)
        {
            AddMaterial(supplierInventory, info, factor);
            tradeCount += 1;
        }
        return true;
    }

    public virtual void AddMaterial(IInventory supplierInventory, ItemInfo item, float tradeCountMultiplier)
    {
        int k = Math.Clamp(Mathf.RoundToInt(tradeCountMultiplier), 0, 1);
        if (k == 0)
        {
            // Nothing leaves the supplier, so nothing may fly from its stack: the unit just appears.
            AddMaterialToStorage(false, null);
            return;
        }
        supplierInventory.Remove(item.tradableItem, item.Count * k);
        AddMaterialToStorage(false, supplierInventory);
    }

    public virtual void AddMaterialToStorage(bool isDefaultValue, IInventory supplierInventory)
    {
        MaterialsCount += 1;
        OnMaterialsUpdated(isDefaultValue, false, supplierInventory);
    }

    public virtual void OnMaterialsUpdated(bool isDefaultValue, bool isAtStart, IInventory supplierInventory)
    {
        MaterialsUpdatedEvent?.Invoke(supplierInventory, MaterialsCount, isDefaultValue, isAtStart);
        if (isAboutToProccess || isProccessing || IsProductsFull) return;
        isAboutToProccess = true;
        Schedule(statrProccessDelay, proccessCall ??= Proccess);
    }

    // The steps as delegates, made once: every product schedules two.
    Action proccessCall, proccessedCall;

    public virtual void Proccess()
    {
        isAboutToProccess = false;
        if (MaterialsCount <= 0 || IsProductsFull) return;
        if (!isProccessing)
        {
            OnProccessStarts();
            isProccessing = true;
        }
        currentProccessTime = GetProsseccTime();
        MaterialsCount -= 1;
        InProccessCount = 1;
        MaterialsUpdatedEvent?.Invoke(null, MaterialsCount, false, false);
        ProccessStartEvent?.Invoke(currentProccessTime);
        Schedule(currentProccessTime, proccessedCall ??= OnProccessed);
    }

    public virtual void OnProductsUpdated(bool isAtStart) => ProductUpdatedEvent?.Invoke(null, ProductsCount, isAtStart);

    /// <summary>Takes one finished product for a character; its flight adds it on landing.</summary>
    public virtual bool GetProccessedStuff(IInventory buyerInventory)
    {
        if (ProductsCount == 0) return false;
        ProductsCount -= 1;
        ProductUpdatedEvent?.Invoke(buyerInventory, ProductsCount, false);
        // Restarts a run that stopped on a full output.
        OnMaterialsUpdated(false, false, null);
        return true;
    }

    /// <summary>A product's flight landed on the character.</summary>
    public virtual void OnMaterialAddedToBuyer(IInventory inventory)
    {
        var reward = tradeInfo.returningItems;
        if (inventory == null || reward?.tradableItem == null) return;
        inventory.Add(reward.tradableItem, reward.Count, productSplashPoint ?? Transform);
    }

    public virtual void OnProccessStarts() { }

    public virtual void OnProccessStops() { }

    public virtual void AddDefaultMaterials()
    {
        for (int i = 0; i < tradeInfo.defaultMaterialCount; i++) AddMaterialToStorage(true, null);
    }

    /// <summary>Resets the trade counter when the last character at a station is done.</summary>
    public void OnPurchaseDone() => tradeCount = 0;

    public float GetProsseccTime()
    {
        if (IsStartedForFirstTime && ProductsCount < FastProducingCountAtStart) return FastProccessTime;
        IsStartedForFirstTime = false;
        return proccessTime * (factoryProccessSpeed != null ? factoryProccessSpeed.value : 1f);
    }

    public void OnProccessed()
    {
        ProductsCount += 1;
        InProccessCount = 0;
        OnProductsUpdated(false);
        if (MaterialsCount != 0 && !IsProductsFull)
        {
            Schedule(delayBetweenProccessLoop, proccessCall ??= Proccess);
            return;
        }
        OnProccessStops();
        ProccessEndEvent?.Invoke();
        isAboutToProccess = false;
        isProccessing = false;
    }

    protected void RaiseTradeSign(bool active) => TradeSignActivationEvent?.Invoke(active);
}

/// <summary>The saved factory of every production building; looms and tailoring lines differ only in their data.</summary>
public class Factory_Tailor : Factory
{
    static readonly int WorkingHash = Animator.StringToHash("IsWorking");

    public string key = "";
    public Animator machineAnimator;

    // The saved keys, built once per key: porters and waiters read the counts every frame.
    string keysOf;
    (string materials, string products, string worker, string inProccess) keys;

    (string materials, string products, string worker, string inProccess) Keys()
    {
        if (!ReferenceEquals(keysOf, key))
        {
            keysOf = key;
            keys = (key + "_MaterialsCount", key + "_ProductsCount", key + "_Worker", key + "_InProccess");
        }
        return keys;
    }
    public IUnlockGate unlocker;
    bool subscribed;

    public override int MaterialsCount
    {
        get => Prefs.GetInt(Keys().materials, 0);
        set => Prefs.SetInt(Keys().materials, value);
    }

    public override int ProductsCount
    {
        get => Prefs.GetInt(Keys().products, 0);
        set => Prefs.SetInt(Keys().products, value);
    }

    public override bool IsStartedForFirstTime
    {
        get => Prefs.GetBool(Keys().worker, true);
        set => Prefs.SetBool(Keys().worker, value);
    }

    public override int InProccessCount
    {
        get => Prefs.GetInt(Keys().inProccess, 0);
        protected set
        {
            // Only written when it holds something, so a factory that never ran leaves no key behind.
            if (value == 0 && !Prefs.HasKey(Keys().inProccess)) return;
            Prefs.SetInt(Keys().inProccess, value);
        }
    }

    protected override string CountName(string suffix) => key + suffix;

    protected override void Start()
    {
        base.Start();
        if (UnlockGates.IsOpen(unlocker)) OnUnlock();
        else
        {
            unlocker.onUnlockedEvent += OnUnlock;
            unlocker.onUnlockedEvent += BakeNavmesh;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        unlocker.onUnlockedEvent -= OnUnlock;
        unlocker.onUnlockedEvent -= BakeNavmesh;
        subscribed = false;
    }

    /// <summary>The factory is open (no gate, a gate paid in an earlier run, or one just paid): it joins the registry
    /// and its two upgrades are offered on the page.</summary>
    public void OnUnlock()
    {
        if (factoryCapacityItem != null) factoryCapacityItem.IsUnlocked = true;
        if (factoryProccessSpeed != null) factoryProccessSpeed.IsUnlocked = true;
        var reward = tradeInfo.returningItems?.tradableItem;
        foreach (var entry in tradeInfo.tradableItems) AllFactories.AddFactory(entry.tradableItem, reward, this);
        if (reward != null) reward.HasUnlocked = true;
        foreach (var entry in tradeInfo.tradableItems)
            if (entry.tradableItem != null) entry.tradableItem.HasUnlocked = true;
    }

    public void BakeNavmesh() => MapNavmeshBaker.Instance?.Bake();

    public override void OnProccessStarts() => machineAnimator?.SetBool(WorkingHash, true);

    public override void OnProccessStops() => machineAnimator?.SetBool(WorkingHash, false);
}

/// <summary>The seated worker of a factory: works while a run goes on.</summary>
public class Factory_Worker : Behaviour
{
    static readonly int WorkingHash = Animator.StringToHash("IsWorking");

    public Factory factory;
    public Animator myAnimator;
    public UpgradeItemData upgradeItemData;
    public bool isWorking;
    bool subscribed;

    protected override void Start()
    {
        if (factory != null)
        {
            factory.ProccessStartEvent += OnProccessStart;
            factory.ProccessEndEvent += OnProccessEnd;
            subscribed = true;
        }
        if (upgradeItemData != null) upgradeItemData.TargetTr = Transform;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        factory.ProccessStartEvent -= OnProccessStart;
        factory.ProccessEndEvent -= OnProccessEnd;
        subscribed = false;
    }

    void OnProccessStart(float _)
    {
        if (isWorking) return;
        isWorking = true;
        myAnimator?.SetBool(WorkingHash, true);
    }

    void OnProccessEnd()
    {
        if (!isWorking) return;
        isWorking = false;
        myAnimator?.SetBool(WorkingHash, false);
    }
}
