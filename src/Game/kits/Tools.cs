/*
 * Turns what a character sees into a chosen gun or tool, and fires the guns. The detectors
 * translate field-of-view events into added or removed reports; the selectors keep a list from
 * such reports, drop entries whose health runs out and publish their choice through an event. A
 * gun needs its layer, inventory and target set before its shooting loop can fire anything. Each
 * shot casts a ray, then hands the collider, end point and damage to a pooled projectile, which
 * applies the damage on arrival. Guns, tools and projectiles are reused, so state left from an
 * earlier use has to be cleared when one is taken or disabled.
 */
using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Plat;

namespace Game.Kits;

/// <summary>A pooled tool that deals a fixed damage.</summary>
public abstract class Tool : PooledBehaviour
{
    public string id;
    public int damage = 1;

    public string Id => id;
    public int Damage => damage;

    /// <summary>An enabled instance from the template's pool.</summary>
    public static Tool Create(Tool template) => template == null ? null : template.Get<Tool>(true);
}

/// <summary>
/// Shoots volleys while shooting is on: one projectile per muzzle towards the target, aimed by a ray so that a
/// shot that meets an obstacle lands there instead.
/// </summary>
public abstract class Gun : Tool
{
    public float projectileSpeed = 12f;
    public float rate = 0.5f;
    public float shootAnimationDelay;
    public float damageMultiplier = 1f;
    public int animationIndex;
    public float pryority;
    public SceneObject graphic;
    public Transform[] muzzles = [];
    public Projectile projectileTemplate;
    public LayerMask validContactLayers = LayerMask.All;
    public DataAsset shoot_sfx;
    /// <summary>
    /// A value of zero or more replaces damage for the next projectile that really leaves, after
    /// which Shoot puts -1 back. With damage 1, ForceDamage 5 and two muzzles that both fire, the
    /// first projectile deals 5 and the second 1.
    /// </summary>
    public int ForceDamage = -1;
    public LayerMask targetLayer;
    /// <summary>
    /// Filled by RayCastToTarget and read by Shoot straight afterwards, so an override of the ray
    /// cast must set it whenever it returns true.
    /// </summary>
    public RaycastHit projectileHit;
    public Transform target;
    public IInventory ShooterInventory;
    protected Routine shootRoutine;
    /// <summary>
    /// Built once from rate and shootAnimationDelay and then reused by the loop, so changing those
    /// numbers later does not alter the timing.
    /// </summary>
    protected Wait shootDelay, shootAnimDelay;

    public Action BeforeShootEvent, AfterShootEvent;

    public float DamageMultiplier => damageMultiplier;
    public int AnimationIndex => animationIndex;
    public float Pryority => pryority;
    public SceneObject Graphic => graphic;
    public bool IsShooting => shootRoutine != null && shootRoutine.IsRunning;

    /// <summary>An enabled instance from the template's pool, with no target.</summary>
    public static Gun Create(Gun template)
    {
        if (template == null) return null;
        var g = template.Get<Gun>(true);
        // A pooled gun may still hold the target of its last use; cleared here, it drops its shots
        // until SetTargetData is called.
        g.target = null;
        return g;
    }

    protected override void Start()
    {
        shootDelay = Wait.Seconds(rate);
        shootAnimDelay = Wait.Seconds(shootAnimationDelay);
    }

    protected override void OnDisable()
    {
        // Ends the loop before the gun goes back to its pool, so the next user starts from a
        // stopped gun.
        StopShooting();
        base.OnDisable();
    }

    public void SetGunData(LayerMask targetLayer, IInventory shooterInventory)
    {
        this.targetLayer = targetLayer;
        ShooterInventory = shooterInventory;
    }

    public void SetTargetData(Transform target) => this.target = target;

    public void StartShooting()
    {
        // A second loop would double the fire rate and leave the first one without a reference to
        // stop it by.
        if (IsShooting) return;
        shootRoutine = StartRoutine(ShootLoop());
    }

    public void StopShooting()
    {
        if (shootRoutine != null) StopRoutine(shootRoutine);
        shootRoutine = null;
    }

