using System.Numerics;
using Desktop.Drawing;
using Game;
using Plat;
using Xunit;

namespace Desktop.Tests;

/// <summary>What a frame gathers for drawing: each shape once, in its mesh's group, placed as the one-call-per-shape
/// drawing placed it; shapes far away with fewer segments only where nobody can see the difference.</summary>
public sealed class FrameDrawsTests
{
    [Fact]
    public void The_busy_shop_gathers_every_visible_shape_once_where_it_is_drawn()
    {
        try { GatherTheBusyShop(); }
        // The busy run raises the loaded content's customer limit: later tests get the level's own.
        finally { Game.Level.GameData.Reload(); }
    }

    static void GatherTheBusyShop()
    {
        World.Reset();
        Prefs.ResetInMemory();
        GameBoot.RegisterScenes();
        Screen.Width = 540; Screen.Height = 960;
        Plat.Input.Source = RunModes.FindScript("busy").Build();
        var draws = new FrameDraws();
        var options = new FrameDraws.Options(ScreenHeight: Screen.Height);
        // Gathered every frame as the window does, through customers coming in, flights and the camera pulling back.
        for (int f = 0; f < 900; f++)
        {
            App.RunFrame(1f / 60f);
            var cam = Plat.Camera.Main;
            if (cam != null) draws.Collect(RenderList.All, cam, ViewVolume.Of(cam), options);
        }
        // The shop the frame rate is measured on: a full floor and the flights in the air.
        int customers = World.FindFirst<Game.Shop.CustomerSpawner>().activeCustomers.Count;
        int flying = World.FindFirst<Game.Demo.BusyShopDirector>().Storm.Flying;
        Assert.True(customers >= Game.Demo.BusyShopScript.Customers - 4, $"{customers} customers on the floor");
        Assert.True(flying >= Game.Demo.BusyShopScript.InFlight * 0.9f, $"{flying} items in the air");
        var camera = Plat.Camera.Main;
        var view = ViewVolume.Of(camera);
        draws.Collect(RenderList.All, camera, view, options);
        // Gathering a steady frame allocates nothing once the lists have grown. The best of three stretches counts:
        // on a busy machine the runtime may still do first-time work of its own in one of them.
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++) draws.Collect(RenderList.All, camera, view, options);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);

        // Every body drawn, as (mesh, matrix, colour), from the groups and the ordered list.
        var drawn = new List<(MeshKey key, InstanceData d)>();
        foreach (var key in draws.Opaque.Keys)
            foreach (var d in draws.Opaque[key].Items.ToArray()) drawn.Add((key, d));
        drawn.AddRange(draws.SeeThrough.Select(i => (i.Key, i.Data)));
        var unmatched = new HashSet<int>(Enumerable.Range(0, drawn.Count));

        int bodies = 0, casters = 0;
        foreach (var r in RenderList.All.OfType<MeshRenderer>())
        {
            if (!r.IsVisible || !camera.CullingMask.Contains(r.Owner.Layer) || r.Shape == PrimitiveShape.None) continue;
            var b = r.Bounds;
            if (FrameDraws.CastsShadow(b, out _) && r.CastShadows && !FrameDraws.IsSeeThrough(r)
                && view.Sees(ViewVolume.ShadowFootprint(b, MeshDrawer.ShadowHeight, MeshDrawer.ShadowGrow))) casters++;
            if (!view.Sees(b)) continue;
            bodies++;
            var expected = MeshDrawer.DrawMatrix(r);
            var c = r.DrawColor;
            int found = unmatched.FirstOrDefault(i => drawn[i].key.Shape == r.Shape
                && Near(drawn[i].d.DrawMatrix, expected) && drawn[i].d.Color == new Vector4(c.R, c.G, c.B, c.A), -1);
            Assert.True(found >= 0, $"{r.Owner.Name} ({r.Shape}) is not drawn where it stands");
            unmatched.Remove(found);
        }
        Assert.True(bodies > 500, $"only {bodies} shapes in view");
        Assert.Empty(unmatched);
        Assert.True(draws.Opaque.Keys.Count < 40, $"{draws.Opaque.Keys.Count} groups for {bodies} shapes");
        // One soft patch per caster; see-through shapes far to near.
        Assert.Equal(casters, draws.Shadows.InstanceCount);
        for (int i = 1; i < draws.SeeThrough.Count; i++) Assert.True(draws.SeeThrough[i - 1].Order >= draws.SeeThrough[i].Order);
    }

    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if (MathF.Abs(a[i, j] - b[i, j]) > 1e-4f * (1f + MathF.Abs(b[i, j]))) return false;
        return true;
    }

    [Theory]
    // position, Euler angles, scale (a negative one mirrors)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(3f, 1f, -2f, 10f, 35f, 5f, 2f, 0.5f, 1.5f)]
    [InlineData(-4f, 2f, 7f, 80f, 200f, -30f, -1f, 2f, 1f)]
    public void An_instance_places_a_point_where_the_drawing_matrix_does(float x, float y, float z, float pitch, float yaw,
        float roll, float sx, float sy, float sz)
    {
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(Quat.Euler(pitch, yaw, roll))
                * Matrix4x4.CreateTranslation(x, y, z);
        var d = InstanceData.Of(m, new Plat.Color(0.2f, 0.4f, 0.6f, 1f), Lighting.Pattern.Planks, 0.45f);
        var p = new Vector3(0.3f, -0.5f, 0.25f);

        Assert.True(Vector3.Distance(MeshDrawer.Flip(Vector3.Transform(p, m)), d.Apply(p)) < 1e-4f);
        Assert.True(Near(MeshDrawer.ToDrawMatrix(m), d.DrawMatrix));
        Assert.Equal(new Vector4((int)Lighting.Pattern.Planks, 0.45f, 0f, 0f), d.Look);
    }

    [Theory]
    // radius and distance of a sphere, camera, the segments it gets
    [InlineData(0.5f, 4f, false, 28)]    // close by: full detail
    [InlineData(0.5f, 30f, false, 16)]
    [InlineData(0.5f, 60f, false, 12)]
    [InlineData(0.08f, 12f, false, 12)]  // a hand across the room
    [InlineData(0.08f, 30f, false, 8)]
    [InlineData(0.05f, 60f, false, 4)]
    [InlineData(1f, 8f, true, 28)]
    [InlineData(0.1f, 8f, true, 12)]
    public void Fewer_segments_only_where_the_outline_stays_within_half_a_pixel(float radius, float depth, bool ortho, int expectedSegments)
    {
        World.Reset();
        Plat.Camera cam = null;
        Scenes.Register("Detail", _ =>
        {
            var o = new SceneObject("Camera");
            cam = o.AddComponent<Plat.Camera>();
            cam.FieldOfView = 40f;
            cam.Orthographic = ortho;
            cam.OrthographicSize = 6f;
        });
        Scenes.LoadNow("Detail");
        const int height = 960;
        var view = new ViewVolume(cam, 540f / height);
        var sphere = new Bounds(new Vector3(0f, 0f, depth), new Vector3(radius * 2f));

        // The true radius on screen: the sphere's outline seen from the eye (for the nearest, largest case).
        float truePixels = ortho ? radius / cam.OrthographicSize * height / 2f
            : MathF.Tan(MathF.Asin(radius / depth)) / MathF.Tan(20f * Mathf.Deg2Rad) * height / 2f;
        float pixels = view.PixelRadius(sphere, height);
        Assert.True(pixels >= truePixels, $"{pixels} px counted for a sphere {truePixels} px across");

        int level = MeshDrawer.Shapes.DetailFor(pixels);
        Assert.Equal(expectedSegments, MeshDrawer.Shapes.DetailSegments[level]);
        int n = MeshDrawer.Shapes.DetailSegments[level];
        if (level > 0) Assert.True(truePixels * (1f - MathF.Cos(MathF.PI / n)) <= 0.5f, $"{n} segments stray over half a pixel");
        if (level < MeshDrawer.Shapes.DetailSegments.Length - 1)
        {
            int coarser = MeshDrawer.Shapes.DetailSegments[level + 1];
            Assert.True(pixels * (1f - MathF.Cos(MathF.PI / coarser)) > 0.5f, $"{coarser} segments would still do");
        }
    }
}

