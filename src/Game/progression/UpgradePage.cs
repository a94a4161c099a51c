using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Guidance;
using Game.Items;
using Game.Player;
using Game.UI;
using Plat;

namespace Game.Progression;

/// <summary>
/// The upgrade page: a full-screen panel of tab sections, each listing groups of upgrade rows (name and level,
/// next price, buy button). Opened from the HUD button or the U key once the level allows it; arrows (or the
/// gamepad stick) move between tabs and rows, Enter buys, Escape closes. The first opening guides the player to one
/// upgrade with a hand and an arrow, and the page cannot be closed until it is bought. Upgrades that ask for it
/// close the page after a purchase, send the camera to the upgraded object with a short zoom, and reopen it.
/// </summary>
public class UpgradePage : GameUIPanelSingletone<UpgradePage>
{
    public const string FirstTimeOpenKey = "UpgradePageFirstTimeOpen";
    public const string CanBeOpenedKey = "UpgradePageCanBeOpened";
    public const string AfterFirstUpgradeKey = "IsAfterFirstUpgrade";
    public const float EffectTime = 2f;

    public List<UpgradePageSection> sections = new();
    public UpgradeItemData firstUpgrade;
    public PlayerProvider playerProvider;
    public HandTutorial handTemplate;
    public ArrowUI arrowTemplate;
    public UIButton closeButton;
    public UpgradePageSection topSection;
    public Curve cameraZoomCurve;
    public SceneObject upgradePageButton;
    public UpgradeEffect effect;
    public HandTutorial hand;
    public ArrowUI arrow;
    public ArrowUI closeArrow;
    public event Action<UpgradePageSection> SectionButtonEvent;
    public event Action<UpgradeItemData> FirstTimeOpenEvent;
    public Transform capacityUpgradeHandTr;

    /// <summary>Played when an upgrade has no effect of its own.</summary>
    public UpgradeEffect defaultEffect;
    /// <summary>A short message line on the page ("Not enough cash").</summary>
    public UIText noticeText;
    /// <summary>Key that opens and closes the page.</summary>
    public Key openKey = Key.U;

    public UpgradePageSection CurrentSection { get; private set; }
    public UpgradeItemUI SelectedRow { get; private set; }
    /// <summary>The guided first purchase is waiting: only its row can be bought and the page cannot be closed.</summary>
    public bool IsGuiding { get; private set; }
    public bool IsPlayingEffect => effectTime >= 0f;

    float effectTime = -1f;
    float noticeTime;
    float stickCooldown;

    public bool IsFirstTimeOpen
    {
        get => !Prefs.HasKey(FirstTimeOpenKey) || Prefs.GetBool(FirstTimeOpenKey, true);
        set => Prefs.SetBool(FirstTimeOpenKey, value);
    }

    public bool CanBeOpened
    {
        get => Prefs.GetBool(CanBeOpenedKey, false);
        set => Prefs.SetBool(CanBeOpenedKey, value);
    }

    public bool IsAfterFirstUpgrade
    {
        get => Prefs.GetBool(AfterFirstUpgradeKey, false);
        set => Prefs.SetBool(AfterFirstUpgradeKey, value);
    }

    public UpgradeItemData FirstUpgrade => firstUpgrade;
    public SceneObject UpgradePageButton => upgradePageButton;

