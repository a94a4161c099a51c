using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Plat;

/// <summary>
/// Records a run as it plays: each frame's time, the window's size, whether the application was in the background,
/// the input the snapshot read, and every value read from outside (clock, random bytes). The frame's part only
/// packs a few bytes into pooled buffers; a background thread compresses them into the sink, so recording never
/// makes a frame wait and a steady frame allocates nothing. Unchanged frames take a byte or two per run of them.
/// </summary>
public sealed class RunRecorder : IFrameTap, IOutsideSource
{
    /// <summary>Frames between two hashes of the trail: ten seconds at 60 frames a second.</summary>
    public const int DefaultTrailInterval = 600;
    /// <summary>A recording kept in memory stops growing here (hours of play; one line says so).</summary>
    public const long MemoryLimit = 32L * 1024 * 1024;
    const int ChunkSize = 16 * 1024;
    // The largest frame token without its extras.
    const int FrameRoom = 128;

    /// <summary>The hash of the game's state the recording's trail and end carry; the game sets it. It must not
    /// allocate: the trail hashes while the game runs.</summary>
    public static Func<StateHash> Hasher { get; set; }

    /// <summary>The recorder attached to the frame loop, or null.</summary>
    public static RunRecorder Active { get; private set; }

    public RunStart Start { get; }
    /// <summary>The file being written, or null when the recording is kept in memory.</summary>
    public string FilePath { get; }
    /// <summary>Frames recorded so far (the one under way included).</summary>
    public int Frames => frame;
    public bool Finished { get; private set; }
    public RunEnd End { get; private set; }

    readonly Stream sink;
    readonly MemoryStream memory;
    readonly byte[] startBytes;
    readonly Thread writer;
    readonly object gate = new();
    readonly Queue<Chunk> full = new(16);
    readonly Stack<Chunk> free = new(16);
    bool closing;
    Exception writeError;
    long written;

    Chunk chunk;
    RecordedFrame prev, cur;
    int prevDtBits;
    int repeat;
    int frame;
    bool attached, stopped;
    byte[] extras = new byte[256];
    int extrasLength, extrasCount;
    // Marks set between frames belong to the next frame.
    byte[] marks = new byte[64];
    int marksLength, marksCount;

    sealed class Chunk
    {
        public byte[] Data = new byte[ChunkSize];
        public int Length;
    }