/// <summary>The shortcuts the gathering takes give the matrices the plain products give.</summary>
public sealed class GatherMathsTests
{
    [Theory]
    // position, Euler angles, scale (a negative one mirrors), shape, centre offset
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f, PrimitiveShape.Box, 0f, 0f, 0f)]
    [InlineData(3f, 1f, -2f, 10f, 35f, 5f, 2f, 0.5f, 1.5f, PrimitiveShape.Capsule, 0f, 0.4f, 0f)]
    [InlineData(-4f, 2f, 7f, 80f, 200f, -30f, -1f, 2f, 1f, PrimitiveShape.Cylinder, 0.1f, -0.2f, 0.3f)]
    [InlineData(1f, 0f, 1f, 0f, 90f, 0f, 1f, 1f, 1f, PrimitiveShape.Custom, 0f, 0f, 0f)]
    public void A_pose_and_a_placed_shape_match_the_full_products(float x, float y, float z, float pitch, float yaw, float roll,
        float sx, float sy, float sz, PrimitiveShape shape, float cx, float cy, float cz)
    {
        World.Reset();
        Scenes.Register("Pose", _ => { });
        Scenes.LoadNow("Pose");
        var o = new SceneObject("Part");
        o.Transform.LocalPosition = new Vector3(x, y, z);
        o.Transform.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        o.Transform.LocalScale = new Vector3(sx, sy, sz);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = new Vector3(0.3f, 1.2f, 0.3f);
        r.Center = new Vector3(cx, cy, cz);

        Assert.True(Near(o.Transform.LocalMatrix, MeshDrawer.LocalPose(o.Transform)));
        var world = o.Transform.LocalMatrix * Matrix4x4.CreateTranslation(0.5f, 1f, -2f);
        Assert.True(Near(MeshDrawer.ShapeMatrix(r) * world, MeshDrawer.PlaceShape(r, world)));
    }

    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if (MathF.Abs(a[i, j] - b[i, j]) > 1e-5f * (1f + MathF.Abs(b[i, j]))) return false;
        return true;
    }

    [Theory]
    // pattern, rim, shadow shape, the shader that draws it
    [InlineData(Lighting.Pattern.None, 0f, ShadowShape.None, Lighting.ShaderVariant.Plain)]
    [InlineData(Lighting.Pattern.None, Lighting.FigureRim, ShadowShape.None, Lighting.ShaderVariant.Rim)]
    [InlineData(Lighting.Pattern.Tiles, 0f, ShadowShape.None, Lighting.ShaderVariant.Tiles)]
    [InlineData(Lighting.Pattern.Planks, 0f, ShadowShape.None, Lighting.ShaderVariant.Planks)]
    [InlineData(Lighting.Pattern.Asphalt, 0f, ShadowShape.None, Lighting.ShaderVariant.Asphalt)]
    [InlineData(Lighting.Pattern.None, 0f, ShadowShape.Disc, Lighting.ShaderVariant.Shadow)]
    [InlineData(Lighting.Pattern.None, 0f, ShadowShape.Patch, Lighting.ShaderVariant.Shadow)]
    // Mixes no single kind covers keep everything they ask for.
    [InlineData(Lighting.Pattern.Planks, Lighting.FigureRim, ShadowShape.None, Lighting.ShaderVariant.Any)]
    [InlineData(Lighting.Pattern.Tiles, 0f, ShadowShape.Disc, Lighting.ShaderVariant.Any)]
    [InlineData((Lighting.Pattern)7, 0f, ShadowShape.None, Lighting.ShaderVariant.Any)]
    public void Each_shape_is_drawn_by_a_shader_that_has_all_its_look_needs(Lighting.Pattern pattern, float rim, ShadowShape shadow,
        Lighting.ShaderVariant expected)
    {
        var d = InstanceData.Of(Matrix4x4.Identity, Plat.Color.White, pattern, rim, shadow: shadow);
        Assert.Equal(expected, Lighting.VariantOf(d));
    }
}

