/*
 * Adds two notices to the shop: amount views on cash piles and bubbles over empty racks with
 * waiting customers. Both components search the level once, in Start, inactive objects included,
 * so piles and racks made later are not picked up by that search. For racks, events lead to Check,
 * which opens a bubble, or Close, which hides it.
 */
using System.Numerics;
using Game.Shop;
using Plat;

namespace Game.UI;

/// <summary>The cash piles' "+ n": one <see cref="CollectedAnimHandler"/> per pile of the level that has none.</summary>
public sealed class CashPileNumbers : Behaviour
{
    protected override void Start()
    {
        foreach (var pile in World.FindAll<MoneyStacker>(includeInactive: true))
            if (pile.collectedAnimHandler == null)
                pile.collectedAnimHandler = CollectedAnimHandler.AddTo(pile.Owner, pile.Transform);
    }
}

public partial class CollectedAnimHandler : ICollectedAmountView { }

/// <summary>
/// A bubble with the rack's clothes over a rack that is empty while customers wait at it; it goes when the rack
/// gets stock again or nobody waits any more.
/// </summary>
public sealed class RackEmptyNotifier : Behaviour
{
    public Vector3 worldOffset = new(0f, 2.8f, 0f);

    /// <summary>
    /// An entry can outlast its bubble, so readers also test IsAlive and isShowed.
    /// </summary>
    readonly Dictionary<SellPlace, ObjectNotifPopUp> shown = new();
    /// <summary>
    /// Keeps the very delegates that were subscribed, since a newly written lambda would not
    /// unsubscribe them.
    /// </summary>
    readonly List<(SellPlace Rack, Action<Customer> Joined, Action Left, Action<string, int, int, Transform> Changed)> hooks = new();
    Action<SellPlace> onEmptied;

    protected override void Start()
    {
        onEmptied = Check;
        // A static event: without the removal in OnDestroy it would go on calling a destroyed
        // notifier.
        SellPlace.RackEmptiedEvent += onEmptied;
        foreach (var rack in World.FindAll<SellPlace>(includeInactive: true))
        {
            var r = rack;
            Action<Customer> joined = _ => Check(r);
            Action left = () => Close(r);
            // Only a rise counts as restocking: 0 to 3 closes the bubble, 3 to 2 does not.
            Action<string, int, int, Transform> changed = (id, oldV, newV, origin) => { if (newV > oldV) Close(r); };
            if (r.queue != null)
            {
                r.queue.OnPopulateEvent += joined;
                r.queue.OnEmptyEvent += left;
            }
            if (r.myInventory != null) r.myInventory.ItemValueChangedEvent += changed;
            hooks.Add((r, joined, left, changed));
        }
    }

    protected override void OnDestroy()
    {
        if (onEmptied != null) SellPlace.RackEmptiedEvent -= onEmptied;
        foreach (var (r, joined, left, changed) in hooks)
        {
            if (!r.IsAlive()) continue;
            if (r.queue != null)
            {
                r.queue.OnPopulateEvent -= joined;
                r.queue.OnEmptyEvent -= left;
            }
            if (r.myInventory != null) r.myInventory.ItemValueChangedEvent -= changed;
        }
        hooks.Clear();
    }

    static bool Waiting(SellPlace r) => r.queue != null && r.queue.waitingItems.Count > 0;

    /// <summary>
    /// Runs both when a rack empties and when a customer joins, because either can happen last.
    /// Stock still on its way counts as stock, and a bubble already showing is kept.
    /// </summary>
    void Check(SellPlace rack)
    {
        if (rack == null || !rack.Owner.ActiveInHierarchy || rack.IncomingAndHeld > 0 || !Waiting(rack)) return;
        if (shown.TryGetValue(rack, out var p) && p.IsAlive() && p.isShowed) return;
        var handler = ObjectNotifHandler.Instance;
        if (handler == null) return;
        var icon = ObjectNotifContent_SingleIcon.Create(HudTemplates.NotifIcon, ItemIcons.For(rack.Item));
        var pop = handler.CreateNotif(icon, rack.Transform, worldOffset, Vector3.One, null);
        if (pop == null)
        {
            // No bubble took the icon, so it is switched off here instead of being left active.
            icon.Owner.SetActive(false);
            return;
        }
        // It stays until the rack is stocked or left alone (showing again drops the timed hide).
        pop.disableTime = 0f;
        pop.Show();
        shown[rack] = pop;
    }

    /// <summary>
    /// Does nothing for a rack without an entry, so the events may call it freely.
    /// </summary>
    void Close(SellPlace rack)
    {
        if (!shown.TryGetValue(rack, out var p)) return;
        shown.Remove(rack);
        if (p.IsAlive() && p.isShowed) p.Hide();
    }

    public bool IsShownOver(SellPlace rack) => shown.TryGetValue(rack, out var p) && p.IsAlive() && p.isShowed;
}
