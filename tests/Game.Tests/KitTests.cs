/*
 * Tests the damage, sight, shooting, tool and gun selection, catching and pooling components by
 * building small scenes in code and stepping them with a fixed frame time. The fixtures supply
 * bales, targets and walls on two agreed layers, and the test classes build their eye and gun
 * masks from the same constants. Each test class resets the scene in its constructor, which xUnit
 * runs anew for each test, so no test relies on another having run. A typical test subscribes
 * counters to events, acts, runs simulated seconds and compares. Times are chosen a little before
 * and after a deadline, so changing a duration or scan interval means reworking them.
 */
using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Kits;
using Game.Motion;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>Small concrete kinds for the abstract kit classes.</summary>
static class KitFixtures
{
    /// <summary>
    /// The two layers must differ: the eye takes one as its target mask and the other as its
    /// obstacle mask, and the gun lets its shots meet both.
    /// </summary>
    public const int TargetLayer = 20, WallLayer = 21;

    /// <summary>
    /// Returns a bale that has already lived through one frame with the given values. Parts are
    /// named and listed from 0 upward, the order the tests rely on when they join the visible
    /// indexes into a string.
    /// </summary>
    public static DemoScrapBale Bale(float hp, int parts, float reviveTime = 6f, int reward = 10, bool healable = true)
    {
        var o = new SceneObject("Bale");
        // Kept inactive while its fields are filled, so the component does not become active with
        // default points, no scrap and no marks.
        o.SetActive(false);
        var b = o.AddComponent<DemoScrapBale>();
        b.maxHP = hp;
        b.isHealable = healable;
        b.reviveTime = reviveTime;
        b.totalRewardAmount = reward;
        b.scrap = new DemoScrap { id = "scrap" };
        b.healthyMark = new SceneObject("Healthy", o.Transform);
        b.carftedMark = new SceneObject("Crafted", o.Transform);
        b.carftedMark.SetActive(false);
        for (int i = 0; i < parts; i++) b.parts.Add(new SceneObject("Part" + i, o.Transform));
        o.SetActive(true);
        App.RunFrame(Fresh.Dt);
        return b;
    }

    /// <summary>
    /// The collider sits on a child of the object that holds the DemoTarget, and AttackablePointer
    /// leads from one to the other. The box is centred 1 up and 2 high, so it stands on the given
    /// position and a level shot at height 1 meets its middle. Unlike Bale, this runs no frame.
    /// </summary>
    public static (DemoTarget target, Collider collider) Target(Vector3 at, float hp = 20f)
    {
        var o = new SceneObject("Target");
        o.SetActive(false);
        o.Transform.Position = at;
        var t = o.AddComponent<DemoTarget>();
        t.maxHP = hp;
        var c = new SceneObject("Hitbox", o.Transform);
        c.Layer = TargetLayer;
        var box = c.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(1, 2, 1);
        c.AddComponent<AttackablePointer>().Attackable = t;
        o.SetActive(true);
        return (t, box);
    }

    /// <summary>
    /// The box is centred on the given point and 0.3 thick, so a wall at z = 3 has its near face at
    /// 2.85. It reaches 1.5 up and down, which is enough to cover both the eye at height 0 and the
    /// muzzle at height 1.
    /// </summary>
    public static BoxCollider Wall(Vector3 at)
    {
        var o = new SceneObject("Wall") { Layer = WallLayer };
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(3, 3, 0.3f);
        return c;
    }
}

public class DamagableTests
{
    public DamagableTests()
    {
        MotionTestKit.FreshScene();
        World.RethrowHookErrors = true;
    }

    /// <summary>
    /// Items are whole but the worth of a hit need not be, so the remainder is kept. With 10 items
    /// over 100 points, 4 points are worth 0.4: the running sum goes 0.4, 0.8, 1.2, which pays 0,
    /// 0, 1 and leaves 0.2.
    /// </summary>
    [Fact]
    public void Rewards_carry_their_fraction_between_hits()
    {
        var bale = KitFixtures.Bale(100, 4, reward: 10);
        Assert.Equal(0.1f, bale.RewardPerHP, 5);
        var paid = new List<int>();
        foreach (var _ in new[] { 4, 4, 4 }) paid.Add(bale.CalculateReward(bale.RewardPerHP * 4));
        Assert.Equal(new[] { 0, 0, 1 }, paid);
        Assert.Equal(0.2f, bale.currentRewardCount, 4);

        // The three calls above only worked out rewards and took no health, so this first real hit
        // leaves 96 of 100.
        bale.ApplyDamage(4, null, 3);                      // a multiplied hit pays three times as much per point
        Assert.Equal(0.3f, bale.RewardPerHP, 5);
        Assert.Equal(3, bale.currentRewardMultiplier);
        Assert.Equal(96f, bale.CurrentHP);
    }