    /// <summary>
    /// One cycle lasts both waits: with a rate of 0.5 and an animation delay of 0.2, volleys come
    /// about 0.7 seconds apart. Stopping during the first wait skips the volley and
    /// AfterShootEvent, so a listener cannot count on every BeforeShootEvent being followed by its
    /// partner.
    /// </summary>
    public virtual IEnumerator ShootLoop()
    {
        // Started before the first frame (the waits come from Start): make them now.
        shootDelay ??= Wait.Seconds(rate);
        shootAnimDelay ??= Wait.Seconds(shootAnimationDelay);
        while (true)
        {
            BeforeShootEvent?.Invoke();
            yield return shootAnimDelay;
            foreach (var muzzle in muzzles)
                if (muzzle != null) Shoot(muzzle);
            AfterShootEvent?.Invoke();
            yield return shootDelay;
        }
    }

    public virtual void Shoot(Transform muzzle)
    {
        // No target (it went away) or nothing to fire: the shot is dropped, a pending forced damage kept.
        if (!target.IsAlive() || projectileTemplate == null) return;
        // The aim height is fixed at 1 whatever the target's own height: a target at (4, 3, 2) is
        // aimed at as (4, 1, 2).
        var aim = new Vector3(target.Position.X, 1f, target.Position.Z);
        // The ray ends at the aim point, so a shot needs some collider on the way there; with
        // none, nothing is fired and ForceDamage stays pending.
        if (!RayCastToTarget(muzzle, aim)) return;
        bool hitTarget = LayerUtility.HasLayerMask(projectileHit.Collider.Owner, targetLayer);
        var p = Projectile.Create(projectileTemplate, ShooterInventory);
        // A hit on the target's layer flies to the aim point, while an obstacle stops the flight
        // at the point where the ray met it.
        var end = hitTarget ? aim : projectileHit.Point;
        float dmg = ForceDamage >= 0 ? ForceDamage : damage;
        p.SetShotData(projectileHit.Collider, muzzle.Position, end, projectileSpeed, dmg, hitTarget);
        p.Fire();
        KitSounds.Play(shoot_sfx, muzzle.Position);
        ForceDamage = -1;
    }

    public virtual bool RayCastToTarget(Transform muzzle, Vector3 targetPos)
    {
        var from = muzzle.Position;
        var d = targetPos - from;
        float dist = d.Length();
        // A muzzle practically on the aim point has no direction; zero is used instead of dividing
        // by a length near zero.
        var dir = dist > 1e-5f ? d / dist : Vector3.Zero;
        return Physics.Raycast(from, dir, out projectileHit, dist, validContactLayers);
    }
}

/// <summary>Flies in a straight line from the muzzle to its end point in distance ÷ speed seconds, then hits.</summary>
public class Projectile : PooledBehaviour
{
    public ParticlePool obstaclHitEffect;
    /// <summary>
    /// The collider met by the ray at firing time. Nothing is tested again in flight, so this one
    /// takes the damage even if it has moved away from the end point.
    /// </summary>
    public Collider targetHitCollider;
    public Vector3 firePos, target;
    public float speed, time, currentTime;
    public bool hasFired, hitTarget;
    public float DamageAmount;
    public IInventory ShooterInventory;

    public static Projectile Create(Projectile template, IInventory shooterInventory)
    {
        var p = template.Get<Projectile>(true);
        p.ShooterInventory = shooterInventory;
        return p;
    }

    /// <summary>
    /// Must come before Fire, which works out the flight time from these values.
    /// </summary>
    public void SetShotData(Collider hitCollider, Vector3 firePos, Vector3 target, float speed, float damageAmount, bool hitTarget)
    {
        targetHitCollider = hitCollider;
        this.firePos = firePos;
        this.target = target;
        this.speed = speed;
        DamageAmount = damageAmount;
        this.hitTarget = hitTarget;
    }

    /// <summary>
    /// Travelling 6 units at speed 12 takes 0.5 seconds. Clearing currentTime matters because a
    /// reused projectile still holds the time of its last flight.
    /// </summary>
    public void Fire()
    {
        Transform.Position = firePos;
        currentTime = 0f;
        // No speed would never arrive: such a shot lands at once.
        time = speed > 0f ? Vector3.Distance(firePos, target) / speed : 0f;
        hasFired = true;
    }