/// <summary>Without the soft shader, shadows are plain flat patches on the floor.</summary>
public sealed class PlainShadowTests
{
    [Fact]
    public void Every_plain_shadow_lies_flat_on_the_shadow_plane()
    {
        World.Reset();
        Plat.Camera cam = null;
        Scenes.Register("Shadows", _ =>
        {
            var c = new SceneObject("Camera");
            c.Transform.Position = new Vector3(0f, 8f, -8f);
            c.Transform.LocalEulerAngles = new Vector3(45f, 0f, 0f);
            cam = c.AddComponent<Plat.Camera>();
            foreach (var (shape, x) in new[] { (PrimitiveShape.Sphere, -1.5f), (PrimitiveShape.Box, 0f), (PrimitiveShape.Capsule, 1.5f) })
            {
                var o = new SceneObject(shape.ToString());
                o.Transform.Position = new Vector3(x, 0.6f, 0f);
                o.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
                var r = o.AddComponent<MeshRenderer>();
                r.Shape = shape;
                r.Size = new Vector3(0.6f, 1.2f, 0.6f);
            }
        });
        Scenes.LoadNow("Shadows");
        var draws = new FrameDraws();
        draws.Collect(RenderList.All, cam, new ViewVolume(cam, 540f / 960f), new FrameDraws.Options(ScreenHeight: 960));

        Assert.Equal(3, draws.Opaque.InstanceCount);
        Assert.Equal(3, draws.Shadows.InstanceCount);
        var mesh = MeshDrawer.Shapes.Cylinder(16);
        foreach (var key in draws.Shadows.Keys)
            foreach (var d in draws.Shadows[key].Items.ToArray())
            {
                var (_, plain) = MeshDrawer.PlainShadow(d);
                // Every corner of the patch (a unit cylinder's, the tallest of the two) lands on the floor plane.
                foreach (var p in mesh.Positions) Assert.Equal(MeshDrawer.ShadowHeight, plain.Apply(p).Y, 4);
                Assert.True(plain.Color.W < d.Color.W);
            }
    }
}

