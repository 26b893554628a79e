namespace CoreFoundation;

/// <summary>
/// Named timing spans, each printed as one error-level line when it ends, only while
/// <see cref="QenDebug.QENDEBUG"/> is on. Nested spans print one more "*" per running span.
/// </summary>
public static class TimeProfiler
{
    public sealed class RunTimeData
    {
        public float BeginTime;
        public float EndTime;
        public string Name = "";
    }

    static readonly Dictionary<string, RunTimeData> data = new();

    /// <summary>Starts a span; a span of that name already running keeps its first start.</summary>
    public static void Begin(string name)
    {
        if (!QenDebug.QENDEBUG || data.ContainsKey(name)) return;
        data[name] = new RunTimeData { Name = name, BeginTime = CoreUtility.GetCurrentTime() };
    }

    /// <summary>Ends a running span and prints its length.</summary>
    public static void End(string name)
    {
        if (!QenDebug.QENDEBUG || !data.TryGetValue(name, out var span)) return;
        span.EndTime = CoreUtility.GetCurrentTime();
        string marker = new('*', data.Count);
        LogEx.ErrorFormat("JqTest:RunTime :{2} {0} is {1,10} : {3}",
            span.Name, span.EndTime - span.BeginTime, marker, CoreUtility.GetCurrentTime());
        data.Remove(name);
    }

    /// <summary>Whether a span of that name is running.</summary>
    public static bool IsRunning(string name) => data.ContainsKey(name);

    /// <summary>Forgets every running span (tests and resets).</summary>
    public static void Clear() => data.Clear();
}
