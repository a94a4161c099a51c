using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Plat;

namespace Game.Kits;

/// <summary>Something that takes damage, pays a reward for it and may grow back.</summary>
public interface IDamagable
{
    float MaxHP { get; set; }
    float CurrentHP { get; set; }
    bool IsDamagable { get; }
    float RewardPerHP { get; }
    float ReviveTime { get; }
    bool HasDetected { get; set; }
    bool IsHealable { get; set; }
    Transform Transform { get; }
    void ApplyDamage(float damageAmount, IInventory damagerInventory);
    void ApplyDamage(float damageAmount, IInventory damagerInventory, int rewardMultiplier);
    void OnZeroHP(IInventory inventory);
    int CalculateReward(float rewardAmount);
    void Revive();
    IEnumerator Heal();
    Action<IDamagable, IInventory> ZeroHPEvent { get; set; }
    Action<IDamagable> ReviveEvent { get; set; }
    Action<float, IInventory> DamageEvent { get; set; }
    DataAsset DamageSFX { get; set; }
    Tool TargetTool { get; }
    ScriptableInventoryItem RewardItem { get; }
    ScriptableInventoryItem Item { get; }
}

/// <summary>A damagable that guns shoot at.</summary>
public interface IAttackable : IDamagable { }

/// <summary>An attackable that names the gun kind that fits it.</summary>
public interface IAttackable<out T> : IAttackable where T : Gun
{
    T Gun { get; }
}

/// <summary>Hit points, damage, zero and revive; the kinds decide rewards, tools and healing.</summary>
public abstract class Damagable : Behaviour, IDamagable
{
    public float maxHP = 10f;
    public bool isHealable;
    public ParticleEffect damageParticle;
    public DataAsset damageSFX;
    public int currentRewardMultiplier = 1;
    public float currentMaxHP, currentHP;
    public bool isHealableCurrently;
    protected Routine healRoutine;

    public bool HasDetected { get; set; }
    public Action<IDamagable, IInventory> ZeroHPEvent { get; set; }
    public Action<IDamagable> ReviveEvent { get; set; }
    public Action<float, IInventory> DamageEvent { get; set; }

    public float MaxHP { get => currentMaxHP; set => currentMaxHP = value; }
    public float CurrentHP { get => currentHP; set => currentHP = value; }
    public bool IsHealable { get => isHealableCurrently; set => isHealableCurrently = value; }
    public DataAsset DamageSFX { get => damageSFX; set => damageSFX = value; }

    public virtual bool IsDamagable => currentHP > 0;
    public abstract float RewardPerHP { get; protected set; }
    public abstract float ReviveTime { get; }
    public abstract Tool TargetTool { get; }
    public abstract ScriptableInventoryItem RewardItem { get; }
    public abstract ScriptableInventoryItem Item { get; }

    protected override void Awake() => ResetHP();
    protected override void OnEnable() => ResetHP();
    protected override void OnDisable() => StopHeal();

    void ResetHP()
    {
        currentMaxHP = currentHP = maxHP;
        isHealableCurrently = isHealable;
    }

    protected void StopHeal()
    {
        if (healRoutine != null) StopRoutine(healRoutine);
        healRoutine = null;
    }

    public virtual void ApplyDamage(float damageAmount, IInventory damagerInventory)
    {
        if (currentHP <= 0) return;
        // A negative or non-finite hit would heal, or leave the hit points NaN and the object unkillable.
        if (!float.IsFinite(damageAmount) || damageAmount < 0f) return;
        currentHP = Math.Clamp(currentHP - damageAmount, 0f, currentMaxHP);
        DamageEvent?.Invoke(damageAmount, damagerInventory);
        if (isHealableCurrently && (healRoutine == null || !healRoutine.IsRunning)) healRoutine = StartRoutine(Heal());
        if (damageParticle != null) damageParticle.Play();
        if (damageSFX != null) KitSounds.Play(damageSFX, Transform.Position);
        if (currentHP <= 0) OnZeroHP(damagerInventory);
    }

