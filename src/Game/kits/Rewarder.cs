using System.Numerics;
using Game.Items;
using Game.Production;
using Game.UI;
using Plat;

namespace Game.Kits;

/// <summary>
/// Pays a damagable's reward as it is hit: each whole item earned pops out as a self-absorbing pickup that flies
/// to the damager, credited at once, and a notice over the object shows "+n".
/// </summary>
public class DamagableRewarder : Behaviour
{
    public Damagable damagableObject;
    public NotifOverHead gameNotifTemplate;
    public Transform notifPos;
    public ScriptableInventoryItem damagableItem;
    /// <summary>The self-absorbing pickup of the reward; by default one showing the item's model.</summary>
    public ResourcePickup_AutoAbsorb pickupTemplate;

    /// <summary>Items paid so far.</summary>
    public int Paid { get; private set; }

    protected override void Start()
    {
        if (damagableObject == null) return;
        damagableObject.DamageEvent += OnDamage;
        damagableItem = damagableObject.RewardItem;
    }

    protected override void OnDestroy()
    {
        if (damagableObject != null) damagableObject.DamageEvent -= OnDamage;
    }

    void OnDamage(float damageAmount, IInventory damagerInventory)
    {
        int n = damagableObject.CalculateReward(damagableObject.RewardPerHP * damageAmount);
        if (n <= 0) return;
        var template = pickupTemplate ?? KitPickups.AutoAbsorbTemplateFor(damagableItem);
        // Without a damager there is nobody to fly to: a pickup would lie there for good.
        if (template != null && damagerInventory != null)
        {
            for (int i = 0; i < n; i++)
            {
                var p = ResourcePickup_AutoAbsorb.Create(template, damagerInventory, damagerInventory.IsPlayer, Rand.Range(2.5f, 3.5f));
                p.SendPickSplash(Transform.Position + new Vector3(0f, 1f, 0f));
                int before = damagerInventory.GetItemAmount(damagableItem);
                p.AddToInventory(damagerInventory, p.Transform);
                // Counted at once; it shows on the damager's stack when its flight lands there.
                if (damagerInventory.GetItemAmount(damagableItem) > before)
                    p.PickUpEvent += _ => damagerInventory.SplashEvent?.Invoke(damagableItem, null, true);
            }
        }
        Paid += n;
        ShowNotice(n);
    }

    void ShowNotice(int n)
    {
        if (gameNotifTemplate == null) return;
        var at = notifPos != null ? notifPos.Position : Transform.Position + new Vector3(0f, 2f, 0f);
        var notice = NotifOverHead.Create(gameNotifTemplate);
        notice.SetData(at, n, ItemIcons.For(damagableItem), 8.5f, "+", true);
        KitNotices.Float(this, notice, at);
    }
}

/// <summary>Notices over the yard's objects rise a little and go after a moment.</summary>
public static class KitNotices
{
    public const float Seconds = 0.9f, Rise = 0.8f;

    /// <summary>Lifts the notice for <see cref="Seconds"/> on the owner's routines, then switches it off.</summary>
    public static void Float(Behaviour owner, NotifOverHead notice, Vector3 from)
    {
        if (!owner.IsLive) { notice.Disable(); return; }
        owner.StartRoutine(Lift(notice, from));
    }

    static System.Collections.IEnumerator Lift(NotifOverHead notice, Vector3 from)
    {
        for (float t = 0f; t < Seconds; t += Time.DeltaTime)
        {
            if (!notice.IsAlive() || !notice.Owner.ActiveSelf) yield break;
            notice.Transform.Position = from + new Vector3(0f, Rise * t / Seconds, 0f);
            yield return null;
        }
        if (notice.IsAlive()) notice.Disable();
    }
}
