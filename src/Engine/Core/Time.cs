namespace Engine;

/// <summary>
/// Frame and game time. Values are advanced by the frame loop once per frame; while a fixed step runs,
/// <see cref="deltaTime"/> and <see cref="time"/> report the fixed step's values.
/// </summary>
public static class Time
{
    static IClock s_clock = new StopwatchClock();
    static double s_clockStart;
    static double s_time, s_unscaledTime, s_delta, s_unscaledDelta, s_fixedTime, s_fixedUnscaledTime;
    static float s_timeScale = 1f, s_fixedDeltaTime = 0.02f, s_maximumDeltaTime = 1f / 3f, s_smoothDelta;
    static int s_frameCount;
    static bool s_inFixed;

    public static float deltaTime => s_inFixed ? s_fixedDeltaTime : (float)s_delta;
    public static float unscaledDeltaTime => s_inFixed ? s_fixedDeltaTime : (float)s_unscaledDelta;
    public static float smoothDeltaTime => s_smoothDelta;
    public static float time => s_inFixed ? (float)s_fixedTime : (float)s_time;
    public static double timeAsDouble => s_inFixed ? s_fixedTime : s_time;
    public static float unscaledTime => (float)s_unscaledTime;
    public static double unscaledTimeAsDouble => s_unscaledTime;
    public static float fixedTime => (float)s_fixedTime;
    public static double fixedTimeAsDouble => s_fixedTime;
    public static float fixedUnscaledTime => (float)s_fixedUnscaledTime;
    public static float fixedUnscaledDeltaTime => s_fixedDeltaTime;
    public static int frameCount => s_frameCount;
    public static bool inFixedTimeStep => s_inFixed;

    /// <summary>Seconds since start-up in real time, monotonic, also while the game is paused.</summary>
    public static float realtimeSinceStartup => (float)(s_clock.Seconds - s_clockStart);
    public static double realtimeSinceStartupAsDouble => s_clock.Seconds - s_clockStart;

    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) { Debug.LogError("Time.timeScale must be a finite value of 0 or more."); return; }
            s_timeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { Debug.LogError("Time.fixedDeltaTime must be above 0."); return; }
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>Upper bound of one frame's delta time, and of the fixed steps one frame may catch up.</summary>
    public static float maximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { Debug.LogError("Time.maximumDeltaTime must be above 0."); return; }
            s_maximumDeltaTime = value;
        }
    }

    internal static IClock Clock => s_clock;

    /// <summary>Makes <paramref name="clock"/> the real-time source; <see cref="realtimeSinceStartup"/> counts from now.</summary>
    internal static void UseClock(IClock clock)
    {
        s_clock = clock;
        s_clockStart = clock.Seconds;
    }

    /// <summary>Starts a frame lasting <paramref name="unscaledSeconds"/> of real (or simulated) time.</summary>
    internal static void BeginFrame(double unscaledSeconds)
    {
        s_frameCount++;
        s_unscaledDelta = unscaledSeconds;
        s_unscaledTime += unscaledSeconds;
        s_delta = Math.Min(unscaledSeconds, s_maximumDeltaTime) * s_timeScale;
        s_time += s_delta;
        s_smoothDelta = s_frameCount == 1 ? (float)s_delta : s_smoothDelta + ((float)s_delta - s_smoothDelta) * 0.2f;
    }

    internal static void BeginFixedStep()
    {
        s_fixedTime += s_fixedDeltaTime;
        s_fixedUnscaledTime += s_fixedDeltaTime;
        s_inFixed = true;
    }

    internal static void EndFixedStep() => s_inFixed = false;

    /// <summary>Moves fixed time on without running the steps (when a frame fell too far behind).</summary>
    internal static void SkipFixedTime(double seconds)
    {
        s_fixedTime += seconds;
        s_fixedUnscaledTime += seconds;
    }

    internal static void Reset()
    {
        s_time = s_unscaledTime = s_delta = s_unscaledDelta = s_fixedTime = s_fixedUnscaledTime = 0;
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        s_maximumDeltaTime = 1f / 3f;
        s_smoothDelta = 0f;
        s_frameCount = 0;
        s_inFixed = false;
        UseClock(new StopwatchClock());
    }
}
