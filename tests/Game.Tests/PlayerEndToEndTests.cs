/*
 * Plays Level_01 through scripted touches and checks walking, the following camera, climbing,
 * walls, the rescue after a fall and the station pads. StartLevel brings the level past its
 * opening tap and hands back the player; the scripted walk loads the level itself because its
 * script supplies the input. Tests that need a certain spot set Body.Position and run frames
 * before they measure. Distances are compared with margins, since ramps and camera smoothing make
 * exact values unsuitable.
 */
using System.Numerics;
using Game.Cameras;
using Game.Level;
using Game.Player;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

public class PlayerEndToEndTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The order matters: state is reset first, scenes are registered before one is loaded by name,
    /// and the input is installed before the first frame runs.
    /// </summary>
    static PlayerController StartLevel(ScriptedInput input)
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        input.Install();
        App.RunFrames(3, Dt);
        // "Tap to start".
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        // The press needs a frame of its own; with the release in the same frame the tap could go
        // unseen.
        App.RunFrame(Dt);
        input.Release();
        App.RunFrames(3, Dt);
        return World.FindFirst<PlayerController>();
    }

    [Fact]
    public void A_drag_held_for_two_seconds_walks_the_player_that_way_and_the_camera_follows()
    {
        var input = new ScriptedInput();
        var player = StartLevel(input);
        var follow = CameraFollow.Instance;
        Assert.NotNull(player);
        Assert.NotNull(follow);
        var start = player.Transform.Position;
        var camStart = follow.Transform.Position;

        // To the right on the screen: east on the floor (the rig has no yaw), along the open hall floor.
        float x = Screen.Width * 0.4f, y = Screen.Height * 0.4f;
        input.Press(x, y);
        App.RunFrame(Dt);
        // Only x changes, so the drag is purely sideways and the expected direction is exactly +X.
        input.Move(x + 85f, y);
        App.RunFor(2f, Dt);
        input.Release();
        // Gives the player time to stop and the smoothed camera time to catch up before the two
        // are compared.
        App.RunFor(0.5f, Dt);

        var moved = player.Transform.Position - start;
        Assert.True(moved.Length() > 5f, $"moved only {moved}");
        // Height is removed before normalizing, so only the heading on the floor counts. A dot
        // product of 0.95 allows about 18 degrees off east.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(moved.X, 0, moved.Z)), Vector3.UnitX) > 0.95f);
        Assert.InRange(player.Transform.Position.Y, -0.05f, 0.1f);
        var camMoved = follow.Transform.Position - camStart;
        Assert.True(Vector3.Distance(camMoved, moved) < 0.5f, $"camera moved {camMoved}, player {moved}");
        Assert.True(Vector3.Distance(follow.Transform.Position, player.Transform.Position + new Vector3(0, 17, -12.5f)) < 0.6f);
    }

    [Fact]
    public void The_scripted_walk_moves_the_player_mid_stride_with_the_camera_behind()
    {
        var script = Scripts.Walk(startFrame: 5, seconds: 1.5f);
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        script.Install();
        var player = World.FindFirst<PlayerController>();
        var start = player.Transform.Position;
        // Stops ten frames before the script's walk ends, so the finger is still down and the
        // checks see the player in full stride.
        App.RunFrames(Scripts.WalkEndFrame(5, 1.5f) - 10, Dt);

        Assert.Same(player.MoveState, player.CurrentState);
        Assert.True(player.MyAnimator.GetFloat("MovementParam") > 0.9f);
        Assert.True((player.Transform.Position - start).Length() > 3f);
        Assert.True(CameraFollow.Instance.Transform.Position.Z < player.Transform.Position.Z);
    }

    /// <summary>
    /// minZ is the line the player has to cross and topY the height of the floor beyond it. In the
    /// first row it starts at z = 22.2, must pass 25 within 1.2 s and must then stand 0.6 up. A
    /// player blocked by the step fails on minZ, one sunk into the floor on topY.
    /// </summary>
    [Theory]
    [InlineData(-8f, 0f, 22.2f, 1.2f, 25f, 0.6f)]     // up the dock ramp onto the platform, east of the third line
    [InlineData(24f, -0.15f, -16f, 2f, -10f, 0f)]     // from the street over the kerb into the shop
    public void Walking_north_climbs_onto_higher_floors(float x, float y, float z, float seconds, float minZ, float topY)
    {
        var input = new ScriptedInput();
        var player = StartLevel(input);
        player.Body.Position = new Vector3(x, y, z);
        App.RunFrames(2, Dt);
        float sx = Screen.Width * 0.5f, sy = Screen.Height * 0.3f;
        input.Press(sx, sy);
        App.RunFrame(Dt);
        input.Move(sx, sy + 80f);
        App.RunFor(seconds, Dt);

        Assert.True(player.Transform.Position.Z > minZ, $"stuck at {player.Transform.Position}");
        Assert.InRange(player.Transform.Position.Y, topY - 0.02f, topY + 0.1f);
    }

    [Fact]
    public void A_player_fallen_out_of_the_level_is_put_back_at_its_start()
    {
        var player = StartLevel(new ScriptedInput());
        var start = player.Transform.Position;
        // Capturing starts after the level has loaded, so warnings from loading do not count.
        // Exactly one is expected over the three frames, which means the rescue happens once and
        // not on each frame.
        using var logs = new LogCapture();
        player.Body.Position = new Vector3(40f, -12f, 40f);
        App.RunFrames(3, Dt);

        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.2f, $"left at {player.Transform.Position}");
        Assert.Single(logs.Warnings);
    }

    [Fact]
    public void Walls_stop_the_player()
    {
        var input = new ScriptedInput();
        var player = StartLevel(input);
        // West: the fence at x = -25.5 is 10 m away.
        float x = Screen.Width * 0.5f, y = Screen.Height * 0.3f;
        input.Press(x, y);
        App.RunFrame(Dt);
        input.Move(x - 80f, y);
        App.RunFor(4f, Dt);

        // The lower bound shows that the fence at -25.5 held, the upper one that the player really
        // got to it and did not stop early.
        Assert.InRange(player.Transform.Position.X, -25.4f, -24f);
    }

    [Fact]
    public void Standing_on_a_station_pad_lights_it_up()
    {
        var input = new ScriptedInput();
        var player = StartLevel(input);
        // The pad is found by object name and child name, so renaming either in the level breaks
        // this test.
        var pad = World.FindObject("F1_SockKnitter").Transform.Find("OutputPad").Owner;
        var area = pad.GetComponentInChildren<StationAreaHandler>();
        var ring = pad.GetComponentInChildren<StationVisual>();
        player.Body.Position = pad.Transform.Position;
        // Area scale and ring fill are read after half a second, time enough for both to reach
        // their lit values.
        App.RunFor(0.5f, Dt);

        Assert.True(area.Transform.LocalScale.X > 1.15f);
        Assert.Equal(1f, ring.Fill, 2);
    }
}
