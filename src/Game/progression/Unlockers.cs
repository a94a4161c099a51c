using System.Collections;
using Game.Analytics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Production;
using Plat;

namespace Game.Progression;

/// <summary>
/// A pay area on the floor guarding one object of the level. While the player stands still on it, carried items
/// flow in payment by payment; once everything is paid the area hides, reveals what it guards, runs its callbacks
/// and activates the next area of its chain. The paid amounts are saved after every payment, and being unlocked
/// follows from them, so a half-paid area stays half-paid across runs.
/// </summary>
public abstract class Unlocker_Base : Behaviour, IUnlockGate
{
    /// <summary>The area's own visuals (pad, displayer, trigger): hidden once unlocked.</summary>
    public List<SceneObject> myObjects = new();
    /// <summary>The guarded object, revealed on unlock.</summary>
    public SceneObject lockedObject;
    public CashArea cashArea;
    public LockSign lockSign;
    public SimpleTrigger trigger;
    public SceneObject iconPreview;
    /// <summary>Re-check on every level change; when false, wait for <see cref="activeEvent"/> instead.</summary>
    public bool autoCheckByLvlForActivation = true;
    public UnlockerActivationEvent activeEvent;
    public UnlockerActivationEvent nextUnlockerActivationEvent;

    protected float stayTime;
    protected bool isPaying;
    protected bool hasbeenDisabled;
    protected Imover mover;
    protected IInventory inventory;
    protected Routine payRoutine;

    bool listeningLevel, listeningEvent, subscribedTrigger, forcedOpen;
    Action forceOpen;
    Func<bool> predicate;
    Routine hideRoutine;

    /// <summary>Run once, on unlock. Holders behind the area switch themselves on from it.</summary>
    public event Action onUnlockedEvent;

    public float StayTime => stayTime;
    public bool IsPaying => isPaying;
    public bool HasBeenDisabled => hasbeenDisabled;
    public IInventory PayingInventory => inventory;

    public abstract UnlockerData Data { get; set; }

    bool IUnlockGate.IsUnlocked => forcedOpen || (Data != null && Data.IsUnlocked);

    /// <summary>Opened by the debug key for this run only (nothing saved).</summary>
    public bool IsForcedOpen => forcedOpen;

    static int CurrentLevel => LevelNumber.ResourceObject != null ? LevelNumber.Value : 1;

    /// <summary>Not yet unlocked and either at its level or shown before it.</summary>
    public bool IsActive
    {
        get
        {
            var d = Data;
            if (d == null || d.IsUnlocked) return false;
            return CurrentLevel >= d.unlockLevel || d.showUnlockerBeforeUnlockLevel;
        }
    }

    protected override void Awake()
    {
        if (nextUnlockerActivationEvent != null)
        {
            predicate = ChainPredicate;
            nextUnlockerActivationEvent.IsActivatingValid += predicate;
        }
    }

    /// <summary>What the next area of the chain asks before it shows itself.</summary>
    protected virtual bool ChainPredicate() => Data != null && Data.IsUnlocked;

    protected override void OnEnable()
    {
        forceOpen ??= ForceOpen;
        Game.Shop.GateOverride.Register(this, forceOpen);
        if (trigger == null || subscribedTrigger) return;
        trigger.onTriggerEnterEvent += OnPlayerEnteredTrigger;
        trigger.onTriggerExitEvent += OnPlayerExitTrigger;
        subscribedTrigger = true;
    }

    protected override void OnDisable()
    {
        Game.Shop.GateOverride.UnRegister(this);
        if (!subscribedTrigger) return;
        trigger.onTriggerEnterEvent -= OnPlayerEnteredTrigger;
        trigger.onTriggerExitEvent -= OnPlayerExitTrigger;
        subscribedTrigger = false;
    }

    protected override void OnDestroy()
    {
        onUnlockedEvent = null;
        if (listeningLevel && LevelNumber.ResourceObject != null) LevelNumber.UnRegister(CheckOnLevelUp);
        listeningLevel = false;
        if (listeningEvent && activeEvent != null)
        {
            activeEvent.UnRegisterListener(CheckOnLevelUp);
            // A waiting area owns its activation event's state: listeners, transform and predicates.
            activeEvent.Clear();
        }
        listeningEvent = false;
        if (predicate != null && nextUnlockerActivationEvent != null && nextUnlockerActivationEvent.IsActivatingValid != null)
            nextUnlockerActivationEvent.IsActivatingValid -= predicate;
        predicate = null;
    }