    protected override void OnShow()
    {
        playerProvider?.PlayerController?.GetInputOff();
        if (IsAfterFirstUpgrade)
        {
            if (arrowTemplate != null && closeButton != null)
            {
                closeArrow = ArrowUI.Create(arrowTemplate, closeButton.Transform);
                closeArrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, -180f);
                closeArrow.Transform.LocalPosition = new Vector3(-70f, 0f, 0f);
            }
            IsAfterFirstUpgrade = false;
        }
        // A guided purchase the cash cannot cover would leave the page impossible to close: no guidance then.
        if (IsGuiding && (guidedRow == null || !guidedRow.CanBuyNow)) EndGuiding();
        RefreshAll();
        if (CurrentSection == null || !CurrentSection.HasVisibleRows) SelectSection(FirstVisibleSection() ?? topSection);
        if (IsGuiding && guidedRow != null) Select(guidedRow);
        else if (SelectedRow == null || !SelectedRow.IsVisible || SelectedRow.section != CurrentSection) Select(CurrentSection?.FirstVisibleRow);
    }

    protected override void OnHide()
    {
        if (UINavigation.Focused != null && UINavigation.Focused.Transform.IsChildOf(Transform)) UINavigation.ClearFocus();
        IsFirstTimeOpen = false;
        playerProvider?.PlayerController?.GetInputOn();
        // The arrows belong to the opening that placed them.
        closeArrow?.Hide();
        closeArrow = null;
        if (noticeText != null) noticeText.Owner.SetActive(false);
    }

    /// <summary>Opens only when the level allows it.</summary>
    public override void Show()
    {
        if (!CanBeOpened) return;
        base.Show();
    }

    /// <summary>Closing waits for the guided purchase.</summary>
    public override void Hide()
    {
        if (IsGuiding && IsActive && !closingForEffect) return;
        base.Hide();
    }

    bool closingForEffect;

    protected override void Start()
    {
        if (closeButton != null) closeButton.Interactable = true;
        UpgradedEvent.Register(OnUpgraded);
        foreach (var s in sections) if (s != null) SectionButtonEvent += s.OnSectionButton;
        // Every tab's rows exist from the start (hidden tabs never run a first frame of their own).
        foreach (var s in sections) s?.Build();
        SectionButtonEvent?.Invoke(topSection);
        CurrentSection = topSection;
        base.Start();
        closingForEffect = true;
        try { Hide(); } finally { closingForEffect = false; }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (UpgradedEvent.Instance != null) UpgradedEvent.UnRegister(OnUpgraded);
        foreach (var s in sections) if (s != null) SectionButtonEvent -= s.OnSectionButton;
        if (effectTime >= 0f && CameraFollow.Instance.IsAlive()) CameraFollow.Instance.Zoom = 1f;
    }

    /// <summary>Shows a section (tab buttons call it).</summary>
    public void OnSectionButton(UpgradePageSection section) => SelectSection(section);

    void SelectSection(UpgradePageSection section)
    {
        if (section == null) return;
        CurrentSection = section;
        SectionButtonEvent?.Invoke(section);
        if (SelectedRow == null || SelectedRow.section != section) Select(section.FirstVisibleRow);
    }

    UpgradeItemUI guidedRow;

    /// <summary>The first opening: a hand and an arrow on the guided row's button, the close button locked, and
    /// only that row usable.</summary>
    public void OnFirstTimeOpen()
    {
        IsGuiding = true;
        if (handTemplate != null && capacityUpgradeHandTr != null)
        {
            hand = HandTutorial.Create(handTemplate, capacityUpgradeHandTr);
            hand.Transform.LocalPosition += new Vector3(15f, -80f, 0f);
        }
        if (arrowTemplate != null && capacityUpgradeHandTr != null)
        {
            arrow = ArrowUI.Create(arrowTemplate, capacityUpgradeHandTr);
            arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            arrow.Transform.LocalPosition = new Vector3(0f, 50f, 0f);
        }
        if (closeButton != null) closeButton.Interactable = false;
        FirstTimeOpenEvent?.Invoke(firstUpgrade);
    }

    internal void SetGuidedRow(UpgradeItemUI row) => guidedRow = row;

    void EndGuiding()
    {
        hand?.Hide();
        hand = null;
        arrow?.Hide();
        arrow = null;
        IsGuiding = false;
        if (closeButton != null) closeButton.Interactable = true;
    }

    void OnUpgraded(UpgradeItemData upgrade)
    {
        if (IsFirstTimeOpen && IsGuiding)
        {
            EndGuiding();
            IsAfterFirstUpgrade = true;
        }
        RefreshAll();
        if (upgrade == null || !upgrade.playUpgradeEffect || !upgrade.TargetTr.IsAlive()) return;
        var player = playerProvider?.PlayerController;
        player?.GetInputOff();
        var template = upgrade.upgradeEffect ?? defaultEffect;
        if (template != null)
            effect = UpgradeEffect.Create(template, upgrade.TargetTr, upgrade.upgradeText, followTarget: true, size: 3f, autoPlay: false, oneTimeUse: true, delay: 0f);
        closingForEffect = true;
        try { Hide(); } finally { closingForEffect = false; }
        if (CameraFollow.Instance.IsAlive())
            CameraFollow.Instance.AddFocusTarget(new CameraFocusData(upgrade.TargetTr, EffectTime, 0f, false, false, true));
        effectTime = 0f;
    }

    protected override void Update()
    {
        if (effectTime >= 0f) StepEffect();
        if (noticeText != null && noticeText.Owner.ActiveSelf && (noticeTime -= Time.UnscaledDeltaTime) <= 0f) noticeText.Owner.SetActive(false);
        HandleKeys();
    }

    void StepEffect()
    {
        effectTime += Time.DeltaTime;
        float t = Math.Clamp(effectTime / EffectTime, 0f, 1f);
        if (CameraFollow.Instance.IsAlive())
            CameraFollow.Instance.Zoom = 1f + Math.Clamp(cameraZoomCurve?.Evaluate(t) ?? 0f, 0f, 1f);
        if (effectTime < EffectTime) return;
        effectTime = -1f;
        if (CameraFollow.Instance.IsAlive()) CameraFollow.Instance.Zoom = 1f + Math.Clamp(cameraZoomCurve?.Evaluate(1f) ?? 0f, 0f, 1f);
        playerProvider?.PlayerController?.GetInputOn();
        if (effect.IsAlive()) effect.Owner.SetActive(false);
        effect = null;
        Show();
    }

    /// <summary>
    /// Keys and the pad: U (pad Y) opens and closes; arrows, the d-pad, Enter and A move between the buttons and press
    /// them through the toolkit's navigation, which this page steers onto its rows; the stick moves between rows;
    /// Q and E (the shoulders) switch tabs; Escape and B close through the panel keys.
    /// </summary>
    void HandleKeys()
    {
        bool open = IsActive;
        if (Keys.Down(openKey) || Gamepad.Down(PadButton.Y))
        {
            if (open) Hide();
            else if (!GameUIPanelsManager.IsAnyPanelActive || OnlyHudOpen()) Show();
            return;
        }
        if (!open) return;
        // Without the pause menu's panel keys in the scene, the page closes itself.
        if (PauseMenu.Instance == null && Keys.Down(Key.Escape)) { Hide(); return; }
        int move = 0, tab = 0;
        if (Keys.Down(Key.E) || Gamepad.Down(PadButton.RightShoulder)) tab = 1;
        if (Keys.Down(Key.Q) || Gamepad.Down(PadButton.LeftShoulder)) tab = -1;
        if (Gamepad.Connected)
        {
            var s = Gamepad.LeftStick;
            stickCooldown -= Time.UnscaledDeltaTime;
            if (s.Length() < 0.3f) stickCooldown = 0f;
            else if (stickCooldown <= 0f)
            {
                stickCooldown = 0.3f;
                if (MathF.Abs(s.Y) >= MathF.Abs(s.X)) move = s.Y > 0 ? -1 : 1;
                else tab = s.X > 0 ? 1 : -1;
            }
        }
        if (tab != 0 && !IsGuiding) StepSection(tab);
        if (move != 0 && CurrentSection != null) Select(CurrentSection.Neighbour(SelectedRow, move));
        // The toolkit's focus picks the row: keep the page's highlight on it.
        var focused = UINavigation.Focused;
        if (focused != null && focused != SelectedRow?.upgrade_Button && focused != SelectedRow?.shortButton)
        {
            var row = RowOf(CurrentSection, focused);
            if (row != null) Select(row, focus: false);
        }
    }

    // A plain loop: a lambda here would make a closure on every frame, the page open or not.
    static UpgradeItemUI RowOf(UpgradePageSection section, UIButton focused)
    {
        if (section == null) return null;
        foreach (var r in section.Rows)
            if (r.upgrade_Button == focused || r.shortButton == focused) return r;
        return null;
    }

    static bool OnlyHudOpen() => GameUIPanelsManager.activePanels <= 1 && GamePlayPanelOpen();

    static bool GamePlayPanelOpen()
    {
        var hud = World.FindFirst<GamePlayPanel>();
        return hud != null && hud.IsActive;
    }

    void StepSection(int dir)
    {
        var visible = sections.Where(s => s != null && s.HasVisibleRows).ToList();
        if (visible.Count == 0) return;
        int i = visible.IndexOf(CurrentSection);
        i = i < 0 ? 0 : (i + dir + visible.Count) % visible.Count;
        SelectSection(visible[i]);
    }

    UpgradePageSection FirstVisibleSection() => sections.FirstOrDefault(s => s != null && s.HasVisibleRows);

    /// <summary>Highlights a row and gives its button the toolkit's focus, so Enter or the pad's A buys it.</summary>
    public void Select(UpgradeItemUI row, bool focus = true)
    {
        if (SelectedRow != null) SelectedRow.SetSelected(false);
        SelectedRow = row;
        row?.SetSelected(true);
        if (!focus || row == null || !IsActive) return;
        var b = row.FocusButton;
        if (b != null) UINavigation.Focus(b);
    }

    /// <summary>Every row shows the state of its upgrade; rows of upgrades not offered yet are hidden.</summary>
    public void RefreshAll()
    {
        foreach (var s in sections) s?.RefreshAll();
        // A bought row may now stand on its other button (the cash ran short): keep the focus on the row.
        if (IsActive && SelectedRow != null) Select(SelectedRow);
    }

    /// <summary>A short message on the page.</summary>
    public void Notify(string text)
    {
        if (noticeText == null) return;
        noticeText.Text = text;
        noticeText.Owner.SetActive(true);
        noticeTime = 1.6f;
    }
}

