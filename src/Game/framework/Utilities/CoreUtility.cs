using System.Diagnostics;

namespace CoreFoundation;

/// <summary>
/// Process-wide odds and ends: quitting, the platform class, garbage collection, float comparison with a tie
/// rule, typed tests on dynamically typed values, a clock in seconds since first use and collection helpers.
/// </summary>
public static partial class CoreUtility
{
    /// <summary>Optional quit hook; when set, <see cref="Quit"/> calls it and nothing else.</summary>
    public static Action? quitImpl;

    // Wall-clock milliseconds since the start of year 1, taken at first use: the zero point the script clock
    // measures from. Elapsed times are read from a monotonic clock started at the same moment, so a change of
    // the system clock never makes them jump or run backwards.
    static readonly double beginTime;
    static readonly long beginStamp;

    // An explicit static constructor runs before any member is touched, so the first reading of the clock
    // is never taken before its own zero point.
    static CoreUtility()
    {
        beginStamp = Stopwatch.GetTimestamp();
        beginTime = DateTime.Now.Ticks / (double)TimeSpan.TicksPerMillisecond;
    }

    public static double BeginTime => beginTime;

    /// <summary>Seconds since the class was first used (monotonic).</summary>
    public static float GetCurrentTime() => (float)(GetElapsedMilliseconds() / 1000.0);

    /// <summary>Milliseconds since <see cref="BeginTime"/> (monotonic).</summary>
    public static double GetElapsedMilliseconds() =>
        (Stopwatch.GetTimestamp() - beginStamp) * 1000.0 / Stopwatch.Frequency;

    /// <summary>deepMode: full collection of every generation and the pending finalisers; else a youngest
    /// generation collection the collector may skip.</summary>
    public static void GCCollect(bool deepMode)
    {
        if (deepMode)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }
        else
        {
            GC.Collect(0, GCCollectionMode.Optimized);
        }
    }

    /// <summary><see cref="CompareTo(float, float, float)"/> with the smallest positive float.</summary>
    public static int CompareTo(float f1, float f2) => CompareTo(f1, f2, float.Epsilon);

    /// <summary>-1 when f1 - f2 is at most epsilon (every negative difference too), else 1; never 0.</summary>
    public static int CompareTo(float f1, float f2, float epsilon)
    {
        float d = f1 - f2;
        return d <= epsilon ? -1 : 1;
    }

    /// <summary>-1 below, <paramref name="priority"/> within [0, epsilon], 1 above.</summary>
    public static int CompareTo(float f1, float f2, float epsilon, int priority)
    {
        float d = f1 - f2;
        if (d < 0) return -1;
        return d <= epsilon ? priority : 1;
    }

    /// <summary>Whether <paramref name="obj"/> is present and a <typeparamref name="T"/>.</summary>
    public static bool Is<T>(object? obj) => obj is T;

    /// <summary>
    /// Whether <paramref name="obj"/> is a <typeparamref name="T"/> equal to <paramref name="value"/> by T's
    /// own equality. A missing obj matches only a missing value (never an enumeration member).
    /// </summary>
    public static bool Is<T>(object? obj, T value)
    {
        if (obj is null) return value is null;
        if (value is null) return false;
        return obj is T t && EqualityComparer<T>.Default.Equals(t, value);
    }

    /// <summary>T's default for a missing obj, else obj as a T (another type is an error).</summary>
    public static T As<T>(object? obj) => obj is null ? default! : (T)obj;

    public static Dictionary<K, V> MakeDictionary<K, V>(IList<K> keyList, IList<V> valList) where K : notnull
    {
        if (keyList.Count != valList.Count)
            throw new ArgumentException("Key of the number not equal to value of the number");
        var map = new Dictionary<K, V>(keyList.Count);
        for (int i = 0; i < keyList.Count; i++) map.Add(keyList[i], valList[i]);
        return map;
    }
}
