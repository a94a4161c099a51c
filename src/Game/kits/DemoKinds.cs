using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Production;
using Plat;

namespace Game.Kits;

/// <summary>The kit demo's harvesting tool: a pair of scissors the harvester holds while a bale is in view.</summary>
public class DemoScissors : Tool
{
    static DemoScissors template;

    /// <summary>The shared template (outside every scene, made once per world).</summary>
    public static DemoScissors Template
    {
        get
        {
            if (template.IsAlive()) return template;
            var o = World.CreateTemplate("DemoScissors");
            template = o.AddComponent<DemoScissors>();
            template.id = "scissors";
            template.damage = 5;
            var blade = new SceneObject("Blades", o.Transform);
            blade.Transform.LocalPosition = new Vector3(0f, 0f, 0.25f);
            var r = blade.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Box;
            r.Size = new Vector3(0.08f, 0.05f, 0.5f);
            r.SharedMaterial = new Material(Color.FromHex("#B8C4CC"), "Blades");
            return template;
        }
    }
}

/// <summary>The bale's item kind: harvested with scissors, paying yarn.</summary>
public class DemoScrap : InventoryItem_Damagable<DemoScissors>
{
    /// <summary>What a harvest pays (an item kind by asset name).</summary>
    public ScriptableInventoryItem resourceInReturn;

    public override DemoScissors Tool => DemoScissors.Template;
    public override ScriptableInventoryItem ResourceInReturn => resourceInReturn;
}

/// <summary>A bale of scrap cloth: cut it down with scissors for yarn; it grows back.</summary>
public class DemoScrapBale : Damagable_Resource
{
    public DemoScrap scrap;

    public override Tool TargetTool => scrap?.Tool;
    public override ScriptableInventoryItem RewardItem => scrap?.ResourceInReturn;
    public override ScriptableInventoryItem Item => scrap;

    /// <summary>Grown back: a glow sweeps over it when it has one.</summary>
    public override void Revive()
    {
        base.Revive();
        GetComponent<GlowLine>()?.Glow();
    }
}

/// <summary>Sits on the player: snips whatever bale its field of view reports, every <see cref="hitInterval"/> seconds.</summary>
public class DemoHarvester : ToolSelector
{
    public DamagableDetector detector;
    public float hitInterval = 0.5f;
    public Transform hand;
    IInventory inventory;
    Tool held;
    float timer;

    /// <summary>Hits dealt so far (for the demo's counter).</summary>
    public int Hits { get; private set; }

    protected override void Awake() => inventory = GetComponent<IInventory>();

    protected override void Start()
    {
        if (detector != null) detector.DamagableChangedEvent += OnDamagableDetection;
        ToolSelectedEvent += Hold;
    }

    protected override void OnDestroy()
    {
        if (detector != null) detector.DamagableChangedEvent -= OnDamagableDetection;
        ToolSelectedEvent -= Hold;
    }

    void Hold(Tool tool)
    {
        if (tool == null) { Drop(); return; }
        if (held.IsAlive() && held.Owner.ActiveSelf && held.Id == tool.Id) return;
        Drop();
        held = Tool.Create(tool);
        if (held != null && hand != null) held.Transform.SetParent(hand, false);
    }

    void Drop()
    {
        if (held.IsAlive()) held.Owner.SetActive(false);
        held = null;
    }

    protected override void Update()
    {
        if (currentToolRefrence == null || damagables.Count == 0) { Drop(); timer = 0f; return; }
        timer += Time.DeltaTime;
        if (timer < hitInterval) return;
        timer -= hitInterval;
        foreach (var d in damagables)
        {
            if (!d.IsDamagable) continue;
            Hits++;
            d.ApplyDamage(currentToolRefrence.Damage, inventory);
            break;
        }
        // A bale cut down leaves the list through its zero event; pick again for the next one in view.
        SelectTool();
    }
}

/// <summary>The turret's gun.</summary>
public class DemoGun : Gun { }

/// <summary>Turns towards the first attackable in view and shoots it with its default gun.</summary>
public class DemoTurret : GunSelector
{
    public AttackableDetector detector;
    public LayerMask targetLayer;
    public Transform head;
    public float turnSpeed = 240f;

    protected override void Start()
    {
        if (detector != null) detector.AttackableChangedEvent += OnAttackableDetection;
        GunSelectedEvent += OnGun;
    }

    protected override void OnDestroy()
    {
        if (detector != null) detector.AttackableChangedEvent -= OnAttackableDetection;
        GunSelectedEvent -= OnGun;
    }