/// <summary>One tab of the page: its groups of upgrades, built once into group widgets.</summary>
public class UpgradePageSection : Behaviour
{
    public List<UpgradeData> items = new();
    public UpgradeObjectUI groupTemplate;
    public Transform parent;
    /// <summary>What the tab shows; hidden while another tab is raised.</summary>
    public SceneObject content;
    /// <summary>The tab's button image, lit while it is raised.</summary>
    public UIImage tabImage;
    public string title = "";

    public readonly List<UpgradeObjectUI> groups = new();
    bool built;

    protected override void Start() => Build();

    /// <summary>Makes the group widgets (once).</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        if (groupTemplate == null || parent == null) return;
        foreach (var g in items)
        {
            if (g == null) continue;
            var w = groupTemplate.Get<UpgradeObjectUI>(parent, false);
            w.section = this;
            w.Fill(g);
            groups.Add(w);
        }
        RefreshAll();
    }

    public void OnSectionButton(UpgradePageSection raised)
    {
        bool on = raised == this;
        content?.SetActive(on);
        if (tabImage != null) tabImage.Color = on ? new Color(0.95f, 0.62f, 0.42f) : new Color(0.93f, 0.85f, 0.74f);
        if (on) Build();
    }

    public IEnumerable<UpgradeItemUI> Rows => groups.SelectMany(g => g.rows);
    public bool HasVisibleRows => Rows.Any(r => r.IsVisible);
    public UpgradeItemUI FirstVisibleRow => Rows.FirstOrDefault(r => r.IsVisible);

    public UpgradeItemUI Neighbour(UpgradeItemUI from, int dir)
    {
        var visible = Rows.Where(r => r.IsVisible).ToList();
        if (visible.Count == 0) return null;
        int i = from != null ? visible.IndexOf(from) : -1;
        if (i < 0) return visible[0];
        return visible[Math.Clamp(i + dir, 0, visible.Count - 1)];
    }

    public void RefreshAll()
    {
        foreach (var g in groups) g.RefreshAll();
    }
}

