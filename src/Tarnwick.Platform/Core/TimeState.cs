namespace Tarnwick.Platform;

/// <summary>Frame timing of an engine. All values in seconds.</summary>
public sealed class TimeState
{
    /// <summary>Physics step length.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame the game sees; a stall beyond it is cut so nothing tunnels.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private float deltaTime;

    /// <summary>Scaled time of this frame (the physics step while inside a fixed update).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game clock: sum of scaled frame times.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since the engine started (as the host measured them).</summary>
    public double RealTimeSinceStartup { get; private set; }

    public float RealTime => (float)RealTimeSinceStartup;

    public long FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Frames per second the game asks for; -1 means as fast as the host likes.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public double FixedTime { get; internal set; }

    internal float FixedAccumulator;

    internal bool InFixedStep;

    internal void Restore(in TimeSnapshot at)
    {
        FrameCount = at.FrameCount;
        TimeAsDouble = at.GameTime;
        RealTimeSinceStartup = at.RealTime;
        FixedTime = at.FixedTime;
        FixedAccumulator = at.FixedAccumulator;
    }

    internal void Advance(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta)) realDelta = 0f;
        // The first frame has nothing before it to measure: the first scene starts at time 0.
        if (FrameCount == 0) realDelta = 0f;
        RealTimeSinceStartup += realDelta;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        deltaTime = UnscaledDeltaTime * TimeScale;
        TimeAsDouble += deltaTime;
        FrameCount++;
    }
}

/// <summary>Timing of the running engine, for game code.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.Time;

    public static float DeltaTime => S.DeltaTime;

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    public static float GameTime => S.Time;

    public static float RealTime => S.RealTime;

    public static long FrameCount => S.FrameCount;

    public static float FixedDeltaTime => S.FixedDeltaTime;

    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }
}