    public virtual void ApplyDamage(float damageAmount, IInventory damagerInventory, int rewardMultiplier)
    {
        currentRewardMultiplier = rewardMultiplier;
        ApplyDamage(damageAmount, damagerInventory);
    }

    public abstract IEnumerator Heal();

    public virtual void OnZeroHP(IInventory inventory)
    {
        currentHP = 0;
        ZeroHPEvent?.Invoke(this, inventory);
        HasDetected = false;
        StopHeal();
    }

    public virtual void Revive()
    {
        currentHP = currentMaxHP;
        ReviveEvent?.Invoke(this);
    }

    public abstract int CalculateReward(float rewardAmount);
}

/// <summary>
/// A harvestable resource: it breaks into parts as it is hit, pays a fraction of its reward per hit point, heals
/// when left alone and grows back a while after it is harvested down.
/// </summary>
public abstract class Damagable_Resource : Damagable
{
    public const string DamagingClip = "Damagable_Damaging";
    public const string ReviveClip = "Damagable_Revive";

    public float reviveTime = 5f;
    public int totalRewardAmount = 5;
    public Vector2 rotationOffsetRange = new(0f, 360f);
    public SceneObject graphic;
    public List<SceneObject> parts = new();
    public SceneObject healthyMark, carftedMark;
    public ClipPlayer myAnimation;
    public Wait healWaitForSecond;
    public float currentRewardCount;
    float rewardPerHP;
    DamagableAnimHandler animHandler;

    public override float RewardPerHP { get => rewardPerHP; protected set => rewardPerHP = value; }
    public override float ReviveTime => reviveTime;

    /// <summary>Hit points each part stands for.</summary>
    public float eachPartHP => parts.Count > 0 ? currentMaxHP / parts.Count : currentMaxHP;

    protected override void Start()
    {
        RewardPerHP = PerHP(currentRewardMultiplier);
        animHandler = GetComponentInChildren<DamagableAnimHandler>(true);
        if (animHandler != null) animHandler.ReviveAnimationFinished += OnReviveAnimDone;
        foreach (var p in parts) p?.SetActive(false);
        CallNextFrame(() =>
        {
            if (graphic == null) return;
            float yaw = Rand.Range(rotationOffsetRange.X, rotationOffsetRange.Y);
            graphic.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        });
    }

    protected override void OnDestroy()
    {
        if (animHandler != null) animHandler.ReviveAnimationFinished -= OnReviveAnimDone;
    }

    float PerHP(int multiplier) => currentMaxHP > 0f ? totalRewardAmount / currentMaxHP * multiplier : 0f;

    public override void ApplyDamage(float damageAmount, IInventory damagerInventory)
    {
        StopHeal();
        healWaitForSecond = Wait.Seconds(reviveTime + 3f);
        base.ApplyDamage(damageAmount, damagerInventory);
        CalculatePartsDamage();
        myAnimation?.Play(DamagingClip);
    }

    public override void ApplyDamage(float damageAmount, IInventory damagerInventory, int rewardMultiplier)
    {
        RewardPerHP = PerHP(rewardMultiplier);
        base.ApplyDamage(damageAmount, damagerInventory, rewardMultiplier);
    }

    public override IEnumerator Heal()
    {
        yield return healWaitForSecond;
        currentHP = currentMaxHP;
        CalculatePartsDamage();
        healRoutine = null;
    }

    /// <summary>Whole: the healthy look. Broken n parts: all parts for one, then one fewer from the front per part.</summary>
    public virtual void CalculatePartsDamage()
    {
        int broken = parts.Count == 0 || !(eachPartHP > 0f) ? 0 : (int)MathF.Floor((currentMaxHP - currentHP) / eachPartHP);
        if (broken <= 0)
        {
            healthyMark?.SetActive(true);
            foreach (var p in parts) p?.SetActive(false);
            return;
        }
        healthyMark?.SetActive(false);
        for (int i = 0; i < parts.Count; i++)
            parts[i]?.SetActive(broken < 2 || i > broken - 2);
    }

