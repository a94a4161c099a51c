using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Plat;

/// <summary>A hash of the game's state in three parts, so a difference can say what differs.</summary>
public readonly record struct StateHash(ulong Store, ulong Holdings, ulong Positions)
{
    public ulong Combined => Store * 0x9E3779B97F4A7C15UL ^ Holdings * 0xC2B2AE3D27D4EB4FUL ^ Positions;

    public override string ToString() => Combined.ToString("x16");

    /// <summary>Names the parts that differ from <paramref name="other"/>.</summary>
    public string Differences(StateHash other)
    {
        var parts = new List<string>();
        if (Store != other.Store) parts.Add("the saved values");
        if (Holdings != other.Holdings) parts.Add("what the inventories hold");
        if (Positions != other.Positions) parts.Add("where the characters and items are");
        return parts.Count == 0 ? "nothing" : string.Join(", ", parts);
    }
}

/// <summary>How a recorded run started: everything a replay needs besides the frames.</summary>
public sealed class RunStart
{
    public string Build { get; set; } = "";
    /// <summary>Hash of the content files the run read (see the game's content hash).</summary>
    public string ContentHash { get; set; } = "";
    public int Seed { get; set; }
    public string Scene { get; set; } = "";
    /// <summary>Demo switched on, or null.</summary>
    public string Demo { get; set; }
    /// <summary>Scripted run whose builder ran after the scene was built (its side effects are part of the run), or null.</summary>
    public string Script { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Wall clock at the start (local, ISO 8601), for people reading the file.</summary>
    public string StartedAt { get; set; } = "";
    /// <summary>The preference store as the run found it (the store's own file format).</summary>
    public string Store { get; set; } = "";
    /// <summary>The content reload key (F9) worked in the run, so the replay's does too.</summary>
    public bool ReloadKey { get; set; }
    /// <summary>Frames between two hashes of the trail (0: no trail).</summary>
    public int TrailInterval { get; set; }
}

/// <summary>What ended a recorded run: its frame count and state hash, and the fault if it crashed.</summary>
public sealed class RunEnd
{
    public int Frames;
    public StateHash Hash;
    /// <summary>Exception type and message of the fault that ended the run, or null.</summary>
    public string CrashType, CrashMessage;
    /// <summary>The store at the end (its file format), so a replay that ends elsewhere can name the values that differ.</summary>
    public string Store;
    public bool Crashed => CrashType != null;
}

/// <summary>One frame as recorded: its time, the window, and what the devices said.</summary>
public struct RecordedFrame
{
    public float Dt;
    public int Width, Height;
    public bool Paused;
    public PointerReading Mouse, Touch0;
    public ulong HeldKeys, PressedKeys, ReleasedKeys;
    public bool PadConnected;
    public Vector2 Stick;
    public uint PadHeld, PadPressed;
    /// <summary>Range in <see cref="RunFile.Extras"/>: values read from outside and marks, in the order they came.</summary>
    public int ExtrasStart, ExtrasCount;

    public readonly bool SameInput(in RecordedFrame o) =>
        BitConverter.SingleToInt32Bits(Dt) == BitConverter.SingleToInt32Bits(o.Dt) &&
        Width == o.Width && Height == o.Height && Paused == o.Paused &&
        Same(Mouse, o.Mouse) && Same(Touch0, o.Touch0) &&
        HeldKeys == o.HeldKeys && PressedKeys == o.PressedKeys && ReleasedKeys == o.ReleasedKeys &&
        PadConnected == o.PadConnected && Stick == o.Stick && PadHeld == o.PadHeld && PadPressed == o.PadPressed;

    internal static bool Same(in PointerReading a, in PointerReading b) =>
        a.Present == b.Present && a.Held == b.Held && a.Pressed == b.Pressed && a.Released == b.Released &&
        BitConverter.SingleToInt32Bits(a.Position.X) == BitConverter.SingleToInt32Bits(b.Position.X) &&
        BitConverter.SingleToInt32Bits(a.Position.Y) == BitConverter.SingleToInt32Bits(b.Position.Y);