    RunRecorder(RunStart start, string path)
    {
        Start = start;
        FilePath = path;
        startBytes = RunFile.StartBytes(start);
        if (path != null)
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            file.Write(startBytes);
            sink = file;
        }
        else sink = memory = new MemoryStream();
        for (int i = 0; i < 8; i++) free.Push(new Chunk());
        chunk = free.Pop();
        prev = new RecordedFrame { Width = start.Width, Height = start.Height, Dt = 1f / 60f };
        prevDtBits = BitConverter.SingleToInt32Bits(prev.Dt);
        cur = prev;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "run recorder" };
        writer.Start();
    }

    /// <summary>
    /// Starts recording into <paramref name="path"/> (null: into memory, for a crash report) and attaches to the frame
    /// loop, the input snapshot and the outside values. Seeds the game's generator with the start's seed. Call after
    /// the store is loaded and before the scene is built: values read while it builds go into frame 0.
    /// </summary>
    public static RunRecorder Begin(RunStart start, string path = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        Active?.Detach();
        var r = new RunRecorder(start, path);
        Rand.Seed(start.Seed);
        r.Attach();
        return r;
    }

    void Attach()
    {
        App.FrameTap = this;
        Input.Tap = OnInput;
        Outside.Source = this;
        attached = true;
        Active = this;
    }

    void Detach()
    {
        if (!attached) return;
        attached = false;
        if (ReferenceEquals(App.FrameTap, this)) App.FrameTap = null;
        if (Input.Tap == (Action<InputReading>)OnInput) Input.Tap = null;
        if (ReferenceEquals(Outside.Source, this)) Outside.Source = null;
        if (ReferenceEquals(Active, this)) Active = null;
    }

    /// <summary>Whether the frame loop, input and outside values still come to this recorder (a world reset
    /// detaches it: the run it recorded is over).</summary>
    public bool IsAttached => attached && ReferenceEquals(App.FrameTap, this) && ReferenceEquals(Outside.Source, this);

    /// <summary>Notes a step the host took between frames (a test's own action); a replay hands it to its
    /// <see cref="RunReplayer.OnMark"/> at the same point.</summary>
    public void Mark(string text)
    {
        if (stopped) return;
        int n = Encoding.UTF8.GetByteCount(text ?? "");
        Ensure(ref marks, marksLength + n + 16);
        marks[marksLength++] = (byte)ExtraKind.Mark;
        marksLength = PutVar(marks, marksLength, (ulong)n);
        marksLength += Encoding.UTF8.GetBytes(text ?? "", marks.AsSpan(marksLength));
        marksCount++;
    }

    public void BeginFrame(ref float dt)
    {
        if (stopped) return;
        Commit();
        if (stopped) return;
        frame++;
        // The state after the frames so far, with what the host did between frames.
        if (Start.TrailInterval > 0 && frame > 1 && (frame - 1) % Start.TrailInterval == 0 && Hasher != null)
        {
            Room(32);
            Put(RunFile.TokTrail);
            PutVar((ulong)(frame - 1));
            PutHash(Hasher());
        }
        cur.Dt = dt;
        cur.Width = Screen.Width;
        cur.Height = Screen.Height;
        cur.Paused = App.IsPaused;
        if (marksCount > 0)
        {
            Ensure(ref extras, extrasLength + marksLength);
            marks.AsSpan(0, marksLength).CopyTo(extras.AsSpan(extrasLength));
            extrasLength += marksLength;
            extrasCount += marksCount;
            marksLength = marksCount = 0;
        }
    }

    void OnInput(InputReading r)
    {
        if (stopped) return;
        cur.Mouse = r.Mouse;
        cur.Touch0 = r.Touch0;
        cur.HeldKeys = RecordedFrame.Mask(r.HeldKeys);
        cur.PressedKeys = RecordedFrame.Mask(r.PressedKeys);
        cur.ReleasedKeys = RecordedFrame.Mask(r.ReleasedKeys);
        cur.PadConnected = r.GamepadConnected;
        cur.Stick = r.LeftStick;
        cur.PadHeld = RecordedFrame.Mask(r.HeldPadButtons);
        cur.PadPressed = RecordedFrame.Mask(r.PressedPadButtons);
    }

    public DateTime Now()
    {
        var t = Outside.Machine.Now();
        if (stopped) return t;
        Ensure(ref extras, extrasLength + 16);
        extras[extrasLength++] = (byte)ExtraKind.Clock;
        BitConverter.TryWriteBytes(extras.AsSpan(extrasLength), t.Ticks);
        extrasLength += 8;
        extrasCount++;
        return t;
    }

    public void Bytes(Span<byte> into)
    {
        Outside.Machine.Bytes(into);
        if (stopped) return;
        Ensure(ref extras, extrasLength + into.Length + 16);
        extras[extrasLength++] = (byte)ExtraKind.Bytes;
        extrasLength = PutVar(extras, extrasLength, (ulong)into.Length);
        into.CopyTo(extras.AsSpan(extrasLength));
        extrasLength += into.Length;
        extrasCount++;
    }

    /// <summary>Writes the frame under way: a run-length count when nothing changed, else only what did.</summary>
    void Commit()
    {
        bool first = chunk.Length == 0 && written == 0 && frame == 0;
        if (!first && extrasCount == 0 && cur.SameInput(prev))
        {
            repeat++;
            return;
        }
        FlushRepeat();
        byte f = 0;
        int dtBits = BitConverter.SingleToInt32Bits(cur.Dt);
        if (dtBits != prevDtBits) f |= RunFile.FDt;
        if (cur.Width != prev.Width || cur.Height != prev.Height) f |= RunFile.FScreen;
        if (cur.Paused != prev.Paused) f |= RunFile.FPaused;
        if (!RecordedFrame.Same(cur.Mouse, prev.Mouse)) f |= RunFile.FMouse;
        if (!RecordedFrame.Same(cur.Touch0, prev.Touch0)) f |= RunFile.FTouch;
        if (cur.HeldKeys != prev.HeldKeys || cur.PressedKeys != prev.PressedKeys || cur.ReleasedKeys != prev.ReleasedKeys) f |= RunFile.FKeys;
        if (cur.PadConnected != prev.PadConnected || cur.Stick != prev.Stick || cur.PadHeld != prev.PadHeld || cur.PadPressed != prev.PadPressed) f |= RunFile.FPad;
        if (extrasCount > 0) f |= RunFile.FExtras;
        Room(FrameRoom + extrasLength);
        Put(RunFile.TokFrame);
        Put(f);
        if ((f & RunFile.FDt) != 0)
        {
            bool grid = RunFile.IsOnGrid(cur.Dt) && RunFile.IsOnGrid(prev.Dt);
            long delta = grid ? RunFile.ToTicks(cur.Dt) - RunFile.ToTicks(prev.Dt) : (long)dtBits - prevDtBits;
            PutVar(ZigZag(delta) << 1 | (grid ? 1UL : 0UL));
        }
        if ((f & RunFile.FScreen) != 0) { PutVar((ulong)Math.Max(0, cur.Width)); PutVar((ulong)Math.Max(0, cur.Height)); }
        if ((f & RunFile.FPaused) != 0) Put(cur.Paused ? (byte)1 : (byte)0);
        if ((f & RunFile.FMouse) != 0) PutPointer(cur.Mouse, prev.Mouse.Position);
        if ((f & RunFile.FTouch) != 0) PutPointer(cur.Touch0, prev.Touch0.Position);
        if ((f & RunFile.FKeys) != 0) { PutVar(cur.HeldKeys); PutVar(cur.PressedKeys); PutVar(cur.ReleasedKeys); }
        if ((f & RunFile.FPad) != 0)
        {
            Put(cur.PadConnected ? (byte)1 : (byte)0);
            PutFloat(cur.Stick.X);
            PutFloat(cur.Stick.Y);
            PutVar(cur.PadHeld);
            PutVar(cur.PadPressed);
        }
        if (extrasCount > 0)
        {
            PutVar((ulong)extrasCount);
            extras.AsSpan(0, extrasLength).CopyTo(chunk.Data.AsSpan(chunk.Length));
            chunk.Length += extrasLength;
            extrasLength = extrasCount = 0;
        }
        prev = cur;
        prevDtBits = dtBits;
    }

    void FlushRepeat()
    {
        if (repeat == 0) return;
        Room(16);
        Put(RunFile.TokRepeat);
        PutVar((ulong)repeat);
        repeat = 0;
    }

    /// <summary>
    /// Ends the recording after the last frame (or the fault): writes the frame under way and the end with the
    /// state's hash (<paramref name="hash"/>, else <see cref="Hasher"/>'s) and the fault, and waits for the writer.
    /// Safe to call twice; the second call does nothing.
    /// </summary>
    public RunEnd Finish(Exception fault = null, StateHash? hash = null) =>
        Finish(fault == null ? null : fault.GetType().FullName, fault?.Message, hash);

    /// <summary>As <see cref="Finish(Exception, StateHash?)"/> with the fault named by type and message (an
    /// error line of a strict run is "error" and the line).</summary>
    public RunEnd Finish(string faultType, string faultMessage, StateHash? hash = null)
    {
        if (Finished) return End;
        var end = new RunEnd
        {
            Frames = frame,
            Hash = hash ?? Hasher?.Invoke() ?? default,
            CrashType = faultType,
            CrashMessage = faultType == null ? null : faultMessage ?? "",
        };
        // A recording cut at the memory limit has no end: its last frames are missing.
        bool cut = stopped;
        if (!stopped) Commit();
        FlushRepeat();
        if (cut) goto close;
        var type = Encoding.UTF8.GetBytes(end.CrashType ?? "");
        var message = Encoding.UTF8.GetBytes(end.CrashMessage ?? "");
        end.Store = Prefs.Snapshot();
        var store = Encoding.UTF8.GetBytes(end.Store);
        Room(64 + type.Length + message.Length + store.Length);
        Put(RunFile.TokEnd);
        PutVar((ulong)end.Frames);
        PutHash(end.Hash);
        Put(end.Crashed ? (byte)1 : (byte)0);
        if (end.Crashed)
        {
            PutVar((ulong)type.Length); PutBytes(type);
            PutVar((ulong)message.Length); PutBytes(message);
        }
        PutVar((ulong)store.Length); PutBytes(store);
    close:
        stopped = true;
        Detach();
        Submit();
        lock (gate)
        {
            closing = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        End = end;
        Finished = true;
        if (writeError != null) Log.Error($"The recording '{FilePath ?? "in memory"}' could not be written whole: {writeError.Message}");
        return end;
    }

    /// <summary>The whole recording as a file holds it (after <see cref="Finish(Exception, StateHash?)"/>).</summary>
    public byte[] ToBytes()
    {
        if (!Finished) throw new InvalidOperationException("the recording is still going");
        if (memory == null) return File.ReadAllBytes(FilePath);
        var all = new byte[startBytes.Length + memory.Length];
        startBytes.CopyTo(all, 0);
        memory.GetBuffer().AsSpan(0, (int)memory.Length).CopyTo(all.AsSpan(startBytes.Length));
        return all;
    }

    /// <summary>Writes the finished recording to <paramref name="path"/>.</summary>
    public void SaveAs(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToBytes());
    }

    // ---- the buffers ----

    void Room(int bytes)
    {
        if (chunk.Length + bytes <= chunk.Data.Length) return;
        Submit();
        if (bytes > chunk.Data.Length) chunk.Data = new byte[bytes];
    }

    /// <summary>Hands the filled buffer to the writer and takes an empty one.</summary>
    void Submit()
    {
        if (chunk.Length == 0) return;
        written += chunk.Length;
        lock (gate)
        {
            full.Enqueue(chunk);
            chunk = free.Count > 0 ? free.Pop() : new Chunk();
            Monitor.Pulse(gate);
        }
        chunk.Length = 0;
        if (memory != null && Interlocked.Read(ref memoryLength) > MemoryLimit && !stopped)
        {
            stopped = true;
            Log.Warning($"The run's recording reached {MemoryLimit / (1024 * 1024)} MB and stops here; a crash report from now on cannot replay to the fault.");
        }
    }

    long memoryLength;

    void WriteLoop()
    {
        using var deflate = new DeflateStream(sink, CompressionLevel.Optimal, leaveOpen: memory != null);
        while (true)
        {
            Chunk next = null;
            lock (gate)
            {
                while (full.Count == 0 && !closing) Monitor.Wait(gate);
                if (full.Count > 0) next = full.Dequeue();
                else if (closing) break;
            }
            try
            {
                if (writeError == null) deflate.Write(next.Data, 0, next.Length);
                if (memory != null) Interlocked.Exchange(ref memoryLength, memory.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                writeError ??= e;
            }
            lock (gate) free.Push(next);
        }
        try { deflate.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { writeError ??= e; }
    }

    void Put(byte b) => chunk.Data[chunk.Length++] = b;

    void PutBytes(ReadOnlySpan<byte> b)
    {
        b.CopyTo(chunk.Data.AsSpan(chunk.Length));
        chunk.Length += b.Length;
    }

    void PutVar(ulong v) => chunk.Length = PutVar(chunk.Data, chunk.Length, v);

    static int PutVar(byte[] into, int at, ulong v)
    {
        while (v >= 0x80)
        {
            into[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[at++] = (byte)v;
        return at;
    }

    static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    void PutFloat(float f)
    {
        BitConverter.TryWriteBytes(chunk.Data.AsSpan(chunk.Length), f);
        chunk.Length += 4;
    }

    void PutULong(ulong v)
    {
        BitConverter.TryWriteBytes(chunk.Data.AsSpan(chunk.Length), v);
        chunk.Length += 8;
    }

    void PutHash(StateHash h)
    {
        PutULong(h.Store);
        PutULong(h.Holdings);
        PutULong(h.Positions);
    }

    // Window pointers sit on whole pixels, and move a few a frame: a byte or two each as steps from the last.
    void PutPointer(in PointerReading p, Vector2 last)
    {
        byte bits = (byte)((p.Present ? 1 : 0) | (p.Held ? 2 : 0) | (p.Pressed ? 4 : 0) | (p.Released ? 8 : 0));
        bool whole = Whole(p.Position.X) && Whole(p.Position.Y) && Whole(last.X) && Whole(last.Y);
        Put((byte)(bits | (whole ? 16 : 0)));
        if (whole)
        {
            PutVar(ZigZag((long)p.Position.X - (long)last.X));
            PutVar(ZigZag((long)p.Position.Y - (long)last.Y));
            return;
        }
        PutFloat(p.Position.X);
        PutFloat(p.Position.Y);
    }

    // Whole numbers a float holds exactly (and -0 is not one: it must come back as -0).
    static bool Whole(float v) => MathF.Abs(v) < (1 << 24) && v == MathF.Floor(v) && !(v == 0f && float.IsNegative(v));

    static void Ensure(ref byte[] buffer, int size)
    {
        if (size > buffer.Length) Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
    }
}