    void OnGun(Gun gun)
    {
        if (gun == null || attackables.Count == 0) return;
        gun.SetGunData(targetLayer, null);
        gun.SetTargetData(attackables[0].Transform);
        gun.StartShooting();
    }

    protected override void Update()
    {
        if (defaultGun == null) return;
        if (CurrentGunRefrence == null || attackables.Count == 0)
        {
            if (defaultGun.IsShooting) defaultGun.StopShooting();
            return;
        }
        // Switching the turret off stopped the gun; the target it still lists is shot at again.
        if (!defaultGun.IsShooting) OnGun(defaultGun);
        if (head == null || !defaultGun.target.IsAlive()) return;
        var d = defaultGun.target.Position - head.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        var want = Quat.Euler(0f, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 0f);
        head.Rotation = Quaternion.Slerp(head.Rotation, want, Mathf.Clamp01(turnSpeed * Mathf.Deg2Rad * Time.DeltaTime));
    }
}

/// <summary>A practice dummy: each shot knocks it back a little; shot down, it lies flat and stands up again.</summary>
public class DemoTarget : Attackable
{
    public float reviveTime = 3f;
    public Transform body;
    /// <summary>Where a knock-down pays its cash, and how much.</summary>
    public Game.Shop.MoneyStacker cashPile;
    public int cashPerKnockdown = 20;
    /// <summary>Shows each hit's damage over the dummy ("-5").</summary>
    public Game.UI.NotifOverHead damageNotifTemplate;
    /// <summary>How far it slides to each side of where it stands, metres.</summary>
    public float swayAmplitude;
    public float swaySpeed = 0.6f;
    Vector3 home;
    float swayTime;
    float knock;
    float rewardPerHP;

    /// <summary>Damage taken so far (for the demo's counter).</summary>
    public float DamageTaken { get; private set; }

    public override float RewardPerHP { get => rewardPerHP; protected set => rewardPerHP = value; }
    public override float ReviveTime => reviveTime;
    public override Tool TargetTool => null;
    public override ScriptableInventoryItem RewardItem => null;
    public override ScriptableInventoryItem Item => null;
    public override bool IsAttackable => IsDamagable;

    public override void ApplyBulletDamage(float damageAmount, IInventory damagerInventory, Vector3 contactPoint)
    {
        if (!IsAttackable) return;
        DamageTaken += damageAmount;
        knock = 1f;
        ApplyDamage(damageAmount, damagerInventory);
        if (damageNotifTemplate != null)
        {
            var at = Transform.Position + new Vector3(0f, 2.3f, 0f);
            var n = Game.UI.NotifOverHead.Create(damageNotifTemplate);
            n.SetData(at, (int)MathF.Round(damageAmount), null, 9f, "-", true);
            KitNotices.Float(this, n, at);
        }
    }

    public override IEnumerator Heal() { yield break; }

    public override void OnZeroHP(IInventory inventory)
    {
        base.OnZeroHP(inventory);
        if (cashPile != null) cashPile.StackMoney(Transform, cashPerKnockdown);
        CallAfter(reviveTime, Revive);
    }

    public override int CalculateReward(float rewardAmount) => 0;

    protected override void Start() => home = Transform.Position;

    protected override void Update()
    {
        if (swayAmplitude > 0f && IsDamagable)
        {
            swayTime += Time.DeltaTime;
            Transform.Position = home + new Vector3(MathF.Sin(swayTime * swaySpeed * MathF.PI * 2f) * swayAmplitude, 0f, 0f);
        }
        if (body == null) return;
        knock = MathF.Max(0f, knock - Time.DeltaTime * 4f);
        // Tipped away from the shot, flat while down.
        float pitch = IsDamagable ? 12f * knock : 80f;
        var away = -ShotDir;
        float yaw = away.LengthSquared() > 0f ? MathF.Atan2(away.X, away.Z) * Mathf.Rad2Deg : 0f;
        var want = Quat.Euler(0f, yaw, 0f) * Quat.Euler(pitch, 0f, 0f) * Quaternion.Inverse(Quat.Euler(0f, yaw, 0f));
        body.LocalRotation = Quaternion.Slerp(body.LocalRotation, want, Mathf.Clamp01(10f * Time.DeltaTime));
    }
}