    protected override void Update()
    {
        if (!hasFired) return;
        // Capped at the flight time, so a long frame cannot carry the shot past its end point. A
        // flight time of zero gives t = 1 and lands on the first update.
        currentTime = Math.Clamp(currentTime + Time.DeltaTime, 0f, time);
        float t = time > 0f ? Mathf.Clamp01(currentTime / time) : 1f;
        Transform.Position = Vector3.Lerp(firePos, target, t);
        if (t >= 1f) AfterHit();
    }

    public void AfterHit()
    {
        // A target destroyed (or left without its pointer) while the shot flew takes no damage: the shot lands.
        var owner = hitTarget && targetHitCollider.IsAlive() ? targetHitCollider.GetComponent<AttackablePointer>()?.Attackable : null;
        if (owner.IsAlive())
        {
            var d = firePos - owner.Transform.Position;
            // Height is dropped to give a level unit vector from the victim back towards the
            // muzzle. Fired from (0, 1, 0) at an owner standing at (3, 0, 4), it is (-0.6, 0,
            // -0.8). It is set before the damage call so that code reacting to the damage can read
            // it.
            d.Y = 0f;
            float len = d.Length();
            owner.ShotDir = len > 1e-5f ? d / len : Vector3.Zero;
            owner.ApplyBulletDamage(DamageAmount, ShooterInventory, target);
        }
        else if (obstaclHitEffect != null)
            ParticlePool.Create(obstaclHitEffect, target, 1f, autoPlay: true, oneTimeUse: true, delay: 0f);
        hasFired = false;
        Owner.SetActive(false);
    }

    protected override void OnDisable()
    {
        // A projectile disabled in mid-flight must not resume when it is next enabled; Update
        // stays idle until Fire is called again.
        hasFired = false;
        base.OnDisable();
    }
}

/// <summary>Picks the gun while attackables are in view; a subclass wires a detector to the handlers.</summary>
public abstract class GunSelector : Behaviour
{
    public Gun defaultGun;
    public List<IAttackable> attackables = new();
    public Gun CurrentGunRefrence;
    public Action<Gun> GunSelectedEvent;

    /// <summary>
    /// Subscription and list entry are added and removed together, so each added report should be
    /// matched by one removed report or a zero-health event.
    /// </summary>
    protected void OnAttackableDetection(IAttackable attackable, bool added)
    {
        if (attackable == null) return;
        if (added)
        {
            attackable.ZeroHPEvent += OnAttackableZeroHP;
            attackables.Add(attackable);
        }
        else
        {
            attackable.ZeroHPEvent -= OnAttackableZeroHP;
            attackables.Remove(attackable);
        }
        SelectGun();
    }

    /// <summary>
    /// The event hands over an IDamagable while the list holds IAttackable, so the entry is looked
    /// up through its component. A removed report arriving later does no harm: unsubscribing or
    /// removing something absent does nothing.
    /// </summary>
    protected void OnAttackableZeroHP(IDamagable damagable, IInventory inventory)
    {
        damagable.ZeroHPEvent -= OnAttackableZeroHP;
        var a = damagable.Transform.GetComponent<IAttackable>();
        if (a != null) attackables.Remove(a);
        SelectGun();
    }

    /// <summary>
    /// Raises the event on every call while the list has entries, even if the gun is unchanged.
    /// When the list empties only the reference is cleared, so listeners are not told.
    /// </summary>
    public void SelectGun()
    {
        if (attackables.Count > 0)
        {
            CurrentGunRefrence = defaultGun;
            GunSelectedEvent?.Invoke(defaultGun);
        }
        else CurrentGunRefrence = null;
    }
}

/// <summary>Picks the tool of the first damagable in view that can still be damaged.</summary>
public abstract class ToolSelector : Behaviour
{
    /// <summary>
    /// Kept in order of detection, which decides the choice in SelectTool.
    /// </summary>
    public List<IDamagable> damagables = new();
    public Tool currentToolRefrence;
    public Action<Tool> ToolSelectedEvent;

    protected void OnDamagableDetection(IDamagable damagable, bool added)
    {
        if (damagable == null) return;
        if (added)
        {
            damagable.ZeroHPEvent += OnDamagableZeroHP;
            damagables.Add(damagable);
        }
        else
        {
            damagable.ZeroHPEvent -= OnDamagableZeroHP;
            damagables.Remove(damagable);
        }
        SelectTool();
    }

