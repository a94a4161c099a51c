using System.Numerics;
using Game.Cameras;
using Game.Level;
using Game.Player;
using Plat;
using Xunit;

namespace Game.Tests;

public class StartViewTests
{
    const float Dt = 1f / 60f;

    static bool InView(Camera cam, Vector3 p, float margin = 0.02f)
    {
        var v = cam.WorldToViewportPoint(p);
        return v.Z > 0f && v.X >= margin && v.X <= 1f - margin && v.Y >= margin && v.Y <= 1f - margin;
    }

    static (ScriptedInput input, PlayerController player) Boot()
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        return (input, World.FindFirst<PlayerController>());
    }

    static void Tap(ScriptedInput input)
    {
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(Dt);
        input.Release();
        App.RunFrame(Dt);
    }

    // The first picture of the level, in the portrait window: the player, the whole first machine with both its
    // tables, and its counter from the material icon to the product count.
    [Fact]
    public void The_opening_view_shows_the_player_the_first_machine_and_its_counter_whole()
    {
        var (_, player) = Boot();
        var cam = Camera.Main;
        var knitter = World.FindObject("F1_SockKnitter").Transform;
        var counters = knitter.Find("Counters");
        Assert.NotNull(counters);
        var points = new[]
        {
            player.Transform.Position, player.Transform.Position + new Vector3(0f, 1.8f, 0f),
            knitter.Position + new Vector3(-2.9f, 0f, -0.8f), knitter.Position + new Vector3(2.9f, 0f, -0.8f),
            knitter.Position + new Vector3(-2.9f, 2.2f, 0.8f), knitter.Position + new Vector3(2.9f, 2.2f, 0.8f),
            counters.Position + new Vector3(-2.5f, 0f, 0f), counters.Position + new Vector3(1.9f, 0f, 0f),
        };
        Assert.All(points, p => Assert.True(InView(cam, p), $"{p} is outside the opening view"));
        Assert.False(CameraFollow.Instance.IsFocusedOnOriginalTarget);
    }

    // At "Tap to start" the camera cuts back to the follow view within a few frames, so play begins from the
    // player's own framing; a visit asked for while the panel shows (the unlock chain's pan) takes over instead.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opening_view_gives_way_to_the_start_or_to_another_visit(bool anotherVisit)
    {
        var (input, player) = Boot();
        var follow = CameraFollow.Instance;
        App.RunFor(1f, Dt);
        Assert.False(follow.IsFocusedOnOriginalTarget);

        if (anotherVisit)
        {
            var spot = new SceneObject("Spot").Transform;
            spot.Position = new Vector3(10f, 0f, 10f);
            follow.AddFocusTarget(new CameraFocusData(spot, 2f, 0f, false, false, true));
            App.RunFrames(3, Dt);
            Assert.Same(spot, follow.CurrentTarget);
            return;
        }

        Tap(input);
        App.RunFrames(3, Dt);
        Assert.True(follow.IsFocusedOnOriginalTarget);
        Assert.Empty(follow.FocusQueue);
        var home = player.Transform.Position + follow.DefaultProperties.positionOffset;
        Assert.True(Vector3.Distance(follow.Transform.Position, home) < 0.01f, $"camera at {follow.Transform.Position}, home {home}");
    }

    // Whatever the window's shape, the fitted offset keeps the area's floor corners on screen and never comes
    // nearer than the follow view.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1080)]
    [InlineData(1280, 720)]
    [InlineData(270, 960)]
    public void The_fitted_framing_keeps_the_area_on_screen_at_any_aspect(int width, int height)
    {
        Fresh.InWindow(width, height, () =>
        {
            World.Reset();
            var home = new CameraFollow.Properties { positionOffset = new Vector3(0f, 17f, -12.5f), rotation = new Vector3(54f, 0f, 0f), fov = 40f };
            var into = new CameraFollow.Properties(home);
            var center = new Vector3(-12f, 0f, 1.5f);
            var area = new Vector2(12f, 8f);
            StartView.Fit(home, into, area, Screen.Aspect);
            Assert.True(into.positionOffset.Length() >= home.positionOffset.Length() - 1e-3f);

            var o = new SceneObject("Cam");
            var cam = o.AddComponent<Camera>();
            cam.FieldOfView = home.fov;
            o.Transform.SetPositionAndRotation(center + into.positionOffset, Quat.Euler(home.rotation));
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var corner = center + new Vector3(sx * area.X * 0.5f, 0f, sz * area.Y * 0.5f);
                    Assert.True(InView(cam, corner, 0f), $"{corner} is off screen at {width}x{height}");
                }
        });
    }
}