/// <summary>A group widget: an icon, a name and the group's rows.</summary>
public class UpgradeObjectUI : PooledBehaviour
{
    public UIImage upgardeImage;
    public UIText upgardeName;
    public Transform itemsParent;
    public UpgradeItemUI rowTemplate;

    /// <summary>The header (icon and name); the widget itself stays active, since a pooled object that is
    /// switched off goes back to its pool.</summary>
    public SceneObject header;
    public UILayoutElement layoutElement;
    public float headerHeight = 80f, rowHeight = 110f, spacing = 10f;

    public UpgradePageSection section;
    public readonly List<UpgradeItemUI> rows = new();

    public bool IsVisible { get; private set; } = true;

    public void Fill(UpgradeData group)
    {
        if (upgardeImage != null) upgardeImage.Sprite = Sprites.Get(string.IsNullOrEmpty(group.upgradeIcon) ? "star" : group.upgradeIcon);
        if (upgardeName != null) upgardeName.Text = group.upgradeName ?? "";
        if (rowTemplate == null || itemsParent == null) return;
        foreach (var u in group.upgradeItems)
        {
            if (u == null) continue;
            var row = rowTemplate.Get<UpgradeItemUI>(true);
            row.Transform.SetParent(itemsParent, true);
            row.section = section;
            row.SetData(u);
            rows.Add(row);
        }
    }