    protected void OnDamagableZeroHP(IDamagable damagable, IInventory inventory)
    {
        damagable.ZeroHPEvent -= OnDamagableZeroHP;
        var d = damagable.Transform.GetComponent<IDamagable>();
        if (d != null) damagables.Remove(d);
        SelectTool();
    }

    /// <summary>
    /// An empty list clears the tool silently, but a list in which nothing can be damaged raises
    /// the event with null, so listeners must accept null.
    /// </summary>
    public void SelectTool()
    {
        if (damagables.Count == 0)
        {
            currentToolRefrence = null;
            return;
        }
        Tool tool = null;
        // With A not damagable and B and C damagable, B's tool is taken; distance plays no part.
        foreach (var d in damagables)
            if (d.IsDamagable) { tool = d.TargetTool; break; }
        currentToolRefrence = tool;
        ToolSelectedEvent?.Invoke(tool);
    }
}

/// <summary>Reports damagables entering and leaving a field of view.</summary>
public class DamagableDetector : Behaviour
{
    public CharacterFOV fOV;
    public Action<IDamagable, bool> DamagableChangedEvent;

    protected override void Start()
    {
        if (fOV == null) return;
        fOV.TargetEnteredFOVEvent += Entered;
        fOV.TargetsInFOVEvent += Entered;
        fOV.TargetExitFOVEvent += Exited;
    }

    protected override void OnDestroy()
    {
        if (fOV == null) return;
        fOV.TargetEnteredFOVEvent -= Entered;
        fOV.TargetsInFOVEvent -= Entered;
        fOV.TargetExitFOVEvent -= Exited;
    }

    /// <summary>
    /// Gives null for a collider without a pointer component, and both handlers ignore such
    /// colliders.
    /// </summary>
    static IDamagable OwnerOf(Collider c) => c == null ? null : c.GetComponent<DamagablePointer>()?.Damagable;

    /// <summary>
    /// Two view events lead here, and HasDetected keeps the same object from being reported twice.
    /// The flag lives on the object itself, so another detector that sees it meanwhile skips it
    /// too.
    /// </summary>
    void Entered(Collider c)
    {
        var d = OwnerOf(c);
        if (d == null || d.HasDetected || !d.IsDamagable) return;
        DamagableChangedEvent?.Invoke(d, true);
        // Set after the event, so listeners still read false while they handle the arrival.
        d.HasDetected = true;
    }

    /// <summary>
    /// Only objects reported on entry are reported on exit, which keeps added and removed reports
    /// paired. Clearing the flag lets the object be detected again when it returns.
    /// </summary>
    void Exited(Collider c)
    {
        var d = OwnerOf(c);
        if (d == null || !d.HasDetected) return;
        DamagableChangedEvent?.Invoke(d, false);
        d.HasDetected = false;
    }
}

/// <summary>Reports attackables entering and leaving a field of view.</summary>
public class AttackableDetector : Behaviour
{
    public CharacterFOV fOV;
    public Action<IAttackable, bool> AttackableChangedEvent;

    protected override void Start()
    {
        if (fOV == null) return;
        fOV.TargetEnteredFOVEvent += Entered;
        fOV.TargetsInFOVEvent += Entered;
        fOV.TargetExitFOVEvent += Exited;
    }

    /// <summary>
    /// Mirrors Start: the view could otherwise go on calling a destroyed detector.
    /// </summary>
    protected override void OnDestroy()
    {
        if (fOV == null) return;
        fOV.TargetEnteredFOVEvent -= Entered;
        fOV.TargetsInFOVEvent -= Entered;
        fOV.TargetExitFOVEvent -= Exited;
    }

    static IAttackable OwnerOf(Collider c) => c == null ? null : c.GetComponent<AttackablePointer>()?.Attackable;

    /// <summary>
    /// An attackable that cannot be damaged at this moment is passed over without being flagged, so
    /// a later view event can still report it.
    /// </summary>
    void Entered(Collider c)
    {
        var a = OwnerOf(c);
        if (a == null || a.HasDetected || !a.IsDamagable) return;
        AttackableChangedEvent?.Invoke(a, true);
        a.HasDetected = true;
    }

    void Exited(Collider c)
    {
        var a = OwnerOf(c);
        if (a == null || !a.HasDetected) return;
        AttackableChangedEvent?.Invoke(a, false);
        a.HasDetected = false;
    }
}
