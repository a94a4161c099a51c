using System.Collections;
using System.Runtime.CompilerServices;
using Game.Core;
using Game.Items;
using Game.Player;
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
    public Component currentUnlocker;
    public string term;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    TutorialDrawer Drawer => TutorialManager.Instance?.TutorialDrawer;

    public void ShowExtraTutorial(Component unlocker)
    {
        if (isShowing || unlocker == null) return;
        isShowing = true;
        currentUnlocker = unlocker;
        checkRoutine = StartRoutine(Check());
    }

    IEnumerator Check()
    {
        var pay = CashOf?.Invoke(currentUnlocker);
        int cashNeeded = pay?.Amount ?? 0;
        while (true)
        {
            var inv = playerProvider?.PlayerInventory;
            int provided = CashOf?.Invoke(currentUnlocker)?.Provided ?? 0;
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
            return () => ExtraTutorialHelper_Unlockers.Instance?.ShowExtraTutorial(o.Transform);
        }, needsArg: true);
        ActionList.Define("HideExtra", (_, _) => () => ExtraTutorialHelper_Unlockers.Instance?.HideExtraTutorial());
        ActionList.Define("SetExtraTerm", (arg, _) => () => ExtraTutorialHelper_Unlockers.Instance?.SetAnalyticsEventTerm(arg), needsArg: true);
    }
#pragma warning restore CA2255
}