    protected override void Start()
    {
        if (autoCheckByLvlForActivation || activeEvent == null)
        {
            if (LevelNumber.ResourceObject != null)
            {
                LevelNumber.Register(CheckOnLevelUp);
                listeningLevel = true;
            }
        }
        else
        {
            activeEvent.UnlockerTransform = Transform;
            activeEvent.RegisterListener(CheckOnLevelUp);
            listeningEvent = true;
        }
        CallNextFrame(CheckOnLevelUp);
    }

    public virtual void CheckOnLevelUp() => CheckOnLevelUp(CurrentLevel);

    public virtual void CheckOnLevelUp(int lvl)
    {
        if (Data == null || forcedOpen) return;
        if (!Data.IsUnlocked) CheckForActivaionStatus();
        else if (!hasbeenDisabled)
        {
            lockSign?.Set(Data.unlockLevel, Data.unlockLevel, Data.showUnlockSign && IsActive);
            StartHideRoutine();
        }
    }

    public virtual void CheckForActivaionStatus()
    {
        lockSign?.Set(Data.unlockLevel, Data.unlockLevel, Data.showUnlockSign && IsActive);
        if (IsActive && (autoCheckByLvlForActivation || activeEvent == null || IsChainReady())) ShowUnlocker();
        else
        {
            StartHideRoutine();
            lockedObject?.SetActive(Data.previewLockedObject);
        }
    }

    // With no predicate registered nobody opens the way, so the area keeps waiting.
    bool IsChainReady() => activeEvent.IsActivatingValid != null && activeEvent.IsActivatingValid();

    public virtual void ShowUnlocker()
    {
        lockedObject?.SetActive(Data.previewLockedObject);
        iconPreview?.SetActive(Data.showIcon);
        bool active = IsActive;
        bool wasShown = myObjects.Count > 0 && myObjects[0] != null && myObjects[0].ActiveSelf;
        foreach (var o in myObjects) o?.SetActive(active);
        // A pad that appears (its chain reached it) grows out of the floor.
        if (active && !wasShown) cashArea?.SpawnAnim();
    }

    /// <summary>Starts the hide routine: the guarded object at once, the area's own visuals a frame later.</summary>
    public virtual void HideUnlocker() => StartHideRoutine();

    void StartHideRoutine()
    {
        if (!Owner.IsRunning) return;
        if (hideRoutine != null) StopRoutine(hideRoutine);
        hideRoutine = StartRoutine(HideRoutine());
    }

    IEnumerator HideRoutine()
    {
        lockedObject?.SetActive(true);
        yield return Wait.NextFrame;
        foreach (var o in myObjects) o?.SetActive(false);
        hasbeenDisabled = true;
        hideRoutine = null;
    }

    /// <summary>
    /// The debug key's opening (every gate of the level at once, for play-testing): what the area guards is shown
    /// and switched on, the area hides, and nothing is saved, so the next run finds it as it was. The designer
    /// callbacks and the analytics event do not run: they would save (the shop level, offers).
    /// </summary>
    public virtual void ForceOpen()
    {
        if (forcedOpen || Data == null || Data.IsUnlocked || !Owner.IsRunning) return;
        forcedOpen = true;
        if (payRoutine != null) StopRoutine(payRoutine);
        payRoutine = null;
        isPaying = false;
        lockSign?.Owner.SetActive(false);
        StartHideRoutine();
        onUnlockedEvent?.Invoke();
    }

    /// <summary>The unlock callbacks, then the next area's activation.</summary>
    public virtual void AfterUnlock()
    {
        onUnlockedEvent?.Invoke();
        nextUnlockerActivationEvent?.Raise();
    }

    /// <summary>Runs onUnlockedEvent only (for variants that order the steps themselves).</summary>
    protected void RaiseUnlocked() => onUnlockedEvent?.Invoke();

    public abstract void OnPlayerEnteredTrigger(Collider other);
    public abstract void OnPlayerExitTrigger(Collider other);
    public abstract IEnumerator OnPlayerStayInTrigger(Collider other);

    /// <summary>Hides the area 0.1 seconds later; called by the unlock sequence and again by the pad's shrink clip.</summary>
    public virtual void OnUnlockAnimDone()
    {
        if (Owner.IsRunning) CallAfter(0.1f, StartHideRoutine);
    }
}

