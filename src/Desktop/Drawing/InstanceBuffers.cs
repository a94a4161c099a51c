using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Drawing;

/// <summary>
/// The per-instance vertex buffers of the instanced passes (one per pass, refilled every frame, grown when a frame
/// needs more) and the few drawing-library calls for instancing that its C# binding leaves out.
/// </summary>
internal static unsafe partial class InstanceBuffers
{
    const int GlFloat = 0x1406;
    const int Slots = 6;

    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlSetVertexAttributeDivisor")]
    private static partial void SetDivisor(uint index, int divisor);

    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlDrawVertexArrayElementsInstanced")]
    private static partial void DrawElementsInstanced(int offset, int count, void* buffer, int instances);

    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlDrawVertexArrayInstanced")]
    private static partial void DrawArraysInstanced(int offset, int count, int instances);

    internal sealed class Buffer
    {
        InstanceData[] staging = new InstanceData[256];
        int written;
        int capacity;
        public uint Id { get; private set; }

        public void Begin(int count)
        {
            if (staging.Length < count) staging = new InstanceData[Math.Max(count, staging.Length * 2)];
            written = 0;
        }

        public void Write(InstanceData item) => staging[written++] = item;

        public void Write(ReadOnlySpan<InstanceData> items)
        {
            items.CopyTo(staging.AsSpan(written));
            written += items.Length;
        }

        /// <summary>Sends what was written to the graphics card (a new buffer when it has outgrown the old one).</summary>
        public void Upload()
        {
            int bytes = written * sizeof(InstanceData);
            if (bytes == 0) return;
            fixed (InstanceData* p = staging)
            {
                if (Id == 0 || written > capacity)
                {
                    if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
                    capacity = Math.Max(written, capacity * 2);
                    Id = Rlgl.LoadVertexBuffer(null, capacity * sizeof(InstanceData), true);
                }
                Rlgl.UpdateVertexBuffer(Id, p, bytes, 0);
            }
        }

        public void Unload()
        {
            if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
            Id = 0;
            capacity = 0;
        }
    }

    public static readonly Buffer Opaque = new(), Shadows = new(), SeeThrough = new(), Shells = new();

    /// <summary>Points the instance slots of the bound vertex array at the bound buffer, from instance <paramref name="first"/> on.</summary>
    public static void Point(int first)
    {
        int stride = sizeof(InstanceData);
        for (int i = 0; i < Slots; i++)
        {
            uint slot = (uint)(Lighting.InstanceSlot + i);
            Rlgl.SetVertexAttribute(slot, 4, GlFloat, false, stride, first * stride + i * 16);
            Rlgl.EnableVertexAttribute(slot);
            SetDivisor(slot, 1);
        }
    }

    public static void DrawElements(int indexCount, int instances) => DrawElementsInstanced(0, indexCount, null, instances);

    /// <summary>One instance of the bound index buffer's indices from <paramref name="firstIndex"/> on.</summary>
    public static void DrawElementsFrom(int firstIndex, int indexCount) => DrawElementsInstanced(firstIndex, indexCount, null, 1);

    public static void DrawArrays(int vertexCount, int instances) => DrawArraysInstanced(0, vertexCount, instances);

    public static void Unload()
    {
        Opaque.Unload();
        Shadows.Unload();
        SeeThrough.Unload();
        Shells.Unload();
        MergedStream.UnloadAll();
    }
}

/// <summary>
/// The vertex array a <see cref="MergedBatch"/> is drawn from: one interleaved vertex buffer and one index buffer,
/// refilled every frame and grown when a frame needs more, plus a single plain instance for the instancing shader.
/// </summary>
internal sealed unsafe class MergedStream
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    uint vao, vbo, ebo, identity;
    int vertexCapacity, indexCapacity;
    // Position, texture coordinates, normal, colour, look: the slots the drawing library's meshes use.
    static readonly uint[] VertexSlots = [0, 1, 2, 3, 5];

    /// <summary>Closed shapes (their inner faces culled), open or flattened ones, shadows: one stream each a frame.</summary>
    public static readonly MergedStream Closed = new(), Open = new(), Shadows = new();

    /// <summary>Sends the batch and draws it, a call per chunk; the instancing shader must be current.</summary>
    public int Draw(MergedBatch batch)
    {
        if (batch.VertexCount == 0) return 0;
        if (vao == 0)
        {
            vao = Rlgl.LoadVertexArray();
            var plain = InstanceData.Of(System.Numerics.Matrix4x4.CreateScale(1f, 1f, -1f), Plat.Color.White);
            identity = Rlgl.LoadVertexBuffer(&plain, sizeof(InstanceData), false);
        }
        Rlgl.EnableVertexArray(vao);
        var verts = batch.Vertices;
        var idx = batch.Indices;
        fixed (MergedVertex* v = verts)
        {
            if (vbo == 0 || verts.Length > vertexCapacity)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                vertexCapacity = Math.Max(verts.Length, vertexCapacity * 2);
                vbo = Rlgl.LoadVertexBuffer(null, vertexCapacity * sizeof(MergedVertex), true);
            }
            Rlgl.UpdateVertexBuffer(vbo, v, verts.Length * sizeof(MergedVertex), 0);
        }
        fixed (ushort* i = idx)
        {
            // The index buffer belongs to the bound vertex array, so it is made and filled with this one bound.
            if (ebo == 0 || idx.Length > indexCapacity)
            {
                if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
                indexCapacity = Math.Max(idx.Length, indexCapacity * 2);
                ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true);
            }
            Rlgl.UpdateVertexBufferElements(ebo, i, idx.Length * sizeof(ushort), 0);
        }
        Rlgl.EnableVertexBuffer(identity);
        InstanceBuffers.Point(0);
        int calls = 0;
        foreach (var chunk in batch.Chunks)
        {
            if (chunk.IndexCount == 0) continue;
            PointVertices(chunk.FirstVertex);
            InstanceBuffers.DrawElementsFrom(chunk.FirstIndex, chunk.IndexCount);
            calls++;
        }
        return calls;
    }

    void PointVertices(int firstVertex)
    {
        int stride = sizeof(MergedVertex);
        int at = firstVertex * stride;
        Rlgl.EnableVertexBuffer(vbo);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, at);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, at + 12);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, at + 24);
        Rlgl.SetVertexAttribute(5, 2, GlFloat, false, stride, at + 32);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, at + 40);
        foreach (uint slot in VertexSlots) Rlgl.EnableVertexAttribute(slot);
    }

    public static void UnloadAll()
    {
        Closed.Unload();
        Open.Unload();
        Shadows.Unload();
    }

    void Unload()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        if (identity != 0) Rlgl.UnloadVertexBuffer(identity);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = vbo = ebo = identity = 0;
        vertexCapacity = indexCapacity = 0;
    }
}

/// <summary>
/// Hands what has been drawn so far to the graphics driver to start on. A software renderer rasterises a frame only
/// once it is handed over, on its own threads, so handing over the heavy world passes early lets those threads fill
/// pixels while this thread goes on gathering the rest of the frame.
/// </summary>
internal static unsafe class GlFlush
{
    static delegate* unmanaged<void> flush;
    static bool looked;

    /// <summary>Off: the driver starts at the frame's end as usual (CLOTHFACTORY_FLUSH=0).</summary>
    public static bool Enabled { get; set; } = true;

    public static void Now()
    {
        if (!Enabled) return;
        if (!looked)
        {
            looked = true;
            // The drawing library loads the OpenGL entry points into its own table; its glFlush slot is used.
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot))
                flush = *(delegate* unmanaged<void>*)slot;
        }
        if (flush != null) flush();
    }
}
