/*
 * Shows a factory's state in the world: a bar for the product being made, counters for the two
 * stores, and a panel that grows and moves when told to. The bar and the counters only listen to
 * the factory's events and never change it; they subscribe in Start and let go in OnDestroy, with
 * flags recording what was really subscribed. The panel knows nothing of the factory and moves
 * only through ScaleUp and ScaleDown. Bar and panel animate on the shared StationTweenRunner and
 * keep the index of their tween, with -1 for none.
 */
using System.Globalization;
using System.Numerics;
using Game.Motion;
using Plat;

namespace Game.Production;

/// <summary>The progress bar of the product being made.</summary>
public class FactoryProccessGraphic : Behaviour
{
    public Factory factory;
    /// <summary>Shown while the factory is idle only by the level's own choice: every process event hides it.</summary>
    public SceneObject content;
    public UIImage filler;
    int tweener = -1;
    bool subscribed;

    public float Fill => filler != null ? filler.FillAmount : 0f;

    protected override void Start()
    {
        content?.SetActive(false);
        if (factory == null) return;
        factory.ProccessStartEvent += OnProccessStart;
        factory.ProccessEndEvent += OnProccessEnd;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        // An object destroyed before its Start, or without a factory, has nothing to unsubscribe.
        if (!subscribed) return;
        factory.ProccessStartEvent -= OnProccessStart;
        factory.ProccessEndEvent -= OnProccessEnd;
        subscribed = false;
    }

    void SetFill(float v)
    {
        if (filler != null) filler.FillAmount = v;
    }

    void OnProccessStart(float duration)
    {
        content?.SetActive(false);
        // Emptied before the runner is looked up, so without a runner the bar stays at 0 rather
        // than at an old value.
        SetFill(0f);
        var runner = StationTweenRunner.Ensure();
        if (runner == null) return;
        if (tweener >= 0) runner.StopTween(tweener);
        // One tween and its handlers for every product (the last run was stopped above, so only the current one ends).
        filling ??= new ReusedTween<float>(v => new Tweener_Float(v));
        // The tween lasts as long as the product takes, so the bar fills from 0 to 1 just as the
        // product is made.
        tweener = filling.Start(runner, 0f, 1f, duration, null, setFill ??= SetFill, filled ??= Filled);
    }

    ReusedTween<float> filling;
    Action<float> setFill;
    Action filled;

    void Filled()
    {
        // The factory raises its end event only when a whole run stops, not after each product, so
        // the bar empties itself here for the pause between two products.
        SetFill(0f);
        tweener = -1;
    }

    void OnProccessEnd() => content?.SetActive(false);
}

/// <summary>The material and product counters over a factory.</summary>
public class FactoryDataDisplayer : Behaviour
{
    public Factory factory;
    public FactoryProductStationActivator factoryProductStation;
    public WorldText factoryCapacityDiplayer;
    public WorldText factoryProductDiplayer;
    bool subscribed, stationSubscribed;

