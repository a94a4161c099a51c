/*
 * Drives scenes with scripted touches to check that the joystick in use belongs to the scene on
 * screen. The steering test opens Level_01, taps to start, drags, switches scene in one of several
 * ways, then starts and drags again; one ScriptedInput serves the whole run, so a stale link to
 * the first level's objects would show as a player that stands still. The provider tests cover
 * InputProvider when a scene has no joystick, across a scene switch, and while a scene is being
 * destroyed.
 */
using System.Numerics;
using Game.Core;
using Game.Level;
using Game.Player;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>After any scene switch within one run the new scene's joystick steers the new player.</summary>
public class SceneSwitchSteeringTests
{
    const float Dt = 1f / 60f;

    public static TheoryData<string> Switches => new() { "restart", "next", "load", "reload", "loading", "twice", "kit yard and back" };

    /// <summary>
    /// Leaves Level_01 active again whichever way is taken, since the caller asserts that name and
    /// then starts the level. Steps that only request a load rely on the two frames run at the end
    /// to carry it out.
    /// </summary>
    static void Switch(string kind, ScriptedInput input)
    {
        switch (kind)
        {
            case "restart": LevelManager.RestartLevel(); break;
            case "next": LevelManager.NextLevel(); break;       // past the list's end: opens the last listed level
            case "load": LevelManager.LoadLevel(); break;
            case "reload": Scenes.ReloadActive(); break;
            case "loading":
                Scenes.Load(GameScenes.LoadingScene);
                App.RunFor(6f, Dt);                             // the loading screen opens the level by itself
                // The six seconds above have already run the new level, so the closing frames are
                // not needed.
                return;
            case "kit yard and back":
                input.TapKey(Key.F8);                           // the level's debug key opens the yard
                App.RunFrames(3, Dt);
                Assert.Equal("KitDemo", Scenes.ActiveName);
                // The yard needs no tap to start, so its player is dragged directly.
                var yardPlayer = World.FindFirst<PlayerController>();
                Assert.True(DragEast(input, yardPlayer).X > 2f, "the yard's player did not steer");
                input.TapKey(Key.F8);                           // and the yard's key brings the level back
                break;
            case "twice":
                LevelManager.RestartLevel();
                // Two frames let the first restart happen, so the second one hits a level that
                // nobody has tapped to start yet.
                App.RunFrames(2, Dt);
                LevelManager.RestartLevel();
                break;
        }
        App.RunFrames(2, Dt);
    }

    /// <summary>
    /// Must run after each load and before a drag, because the level waits for a tap. The frames
    /// before the press let the scene wake, and those after the release keep the tap apart from the
    /// next touch.
    /// </summary>
    static PlayerController StartLevel(ScriptedInput input)
    {
        input.Install();
        App.RunFrames(3, Dt);
        input.Press(Screen.Width / 2f, Screen.Height / 2f);   // "Tap to start"
        App.RunFrame(Dt);
        input.Release();
        App.RunFrames(3, Dt);
        return World.FindFirst<PlayerController>();
    }

    /// <summary>
    /// Returns how far the player moved, including any drift in the 0.3 seconds after release. The
    /// press gets a frame of its own, so the later move is seen as an 85 pixel pull to the right
    /// from a known starting point.
    /// </summary>
    static Vector3 DragEast(ScriptedInput input, PlayerController player)
    {
        var start = player.Transform.Position;
        float x = Screen.Width * 0.4f, y = Screen.Height * 0.4f;
        input.Press(x, y);
        App.RunFrame(Dt);
        input.Move(x + 85f, y);
        App.RunFor(1f, Dt);
        input.Release();
        App.RunFor(0.3f, Dt);
        return player.Transform.Position - start;
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_player_steers_after_the_switch(string kind)
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput();
        var first = StartLevel(input);
        Assert.True(DragEast(input, first).X > 2f, "the first level did not steer");

        Switch(kind, input);
        Assert.Equal("Level_01", Scenes.ActiveName);
        var player = StartLevel(input);
        // A different object proves that the scene was really rebuilt, so the drag below cannot
        // pass by moving the first player.
        Assert.NotSame(first, player);
        var moved = DragEast(input, player);
        Assert.True(moved.X > 2f, $"after '{kind}' the player moved only {moved}");
        // Exactly one joystick, and it is the live one of the new level.
        var sticks = World.FindAll<InputManager>(includeInactive: true);
        // Inactive sticks are counted too, so one left over from the old level fails the test even
        // if it is switched off.
        Assert.Single(sticks);
        Assert.True(sticks[0].IsLive);
    }
}