    /// <summary>Fills <paramref name="into"/> with this frame's input.</summary>
    public readonly void Fill(InputReading into)
    {
        into.Mouse = Mouse;
        into.Touch0 = Touch0;
        FillKeys(HeldKeys, into.HeldKeys);
        FillKeys(PressedKeys, into.PressedKeys);
        FillKeys(ReleasedKeys, into.ReleasedKeys);
        into.GamepadConnected = PadConnected;
        into.LeftStick = Stick;
        for (int b = 0; b < 32; b++)
        {
            if ((PadHeld & (1u << b)) != 0) into.HeldPadButtons.Add((PadButton)b);
            if ((PadPressed & (1u << b)) != 0) into.PressedPadButtons.Add((PadButton)b);
        }
    }

    static void FillKeys(ulong mask, HashSet<Key> into)
    {
        for (int k = 0; k < 64; k++) if ((mask & (1UL << k)) != 0) into.Add((Key)k);
    }

    internal static ulong Mask(HashSet<Key> keys)
    {
        ulong m = 0;
        foreach (var k in keys) if ((int)k is >= 0 and < 64) m |= 1UL << (int)k;
        return m;
    }

    internal static uint Mask(HashSet<PadButton> buttons)
    {
        uint m = 0;
        foreach (var b in buttons) if ((int)b is >= 0 and < 32) m |= 1u << (int)b;
        return m;
    }
}

/// <summary>A value a frame read from outside (a clock reading, random bytes), or a mark the host set between frames.</summary>
public readonly record struct RecordedExtra(ExtraKind Kind, long Ticks, byte[] Bytes, string Text);

public enum ExtraKind : byte { Clock = 1, Bytes = 2, Mark = 3 }

/// <summary>
/// A recorded run, read whole. The file: "CFREC", a format version (2 bytes), the start as JSON (length-prefixed),
/// then a deflated stream of tokens: frames (only what changed since the frame before), runs of unchanged frames,
/// trail hashes every few seconds, and the end (frame count, final hash, the fault if any). Frame 0 holds what was
/// read from outside before the first frame (while the scene was built).
/// </summary>
public sealed class RunFile
{
    public static ReadOnlySpan<byte> Magic => "CFREC"u8;
    public const ushort FormatVersion = 1;

    /// <summary>The grid a window's frame times are rounded to (1/8192 s, about 0.12 ms): a frame time on it takes a
    /// byte as steps from the last one.</summary>
    public const float FrameTimeGrid = 8192f;

    /// <summary>A frame time rounded to the grid (at least one step), exactly as a recording stores it cheaply.</summary>
    public static float OnGrid(float dt) => Math.Max(1f, MathF.Round(dt * FrameTimeGrid)) / FrameTimeGrid;

    internal static long ToTicks(float dt) => (long)MathF.Round(dt * FrameTimeGrid);
    internal static float FromTicks(long ticks) => ticks / FrameTimeGrid;
    internal static bool IsOnGrid(float dt) => dt > 0f && dt < 1000f && FromTicks(ToTicks(dt)) == dt;

    internal const byte TokFrame = 1, TokRepeat = 2, TokTrail = 3, TokEnd = 4;
    internal const byte FDt = 1, FScreen = 2, FPaused = 4, FMouse = 8, FTouch = 16, FKeys = 32, FPad = 64, FExtras = 128;

    public RunStart Start { get; private init; }
    /// <summary>Frame 0 (the prelude) first, then frames 1..n.</summary>
    public List<RecordedFrame> Frames { get; } = new();
    public List<RecordedExtra> Extras { get; } = new();
    /// <summary>(frames done, hash of the state after them).</summary>
    public List<(int Frame, StateHash Hash)> Trail { get; } = new();
    /// <summary>Null when the file stops early (the recording was cut off, e.g. by a power cut).</summary>
    public RunEnd End { get; private set; }
    public int FrameCount => Math.Max(0, Frames.Count - 1);