/// <summary>A hen in the pen: wanders while free, stands still while caught, shows how far the catch has gone.</summary>
public class DemoChicken : Catchable
{
    public float wanderSpeed = 0.9f;
    public float penRadius = 2.5f;
    public Vector3 penCentre;
    public Transform progressBar;
    Vector3 goal;
    float pause;

    public override bool CanCatched => !IsCatched && Owner.ActiveInHierarchy;

    protected override void Start() => PickGoal();

    void PickGoal()
    {
        float a = Rand.Range(0f, MathF.PI * 2f), r = Rand.Range(0f, penRadius);
        goal = penCentre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        pause = Rand.Range(0.2f, 1f);
    }

    protected override void Update()
    {
        if (progressBar != null)
        {
            progressBar.Owner.SetActive(HasCatcher);
            progressBar.LocalScale = new Vector3(MathF.Max(0.02f, 1f - CatchProgress), 1f, 1f);
        }
        if (IsCatched || HasCatcher) return;
        if (pause > 0f) { pause -= Time.DeltaTime; return; }
        var d = goal - Transform.Position;
        d.Y = 0f;
        float step = wanderSpeed * (AllChasers.Count > 0 ? 1.8f : 1f) * Time.DeltaTime;
        if (d.Length() <= step) { Transform.Position = new Vector3(goal.X, Transform.Position.Y, goal.Z); PickGoal(); return; }
        var dir = d / d.Length();
        Transform.Position += dir * step;
        Transform.Rotation = Quat.Euler(0f, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, 0f);
    }
}

/// <summary>The player's net: every hen within <see cref="range"/> is in range; a caught hen goes to the coop.</summary>
public class DemoNet : Catcher
{
    public float range = 1.6f;
    public float power = 1f;
    public bool canCatch = true;
    public DemoCoop coop;
    readonly List<DemoChicken> near = new();

    /// <summary>Hens caught so far.</summary>
    public int Caught { get; private set; }

    public override float CatchingPowerCoef => power;
    public override bool CanCatch => canCatch;

    protected override void Update()
    {
        var hens = coop != null ? coop.Hens : null;
        if (hens == null) return;
        var at = Transform.Position;
        foreach (var hen in hens)
        {
            if (!hen.IsAlive()) continue;
            var d = hen.Transform.Position - at;
            d.Y = 0f;
            bool inside = hen.Owner.ActiveInHierarchy && !hen.IsCatched && d.Length() <= range;
            bool was = near.Contains(hen);
            if (inside && !was) { near.Add(hen); CatchableEnter(hen); }
            else if (!inside && was) { near.Remove(hen); CatchableExit(hen); }
        }
        near.RemoveAll(h => !h.IsAlive());
    }

    public override void CatchingCompleted(ICatchable catchable)
    {
        base.CatchingCompleted(catchable);
        if (catchable is DemoChicken hen)
        {
            near.Remove(hen);
            Caught++;
            coop?.Catch(hen);
        }
    }
}

/// <summary>Keeps a hen in the pen: a caught hen hops into the coop and a fresh one comes out a moment later.</summary>
public class DemoCoop : Behaviour
{
    public DemoChicken henTemplate;
    public Vector3 penCentre;
    public Transform coopPoint;
    public float respawnDelay = 3f;
    public readonly List<DemoChicken> Hens = new();

    protected override void Start() => Spawn();

    void Spawn()
    {
        if (henTemplate == null) return;
        var o = World.Instantiate(henTemplate.Owner);
        o.Transform.Position = penCentre + new Vector3(Rand.Range(-1f, 1f), 0f, Rand.Range(-1f, 1f));
        var hen = o.GetComponent<DemoChicken>();
        hen.penCentre = penCentre;
        Hens.Add(hen);
    }

    public void Catch(DemoChicken hen)
    {
        Hens.Remove(hen);
        CallAfter(0.6f, () => { if (hen.IsAlive()) World.Destroy(hen.Owner); });
        hen.Transform.Position = (coopPoint != null ? coopPoint.Position : Transform.Position) + new Vector3(0f, 1.4f, 0f);
        CallAfter(respawnDelay, Spawn);
    }
}

/// <summary>Walks a capsule back and forth between two walls: each wall's contact relay turns it round.</summary>
public class DemoPacer : Behaviour
{
    public Game.Motion.CharacterMover mover;
    public List<SimpleCollision> walls = new();
    public float speed = 1.5f;

    /// <summary>Times a wall turned it round.</summary>
    public int Bounces { get; private set; }

