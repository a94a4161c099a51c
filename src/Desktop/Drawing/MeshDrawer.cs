using System.Numerics;
using Plat;
using Raylib_cs;
using GpuMesh = Raylib_cs.Mesh;
using RColor = Raylib_cs.Color;

namespace Desktop.Drawing;

/// <summary>
/// Draws every visible <see cref="MeshRenderer"/>: opaque shapes, then soft blob shadows, then see-through shapes far
/// to near, then the shells of extra materials. Shapes are gathered per frame into <see cref="FrameDraws"/> and
/// drawn one instanced call per mesh and pass (<see cref="Batching"/>), or one call per shape when the instancing
/// shader is missing. Unit shapes are uploaded once per detail level; custom meshes when their version changes.
/// </summary>
public static unsafe partial class MeshDrawer
{
    /// <summary>Frames a custom mesh may go undrawn before its upload is let go.</summary>
    const int EvictAfterFrames = 600;
    public const float ShadowHeight = 0.012f;
    /// <summary>How much of an extra material's alpha its shell shows.</summary>
    public const float ShellAlpha = 0.55f;
    /// <summary>The shadow's outer edge, over the caster's footprint.</summary>
    public const float ShadowGrow = 1.22f;

    sealed class Upload
    {
        public int Version = int.MinValue;
        public GpuMesh Gpu;
        public bool HasGpu;
        public int LastUsed;
    }

    static readonly Dictionary<(PrimitiveShape, int), GpuMesh> primitives = new();
    static readonly Dictionary<(float, int), GpuMesh> capsules = new();
    static readonly Dictionary<Plat.Mesh, Upload> uploads = new(ReferenceEqualityComparer.Instance);
    static readonly FrameDraws draws = new();

    /// <summary>Draw calls since the window opened, for --bench-frames.</summary>
    public static long DrawCount { get; private set; }
    /// <summary>Shapes drawn since the window opened (bodies, shadows, shells), for --bench-frames.</summary>
    public static long ShapeCount { get; private set; }
    /// <summary>Stopwatch ticks spent gathering shapes since the window opened, for --bench-frames.</summary>
    public static long GatherTicks { get; private set; }
    /// <summary>Triangles drawn since the window opened, for --bench-frames.</summary>
    public static long TriangleCount { get; private set; }

    /// <summary>Renderers and shadows wholly outside the camera's view are skipped (on by default).</summary>
    public static bool Culling { get; set; } = true;
    /// <summary>Round shapes far away or small on screen use fewer segments (on by default).</summary>
    public static bool Detail { get; set; } = true;
    /// <summary>Shapes of one mesh are drawn in one instanced call (on by default; off draws one call per shape,
    /// as it is when the instancing shader does not build).</summary>
    public static bool Batching { get; set; } = true;
    static Raylib_cs.Material material;
    static int frame;

    public static bool IsReady { get; private set; }
    /// <summary>Dark discs on the floor under objects, so they read as standing on it.</summary>
    public static bool BlobShadows { get; set; } = true;

    /// <summary>The visible renderers other than meshes that <paramref name="camera"/> takes, gathered with this
    /// frame's meshes; null when its meshes were not gathered this frame (walk the renderers yourself).</summary>
    public static List<Renderer> OverlayOf(Plat.Camera camera) =>
        IsReady && ReferenceEquals(draws.OverlayCamera, camera) && draws.OverlayFrame == Time.FrameCount ? draws.Overlay : null;

    /// <summary>Needs an open window (a graphics context).</summary>
    public static void Init()
    {
        if (IsReady) return;
        Lighting.Load();
        material = Raylib.LoadMaterialDefault();
        material.Shader = Lighting.Shader;
        IsReady = true;
    }

    public static void Shutdown()
    {
        if (!IsReady) return;
        foreach (var m in primitives.Values) Raylib.UnloadMesh(m);
        foreach (var m in capsules.Values) Raylib.UnloadMesh(m);
        foreach (var u in uploads.Values) if (u.HasGpu) Raylib.UnloadMesh(u.Gpu);
        primitives.Clear();
        capsules.Clear();
        shapes.Clear();
        uploads.Clear();
        InstanceBuffers.Unload();
        Lighting.Unload();
        IsReady = false;
    }

    /// <summary>Draws the world through one camera; call inside the 3D view.</summary>
    public static void DrawWorld(Plat.Camera camera)
    {
        if (!IsReady) return;
        frame++;
        var view = ViewVolume.Of(camera);
        long gatherFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        draws.Collect(RenderList.All, camera, view, new FrameDraws.Options(Culling, BlobShadows, Detail, Plat.Screen.Height));
        GatherTicks += System.Diagnostics.Stopwatch.GetTimestamp() - gatherFrom;
        var eye = Flip(camera.Transform.Position);
        Lighting.SetViewPosition(eye);

        // The Z mirror turns every triangle's winding round; shapes are drawn from both sides instead
        // (the window turns culling back on after the 3D pass).
        Rlgl.DisableBackfaceCulling();
        if (Batching && Lighting.HasInstancing) DrawBatched(eye);
        else DrawEach();
        Lighting.SetPattern(Lighting.Pattern.None);
        Lighting.SetRim(0f);

        if (frame % EvictAfterFrames == 0) EvictUnused();
    }

