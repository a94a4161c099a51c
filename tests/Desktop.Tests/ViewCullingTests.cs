using System.Numerics;
using Desktop.Drawing;
using Plat;
using Xunit;

namespace Desktop.Tests;

public sealed class ViewCullingTests
{
    const float Aspect = 540f / 960f;

    /// <summary>A camera as the level's: high, behind the player, pitched down, portrait.</summary>
    static Plat.Camera LevelCamera(bool ortho = false)
    {
        World.Reset();
        Plat.Camera cam = null;
        Scenes.Register("View", _ =>
        {
            var o = new SceneObject("Camera");
            o.Transform.Position = new Vector3(1f, 14f, -11f);
            o.Transform.LocalEulerAngles = new Vector3(52f, 8f, 0f);
            cam = o.AddComponent<Plat.Camera>();
            cam.FieldOfView = 40f;
            cam.Near = 0.3f;
            cam.Far = 80f;
            cam.Orthographic = ortho;
            cam.OrthographicSize = 9f;
        });
        Scenes.LoadNow("View");
        return cam;
    }

    /// <summary>A world point at a place in the view: viewport x, y (0..1 on screen) at a distance along the view.</summary>
    static Vector3 At(Plat.Camera cam, float vx, float vy, float depth)
    {
        var local = cam.Transform.Rotation;
        float halfH = cam.Orthographic ? cam.OrthographicSize : MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad) * depth;
        float halfW = halfH * Aspect;
        var p = new Vector3((vx - 0.5f) * 2f * halfW, (vy - 0.5f) * 2f * halfH, depth);
        return cam.Transform.Position + Vector3.Transform(p, local);
    }

    [Theory]
    // viewport x, y and depth of the box's centre, its size (x, y, z), seen?
    [InlineData(0.5f, 0.5f, 15f, 1f, 1f, 1f, true)]       // in the middle
    [InlineData(1.05f, 0.5f, 15f, 1f, 1f, 1f, true)]      // centre past the right edge, a side on screen
    [InlineData(-0.04f, 0.98f, 15f, 0.8f, 0.8f, 0.8f, true)] // top-left corner, just poking in
    [InlineData(0.5f, -0.05f, 20f, 0.6f, 0.6f, 0.6f, true)] // just under the bottom edge
    [InlineData(1.7f, 0.5f, 15f, 1f, 1f, 1f, false)]      // well off to the right
    [InlineData(0.5f, 2.2f, 15f, 1f, 1f, 1f, false)]      // well above the top
    [InlineData(0.5f, 0.5f, -3f, 1f, 1f, 1f, false)]      // behind the camera
    [InlineData(0.5f, 0.5f, 95f, 2f, 2f, 2f, false)]      // beyond the far plane
    public void Boxes_at_the_edges_of_the_view_are_kept_and_those_clearly_outside_dropped(
        float vx, float vy, float depth, float sx, float sy, float sz, bool seen)
    {
        var cam = LevelCamera();
        var view = new ViewVolume(cam, Aspect);
        Assert.Equal(seen, view.Sees(new Bounds(At(cam, vx, vy, depth), new Vector3(sx, sy, sz))));
    }

    [Fact]
    public void A_tall_object_whose_base_is_off_screen_is_drawn()
    {
        var cam = LevelCamera();
        var view = new ViewVolume(cam, Aspect);
        // A pole standing on a floor point below the bottom of the picture (nearer the camera), reaching up into it.
        var eye = cam.Transform.Position;
        var ray = At(cam, 0.5f, -0.15f, 1f) - eye;
        var foot = eye + ray * (-eye.Y / ray.Y);
        var top = foot + new Vector3(0f, 6f, 0f);
        var pole = Bounds.FromMinMax(foot - new Vector3(0.2f, 0f, 0.2f), top + new Vector3(0.2f, 0f, 0.2f));
        var screenTop = cam.WorldToViewportPoint(top);
        Assert.True(screenTop.Y > 0f && screenTop.Y < 1f && screenTop.Z > 0f, "the pole's top must be on screen for this test");
        var screenFoot = cam.WorldToViewportPoint(foot);
        Assert.True(screenFoot.Y < 0f || screenFoot.Z < 0f, "the pole's foot must be off screen for this test");

        Assert.True(view.Sees(pole));
    }

    [Fact]
    public void The_shadow_of_a_caster_above_the_picture_is_drawn_when_its_patch_is_on_screen()
    {
        var cam = LevelCamera();
        var view = new ViewVolume(cam, Aspect);
        var floorPoint = At(cam, 0.5f, 0.97f, 20f);   // near the top edge
        // A box hovering high over that floor point, out of the picture.
        var caster = new Bounds(new Vector3(floorPoint.X, floorPoint.Y + 30f, floorPoint.Z), Vector3.One);
        Assert.False(view.Sees(caster));
        Assert.True(view.Sees(ViewVolume.ShadowFootprint(caster, 0.012f, 1.22f)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_with_a_point_on_screen_is_ever_dropped(bool ortho)
    {
        var cam = LevelCamera(ortho);
        var view = new ViewVolume(cam, Aspect);
        var rng = new Random(7);
        int dropped = 0;
        for (int n = 0; n < 4000; n++)
        {
            var centre = cam.Transform.Position + new Vector3(Rand(rng, -40, 40), Rand(rng, -20, 10), Rand(rng, -10, 60));
            var size = new Vector3(Rand(rng, 0.05f, 4f), Rand(rng, 0.05f, 8f), Rand(rng, 0.05f, 4f));
            var b = new Bounds(centre, size);
            bool onScreen = false;
            // Corners, edge midpoints, face centres and the centre: a 3 x 3 x 3 grid over the box.
            for (int i = 0; i < 27 && !onScreen; i++)
            {
                var f = new Vector3(i % 3, i / 3 % 3, i / 9) * 0.5f;
                var p = b.Min + size * f;
                var v = cam.WorldToViewportPoint(p);
                onScreen = v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1 && v.Z >= cam.Near && v.Z <= cam.Far;
            }
            bool seen = view.Sees(b);
            if (onScreen) Assert.True(seen, $"box at {centre} size {size} is on screen but was dropped");
            if (!seen) dropped++;
        }
        // And it does cull: most of this space is outside a narrow portrait view.
        Assert.True(dropped > 1000, $"only {dropped} of 4000 boxes dropped");
    }

    static float Rand(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
}