/// <summary>The unlock area paid with items: the level's pads.</summary>
public class Unlocker_Resource : Unlocker_Base
{
    public UnlockerData_Resource data;
    public UnlockResourceDisplayer unlockResourceDisplayer;
    public Game.Shop.ResourcePayer resourcePayer;
    /// <summary>Layers of the colliders that may pay (the player).</summary>
    public LayerMask layer;
    /// <summary>Run when the area is shown.</summary>
    public ActionList activeCallbacks;
    /// <summary>Run on unlock.</summary>
    public ActionList unlockEvent;
    public AnalyticsEvent_String analyticsEvent;
    public AnalyticsEventTerm_String analyticsEventTerm;
    /// <summary>The current wait between two payments.</summary>
    public float checkTriggerRate;
    Wait checkTriggerWait;
    Wait endOfFrameWait;

    /// <summary>Raised with allCount whenever the displayer is shown.</summary>
    public Action<int> showEvent;
    /// <summary>Raised after each payment with (allCount, amount just paid).</summary>
    public event Action<int, int> providingEvent;
    public int allCount;

    public override UnlockerData Data
    {
        get => data;
        set => data = value as UnlockerData_Resource;
    }

    public UnlockerData_Resource ResourceData => data;
    public UnlockResourceDisplayer UnlockResourceDisplayer => unlockResourceDisplayer;

    static int CurrentLevel => LevelNumber.ResourceObject != null ? LevelNumber.Value : 1;

    protected override void Start()
    {
        endOfFrameWait = Wait.EndOfFrame;
        allCount = 0;
        if (data != null) foreach (var r in data.unlockResources) allCount += r.amount;
        base.Start();
    }

    protected override void OnDestroy()
    {
        providingEvent = null;
        base.OnDestroy();
    }

    public override void CheckOnLevelUp(int lvl)
    {
        base.CheckOnLevelUp(lvl);
        if (data == null || unlockResourceDisplayer == null || IsForcedOpen) return;
        if (data.IsUnlocked || lvl < data.unlockLevel) unlockResourceDisplayer.Hide();
        else
        {
            unlockResourceDisplayer.Show();
            showEvent?.Invoke(allCount);
        }
    }

    public override void ShowUnlocker()
    {
        base.ShowUnlocker();
        activeCallbacks?.Invoke();
    }

    /// <summary>True when the inventory holds at least one of any required item, paid up or not.</summary>
    protected bool HasAnyRequired(IInventory inv)
    {
        if (inv == null || data == null) return false;
        foreach (var r in data.unlockResources)
            if (r.item != null && inv.HasItem(r.item, out int count) && count > 0) return true;
        return false;
    }

    public override void ForceOpen()
    {
        base.ForceOpen();
        if (IsForcedOpen) unlockResourceDisplayer?.Hide();
    }

    public override void OnPlayerEnteredTrigger(Collider other)
    {
        if (other == null || !LayerUtility.HasLayerMask(other, layer) || IsForcedOpen) return;
        if (mover != null) return;
        var body = other.AttachedBody;
        inventory = body != null ? body.Owner.GetComponent<IInventory>() : other.Owner.GetComponent<IInventory>();
        mover = inventory?.Transform?.GetComponent<Imover>();
        if (data != null && HasAnyRequired(inventory) && CurrentLevel >= data.unlockLevel)
        {
            stayTime = 0f;
            isPaying = true;
            checkTriggerRate = data.rateCurve != null ? data.rateCurve.Evaluate(0f) : 0f;
            checkTriggerWait = Wait.Seconds(checkTriggerRate);
            resourcePayer?.SetInitials(inventory, inventory.Transform);
            if (payRoutine != null) StopRoutine(payRoutine);
            payRoutine = StartRoutine(OnPlayerStayInTrigger(other));
        }
        cashArea?.OnEnteredCashArea();
        unlockResourceDisplayer?.OnEnteredArea();
    }

    public override IEnumerator OnPlayerStayInTrigger(Collider other)
    {
        if (data == null || data.IsUnlocked || inventory == null) yield break;
        while (true)
        {
            if (!HasAnyRequired(inventory) || data.IsUnlocked)
            {
                payRoutine = null;
                if (data.IsUnlocked) UnlockSequence();
                yield break;
            }
            if (mover != null && mover.IsMoving)
            {
                isPaying = false;
                yield return endOfFrameWait;
                stayTime += Time.DeltaTime;
                continue;
            }
            isPaying = true;
            yield return checkTriggerWait;
            checkTriggerRate = data.rateCurve != null ? data.rateCurve.Evaluate(stayTime) : 0f;
            checkTriggerWait = Wait.Seconds(checkTriggerRate);
            PayOnce();
            stayTime += Time.DeltaTime;
        }
    }