    /// <summary>
    /// No damage keeps the healthy look and shows no part. After that the expected rows fit the cut
    /// fraction times the part count less one, rounded down, as the number of leading parts hidden:
    /// 60 of 100 gives 0.6 * 3 = 1.8, so part 0 goes, while 100 gives 3 and only the last part
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(0f, true, "")]
    [InlineData(30f, false, "0123")]
    [InlineData(60f, false, "123")]
    [InlineData(99f, false, "23")]
    [InlineData(100f, false, "3")]
    public void Parts_show_how_far_it_is_cut(float damage, bool healthy, string shown)
    {
        var bale = KitFixtures.Bale(100, 4, healable: false);
        bale.ApplyDamage(damage, null);
        Assert.Equal(healthy, bale.healthyMark.ActiveSelf);
        var visible = string.Concat(bale.parts.Select((p, i) => p.ActiveSelf ? i.ToString() : ""));
        Assert.Equal(shown, visible);
    }

    /// <summary>
    /// Two hits of 25 on 30 points would reach -20, so the second must be clamped to 0. It still
    /// counts as damage, which makes two damage events and one zero event.
    /// </summary>
    [Fact]
    public void Damage_past_zero_stops_at_zero_once_and_later_hits_change_nothing()
    {
        var bale = KitFixtures.Bale(30, 3, reviveTime: 6f);
        int zero = 0, damage = 0;
        bale.ZeroHPEvent += (_, _) => zero++;
        bale.DamageEvent += (_, _) => damage++;
        bale.ApplyDamage(25, null);
        bale.ApplyDamage(25, null);
        Assert.Equal(0f, bale.CurrentHP);
        Assert.False(bale.IsDamagable);
        Assert.True(bale.carftedMark.ActiveSelf);
        Assert.Equal("2", string.Concat(bale.parts.Select((p, i) => p.ActiveSelf ? i.ToString() : "")));

        // Once at zero, neither an ordinary hit nor NaN may raise an event or touch the points.
        // NaN does not equal 0, so the comparison below would also fail if it had got into
        // CurrentHP.
        bale.ApplyDamage(5, null);
        bale.ApplyDamage(float.NaN, null);
        Assert.Equal((1, 2, 0f), (zero, damage, bale.CurrentHP));
    }

    /// <summary>
    /// The two runs end at 5.8 s and 6.2 s, either side of the 6 s revive time, so the test does
    /// not hang on the exact frame. Afterwards the bale must look untouched, with the parts hidden
    /// as they are at no damage.
    /// </summary>
    [Fact]
    public void A_harvested_resource_revives_after_its_time_with_full_points()
    {
        var bale = KitFixtures.Bale(30, 3, reviveTime: 6f);
        int revived = 0;
        bale.ReviveEvent += _ => revived++;
        bale.ApplyDamage(30, null);
        App.RunFor(5.8f, Fresh.Dt);
        Assert.Equal(0, revived);
        App.RunFor(0.4f, Fresh.Dt);
        Assert.Equal(1, revived);
        Assert.Equal(30f, bale.CurrentHP);
        Assert.True(bale.healthyMark.ActiveSelf);
        Assert.False(bale.carftedMark.ActiveSelf);   // no revive clip: the harvested look goes at once
        Assert.All(bale.parts, p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// The wait is 2 + 3 = 5 s. The second hit comes at 4 s, and 4.8 s later the bale must still
    /// stand at 30 - 10 - 5 = 15. If the wait ran from the first hit, it would have healed only 1 s
    /// after the second one. The last 0.4 s takes it to 5.2 s.
    /// </summary>
    [Fact]
    public void A_hit_resource_heals_after_revive_time_plus_three_seconds_from_its_last_hit()
    {
        var bale = KitFixtures.Bale(30, 3, reviveTime: 2f);
        bale.ApplyDamage(10, null);
        App.RunFor(4f, Fresh.Dt);
        bale.ApplyDamage(5, null);                       // restarts the wait
        App.RunFor(4.8f, Fresh.Dt);
        Assert.Equal(15f, bale.CurrentHP);
        App.RunFor(0.4f, Fresh.Dt);
        Assert.Equal(30f, bale.CurrentHP);
        Assert.True(bale.healthyMark.ActiveSelf);
    }

    /// <summary>
    /// The collider must be off as soon as ApplyDamage returns, with no frame in between, so a
    /// spent bale cannot be found by its collider in the same frame.
    /// </summary>
    [Fact]
    public void Colliders_go_off_at_zero_and_on_at_revive()
    {
        var bale = KitFixtures.Bale(10, 1, reviveTime: 1f);
        var col = bale.Owner.AddComponent<BoxCollider>();
        var dc = bale.Owner.AddComponent<DamagableCollider>();
        dc.damagable = bale;
        dc.myColliders.Add(col);
        App.RunFrame(Fresh.Dt);
        bale.ApplyDamage(10, null);
        Assert.False(col.Enabled);
        App.RunFor(1.1f, Fresh.Dt);
        Assert.True(col.Enabled);
    }
}

public class DetectionAndSelectionTests
{
    public DetectionAndSelectionTests()
    {
        MotionTestKit.FreshScene();
        World.RethrowHookErrors = true;
    }

    /// <summary>
    /// Builds an eye at the origin that looks along +Z, with the angle spread evenly to both sides:
    /// 90 degrees reach 45 to the left and 45 to the right. The masks are set before it is switched
    /// on, so its scanning starts with them.
    /// </summary>
    static CharacterFOV Eye(float radius = 6f, float angle = 90f)
    {
        var o = new SceneObject("Eye");
        o.SetActive(false);
        var f = o.AddComponent<CharacterFOV>();
        f.viewRadius = radius;
        f.viewAngle = angle;
        f.targetMask = LayerMask.Of(KitFixtures.TargetLayer);
        f.obstacleMask = LayerMask.Of(KitFixtures.WallLayer);
        o.SetActive(true);
        return f;
    }

    /// <summary>
    /// Five scans in 1.01 s, the first after one interval, mean a scan each 0.2 s; the extra 0.01 s
    /// keeps the fifth inside the run. Enter and exit are raised on a change, while the in-view
    /// event repeats with each scan that finds the target.
    /// </summary>
    [Fact]
    public void A_visible_target_enters_once_is_reported_every_scan_and_exits_once()
    {
        var fov = Eye();
        var (_, col) = KitFixtures.Target(new Vector3(0, 0, 3));
        int entered = 0, seen = 0, exited = 0;
        fov.TargetEnteredFOVEvent += _ => entered++;
        fov.TargetsInFOVEvent += _ => seen++;
        fov.TargetExitFOVEvent += _ => exited++;
        App.RunFor(1.01f, Fresh.Dt);                       // five scans, the first one interval after start
        Assert.Equal((1, 5, 0), (entered, seen, exited));
        Assert.Contains(col, fov.visibleTargets);

        // Only the hitbox is moved, which is enough because visibleTargets holds colliders. The
        // next 0.2 s holds one scan, and as it finds nothing the seen count stays at 5.
        col.Transform.Position = new Vector3(0, 0, -3);    // behind the eye
        App.RunFor(0.2f, Fresh.Dt);
        Assert.Equal((1, 5, 1), (entered, seen, exited));
        Assert.Empty(fov.visibleTargets);
    }

    /// <summary>
    /// Each failing row breaks one condition. At (0, 7) even the near face, at 6.5, lies past the
    /// radius of 6. At (3, 1) the distance is about 3.2, well in range, but the direction is about
    /// 72 degrees off centre where 45 is the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, true, false)]      // ahead, behind a wall
    [InlineData(0f, 3f, false, true)]      // ahead, nothing between
    [InlineData(0f, 7f, false, false)]     // beyond the radius
    [InlineData(3f, 1f, false, false)]     // outside the 90 degree cone
    public void Sight_needs_range_cone_and_a_clear_line(float x, float z, bool wall, bool seen)
    {
        var fov = Eye();
        KitFixtures.Target(new Vector3(x, 0, z));
        if (wall) KitFixtures.Wall(new Vector3(0, 0, 1.5f));
        App.RunFor(0.5f, Fresh.Dt);
        Assert.Equal(seen, fov.visibleTargets.Count == 1);
    }

    /// <summary>
    /// The resolution is rays per degree: 90 * 0.5 = 45 steps need 46 points. The mesh adds the eye
    /// itself as one more vertex, 47 in all, and each step makes one triangle.
    /// </summary>
    [Fact]
    public void The_view_cone_is_drawn_from_one_ray_per_step_plus_edge_points()
    {
        var fov = Eye(radius: 5f, angle: 90f);
        fov.meshResolution = 0.5f;
        fov.viewMesh = new Mesh();
        fov.DrawFieldOfView();
        Assert.Equal(46, fov.ViewPointCount);
        Assert.Equal(47, fov.viewMesh.Vertices.Length);
        Assert.Equal(45 * 3, fov.viewMesh.Triangles.Length);

        // The wall runs from x = -0.5 to 2.5 with its near face at z = 2.85, so its ends lie at
        // about -10 and 41 degrees. Both are inside the 45 degree limit and nearer than the radius
        // of 5, hence 46 + 2 * 2 = 50 points.
        KitFixtures.Wall(new Vector3(1f, 0, 3f));          // cuts part of the cone: two edges, two points each
        fov.edgeResolveIterations = 4;
        fov.DrawFieldOfView();
        Assert.Equal(50, fov.ViewPointCount);
    }

    /// <summary>
    /// Follows one full cycle: the eye finds the hitbox, the detector passes the bale on, the
    /// harvester picks the scissors and cuts until nothing is left, and the regrown bale is listed
    /// again.
    /// </summary>
    [Fact]
    public void The_harvester_cuts_the_bale_it_sees_and_drops_its_tool_when_it_is_down()
    {
        var bale = KitFixtures.Bale(30, 3, reviveTime: 6f, reward: 6);
        bale.Transform.Position = new Vector3(0, 0, 2);
        var hitbox = new SceneObject("BaleHit", bale.Transform) { Layer = KitFixtures.TargetLayer };
        var hb = hitbox.AddComponent<BoxCollider>();
        hitbox.AddComponent<DamagablePointer>().Damagable = bale;
        // Ties the hitbox to the state of the bale. It goes off at zero and comes back at revive,
        // so the eye can lose the bale and later find it anew.
        var dc = bale.Owner.AddComponent<DamagableCollider>();
        dc.damagable = bale;
        dc.myColliders.Add(hb);

        var fov = Eye(radius: 3f, angle: 120f);
        var o = fov.Owner;
        var detector = o.AddComponent<DamagableDetector>();
        detector.fOV = fov;
        var harvester = o.AddComponent<DemoHarvester>();
        harvester.detector = detector;
        var picks = new List<Tool>();
        harvester.ToolSelectedEvent += picks.Add;

        // Long enough for the first scan at 0.2 s, and short enough that the bale is still
        // standing when the tool is checked.
        App.RunFor(0.25f, Fresh.Dt);
        Assert.Same(DemoScissors.Template, harvester.currentToolRefrence);
        Assert.True(bale.HasDetected);
        App.RunFor(3.1f, Fresh.Dt);                        // 30 points at 5 every 0.5 s
        Assert.Equal(0f, bale.CurrentHP);
        Assert.False(bale.HasDetected);
        Assert.Empty(harvester.damagables);
        Assert.Null(harvester.currentToolRefrence);

        App.RunFor(6.5f, Fresh.Dt);                        // grown back and seen again
        Assert.Contains(bale, harvester.damagables);
    }
}

public class ShootingTests
{
    readonly DemoGun gun;
    readonly Projectile template;

    /// <summary>
    /// Builds a gun that fires 4 points at 10 m/s twice a second. The shot and its wall effect are
    /// templates, from which the gun takes its instances, and the muzzle is 1 up, so shots at a
    /// fixture target fly level.
    /// </summary>
    public ShootingTests()
    {
        MotionTestKit.FreshScene();
        World.RethrowHookErrors = true;
        var t = World.CreateTemplate("Shot");
        template = t.AddComponent<Projectile>();
        var fx = World.CreateTemplate("Puff");
        template.obstaclHitEffect = fx.AddComponent<ParticlePool>();
        fx.AddComponent<ParticleEffect>();
        var g = new SceneObject("Gun");
        g.SetActive(false);
        gun = g.AddComponent<DemoGun>();
        gun.damage = 4;
        gun.projectileSpeed = 10f;
        gun.rate = 0.5f;
        gun.projectileTemplate = template;
        // Shots must be able to meet walls as well as targets. Which of the things they meet
        // counts as a target is decided by the narrower mask given to SetGunData.
        gun.validContactLayers = LayerMask.Of(KitFixtures.TargetLayer, KitFixtures.WallLayer);
        var muzzle = new SceneObject("Muzzle", g.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 1, 0);
        gun.muzzles = [muzzle.Transform];
        g.SetActive(true);
        App.RunFrame(Fresh.Dt);
    }

    /// <summary>
    /// Looks at the scene afresh on each call and keeps shots still under way, so an empty result
    /// means that nothing was fired or that the shots have landed.
    /// </summary>
    static IEnumerable<Projectile> Flying() => World.FindAll<Projectile>().Where(p => p.hasFired);

    /// <summary>
    /// ForceDamage replaces the gun's own 4 points for a single shot and then falls back to -1, so
    /// the target ends at 20 - 9 = 11. The flight takes 0.5 s: at 0.45 s the target is still whole,
    /// which shows that damage falls on landing and not on firing.
    /// </summary>
    [Fact]
    public void A_shot_flies_distance_over_speed_and_damages_the_target_it_hit()
    {
        var (target, _) = KitFixtures.Target(new Vector3(0, 0, 5));
        gun.SetGunData(LayerMask.Of(KitFixtures.TargetLayer), null);
        gun.SetTargetData(target.Transform);
        gun.ForceDamage = 9;
        gun.Shoot(gun.muzzles[0]);
        var p = Assert.Single(Flying());
        Assert.Equal(0.5f, p.time, 3);                     // 5 m at 10 m/s to the aim point (0, 1, 5)
        Assert.Equal(-1, gun.ForceDamage);
        App.RunFor(0.45f, Fresh.Dt);
        Assert.Equal(20f, target.CurrentHP);
        App.RunFor(0.1f, Fresh.Dt);
        Assert.Equal(11f, target.CurrentHP);
        Assert.Equal(-Vector3.UnitZ, target.ShotDir);      // towards the gun, flat
        Assert.Empty(Flying());
    }

    /// <summary>
    /// The near face of the wall is at 3 - 0.15 = 2.85, which is where the shot must end and its
    /// effect must appear. That flight lasts under 0.3 s, so the 0.5 s run covers the landing.
    /// </summary>
    [Fact]
    public void A_shot_that_meets_a_wall_lands_there_with_its_effect_and_no_damage()
    {
        var (target, _) = KitFixtures.Target(new Vector3(0, 0, 6));
        KitFixtures.Wall(new Vector3(0, 0, 3));
        gun.SetGunData(LayerMask.Of(KitFixtures.TargetLayer), null);
        gun.SetTargetData(target.Transform);
        gun.Shoot(gun.muzzles[0]);
        var p = Assert.Single(Flying());
        Assert.False(p.hitTarget);
        Assert.InRange(p.target.Z, 2.8f, 2.9f);
        App.RunFor(0.5f, Fresh.Dt);
        Assert.Equal(20f, target.CurrentHP);
        Assert.Contains(World.FindAll<ParticlePool>(), fx => fx.Transform.Position.Z is > 2.8f and < 2.9f);
    }

    /// <summary>
    /// The aim point has no collider, so the ray meets nothing. A forced damage is used up by a
    /// shot that leaves the gun, and this one must still be waiting for the next.
    /// </summary>
    [Fact]
    public void A_ray_that_meets_nothing_fires_nothing_and_keeps_the_forced_damage()
    {
        var nowhere = new SceneObject("Nowhere");
        nowhere.Transform.Position = new Vector3(0, 0, 8);
        gun.SetTargetData(nowhere.Transform);
        gun.ForceDamage = 7;
        gun.Shoot(gun.muzzles[0]);
        Assert.Empty(Flying());
        Assert.Equal(7, gun.ForceDamage);
    }

    /// <summary>
    /// The target goes at 0.2 s of a 0.5 s flight. The shot must reach its end without touching the
    /// destroyed target, and its effect must still play.
    /// </summary>
    [Fact]
    public void A_target_destroyed_while_the_shot_flies_takes_nothing_and_the_shot_lands()
    {
        var (target, _) = KitFixtures.Target(new Vector3(0, 0, 5));
        gun.SetGunData(LayerMask.Of(KitFixtures.TargetLayer), null);
        gun.SetTargetData(target.Transform);
        gun.Shoot(gun.muzzles[0]);
        App.RunFor(0.2f, Fresh.Dt);
        World.Destroy(target.Owner);
        App.RunFor(0.5f, Fresh.Dt);
        Assert.Empty(Flying());
        Assert.NotEmpty(World.FindAll<ParticlePool>());
    }

    /// <summary>
    /// Three volleys of 4 points take 100 down to 88; a second loop would double that. The last
    /// shot needs 0.3 s to fly, so the second after the stop lets it land and would also reveal a
    /// volley fired too many.
    /// </summary>
    [Fact]
    public void The_loop_fires_a_volley_per_rate_until_stopped()
    {
        var (target, _) = KitFixtures.Target(new Vector3(0, 0, 3), hp: 100f);
        gun.SetGunData(LayerMask.Of(KitFixtures.TargetLayer), null);
        gun.SetTargetData(target.Transform);
        int before = 0, after = 0;
        gun.BeforeShootEvent += () => before++;
        gun.AfterShootEvent += () => after++;
        gun.StartShooting();
        gun.StartShooting();                                // already running: no second loop
        App.RunFor(1.2f, Fresh.Dt);                         // volleys at 0, 0.5 and 1.0 s
        gun.StopShooting();
        App.RunFor(1f, Fresh.Dt);
        Assert.Equal((3, 3), (before, after));
        Assert.Equal(88f, target.CurrentHP);
    }

    /// <summary>
    /// Opens the protected detection callback, so that the test decides what is listed and in which
    /// order without an eye or a detector.
    /// </summary>
    sealed class Picker : ToolSelector
    {
        public void Detect(IDamagable d, bool added) => OnDamagableDetection(d, added);
    }

    [Fact]
    public void The_tool_selector_takes_the_tool_of_the_first_listed_damagable_that_can_still_be_hit()
    {
        var spent = KitFixtures.Bale(10, 1);
        spent.CurrentHP = 0f;                               // listed, but nothing left to cut
        var fresh = KitFixtures.Bale(10, 1);
        var picker = new SceneObject("Picker").AddComponent<Picker>();
        var picks = new List<Tool>();
        picker.ToolSelectedEvent += picks.Add;

        picker.Detect(spent, true);
        Assert.Equal(new Tool[] { null }, picks);           // a list of spent ones picks "none", and says so
        picker.Detect(fresh, true);
        Assert.Same(DemoScissors.Template, picker.currentToolRefrence);
        // The fresh bale is still listed, so this picks the same scissors and raises the event
        // again. That is the third pick; emptying the list on the next line clears the tool
        // silently.
        picker.Detect(spent, false);
        picker.Detect(fresh, false);
        Assert.Null(picker.currentToolRefrence);
        Assert.Equal(3, picks.Count);                       // an empty list raises nothing
    }

    sealed class Turret : GunSelector
    {
        public void Detect(IAttackable a, bool added) => OnAttackableDetection(a, added);
    }

    /// <summary>
    /// The 5 point hit brings the target to zero, and the selector must drop it without being told
    /// that it left. The gun is then cleared with no second event, so picks still holds one entry.
    /// </summary>
    [Fact]
    public void The_gun_selector_picks_its_gun_while_targets_are_listed_and_drops_shot_down_ones()
    {
        var (a, _) = KitFixtures.Target(new Vector3(0, 0, 3), hp: 5f);
        var turret = new SceneObject("Turret").AddComponent<Turret>();
        turret.defaultGun = gun;
        var picks = new List<Gun>();
        turret.GunSelectedEvent += picks.Add;
        turret.Detect(a, true);
        Assert.Same(gun, turret.CurrentGunRefrence);
        a.ApplyDamage(5, null);
        Assert.Empty(turret.attackables);
        Assert.Null(turret.CurrentGunRefrence);
        Assert.Single(picks);
    }
}

public class CatchingTests
{
    sealed class Hen : Catchable
    {
        public bool can = true;
        public override bool CanCatched => can;
    }

    /// <summary>
    /// Power divides the duration of a catch, and can switches permission on and off in the middle
    /// of a test.
    /// </summary>
    sealed class Net : Catcher
    {
        public float power = 1f;
        public bool can = true;
        public override float CatchingPowerCoef => power;
        public override bool CanCatch => can;
    }

    public CatchingTests()
    {
        MotionTestKit.FreshScene();
        World.RethrowHookErrors = true;
    }

    static T Make<T>(string name) where T : Behaviour, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// A duration of 2 at power 2 takes 1 s. CatchProgress counts down from 1: the 0.75 expected at
    /// half time fits 1 - t * t with t = 0.5.
    /// </summary>
    [Fact]
    public void A_catch_takes_duration_over_power_and_eases_its_progress()
    {
        var hen = Make<Hen>("Hen");
        hen.catchDuration = 2f;
        var net = Make<Net>("Net");
        net.power = 2f;
        var done = new List<ICatchable>();
        net.CatchingCompletedEvent += done.Add;
        int started = 0;
        net.ChasingStartedEvent += () => started++;
        App.RunFrame(Fresh.Dt);                            // the catch's first step uses this frame's time
        net.CatchableEnter(hen);
        Assert.Same(net, hen.MainCatcher);
        App.RunFor(0.5f - Fresh.Dt, Fresh.Dt);             // the first step ran at once
        Assert.Equal(0.75f, hen.CatchProgress, 2);
        // The step made on entering already counted one frame, so this stops two frames short of
        // the full second, and the four frames below end two past it.
        App.RunFor(0.5f - 2 * Fresh.Dt, Fresh.Dt);
        Assert.False(hen.IsCatched);
        App.RunFor(4 * Fresh.Dt, Fresh.Dt);                // one second in all, give or take a frame of rounding
        Assert.True(hen.IsCatched);
        Assert.Equal(new ICatchable[] { hen }, done);
        Assert.Empty(net.inRangeCatchables);
        Assert.Empty(net.catchingCatchables);
        Assert.Empty(hen.AllChasers);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// While a first catcher holds the hen, a second may chase but not catch. When the first
    /// leaves, its chase ends and the hen is free, and the loop of the second takes it without
    /// another CatchableEnter.
    /// </summary>
    [Fact]
    public void Leaving_mid_catch_cancels_it_and_frees_the_catchable_for_the_next_catcher()
    {
        var hen = Make<Hen>("Hen");
        hen.catchDuration = 1f;
        var first = Make<Net>("First");
        var second = Make<Net>("Second");
        int cancelled = 0, ended = 0;
        hen.CatchingCanceledEvent += _ => cancelled++;
        first.ChasingEndEvent += () => ended++;
        first.CatchableEnter(hen);
        second.CatchableEnter(hen);                        // only chases: the hen has its main catcher
        Assert.Empty(second.catchingCatchables);
        App.RunFor(0.5f, Fresh.Dt);
        first.CatchableExit(hen);
        Assert.Equal((1, 1), (cancelled, ended));
        App.RunFrames(2, Fresh.Dt);                         // the second catcher's loop takes it over
        Assert.Same(second, hen.MainCatcher);
        // The new catch starts over near 1. Had it gone on from the cancelled one, half way
        // through, the value would be about 0.75.
        Assert.Equal(1f, hen.CatchProgress, 1);
        App.RunFor(1.1f, Fresh.Dt);
        Assert.True(hen.IsCatched);
    }

    [Fact]
    public void A_caught_catchable_ignores_chasers_and_refuses_catches()
    {
        var hen = Make<Hen>("Hen");
        hen.catchDuration = 0.2f;
        var net = Make<Net>("Net");
        net.CatchableEnter(hen);
        App.RunFor(0.4f, Fresh.Dt);
        Assert.True(hen.IsCatched);
        // Counted only from here, after the real catch, so zero means that the late catcher did
        // not complete it a second time.
        int completed = 0;
        hen.CatchingCompletedEvent += _ => completed++;
        var late = Make<Net>("Late");
        late.CatchableEnter(hen);
        App.RunFor(0.5f, Fresh.Dt);
        Assert.Empty(hen.AllChasers);
        Assert.False(hen.StartCatching(late));
        Assert.Null(hen.MainCatcher);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// Entering range makes the net a chaser even when it may not catch. Its loop keeps asking, so
    /// permission given later takes effect within two frames, with no new call to CatchableEnter.
    /// </summary>
    [Fact]
    public void Without_CanCatch_the_loop_runs_but_starts_nothing_until_allowed()
    {
        var hen = Make<Hen>("Hen");
        var net = Make<Net>("Net");
        net.can = false;
        net.CatchableEnter(hen);
        App.RunFor(0.5f, Fresh.Dt);
        Assert.Null(hen.MainCatcher);
        Assert.Single(hen.AllChasers);
        net.can = true;
        App.RunFrames(2, Fresh.Dt);
        Assert.Same(net, hen.MainCatcher);
    }

    [Fact]
    public void A_zero_length_catch_completes_inside_the_walk_without_being_left_as_running()
    {
        var hens = new[] { Make<Hen>("A"), Make<Hen>("B") };
        foreach (var h in hens) h.catchDuration = 0f;
        var net = Make<Net>("Net");
        // Catching is held back until both hens are listed, so that a single walk over the list
        // has to handle both. Each completes at once and leaves the list during that walk; with
        // one hen, a skipped neighbour would go unnoticed.
        net.can = false;
        foreach (var h in hens) net.CatchableEnter(h);
        int ended = 0;
        net.ChasingEndEvent += () => ended++;
        net.can = true;
        App.RunFrames(2, Fresh.Dt);
        Assert.All(hens, h => Assert.True(h.IsCatched));
        Assert.Empty(net.inRangeCatchables);
        Assert.Empty(net.catchingCatchables);
    }
}

public class KitLifecycleTests
{
    sealed class Hen : Catchable
    {
        public override bool CanCatched => true;
    }

    sealed class Net : Catcher
    {
        public override float CatchingPowerCoef => 1f;
        public override bool CanCatch => true;
    }

    public KitLifecycleTests()
    {
        MotionTestKit.FreshScene();
        World.RethrowHookErrors = true;
    }

    /// <summary>
    /// Switching an object off must not end its work for good. All three go off 0.2 s into a 0.5 s
    /// catch, and the full second afterwards is enough whether the catch goes on or starts again.
    /// The target appears only after the switch, so seeing it proves that a new scan has run.
    /// </summary>
    [Fact]
    public void Switched_off_and_on_again_scanners_scan_and_catches_finish()
    {
        var eye = new SceneObject("Eye").AddComponent<CharacterFOV>();
        eye.targetMask = LayerMask.Of(KitFixtures.TargetLayer);
        var hen = new SceneObject("Hen").AddComponent<Hen>();
        hen.catchDuration = 0.5f;
        var net = new SceneObject("Net").AddComponent<Net>();
        App.RunFrame(Fresh.Dt);
        net.CatchableEnter(hen);
        App.RunFor(0.2f, Fresh.Dt);
        foreach (var o in new[] { eye.Owner, hen.Owner, net.Owner }) o.SetActive(false);
        App.RunFrames(3, Fresh.Dt);
        foreach (var o in new[] { eye.Owner, hen.Owner, net.Owner }) o.SetActive(true);
        var (_, col) = KitFixtures.Target(new Vector3(0, 0, 2));   // only there after the switch
        App.RunFor(1f, Fresh.Dt);
        Assert.Contains(col, eye.visibleTargets);
        Assert.True(hen.IsCatched);
        Assert.Empty(net.catchingCatchables);
    }

    /// <summary>
    /// Pools are keyed by their template. CleanPool drops the entries whose template is marked
    /// OneTimeUse, along with their returned instances, while InitPool empties the whole table.
    /// </summary>
    [Fact]
    public void Cleaning_pools_forgets_only_the_one_time_ones_and_init_forgets_all()
    {
        var once = World.CreateTemplate("Once").AddComponent<ParticlePool>();
        once.OneTimeUse = true;
        var kept = World.CreateTemplate("Kept").AddComponent<ParticlePool>();
        var a = once.Get<ParticlePool>(true);
        kept.Get<ParticlePool>(true);
        a.Owner.SetActive(false);
        using var log = new LogCapture();
        Pool.CleanPool();
        Assert.False(Pool.Pools.ContainsKey(once));
        Assert.True(Pool.Pools.ContainsKey(kept));
        Assert.False(a.IsAlive());                          // a returned instance goes with its pool
        Assert.Contains(log.Entries, l => l.Message == "Cleaning : Once");
        Pool.InitPool();
        Assert.Empty(Pool.Pools);
    }
}