    protected override void Start()
    {
        foreach (var w in walls) if (w != null) w.onCollisionEnterEvent += OnWall;
        if (mover != null)
        {
            mover.linearSpeed = speed;
            mover.CanMove = true;
            mover.Direction = Vector3.UnitX;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var w in walls) if (w != null) w.onCollisionEnterEvent -= OnWall;
    }

    void OnWall(Collision c)
    {
        if (mover == null || c.Collider == null || c.Collider.Owner != mover.Owner) return;
        // The walls stand either side of the pacer's own point: head back towards it.
        var away = mover.Transform.Position.X > Transform.Position.X ? -1f : 1f;
        Bounces++;
        mover.Direction = new Vector3(away, 0f, 0f);
    }
}

/// <summary>Self-absorbing pickup templates showing an item's model, one per kind, made on first use.</summary>
public static class KitPickups
{
    static readonly Dictionary<string, ResourcePickup_AutoAbsorb> templates = new();

    public static ResourcePickup_AutoAbsorb AutoAbsorbTemplateFor(ScriptableInventoryItem item)
    {
        if (item == null) return null;
        if (templates.TryGetValue(item.id, out var t) && t.IsAlive()) return t;
        var o = World.CreateTemplate("PU_Auto_" + item.id);
        t = o.AddComponent<ResourcePickup_AutoAbsorb>();
        t.inventoryItem = item;
        t.initialPoolSize = 4;
        var model = PickupGraphicsModels.TemplateFor(item.id);
        if (model != null)
        {
            var copy = World.Instantiate(model.Owner, o.Transform);
            copy.Transform.LocalPosition = Vector3.Zero;
            // Shown as a model only: the graphic's pooling stays with the graphic's own pool.
            foreach (var pb in copy.GetComponentsInChildren<PooledBehaviour>(true)) World.Destroy(pb);
        }
        templates[item.id] = t;
        return t;
    }
}

/// <summary>
/// A tip jar: while the player stands on its pad the jar's cash payer takes a growing step of cash per beat until
/// the jar's goal is met; a full jar shows its thanks and starts over.
/// </summary>
public class DemoTipJar : Behaviour
{
    public Game.Shop.MoneyPayer payer;
    public SimpleTrigger pad;
    public WorldText label;
    public Transform jarGraphic;
    public int goal = 30;
    public float payInterval = 0.12f;
    public float thanksTime = 2f;
    PlayerInventory payerInventory;
    float stayTime, beat, thanks;

    /// <summary>Cash in the jar towards the goal, and jars filled so far.</summary>
    public int Paid { get; private set; }
    public int Filled { get; private set; }
    /// <summary>A full jar shows its thanks before it takes more.</summary>
    public bool IsThanking => thanks > 0f;

    protected override void Start()
    {
        if (pad == null) return;
        pad.onTriggerEnterEvent += OnEnter;
        pad.onTriggerExitEvent += OnExit;
        ShowLabel();
    }

    protected override void OnDestroy()
    {
        if (pad == null) return;
        pad.onTriggerEnterEvent -= OnEnter;
        pad.onTriggerExitEvent -= OnExit;
    }

    static PlayerInventory InventoryOf(Collider c) => c?.AttachedBody?.GetComponent<PlayerInventory>();

    void OnEnter(Collider c)
    {
        var inv = InventoryOf(c);
        if (inv == null || payer == null) return;
        payerInventory = inv;
        stayTime = 0f;
        beat = 0f;
        payer.SetInitials(inv, inv.Transform, goal);
    }

    void OnExit(Collider c)
    {
        if (InventoryOf(c) == payerInventory) payerInventory = null;
    }

    protected override void Update()
    {
        if (thanks > 0f)
        {
            thanks -= Time.DeltaTime;
            if (jarGraphic != null) jarGraphic.LocalScale = Vector3.One * (1f + 0.15f * MathF.Sin(thanks * 12f));
            if (thanks <= 0f)
            {
                Paid = 0;
                stayTime = 0f;                                  // a new jar: small steps again
                if (jarGraphic != null) jarGraphic.LocalScale = Vector3.One;
                if (payerInventory != null) payer.SetInitials(payerInventory, payerInventory.Transform, goal);
                ShowLabel();
            }
            return;
        }
        if (payerInventory == null || payer == null) return;
        stayTime += Time.DeltaTime;
        beat += Time.DeltaTime;
        if (beat < payInterval) return;
        beat -= payInterval;
        int taken = payer.PayMoney(Paid, stayTime);
        if (taken <= 0) return;
        Paid += taken;
        if (Paid >= goal)
        {
            Filled++;
            thanks = thanksTime;
            GetComponent<GlowLine>()?.Glow();
        }
        ShowLabel();
    }

