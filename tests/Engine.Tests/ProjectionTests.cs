/*
 * Checks that positions survive the trip between world space, a canvas's own units and screen
 * pixels at several window sizes. The tests build a canvas through UITestScene, place elements on
 * it and run a frame before they read world positions back. In the first three,
 * WorldToCanvasPosition does the mapping and is given the camera that sees the point: the shared
 * UICamera for a point on a canvas, a scene camera for a point in the world. The last one resizes
 * the window and checks where an anchored element ends up.
 */
using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

public class ProjectionTests
{
    [Theory]
    [InlineData(540, 960, 0f, 0f)]
    [InlineData(540, 960, 200f, -300f)]
    [InlineData(1080, 1920, -450f, 800f)]
    [InlineData(1920, 1080, 300f, 120f)]
    [InlineData(800, 600, -510f, -905f)]
    [InlineData(333, 1001, 17.5f, 420.25f)]
    public void ElementWorldPointThroughTheUICameraGivesItsAnchoredPosition(int w, int h, float x, float y)
    {
        var canvas = UITestScene.Start(w, h);
        var icon = UITestScene.Rect("icon", canvas.Transform, new Vector2(x, y), new Vector2(80, 80));
        App.RunFrame(0.02f);

        // A round trip: an icon placed at x = 200 must come back as 200 to two decimals, whatever
        // the window's aspect ratio.
        var back = canvas.WorldToCanvasPosition(Canvas.UICamera, icon.WorldPosition);

        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void TwoCanvasesOfDifferentReferenceSizesShareTheUICamera(int w, int h)
    {
        // An icon flown on the landscape flight canvas to a counter on the portrait HUD lands on the counter.
        var hud = UITestScene.Start(w, h);
        var counter = UITestScene.Rect("counter", hud.Transform, new Vector2(-300, 800), new Vector2(100, 100));
        var flights = new SceneObject("Flights").AddComponent<Canvas>();
        flights.ReferenceSize = new Vector2(1920, 1080);
        var icon = UITestScene.Rect("icon", flights.Transform, Vector2.Zero, new Vector2(60, 60));
        App.RunFrame(0.02f);

        // The result is in the units of the flight canvas, so it need not equal the counter's own
        // (-300, 800), which is measured on a canvas with another reference size.
        icon.AnchoredPosition = flights.WorldToCanvasPosition(Canvas.UICamera, counter.WorldPosition);
        App.RunFrame(0.02f);

        Assert.True(Vector3.Distance(counter.WorldPosition, icon.WorldPosition) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0.5f, 2f)]
    [InlineData(-4f, 2f, -3f)]
    public void WorldPointMappedToTheCanvasShowsAtTheSamePixel(float x, float y, float z)
    {
        var canvas = UITestScene.Start(540, 960);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 12, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var label = UITestScene.Rect("label", canvas.Transform, Vector2.Zero, new Vector2(50, 20));
        App.RunFrame(0.02f);

        var p = new Vector3(x, y, z);
        label.AnchoredPosition = canvas.WorldToCanvasPosition(cam, p);
        // Two cameras must agree on one pixel: cam projects the world point itself, UICamera
        // projects the label that was moved to its mapped position.
        var want = cam.WorldToScreenPoint(p);
        var got = Canvas.UICamera.WorldToScreenPoint(label.WorldPosition);

        Assert.Equal(want.X, got.X, 1);
        Assert.Equal(want.Y, got.Y, 1);
    }

    [Theory]
    [InlineData(UIAnchor.TopRight, -60f, -60f)]
    [InlineData(UIAnchor.BottomLeft, 40f, 90f)]
    [InlineData(UIAnchor.Stretch, 0f, 0f)]
    public void AnchoredElementsKeepTheirOffsetWhenTheWindowChanges(UIAnchor anchor, float x, float y)
    {
        var canvas = UITestScene.Start(540, 960);
        var r = new SceneObject("corner", canvas.Transform).AddComponent<UIRect>();
        r.SetAnchor(anchor, setPivot: true);
        r.AnchoredPosition = new Vector2(x, y);
        App.RunFrame(0.02f);

        Screen.Width = 960;
        Screen.Height = 540;
        App.RunFrame(0.02f);

        Assert.Equal(new Vector2(x, y), r.AnchoredPosition);
        // The pivot sits at the anchor's point of the resized canvas, plus the offset.
        var size = canvas.Size;
        // Averaging the two anchors gives one point in 0..1 of the canvas. Anchors both at (1, 1)
        // give half the size plus the offset; anchors at (0, 0) and (1, 1) give the centre, so
        // only the offset remains.
        var frac = (r.AnchorMin + r.AnchorMax) * 0.5f;
        var expected = (frac - new Vector2(0.5f)) * size + new Vector2(x, y);
        var local = r.Transform.LocalPosition;
        Assert.Equal(expected.X, local.X, 2);
        Assert.Equal(expected.Y, local.Y, 2);
    }
}
