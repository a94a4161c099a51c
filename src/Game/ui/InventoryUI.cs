using System.Globalization;
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Motion;
using Plat;

namespace Game.UI;

/// <summary>Counters of the items an inventory holds, one per kind, created and dropped as counts come and go.</summary>
public abstract class InventoryUIDisplayer_Base : Behaviour
{
    public Dictionary<string, InventoryUIItem> itemUIs = new(StringComparer.Ordinal);

    protected abstract Inventory Inventory { get; }

    protected override void Start() => CreateAllUIItems();

    public abstract void CreateAllUIItems();

    public abstract InventoryUIItem CreateUIItems(string itemName);

    public virtual void AddItemUI(InventoryUIItem itemUI)
    {
        var id = itemUI?.InventoryItem?.ItemName;
        if (id != null && !itemUIs.ContainsKey(id)) itemUIs[id] = itemUI;
    }

    public virtual void RemoveItemUI(InventoryUIItem itemUI)
    {
        var id = itemUI?.InventoryItem?.ItemName;
        if (id != null && itemUIs.TryGetValue(id, out var held) && held == itemUI) itemUIs.Remove(id);
    }

    public virtual void OnUpdateValue(string itemName, int oldValue, int newValue, Transform originTransform) { }
}

/// <summary>
/// The HUD's item counters (cash above all), over the inventory of a shared inventory handle. When a watched
/// count rises its kind's icon flies from where the item came from to the counter, which pops when it lands.
/// </summary>
public class InventoryUIDisplayer : InventoryUIDisplayer_Base
{
    public static InventoryUIDisplayer Instance { get; private set; }

    public List<ScriptableInventoryItem> itemsToDiplay = new();
    public List<ScriptableInventoryItem> itemToSendSplash = new();
    public InventoryUIItem uiItemTemplate;
    public InventoryItemProvider inventoryItemProvider;
    public ScriptableInventory scriptableInventory;
    public SplashData2D splashData;
    public bool shouldSendSplash = true;
    /// <summary>Room between stacked counters, in canvas units.</summary>
    public float spacing = 12f;

    public Dictionary<string, ScriptableInventoryItem> splashItems = new(StringComparer.Ordinal);

    public bool ShouldSendSplash { get => shouldSendSplash; set => shouldSendSplash = value; }

    Inventory watched;
    bool started;
    Action<string, int, int, Transform> onChanged;
    bool splashOnRequested;
    // The player's inventory asks on every change. The request is applied at the end of the frame, so a change that
    // came with the flights switched off (a reward shower adding its cash) is still shown without one, whichever of
    // the two listeners hears it first.
    static readonly Action splashOn = () => { if (Instance != null) Instance.splashOnRequested = true; };

    protected override Inventory Inventory => scriptableInventory?.ConnectedInventory;

    protected override void Awake()
    {
        Instance = this;
        onChanged = OnUpdateValue;
        // Every change of the player's contents switches the flights back on (a reward shower turns them off).
        CharacterInventoryFeedback.AnimateNextHudUpdate = splashOn;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (Instance == this) Instance = null;
        if (CharacterInventoryFeedback.AnimateNextHudUpdate == splashOn) CharacterInventoryFeedback.AnimateNextHudUpdate = null;
    }

    protected override void Start()
    {
        base.Start();
        splashItems.Clear();
        foreach (var k in itemToSendSplash)
            if (k != null) splashItems[k.ItemName] = k;
        started = true;
        Subscribe();
    }

    protected override void OnEnable() { if (started) Subscribe(); }

    protected override void LateUpdate()
    {
        if (!splashOnRequested) return;
        splashOnRequested = false;
        shouldSendSplash = true;
    }

    protected override void OnDisable() => Unsubscribe();

    void Subscribe()
    {
        if (watched != null) return;
        watched = Inventory;
        if (watched != null) watched.ItemValueChangedEvent += onChanged;
    }

    void Unsubscribe()
    {
        if (watched != null) watched.ItemValueChangedEvent -= onChanged;
        watched = null;
    }

    public override void CreateAllUIItems()
    {
        var inv = Inventory;
        foreach (var k in itemsToDiplay)
        {
            if (k == null) continue;
            int count = inv != null ? inv.GetItemAmount(k.ItemName) : 0;
            if (count != 0 || k.alwaysDisplayUI) CreateUIItems(k.ItemName);
        }
    }

