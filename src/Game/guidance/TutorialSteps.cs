using System.Collections;
using System.Numerics;
using Game.Items;
using Game.Player;
using Game.Production;
using Game.Progression;
using Game.Shop;
using Plat;

namespace Game.Guidance;

/// <summary>Counts how many of one item kind arrive in the player's inventory while it listens.</summary>
sealed class ArrivalCounter
{
    readonly string id;
    readonly Inventory inventory;
    public int Count;

    public ArrivalCounter(Inventory inventory, IInventoryItem item)
    {
        this.inventory = inventory;
        id = item?.ItemName;
        if (inventory != null) inventory.ItemValueChangedEvent += OnChanged;
    }

    void OnChanged(string item, int old, int now, Transform origin)
    {
        if (item == id && now > old) Count += now - old;
    }

    public void Stop()
    {
        if (inventory != null) inventory.ItemValueChangedEvent -= OnChanged;
    }
}

static class StepHelpers
{
    public static int Held(this PlayerProvider p, IInventoryItem item) =>
        p?.PlayerInventory != null && item != null ? p.PlayerInventory.GetItemAmount(item) : 0;
}

/// <summary>Step 1: take material from the first material place; done once 4 pieces arrived since the step began.</summary>
public class TutorialStep_LoadFirstMaterial : TutorialBase
{
    public RawMaterialsPlace materialPlace;
    public ScriptableInventoryItem materialItem;
    public PlayerProvider playerProvider;
    public int collectedCount;
    public int neededCount = 4;

    public override IEnumerator TutorialProcess()
    {
        collectedCount = 0;
        var counter = new ArrivalCounter(playerProvider?.PlayerInventory, materialItem);
        try
        {
            PointAt(currentTarget ?? materialPlace?.Transform);
            yield return Until(() =>
            {
                collectedCount = counter.Count;
                return playerProvider.Held(materialItem) > 0 && collectedCount >= neededCount;
            });
        }
        finally { counter.Stop(); }
    }
}

/// <summary>Step 2: bring it to the factory; done when the player carries nothing.</summary>
public class TutorialStep_UnloadMaterialToFactory : TutorialBase
{
    public PlayerProvider playerProvider;

    public override IEnumerator TutorialProcess()
    {
        PointAt(currentTarget);
        yield return Until(() => playerProvider?.PlayerInventory != null && playerProvider.PlayerInventory.ItemsCount <= 0);
    }
}

/// <summary>Step 3: take the first products; done once 2 arrived since the pointing began.</summary>
public class TutorialStep_LoadFirstProduct : TutorialBase
{
    public ScriptableInventoryItem firstProduct;
    public PlayerProvider playerProvider;
    public int collectedCount;
    public int neededCount = 2;

    public override IEnumerator TutorialProcess()
    {
        yield return Wait.Seconds(1f);
        collectedCount = 0;
        var counter = new ArrivalCounter(playerProvider?.PlayerInventory, firstProduct);
        try
        {
            PointAt(currentTarget);
            yield return Until(() =>
            {
                collectedCount = counter.Count;
                return playerProvider.Held(firstProduct) > 0 && collectedCount >= neededCount;
            });
        }
        finally { counter.Stop(); }
    }
}

/// <summary>Step 4: stock the rack; done when the player holds none of the product.</summary>
public class TutorialStep_UnloadProductToSellPlace : TutorialBase
{
    public ScriptableInventoryItem firstProduct;
    public PlayerProvider playerProvider;

    public override IEnumerator TutorialProcess()
    {
        yield return Wait.Seconds(1f);
        PointAt(currentTarget);
        yield return Until(() => playerProvider.Held(firstProduct) <= 0);
    }
}

/// <summary>
/// Step 5: take the money at the cashier. Points once a customer waits in the cashier line (then 3 seconds); done
/// when the cash held covers the first product's price once for every customer in the shop.
/// </summary>
public class TutorialStep_Cashier : TutorialBase
{
    public ScriptableInventoryItem firstProduct;
    public InventoryItem_Cash cash;
    public PlayerProvider playerProvider;
    public CustomerSpawner customerSpawner;

    static int WaitingCustomers => CashierCounterHandler.Instance?.CashierQueue?.WaitingItemsCount ?? 0;

    public int CashNeeded => (firstProduct?.universalPriceValue ?? 0) * Math.Max(0, customerSpawner != null ? customerSpawner.CurrentCustomersCount : 0);

    public override IEnumerator TutorialProcess()
    {
        yield return Until(() => WaitingCustomers > 0);
        yield return Wait.Seconds(3f);
        PointAt(currentTarget);
        yield return Until(() => playerProvider.Held(cash) >= CashNeeded);
    }
}

/// <summary>
/// Step 6: clear both dressing rooms. The line leads to the dirty room (the first, then the second); when the
/// player's hands are full while garbage is left, it leads to the bin first, or the step could never end.
/// </summary>
public class TutorialStep_CleanDressingRooms : TutorialBase
{
    public DressingRoomHandler dressingRoom;
    public DressingRoomHandler dressingRoom1;
    public PlayerProvider playerProvider;
    /// <summary>Where full hands are emptied (the bin's pad); none: the line stays on the rooms.</summary>
    public Transform binTarget;