    /// <summary>One instanced call per mesh for the opaque shapes and for the shadows; see-through shapes and shells in
    /// their order, consecutive ones of one mesh together.</summary>
    static void DrawBatched(Vector3 eye)
    {
        // Whatever the library has queued goes first: the calls below bypass its queue.
        Rlgl.DrawRenderBatchActive();
        var viewProj = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Lighting.BeginInstanced(viewProj, eye);
        DrawGroups(draws.Opaque, InstanceBuffers.Opaque);
        if (draws.Shadows.InstanceCount > 0)
        {
            Rlgl.DisableDepthMask();
            DrawGroups(draws.Shadows, InstanceBuffers.Shadows, shadows: true);
            Rlgl.EnableDepthMask();
        }
        if (draws.SeeThrough.Count > 0 || draws.Shells.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawInOrder(draws.SeeThrough, InstanceBuffers.SeeThrough, MergedStream.SeeThrough);
            DrawInOrder(draws.Shells, InstanceBuffers.Shells, MergedStream.Shells);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    // A stream per shader variant, for closed shapes and for open ones.
    static readonly MergedBatch[] closed = NewBatches(), open = NewBatches();

    static MergedBatch[] NewBatches()
    {
        var b = new MergedBatch[Lighting.VariantCount];
        for (int i = 0; i < b.Length; i++) b[i] = new MergedBatch();
        return b;
    }

    /// <summary>
    /// The unit shapes of a pass merged into vertex streams (a call per 65,536 vertices), custom meshes one instanced
    /// call each: on a software renderer every instance costs about what a separate call does. Closed shapes that
    /// keep their volume go in a stream drawn with their inner faces culled, which halves the triangles set up.
    /// Each kind of surface has its own streams and shader, so no pixel pays for the patterns or rim light of others.
    /// </summary>
    static void DrawGroups(InstanceBatches batches, InstanceBuffers.Buffer buffer, bool shadows = false)
    {
        if (batches.InstanceCount == 0) return;
        for (int v = 0; v < Lighting.VariantCount; v++) { closed[v].Clear(); open[v].Clear(); }
        int instanced = 0;
        foreach (var key in batches.Keys)
        {
            var data = Merging ? ShapeOf(key) : null;
            if (data == null) { instanced += batches[key].Count; continue; }
            bool solid = !shadows && key.Shape != PrimitiveShape.Plane;
            foreach (ref readonly var d in batches[key].Items)
            {
                int v = (int)Lighting.VariantOf(d);
                (solid && MergedBatch.KeepsVolume(d) ? closed[v] : open[v]).Add(data, d);
            }
        }
        for (int v = 0; v < Lighting.VariantCount; v++)
        {
            var c = closed[v];
            var o = open[v];
            if (c.VertexCount == 0 && o.VertexCount == 0) continue;
            Lighting.UseMerged((Lighting.ShaderVariant)v);
            if (c.VertexCount > 0)
            {
                // Outer faces run clockwise in drawing space, so the library's "front" (anticlockwise) faces are the inner ones.
                Rlgl.SetCullFace(0);
                Rlgl.EnableBackfaceCulling();
                DrawCount += MergedStream.Closed[v].Draw(c);
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetCullFace(1);
            }
            DrawCount += MergedStream.Open[v].Draw(o);
            ShapeCount += c.ShapeCount + o.ShapeCount;
            TriangleCount += (c.IndexCount + o.IndexCount) / 3;
        }
        Lighting.UseInstanced();
        if (instanced == 0) return;

        buffer.Begin(instanced);
        foreach (var key in batches.Keys)
            if (!Merging || ShapeOf(key) == null) buffer.Write(batches[key].Items);
        buffer.Upload();
        int first = 0;
        foreach (var key in batches.Keys)
        {
            if (Merging && ShapeOf(key) != null) continue;
            int n = batches[key].Count;
            if (TryGetMesh(key, out var mesh)) DrawInstances(mesh, buffer.Id, first, n);
            first += n;
        }
    }

    /// <summary>Shapes of a pass are merged into one stream on the processor (on by default; off: one instanced
    /// call per mesh). CLOTHFACTORY_MERGING=0 switches it off.</summary>
    public static bool Merging { get; set; } = true;

    static readonly Dictionary<MeshKey, ShapeData> shapes = new();

    /// <summary>The unit shape's triangles for a key, kept on the processor for merging; null for custom meshes.</summary>
    static ShapeData ShapeOf(MeshKey key)
    {
        if (key.Shape is PrimitiveShape.Custom or PrimitiveShape.None) return null;
        if (shapes.TryGetValue(key, out var data)) return data;
        int segments = Shapes.DetailSegments[key.Detail];
        data = key.Shape switch
        {
            PrimitiveShape.Box => Shapes.Box(),
            PrimitiveShape.Sphere => Shapes.Sphere(segments),
            PrimitiveShape.Cylinder => Shapes.Cylinder(segments),
            PrimitiveShape.Plane => Shapes.Plane(),
            PrimitiveShape.Cone => Shapes.Cone(segments),
            PrimitiveShape.Capsule => Shapes.Capsule(key.CapsuleHeight, segments),
            _ => null,
        };
        shapes[key] = data;
        return data;
    }

    static readonly MergedBatch inOrder = new();

    /// <summary>
    /// Shapes drawn in their order (blended over what is there). When every one is a unit shape they are merged,
    /// in that order, into one stream drawn by one call (the variant they share, or the one that works any look
    /// out); with a custom mesh among them each run of one mesh is an instanced call, as they come.
    /// </summary>
    static void DrawInOrder(List<FrameDraws.Item> items, InstanceBuffers.Buffer buffer, MergedStream stream)
    {
        if (items.Count == 0) return;
        if (Merging && TryMergeInOrder(items, out var variant))
        {
            Lighting.UseMerged(variant);
            DrawCount += stream.Draw(inOrder);
            ShapeCount += inOrder.ShapeCount;
            TriangleCount += inOrder.IndexCount / 3;
            Lighting.UseInstanced();
            return;
        }
        buffer.Begin(items.Count);
        for (int i = 0; i < items.Count; i++) buffer.Write(items[i].Data);
        buffer.Upload();
        for (int i = 0; i < items.Count;)
        {
            int run = 1;
            while (i + run < items.Count && items[i + run].Key.Equals(items[i].Key)) run++;
            if (TryGetMesh(items[i].Key, out var mesh)) DrawInstances(mesh, buffer.Id, i, run);
            i += run;
        }
    }

    static bool TryMergeInOrder(List<FrameDraws.Item> items, out Lighting.ShaderVariant variant)
    {
        inOrder.Clear();
        variant = Lighting.VariantOf(items[0].Data);
        for (int i = 0; i < items.Count; i++)
        {
            var data = ShapeOf(items[i].Key);
            if (data == null) return false;
            if (Lighting.VariantOf(items[i].Data) != variant) variant = Lighting.ShaderVariant.Any;
        }
        for (int i = 0; i < items.Count; i++)
            if (!inOrder.Add(ShapeOf(items[i].Key), items[i].Data)) return false;
        return true;
    }

    static void DrawInstances(GpuMesh mesh, uint instanceBuffer, int first, int count)
    {
        if (count <= 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        InstanceBuffers.Point(first);
        if (mesh.Indices != null) InstanceBuffers.DrawElements(mesh.TriangleCount * 3, count);
        else InstanceBuffers.DrawArrays(mesh.VertexCount, count);
        DrawCount++;
        ShapeCount += count;
        TriangleCount += (long)mesh.TriangleCount * count;
    }

    /// <summary>The fallback: one call per shape through the plain lit shader.</summary>
    static void DrawEach()
    {
        foreach (var key in draws.Opaque.Keys)
            if (TryGetMesh(key, out var mesh))
                foreach (ref readonly var d in draws.Opaque[key].Items) DrawOne(mesh, d);
        if (draws.Shadows.InstanceCount > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var key in draws.Shadows.Keys)
                foreach (ref readonly var d in draws.Shadows[key].Items)
                {
                    var (shape, plain) = PlainShadow(d);
                    if (TryGetMesh(new MeshKey(shape, 1), out var mesh)) DrawOne(mesh, plain);
                }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableDepthMask();
        foreach (var item in draws.SeeThrough) if (TryGetMesh(item.Key, out var mesh)) DrawOne(mesh, item.Data);
        foreach (var item in draws.Shells) if (TryGetMesh(item.Key, out var mesh)) DrawOne(mesh, item.Data);
        Rlgl.EnableDepthMask();
        Lighting.SetUnlit(false);
    }

    /// <summary>
    /// A shadow for the plain shader, which has no soft edge: a disc (a cylinder) or the box's footprint, flattened
    /// onto the shadow's floor plane, at the shadow's middle darkness. The disc's quad is a unit tall (the soft
    /// shader never sees its height), so its up axis is squashed here, or it would stand a metre high.
    /// </summary>
    public static (PrimitiveShape shape, InstanceData data) PlainShadow(in InstanceData d)
    {
        var shape = (ShadowShape)(int)d.Look.W == ShadowShape.Disc ? PrimitiveShape.Cylinder : PrimitiveShape.Box;
        return (shape, d with { Row1 = Vector4.Zero, Color = d.Color with { W = d.Color.W * 0.36f } });
    }

    static void DrawOne(GpuMesh mesh, InstanceData d)
    {
        Lighting.SetUnlit(d.Look.Z > 0.5f);
        Lighting.SetPattern((Lighting.Pattern)(int)d.Look.X);
        Lighting.SetRim(d.Look.Y);
        var c = d.Color;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(new Plat.Color(c.X, c.Y, c.Z, c.W));
        Raylib.DrawMesh(mesh, material, d.DrawMatrix);
        DrawCount++;
        ShapeCount++;
        TriangleCount += mesh.TriangleCount;
    }

    static bool TryGetMesh(MeshKey key, out GpuMesh mesh)
    {
        mesh = default;
        int segments = Shapes.DetailSegments[key.Detail];
        switch (key.Shape)
        {
            case PrimitiveShape.None:
                return false;
            case PrimitiveShape.Custom:
                return TryGetCustom(key.Custom, out mesh);
            case PrimitiveShape.Capsule:
                if (!capsules.TryGetValue((key.CapsuleHeight, segments), out mesh))
                    capsules[(key.CapsuleHeight, segments)] = mesh = UploadShape(ShapeOf(key));
                return true;
            default:
                if (!primitives.TryGetValue((key.Shape, segments), out mesh))
                {
                    var data = ShapeOf(key);
                    if (data == null) return false;
                    primitives[(key.Shape, segments)] = mesh = UploadShape(data);
                }
                return true;
        }
    }

    static bool TryGetCustom(Plat.Mesh source, out GpuMesh mesh)
    {
        mesh = default;
        if (source == null) return false;
        if (!uploads.TryGetValue(source, out var up)) uploads[source] = up = new Upload();
        up.LastUsed = frame;
        if (up.Version != source.Version)
        {
            if (up.HasGpu) Raylib.UnloadMesh(up.Gpu);
            up.HasGpu = false;
            up.Version = source.Version;
            var data = FromEngineMesh(source);
            if (data.Indices.Length > 0)
            {
                up.Gpu = UploadShape(data);
                up.HasGpu = true;
            }
        }
        mesh = up.Gpu;
        return up.HasGpu;
    }

    /// <summary>
    /// An engine mesh as upload data: triangles that point past the vertices are dropped, and missing or
    /// mismatched normals are worked out from the triangles.
    /// </summary>
    public static ShapeData FromEngineMesh(Plat.Mesh m)
    {
        var v = m.Vertices ?? [];
        var t = m.Triangles ?? [];
        var indices = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        var normals = m.Normals;
        if (normals == null || normals.Length != v.Length)
        {
            normals = new Vector3[v.Length];
            for (int i = 0; i < indices.Count; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                normals[a] += n; normals[b] += n; normals[c] += n;
            }
            for (int i = 0; i < normals.Length; i++)
                normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        return new ShapeData { Positions = (Vector3[])v.Clone(), Normals = (Vector3[])normals.Clone(), Indices = indices.ToArray() };
    }

    static GpuMesh UploadShape(ShapeData data)
    {
        // 16-bit indices hold 65535 vertices; bigger meshes are drawn as plain triangle lists.
        bool indexed = data.Positions.Length <= ushort.MaxValue;
        int vertexCount = indexed ? data.Positions.Length : data.Indices.Length;
        var mesh = new GpuMesh(vertexCount, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var look = mesh.TexCoords2As<Vector2>();
        var col = mesh.ColorsAs<RColor>();
        // Every attribute the instancing shader reads is filled: white and no look unless the data says otherwise.
        int count = indexed ? data.Positions.Length : data.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            int from = indexed ? i : data.Indices[i];
            pos[i] = data.Positions[from];
            nor[i] = data.Normals[from];
            uv[i] = data.Uvs != null ? data.Uvs[from] : Vector2.Zero;
            look[i] = data.Looks != null ? data.Looks[from] : Vector2.Zero;
            col[i] = data.Colors != null ? ToRaylib(data.Colors[from]) : new RColor(255, 255, 255, 255);
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < data.Indices.Length; i++) idx[i] = (ushort)data.Indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static void EvictUnused()
    {
        List<Plat.Mesh> gone = null;
        foreach (var (m, up) in uploads)
            if (frame - up.LastUsed > EvictAfterFrames) (gone ??= new()).Add(m);
        if (gone == null) return;
        foreach (var m in gone)
        {
            if (uploads[m].HasGpu) Raylib.UnloadMesh(uploads[m].Gpu);
            uploads.Remove(m);
        }
    }

    public static RColor ToRaylib(Plat.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