    void PayOnce()
    {
        foreach (var r in data.unlockResources)
        {
            if (r.item == null || !inventory.HasItem(r.item, out int count) || count <= 0) continue;
            int provided = r.GetProvidedAmount(data.PrefsKey);
            if (provided == r.amount) continue;
            int paid = resourcePayer?.PayResource(r.item, provided, r.amount, stayTime) ?? 0;
            int now = provided + paid;
            r.SetProvidedAmount(data.PrefsKey, now);
            unlockResourceDisplayer?.UpdateDisplayerData(r.item, r.amount - now, now == r.amount);
            providingEvent?.Invoke(allCount, paid);
        }
    }

    /// <summary>The area is paid: displayer and sign go, the pad shrinks, the area hides and the callbacks run.</summary>
    protected virtual void UnlockSequence()
    {
        isPaying = false;
        unlockResourceDisplayer?.Hide();
        lockSign?.Owner.SetActive(false);
        OnUnlockAnimDone();
        cashArea?.PlayShrinkAnim();
        AfterUnlock();
    }

    public override void AfterUnlock()
    {
        unlockEvent?.Invoke();
        SendAnalytics();
        base.AfterUnlock();
    }

    protected void SendAnalytics()
    {
        if (analyticsEvent != null && analyticsEventTerm != null) analyticsEvent.SendDesignEvent(analyticsEventTerm);
    }

    public override void OnPlayerExitTrigger(Collider other)
    {
        if (other == null || !LayerUtility.HasLayerMask(other, layer)) return;
        if (data == null || data.IsUnlocked) return;
        // Only the character standing on the area takes its payment away when leaving.
        if (inventory != null)
        {
            var body = other.AttachedBody;
            var leaving = body != null ? body.Owner.GetComponent<IInventory>() : other.Owner.GetComponent<IInventory>();
            if (leaving != null && leaving != inventory) return;
        }
        if (payRoutine != null) StopRoutine(payRoutine);
        payRoutine = null;
        mover = null;
        inventory = null;
        isPaying = false;
        cashArea?.OnExitCashArea();
        unlockResourceDisplayer?.OnExitedArea();
    }
}

/// <summary>An unlock area that hires a worker: after the unlock the camera may follow the worker for a while, and
/// the chain goes on when that visit ends.</summary>
public class Unlocker_Resource_Worker : Unlocker_Resource
{
    public bool followWorkerAfterUnlock = true;
    public Transform workerTr;

    /// <summary>Camera visit of the hired worker: (worker, 4 s, after 0.2 s, not precise, input cut, back after).</summary>
    public const float FollowTime = 4f, FollowDelay = 0.2f;

    bool IsFollowingWorkerDone
    {
        get => data != null && Prefs.GetBool(data.PrefsKey + "FollowDone", false);
        set { if (data != null) Prefs.SetBool(data.PrefsKey + "FollowDone", value); }
    }

    public bool FollowDone => IsFollowingWorkerDone;

    protected override void Awake()
    {
        if (data != null && data.IsUnlocked) IsFollowingWorkerDone = true;
        base.Awake();
    }

    protected override bool ChainPredicate() =>
        followWorkerAfterUnlock ? IsFollowingWorkerDone : data != null && data.IsUnlocked;

    public override void AfterUnlock()
    {
        unlockEvent?.Invoke();
        RaiseUnlocked();
        SendAnalytics();
        if (!followWorkerAfterUnlock || workerTr == null)
        {
            // Without a visit nothing would ever raise the next area in this run.
            if (workerTr == null) IsFollowingWorkerDone = true;
            nextUnlockerActivationEvent?.Raise();
            return;
        }
        var camera = CameraFollow.Instance;
        if (camera == null || !camera.IsAlive())
        {
            FollowEnded();
            return;
        }
        var focus = new CameraFocusData(workerTr, FollowTime, FollowDelay, false, true, true);
        focus.FucuseEndedEvent += FollowEnded;
        camera.AddFocusTarget(focus);
    }

    void FollowEnded()
    {
        IsFollowingWorkerDone = true;
        nextUnlockerActivationEvent?.Raise();
    }
}
