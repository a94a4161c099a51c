/*
 * Sets up a small world for player tests without loading the real level. Build clears shared
 * state, registers a scene whose callback creates the objects and fills the rig's fields, loads
 * it, installs the scripted input and runs two frames before returning. Tests then mix touches,
 * which run one frame each, with Run for longer stretches. World, Prefs and Screen are static, so
 * a later Build takes the world away from an earlier rig.
 */
using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Player;
using Plat;

namespace Game.Tests;

/// <summary>A floor, the saved values, the tween runner, a camera rig and the level's player, driven by scripted input.</summary>
sealed class PlayerTestRig
{
    public const float Dt = 1f / 60f;
    public PlayerController Player;
    public PlayerSpeedHandler Speed;
    public InputManager Input;
    public ScriptedInput Script;
    public CameraFollow Camera;
    public PlayerSpeed PlayerSpeedValue;
    public ScriptableInventoryItem Yarn;
    public PlayerFootStepEvent FootStep;

    public Vector3 Position => Player.Transform.Position;
    public RigidBody Body => Player.Body;

    /// <summary>
    /// playerSpeed becomes the default of the saved speed value, in units per second. withInventory
    /// is off by default, so a test that touches Player.Inventory has to ask for it.
    /// </summary>
    public static PlayerTestRig Build(float playerSpeed = 6f, bool withInventory = false)
    {
        World.Reset();
        World.RethrowHookErrors = true;
        // A speed or capacity saved by an earlier test would otherwise win over the defaults set
        // below.
        Prefs.DeleteAll();
        // Fixed because the touch positions in the tests are pixels and the joystick radius
        // follows the screen size; (500, 300) is the centre.
        Screen.Width = 1000;
        Screen.Height = 600;
        // Made before the scene is registered because the callback below captures it. Player,
        // Speed and Camera stay null until that callback has run.
        var rig = new PlayerTestRig
        {
            PlayerSpeedValue = new PlayerSpeed { Name = "PlayerSpeed", defaultValue = playerSpeed },
            Yarn = new ScriptableInventoryItem { Name = "Yarn", id = "yarn" },
            FootStep = new PlayerFootStepEvent { Name = "PlayerFootStepEvent" },
        };
        var capacity = new PlayerMaxCapacity { Name = "PlayerMaxCapacity", defaultValue = 6 };
        var count = new PlayerResourceCount { Name = "PlayerResourceCount" };
        var items = new InventoryItemProvider { Name = "AllItems" };
        items.scriptableItems.Add(rig.Yarn);
        Scenes.Register("player", b =>
        {
            var reg = b.Add("Registry").AddComponent<GameResourceManager>();
            reg.playerSpeed = rig.PlayerSpeedValue;
            reg.playerMaxCapacity = capacity;
            reg.playerResourceCount = count;
            b.Add("Tweens").AddComponent<TweenerHandler>();
            var floor = b.Add("Floor");
            floor.Layer = Layers.Ground;
            // The box is 1 high and centred at -0.5, which puts its top at y = 0. With 60 units a
            // side it reaches 30 units each way from the origin.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

            var setup = new PlayerBuilder.PlayerSetup
            {
                Input = new InputProvider { Name = "InputProvider" },
                Provider = new PlayerProvider { Name = "PlayerProvider" },
                FootStep = rig.FootStep,
                ItemProvider = items,
                InventoryKey = null,
                WithInventory = withInventory,
            };
            var playerObj = b.Add("Player");
            rig.Player = PlayerBuilder.Create(playerObj, setup);
            rig.Speed = playerObj.GetComponent<PlayerSpeedHandler>();

            var camObj = b.Add("Camera");
            camObj.Tag = "MainCamera";
            var cam = camObj.AddComponent<Camera>();
            rig.Camera = camObj.AddComponent<CameraFollow>();
            rig.Camera.camera = cam;
            rig.Camera.target = playerObj.Transform;
            // Has to be the same provider object that the player was built with, since the two
            // meet through it.
            rig.Camera.playerProvider = setup.Provider;
            rig.Camera.defaultProperties = new CameraFollow.Properties
            {
                positionOffset = new Vector3(0f, 17f, -12.5f), rotation = new Vector3(54f, 0f, 0f), fov = 40f,
                smoothTime = 0.12f, panSmoothTime = 0.45f,
            };
        });
        Scenes.LoadNow("player");
        rig.Input = World.FindFirst<InputManager>();
        rig.Script = new ScriptedInput().Install();
        // Lets the new objects start up before a test sends its first touch or reads a starting
        // position.
        App.RunFrames(2, Dt);
        return rig;
    }

    public void Press(float x = 500, float y = 300) { Script.Press(x, y); App.RunFrame(Dt); }
    /// <summary>
    /// Takes an absolute screen position, not an offset from the press point.
    /// </summary>
    public void DragTo(float x, float y) { Script.Move(x, y); App.RunFrame(Dt); }
    public void Release() { Script.Release(); App.RunFrame(Dt); }
    public void Run(float seconds) => App.RunFor(seconds, Dt);
    public Vector3 Velocity => Body.Velocity;
}