    public override void OnZeroHP(IInventory inventory)
    {
        carftedMark?.SetActive(true);
        base.OnZeroHP(inventory);
        currentRewardCount = 0f;
        CallAfter(reviveTime, Revive);
    }

    public override void Revive()
    {
        base.Revive();
        healthyMark?.SetActive(true);
        // Whole again: the broken pieces go with the regrowth.
        foreach (var p in parts) p?.SetActive(false);
        // Without a revive clip nothing would ever report its end: the harvested look goes at once.
        if (myAnimation == null || !myAnimation.Play(ReviveClip)) OnReviveAnimDone();
    }

    void OnReviveAnimDone() => carftedMark?.SetActive(false);

    public override int CalculateReward(float rewardAmount)
    {
        if (!float.IsFinite(rewardAmount)) return 0;
        currentRewardCount += rewardAmount;
        if (currentRewardCount < 1f) return 0;
        int n = (int)MathF.Floor(currentRewardCount);
        currentRewardCount -= n;
        return n;
    }
}

/// <summary>A damagable that projectiles hit.</summary>
public abstract class Attackable : Damagable, IAttackable
{
    public Vector3 ShotDir { get; set; }
    public abstract bool IsAttackable { get; }
    public abstract void ApplyBulletDamage(float damageAmount, IInventory damagerInventory, Vector3 contactPoint);
}

/// <summary>Relays the end of the revive clip ("OnReviveAnimDone" event) of a player on its object.</summary>
public class DamagableAnimHandler : Behaviour
{
    public const string ReviveDoneEvent = "OnReviveAnimDone";
    public Action ReviveAnimationFinished;
    ClipPlayer player;

    protected override void Awake()
    {
        player = GetComponent<ClipPlayer>();
        if (player != null) player.Event += OnClipEvent;
    }

    void OnClipEvent(string name)
    {
        if (name == ReviveDoneEvent) OnReviveAnimDone();
    }

    public void OnReviveAnimDone() => ReviveAnimationFinished?.Invoke();

    protected override void OnDestroy()
    {
        if (player != null) player.Event -= OnClipEvent;
        ReviveAnimationFinished = null;
    }
}

/// <summary>Switches the colliders off while its damagable is at zero, on again when it revives.</summary>
public class DamagableCollider : Behaviour
{
    public Damagable damagable;
    public List<Collider> myColliders = new();

    protected override void Start()
    {
        if (damagable == null) return;
        damagable.ZeroHPEvent += OnZero;
        damagable.ReviveEvent += OnRevive;
    }

    protected override void OnDestroy()
    {
        if (damagable == null) return;
        damagable.ZeroHPEvent -= OnZero;
        damagable.ReviveEvent -= OnRevive;
    }

    void OnZero(IDamagable d, IInventory inventory) => SetAll(false);
    void OnRevive(IDamagable d) => SetAll(true);

    void SetAll(bool on)
    {
        foreach (var c in myColliders) if (c != null) c.Enabled = on;
    }
}

/// <summary>Turns a group of damagables to a random yaw.</summary>
public class DamagableGroupHelper : Behaviour
{
    public Vector2 rotationInWorldRange = new(0f, 360f);

    protected override void Start() =>
        Transform.Rotation = Quat.Euler(0f, Rand.Range(rotationInWorldRange.X, rotationInWorldRange.Y), 0f);
}

/// <summary>On a collider's object: the damagable it belongs to.</summary>
public class DamagablePointer : Behaviour
{
    public Damagable Damagable { get; set; }
}

/// <summary>On a collider's object: the attackable it belongs to.</summary>
public class AttackablePointer : Behaviour
{
    public Attackable Attackable { get; set; }
}

/// <summary>On a collider's object: the projectile it belongs to.</summary>
public class ProjectilePointer : Behaviour
{
    public Projectile Projectile { get; set; }
}