    public override InventoryUIItem CreateUIItems(string itemName)
    {
        if (uiItemTemplate == null) return null;
        var kind = KindOf(itemName);
        if (kind == null) return null;
        var ui = uiItemTemplate.Get<InventoryUIItem>(Transform, false);
        ui.InventoryItem = kind;
        AddItemUI(ui);
        var inv = Inventory;
        ui.OnInit(inv != null ? inv.GetItemAmount(itemName) : 0);
        return ui;
    }

    ScriptableInventoryItem KindOf(string id)
    {
        foreach (var k in itemsToDiplay)
            if (k != null && k.ItemName == id) return k;
        return inventoryItemProvider?.GetItem(id);
    }

    bool Displays(string id)
    {
        foreach (var k in itemsToDiplay)
            if (k != null && k.ItemName == id) return true;
        return false;
    }

    public InventoryUIItem GetUIItem(string itemName) =>
        itemName != null && itemUIs.TryGetValue(itemName, out var ui) && ui.IsAlive() ? ui : null;

    public override void AddItemUI(InventoryUIItem itemUI)
    {
        base.AddItemUI(itemUI);
        Relayout();
    }

    public override void RemoveItemUI(InventoryUIItem itemUI)
    {
        base.RemoveItemUI(itemUI);
        Relayout();
    }

    /// <summary>Counters stack downwards from the displayer's top left corner, in the order of the list.</summary>
    void Relayout()
    {
        float y = 0f;
        foreach (var k in itemsToDiplay)
        {
            if (k == null || !itemUIs.TryGetValue(k.ItemName, out var ui) || !ui.IsAlive()) continue;
            var r = ui.GetComponent<UIRect>();
            if (r == null) continue;
            r.SetAnchor(UIAnchor.TopLeft, setPivot: true);
            r.AnchoredPosition = new Vector2(0f, -y);
            y += r.Size.Y + spacing;
        }
    }

    public override void OnUpdateValue(string itemName, int oldValue, int newValue, Transform originTransform)
    {
        var ui = GetUIItem(itemName);
        if (ui != null) ui.OnValueUpdated(oldValue, newValue, originTransform);
        else if (newValue != 0 && Displays(itemName)) ui = CreateUIItems(itemName);

        if (newValue <= 0)
        {
            if (ui == null) return;
            if (!(ui.InventoryItem is ScriptableInventoryItem { alwaysDisplayUI: true }))
            {
                RemoveItemUI(ui);
                ui.SetVisibility(false);
            }
            return;
        }
        if (oldValue >= newValue) return;
        if (ShouldSendSplash && splashItems.TryGetValue(itemName, out var kind) && SendSplash(kind, ui, originTransform)) return;
        ui?.PlayDefault();
    }

    /// <summary>Flies the kind's icon from the origin's place on screen to the counter; false when there is no
    /// counter, origin, flight canvas or camera to fly with.</summary>
    bool SendSplash(ScriptableInventoryItem kind, InventoryUIItem ui, Transform origin)
    {
        if (ui == null || origin == null || splashData == null) return false;
        var handler = SplashHandler.Instance;
        if (handler == null || !handler.IsAlive() || !handler.Owner.IsRunning) return false;
        splashData.startPosConverterCamera ??= WorldCamera.Camera ?? Camera.Main;
        splashData.endPosConverterCamera ??= UICamera.Camera ?? Canvas.UICamera;
        if (splashData.startPosConverterCamera == null) return false;
        splashData.splashSprite = ItemIcons.For(kind);
        var flying = handler.Get2DSplshObject(splashData, null);
        if (flying == null) return false;
        var end = ui.IconTransform != null ? ui.IconTransform.Position : ui.Transform.Position;
        var lerper = SplashPosition2D_Vector3.Rent(origin.Position, end, flying.MyRectransform, splashData.GetDuration(), splashData);
        lerper.SplashEndEvent = ui.SplashReceived;
        handler.StartSplash(lerper, flying);
        return true;
    }
}

/// <summary>One pooled counter of an item kind.</summary>
public abstract class InventoryUIItem : PooledBehaviour
{
    public abstract Transform IconTransform { get; }