    public void RefreshAll()
    {
        int visible = 0;
        foreach (var r in rows)
        {
            r.Refresh();
            if (r.IsVisible) visible++;
        }
        IsVisible = visible > 0;
        header?.SetActive(IsVisible);
        if (layoutElement != null) layoutElement.IgnoreLayout = !IsVisible;
        var rect = GetComponent<UIRect>();
        if (rect != null) rect.SizeDelta = new Vector2(rect.SizeDelta.X, IsVisible ? headerHeight + visible * (rowHeight + spacing) : 0f);
    }
}

/// <summary>One upgrade's row: "name_Lvl.n", the next price and the buy button.</summary>
public class UpgradeItemUI : PooledBehaviour
{
    public const string NotEnoughCash = "Not enough cash";
    public const string MaxedText = "MAXED";

    public UIText descriptaion;
    public UIText buyPrice;
    public UIButton upgrade_Button;
    public PlayerProvider playerProvider;
    public InventoryItem_Cash cash;
    public UpgradeItemData data;
    /// <summary>Shown over the button once no step is left to buy.</summary>
    public UIText maxedLabel;
    /// <summary>Lit while the keyboard or gamepad points at the row.</summary>
    public UIImage highlight;
    /// <summary>Catches clicks on the button while the cash is short, so the row can say so.</summary>
    public UIButton shortButton;

    /// <summary>Everything the row shows; hidden while its upgrade is not offered (the pooled row itself stays
    /// active, or it would go back to its pool).</summary>
    public SceneObject body;
    public UILayoutElement layoutElement;

    public UpgradePageSection section;
    bool listening, firstTimeSubscribed;

    public float CurrentPrice => data != null && data.UpgradeLevel >= 0 && data.UpgradeLevel < data.upgradeData.Count ? data.upgradeData[data.UpgradeLevel].price : float.PositiveInfinity;
    public Transform UpgradeButtonTr => upgrade_Button?.Transform;
    public bool IsVisible => data != null && data.IsUnlocked;
    public bool IsMaxed => data != null && data.UpgradeLevel >= data.upgradeData.Count - 1;

    public void SetData(UpgradeItemData upgrade)
    {
        var page = UpgradePage.Instance;
        if (page != null && page.IsFirstTimeOpen && upgrade != null && upgrade == page.firstUpgrade && upgrade.CanBePurchased)
        {
            page.capacityUpgradeHandTr = UpgradeButtonTr;
            page.SetGuidedRow(this);
            data = upgrade;
            page.OnFirstTimeOpen();
        }
        data = upgrade;
        if (page != null && !firstTimeSubscribed) { page.FirstTimeOpenEvent += OnFirstTimeOpen; firstTimeSubscribed = true; }
        Refresh();
    }

