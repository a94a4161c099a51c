using System.Numerics;
using Game.Core;
using Game.Items;
using Plat;

namespace Game.UI;

/// <summary>
/// One row of a list of wanted items (an unlock area's price, a customer's bubble): the item's icon and the amount
/// still wanted, or a check once it is all there. A provided row switches itself off (back to its pool).
/// </summary>
public class ResourceItemDisplayer : PooledBehaviour
{
    public UIText amountText;
    public UIImage icon;
    public UIImage checkImage;

    /// <summary>Raised with the row when it is switched off, before it goes back to its pool. Cleared by
    /// <see cref="SetData"/>, so a reused row never calls its last owner.</summary>
    public Action<ResourceItemDisplayer> OnDisableEvent;

    ScriptableInventoryItem item;
    Action<ScriptableInventoryItem, string, bool> reqItemsChanged;

    public ScriptableInventoryItem Item => item;

    /// <summary><see cref="OnReqItemsChanged"/> as one delegate for all the row's lives, to subscribe and
    /// unsubscribe without making a new one each time.</summary>
    public Action<ScriptableInventoryItem, string, bool> ReqItemsChanged => reqItemsChanged ??= OnReqItemsChanged;

    public static ResourceItemDisplayer Create(ResourceItemDisplayer template) => template.Get<ResourceItemDisplayer>(true);

    public void SetData(ScriptableInventoryItem item, string txt, bool isProvided)
    {
        this.item = item;
        if (icon != null) icon.Sprite = ItemIcons.For(item);
        if (amountText != null) amountText.Text = txt ?? "";
        OnDisableEvent = null;
        Apply(isProvided);
    }

    /// <summary>Only for the row's own item; a row that is back in its pool (no item) ignores every call.</summary>
    public void OnReqItemsChanged(ScriptableInventoryItem item, string txt, bool isProvided)
    {
        if (this.item == null || item == null || !ReferenceEquals(item, this.item) && item.id != this.item.id) return;
        if (amountText != null) amountText.Text = txt ?? "";
        Apply(isProvided);
    }

    void Apply(bool isProvided)
    {
        if (checkImage != null) checkImage.Owner.SetActive(isProvided);
        if (amountText != null) amountText.Owner.SetActive(!isProvided);
        if (isProvided && Owner.ActiveSelf) Owner.SetActive(false);
    }

    protected override void OnDisable()
    {
        var listeners = OnDisableEvent;
        OnDisableEvent = null;
        listeners?.Invoke(this);
        item = null;
        base.OnDisable();
    }

    /// <summary>A plain row template: a rounded tile with the icon on the left, the amount on the right and a check
    /// over the icon. 220 x 110 canvas units; pool batches of 8.</summary>
    public static ResourceItemDisplayer BuildTemplate(string name = "ResourceRow")
    {
        var o = World.CreateTemplate(name);
        var rect = o.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(220, 110);
        var row = o.AddComponent<ResourceItemDisplayer>();
        row.initialPoolSize = 8;
        var iconObj = HudParts.Rect("Icon", o.Transform, UIAnchor.Left, new Vector2(8, 0), new Vector2(96, 96));
        row.icon = HudParts.Image(iconObj, Color.White, Sprites.Get("square"));
        row.icon.PreserveAspect = true;
        var textObj = HudParts.Rect("Amount", o.Transform, UIAnchor.Right, new Vector2(-6, 0), new Vector2(110, 96));
        row.amountText = HudParts.Label(textObj, "0", 64f, Color.White, TextAnchor.MiddleCenter);
        var checkObj = HudParts.Rect("Check", o.Transform, UIAnchor.Right, new Vector2(-6, 0), new Vector2(90, 90));
        row.checkImage = HudParts.Image(checkObj, Color.FromHex("#63C466"), Sprites.Get("check"));
        checkObj.SetActive(false);
        return row;
    }
}

/// <summary>
/// Fits a grid of rows and its background to how many rows there are: one layout preset per count (aspect of the
/// background, bottom padding, horizontal spacing, cell size, content size, background picture).
/// </summary>
public class UIGridItemsFitter : Behaviour
{
    [Serializable]
    public class DisplayerGraphicInfo
    {
        public float bgAspectRatio = 1f;
        public int bottomPadding;
        public float horizontalSpacing;
        public float activeHeight = 1f;
        public Vector2 cellSize = new(100, 100);
        public Vector2 contentSize = new(100, 100);
        public Sprite bgSprite;
    }

    public List<DisplayerGraphicInfo> displayerGraphicInfos = new();
    public UIAspectRatioFitter bgAspectRatioFitter;
    public UIGridLayout gridLayoutGroup;
    public UILayoutElement contentLayoutElement;
    public UIImage BG;

    public DisplayerGraphicInfo CurrentItemInfo { get; private set; }

    /// <summary>Applies preset <paramref name="infoIndex"/>; an index past the list takes the last preset (more rows
    /// than presets still get the largest layout), a negative one the first.</summary>
    public void UpdateItems(int infoIndex)
    {
        if (displayerGraphicInfos == null || displayerGraphicInfos.Count == 0) return;
        var info = displayerGraphicInfos[Math.Clamp(infoIndex, 0, displayerGraphicInfos.Count - 1)];
        if (info == null) return;
        CurrentItemInfo = info;
        if (bgAspectRatioFitter != null) bgAspectRatioFitter.AspectRatio = info.bgAspectRatio;
        if (gridLayoutGroup != null)
        {
            gridLayoutGroup.PaddingBottom = info.bottomPadding;
            gridLayoutGroup.Spacing = new Vector2(info.horizontalSpacing, gridLayoutGroup.Spacing.Y);
            gridLayoutGroup.CellSize = info.cellSize;
        }
        if (contentLayoutElement != null)
        {
            contentLayoutElement.PreferredWidth = info.contentSize.X;
            contentLayoutElement.PreferredHeight = info.contentSize.Y;
            // Outside a layout group nothing reads the preferred size: the content takes it itself.
            var r = contentLayoutElement.Owner.GetComponent<UIRect>();
            if (r != null && !(r.Transform.Parent?.Owner.GetComponent<UILayoutGroup>() is { } g && g.Enabled)) r.Size = info.contentSize;
        }
        if (BG != null && info.bgSprite != null) BG.Sprite = info.bgSprite;
    }
}
