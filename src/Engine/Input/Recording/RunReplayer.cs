namespace Plat;

/// <summary>
/// Plays a recorded run back: the input source, the frame times, the window's size and background state, and the
/// values the run read from outside, frame by frame, with no other input. Compares the state with the recording's
/// trail as it goes; the host runs <see cref="FrameCount"/> frames and compares the end.
/// </summary>
public sealed class RunReplayer : IFrameTap, IInputSource, IOutsideSource
{
    public RunFile File { get; }
    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    public int FrameCount => File.FrameCount;
    public bool Done => Frame >= FrameCount;
    /// <summary>A mark the recording carries (a host's step between frames), at the same point of the replay.</summary>
    public Action<string> OnMark { get; set; }
    /// <summary>The last frame whose trail hash matched (0: none checked yet), and the first one that did not.</summary>
    public int LastMatch { get; private set; }
    public int FirstMismatch { get; private set; } = -1;
    /// <summary>What differed at <see cref="FirstMismatch"/>.</summary>
    public string MismatchWhat { get; private set; }
    /// <summary>Set when the run read an outside value the recording does not have (it has already gone another way).</summary>
    public string OutsideMismatch { get; private set; }

    int trailAt;
    int extraAt, extraEnd;

    public RunReplayer(RunFile file)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
        if (file.Frames.Count > 0) Queue(file.Frames[0]);
    }

    /// <summary>Plugs the replay into the frame loop, the input snapshot and the outside values. Call before the
    /// scene is built: what the build reads from outside comes from frame 0.</summary>
    public void Attach()
    {
        App.FrameTap = this;
        Input.Source = this;
        Outside.Source = this;
        Screen.Width = File.Start.Width;
        Screen.Height = File.Start.Height;
    }

    public void Detach()
    {
        if (ReferenceEquals(App.FrameTap, this)) App.FrameTap = null;
        if (ReferenceEquals(Input.Source, this)) Input.Source = null;
        if (ReferenceEquals(Outside.Source, this)) Outside.Source = null;
    }

    public void BeginFrame(ref float dt)
    {
        if (Frame >= FrameCount) return;
        Frame++;
        var f = File.Frames[Frame];
        // What the host did between the frames (its marks, the background state) came before the trail's hash was
        // taken, and what it read from outside then belongs to the frame before.
        int at = f.ExtrasStart, end = f.ExtrasStart + f.ExtrasCount;
        while (at < end && File.Extras[at].Kind == ExtraKind.Mark) OnMark?.Invoke(File.Extras[at++].Text);
        if (f.Paused != App.IsPaused) App.SetPaused(f.Paused);
        Screen.Width = f.Width;
        Screen.Height = f.Height;
        CheckTrail(Frame - 1);
        extraAt = at;
        extraEnd = end;
        dt = f.Dt;
    }

    /// <summary>Compares the trail's hash of <paramref name="framesDone"/> frames with the state now.</summary>
    void CheckTrail(int framesDone)
    {
        while (trailAt < File.Trail.Count && File.Trail[trailAt].Frame < framesDone) trailAt++;
        if (trailAt >= File.Trail.Count || File.Trail[trailAt].Frame != framesDone || RunRecorder.Hasher == null) return;
        var expected = File.Trail[trailAt++].Hash;
        var now = RunRecorder.Hasher();
        if (now == expected) { if (FirstMismatch < 0) LastMatch = framesDone; }
        else if (FirstMismatch < 0)
        {
            FirstMismatch = framesDone;
            MismatchWhat = now.Differences(expected);
        }
    }

    /// <summary>Says where the replay first went another way, from the trail; null while it matches.</summary>
    public string DescribeDifference(float frameTime = 1f / 60f)
    {
        if (FirstMismatch < 0) return OutsideMismatch;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(inv, $"the state first differs by frame {FirstMismatch} ({FirstMismatch * frameTime:0.#} s; it matched at frame {LastMatch}): {MismatchWhat}");
    }

    void Queue(in RecordedFrame f)
    {
        extraAt = f.ExtrasStart;
        extraEnd = f.ExtrasStart + f.ExtrasCount;
    }

    /// <summary>A source read before the recorded input each frame and then forgotten: a scripted run's own script,
    /// whose steps may act on the game as they come due.</summary>
    public IInputSource Inner { get; set; }

    public void Read(InputReading into)
    {
        if (Inner != null)
        {
            Inner.Read(into);
            into.Clear();
        }
        if (Frame >= 1 && Frame < File.Frames.Count) File.Frames[Frame].Fill(into);
    }

    public DateTime Now()
    {
        if (Next(ExtraKind.Clock) is { } e) return new DateTime(e.Ticks, DateTimeKind.Local);
        return Outside.Machine.Now();
    }

    public void Bytes(Span<byte> into)
    {
        if (Next(ExtraKind.Bytes) is { } e && e.Bytes.Length == into.Length)
        {
            e.Bytes.CopyTo(into);
            return;
        }
        OutsideMismatch ??= $"at frame {Frame} the replay read {into.Length} random bytes, which the recording does not hold";
        Outside.Machine.Bytes(into);
    }

    RecordedExtra? Next(ExtraKind kind)
    {
        while (extraAt < extraEnd && File.Extras[extraAt].Kind == ExtraKind.Mark) extraAt++;
        if (extraAt < extraEnd && File.Extras[extraAt].Kind == kind) return File.Extras[extraAt++];
        OutsideMismatch ??= $"at frame {Frame} the replay read {(kind == ExtraKind.Clock ? "the clock" : "random bytes")}, which the recording does not hold";
        return null;
    }
}
