namespace CoreFoundation;

/// <summary>Debug switches. <see cref="QENDEBUG"/> turns the <see cref="TimeProfiler"/> lines on.</summary>
public static class QenDebug
{
    public static bool QENDEBUG = false;
}
