using Game.Core;
using Plat;

namespace Game.UI;

/// <summary>A screen panel with one show-and-hide contract; the manager counts the open full-screen panels.</summary>
public abstract class GameUIPanel : Behaviour
{
    /// <summary>The panel's visual root, shown and hidden with the panel.</summary>
    public SceneObject content;

    /// <summary>Designer value: the panel shows itself on its first frame.</summary>
    public bool startShown;

    public bool IsActive { get; protected set; }

    public event Action OpenedEvent;
    public event Action ClosedEvent;

    public virtual bool IsPopup => false;

    protected abstract void OnShow();

    protected abstract void OnHide();

    protected override void Start()
    {
        if (startShown) Show();
    }

    public virtual void Show()
    {
        if (!Owner.ActiveInHierarchy || IsActive) return;
        IsActive = true;
        GameUIPanelsManager.shown.Add(this);
        content?.SetActive(true);
        OnShow();
        OpenedEvent?.Invoke();
        GameUIPanelsManager.PanelUpdate(this);
    }

    public virtual void Hide()
    {
        if (!Owner.ActiveInHierarchy || !IsActive) return;
        IsActive = false;
        GameUIPanelsManager.shown.Remove(this);
        GameUIPanelsManager.PanelUpdate(this);
        OnHide();
        ClosedEvent?.Invoke();
        content?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (!IsActive) return;
        IsActive = false;
        GameUIPanelsManager.shown.Remove(this);
        GameUIPanelsManager.PanelUpdate(this);
    }
}

/// <summary>A panel with one live instance, reached through static members.</summary>
public abstract class GameUIPanelSingletone<T> : GameUIPanel where T : GameUIPanelSingletone<T>
{
    public static T Instance { get; private set; }

    protected override void Awake() => Instance = (T)this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Instance = null;
    }

    public static void ShowPanel() => Instance?.Show();
    public static void HidePanel() => Instance?.Hide();
    public static void RegisterOpenedListener(Action action) { if (Instance != null) Instance.OpenedEvent += action; }
    public static void UnregisterOpenedListener(Action action) { if (Instance != null) Instance.OpenedEvent -= action; }
    public static void RegisterClosedListener(Action action) { if (Instance != null) Instance.ClosedEvent += action; }
    public static void UnregisterClosedListener(Action action) { if (Instance != null) Instance.ClosedEvent -= action; }
}

/// <summary>Counts the shown non-popup panels and says when the first opens and the last closes.</summary>
public static class GameUIPanelsManager
{
    public static event Action OnAnyPanelShow;
    public static event Action OnAllPanelsHide;

    public static int activePanels;

    public static bool IsAnyPanelActive => activePanels > 0;

    internal static readonly List<GameUIPanel> shown = new();

    /// <summary>The shown panels, popups too, in the order they were shown (the last is on top).</summary>
    public static IReadOnlyList<GameUIPanel> ShownPanels => shown;

    public static void PanelUpdate(GameUIPanel panel)
    {
        if (panel.IsPopup) return;
        if (panel.IsActive)
        {
            if (activePanels == 0) OnAnyPanelShow?.Invoke();
            activePanels += 1;
        }
        else
        {
            activePanels -= 1;
            if (activePanels == 0) OnAllPanelsHide?.Invoke();
        }
    }

    /// <summary>Forgets the count and listeners (a new world in tests).</summary>
    public static void Reset()
    {
        activePanels = 0;
        shown.Clear();
        OnAnyPanelShow = null;
        OnAllPanelsHide = null;
    }
}

/// <summary>"Tap to start": hides itself and raises the game start event.</summary>
public sealed class StartPanel : GameUIPanel
{
    protected override void OnShow() { }
    protected override void OnHide() { }

    public void TapToStart()
    {
        Hide();
        GameStartEvent.Invoke();
    }
}

/// <summary>The gameplay HUD: shows itself when play begins.</summary>
public sealed class GamePlayPanel : GameUIPanel
{
    protected override void OnShow() { }
    protected override void OnHide() { }

    protected override void Start()
    {
        base.Start();
        GameStartEvent.Register(Show);
    }

    protected override void OnDestroy()
    {
        // The events manager clears its listeners at tear-down anyway; this keeps an early removal clean.
        if (GameStartEvent.EventObject != null) GameStartEvent.UnRegister(Show);
        base.OnDestroy();
    }
}

/// <summary>Lets a PanelEvent asset show and hide the panel on the same object while the connector is enabled.</summary>
public sealed class UIPanelEventConnector : Behaviour
{
    public PanelEvent panelEvent;
    GameUIPanel uiPanel;

    protected override void Awake() => uiPanel = GetComponent<GameUIPanel>();

    protected override void OnEnable()
    {
        if (panelEvent == null || uiPanel == null) return;
        panelEvent.RegisterShowListener(uiPanel.Show);
        panelEvent.RegisterHideListener(uiPanel.Hide);
    }

    protected override void OnDisable() => panelEvent?.Clear();

    protected override void OnDestroy() => panelEvent?.Clear();
}
