using System.Numerics;
using Desktop.Drawing;
using Plat;
using Raylib_cs;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The drawing library must put every point where the engine's own projection says it is. Its projection maths
/// runs without a window, so these checks need no display.
/// </summary>
public sealed class DrawSpaceTests
{
    static T InScene<T>(Func<T> build)
    {
        World.Reset();
        T result = default;
        Scenes.Register("Space", _ => result = build());
        Scenes.LoadNow("Space");
        return result;
    }

    static Plat.Camera MakeCamera(Vector3 position, Vector3 euler, float fov, bool ortho)
    {
        var o = new SceneObject("Cam") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Plat.Camera>();
        c.FieldOfView = fov;
        c.Orthographic = ortho;
        c.OrthographicSize = 6f;
        return c;
    }

    [Theory]
    // The demo's view: behind and above, looking north and down.
    [InlineData(0f, 14f, -14f, 45f, 0f, 0f, 60f, false, 540, 960, 1.5f, 0.5f, 2f)]
    [InlineData(0f, 14f, -14f, 45f, 0f, 0f, 60f, false, 540, 960, -6f, 0f, -3f)]
    // Turned, rolled and wide: any mistake in the mirror or the up vector moves the point.
    [InlineData(5f, 3f, 2f, 20f, 130f, 15f, 75f, false, 1280, 720, 3f, 1f, -1f)]
    [InlineData(-2f, 8f, 6f, 60f, 200f, -10f, 40f, false, 800, 800, -3f, 0.5f, 3f)]
    [InlineData(0f, 10f, -10f, 45f, 30f, 0f, 60f, true, 540, 960, 2f, 0f, 1f)]
    public void APointIsDrawnAtTheEnginesScreenPoint(float cx, float cy, float cz, float pitch, float yaw, float roll,
        float fov, bool ortho, int width, int height, float px, float py, float pz)
    {
        var cam = InScene(() => MakeCamera(new Vector3(cx, cy, cz), new Vector3(pitch, yaw, roll), fov, ortho));
        Plat.Screen.Width = width;
        Plat.Screen.Height = height;
        var point = new Vector3(px, py, pz);

        var engine = cam.WorldToScreenPoint(point);
        var drawn = Raylib.GetWorldToScreenEx(MeshDrawer.Flip(point), MeshDrawer.ToCamera3D(cam), width, height);

        Assert.True(engine.Z > 0f, "the test point must be in front of the camera");
        Assert.Equal(engine.X, drawn.X, 0.05f);
        Assert.Equal(height - engine.Y, drawn.Y, 0.05f);
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, 1.5f, 1f, 0.5f)]
    [InlineData(PrimitiveShape.Cylinder, 0.6f, 2f, 0.6f)]
    [InlineData(PrimitiveShape.Capsule, 0.8f, 1.8f, 0.8f)]
    public void AShapeUnderARotatedScaledParentLandsWhereTheEnginePutsIt(PrimitiveShape shape, float sx, float sy, float sz)
    {
        var r = InScene(() =>
        {
            var parent = new SceneObject("Parent");
            parent.Transform.Position = new Vector3(2f, 1f, 3f);
            parent.Transform.EulerAngles = new Vector3(10f, 30f, 0f);
            parent.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            var child = new SceneObject("Child", parent.Transform);
            child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            child.Transform.LocalEulerAngles = new Vector3(0f, 45f, 20f);
            child.Transform.LocalScale = new Vector3(1f, 2f, 0.5f);
            var mr = child.AddComponent<MeshRenderer>();
            mr.Shape = shape;
            mr.Size = new Vector3(sx, sy, sz);
            mr.Center = new Vector3(0.2f, 0f, -0.1f);
            return mr;
        });
        var m = MeshDrawer.DrawMatrix(r);
        var meshScale = shape == PrimitiveShape.Capsule ? new Vector3(1f, MeshDrawer.CapsuleHeight(r.Size), 1f) : Vector3.One;

        foreach (var corner in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.2f) })
        {
            // The same corner of the sized shape, placed through the engine's own hierarchy.
            var expected = r.Transform.TransformPoint(r.Center + corner * r.Size);
            var drawn = Raymath.Vector3Transform(corner * meshScale, m);
            Assert.Equal(MeshDrawer.Flip(expected), drawn, new Vector3Near(1e-4f));
        }
    }

    [Fact]
    public void CapsuleCapsStayRoundAtAnySize()
    {
        // Height 1.8 over width 0.8: the mesh is built 2.25 tall, and only 0.8 of scale is left for Y.
        Assert.Equal(2.25f, MeshDrawer.CapsuleHeight(new Vector3(0.8f, 1.8f, 0.8f)), 1e-5f);
        // Wider than tall is a squashed sphere: the mesh height never drops below its width.
        Assert.Equal(1f, MeshDrawer.CapsuleHeight(new Vector3(2f, 1f, 2f)));
        Assert.Equal(1f, MeshDrawer.CapsuleHeight(Vector3.Zero));
    }

    sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
