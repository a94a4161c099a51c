/*
 * Animates what the player sees around an unlock area: the pad, the level sign, a price label and
 * the board of amounts still owed, and also slides the entrance door. The sign and the door listen
 * to trigger events, while the pad and the board are told of the player through their public
 * methods. Sign, board and door move by tweens run by TweenerHandler, and each keeps the running
 * tween's index with -1 for none, so a new movement can stop the old one first. The board builds
 * its rows from the saved payments when shown, then passes later amounts to them through an event.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.UI;
using Plat;

namespace Game.Progression;

/// <summary>The visible pad of an unlock area: its clips react to the player and shrink it away on unlock.</summary>
public class CashArea : Behaviour
{
    public const string TriggerClip = "CashArea_Trigger", BackToIdleClip = "CashArea_BackToIdle", IdleClip = "CashArea_Idle",
        ShrinkClip = "CashArea_Shrink", SpawnClip = "Spawn";

    public ClipPlayer myAnimation;
    public Unlocker_Base myLocker;

    public void OnEnteredCashArea() => Play(TriggerClip);
    public void OnExitCashArea() => Play(BackToIdleClip);
    /// <summary>End of the back-to-idle clip.</summary>
    public void OnBackToIdleAnimEnd() => Play(IdleClip);
    public void PlayShrinkAnim() => Play(ShrinkClip);
    public void SpawnAnim() => Play(SpawnClip);

    /// <summary>End of the shrink clip: the area's hide runs (again; the second run is harmless).</summary>
    public void OnCashAreaShrinked() => myLocker?.OnUnlockAnimDone();

    /// <summary>
    /// A missing or dead player, or one without the named clip, is passed over silently, so a pad
    /// may carry only some of the clips.
    /// </summary>
    void Play(string clip)
    {
        if (myAnimation != null && myAnimation.IsLive && myAnimation.Get(clip) != null) myAnimation.Play(clip);
    }
}

/// <summary>
/// The level sign of an area that is not open yet: it pops up showing the level from which it opens while the
/// player comes near, and goes for good once that level is reached.
/// </summary>
public class LockSign : Behaviour
{
    public SceneObject graphic;
    public WorldText levelText;
    public SimpleTrigger simpleTrigger;
    public Transform initialPosTr;
    public float activeHeight = 2.8f;
    public Vector3 activeScale = Vector3.One;
    public Curve posCurve;
    public Curve extraHeightCurve;
    public LayerMask layer;
    public const float PopTime = 0.5f, HoldTime = 2.2f, SinkTime = 0.35f;

    /// <summary>
    /// The rise and the sinking share this index, so starting one stops the other and only one
    /// tween moves the graphic.
    /// </summary>
    int tweener = -1;
    Vector3 startScale, endScale;
    /// <summary>
    /// True from the player's entry until the graphic is down again; a further entry in that time
    /// is ignored.
    /// </summary>
    bool isLockActive;
    int unlockLvl, hideLvl;
    /// <summary>
    /// Two separate flags because the lifetimes differ: the level listener lasts from the first
    /// successful Set until destruction, the trigger subscription only while the component is
    /// enabled.
    /// </summary>
    bool listening, subscribed;
    Routine sinkCall;

    public bool IsLockActive => isLockActive;
    public int UnlockLvl => unlockLvl;
    public int HideLvl => hideLvl;

    /// <summary>Shows the sign for unlockLvl until the level reaches hideLvl; hides it when canShow is false.</summary>
    public void Set(int unlockLvl, int hideLvl, bool canShow)
    {
        if (!canShow)
        {
            Owner.SetActive(false);
            return;
        }
        Owner.SetActive(true);
        this.unlockLvl = unlockLvl;
        this.hideLvl = hideLvl;
        // Set may run more than once; the flag keeps the level listener from being registered
        // twice.
        if (!listening && LevelNumber.ResourceObject != null)
        {
            LevelNumber.Register(OnLevelChanged);
            listening = true;
        }
        if (levelText != null) levelText.Text = unlockLvl.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Without a level resource the level counts as 0, so the sign stays for any hideLvl above
        // 0. The check is needed here because the listener hears only later changes: with hideLvl
        // 3 and the level already 5, this line hides the sign.
        int level = LevelNumber.ResourceObject != null ? LevelNumber.Value : 0;
        if (level >= hideLvl) Owner.SetActive(false);
    }

    public void Activate(bool active) => Owner.SetActive(active);

    void OnLevelChanged(int level)
    {
        // The listener stays registered while the sign is switched off, so the component is
        // checked for being alive before its owner is touched.
        if (level == hideLvl && this.IsAlive()) Owner.SetActive(false);
    }

    protected override void OnEnable()
    {
        graphic?.SetActive(false);
        isLockActive = false;
        if (simpleTrigger != null && !subscribed)
        {
            simpleTrigger.onTriggerEnterEvent += OnEnter;
            subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed) simpleTrigger.onTriggerEnterEvent -= OnEnter;
        subscribed = false;
        StopTween();
        // Normally cleared when the sinking ends; cleared here too, since the tween that would do
        // it has just been stopped.
        isLockActive = false;
    }

    protected override void OnDestroy()
    {
        if (listening && LevelNumber.ResourceObject != null) LevelNumber.UnRegister(OnLevelChanged);
        listening = false;
    }

    void OnEnter(Collider other)
    {
        if (other == null || !LayerUtility.HasLayerMask(other, layer) || isLockActive || graphic == null) return;
        graphic.SetActive(true);
        isLockActive = true;
        var runner = TweenerHandler.Ensure();
        var from = initialPosTr != null ? initialPosTr.Position : Transform.Position;
        // activeHeight is a world height, not an offset: from (4, 0.5, 7) with 2.8 the graphic
        // rises to (4, 2.8, 7).
        var to = new Vector3(from.X, activeHeight, from.Z);
        startScale = Vector3.Zero;
        endScale = activeScale;
        StopTween();
        // Declared before it is assigned because the update callback reads the progress of this
        // very tween, to drive the extra height and the scale along with the position.
        Tweener_Vector3 tw = null;
        tw = new Tweener_Vector3(new TweenValueHelper<Vector3>(from, to, PopTime, false, posCurve, v =>
        {
            float t = tw.valueHelper?.t ?? 1f;
            float extra = extraHeightCurve != null ? extraHeightCurve.Evaluate(t) : 0f;
            graphic.Transform.Position = v + Vector3.UnitY * extra;
            graphic.Transform.LocalScale = Vector3.Lerp(startScale, endScale, Mathf.Clamp01(t));
        }, () => tweener = -1));
        if (runner != null) tweener = runner.StartTween(tw);
        if (sinkCall != null) CancelCall(sinkCall);
        // The hold counts from the entry, not from the end of the rise: of the 2.2 seconds, 0.5 go
        // to rising, which leaves about 1.7 at full height before the sinking starts.
        sinkCall = CallAfter(HoldTime, Sink);
    }

    void Sink()
    {
        sinkCall = null;
        if (graphic == null) return;
        var runner = TweenerHandler.Ensure();
        // Starts from where the graphic is now, so the sinking joins on without a jump.
        var from = graphic.Transform.Position;
        var to = initialPosTr != null ? initialPosTr.Position : Transform.Position;
        StopTween();
        Tweener_Vector3 tw = null;
        tw = new Tweener_Vector3(new TweenValueHelper<Vector3>(from, to, SinkTime, false, null, v =>
        {
            float t = tw.valueHelper?.t ?? 1f;
            graphic.Transform.Position = v;
            // The scales are swapped against the rise, so the graphic ends at zero size; it is
            // left active but can't be seen.
            graphic.Transform.LocalScale = Vector3.Lerp(endScale, startScale, Mathf.Clamp01(t));
        }, () =>
        {
            tweener = -1;
            isLockActive = false;
        }));
        // With no runner the end callback would never come, so the sign is freed for the next
        // entry at once.
        if (runner != null) tweener = runner.StartTween(tw);
        else isLockActive = false;
    }

    void StopTween()
    {
        if (tweener >= 0) TweenerHandler.Instance?.StopTween(tweener);
        tweener = -1;
    }
}

/// <summary>A price written on a world label.</summary>
public class PriceTag : Behaviour
{
    public WorldText amountText;

    public void SetPrice(float price)
    {
        // The invariant culture keeps the decimal point the same on every system: 1.5 reads "1.5",
        // never "1,5".
        if (amountText != null) amountText.Text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The floating board above an unlock area listing what is still to be paid: one row per resource (the
/// HUD's wanted-item rows), fitted by the grid fitter to their count.</summary>
public class UnlockResourceDisplayer : Behaviour
{
    public Unlocker_Resource unlocker;
    public ResourceItemDisplayer displayerTemplate;
    /// <summary>The visual root: moved, scaled and shown.</summary>
    public Transform content;
    public UIGridItemsFitter uIGridItemsFitter;
    public Vector3 activeScale = Vector3.One;
    public Curve posCurve;
    public Curve extraHeightCurve;
    /// <summary>
    /// The spawn tween and the enter/exit pulse have an index each, so stopping one leaves the
    /// other running.
    /// </summary>
    public int tweener = -1;
    public int areaTweener = -1;
    public Vector3 startScale, endScale;
    /// <summary>
    /// Replaced in BuildRows by the fitter's height for the row count, when it has one; SpawnAnim
    /// reads it a frame later.
    /// </summary>
    public float activeHeight = 2.2f;
    public UnlockerData_Resource data;
    bool isShown;
    readonly List<ResourceItemDisplayer> rows = new();

    /// <summary>(item, remaining amount as text, fully paid): each row updates itself for its own item.</summary>
    public Action<ScriptableInventoryItem, string, bool> RequestedItemsAmountChengedEvent;

    public bool IsShown => isShown;
    /// <summary>The rows still showing (a fully paid resource's row hides itself).</summary>
    public IReadOnlyList<ResourceItemDisplayer> Rows => rows;

    public void Show()
    {
        if (isShown) return;
        isShown = true;
        content?.Owner.SetActive(true);
        BuildRows();
        CallNextFrame(SpawnAnim);
    }

    public void Hide()
    {
        isShown = false;
        content?.Owner.SetActive(false);
    }

    Transform RowParent => uIGridItemsFitter != null && uIGridItemsFitter.gridLayoutGroup != null
        ? uIGridItemsFitter.gridLayoutGroup.Transform : content;

    void BuildRows()
    {
        data ??= unlocker?.ResourceData;
        if (data == null || displayerTemplate == null || content == null) return;
        // Walks a copy because switching a row off can raise its disable event, and OnRowDisabled
        // then removes it from the list.
        foreach (var r in rows.ToArray()) if (r.IsAlive() && r.Owner.ActiveSelf) r.Owner.SetActive(false);
        rows.Clear();
        var parent = RowParent;
        foreach (var res in data.unlockResources)
        {
            var row = ResourceItemDisplayer.Create(displayerTemplate);
            row.Transform.SetParent(parent, false);
            int provided = res.GetProvidedAmount(data.PrefsKey);
            // The row shows what is left: 50 needed with 20 paid gives "30", and the paid flag is
            // set only when both are equal.
            row.SetData(res.item, (res.amount - provided).ToString(System.Globalization.CultureInfo.InvariantCulture), provided == res.amount);
            if (!row.Owner.ActiveSelf) continue; // paid up: the row went back at once
            RequestedItemsAmountChengedEvent += row.OnReqItemsChanged;
            row.OnDisableEvent += OnRowDisabled;
            rows.Add(row);
        }
        if (uIGridItemsFitter != null && data.unlockResources.Count > 0)
        {
            // Passes one less than the resource count, so three resources give 2; paid-up
            // resources count too, though they have no row.
            uIGridItemsFitter.UpdateItems(data.unlockResources.Count - 1);
            if (uIGridItemsFitter.CurrentItemInfo != null) activeHeight = uIGridItemsFitter.CurrentItemInfo.activeHeight;
        }
    }

    void OnRowDisabled(ResourceItemDisplayer row)
    {
        RequestedItemsAmountChengedEvent -= row.OnReqItemsChanged;
        rows.Remove(row);
    }

    public void UpdateDisplayerData(ScriptableInventoryItem item, int remainAmount, bool isProvided) =>
        RequestedItemsAmountChengedEvent?.Invoke(item, remainAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), isProvided);

    void SpawnAnim()
    {
        // Runs a frame after Show, and Hide may have come in between.
        if (content == null || !isShown) return;
        var runner = TweenerHandler.Ensure();
        if (runner == null) return;
        if (tweener >= 0) runner.StopTween(tweener);
        Tweener_Vector3 tw = null;
        tw = new Tweener_Vector3(new TweenValueHelper<Vector3>(Vector3.Zero, new Vector3(0f, activeHeight, 0f), 0.5f, false, posCurve, v =>
        {
            float t = tw.valueHelper?.t ?? 1f;
            float extra = extraHeightCurve != null ? extraHeightCurve.Evaluate(t) : 0f;
            content.LocalPosition = v + Vector3.UnitY * extra;
            content.LocalScale = Vector3.Lerp(Vector3.Zero, activeScale, Mathf.Clamp01(t));
        }, () => tweener = -1));
        tweener = runner.StartTween(tw);
    }

    public void OnEnteredArea()
    {
        // A pulse already running is left to finish. Otherwise the board grows by 0.2 on each
        // axis, from 1 to 1.2 at the default scale.
        if (content == null || areaTweener >= 0) return;
        Pulse(content.LocalScale, activeScale + new Vector3(0.2f));
    }

    public void OnExitedArea()
    {
        if (content == null) return;
        // Leaving, unlike entering, cuts a running pulse short, so the board always heads back to
        // its normal size.
        if (areaTweener >= 0) TweenerHandler.Instance?.StopTween(areaTweener);
        areaTweener = -1;
        Pulse(content.LocalScale, activeScale);
    }

    void Pulse(Vector3 from, Vector3 to)
    {
        var runner = TweenerHandler.Ensure();
        if (runner == null) { content.LocalScale = to; return; }
        startScale = from;
        endScale = to;
        int index = -1;
        // The end callback compares its own index with the current one, so a tween that has been
        // replaced can't clear its successor's.
        index = runner.StartTween(new Tweener_Vector3(new TweenValueHelper<Vector3>(from, to, 0.2f, false, null,
            v => content.LocalScale = v, () => { if (areaTweener == index) areaTweener = -1; })));
        areaTweener = index;
    }

    // Switched off with its pad, its pooled rows go back to their pool: the next Show builds them again.
    protected override void OnDisable()
    {
        RequestedItemsAmountChengedEvent = null;
        isShown = false;
        rows.Clear();
    }
}

/// <summary>The sliding entrance door: opens while anyone on its layers stands in its trigger.</summary>
public class WorldDoorHandler : Behaviour
{
    public Vector3 openPos;
    public SimpleTrigger simpleTrigger;
    public LayerMask layer;
    public float time = 0.35f;
    public Curve curve;
    Vector3 closePos;
    /// <summary>
    /// Counts the colliders inside, not just whether there is one, so the door stays open until the
    /// last has left.
    /// </summary>
    int allPeresentsObjectInAreaCount;
    /// <summary>
    /// The side the door was last sent to, set as the slide begins, so it can be true while the
    /// door is still moving.
    /// </summary>
    bool isOpen;
    int tweener = -1;
    bool subscribed;

    public bool IsOpen => isOpen;
    public int PresentCount => allPeresentsObjectInAreaCount;
    public Vector3 ClosePos => closePos;

    protected override void Start()
    {
        // The place where the door stands at start is taken as closed, so it must be placed shut;
        // openPos is likewise a world position.
        closePos = Transform.Position;
        if (simpleTrigger == null) return;
        simpleTrigger.onTriggerEnterEvent += OnEnter;
        simpleTrigger.onTriggerExitEvent += OnExit;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        simpleTrigger.onTriggerEnterEvent -= OnEnter;
        simpleTrigger.onTriggerExitEvent -= OnExit;
        subscribed = false;
    }

    void OnEnter(Collider other)
    {
        if (other == null || !LayerUtility.HasLayerMask(other, layer)) return;
        allPeresentsObjectInAreaCount++;
        Refresh();
    }

    void OnExit(Collider other)
    {
        // Must be the same filter as in OnEnter, or the count would drift.
        if (other == null || !LayerUtility.HasLayerMask(other, layer)) return;
        // Never below zero: an exit heard without its enter (a collider switched on inside) must not jam the door.
        allPeresentsObjectInAreaCount = Math.Max(0, allPeresentsObjectInAreaCount - 1);
        Refresh();
    }

    void Refresh()
    {
        // Acts only on a change of state: 0 to 1 opens, 1 to 2 and back does nothing, 1 to 0
        // closes.
        if (allPeresentsObjectInAreaCount > 0 && !isOpen) Move(openPos, true);
        else if (allPeresentsObjectInAreaCount == 0 && isOpen) Move(closePos, false);
    }

    void Move(Vector3 to, bool open)
    {
        var runner = TweenerHandler.Ensure();
        if (tweener >= 0) runner?.StopTween(tweener);
        tweener = -1;
        isOpen = open;
        if (runner == null) { Transform.Position = to; return; }
        // One tween and its handlers for every opening and closing (the last run was stopped above).
        sliding ??= new ReusedTween<Vector3>(v => new Tweener_Vector3(v));
        slideRun = -1;
        // Starts from the current position, so a door turned round halfway goes back from there,
        // still taking the full time.
        slideRun = sliding.Start(runner, Transform.Position, to, time, curve, slideTo ??= v => Transform.Position = v,
            slid ??= () => { if (tweener == slideRun) tweener = -1; });
        tweener = slideRun;
    }

    ReusedTween<Vector3> sliding;
    /// <summary>
    /// A field, not a local, because the end callback is created once and must compare against the
    /// latest run's index.
    /// </summary>
    int slideRun = -1;
    Action<Vector3> slideTo;
    Action slid;
}
