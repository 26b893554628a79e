using CoreFoundation;

/// <summary>
/// The analytics service as the game application uses it at creation: started once, before the scripts, and
/// design events (the facade's reporting calls send theirs through <see cref="SdkComonent.NewDesignEvent"/>).
/// </summary>
public static class GameAnalytics
{
    public static bool Started { get; private set; }

    // the service is started once a run: a later run in the same process starts it again
    static GameAnalytics() => Engine.FrameHooks.EngineReset += () => Started = false;

    public static void Initialize()
    {
        if (Started) return;
        Started = true;
        if (Sdk.SdkHub.Current is { } hub) hub.Analytics.Initialize();
        else LogEx.InfoWithLevel("analytics: no analytics service in this run", 1);
    }

    public static void NewDesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        Sdk.SdkHub.Current?.Analytics.DesignEvent(eventId, 0);
    }
}
