/*
 * Fills the table of level-entry kinds for the kit yard, so a layout can place its pieces by name,
 * and runs the yard once it is open. Registration happens at module load; later a builder gets its
 * LevelEntry, reads settings with defaults and limits, and puts objects, colliders and components
 * together in code. Hitboxes and scanners find each other through the two layer constants. At run
 * time KitDemoKey loads the yard scene, and KitYard resets the pools, looks up the finished pieces
 * in Start and polls them for its status line. Templates made for a piece are listed in a
 * KitTemplateOwner on that piece, which destroys them with it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Core;
using Game.Level;
using Game.Motion;
using Game.Player;
using Plat;

namespace Game.Kits;

/// <summary>
/// The kinds of the kit demo yard ("KitDemo" layout): a bale to harvest, a turret and its dummy, a hen pen, a
/// pacing capsule between two walls, a ride, the yard's HUD and keys, and the debug key that opens the yard.
/// </summary>
internal static class KitDemoBuilders
{
    /// <summary>Layers of the yard: what the scanners look for, and what blocks their sight and the turret's shots.</summary>
    public const int TargetLayer = 20, ObstacleLayer = 21;

    /// <summary>
    /// Serves as the default both for the entry's "scene" value and for KitDemoKey.scene. It has to
    /// match the name the scene is registered under, because KitDemoKey checks the registration
    /// first and does nothing for an unknown name.
    /// </summary>
    public const string Scene = "KitDemo";

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register()
    {
        // These strings are the kinds that layout data refers to. Renaming one here means renaming
        // it in the layouts that use it.
        LevelBuilders.Register("kitDemoKey", BuildKey);
        LevelBuilders.Register("kitYard", BuildYard);
        LevelBuilders.Register("kitBale", BuildBale);
        LevelBuilders.Register("kitHarvester", BuildHarvester);
        LevelBuilders.Register("kitTurret", BuildTurret);
        LevelBuilders.Register("kitHenPen", BuildHenPen);
        LevelBuilders.Register("kitPacer", BuildPacer);
        LevelBuilders.Register("kitRide", BuildRide);
        LevelBuilders.Register("kitTipJar", BuildTipJar);
        LevelBuilders.Register("kitBuyer", BuildBuyer);
        LevelBuilders.Register("kitLine", BuildLine);
    }
#pragma warning restore CA2255

    /// <summary>
    /// Adds the renderer to the object itself, with center and size in that object's own space. A
    /// new material is made per call, so a caller may change the colour or shader of the returned
    /// renderer without touching other shapes, as BuildTipJar does for its glass.
    /// </summary>
    static MeshRenderer Shape(SceneObject o, PrimitiveShape shape, Vector3 center, Vector3 size, string hex)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Center = center;
        r.Size = size;
        r.SharedMaterial = new Material(Color.FromHex(hex), o.Name);
        return r;
    }

    /// <summary>A template that goes with the entry's object, so loading the yard again and again leaves none behind.</summary>
    static SceneObject OwnedTemplate(SceneObject owner, string name)
    {
        // The owner component is reused if the piece already has one, so several templates of one
        // piece share a list. The turret, for example, puts its shot, its puff and its damage
        // notice into the same one.
        var t = World.CreateTemplate(name);
        (owner.GetComponent<KitTemplateOwner>() ?? owner.AddComponent<KitTemplateOwner>()).templates.Add(t);
        return t;
    }

    /// <summary>
    /// The position is set after parenting and is therefore an offset from the parent. Code that
    /// has a world position, such as the pads of the tip jar and the buyer, sets Transform.Position
    /// itself instead.
    /// </summary>
    static SceneObject Child(BuildContext ctx, string name, Transform parent, Vector3 localPos)
    {
        var o = ctx.Create(name, parent);
        o.Transform.LocalPosition = localPos;
        return o;
    }

    // ------------------------------------------------------------------ the debug key

    /// <summary>In a level: "key" (default F8; the start panel ignores F keys) opens the yard. In the yard the yard's own key brings the level back.</summary>
    static void BuildKey(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        var k = o.AddComponent<KitDemoKey>();
        k.key = e.Enum<Key>("key", Key.F8);
        k.scene = e.String("scene", Scene);
    }

    // ------------------------------------------------------------------ the yard's HUD, tools and keys

    static void BuildYard(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        var yard = o.AddComponent<KitYard>();
        yard.backKey = e.Enum<Key>("backKey", Key.F8);
        yard.cleanKey = e.Enum<Key>("cleanKey", Key.C);
        // Has to be set before the labels are made below: the Title label copies this text once,
        // at build time.
        yard.title = e.String("title", "Kit yard");
        // The empty trying-out components of the kits sit on one object.
        var tools = ctx.Create("Tools", o.Transform);
        // Sits under the yard's object on purpose: KitYard.Start looks for the ScreenShot among
        // its own children.
        tools.AddComponent<ScreenShot>();
        tools.AddComponent<Test>();

        var canvas = ctx.Create("YardHud", o.Transform);
        var c = canvas.AddComponent<Canvas>();
        c.Mode = CanvasMode.Screen;
        // The HUD's positions and sizes below are in these units, which is why a band 1080 wide
        // spans the whole width.
        c.ReferenceSize = new Vector2(1080f, 1920f);
        c.SortOrder = 5;
        // A soft band behind the top lines keeps them readable over the yard.
        var band = ctx.Create("Band", canvas.Transform);
        var br = band.AddComponent<UIRect>();
        br.SetAnchor(UIAnchor.Top, setPivot: true);
        // The height follows from the labels it backs. They hang by their top edge, and the
        // lowest, "Harvests", starts 210 down and is 50 high, so it ends at 260. Moving or adding
        // a top line means adjusting this number too.
        br.SizeDelta = new Vector2(1080, 260);
        br.AnchoredPosition = Vector2.Zero;
        band.AddComponent<UIImage>().Color = new Color(1f, 0.98f, 0.93f, 0.6f);
        var foot = ctx.Create("FootBand", canvas.Transform);
        var fr = foot.AddComponent<UIRect>();
        fr.SetAnchor(UIAnchor.Bottom, setPivot: true);
        fr.SizeDelta = new Vector2(1080, 150);
        fr.AnchoredPosition = Vector2.Zero;
        foot.AddComponent<UIImage>().Color = new Color(1f, 0.98f, 0.93f, 0.6f);
        yard.titleText = Label(ctx, canvas.Transform, "Title", new Vector2(0, -40), new Vector2(1000, 80), 54, yard.title, TextAnchor.MiddleCenter);
        yard.statusText = Label(ctx, canvas.Transform, "Status", new Vector2(0, -120), new Vector2(1040, 50), 34, "", TextAnchor.MiddleCenter);
        yard.noteText = Label(ctx, canvas.Transform, "Note", new Vector2(0, -165), new Vector2(1040, 40), 26, "", TextAnchor.MiddleCenter);
        // The wording "bales cut: " is written again by KitYard.Landed each time a star arrives,
        // so the two strings have to change together.
        yard.harvestText = Label(ctx, canvas.Transform, "Harvests", new Vector2(0, -210), new Vector2(600, 50), 34, "bales cut: 0", TextAnchor.MiddleCenter);
        yard.helpText = Label(ctx, canvas.Transform, "Help", new Vector2(0, 50), new Vector2(1000, 110), 32,
            "Drag or WASD: walk    P / F12: screenshot    Space: glow\nC: clean one-time pools    F8: back to the level", TextAnchor.MiddleCenter, bottom: true);
    }

    /// <summary>
    /// The bottom flag picks the screen edge the label hangs from, and with it the sign of a useful
    /// y offset: negative goes down from the top edge, positive goes up from the bottom one. The
    /// text is returned so that KitYard can rewrite it later.
    /// </summary>
    static UIText Label(BuildContext ctx, Transform parent, string name, Vector2 pos, Vector2 size, float fontSize, string text,
        TextAnchor align, bool bottom = false)
    {
        var o = ctx.Create(name, parent);
        var r = o.AddComponent<UIRect>();
        r.SetAnchor(bottom ? UIAnchor.Bottom : UIAnchor.Top, setPivot: true);
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = Color.FromHex("#3B2F25");
        t.Alignment = align;
        t.Outline = true;
        return t;
    }

    // ------------------------------------------------------------------ the bale

    static void BuildBale(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        // The root stays inactive while its fields and children are filled in, and the last
        // statement of the method switches it on. That way its components do not start on half-set
        // values, and GlowLine finds the finished set of renderers.
        root.SetActive(false);
        var bale = root.AddComponent<DemoScrapBale>();
        bale.scrap = e.Asset<DemoScrap>("scrap");
        bale.maxHP = e.Float("hp", 30f, min: 1f, max: 100000f);
        bale.reviveTime = e.Float("reviveTime", 6f, min: 0f, max: 600f);
        bale.totalRewardAmount = e.Int("totalRewardAmount", 6, min: 0, max: 1000);
        bale.isHealable = e.Bool("healable", true);
        int partCount = e.Int("parts", 3, min: 1, max: 8);
        bale.rotationOffsetRange = e.Vec2("graphicYawRange", new Vector2(-15f, 15f));
        // The entry may leave the sound out; a null result then falls back to the synthesised
        // "click" clip.
        bale.damageSFX = e.Asset<DataAsset>("hitSound", optional: true) ?? SynthClips.Get("click");
        var group = root.AddComponent<DamagableGroupHelper>();
        group.rotationInWorldRange = e.Vec2("yawRange", new Vector2(0f, 360f));

        var graphic = Child(ctx, "Graphic", root.Transform, Vector3.Zero);
        bale.graphic = graphic;
        var whole = Child(ctx, "Whole", graphic.Transform, Vector3.Zero);
        // The centre is raised by half the height, so the box stands on the ground: 0.55 - 1.1 / 2
        // = 0. The straps are 1.14 in height and depth against 1.1 here, which lets them stand out
        // 0.02 from the faces and stay visible.
        Shape(whole, PrimitiveShape.Box, new Vector3(0, 0.55f, 0), new Vector3(1.6f, 1.1f, 1.1f), "#C9A66B");
        var strap1 = Child(ctx, "Strap1", whole.Transform, new Vector3(-0.4f, 0.55f, 0));
        Shape(strap1, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.08f, 1.14f, 1.14f), "#7A5A3A");
        var strap2 = Child(ctx, "Strap2", whole.Transform, new Vector3(0.4f, 0.55f, 0));
        Shape(strap2, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.08f, 1.14f, 1.14f), "#7A5A3A");
        bale.healthyMark = whole;
        string[] colours = ["#E5A0C0", "#9CC7E8", "#A8D5BA", "#F2C14E", "#E56B6F", "#C9A66B", "#7DBE7A", "#5B8DEF"];
        for (int i = 0; i < partCount; i++)
        {
            // Spreads the parts evenly around the middle, 0.55 apart. Three parts land at -0.55, 0
            // and 0.55, two at -0.275 and 0.275, and a single one at 0. With each part 0.5 wide, a
            // gap of 0.05 is left between neighbours.
            float x = (i - (partCount - 1) / 2f) * 0.55f;
            var part = Child(ctx, "Part" + i, graphic.Transform, new Vector3(x, 0, 0));
            // The limit of 8 on "parts" equals the number of colours, so no colour repeats. The
            // modulo keeps the index in range if that limit is raised without adding colours.
            Shape(part, PrimitiveShape.Box, new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.7f, 0.9f), colours[i % colours.Length]);
            bale.parts.Add(part);
        }
        // Hangs on the root and not on Graphic, so the squash and grow clips, which scale Graphic,
        // leave it alone. It starts switched off and is handed to the bale, which also holds the
        // whole look as healthyMark.
        var stub = Child(ctx, "Stub", root.Transform, Vector3.Zero);
        Shape(stub, PrimitiveShape.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(1.3f, 0.12f, 1.3f), "#8C6E4B");
        stub.SetActive(false);
        bale.carftedMark = stub;

        // Hit: a quick squash; revive: grows from small, and tells the handler when it is done.
        var anim = graphic.AddComponent<ClipPlayer>();
        // The three curves begin and end at 1, so the clip leaves no scale behind when it has
        // played. At 0.08 s the bale is 12% wider and deeper and 15% lower.
        var squash = new AnimClip(Damagable_Resource.DamagingClip, 0.25f);
        squash.AddTrack(new TransformTrack
        {
            Property = TransformProperty.LocalScale,
            X = Curve.FromPoints((0f, 1f), (0.08f, 1.12f), (0.25f, 1f)),
            Y = Curve.FromPoints((0f, 1f), (0.08f, 0.85f), (0.25f, 1f)),
            Z = Curve.FromPoints((0f, 1f), (0.08f, 1.12f), (0.25f, 1f)),
        });
        var grow = new AnimClip(Damagable_Resource.ReviveClip, 0.6f);
        grow.AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, Curve.FromPoints((0f, 0.2f), (0.45f, 1.1f), (0.6f, 1f))));
        // The event lies exactly at the clip's end, when the scale has come back from its 1.1
        // overshoot to 1. If the clip's length changes, this time has to move with it, or the
        // handler on the same object is told too early or not at all.
        grow.AddEvent(0.6f, DamagableAnimHandler.ReviveDoneEvent);
        anim.Add(squash);
        anim.Add(grow);
        bale.myAnimation = anim;
        graphic.AddComponent<DamagableAnimHandler>();

        var fx = Child(ctx, "Chips", root.Transform, new Vector3(0, 0.8f, 0));
        var p = fx.AddComponent<ParticleEffect>();
        p.Kind = ParticleKind.DustPuff;
        // Keeps the puff from going off whenever the bale is switched on; it waits until something
        // plays it.
        p.PlayOnEnable = false;
        p.Color = Color.FromHex("#E8D7B0");
        bale.damageParticle = p;

        var hit = Child(ctx, "Hitbox", root.Transform, Vector3.Zero);
        // This layer is what the harvester's and the turret's scanners are masked to. The layer
        // has to be on the object that carries the collider, and the pointer added below leads
        // from that collider to the bale.
        hit.Layer = TargetLayer;
        var box = hit.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.55f, 0);
        // Same centre and size as the Whole box above, so what can be hit is what is seen. Change
        // the two together.
        box.Size = new Vector3(1.6f, 1.1f, 1.1f);
        hit.AddComponent<DamagablePointer>().Damagable = bale;
        var colliders = root.AddComponent<DamagableCollider>();
        colliders.damagable = bale;
        colliders.myColliders.Add(box);

        // GlowLine gathers its renderers once, in Awake, and includes inactive children, so the
        // hidden stub is covered as well. A renderer added to the bale after that gets no glow.
        root.AddComponent<GlowLine>().Duration = 0.8f;   // sweeps when it grows back (and on Space)
        var rewarder = root.AddComponent<DamagableRewarder>();
        rewarder.damagableObject = bale;
        rewarder.gameNotifTemplate = Game.UI.HudTemplates.OverHead;
        rewarder.notifPos = Child(ctx, "NoticePoint", root.Transform, new Vector3(0, 2f, 0)).Transform;
        // With "active" set to false the bale is fully built but stays hidden until something
        // switches it on. A glow requested in the meantime is remembered and runs when it shows.
        root.SetActive(e.Bool("active", true));
    }

    // ------------------------------------------------------------------ on the player: harvester and net

    static void BuildHarvester(LevelEntry e, BuildContext ctx)
    {
        float radius = e.Float("radius", 3f, min: 0.1f, max: 50f);
        float angle = e.Float("angle", 120f, min: 1f, max: 360f);
        float interval = e.Float("hitInterval", 0.5f, min: 0.05f, max: 60f);
        bool drawCone = e.Bool("drawCone", true);
        float netRange = e.Float("netRange", 1.6f, min: 0.1f, max: 20f);
        float netPower = e.Float("netPower", 1f, min: 0.01f, max: 100f);
        SceneObject coop = null;
        // Asked for ahead of the player because the callback below reads the captured variable, so
        // the coop has to have been delivered by then. Without a coop the variable stays null and
        // the net is simply given no coop.
        e.Ref<SceneObject>("coop", c => coop = c, optional: true);
        // The player is delivered through a callback, so everything that attaches to it is built
        // inside. The settings are read beforehand and captured, which leaves the callback with no
        // reading of the entry to do.
        e.Ref<SceneObject>("player", player =>
        {
            var eye = ctx.Create("HarvestEye", player.Transform);
            eye.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            var fov = eye.AddComponent<CharacterFOV>();
            fov.viewRadius = radius;
            fov.viewAngle = angle;
            fov.targetMask = LayerMask.Of(TargetLayer);
            // An object on the obstacle layer, such as the turret's post, hides what stands behind
            // it from the harvester.
            fov.obstacleMask = LayerMask.Of(ObstacleLayer);
            fov.drawFieldGraphic = drawCone;
            fov.meshResolution = 0.25f;
            fov.edgeResolveIterations = 4;
            fov.edgeDstThreshold = 0.5f;
            if (drawCone)
            {
                var cone = ctx.Create("ViewCone", eye.Transform);
                // Lowers the cone from the eye to just above the ground: the eye is 0.6 up, and
                // 0.6 - 0.56 leaves 0.04 over the player's origin, enough to keep it clear of a
                // floor at that height.
                cone.Transform.LocalPosition = new Vector3(0, -0.56f, 0);
                var r = cone.AddComponent<MeshRenderer>();
                // The renderer has no ready-made form. It is handed to the scanner as
                // viewMeshFilter, which supplies the shape; with "drawCone" off neither the object
                // nor that link is made.
                r.Shape = PrimitiveShape.Custom;
                r.CastShadows = false;
                r.SharedMaterial = new Material(new Color(1f, 0.92f, 0.45f, 0.28f), "ViewCone") { Shader = "Transparent" };
                fov.viewMeshFilter = r;
            }
            var detector = eye.AddComponent<DamagableDetector>();
            detector.fOV = fov;
            var harvester = player.AddComponent<DemoHarvester>();
            harvester.detector = detector;
            harvester.hitInterval = interval;
            var hand = ctx.Create("Hand", player.Transform);
            hand.Transform.LocalPosition = new Vector3(0.45f, 0.9f, 0.3f);
            harvester.hand = hand.Transform;

            var net = player.AddComponent<DemoNet>();
            net.range = netRange;
            net.power = netPower;
            net.coop = coop?.GetComponent<DemoCoop>();
            var hoop = ctx.Create("Net", player.Transform);
            hoop.Transform.LocalPosition = new Vector3(-0.45f, 1.3f, 0.2f);
            Shape(hoop, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.04f, 0.5f), "#6B8E9E");
        });
    }

    // ------------------------------------------------------------------ turret and dummy

    static void BuildTurret(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var targetPos = e.Vec3("target");
        float sway = e.Float("targetSway", 2.2f, min: 0f, max: 20f);
        float rate = e.Float("rate", 0.6f, min: 0.05f, max: 60f);
        float speed = e.Float("projectileSpeed", 14f, min: 0.5f, max: 500f);
        int damage = e.Int("damage", 5, min: 0, max: 100000);
        float targetHp = e.Float("targetHp", 40f, min: 1f, max: 100000f);
        float radius = e.Float("radius", 12f, min: 1f, max: 100f);
        // The default puts the post 2.5 units in front of the dummy along -Z: a target at (0, 0,
        // 6) gives a post at (0, 0, 3.5). The target has to be read first, since this default and
        // the one for the cash pile build on it.
        var postAt = e.Vec3("post", targetPos + new Vector3(0, 0, -2.5f));
        var hitSound = e.Asset<DataAsset>("hitSound", optional: true);
        var shootSound = e.Asset<DataAsset>("shootSound", optional: true);
        var pileAt = e.Vec3("cashPile", targetPos + new Vector3(-3f, 0, -2f));
        int cash = e.Int("cashPerKnockdown", 20, min: 0, max: 100000);

        Shape(root, PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(1.1f, 0.6f, 1.1f), "#6C7A89");
        var head = Child(ctx, "Head", root.Transform, new Vector3(0, 0.9f, 0));
        Shape(head, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.7f, 0.5f, 0.8f), "#8FA3B5");
        var barrel = Child(ctx, "Barrel", head.Transform, new Vector3(0, 0.05f, 0.6f));
        Shape(barrel, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.16f, 0.16f, 0.6f), "#3E4A56");

        var fov = root.AddComponent<CharacterFOV>();
        fov.viewRadius = radius;
        fov.viewAngle = 360f;
        fov.targetMask = LayerMask.Of(TargetLayer);
        // Nothing blocks the turret's sight, so it keeps aiming at the dummy while the post is in
        // between. The gun's contact layers do include the obstacle layer, and this is how shots
        // come to end on the post. Using ObstacleLayer here would make the turret hold its fire
        // instead.
        fov.obstacleMask = LayerMask.None;
        var detector = root.AddComponent<AttackableDetector>();
        detector.fOV = fov;

        // The shot: a small glowing ball with its own pointer; a puff where it meets the post.
        var shotT = OwnedTemplate(root, "KitShot");
        var projectile = shotT.AddComponent<Projectile>();
        projectile.initialPoolSize = 4;
        var ball = new SceneObject("Ball", shotT.Transform);
        Shape(ball, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.22f), "#FFD166").CastShadows = false;
        var ballCol = ball.AddComponent<SphereCollider>();
        // Half of the drawn diameter of 0.22, so contact happens at the visible surface. As a
        // trigger the ball reports overlaps without pushing what it meets.
        ballCol.Radius = 0.11f;
        ballCol.IsTrigger = true;
        // Sits beside the collider because the Projectile is on the parent: whoever finds the
        // ball's collider gets from here to the shot itself.
        ball.AddComponent<ProjectilePointer>().Projectile = projectile;
        var puffT = OwnedTemplate(root, "KitPuff");
        var puff = puffT.AddComponent<ParticlePool>();
        puff.OneTimeUse = true;
        puff.initialPoolSize = 2;
        var puffFx = puffT.AddComponent<ParticleEffect>();
        puffFx.Kind = ParticleKind.DustPuff;
        puffFx.PlayOnEnable = false;
        puff.Particle = puffFx;
        projectile.obstaclHitEffect = puff;

        var gunObj = Child(ctx, "Gun", head.Transform, Vector3.Zero);
        var gun = gunObj.AddComponent<DemoGun>();
        // Mounted for good, not taken from a pool: it must not switch itself off with the turret.
        gun.disableOnParentDisable = false;
        gun.id = "kit_gun";
        gun.damage = damage;
        gun.rate = rate;
        gun.projectileSpeed = speed;
        gun.projectileTemplate = projectile;
        gun.validContactLayers = LayerMask.Of(TargetLayer, ObstacleLayer);
        gun.shoot_sfx = shootSound ?? SynthClips.Get("pickup");
        gun.graphic = barrel;
        // The barrel is 0.6 long and centred on its object, so it ends at 0.3; the muzzle at 0.35
        // is just beyond the tip. Being a child of the barrel, and through it of the head, it
        // turns with the aim.
        gun.muzzles = [Child(ctx, "Muzzle", barrel.Transform, new Vector3(0, 0, 0.35f)).Transform];

        var turret = root.AddComponent<DemoTurret>();
        turret.defaultGun = gun;
        turret.detector = detector;
        turret.head = head.Transform;
        turret.targetLayer = LayerMask.Of(TargetLayer);

        // The dummy, sliding to and fro behind a post that catches some of the shots.
        var dummy = ctx.Create(e.Id + "_Target");
        // Makes the dummy available to other entries under its own id: an entry called "gunpost"
        // yields "gunpost_Target". The dummy is not a child of the turret, so "target" is not an
        // offset from the turret.
        ctx.Register(e.Id + "_Target", dummy);
        dummy.Transform.LocalPosition = targetPos;
        var target = dummy.AddComponent<DemoTarget>();
        target.maxHP = targetHp;
        target.reviveTime = e.Float("targetReviveTime", 3f, min: 0f, max: 600f);
        target.swayAmplitude = sway;
        // Ring and head hang on Body, while hitbox and sparks hang on the dummy itself. Whatever
        // DemoTarget does to its body therefore moves the whole figure and leaves the collider
        // where it is.
        var body = Child(ctx, "Body", dummy.Transform, Vector3.Zero);
        Shape(body, PrimitiveShape.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(0.6f, 1.4f, 0.6f), "#F4F1E6");
        var ring = Child(ctx, "Ring", body.Transform, new Vector3(0, 1.0f, 0));
        Shape(ring, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.64f, 0.25f, 0.64f), "#E56B6F");
        var headBall = Child(ctx, "Head", body.Transform, new Vector3(0, 1.65f, 0));
        Shape(headBall, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.45f), "#F4F1E6");
        target.body = body.Transform;
        // Its own notices: a red number with no picture.
        var damageNotice = Game.UI.NotifOverHead.BuildTemplate();
        // BuildTemplate creates its own object, so this notice cannot come from OwnedTemplate. It
        // is entered in the turret's template list by hand below, which is what gets it destroyed
        // with the turret.
        damageNotice.icon.Enabled = false;
        damageNotice.countTxt.Color = Color.FromHex("#FF6B5B");
        (root.GetComponent<KitTemplateOwner>() ?? root.AddComponent<KitTemplateOwner>()).templates.Add(damageNotice.Owner);
        target.damageNotifTemplate = damageNotice;
        var sparks = Child(ctx, "Sparks", dummy.Transform, new Vector3(0, 1f, 0));
        var sp = sparks.AddComponent<ParticleEffect>();
        sp.Kind = ParticleKind.Sparkles;
        sp.PlayOnEnable = false;
        target.damageParticle = sp;
        target.damageSFX = hitSound ?? SynthClips.Get("drop");
        var hit = Child(ctx, "Hitbox", dummy.Transform, Vector3.Zero);
        hit.Layer = TargetLayer;
        var hb = hit.AddComponent<BoxCollider>();
        hb.Center = new Vector3(0, 1f, 0);
        // Reaches from the ground to 2, which covers the head as well: the ball's top is at 1.65 +
        // 0.225 = 1.875. The width of 0.7 is slightly more than the ring's 0.64.
        hb.Size = new Vector3(0.7f, 2f, 0.7f);
        hit.AddComponent<AttackablePointer>().Attackable = target;
        var colliders = dummy.AddComponent<DamagableCollider>();
        colliders.damagable = target;
        colliders.myColliders.Add(hb);
        target.cashPile = Game.Shop.ShopBuilders.CashPile(ctx, root.Transform, "CashPile", pileAt, pileAt, new Vector2(1.6f, 1.6f));
        target.cashPerKnockdown = cash;

        var post = ctx.Create(e.Id + "_Post");
        post.Transform.LocalPosition = postAt;
        post.Layer = ObstacleLayer;
        Shape(post, PrimitiveShape.Box, new Vector3(0, 0.75f, 0), new Vector3(0.8f, 1.5f, 0.4f), "#B08968");
        var pc = post.AddComponent<BoxCollider>();
        pc.Center = new Vector3(0, 0.75f, 0);
        pc.Size = new Vector3(0.8f, 1.5f, 0.4f);
    }

    // ------------------------------------------------------------------ hen pen

    static void BuildHenPen(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        float radius = e.Float("radius", 2.6f, min: 0.5f, max: 30f);
        float catchDuration = e.Float("catchDuration", 1.5f, min: 0f, max: 60f);
        float respawn = e.Float("respawnDelay", 3f, min: 0f, max: 600f);
        var centre = root.Transform.LocalPosition;

        // A ring of posts marks the pen; the coop stands at its north side.
        for (int i = 0; i < 12; i++)
        {
            // Twelve posts stand 30 degrees apart: post 0 lies on +X and post 3 on +Z, the coop's
            // side. The ring is 0.4 wider than the radius given to the hens, so at the default 2.6
            // the posts stand at 3.0.
            float a = i * MathF.PI * 2f / 12f;
            var post = Child(ctx, "Post" + i, root.Transform, new Vector3(MathF.Cos(a) * (radius + 0.4f), 0, MathF.Sin(a) * (radius + 0.4f)));
            Shape(post, PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.12f, 0.6f, 0.12f), "#B08968");
        }
        // Measured from the same radius so that the coop stays outside the posts at whatever size
        // the pen has. At 2.6 its centre is at 4.0 and its near face at 3.45, behind the ring at
        // 3.0.
        var coopObj = Child(ctx, "Coop", root.Transform, new Vector3(0, 0, radius + 1.4f));
        Shape(coopObj, PrimitiveShape.Box, new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1f, 1.1f), "#D98E73");
        var roof = Child(ctx, "Roof", coopObj.Transform, new Vector3(0, 1.15f, 0));
        Shape(roof, PrimitiveShape.Box, Vector3.Zero, new Vector3(1.8f, 0.3f, 1.3f), "#8C4A3B");

        var henT = OwnedTemplate(root, "KitHen");
        var hen = henT.AddComponent<DemoChicken>();
        // Set on the template, so hens made from it start with the entry's values.
        hen.catchDuration = catchDuration;
        hen.penRadius = radius;
        var bodyObj = new SceneObject("Body", henT.Transform);
        Shape(bodyObj, PrimitiveShape.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.45f, 0.6f), "#FFFDF7");
        var comb = new SceneObject("Comb", henT.Transform);
        comb.Transform.LocalPosition = new Vector3(0, 0.62f, 0.22f);
        Shape(comb, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.06f, 0.14f, 0.16f), "#E23D3D");
        var beak = new SceneObject("Beak", henT.Transform);
        beak.Transform.LocalPosition = new Vector3(0, 0.45f, 0.34f);
        Shape(beak, PrimitiveShape.Cone, Vector3.Zero, new Vector3(0.1f, 0.12f, 0.1f), "#F2A541");
        var barPivot = new SceneObject("CatchBar", henT.Transform);
        // The pivot is at the bar's left end and the fill is shifted right by half its width of
        // 0.8. Scaling the pivot along X therefore shrinks the bar towards its left end: at 0.5 it
        // spans -0.4 to 0 and not the middle.
        barPivot.Transform.LocalPosition = new Vector3(-0.4f, 1.0f, 0);
        var bar = new SceneObject("Fill", barPivot.Transform);
        bar.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
        Shape(bar, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.8f, 0.1f, 0.1f), "#F2C14E").CastShadows = false;
        hen.progressBar = barPivot.Transform;

        var coop = root.AddComponent<DemoCoop>();
        coop.henTemplate = hen;
        coop.penCentre = centre;
        coop.respawnDelay = respawn;
        coop.coopPoint = coopObj.Transform;
    }

    // ------------------------------------------------------------------ pacing capsule between two walls

    static void BuildPacer(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        float length = e.Float("length", 6f, min: 1.5f, max: 60f);
        float speed = e.Float("speed", 1.6f, min: 0.1f, max: 20f);
        var pacer = root.AddComponent<DemoPacer>();
        pacer.speed = speed;
        foreach (float side in new[] { -1f, 1f })
        {
            // The walls stand half the length to either side, at -3 and 3 for the default 6. They
            // are 0.3 thick, so the free way is length - 0.3; the smallest allowed length of 1.5
            // leaves 1.2 for a capsule 0.6 wide.
            var wall = Child(ctx, side < 0 ? "WallWest" : "WallEast", root.Transform, new Vector3(side * length / 2f, 0, 0));
            Shape(wall, PrimitiveShape.Box, new Vector3(0, 0.6f, 0), new Vector3(0.3f, 1.2f, 2f), "#A3B18A");
            var c = wall.AddComponent<BoxCollider>();
            c.Center = new Vector3(0, 0.6f, 0);
            c.Size = new Vector3(0.3f, 1.2f, 2f);
            // Contact is reported by the wall that was touched, not by the capsule. The pacer
            // learns of its walls through this list, so a further wall has to be added to it as
            // well.
            pacer.walls.Add(wall.AddComponent<SimpleCollision>());
        }
        // Starts 0.01 above the root, just clear of a floor at that height, and gravity settles
        // it. The collider repeats the drawn capsule: centre 0.7 and height 1.4 put its lowest
        // point at the object's origin.
        var capsule = Child(ctx, "Capsule", root.Transform, new Vector3(0, 0.01f, 0));
        Shape(capsule, PrimitiveShape.Capsule, new Vector3(0, 0.7f, 0), new Vector3(0.6f, 1.4f, 0.6f), "#5B8DEF");
        var body = capsule.AddComponent<RigidBody>();
        body.UseGravity = true;
        body.Interpolate = true;
        var cc = capsule.AddComponent<CapsuleCollider>();
        cc.Center = new Vector3(0, 0.7f, 0);
        cc.Radius = 0.3f;
        cc.Height = 1.4f;
        pacer.mover = capsule.AddComponent<CharacterMover>();
    }

    // ------------------------------------------------------------------ tip jar

    /// <summary>"kitTipJar": a jar at "pos" with its pad in front ("pad", south by default); "goal" cash fills it.</summary>
    static void BuildTipJar(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var at = root.Transform.Position;
        // The default is worked out from the jar's world position: a jar at (4, 0, 2) gets its pad
        // at (4, 0, 0.7). The value is a world position too, which is why it is assigned to
        // Transform.Position below although the pad is a child.
        var padAt = e.Vec3("pad", at + new Vector3(0f, 0f, -1.3f));
        var jar = root.AddComponent<DemoTipJar>();
        jar.goal = e.Int("goal", 30, min: 1, max: 100000);
        jar.payInterval = e.Float("payInterval", 0.12f, min: 0.02f, max: 10f);
        var stand = Child(ctx, "Stand", root.Transform, Vector3.Zero);
        Shape(stand, PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.7f, 0.7f, 0.7f), "#B08968");
        // Stands on top of the stand, whose upper face is at 0.35 + 0.7 / 2 = 0.7.
        var glass = Child(ctx, "Jar", root.Transform, new Vector3(0, 0.7f, 0));
        var g = Shape(glass, PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.6f, 0.5f), "#CFE8F3");
        // The hex colour passed to Shape carries no transparency, so the see-through tint and the
        // shader that honours it are set afterwards. The material belongs to this one renderer, so
        // other shapes keep theirs.
        g.SharedMaterial.Color = new Color(0.8f, 0.92f, 1f, 0.55f);
        g.SharedMaterial.Shader = "Transparent";
        jar.jarGraphic = glass.Transform;
        var labelObj = Child(ctx, "Label", root.Transform, new Vector3(0, 1.8f, 0));
        jar.label = labelObj.AddComponent<WorldText>();
        jar.label.FontSize = 7f;
        jar.label.Color = Color.White;

        var padObj = ctx.Create("Pad", root.Transform);
        padObj.Transform.Position = padAt;
        Shape(padObj, PrimitiveShape.Box, new Vector3(0, 0.01f, 0), new Vector3(1.4f, 0.02f, 1.4f), "#F2C14E").CastShadows = false;
        var trigger = padObj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 0.75f, 0);
        // Much taller than the drawn pad of 0.02: from the ground to 1.5, so that a figure
        // standing on it is well inside the trigger.
        trigger.Size = new Vector3(1.4f, 1.5f, 1.4f);
        jar.pad = padObj.AddComponent<SimpleTrigger>();

        // Comes after the jar's shapes and the pad, since this root is already active while it is
        // being built and GlowLine collects the child renderers once, in Awake.
        root.AddComponent<GlowLine>().Duration = 0.8f;   // sweeps when the jar is full (and on Space)
        var payer = glass.AddComponent<Game.Shop.MoneyPayer>();
        payer.cashItemInfo = ctx.Asset<Game.Items.InventoryItem_Cash>("cash");
        // One preset object drives position, rotation and scale. A change made to it through one
        // of the three fields shows in the others.
        payer.cashSplashPosData = payer.cashSplashRotData = payer.cashSplashScaleData = ProductionBuilders.Preset(ctx, "FP_PayUnlock");
        jar.payer = payer;
    }

    // ------------------------------------------------------------------ yarn buyer

    /// <summary>"kitBuyer": a stall at "pos" that wants "item" ("minAmount".."maxAmount" a time), its pad at "pad",
    /// its wishes on a board over it, and its own cash pile at "cashPile" where each met demand pays "pricePerItem"
    /// a piece.</summary>
    static void BuildBuyer(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var at = root.Transform.Position;
        var padAt = e.Vec3("pad", at + new Vector3(0f, 0f, -1.6f));
        var pileAt = e.Vec3("cashPile", at + new Vector3(1.8f, 0f, -1.2f));
        var buyer = root.AddComponent<DemoYarnBuyer>();
        buyer.wanted = e.Asset<Game.Items.ScriptableInventoryItem>("item");
        buyer.minAmount = e.Int("minAmount", 2, min: 1, max: 1000);
        buyer.maxAmount = e.Int("maxAmount", 5, min: 1, max: 1000);
        // The limits above check the two values separately, so their order is tested here. Equal
        // values are allowed and fix the amount. An entry that sets only "minAmount" to 6 fails,
        // because "maxAmount" stays at its default of 5.
        if (buyer.maxAmount < buyer.minAmount) throw e.Error("maxAmount", "must be at least minAmount");
        buyer.pricePerItem = e.Int("pricePerItem", 4, min: 0, max: 100000);
        buyer.purchaseCountMultiplierCurve = Curve.Constant(1f);
        buyer.purchasePositionSplashData = buyer.purchaseRotationSplashData = buyer.purchaseScaleSplashData = ProductionBuilders.Preset(ctx, "FP_Hop");
        buyer.resourceTargetPoint = Child(ctx, "Basket", root.Transform, new Vector3(0, 1.0f, 0)).Transform;
        buyer.cashPile = Game.Shop.ShopBuilders.CashPile(ctx, root.Transform, "CashPile", pileAt, pileAt, new Vector2(1.6f, 1.6f));

        var stall = Child(ctx, "Stall", root.Transform, Vector3.Zero);
        Shape(stall, PrimitiveShape.Box, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.9f, 0.9f), "#9CC7E8");
        var awning = Child(ctx, "Awning", root.Transform, new Vector3(0, 2.2f, 0));
        Shape(awning, PrimitiveShape.Box, Vector3.Zero, new Vector3(2.0f, 0.12f, 1.1f), "#E56B6F");
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            // Centred at half its height of 2.2, the pole runs from the ground into the awning,
            // whose underside is at 2.14.
            var pole = Child(ctx, "Pole", root.Transform, new Vector3(x, 1.1f, 0.4f));
            Shape(pole, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.08f, 2.2f, 0.08f), "#8C6E4B");
        }

        // The board: one row per wanted kind, its icon and how many are still wanted.
        var board = Child(ctx, "Board", root.Transform, new Vector3(0, 1.55f, -0.3f));
        // Turns canvas units into world size: the 180 by 80 board becomes 1.8 by 0.8, as wide as
        // the stall. The sizes of everything on the board are given in canvas units.
        board.Transform.LocalScale = new Vector3(0.01f);
        var canvas = board.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.FaceCamera = true;
        canvas.ReferenceSize = new Vector2(180f, 80f);
        var back = ctx.Create("Back", board.Transform);
        back.AddComponent<UIRect>().Size = new Vector2(180f, 80f);
        back.AddComponent<UIImage>().Color = new Color(1f, 1f, 1f, 0.9f);
        var rows = ctx.Create("Rows", board.Transform);
        rows.AddComponent<UIRect>().Size = new Vector2(180f, 80f);
        var displayer = rows.AddComponent<Game.Shop.ResourceDemandsDisplayer_Normal>();
        displayer.demander = buyer;
        // Passing the root makes the stall the owner of the row template, so the template is
        // destroyed with it.
        displayer.rowTemplate = DemandRowTemplate(root);

        var padObj = ctx.Create("Pad", root.Transform);
        padObj.Transform.Position = padAt;
        Shape(padObj, PrimitiveShape.Box, new Vector3(0, 0.01f, 0), new Vector3(1.4f, 0.02f, 1.4f), "#A8D5BA").CastShadows = false;
        var trigger = padObj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 0.75f, 0);
        trigger.Size = new Vector3(1.4f, 1.5f, 1.4f);
        var pad = root.AddComponent<DemoDemandPad>();
        pad.buyer = buyer;
        pad.pad = padObj.AddComponent<SimpleTrigger>();
        pad.waitBeforeFirst = e.Float("waitBeforeFirst", 0.4f, min: 0f, max: 10f);
        pad.beat = e.Float("beat", 0.25f, min: 0.02f, max: 10f);
    }

    /// <summary>A board row: the item's icon left, the count right.</summary>
    static Game.Shop.DemandItemDisplayer_Normal DemandRowTemplate(SceneObject owner)
    {
        var t = OwnedTemplate(owner, "KitDemandRow");
        var row = t.AddComponent<Game.Shop.DemandItemDisplayer_Normal>();
        row.initialPoolSize = 2;
        t.AddComponent<UIRect>().Size = new Vector2(170f, 70f);
        var iconObj = new SceneObject("Icon", t.Transform);
        var ir = iconObj.AddComponent<UIRect>();
        ir.Size = new Vector2(60f, 60f);
        // Places icon and count side by side in the 170 wide row, measured from its middle: the
        // icon covers -70 to -10 and the count -5 to 85, which is the row's right edge. Widening
        // one of them means shifting the other.
        ir.AnchoredPosition = new Vector2(-40f, 0f);
        row.purchaseItemIcon = iconObj.AddComponent<UIImage>();
        var countObj = new SceneObject("Count", t.Transform);
        var cr = countObj.AddComponent<UIRect>();
        cr.Size = new Vector2(90f, 60f);
        cr.AnchoredPosition = new Vector2(40f, 0f);
        row.purchaseItemCountText = countObj.AddComponent<UIText>();
        row.purchaseItemCountText.FontSize = 48f;
        row.purchaseItemCountText.Color = Color.FromHex("#3B2F25");
        row.purchaseItemCountText.Alignment = TextAnchor.MiddleCenter;
        return row;
    }

    // ------------------------------------------------------------------ a path line with crawling arrows

    /// <summary>"kitLine": a flat line through "points" (world positions, at least two) of "width", its arrows
    /// scrolling at "scroll" texture units per second (a <see cref="MaterialTiling"/>).</summary>
    static void BuildLine(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        var points = e.Value<List<Vector3>>("points", required: true);
        // One point has no direction to draw along, so a shorter list is rejected with an error
        // that names the entry's key, before the renderer is added.
        if (points.Count < 2) throw e.Error("points", "a line needs at least two points");
        var lr = o.AddComponent<LineRenderer>();
        lr.Width = e.Float("width", 0.35f, min: 0.02f, max: 5f);
        lr.Color = e.Color("color", Color.FromHex("#F2C14E"));
        // The points are taken as they are; the position of the entry's object does not shift
        // them.
        lr.UseWorldSpace = true;
        // The material is plain white so that the line's own colour, set above, tints the arrows
        // unaltered.
        lr.Material = new Material(Color.White) { Shader = "Unlit", Texture = "arrows" };
        lr.SetPositions(points.ToArray());
        var tiling = o.AddComponent<MaterialTiling>();
        tiling.Speed = e.Vec2("scroll", new Vector2(-1.2f, 0f));
        tiling.Line = lr;
    }

    // ------------------------------------------------------------------ the ride

    static void BuildRide(LevelEntry e, BuildContext ctx)
    {
        var root = ctx.CreateFor(e);
        var ride = root.AddComponent<TestRide>();
        ride.Speed = e.Float("speed", 1.2f, min: 0f, max: 50f);
        ride.inputProvider = e.Asset<InputProvider>("inputProvider");
        root.AddComponent<DemoLeash>().radius = e.Float("leash", 8f, min: 0.5f, max: 100f);
        Shape(root, PrimitiveShape.Box, new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.3f, 1.3f), "#F2C14E");
        foreach (var (x, z) in new[] { (-0.5f, -0.45f), (0.5f, -0.45f), (-0.5f, 0.45f), (0.5f, 0.45f) })
        {
            // Half the wheel's diameter of 0.3 above the root, so the wheels touch the ground
            // while the body's underside stays at 0.1.
            var wheel = Child(ctx, "Wheel", root.Transform, new Vector3(x, 0.15f, z));
            Shape(wheel, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.3f), "#3E4A56");
        }
        var flag = Child(ctx, "Flag", root.Transform, new Vector3(0, 0.75f, -0.5f));
        Shape(flag, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.04f, 0.7f, 0.04f), "#3E4A56");
        var cloth = Child(ctx, "Cloth", flag.Transform, new Vector3(0.15f, 0.25f, 0));
        Shape(cloth, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.3f, 0.2f, 0.02f), "#E56B6F");
    }
}

/// <summary>Opens a scene by name when its key goes down (the level's way into the kit yard).</summary>
public class KitDemoKey : Behaviour
{
    public Key key = Key.F8;
    public string scene = KitDemoBuilders.Scene;

    protected override void Update()
    {
        // The registration test comes second, so it is made only on a key press, and it keeps Load
        // from being asked for a scene that is not there.
        if (Keys.Down(key) && Scenes.IsRegistered(scene)) Scenes.Load(scene);
    }
}

/// <summary>
/// The yard itself: fresh pools when it opens, a key that cleans the one-time pools, a key back to the level, and
/// a status line of what every piece has done so far.
/// </summary>
[RunOrder(-9700)]
public class KitYard : Behaviour
{
    public Key backKey = Key.F8, cleanKey = Key.C;
    public string title = "Kit yard";
    public UIText titleText, statusText, noteText, helpText, harvestText;
    /// <summary>Seconds a harvest's star takes from the bale to the counter.</summary>
    public float starFlight = 0.8f;
    /// <summary>
    /// The first counts bales at the moment they fall, the second when their star arrives. While
    /// stars are in flight the second lags behind, and the counter on screen shows the second.
    /// </summary>
    int harvests, landed;
    DemoScrapBale bale;
    DemoHarvester harvester;
    DemoNet net;
    DemoTarget target;
    DemoPacer pacer;
    DamagableRewarder rewarder;
    ScreenShot shot;
    /// <summary>
    /// Holds the latest note of either kind, the result of a pool clean or of a screenshot. It is
    /// part of the compared status values, so a new text brings a redraw.
    /// </summary>
    string lastClean = "";
    int shots;
    /// <summary>
    /// Seconds until the next look at the status values. It starts at zero, so the first Update
    /// already fills the line.
    /// </summary>
    float refresh;

    /// <summary>Pools left over from the scene before are forgotten: the yard starts with its own.</summary>
    protected override void Awake() => Pool.InitPool();

    protected override void Start()
    {
        // The search waits for Start because the yard's entry may be built before the pieces it
        // looks for. A layout without one of them leaves the field null, and the status code tests
        // for that and leaves the piece out.
        bale = World.FindFirst<DemoScrapBale>();
        harvester = World.FindFirst<DemoHarvester>();
        net = World.FindFirst<DemoNet>();
        target = World.FindFirst<DemoTarget>();
        pacer = World.FindFirst<DemoPacer>();
        rewarder = World.FindFirst<DamagableRewarder>();
        shot = GetComponentInChildren<ScreenShot>();
        // This event is static and outlives the scene, so OnDestroy has to take the handler off
        // again. Otherwise it would hold on to the destroyed yard and keep calling it.
        ScreenCapture.Captured += OnCaptured;
        if (bale != null) bale.ZeroHPEvent += OnBaleDown;
    }

    /// <summary>
    /// Mirrors Start. Removing a handler that was not added does nothing in C#, so this also works
    /// if the yard goes before Start has run.
    /// </summary>
    protected override void OnDestroy()
    {
        ScreenCapture.Captured -= OnCaptured;
        if (bale != null) bale.ZeroHPEvent -= OnBaleDown;
    }

    /// <summary>Bales cut down so far, and how many of their stars have reached the counter.</summary>
    public int Harvests => harvests;
    public int StarsLanded => landed;

    void OnBaleDown(IDamagable d, Game.Items.IInventory by)
    {
        // Raised before the star is made, because the star carries the new count as its text.
        harvests++;
        FlyStar(d.Transform.Position + new Vector3(0f, 1.2f, 0f));
    }

    /// <summary>A level-style star with the harvest count flies from the bale to the counter, which counts it on landing.</summary>
    void FlyStar(Vector3 from)
    {
        var handler = Game.Motion.SplashHandler.Instance;
        var template = Game.UI.HudTemplates.LevelSplash;
        // Without a counter, a live and running splash handler or a main camera there is nothing
        // to fly with, so the bale is counted at once and the total stays right. IsAlive is asked
        // in addition to the null test because a destroyed object can still be referenced.
        if (harvestText == null || handler == null || !handler.IsAlive() || !handler.Owner.IsRunning || Camera.Main == null)
        {
            Landed();
            return;
        }
        // The cast requires the LevelSplash template to carry a LevelSplashObject; another kind of
        // splash object would throw here.
        var flying = (Game.Motion.LevelSplashObject)Game.Motion.SplashObject2D.Create(template);
        flying.Initial(handler.Transform, null, Vector2.Zero, true);
        if (flying.LvlText != null) flying.LvlText.Text = harvests.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // One flight-data component is kept on the yard and reused, with its two cameras written
        // again per launch. The start is a point in the world and needs the main camera; the end
        // is a HUD label and needs the UI camera.
        var data = GetComponent<Game.UI.LevelFlightData>() ?? Owner.AddComponent<Game.UI.LevelFlightData>();
        data.startPosConverterCamera = Camera.Main;
        data.endPosConverterCamera = Game.Cameras.UICamera.Camera ?? Canvas.UICamera;
        // Both ends are passed as plain vectors, so the star heads for where the counter was at
        // launch and does not follow it.
        var lerper = new Game.Motion.SplashPosition2D_Vector3(from, harvestText.Transform.Position, flying.MyRectransform, starFlight, data);
        // Subscribed before the flight is started, so that the landing is counted even if a very
        // short flight ends straight away.
        lerper.SplashEndEvent += (_, _) => Landed();
        handler.StartSplash(lerper, flying);
    }

    void Landed()
    {
        landed++;
        // The counter is updated even when nothing flew, as FlyStar calls this directly in that
        // case. The number is formatted with the invariant culture, so it looks the same under
        // every system language.
        if (harvestText != null) harvestText.Text = "bales cut: " + landed.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void OnCaptured(string path, bool ok)
    {
        if (ok) shots++;
        // Takes just the file name, since a full path would not fit the note line. The text
        // reaches the screen with the next status refresh.
        lastClean = ok ? "saved " + Path.GetFileName(path) : "screenshot failed";
    }

    protected override void Update()
    {
        if (Keys.Down(cleanKey))
        {
            // The pools are counted before and after, and the difference is what was removed: 5
            // before and 3 after reads "cleaned 2".
            int before = Pool.Pools.Count;
            Pool.CleanPool();
            lastClean = $"cleaned {before - Pool.Pools.Count} one-time pool(s)";
        }
        if (Keys.Down(backKey))
        {
            // Leaves the yard through the level manager. If there is none the key has no effect;
            // either way the rest of this frame's status work is skipped.
            if (LevelManager.Instance != null) LevelManager.LoadLevel();
            return;
        }
        refresh -= Time.DeltaTime;
        if (refresh > 0f || statusText == null) return;
        // Limits the comparison below to about ten times a second, however high the frame rate is.
        refresh = 0.1f;
        // Rebuilt only when something it shows has changed.
        var now = (bale != null ? (int)bale.CurrentHP : -1, rewarder?.Paid ?? -1, target != null ? (int)target.CurrentHP : -1,
            net?.Caught ?? -1, pacer?.Bounces ?? -1, lastClean);
        // Tuples compare element by element, and -1 stands for a piece the layout lacks. The
        // stored value starts with int.MinValue, which forces the first draw. A value that is not
        // in the tuple does not cause a redraw by its own change, so whatever is added to Status
        // belongs there too.
        if (now == shown) return;
        shown = now;
        statusText.Text = Status();
        if (noteText != null) noteText.Text = lastClean;
    }

    (int, int, int, int, int, string) shown = (int.MinValue, 0, 0, 0, 0, null);

    /// <summary>
    /// Lists the pieces that were found, in fixed order with three spaces between them; hit points
    /// are rounded to whole numbers. With a bale at 12 of 30 and two hens caught it gives "bale
    /// 12/30   hens 2" if there is nothing else in the yard.
    /// </summary>
    public string Status()
    {
        var parts = new List<string>(6);
        if (bale != null) parts.Add(bale.IsDamagable ? $"bale {bale.CurrentHP:0}/{bale.MaxHP:0}" : "bale regrowing");
        if (rewarder != null) parts.Add($"yarn +{rewarder.Paid}");
        if (target != null) parts.Add(target.IsDamagable ? $"dummy {target.CurrentHP:0}/{target.MaxHP:0}" : "dummy down");
        if (net != null) parts.Add($"hens {net.Caught}");
        if (pacer != null) parts.Add($"bounces {pacer.Bounces}");
        return string.Join("   ", parts);
    }
}

/// <summary>Destroys the templates a yard piece made for itself when the piece goes.</summary>
public class KitTemplateOwner : Behaviour
{
    public List<SceneObject> templates = new();

    protected override void OnDestroy()
    {
        // A template may already have been destroyed by other means, so it is tested before being
        // destroyed. Clearing the list afterwards drops the references to the dead objects.
        foreach (var t in templates) if (t.IsAlive()) World.Destroy(t);
        templates.Clear();
    }
}