    void OnFirstTimeOpen(UpgradeItemData guided)
    {
        if (upgrade_Button != null) upgrade_Button.Interactable = data != null && guided != null && data.upgradeName == guided.upgradeName && Affordable && data.CanBePurchased;
    }

    // Each pooled copy wires its own buttons: listeners never come along with a copy.
    protected override void Awake()
    {
        if (upgrade_Button != null) upgrade_Button.Clicked += OnUpgradeButton;
        if (shortButton != null) shortButton.Clicked += OnUpgradeButton;
    }

    protected override void Start()
    {
        UpgradedEvent.Register(OnAnyUpgrade);
        listening = true;
    }

    protected override void OnEnable()
    {
        if (data != null) Refresh();
    }

    protected override void OnDestroy()
    {
        if (listening && UpgradedEvent.Instance != null) UpgradedEvent.UnRegister(OnAnyUpgrade);
        var page = UpgradePage.Instance;
        if (firstTimeSubscribed && page != null) page.FirstTimeOpenEvent -= OnFirstTimeOpen;
    }

    void OnAnyUpgrade(UpgradeItemData _) => Refresh();

    int CashHeld
    {
        get
        {
            var inv = playerProvider?.PlayerInventory;
            if (inv == null || cash == null) return 0;
            return inv.HasItem(cash, out int n) ? n : 0;
        }
    }

    bool Affordable => CashHeld >= CurrentPrice;

    /// <summary>The next step can be bought now: offered, not at the cap, and covered by the cash held.</summary>
    public bool CanBuyNow => data != null && data.CanBePurchased && Affordable;

    public void Refresh()
    {
        if (data == null) return;
        var page = UpgradePage.Instance;
        bool guiding = page != null && page.IsGuiding;
        bool usable = Affordable && data.IsUnlocked && data.UpgradeLevel < data.upgradeData.Count - 1;
        // While the first purchase is guided, only the guided row can be bought.
        if (guiding && page.firstUpgrade != null && data.upgradeName != page.firstUpgrade.upgradeName) usable = false;
        if (descriptaion != null) descriptaion.Text = data.upgradeName + "_Lvl." + data.UpgradeLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (buyPrice != null) buyPrice.Text = data.PriceText;
        if (upgrade_Button != null) upgrade_Button.Interactable = usable;
        bool maxed = IsMaxed;
        if (maxedLabel != null) maxedLabel.Owner.SetActive(maxed);
        if (buyPrice != null) buyPrice.Owner.SetActive(!maxed);
        if (shortButton != null) shortButton.Owner.SetActive(!usable && !maxed && data.IsUnlocked);
        bool visible = data.IsUnlocked;
        if (body != null && body.ActiveSelf != visible) body.SetActive(visible);
        if (layoutElement != null) layoutElement.IgnoreLayout = !visible;
    }

    /// <summary>The button that acts for the row now: the buy button, or the cover that says the cash is short.</summary>
    public UIButton FocusButton =>
        upgrade_Button != null && upgrade_Button.Interactable ? upgrade_Button
        : shortButton != null && shortButton.Owner.ActiveSelf ? shortButton : upgrade_Button;

    public void SetSelected(bool on)
    {
        if (highlight != null) highlight.Owner.SetActive(on);
    }

    /// <summary>Buys the next step when the player's cash covers it; otherwise does nothing and says why.</summary>
    public void OnUpgradeButton()
    {
        if (data == null) return;
        var page = UpgradePage.Instance;
        if (IsMaxed) { page?.Notify(MaxedText); return; }
        if (page != null && page.IsGuiding && page.firstUpgrade != null && data.upgradeName != page.firstUpgrade.upgradeName) return;
        var inv = playerProvider?.PlayerInventory;
        if (inv == null || cash == null || !inv.HasItem(cash, out int held) || held < CurrentPrice)
        {
            page?.Notify(NotEnoughCash);
            return;
        }
        if (!data.Purchase(inv, cash)) page?.Notify(NotEnoughCash);
    }
}