    void ShowLabel()
    {
        if (label == null) return;
        label.Text = thanks > 0f ? "Thank you!" : $"tips {Paid}/{goal}";
    }
}

/// <summary>Brings its object back to where it started once it strays beyond <see cref="radius"/> (the yard's ride
/// drives straight from the joystick and knows no walls).</summary>
public class DemoLeash : Behaviour
{
    public float radius = 10f;
    Vector3 home;

    protected override void Start() => home = Transform.Position;

    protected override void LateUpdate()
    {
        var d = Transform.Position - home;
        d.Y = 0f;
        if (d.Length() > radius) Transform.Position = home;
    }
}

/// <summary>
/// A yarn buyer with a plain (never saved) demand: the player stands on its pad and hands items over one call at a
/// time; a met demand pays its price onto the buyer's cash pile and a new demand is drawn.
/// </summary>
public class DemoYarnBuyer : Game.Shop.ResourceDemander<IInventory, Game.Shop.DemandInfo>
{
    public ScriptableInventoryItem wanted;
    public int minAmount = 2, maxAmount = 5;
    public int pricePerItem = 4;
    public Game.Shop.MoneyStacker cashPile;
    public Game.Shop.DemandCollection_Normal collection;

    /// <summary>Items of the current demand handed over so far, and demands met.</summary>
    public int Provided { get; private set; }
    public int OrdersDone { get; private set; }

    public override Game.Shop.DemandInfo DemandInfo =>
        collection != null && collection.demands.Count > 0 ? collection.demands[0] : null;

    protected override void Start()
    {
        NewDemand();
        RaiseSetDemand(collection, true);
    }

    void NewDemand()
    {
        // Whole-number ranges leave out their maximum: both ends are wanted here.
        int n = Math.Max(1, Rand.Range(minAmount, maxAmount + 1));
        collection = new Game.Shop.DemandCollection_Normal();
        collection.demands.Add(new Game.Shop.DemandInfo(wanted, n));
        Provided = 0;
    }

    public override bool CollectItems(IInventory sellerInventory, Game.Shop.DemandInfo demandInfo)
    {
        if (demandInfo == null || Provided >= demandInfo.demandAmount) return false;
        if (!base.CollectItems(sellerInventory, demandInfo)) return false;
        // The pieces fly off the seller's back: its column drops them as they go.
        for (int i = 0; i < currentCollectResourceCount; i++) sellerInventory.SplashEvent?.Invoke(demandInfo.item, null, false);
        Provided += currentCollectResourceCount;
        demandInfo.CurrentProvidedDemandsCount = Provided;
        if (Provided >= demandInfo.demandAmount)
        {
            OrdersDone++;
            RaiseDemandProvided();
            if (cashPile != null) cashPile.StackMoney(Transform, demandInfo.demandAmount * pricePerItem);
            NewDemand();
            RaiseSetDemand(collection, false);
        }
        return true;
    }
}

/// <summary>The buyer's pad: after a short wait, one hand-over per beat while the player stands on it.</summary>
public class DemoDemandPad : Behaviour
{
    public DemoYarnBuyer buyer;
    public SimpleTrigger pad;
    public float waitBeforeFirst = 0.4f;
    public float beat = 0.25f;
    PlayerInventory standing;
    float timer;

    protected override void Start()
    {
        if (pad == null) return;
        pad.onTriggerEnterEvent += OnEnter;
        pad.onTriggerExitEvent += OnExit;
    }

    protected override void OnDestroy()
    {
        if (pad == null) return;
        pad.onTriggerEnterEvent -= OnEnter;
        pad.onTriggerExitEvent -= OnExit;
    }

    void OnEnter(Collider c)
    {
        var inv = c?.AttachedBody?.GetComponent<PlayerInventory>();
        if (inv == null) return;
        standing = inv;
        timer = -waitBeforeFirst;
    }

    void OnExit(Collider c)
    {
        if (c?.AttachedBody?.GetComponent<PlayerInventory>() != standing) return;
        standing = null;
        buyer?.OnPurchaseDone();
    }

    protected override void Update()
    {
        if (standing == null || buyer == null) return;
        timer += Time.DeltaTime;
        if (timer < beat) return;
        timer -= beat;
        buyer.CollectItems(standing, buyer.DemandInfo);
    }
}