    static int Garbage(DressingRoomHandler room) => room != null ? room.GarbageCount : 0;

    Transform pointed;

    public override IEnumerator TutorialProcess()
    {
        yield return Wait.Seconds(1f);
        pointed = null;
        Repoint(Garbage(dressingRoom) <= 0, Garbage(dressingRoom1) <= 0);
        yield return Until(() =>
        {
            bool first = Garbage(dressingRoom) <= 0, second = Garbage(dressingRoom1) <= 0;
            if (first && second) return true;
            Repoint(first, second);
            return false;
        });
    }

    void Repoint(bool firstClean, bool secondClean)
    {
        Transform want;
        var inv = playerProvider?.PlayerInventory;
        if (binTarget != null && inv != null && (inv.IsFull || !inv.HasRoomForOne()) && !(firstClean && secondClean)) want = binTarget;
        else
        {
            // A clean first room sends the player on to the second one.
            if (firstClean && !secondClean && myHelper != null && targestTr.Length > 1) myHelper.targetIndex = 1;
            else if (myHelper != null) myHelper.targetIndex = 0;
            want = currentTarget;
        }
        if (want == pointed) return;
        pointed = want;
        PointAt(want);
    }
}

/// <summary>Step 7: drop the garbage in the bin; tested from one second after pointing.</summary>
public class TutorialStep_RecycleTheGarbage : TutorialBase
{
    public PlayerProvider playerProvider;
    public ScriptableInventoryItem garbage;
    /// <summary>Every worn kind the player may carry; the step waits for all of them (the garbage kind at least).</summary>
    public ScriptableInventoryItem[] otherGarbage = [];

    public override IEnumerator TutorialProcess()
    {
        PointAt(currentTarget);
        yield return Wait.Seconds(1f);
        if (Clear()) yield break;
        yield return Until(Clear);
    }

    bool Clear()
    {
        if (playerProvider.Held(garbage) > 0) return false;
        foreach (var g in otherGarbage) if (playerProvider.Held(g) > 0) return false;
        return true;
    }
}

/// <summary>
/// Step 8: buy the first carry capacity upgrade. The page's button stays hidden until the player can afford the
/// first step; then the screen darkens, the player stops, and a hand and an arrow point at the button. Done once
/// the capacity upgrade changes.
/// </summary>
public class TutorialStep_UpgradePlayerCapacity : TutorialBase
{
    public HandTutorial handTemplate;
    public ArrowUI arrowTemplate;
    public SceneObject upgradePageButton;
    public UpgradeItemData_PlayerCapacity playerCpacityUpgrade;
    public InventoryItem_Cash cash;
    public PlayerProvider playerProvider;
    public SceneObject tutorialDarkBG;
    public HandTutorial hand;
    public ArrowUI arrow;
    public bool isUpgraded;

    protected override void Start()
    {
        tutorialDarkBG?.SetActive(false);
        var manager = TutorialManager.Instance;
        bool pending = myHelper != null && myHelper.IsThisAvailable && (manager == null || manager.WillRun);
        if (pending) ButtonObject?.SetActive(false);
        else if (UpgradePage.Instance != null) UpgradePage.Instance.CanBeOpened = true;
    }

    SceneObject ButtonObject => upgradePageButton ?? UpgradePage.Instance?.upgradePageButton;

    float FirstPrice => playerCpacityUpgrade != null && playerCpacityUpgrade.upgradeData.Count > 0 ? playerCpacityUpgrade.upgradeData[0].price : 0f;

    public override IEnumerator TutorialProcess()
    {
        isUpgraded = false;
        var drawer = Drawer;
        if (drawer != null)
        {
            drawer.isDrawingValid = false;
            drawer.SetHelper(myHelper);
            drawer.SetOriginAndTarget(originTr, currentTarget);
        }
        yield return Until(() => playerProvider.Held(cash) >= FirstPrice);
        var player = playerProvider?.PlayerController;
        player?.GetInputOff();
        var page = UpgradePage.Instance;
        if (page != null) { page.OpenedEvent += OnPageOpened; page.CanBeOpened = true; }
        playerCpacityUpgrade?.RegisterListener(OnUpgraded);
        var button = ButtonObject;
        button?.SetActive(true);
        if (button != null)
        {
            if (handTemplate != null) hand = HandTutorial.Create(handTemplate, button.Transform);
            if (arrowTemplate != null) arrow = ArrowUI.Create(arrowTemplate, button.Transform);
        }
        tutorialDarkBG?.SetActive(true);
        yield return null;
        if (hand != null) hand.Transform.LocalPosition = new Vector3(70f, -85f, 0f);
        if (arrow != null) arrow.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        try
        {
            yield return Until(() => isUpgraded);
        }
        finally
        {
            player?.GetInputOn();
            if (page != null) page.OpenedEvent -= OnPageOpened;
            playerCpacityUpgrade?.UnRegisterListener(OnUpgraded);
            ClearMarkers();
        }
    }

    void OnPageOpened() => ClearMarkers();

    void ClearMarkers()
    {
        tutorialDarkBG?.SetActive(false);
        hand?.Hide();
        hand = null;
        arrow?.Hide();
        arrow = null;
    }

    void OnUpgraded(float _) => isUpgraded = true;
}
