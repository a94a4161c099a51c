using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Production;
using Game.UI;
using Plat;

namespace Game.Shop;

/// <summary>
/// The bubble over a customer's head: the current demand's icon and count, popping up when shown.
/// </summary>
public abstract class CustomerDemandsDisplayer : Behaviour
{
    public CustomerDemandsHandler customerDemandsHandler;
    public ResourceItemDisplayer itemDisplayerTemplate;
    public SceneObject content;
    public UIGridItemsFitter uIGridItemsFitter;
    /// <summary>Where the rows go (the bubble's canvas); the content itself when unset.</summary>
    public Transform rowsParent;
    public Vector3 activeScale = Vector3.One;
    public Curve posCurve = MotionCurves.Linear;
    public Curve extraHeightCurve = Curve.Constant(0f);
    public int tweener = -1;
    /// <summary>A second running tween (the bubble's area), none when -1.</summary>
    public int areaTweener = -1;
    public Vector3 startScale, endScale;
    public float activeHeight = 2.4f;
    public bool isShown;

    public event Action<ScriptableInventoryItem, string, bool> RequestedItemsAmountChengedEvent;

    public const string CountFormat = "{0} / {1}";

    bool subscribed;
    // Made once: a pooled customer's bubble subscribes at every life.
    Action<bool> onShow;
    Action<ClothesDemandInfo> onDemandsUpdate, onDemandProvided;

    protected void RaiseAmountChanged(ScriptableInventoryItem item, string text, bool provided) =>
        RequestedItemsAmountChengedEvent?.Invoke(item, text, provided);

    protected override void OnEnable()
    {
        if (customerDemandsHandler != null && !subscribed)
        {
            customerDemandsHandler.DemandShowEvent += onShow ??= OnShow;
            customerDemandsHandler.DemandsChangeEvent += onDemandsUpdate ??= OnDemandsUpdate;
            customerDemandsHandler.DemandProvidedEvent += onDemandProvided ??= OnDemandProvided;
            subscribed = true;
        }
        Hide();
    }

    protected override void OnDisable()
    {
        if (subscribed && customerDemandsHandler != null)
        {
            customerDemandsHandler.DemandShowEvent -= onShow;
            customerDemandsHandler.DemandsChangeEvent -= onDemandsUpdate;
            customerDemandsHandler.DemandProvidedEvent -= onDemandProvided;
        }
        subscribed = false;
        RequestedItemsAmountChengedEvent = null;
    }

    // The handler drops its listeners when it is disabled; it is enabled again before we are.
    void OnShow(bool show)
    {
        if (show) Show();
        else Hide();
    }

    public void Show()
    {
        if (isShown) return;
        isShown = true;
        content?.SetActive(true);
        SetDisplayersData(customerDemandsHandler?.CurrentUnProvidedDemand);
        RunNextFrame(popUp ??= PopUp);
    }

    public void Hide()
    {
        isShown = false;
        content?.SetActive(false);
    }

    Action popUp; // made once: a pooled customer's display pops up at every life

    void PopUp()
    {
        if (content == null) return;
        var runner = StationTweenRunner.Ensure();
        if (runner == null) return;
        if (tweener >= 0) runner.StopTween(tweener);
        endScale = activeScale;
        startScale = Vector3.Zero;
        // One tween and its handlers for every life's pop-up (the last run was stopped above).
        poppingContent = content.Transform;
        popping ??= new ReusedTween<Vector3>(v => new Tweener_Vector3(v));
        tweener = popping.Start(runner, Vector3.Zero, new Vector3(0f, activeHeight, 0f), 0.5f, posCurve,
            popStep ??= PopStep, popDone ??= () => tweener = -1);
    }

    ReusedTween<Vector3> popping;
    Transform poppingContent;
    Action<Vector3> popStep;
    Action popDone;

    void PopStep(Vector3 pos)
    {
        float p = Mathf.Clamp01(popping.Values.t);
        poppingContent.LocalPosition = pos + new Vector3(0f, extraHeightCurve.Evaluate(p), 0f);
        poppingContent.LocalScale = startScale + (endScale - startScale) * p;
    }

    public virtual void OnDemandsUpdate(ClothesDemandInfo unProvidedDemand)
    {
        if (unProvidedDemand == null) return;
        UpdateDisplayerData(unProvidedDemand.item, unProvidedDemand.CurrentProvidedDemandsCount, unProvidedDemand.demandAmount,
            unProvidedDemand.demandAmount == unProvidedDemand.CurrentProvidedDemandsCount);
    }

    void OnDemandProvided(ClothesDemandInfo info)
    {
        if (info != null) SetDisplayersData(info);
    }

    protected void AddRow(ScriptableInventoryItem item, string text, bool provided)
    {
        if (itemDisplayerTemplate == null || content == null) return;
        var row = ResourceItemDisplayer.Create(itemDisplayerTemplate);
        row.Transform.SetParent(rowsParent ?? content.Transform, false);
        row.Transform.LocalPosition = Vector3.Zero;
        row.Transform.LocalScale = Vector3.One;
        row.SetData(item, text, provided);
        if (!row.Owner.ActiveSelf) return;
        RequestedItemsAmountChengedEvent += row.ReqItemsChanged;
        // Back in its pool, the row stops listening.
        row.OnDisableEvent += rowDisabled ??= r => RequestedItemsAmountChengedEvent -= r.ReqItemsChanged;
        if (uIGridItemsFitter != null)
        {
            uIGridItemsFitter.UpdateItems(0);
            if (uIGridItemsFitter.CurrentItemInfo != null) activeHeight = uIGridItemsFitter.CurrentItemInfo.activeHeight;
        }
    }

    Action<ResourceItemDisplayer> rowDisabled; // made once for every row

    // "{0} / {1}" for the counts a bubble shows, each text made once.
    static readonly string[,] countTexts = new string[33, 33];

    /// <summary>The bubble's count text, <see cref="CountFormat"/> with the two numbers.</summary>
    public static string CountText(int provided, int amount)
    {
        if ((uint)provided >= 33 || (uint)amount >= 33) return string.Format(CountFormat, provided, amount);
        return countTexts[provided, amount] ??= string.Format(CountFormat, provided, amount);
    }

    public abstract void SetDisplayersData(ClothesDemandInfo demandInfos);
    public abstract void UpdateDisplayerData(ScriptableInventoryItem item, int providedAmount, int allAmount, bool isProvided);
}

/// <summary>An ordinary customer's bubble: "{0} / {1}" of the current demand.</summary>
public class CustomerDemandsDisplayer_Finite : CustomerDemandsDisplayer
{
    public override void SetDisplayersData(ClothesDemandInfo info)
    {
        if (info == null) return;
        AddRow(info.item, CountText(info.CurrentProvidedDemandsCount, info.demandAmount),
            info.demandAmount == info.CurrentProvidedDemandsCount);
    }

    public override void UpdateDisplayerData(ScriptableInventoryItem item, int providedAmount, int allAmount, bool isProvided) =>
        RaiseAmountChanged(item, CountText(providedAmount, allAmount), isProvided);
}

/// <summary>A demand-all customer's bubble: "ALL".</summary>
public class CustomerDemandsDisplayer_All : CustomerDemandsDisplayer
{
    public const string AllText = "ALL";

    public override void SetDisplayersData(ClothesDemandInfo info)
    {
        if (info == null) return;
        AddRow(info.item, AllText, info.demandAmount > 0);
    }

    public override void UpdateDisplayerData(ScriptableInventoryItem item, int providedAmount, int allAmount, bool isProvided) =>
        RaiseAmountChanged(item, AllText, providedAmount > 0);
}
