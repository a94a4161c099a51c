namespace Plat;

/// <summary>Frame and game clocks. Inside a physics step DeltaTime reads as the physics step.</summary>
public static class Time
{
    static double now, unscaledNow, fixedNow, realNow;
    static float frameDelta;

    /// <summary>Seconds of this frame (capped at MaximumDeltaTime); the physics step while inside one.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;
    static float fixedDelta = 0.02f;
    /// <summary>The physics step in seconds (kept at 1 ms or more: a zero step would never let a frame end).</summary>
    public static float FixedDeltaTime { get => fixedDelta; set => fixedDelta = Math.Max(0.001f, value); }
    /// <summary>Largest frame time fed to the game, so a long frame cannot make everything jump.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time in seconds since start.</summary>
    public static float Now => (float)now;
    public static double NowPrecise => now;
    public static float FixedTime => (float)fixedNow;
    public static float UnscaledTime => (float)unscaledNow;
    public static float RealtimeSinceStartup => (float)realNow;
    public static int FrameCount { get; private set; }
    public static bool InFixedStep { get; internal set; }
    /// <summary>Physics steps allowed in one frame; the rest of a long frame is dropped.</summary>
    public static int MaxPhysicsStepsPerFrame { get; set; } = 8;
    /// <summary>How far the frame is between the last physics step and the next (for drawing interpolated bodies).</summary>
    public static float PhysicsInterpolation { get; internal set; }

    internal static void BeginFrame(float rawDt, double realSeconds)
    {
        if (!(rawDt > 0f)) rawDt = 1e-4f;
        frameDelta = Math.Min(rawDt, MaximumDeltaTime);
        UnscaledDeltaTime = frameDelta;
        IsFrozenFrame = false;
        now += frameDelta;
        unscaledNow += frameDelta;
        realNow = realSeconds >= 0 ? realSeconds : realNow + rawDt;
        FrameCount++;
    }

    /// <summary>
    /// A frame of a frozen game: counted, and <see cref="DeltaTime"/> is its length (menus over the game may animate
    /// by it), but the game clocks stand still and no physics step comes due.
    /// </summary>
    internal static void BeginFrozenFrame(float rawDt, double realSeconds)
    {
        if (!(rawDt > 0f)) rawDt = 1e-4f;
        frameDelta = Math.Min(rawDt, MaximumDeltaTime);
        UnscaledDeltaTime = 0f;
        realNow = realSeconds >= 0 ? realSeconds : realNow + rawDt;
        FrameCount++;
        IsFrozenFrame = true;
    }

    /// <summary>True during a frame of a frozen game (see <c>App.IsFrozen</c>).</summary>
    public static bool IsFrozenFrame { get; private set; }

    /// <summary>Number of physics steps due this frame.</summary>
    internal static int PhysicsStepsDue()
    {
        int steps = 0;
        const double eps = 1e-7;
        while (fixedNow + FixedDeltaTime <= now + eps && steps < MaxPhysicsStepsPerFrame)
        {
            fixedNow += FixedDeltaTime;
            steps++;
        }
        if (fixedNow + FixedDeltaTime <= now) fixedNow = now - FixedDeltaTime * 0.5; // drop what cannot be caught up
        PhysicsInterpolation = (float)Math.Clamp((now - fixedNow) / FixedDeltaTime, 0, 1);
        return steps;
    }

    internal static void Reset()
    {
        now = unscaledNow = fixedNow = realNow = 0;
        frameDelta = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        IsFrozenFrame = false;
        PhysicsInterpolation = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        MaxPhysicsStepsPerFrame = 8;
    }
}
