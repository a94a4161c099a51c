using System.Numerics;
using Game.Items;
using Game.Production;
using Plat;

namespace Game.Kits;

/// <summary>
/// Pays a damagable's reward as it is hit: each whole item earned pops out as a self-absorbing pickup that flies
/// to the damager, credited at once, and a notice over the object shows "+n".
/// </summary>
public partial class DamagableRewarder : Behaviour
{
    public Damagable damagableObject;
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
        if (template != null)
        {
            for (int i = 0; i < n; i++)
            {
                var p = ResourcePickup_AutoAbsorb.Create(template, damagerInventory, damagerInventory?.IsPlayer ?? false, Rand.Range(2.5f, 3.5f));
                p.SendPickSplash(Transform.Position + new Vector3(0f, 1f, 0f));
                p.AddToInventory(damagerInventory, damagerInventory?.Transform);
            }
        }
        Paid += n;
        ShowNotice(n);
    }

    partial void ShowNoticeCore(int n);

    void ShowNotice(int n) => ShowNoticeCore(n);
}
