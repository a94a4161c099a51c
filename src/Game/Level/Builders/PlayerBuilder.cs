/*
 * Assembles the player character and its joystick. Build turns a level entry into a PlayerSetup
 * and hands it to Create, which adds the components and links them by hand, so a component must
 * exist before another can be given it. The input and player providers in the setup are the shared
 * instances that connect the speed handler, inventory and controller. Inventory, saving, joystick
 * and footsteps are added only when the setup calls for them. Register also puts the camera rig
 * and station pad kinds in the builder registry.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Core;
using Game.Items;
using Game.Motion;
using Game.Player;
using Game.Progression;
using Plat;

namespace Game.Level;

/// <summary>
/// The "player" kind: the character (body, mover, figure, inventory, stack, controller, speed ramps, footsteps),
/// the joystick and its on-screen view. Tests build the same player through <see cref="Create"/>.
/// </summary>
public static class PlayerBuilder
{
    /// <summary>
    /// Differs from the ground and stairs layers, so the mover's masks don't include the player's
    /// own body.
    /// </summary>
    public const int PlayerLayer = 8;
    public const string PlayerTag = "Player";

    /// <summary>The joystick "strength to speed factor" curve of the level.</summary>
    public static Curve DefaultDragCurve() => new(
        new Keyframe(0f, 0.35f, 1.5f, 1.5f), new Keyframe(0.35f, 0.8f, 1.2f, 1.2f),
        new Keyframe(0.6f, 1f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>Steep start, flat end.</summary>
    public static Curve EaseOut() => MotionCurves.Get("EaseOut") ?? new Curve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>
    /// Flat at both ends. The curve written here is used only when MotionCurves has none under that
    /// name.
    /// </summary>
    public static Curve EaseInOut() => MotionCurves.Get("EaseInOut") ?? new Curve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

#pragma warning disable CA2255 // the kind registers itself with the builder registry when the game loads
    /// <summary>
    /// The runtime calls this by itself when the module loads, so these three kinds need no
    /// explicit registration call.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        LevelBuilders.Register("player", Build);
        LevelBuilders.Register("cameraRig", CameraRigBuilder.Build);
        LevelBuilders.Register("stationPad", StationPadBuilder.Build);
    }
#pragma warning restore CA2255

    /// <summary>
    /// Optional assets that the entry leaves out come back null; the two providers get a
    /// substitute, while the other nulls switch a feature off or leave a field unset.
    /// </summary>
    static void Build(LevelEntry e, BuildContext ctx)
    {
        // A fresh provider still works for a lone player, since Create gives the same instance to
        // each component that needs it. Other content can't reach it by name, though.
        var input = e.Asset<InputProvider>("inputProvider", optional: true) ?? new InputProvider { Name = "InputProvider" };
        var provider = e.Asset<PlayerProvider>("playerProvider", optional: true) ?? new PlayerProvider { Name = "PlayerProvider" };
        var footStep = e.Asset<PlayerFootStepEvent>("footStepEvent", optional: true);
        var setup = new PlayerSetup
        {
            Input = input,
            Provider = provider,
            FootStep = footStep,
            FootStepSound = e.Asset<DataAsset>("footStepSound", optional: true),
            Speed = e.Float("angularSpeed", 900f, min: 0f, max: 100000f),
            SpeedChangeTime = e.Float("speedChangeTime", 0.18f, min: 0f, max: 10f),
            DragMin = e.Float("dragMin", 0.01f, min: 0f, max: 1f),
            DragMax = e.Float("dragMax", 0.09f, min: 0.001f, max: 1f),
            GroundCheckOffset = e.Float("groundCheckOffset", 0.25f, min: 0f, max: 5f),
            Shirt = e.Color("shirt", new Color(0.93f, 0.45f, 0.35f)),
            ItemProvider = e.Asset<InventoryItemProvider>("itemProvider", optional: true),
            InventoryKey = e.String("inventoryKey", "PlayerInventory"),
            CapacityUpgrade = e.Asset<UpgradeItemData_PlayerCapacity>("upgradeItem", optional: true),
            ScriptableInventory = e.Asset<ScriptableInventory>("playerScriptableInventory", optional: true),
            Cash = e.Asset<InventoryItem_Cash>("cash", optional: true),
        };
        var root = ctx.CreateFor(e);
        Create(root, setup);
    }

    /// <summary>Designer values of the player; the defaults are the level's.</summary>
    public sealed class PlayerSetup
    {
        public InputProvider Input;
        public PlayerProvider Provider;
        public PlayerFootStepEvent FootStep;
        public DataAsset FootStepSound;
        public InventoryItemProvider ItemProvider;
        /// <summary>
        /// Null or empty means no storing manager is added, so the inventory is not saved by one.
        /// </summary>
        public string InventoryKey;
        /// <summary>The carry capacity upgrade: the inventory offers it and it drives PlayerMaxCapacity.</summary>
        public UpgradeItemData_PlayerCapacity CapacityUpgrade;
        /// <summary>The shared handle the HUD and the factories read the player's inventory through.</summary>
        public ScriptableInventory ScriptableInventory;
        public InventoryItem_Cash Cash;
        /// <summary>
        /// Goes to the speed handler's angularSpeed.
        /// </summary>
        public float Speed = 900f;
        public float SpeedChangeTime = 0.18f;
        public float DragMin = 0.01f, DragMax = 0.09f;
        /// <summary>Shorter than the usual 0.4 so a body over lower ground falls instead of hovering up to 0.2 above it.</summary>
        public float GroundCheckOffset = 0.25f;
        public Color Shirt = new(0.93f, 0.45f, 0.35f);
        /// <summary>Adds the inventory and the carried stack (off for tests that need only the walk).</summary>
        public bool WithInventory = true;
        /// <summary>
        /// When off, no joystick object is made and DragMin and DragMax have no effect.
        /// </summary>
        public bool WithJoystick = true;
    }

    /// <summary>Adds the player's components to an object whose origin is at the feet.</summary>
    public static PlayerController Create(SceneObject o, PlayerSetup s)
    {
        o.Layer = PlayerLayer;
        o.Tag = PlayerTag;

        // The joystick becomes a sibling of the player, not a child, so it doesn't move or turn
        // with the character.
        if (s.WithJoystick) CreateJoystick(o.Transform.Parent, s);

        var body = o.AddComponent<RigidBody>();
        // The mover applies its own gravity of -30 set below; leaving the body's on would pull the
        // player down twice.
        body.UseGravity = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        // Half the height of 1.8, so the capsule runs from the feet at 0 to 1.8. The mover's body
        // size below repeats these numbers (0.7 is twice the radius), so change them together.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;

        var mover = o.AddComponent<Mover>();
        mover.movingBodySize = new Vector3(0.7f, 1.8f, 0.7f);
        mover.groundReferencePoint = o.Transform;
        mover.groundCheckOffset = s.GroundCheckOffset;
        mover.groundLayer = LayerMask.Of(Layers.Ground);
        // Slopes share the ground layer, so a tilted floor needs no layer of its own; only stairs
        // have a separate one.
        mover.slopesLayer = LayerMask.Of(Layers.Ground);
        mover.stairsLayer = LayerMask.Of(Layers.Stairs);
        mover.maxSlopeLimit = 35f;
        mover.setGraphicAngleOnSlope = false;
        mover.stairsMinMaxHeight = new Vector2(0.05f, 0.35f);
        mover.stepHeightAccuracy = 6;
        mover.smoothStep = 4f;
        mover.useCustomeGravity = true;
        mover.customeGravity = new Vector3(0f, -30f, 0f);

        var animator = o.AddComponent<Animator>();
        animator.Controller = FigureRig.CreateDefaultController();
        var figure = o.AddComponent<FigureRig>();
        figure.Look = Game.Core.FigureLooks.For(Game.Core.FigureRole.Player) with { Shirt = s.Shirt };

        // Stays null without an inventory, and the controller is then given no stacker.
        CharacterItemStacker stacker = null;
        if (s.WithInventory)
        {
            var gridObj = new SceneObject("StackGrid", o.Transform);
            // Chest height and 0.35 behind the centre, which is the capsule's radius, so the stack
            // starts at the player's back.
            gridObj.Transform.LocalPosition = new Vector3(0f, 1.0f, -0.35f);
            var grid = gridObj.AddComponent<CharacterGrid>();
            var inventory = o.AddComponent<PlayerInventory>();
            inventory.playerProvider = s.Provider;
            inventory.inventoryItemProvider = s.ItemProvider;
            inventory.upgradeItem = s.CapacityUpgrade;
            inventory.playerScriptableInventory = s.ScriptableInventory;
            inventory.cash = s.Cash;
            stacker = o.AddComponent<CharacterItemStacker>();
            stacker.grid = grid;
            stacker.itemProvider = s.ItemProvider;
            // The stacker accepts the kinds the provider lists, except empty slots and cash: cash
            // is held by the inventory but never carried on the back. Without a provider nothing
            // is added to the valid list.
            if (s.ItemProvider != null)
                foreach (var kind in s.ItemProvider.scriptableItems)
                    if (kind != null && kind is not InventoryItem_Cash) stacker.validItem.Add(kind);
            inventory.itemStacker = stacker;
            if (!string.IsNullOrEmpty(s.InventoryKey))
            {
                var store = o.AddComponent<PlayerInventoryStoringManager>();
                store.inventoryPrefsKey = s.InventoryKey;
                // Has the manager save whenever the inventory changes, under the key above.
                store.saveOnInventoryChanges = true;
            }
        }

        // Both states must be on the object before the controller is wired, as it takes references
        // to them and starts in idle.
        var idle = o.AddComponent<PlayerState_Idle>();
        var move = o.AddComponent<PlayerState_Move>();
        var speed = o.AddComponent<PlayerSpeedHandler>();
        speed.angularSpeed = s.Speed;
        speed.speedChangeTime = s.SpeedChangeTime;
        speed.startMoveCurve = EaseOut();
        speed.stopMoveCurve = EaseInOut();
        speed.dragCurve = DefaultDragCurve();
        // The same provider goes to the controller below; giving them different ones would split
        // movement speed from the controller's input.
        speed.inputProvider = s.Input;

        o.AddComponent<PlayerFallGuard>();
        var controller = o.AddComponent<PlayerController>();
        controller.idleState = idle;
        controller.moveState = move;
        controller.initialState = idle;
        controller.myAnimator = animator;
        controller.speedHandler = speed;
        controller.playerItemStacker = stacker;
        controller.inputProvider = s.Input;
        controller.playerProvider = s.Provider;

        // Without the event there is nothing to signal a step, so the relay, the dust and the
        // sound are all left out.
        if (s.FootStep != null)
        {
            // The relay and the steps handler must hold the same event asset, as it is their only
            // link here.
            o.AddComponent<PlayerFootStepRelay>().playerFootStepEvent = s.FootStep;
            var steps = o.AddComponent<PlayerStepsHandler>();
            steps.playerFootStepEvent = s.FootStep;
            steps.footStep = FootDustTemplate();
            steps.footStep_SFX = s.FootStepSound;
        }
        return controller;
    }

    /// <summary>
    /// Makes the input component first, then points the view at it, so the drawn stick shows the
    /// state of this very input.
    /// </summary>
    static void CreateJoystick(Transform parent, PlayerSetup s)
    {
        var o = new SceneObject("Joystick", parent);
        var input = o.AddComponent<InputManager>();
        input._dragMin = s.DragMin;
        input._dragMax = s.DragMax;
        input._freeMove = true;
        input._distanceSensitive = true;
        input._handleFollowSpeed = 12f;
        o.AddComponent<JoystickView>().input = input;
    }

    /// <summary>FX_FootDust: a small puff of dust, pooled six at a time.</summary>
    public static ParticlePool FootDustTemplate()
    {
        var t = World.CreateTemplate("FX_FootDust");
        var fx = t.AddComponent<ParticleEffect>();
        fx.Kind = ParticleKind.DustPuff;
        // Enabling a pooled copy must not start the puff by itself; it is left to be played on a
        // step.
        fx.PlayOnEnable = false;
        var pool = t.AddComponent<ParticlePool>();
        // The pool's particle is the effect on the same template object, so both are set up before
        // the template is handed out.
        pool.Particle = fx;
        pool.initialPoolSize = 6;
        return pool;
    }
}
