using System.Numerics;
using Plat;
using Raylib_cs;
using GpuMesh = Raylib_cs.Mesh;
using RColor = Raylib_cs.Color;

namespace Desktop.Drawing;

/// <summary>
/// Draws every visible <see cref="MeshRenderer"/> through one lit shader: opaque shapes, then soft blob shadows,
/// then see-through shapes far to near. Unit shapes are uploaded once; custom meshes when their version changes.
/// </summary>
public static unsafe partial class MeshDrawer
{
    /// <summary>Frames a custom mesh may go undrawn before its upload is let go.</summary>
    const int EvictAfterFrames = 600;
    const float ShadowHeight = 0.012f;
    /// <summary>How much of an extra material's alpha its shell shows.</summary>
    const float ShellAlpha = 0.55f;

    sealed class Upload
    {
        public int Version = int.MinValue;
        public GpuMesh Gpu;
        public bool HasGpu;
        public int LastUsed;
    }

    static readonly Dictionary<PrimitiveShape, GpuMesh> primitives = new();
    static readonly Dictionary<float, GpuMesh> capsules = new();
    static readonly Dictionary<Plat.Mesh, Upload> uploads = new(ReferenceEqualityComparer.Instance);
    static readonly List<(MeshRenderer r, Matrix4x4 world)> opaque = new();
    static readonly List<(MeshRenderer r, Matrix4x4 world, float d)> seeThrough = new();
    static readonly List<(MeshRenderer r, Matrix4x4 world)> shells = new();
    // Off screen, but with a shadow on screen.
    static readonly List<(MeshRenderer r, Matrix4x4 world)> shadowsOnly = new();
    /// <summary>The widest shadow layer, over the caster's footprint.</summary>
    const float ShadowGrow = 1.22f;

    /// <summary>Meshes drawn since the window opened (bodies, shadow layers, shells), for --bench-frames.</summary>
    public static long DrawCount { get; private set; }

    static void CountedDraw(GpuMesh mesh, Raylib_cs.Material m, Matrix4x4 transform)
    {
        DrawCount++;
        Raylib.DrawMesh(mesh, m, transform);
    }

    /// <summary>Renderers and shadows wholly outside the camera's view are skipped (on by default).</summary>
    public static bool Culling { get; set; } = true;
    static Raylib_cs.Material material;
    static int frame;

    public static bool IsReady { get; private set; }
    /// <summary>Dark discs on the floor under objects, so they read as standing on it.</summary>
    public static bool BlobShadows { get; set; } = true;

    /// <summary>Needs an open window (a graphics context).</summary>
    public static void Init()
    {
        if (IsReady) return;
        Lighting.Load();
        material = Raylib.LoadMaterialDefault();
        material.Shader = Lighting.Shader;
        primitives[PrimitiveShape.Box] = UploadShape(Shapes.Box());
        primitives[PrimitiveShape.Sphere] = UploadShape(Shapes.Sphere());
        primitives[PrimitiveShape.Cylinder] = UploadShape(Shapes.Cylinder());
        primitives[PrimitiveShape.Plane] = UploadShape(Shapes.Plane());
        primitives[PrimitiveShape.Cone] = UploadShape(Shapes.Cone());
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
        uploads.Clear();
        Lighting.Unload();
        IsReady = false;
    }

    /// <summary>Draws the world through one camera; call inside the 3D view.</summary>
    public static void DrawWorld(Plat.Camera camera)
    {
        if (!IsReady) return;
        frame++;
        opaque.Clear();
        seeThrough.Clear();
        shells.Clear();
        var eye = camera.Transform.Position;
        var mask = camera.CullingMask;
        shadowsOnly.Clear();
        var view = ViewVolume.Of(camera);
        Lighting.SetViewPosition(Flip(eye));
        foreach (var renderer in RenderList.All)
        {
            if (renderer is not MeshRenderer r || !r.IsVisible || !mask.Contains(r.Owner.Layer)) continue;
            var bounds = r.Bounds;
            bool seen = !Culling || view.Sees(bounds);
            bool shadowSeen = BlobShadows && r.CastShadows && (seen || view.Sees(ViewVolume.ShadowFootprint(bounds, ShadowHeight, ShadowGrow)));
            if (!seen && !shadowSeen) continue;
            var world = DrawLocalToWorld(r.Transform);
            if (!seen) { shadowsOnly.Add((r, world)); continue; }
            if (IsSeeThrough(r)) seeThrough.Add((r, world, Vector3.DistanceSquared(eye, bounds.Center)));
            else opaque.Add((r, world));
            if (r.Materials.Count > 0) shells.Add((r, world));
        }

        // The Z mirror turns every triangle's winding round; shapes are drawn from both sides instead
        // (the window turns culling back on after the 3D pass).
        Rlgl.DisableBackfaceCulling();
        foreach (var (r, world) in opaque) DrawRenderer(r, world, r.DrawColor);

        if (BlobShadows)
        {
            Rlgl.DisableDepthMask();
            Lighting.SetUnlit(true);
            Lighting.SetPattern(Lighting.Pattern.None);
            foreach (var (r, world) in opaque) DrawShadow(r, world);
            foreach (var (r, world) in shadowsOnly) DrawShadow(r, world);
            Lighting.SetUnlit(false);
            Rlgl.EnableDepthMask();
        }

        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(static (a, b) => b.d.CompareTo(a.d));
            Rlgl.DisableDepthMask();
            foreach (var (r, world, _) in seeThrough) DrawRenderer(r, world, r.DrawColor);
            Rlgl.EnableDepthMask();
        }