/// <summary>Limbs and rails are long and thin: their segments follow their thickness, not their length.</summary>
public sealed class RoundDetailTests
{
    [Theory]
    // shape, thickness, length, turned on its side?, distance, the segments it gets
    [InlineData(PrimitiveShape.Capsule, 0.08f, 0.5f, false, 20f, 8)]    // an arm across the shop (its length alone asked 16)
    [InlineData(PrimitiveShape.Capsule, 0.05f, 0.6f, false, 30f, 4)]    // a shin far away
    [InlineData(PrimitiveShape.Cylinder, 0.06f, 1f, true, 15f, 8)]      // a rail lying along the floor
    [InlineData(PrimitiveShape.Capsule, 1f, 1.5f, false, 6f, 28)]       // a thick one close by keeps every segment
    [InlineData(PrimitiveShape.Sphere, 0.2f, 0.2f, false, 10f, 12)]     // a ball: its width is its curve
    public void A_long_thin_shape_gets_the_segments_its_thickness_needs(PrimitiveShape shape, float thickness, float length,
        bool lying, float distance, int expectedSegments)
    {
        World.Reset();
        Plat.Camera cam = null;
        MeshRenderer limb = null;
        Scenes.Register("Limbs", _ =>
        {
            var c = new SceneObject("Camera");
            cam = c.AddComponent<Plat.Camera>();
            cam.FieldOfView = 40f;
            cam.Far = 200f;
            var o = new SceneObject("Limb");
            o.Transform.Position = new Vector3(0f, 0f, distance);
            if (lying) o.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            limb = o.AddComponent<MeshRenderer>();
            limb.Shape = shape;
            limb.Size = new Vector3(thickness, length, thickness);
        });
        Scenes.LoadNow("Limbs");
        const int height = 960;
        var draws = new FrameDraws();
        draws.Collect(RenderList.All, cam, new ViewVolume(cam, 540f / height), new FrameDraws.Options(ScreenHeight: height));

        var key = Assert.Single(draws.Opaque.Keys);
        int n = MeshDrawer.Shapes.DetailSegments[key.Detail];
        Assert.Equal(expectedSegments, n);
        // Its true curve on screen, seen from its nearest point, strays no more than half a pixel (unless already
        // at full detail).
        if (key.Detail == 0) return;
        float nearest = distance - new Vector3(thickness, length, thickness).Length() * 0.5f;
        float pixels = thickness * 0.5f / (nearest * MathF.Tan(20f * Mathf.Deg2Rad)) * height * 0.5f;
        Assert.True(pixels * (1f - MathF.Cos(MathF.PI / n)) <= 0.5f, $"{n} segments stray over half a pixel on a {pixels} px curve");
    }
}

