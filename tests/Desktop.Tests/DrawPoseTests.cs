using System.Numerics;
using Desktop.Drawing;
using Plat;
using Xunit;

namespace Desktop.Tests;

/// <summary>Where shapes are drawn: interpolated bodies and their subtrees, and the shells of extra materials.</summary>
public sealed class DrawPoseTests
{
    const float Step = 0.02f;

    static (SceneObject body, SceneObject child) MovingBody(bool interpolate)
    {
        World.Reset();
        Scenes.Register("Draw", _ => { });
        Scenes.LoadNow("Draw");
        var o = SceneObject.Create("Body", Vector3.Zero);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Interpolate = interpolate;
        body.Velocity = new Vector3(1, 0, 0);
        var child = SceneObject.Create("Arm", o.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // One step, then a frame half way to the next one.
        App.RunFrame(Step);
        App.RunFrame(Step / 2);
        return (o, child);
    }

    [Theory]
    [InlineData(true, Step / 2)]   // drawn half way between the last two steps
    [InlineData(false, Step)]      // drawn where the step left it
    public void A_body_and_what_hangs_under_it_are_drawn_at_the_interpolated_pose(bool interpolate, float drawnX)
    {
        var (o, child) = MovingBody(interpolate);

        Assert.Equal(Step, o.Transform.Position.X, 5);
        Assert.Equal(drawnX, MeshDrawer.DrawLocalToWorld(o.Transform).Translation.X, 4);
        var arm = MeshDrawer.DrawLocalToWorld(child.Transform).Translation;
        Assert.Equal(drawnX, arm.X, 4);
        Assert.Equal(1f, arm.Y, 4);
    }

    [Fact]
    public void The_nearest_body_decides_and_a_new_parent_counts_from_the_next_frame()
    {
        var (o, child) = MovingBody(interpolate: true);
        // A still body of its own under the moving one: the subtree below it draws plain.
        var rider = SceneObject.Create("Rider", o.Transform);
        rider.AddComponent<RigidBody>().IsKinematic = true;
        var item = SceneObject.Create("Item", rider.Transform);
        App.RunFrame(Step / 4);

        Assert.Equal(item.Transform.LocalToWorld, MeshDrawer.DrawLocalToWorld(item.Transform));
        Assert.NotEqual(child.Transform.LocalToWorld, MeshDrawer.DrawLocalToWorld(child.Transform));

        // Handed from the rider to the interpolating body itself (as items are when they land on a back).
        item.Transform.SetParent(o.Transform, true);
        App.RunFrame(Step / 4);
        Assert.Equal(Physics.InterpolatedLocalToWorld(item.Transform), MeshDrawer.DrawLocalToWorld(item.Transform));
        Assert.NotEqual(item.Transform.LocalToWorld, MeshDrawer.DrawLocalToWorld(item.Transform));
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, 1f, 2f, 1f, 1.1f, 2.1f, 1.1f)]
    [InlineData(PrimitiveShape.Box, 0.1f, 0.1f, 0.1f, 0.2f, 0.2f, 0.2f)]
    // A plane has no thickness: it grows round its edge and stays flat.
    [InlineData(PrimitiveShape.Plane, 4f, 1f, 2f, 4.1f, 0f, 2.1f)]
    public void An_extra_material_shell_is_the_shape_grown_by_the_margin_on_every_side(PrimitiveShape shape,
        float sx, float sy, float sz, float ex, float ey, float ez)
    {
        World.Reset();
        Scenes.Register("Draw", _ => { });
        Scenes.LoadNow("Draw");
        var r = SceneObject.Create("Crate", Vector3.Zero).AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = new Vector3(sx, sy, sz);
        r.Center = new Vector3(0, 3, 0);

        var m = MeshDrawer.ShellMatrix(r);
        var box = Renderer.TransformBounds(new Bounds(Vector3.Zero, shape == PrimitiveShape.Plane ? new Vector3(1, 0, 1) : Vector3.One), m);

        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), box.Center) < 1e-4f, $"centre moved to {box.Center}");
        Assert.Equal(ex, box.Size.X, 4);
        Assert.Equal(ey, box.Size.Y, 4);
        Assert.Equal(ez, box.Size.Z, 4);
    }

    [Theory]
    [InlineData("tiles", Lighting.Pattern.Tiles)]
    [InlineData("Planks", Lighting.Pattern.Planks)]
    [InlineData("asphalt", Lighting.Pattern.Asphalt)]
    [InlineData("marble", Lighting.Pattern.None)]
    [InlineData(null, Lighting.Pattern.None)]
    public void Texture_names_pick_the_floor_pattern(string texture, Lighting.Pattern expected)
    {
        Assert.Equal(expected, Lighting.PatternOf(texture));
    }
}