        if (shells.Count > 0)
        {
            Rlgl.DisableDepthMask();
            Lighting.SetUnlit(true);
            foreach (var (r, world) in shells) DrawShells(r, world);
            Lighting.SetUnlit(false);
            Rlgl.EnableDepthMask();
        }
        Lighting.SetPattern(Lighting.Pattern.None);
        Lighting.SetRim(0f);

        if (frame % EvictAfterFrames == 0) EvictUnused();
    }

    /// <summary>Figure parts get a rim light so characters stand out from the floor; nothing else does.</summary>
    static float RimOf(Plat.Material m) =>
        string.Equals(m?.Shader, FigureRig.FigureShader, StringComparison.Ordinal) ? Lighting.FigureRim : 0f;

    static bool IsSeeThrough(MeshRenderer r) =>
        r.DrawColor.A < 0.999f || string.Equals(r.SharedMaterial?.Shader, "Transparent", StringComparison.Ordinal);

    static void DrawRenderer(MeshRenderer r, Matrix4x4 world, Plat.Color color)
    {
        if (!TryGetMesh(r, out var mesh)) return;
        var m = r.SharedMaterial;
        bool unlit = string.Equals(m?.Shader, "Unlit", StringComparison.Ordinal);
        if (unlit) Lighting.SetUnlit(true);
        Lighting.SetPattern(Lighting.PatternOf(m?.Texture));
        Lighting.SetRim(RimOf(m));
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        CountedDraw(mesh, material, ToDrawMatrix(ShapeMatrix(r) * world));
        if (unlit) Lighting.SetUnlit(false);
    }

    /// <summary>
    /// The extra materials (outlines, glows): the shape again, a few centimetres larger all round, unlit and
    /// see-through, so it reads as a halo without hiding the shape inside.
    /// </summary>
    static void DrawShells(MeshRenderer r, Matrix4x4 world)
    {
        if (!TryGetMesh(r, out var mesh)) return;
        var shell = ToDrawMatrix(ShellMatrix(r) * world);
        Lighting.SetPattern(Lighting.Pattern.None);
        foreach (var extra in r.Materials)
        {
            if (extra == null) continue;
            var c = extra.Color;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(c with { A = c.A * ShellAlpha });
            CountedDraw(mesh, material, shell);
        }
    }

    /// <summary>
    /// A soft dark patch on the floor plane under an object standing on or above it, fading with height: a box casts
    /// its own footprint (turned with it), anything else a disc. Two layers, the outer one wider and fainter, give
    /// it a soft edge. Flat things (floors, mats) and very large ones cast none. It follows the drawn pose.
    /// </summary>
    static void DrawShadow(MeshRenderer r, Matrix4x4 world)
    {
        if (!r.CastShadows) return;
        var b = r.Bounds;
        var size = b.Size;
        if (size.Y < 0.05f || b.Min.Y < -0.01f || size.X > 6f || size.Z > 6f) return;
        float fade = 1f - Math.Clamp(b.Min.Y / 6f, 0f, 1f);
        if (fade <= 0f) return;
        for (int layer = 0; layer < 2; layer++)
        {
            float grow = layer == 0 ? 1.04f : ShadowGrow;
            float alpha = layer == 0 ? 0.17f : 0.13f;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(new Plat.Color(0.1f, 0.1f, 0.14f, alpha * fade));
            if (r.Shape == PrimitiveShape.Box)
            {
                var patch = Matrix4x4.CreateScale(grow, 1f, grow) * ShapeMatrix(r) * world * FlattenOntoFloor;
                CountedDraw(primitives[PrimitiveShape.Box], material, ToDrawMatrix(patch));
            }
            else
            {
                var centre = b.Center + (world.Translation - r.Transform.LocalToWorld.Translation);
                var disc = Matrix4x4.CreateScale(size.X * grow, 0.0005f, size.Z * grow)
                           * Matrix4x4.CreateTranslation(centre.X, ShadowHeight, centre.Z);
                CountedDraw(primitives[PrimitiveShape.Cylinder], material, ToDrawMatrix(disc));
            }
        }
    }

    /// <summary>Drops every point straight down onto the shadow plane.</summary>
    static readonly Matrix4x4 FlattenOntoFloor = Matrix4x4.CreateScale(1f, 0f, 1f) * Matrix4x4.CreateTranslation(0f, ShadowHeight, 0f);

    static bool TryGetMesh(MeshRenderer r, out GpuMesh mesh)
    {
        mesh = default;
        switch (r.Shape)
        {
            case PrimitiveShape.None:
                return false;
            case PrimitiveShape.Custom:
                return TryGetCustom(r.Mesh, out mesh);
            case PrimitiveShape.Capsule:
            {
                float h = CapsuleHeight(r.Size);
                if (!capsules.TryGetValue(h, out mesh)) capsules[h] = mesh = UploadShape(Shapes.Capsule(h));
                return true;
            }
            default:
                return primitives.TryGetValue(r.Shape, out mesh);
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
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        if (indexed)
        {
            data.Positions.CopyTo(pos);
            data.Normals.CopyTo(nor);
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < data.Indices.Length; i++) idx[i] = (ushort)data.Indices[i];
        }
        else
        {
            for (int i = 0; i < data.Indices.Length; i++)
            {
                pos[i] = data.Positions[data.Indices[i]];
                nor[i] = data.Normals[data.Indices[i]];
            }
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
