/*
 * Checks how command-line arguments become a RunPlan and what starting that plan does. Plan()
 * parses and resolves, and fails the test with the resolver's own message when no plan comes back;
 * the refusal test calls RunPlan.Resolve itself because there the null is the expected result. The
 * scene-choice test stops at the resolved plan, while the walk and flights tests also start it and
 * look at the live world. That world is static, so the constructor and Dispose keep one test's
 * state from reaching the next.
 */
using Desktop.Ui;
using Game;
using Game.Demo;
using Game.Player;
using Game.UI;
using Plat;
using Xunit;

namespace Desktop.Tests;

/// <summary>--script and --demo: resolving the names and the scene, and what a run starts with.</summary>
public sealed class RunModeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every data row starts from an empty world
    /// with the game's scenes registered.
    /// </summary>
    public RunModeTests()
    {
        World.Reset();
        GameBoot.RegisterScenes();
    }

    /// <summary>
    /// These switches are static and outlive the instance. Starting the walk script turns device
    /// input off, so it is turned on again here.
    /// </summary>
    public void Dispose()
    {
        UiHooks.UseDeviceInput = true;
        DemoFlights.Enabled = false;
    }

    static RunPlan Plan(params string[] args)
    {
        var plan = RunPlan.Resolve(Options.Parse(args), out var error);
        Assert.True(plan != null, error);
        return plan;
    }

    [Theory]
    [InlineData(new string[0], "Loading")]
    [InlineData(new[] { "--script", "walk" }, "Level_01")]
    [InlineData(new[] { "--demo", "flights" }, "Level_01")]
    // --scene wins over the script's and the demo's scene.
    [InlineData(new[] { "--demo", "flights", "--script", "walk", "--scene", "Demo" }, "Demo")]
    [InlineData(new[] { "--script", "walk", "--scene", "Demo" }, "Demo")]
    public void The_run_starts_in_the_scene_of_the_command_line_then_the_script_then_the_demo(string[] args, string scene)
    {
        Assert.Equal(scene, Plan(args).Scene);
    }

    [Theory]
    [InlineData(new[] { "--script", "dance" }, "there is no script 'dance'; scripts:", "walk")]
    [InlineData(new[] { "--demo", "fireworks" }, "there is no demo 'fireworks'; demos:", "flights")]
    [InlineData(new[] { "--script", "walk", "--scene", "Nowhere" }, "there is no scene 'Nowhere'", "Level_01")]
    public void Unknown_names_are_refused_with_the_known_ones_listed(string[] args, string says, string lists)
    {
        Assert.Null(RunPlan.Resolve(Options.Parse(args), out var error));
        Assert.StartsWith(says, error);
        Assert.Contains(lists, error);
    }

    [Fact]
    public void The_walk_script_counted_from_the_level_s_first_frame_taps_start_then_walks()
    {
        var plan = Plan("--script", "walk");
        plan.Start();
        var player = World.FindFirst<PlayerController>();
        var startPanel = World.FindFirst<StartPanel>();
        // Read after Start, which brings the player into the world, and before the first frame, so
        // only scripted movement is measured.
        var start = player.Transform.Position;

        Assert.Same(plan.Input, Plat.Input.Source);
        Assert.False(UiHooks.UseDeviceInput);
        // 25 frames are about 0.42 s, by which time the panel must be closed. The second call runs
        // the rest, so the total is WalkEndFrame() frames.
        App.RunFrames(25, 1f / 60f);
        Assert.False(startPanel.IsActive);
        App.RunFrames(Scripts.WalkEndFrame() - 25, 1f / 60f);
        var moved = player.Transform.Position - start;
        // Up and to the right on the screen is north-east on the floor.
        Assert.True(moved.X > 2f && moved.Z > 2f, $"moved {moved}");
    }

    // The level by default; the demo scene keeps a stream of its own.
    [Theory]
    [InlineData(new[] { "--demo", "flights" }, "Level_01")]
    [InlineData(new[] { "--demo", "flights", "--scene", "Demo" }, "Demo")]
    public void The_flights_demo_starts_its_scene_with_the_stream_on(string[] args, string scene)
    {
        Plan(args).Start();

        Assert.Equal(scene, Scenes.ActiveName);
        var stream = World.FindFirst<DemoFlightStream>();
        Assert.NotNull(stream);
        Assert.True(stream.Running);
    }
}