/// <summary>Shapes merged into one vertex stream keep every triangle, where it stood, with its colour and look.</summary>
public sealed class MergedBatchTests
{
    [Fact]
    public void Merging_keeps_every_triangle_placed_coloured_and_facing_as_the_shape_was()
    {
        var shapes = new (ShapeData mesh, InstanceData d)[]
        {
            (MeshDrawer.Shapes.Box(), InstanceData.Of(Matrix4x4.CreateScale(2f, 0.5f, 1f) * Matrix4x4.CreateTranslation(1f, 0f, 3f),
                new Plat.Color(1f, 0f, 0f, 1f), Lighting.Pattern.Tiles)),
            (MeshDrawer.Shapes.Sphere(12), InstanceData.Of(Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0f) * Matrix4x4.CreateTranslation(-2f, 1f, 0f),
                new Plat.Color(0.2f, 0.4f, 0.6f, 1f), rim: Lighting.FigureRim)),
            // Flattened onto the floor (no volume), unlit, shaped as a disc by the shader.
            (MeshDrawer.Shapes.Plane(), InstanceData.Of(Matrix4x4.CreateScale(3f, 0f, 2f) * Matrix4x4.CreateTranslation(0f, 0.012f, 0f),
                new Plat.Color(0.1f, 0.1f, 0.14f, 0.5f), unlit: true, shadow: ShadowShape.Disc)),
            // Mirrored: the normals must still point out of the shape.
            (MeshDrawer.Shapes.Cylinder(8), InstanceData.Of(Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(4f, 0.5f, -1f),
                new Plat.Color(0f, 1f, 0f, 1f))),
        };
        var batch = new MergedBatch();
        foreach (var (mesh, d) in shapes) Assert.True(batch.Add(mesh, d));

        Assert.Equal(shapes.Length, batch.ShapeCount);
        Assert.Equal(shapes.Sum(s => s.mesh.Indices.Length), batch.IndexCount);
        var chunk = Assert.Single(batch.Chunks);
        int vertex = 0, index = 0;
        foreach (var (mesh, d) in shapes)
        {
            var centre = d.Apply(Vector3.Zero);
            // A shape mirrored by its own scale has each triangle's last two corners swapped.
            bool mirrored = Vector3.Dot(Xyz(d.Row0), Vector3.Cross(Xyz(d.Row1), Xyz(d.Row2))) > 0f;
            for (int i = 0; i < mesh.Indices.Length; i++)
            {
                var v = batch.Vertices[chunk.FirstVertex + batch.Indices[index + i]];
                int from = !mirrored ? i : (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };
                var p = mesh.Positions[mesh.Indices[from]];
                Assert.True(Vector3.Distance(d.Apply(p), v.Position) < 1e-4f, $"vertex {i} of shape {vertex} moved");
                Assert.Equal(MergedBatch.LookCode(d.Look), v.Look.X);
                Assert.Equal(d.Look.Y, v.Look.Y);
                var c = v.Color;
                Assert.Equal((byte)MathF.Round(d.Color.X * 255f), (byte)c);
                Assert.Equal((byte)MathF.Round(d.Color.W * 255f), (byte)(c >> 24));
                if (d.Look.W == 0f && p != Vector3.Zero && MathF.Abs(d.Row1.Y) > 0f)
                    Assert.True(Vector3.Dot(v.Normal, v.Position - centre) > -1e-4f, $"normal of vertex {i} of shape {vertex} points in");
            }
            // Every solid shape's outer faces run clockwise in drawing space, mirrored or not, so one facing is culled.
            if (MergedBatch.KeepsVolume(d))
                for (int i = 0; i < mesh.Indices.Length; i += 3)
                {
                    var a = batch.Vertices[batch.Indices[index + i]];
                    var b = batch.Vertices[batch.Indices[index + i + 1]];
                    var c = batch.Vertices[batch.Indices[index + i + 2]];
                    var face = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
                    Assert.True(Vector3.Dot(face, a.Normal + b.Normal + c.Normal) < 0f, $"triangle {i / 3} of shape {vertex} faces the other way");
                }
            index += mesh.Indices.Length;
            vertex++;
        }
    }

    static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    [Fact]
    public void A_stream_past_what_one_call_indexes_goes_on_in_a_new_chunk()
    {
        var sphere = MeshDrawer.Shapes.Sphere();
        var batch = new MergedBatch();
        int count = MergedBatch.MaxVertices / sphere.Positions.Length + 3;
        for (int i = 0; i < count; i++) batch.Add(sphere, InstanceData.Of(Matrix4x4.CreateTranslation(i, 0f, 0f), Plat.Color.White));

        Assert.Equal(2, batch.Chunks.Count);
        Assert.All(batch.Chunks, c => Assert.True(c.VertexCount <= MergedBatch.MaxVertices));
        Assert.Equal(batch.VertexCount, batch.Chunks.Sum(c => c.VertexCount));
        Assert.Equal(batch.IndexCount, batch.Chunks.Sum(c => c.IndexCount));
        // Indices count from their own chunk's first vertex, so each stays inside it.
        foreach (var c in batch.Chunks)
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i++) Assert.True(batch.Indices[i] < c.VertexCount);
        batch.Clear();
        Assert.Empty(batch.Chunks);
        Assert.Equal(0, batch.VertexCount);
    }
}
