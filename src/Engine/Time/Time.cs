namespace Engine;

/// <summary>
/// The engine clock. The host feeds it one delta per frame; headless runs feed a fixed delta,
/// so tests step frames instead of sleeping. Main thread only.
/// </summary>
public static class Time
{
    /// <summary>Length of one fixed step: 50 Hz.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float deltaTime;
    private static bool inFixedStep;

    /// <summary>Game-time seconds of this frame (the fixed step length inside a fixed step).</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;
    public static float UnscaledDeltaTime { get; private set; }
    public static float TimeScale { get; set; } = 1f;
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>The longest frame the fixed steps catch up on; a longer stall is dropped.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Game-time seconds since start (scaled).</summary>
    public static double TimeAsDouble { get; private set; }
    public static float TimeSinceStart => (float)TimeAsDouble;
    public static double UnscaledTimeAsDouble { get; private set; }
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    /// <summary>Game time at the start of the current fixed step.</summary>
    public static double FixedTimeAsDouble { get; private set; }
    /// <summary>Real seconds since the host started, from the host's clock.</summary>
    public static double RealtimeSinceStartup => RealClock();
    public static int FrameCount { get; private set; }
    public static bool InFixedStep => inFixedStep;

    /// <summary>Source of real time; the host sets it (headless hosts use frame time).</summary>
    public static Func<double> RealClock { get; set; } = () => UnscaledTimeAsDouble;

    public static void Reset()
    {
        deltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeScale = 1f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        FrameCount = 0;
        inFixedStep = false;
        fixedAccumulator = 0;
    }

    private static double fixedAccumulator;

    /// <summary>Starts a frame with a real delta; returns how many fixed steps are due.</summary>
    internal static int BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        float capped = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        deltaTime = capped * TimeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += deltaTime;
        FrameCount++;
        fixedAccumulator += deltaTime;
        int steps = 0;
        // Small epsilon so 0.02 fed twenty times gives exactly twenty steps.
        while (fixedAccumulator + 1e-7 >= FixedDeltaTime && FixedDeltaTime > 0)
        {
            fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        return steps;
    }

    internal static void EnterFixedStep()
    {
        inFixedStep = true;
    }

    internal static void ExitFixedStep()
    {
        inFixedStep = false;
        FixedTimeAsDouble += FixedDeltaTime;
    }
}