    public static RunFile Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the recording '{path}' cannot be read: {e.Message}");
        }
        try { return Read(bytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"the recording '{path}' {e.Message}"); }
    }

    /// <summary>Reads a whole recording; a file that is not one, of another version or damaged throws
    /// <see cref="InvalidDataException"/> saying which.</summary>
    public static RunFile Read(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < Magic.Length + 6 || !span.StartsWith(Magic)) throw new InvalidDataException("is not a recorded run");
        ushort version = BitConverter.ToUInt16(span[Magic.Length..]);
        if (version != FormatVersion)
            throw new InvalidDataException($"has format version {version}; this build reads version {FormatVersion}");
        int headerLength = BitConverter.ToInt32(span[(Magic.Length + 2)..]);
        int bodyAt = Magic.Length + 6 + headerLength;
        if (headerLength <= 0 || bodyAt > span.Length) throw new InvalidDataException("is cut short in its start block");
        RunStart start;
        try { start = JsonSerializer.Deserialize<RunStart>(span.Slice(Magic.Length + 6, headerLength)); }
        catch (JsonException e) { throw new InvalidDataException("has a damaged start block: " + e.Message); }
        if (start == null || start.Width < 1 || start.Height < 1 || string.IsNullOrEmpty(start.Scene))
            throw new InvalidDataException("has a start block without a scene or window size");
        var file = new RunFile { Start = start };
        using var body = new DeflateStream(new MemoryStream(bytes, bodyAt, bytes.Length - bodyAt), CompressionMode.Decompress);
        var raw = new MemoryStream();
        try { body.CopyTo(raw); }
        catch (InvalidDataException) { /* a cut-off tail: keep what decoded */ }
        file.Decode(raw.GetBuffer().AsSpan(0, (int)raw.Length));
        return file;
    }

    void Decode(ReadOnlySpan<byte> s)
    {
        var r = new SpanReader(s);
        var cur = new RecordedFrame { Width = Start.Width, Height = Start.Height, Dt = 1f / 60f };
        try
        {
            while (!r.AtEnd)
            {
                byte tok = r.Byte();
                switch (tok)
                {
                    case TokFrame:
                    {
                        byte f = r.Byte();
                        cur.ExtrasStart = Extras.Count;
                        cur.ExtrasCount = 0;
                        if ((f & FDt) != 0)
                        {
                            ulong v = r.VarU();
                            long delta = (long)(v >> 2) ^ -(long)((v >> 1) & 1);
                            // Low bit set: steps of the frame-time grid from the last frame's; else float bits.
                            if ((v & 1) != 0) cur.Dt = FromTicks(ToTicks(cur.Dt) + delta);
                            else cur.Dt = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(cur.Dt) + (int)delta);
                        }
                        if ((f & FScreen) != 0) { cur.Width = (int)r.VarU(); cur.Height = (int)r.VarU(); }
                        if ((f & FPaused) != 0) cur.Paused = r.Byte() != 0;
                        if ((f & FMouse) != 0) cur.Mouse = r.Pointer(cur.Mouse.Position);
                        if ((f & FTouch) != 0) cur.Touch0 = r.Pointer(cur.Touch0.Position);
                        if ((f & FKeys) != 0) { cur.HeldKeys = r.VarU(); cur.PressedKeys = r.VarU(); cur.ReleasedKeys = r.VarU(); }
                        if ((f & FPad) != 0)
                        {
                            cur.PadConnected = r.Byte() != 0;
                            cur.Stick = new Vector2(r.Float(), r.Float());
                            cur.PadHeld = (uint)r.VarU();
                            cur.PadPressed = (uint)r.VarU();
                        }
                        if ((f & FExtras) != 0)
                        {
                            int n = (int)r.VarU();
                            for (int i = 0; i < n; i++)
                            {
                                var kind = (ExtraKind)r.Byte();
                                Extras.Add(kind switch
                                {
                                    ExtraKind.Clock => new RecordedExtra(kind, r.Long(), null, null),
                                    ExtraKind.Bytes => new RecordedExtra(kind, 0, r.Blob(), null),
                                    ExtraKind.Mark => new RecordedExtra(kind, 0, null, Encoding.UTF8.GetString(r.Blob())),
                                    _ => throw new InvalidDataException($"has an unknown value kind {(byte)kind}"),
                                });
                            }
                            cur.ExtrasCount = n;
                        }
                        Frames.Add(cur);
                        break;
                    }
                    case TokRepeat:
                    {
                        long n = (long)r.VarU();
                        if (n > 100_000_000) throw new InvalidDataException("has an impossible run of frames");
                        var same = cur with { ExtrasStart = Extras.Count, ExtrasCount = 0 };
                        for (long i = 0; i < n; i++) Frames.Add(same);
                        break;
                    }
                    case TokTrail:
                        Trail.Add(((int)r.VarU(), r.Hash()));
                        break;
                    case TokEnd:
                    {
                        var end = new RunEnd { Frames = (int)r.VarU(), Hash = r.Hash() };
                        if (r.Byte() != 0)
                        {
                            end.CrashType = Encoding.UTF8.GetString(r.Blob());
                            end.CrashMessage = Encoding.UTF8.GetString(r.Blob());
                        }
                        if (!r.AtEnd) end.Store = Encoding.UTF8.GetString(r.Blob());
                        End = end;
                        return;
                    }
                    default:
                        throw new InvalidDataException($"is damaged: unknown token {tok} after frame {Math.Max(0, Frames.Count - 1)}");
                }
            }
        }
        catch (IndexOutOfRangeException)
        {
            // Cut off mid-token: what came before stands.
        }
    }

    ref struct SpanReader(ReadOnlySpan<byte> s)
    {
        readonly ReadOnlySpan<byte> s = s;
        int at;
        public readonly bool AtEnd => at >= s.Length;
        public byte Byte() => s[at++];
        public ulong VarU()
        {
            ulong v = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new InvalidDataException("is damaged: a number runs on");
        }
        public long ZigZag() { ulong v = VarU(); return (long)(v >> 1) ^ -(long)(v & 1); }
        public float Float() { if (at + 4 > s.Length) throw new IndexOutOfRangeException(); float f = BitConverter.ToSingle(s[at..]); at += 4; return f; }
        public long Long() { if (at + 8 > s.Length) throw new IndexOutOfRangeException(); long v = BitConverter.ToInt64(s[at..]); at += 8; return v; }
        public ulong ULong() => (ulong)Long();
        public StateHash Hash() => new(ULong(), ULong(), ULong());
        public byte[] Blob()
        {
            int n = (int)VarU();
            if (n < 0 || at + n > s.Length) throw new IndexOutOfRangeException();
            var b = s.Slice(at, n).ToArray();
            at += n;
            return b;
        }
        /// <summary>Flags, then the position: as whole-pixel steps from the last one when it is whole (bit 16), else
        /// as two floats.</summary>
        public PointerReading Pointer(Vector2 last)
        {
            byte bits = Byte();
            Vector2 at = (bits & 16) != 0
                ? new Vector2((int)last.X + (int)ZigZag(), (int)last.Y + (int)ZigZag())
                : new Vector2(Float(), Float());
            return new PointerReading
            {
                Present = (bits & 1) != 0, Held = (bits & 2) != 0, Pressed = (bits & 4) != 0, Released = (bits & 8) != 0,
                Position = at,
            };
        }
    }

    /// <summary>The start block as the file carries it.</summary>
    internal static byte[] StartBytes(RunStart start)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(start);
        var head = new byte[Magic.Length + 6 + json.Length];
        Magic.CopyTo(head);
        BitConverter.TryWriteBytes(head.AsSpan(Magic.Length), FormatVersion);
        BitConverter.TryWriteBytes(head.AsSpan(Magic.Length + 2), json.Length);
        json.CopyTo(head.AsSpan(Magic.Length + 6));
        return head;
    }
}