public class InputProviderTests
{
    [Fact]
    public void Without_a_joystick_the_provider_makes_one_that_runs_and_steers_a_ride()
    {
        MotionTestKit.FreshScene();
        // Errors thrown inside hooks reach the test instead of passing unnoticed.
        World.RethrowHookErrors = true;
        var input = new ScriptedInput().Install();
        var provider = new InputProvider { Name = "Input" };
        var ride = new SceneObject("Ride").AddComponent<TestRide>();
        ride.inputProvider = provider;
        ride.Speed = 2f;
        App.RunFrame(Fresh.Dt);
        var made = provider.InputManager;
        Assert.True(made.IsLive);
        // The stick made on demand lives in the kept scene, which is why the switch further down
        // does not destroy it.
        Assert.Same(World.KeptScene, made.Owner.Scene);

        float x = Screen.Width * 0.5f, y = Screen.Height * 0.5f;
        input.Press(x, y);
        App.RunFrame(Fresh.Dt);
        input.Move(x, y + 200f);                                // up the screen: forward
        App.RunFor(1f, Fresh.Dt);
        Assert.True(ride.Transform.Position.Z > 1.5f, $"the ride is at {ride.Transform.Position}");
        input.Release();
        App.RunFrame(Fresh.Dt);
        // Once the finger is up, a single frame must bring the direction back to exactly zero.
        Assert.Equal(Vector3.Zero, ride.MovementDirection);

        // The kept manager survives a scene switch and stays the one in use.
        Scenes.LoadNow("MotionTest");
        Assert.Same(made, provider.InputManager);
        Assert.Single(World.FindAll<InputManager>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_a_scene_is_torn_down_the_provider_makes_and_keeps_nothing(bool stickGoesFirst)
    {
        MotionTestKit.FreshScene();
        var provider = new InputProvider { Name = "Input" };
        // Objects are destroyed last made first.
        LateUnsubscriber late = null;
        // When the stick is to go first, Late has to be made before it. Its OnDestroy then reaches
        // a provider whose joystick is already gone, the case that could tempt it to make a new
        // one.
        if (stickGoesFirst) late = new SceneObject("Late").AddComponent<LateUnsubscriber>();
        var stick = new SceneObject("Stick").AddComponent<InputManager>();
        if (!stickGoesFirst) late = new SceneObject("Late").AddComponent<LateUnsubscriber>();
        late.provider = provider;
        App.RunFrame(Fresh.Dt);
        Assert.Same(stick, provider.InputManager);
        Scenes.LoadNow("MotionTest");
        Assert.True(late.Asked);
        Assert.Empty(World.FindAll<InputManager>(includeInactive: true));
        // The next scene's own joystick is the one found.
        var next = new SceneObject("NextStick").AddComponent<InputManager>();
        Assert.Same(next, provider.InputManager);
    }

    /// <summary>
    /// Touches both provider events from OnDestroy, one by removing a handler that was never added
    /// and one by adding a handler. Asked is set last, so it also proves that neither line threw.
    /// </summary>
    sealed class LateUnsubscriber : Behaviour
    {
        public InputProvider provider;
        public bool Asked;
        protected override void OnDestroy()
        {
            provider.OnDrag -= Ignore;
            provider.OnTouch += _ => { };
            Asked = true;
        }
        static void Ignore(Vector3 d, float s) { }
    }
}
