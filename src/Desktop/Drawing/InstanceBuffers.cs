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

    public static void DrawArrays(int vertexCount, int instances) => DrawArraysInstanced(0, vertexCount, instances);

    public static void Unload()
    {
        Opaque.Unload();
        Shadows.Unload();
        SeeThrough.Unload();
        Shells.Unload();
    }
}