    protected override void Start()
    {
        if (factory != null)
        {
            factory.MaterialsUpdatedEvent += OnMaterialsUpdated;
            factory.ProductUpdatedEvent += OnProductsUpdated;
            subscribed = true;
        }
        if (factoryProductStation != null)
        {
            factoryProductStation.UnloadingDoneEvent += OnUnloadingDone;
            stationSubscribed = true;
        }
        // Both texts start at zero; the factory reports saved counts above zero through its events
        // one frame after its own Start.
        ShowMaterials(0);
        ShowProducts(0);
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            factory.MaterialsUpdatedEvent -= OnMaterialsUpdated;
            factory.ProductUpdatedEvent -= OnProductsUpdated;
        }
        if (stationSubscribed) factoryProductStation.UnloadingDoneEvent -= OnUnloadingDone;
        subscribed = stationSubscribed = false;
    }

    void OnMaterialsUpdated(Items.IInventory _, int count, bool __, bool ___) => ShowMaterials(count);

    void OnProductsUpdated(Items.IInventory _, int count, bool __) => ShowProducts(count);

    void OnUnloadingDone(int _) { }

    /// <summary>"c / cap" in trades: both divided by the number of recipe lines.</summary>
    public static string MaterialsText(int count, int maxCapacity, int recipeLines)
    {
        // The texts seen so far, so a running factory does not make new strings at every piece.
        var key = (count, maxCapacity, recipeLines);
        // The store is shared by all displays, and the key holds every input of the text, so an
        // entry never goes stale.
        if (materialTexts.TryGetValue(key, out var text)) return text;
        // A trade adds one unit per recipe line, so units divided by lines gives trades: 6 units
        // of 12 with 2 lines reads "3 / 6", and 3 units read "1.5 / 6". An empty recipe counts as
        // one line to avoid dividing by zero.
        float n = Math.Max(1, recipeLines);
        text = Num(count / n) + " / " + Num(maxCapacity / n);
        // Past 4096 entries texts are still built but no longer kept, which bounds the memory
        // used.
        if (materialTexts.Count < 4096) materialTexts[key] = text;
        return text;
    }

    static readonly Dictionary<(int, int, int), string> materialTexts = new();

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system language.
    /// </summary>
    static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    void ShowMaterials(int count)
    {
        if (factoryCapacityDiplayer == null || factory == null) return;
        factoryCapacityDiplayer.Text = MaterialsText(count, factory.MaxCapacity, factory.TradeInfo.tradableItems.Count);
    }

    void ShowProducts(int count)
    {
        if (factoryProductDiplayer != null) factoryProductDiplayer.Text = Game.Core.NumberTexts.Of(count);
    }
}

/// <summary>The counter panel's pop-up while the player stands at the factory input.</summary>
public class FactoryDataDisplayerScaler : Behaviour
{
    public Vector3 activeScale = new(1.2f, 1.2f, 1.2f);
    public Vector3 normalScale = Vector3.One;
    public Vector3 activePos, normalPos;
    public float time = 0.25f;
    public Curve curve = MotionCurves.Linear;
    /// <summary>
    /// Ends of the current move, overwritten by each call of Tween.
    /// </summary>
    public Vector3 startPos, endPos;
    int tweener = -1;

    public bool IsScaling => tweener >= 0;

    protected override void Start() => Transform.LocalScale = normalScale;

    public void ScaleUp() => Tween(activeScale, activePos);

    public void ScaleDown() => Tween(normalScale, normalPos);

    void Tween(Vector3 scale, Vector3 position)
    {
        // The move starts from where the panel is now, so turning back halfway causes no jump.
        startPos = Transform.LocalPosition;
        endPos = position;
        var runner = StationTweenRunner.Ensure();
        // Without a runner the panel goes straight to its final scale and position.
        if (runner == null)
        {
            Transform.LocalScale = scale;
            Transform.LocalPosition = position;
            return;
        }
        if (tweener >= 0) runner.StopTween(tweener);
        // Declared before it is built because the step handler below reads the helper's own
        // progress.
        TweenValueHelper<Vector3> helper = null;
        int index = -1;
        helper = new TweenValueHelper<Vector3>(Transform.LocalScale, scale, time, curve: curve,
            tweenAction: v =>
            {
                // The tween lives in the runner, not in this object, so a step may still arrive
                // once the owner is gone.
                if (Owner == null) return;
                Transform.LocalScale = v;
                // The curve shapes the scale only; the lift follows the elapsed time.
                Transform.LocalPosition = startPos + (endPos - startPos) * Mathf.Clamp01(helper.t);
            },
            onCompleteAction: () => { if (tweener == index) tweener = -1; });
        // The completion handler compares this index with the field, so a tween that has been
        // replaced cannot clear its successor's: if 4 ends after 5 took over, the field stays 5.
        index = runner.StartTween(new Tweener_Vector3(helper));
        tweener = index;
    }
}
