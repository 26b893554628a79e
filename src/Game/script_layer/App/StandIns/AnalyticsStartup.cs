using CoreFoundation;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// Stand-in for the analytics SDK as the game application uses it at creation: start the service once and
/// send design events. Until the platform services arrive, events are written as detail lines of the log
/// and kept in <see cref="SentEvents"/>.
/// </summary>
public static class AnalyticsStartup
{
    static readonly List<string> sent = new();

    public static bool Started { get; private set; }

    /// <summary>Design events sent since start (oldest first).</summary>
    public static IReadOnlyList<string> SentEvents => sent;

    public static void Initialize()
    {
        if (Started) return;
        Started = true;
        LogEx.InfoWithLevel("analytics: started", 1);
    }

    public static void NewDesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        sent.Add(eventId);
        LogEx.InfoWithLevel("analytics: design event " + eventId, 1);
    }

    internal static void ResetForTests()
    {
        Started = false;
        sent.Clear();
    }
}
