using System.Collections;
using System.Runtime.CompilerServices;
using Game.Core;
using Game.Items;
using Game.Player;
using Game.Progression;
using Plat;

namespace Game.Guidance;

/// <summary>
/// The second guidance line: once the player carries enough cash to finish paying an unlock area, a line leads
/// from the player to it. The unlock areas' callbacks drive it: their activation shows it
/// ("SetExtraTerm(term)", "ShowExtra(areaId)"), their unlock hides it ("HideExtra").
/// </summary>
public class ExtraTutorialHelper_Unlockers : Behaviour
{
    public static ExtraTutorialHelper_Unlockers Instance { get; private set; }

    /// <summary>What is still to pay on an unlock area in cash: the first resource's amount and what was paid of
    /// it. The unlock areas install it; without it the line shows as soon as the area is shown.</summary>
    public static Func<Component, (int Amount, int Provided)?> CashOf;

    public PlayerProvider playerProvider;
    public InventoryItem_Cash cash;
    public DataAsset analyticsEvent;
    Routine checkRoutine;
    public bool isShowing;
    public Unlocker_Resource currentUnlocker;
    public string term;
    /// <summary>Follow the level's chain areas without callbacks.</summary>
    public bool followChain = true;

    readonly List<Unlocker_Resource> chain = new();

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (!followChain) return;
        // The chain's areas: every cash area that is not a hiring pad.
        foreach (var u in World.FindAll<Unlocker_Resource>())
            if (u is not Unlocker_Resource_Worker && u.ResourceData != null) chain.Add(u);
        foreach (var u in chain) u.onUnlockedEvent += OnAnyUnlocked;
    }

    protected override void OnDestroy()
    {
        foreach (var u in chain) if (u != null) u.onUnlockedEvent -= OnAnyUnlocked;
        if (Instance == this) Instance = null;
    }

    void OnAnyUnlocked()
    {
        if (isShowing && currentUnlocker != null && currentUnlocker.ResourceData.IsUnlocked) HideExtraTutorial();
    }

    protected override void Update()
    {
        if (!followChain || isShowing) return;
        foreach (var u in chain)
            if (IsShown(u))
            {
                SetAnalyticsEventTerm("AT_U_" + u.ResourceData.prefsKey);
                ShowExtraTutorial(u);
                return;
            }
    }

    /// <summary>Shown on the floor and not paid up. The pad's own switch is asked first: whether it is paid reads the
    /// store, and this runs for the whole chain every frame.</summary>
    static bool IsShown(Unlocker_Resource u) =>
        u.IsAlive() && u.Owner.ActiveInHierarchy && u.cashArea != null && u.cashArea.Owner.ActiveInHierarchy
        && !u.IsForcedOpen && u.IsActive;

    TutorialDrawer Drawer => TutorialManager.Instance?.TutorialDrawer;

    public void ShowExtraTutorial(Unlocker_Resource unlocker)
    {
        if (isShowing || unlocker == null) return;
        isShowing = true;
        currentUnlocker = unlocker;
        checkRoutine = StartRoutine(Check());
    }

    IEnumerator Check()
    {
        var first = currentUnlocker.ResourceData.unlockResources.Count > 0 ? currentUnlocker.ResourceData.unlockResources[0] : null;
        int cashNeeded = first?.amount ?? 0;
        while (true)
        {
            var inv = playerProvider?.PlayerInventory;
            int provided = first?.GetProvidedAmount(currentUnlocker.ResourceData.PrefsKey) ?? 0;
            if (inv != null && cash != null && inv.HasItem(cash, out int held) && cashNeeded - provided <= held && currentUnlocker.IsAlive())
            {
                Drawer?.SetExtraDrawData(true, playerProvider.PlayerController?.Transform, currentUnlocker.Transform);
                checkRoutine = null;
                yield break;
            }
            yield return null;
        }
    }

    public void HideExtraTutorial()
    {
        isShowing = false;
        if (checkRoutine != null) { StopRoutine(checkRoutine); checkRoutine = null; }
        if (!string.IsNullOrEmpty(term)) TutorialBase.SendDesignEvent?.Invoke(analyticsEvent, term);
        term = null;
        currentUnlocker = null;
        Drawer?.SetExtraDrawData(false, null, null);
    }

    public void SetAnalyticsEventTerm(string term) => this.term = term;
}

/// <summary>The callbacks of the unlocker line: "ShowExtra(areaId)", "HideExtra", "SetExtraTerm(term)".</summary>
static class ExtraLineActions
{
#pragma warning disable CA2255 // actions register when the game assembly loads
    [ModuleInitializer]
    internal static void Register()
    {
        ActionList.Define("ShowExtra", (arg, lookup) =>
        {
            var o = lookup.Object(arg) ?? throw new ArgumentException($"no object with id \"{arg}\"");
            return () =>
            {
                var u = o.GetComponentInChildren<Unlocker_Resource>(true);
                if (u != null) ExtraTutorialHelper_Unlockers.Instance?.ShowExtraTutorial(u);
            };
        }, needsArg: true);
        ActionList.Define("HideExtra", (_, _) => () => ExtraTutorialHelper_Unlockers.Instance?.HideExtraTutorial());
        ActionList.Define("SetExtraTerm", (arg, _) => () => ExtraTutorialHelper_Unlockers.Instance?.SetAnalyticsEventTerm(arg), needsArg: true);
    }
#pragma warning restore CA2255
}