    public abstract IInventoryItem InventoryItem { get; set; }

    Action<ISplashLerper, ISplashObject> splashReceived;

    /// <summary>The landing callback of flights to this counter, made once.</summary>
    public Action<ISplashLerper, ISplashObject> SplashReceived => splashReceived ??= OnUISplashRecieved;

    public abstract void OnValueUpdated(int oldValue, int newValue, Transform originTransform);

    public abstract void OnInit(int itemValue);

    public virtual void SetVisibility(bool isVisible)
    {
        if (!isVisible && InventoryItem is ScriptableInventoryItem { alwaysDisplayUI: true }) return;
        if (Owner.ActiveSelf != isVisible) Owner.SetActive(isVisible);
    }

    public virtual void OnUISplashRecieved(ISplashLerper lerper, ISplashObject splashObject) => PlayDefault();

    public virtual void AfterValueAdded() { }

    public abstract void PlayDefault();
}

/// <summary>A counter: icon, number and a pop when something arrives.</summary>
public class InventoryUIItemDisplayer : InventoryUIItem
{
    public UIText valueText;
    public UIImage myIcon;
    public ClipPlayer myAnimation;
    public ScriptableInventoryItem inventoryItem;

    public override Transform IconTransform => myIcon != null ? myIcon.Transform : Transform;

    public override IInventoryItem InventoryItem
    {
        get => inventoryItem;
        set => inventoryItem = value as ScriptableInventoryItem;
    }

    public override void OnInit(int itemValue)
    {
        Write(itemValue);
        if (myIcon != null) myIcon.Sprite = ItemIcons.For(inventoryItem);
    }

    public override void OnValueUpdated(int oldValue, int newValue, Transform originTransform)
    {
        Write(newValue);
        if (newValue > oldValue) AfterValueAdded();
    }

    void Write(int v)
    {
        if (valueText != null) valueText.Text = NumberTexts.Of(v);
    }

    public override void PlayDefault() => myAnimation?.Play();

    public const string ClipName = "Counter_Pop";

    /// <summary>A rounded box with the icon on the left and the count beside it; pool batches of 2.</summary>
    public static InventoryUIItemDisplayer BuildTemplate(Vector2 size)
    {
        var o = World.CreateTemplate("Counter");
        var rect = o.AddComponent<UIRect>();
        rect.SetAnchor(UIAnchor.TopLeft, setPivot: true);
        rect.SizeDelta = size;
        HudParts.Image(o, new Color(0.2f, 0.14f, 0.1f, 0.55f), Sprites.Get("rounded"));
        var c = o.AddComponent<InventoryUIItemDisplayer>();
        c.initialPoolSize = 2;
        float h = size.Y;
        var icon = HudParts.Rect("Icon", o.Transform, UIAnchor.Left, new Vector2(h * 0.12f, 0), new Vector2(h * 0.86f, h * 0.86f));
        c.myIcon = HudParts.Image(icon, Color.White, Sprites.Get("banknote"));
        c.myIcon.PreserveAspect = true;
        var text = HudParts.Rect("Value", o.Transform, UIAnchor.Left, new Vector2(h * 1.1f, 0), new Vector2(size.X - h * 1.25f, h * 0.8f));
        c.valueText = HudParts.Label(text, "0", h * 0.62f, Color.White, TextAnchor.MiddleLeft);
        c.myAnimation = o.AddComponent<ClipPlayer>();
        c.myAnimation.Clip = HudParts.Pop(ClipName, 0.22f, 1.3f, "Icon");
        return c;
    }
}

/// <summary>A manager of item counters by id (a kit base; the game's HUD uses <see cref="InventoryUIDisplayer"/>).</summary>
public abstract class InventoryUIManager : Behaviour
{
    public List<InventoryItemUI> itemUIs = new();
    public Dictionary<string, InventoryItemUI> itemUIsById = new(StringComparer.Ordinal);
}

/// <summary>One counter of <see cref="InventoryUIManager"/>.</summary>
public abstract class InventoryItemUI : Behaviour
{
    public abstract IInventoryItem InventoryItem { get; }
    public abstract void OnValueUpdated(int oldValue, int newValue);
    public abstract void OnInit(int itemValue);
}
