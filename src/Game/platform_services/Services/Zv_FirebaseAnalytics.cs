using CoreFoundation;
using Engine;
using GameWorld.Luas.Proxies;
using Sdk;

/// <summary>
/// The second analytics service and its remote configuration: brought up when enabled (the dependency check
/// answers later, possibly on another thread), events for the facade, values by key once the first fetch has ended. When
/// the fetch ends and the values are activated, the scripts ("onFireRemote") and the A/B layer hear of it on
/// the main thread.
/// </summary>
public sealed class Zv_FirebaseAnalytics : GameBehaviour
{
    public bool dontDestroyOnLoad = true;
    volatile bool firebaseInitialized;
    volatile bool configInitialized;
    public SdkComonent? _sdk;

    /// <summary>Ends when the first fetch has been handed on to the scripts and the A/B layer (tests wait on it).</summary>
    internal Task? Pending => ready.Task;
    readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override void OnEnable()
    {
        if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
        if (SdkLua.Hub is not { } hub) return;
        hub.RemoteConfig.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            // the service's thread (the continuation runs where the answer comes)
            if (t.Result != 0) return Task.CompletedTask;
            hub.RemoteConfig.SetAnalyticsCollectionEnabled(true);
            firebaseInitialized = true;
            return FetchDataAsync();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    public bool isInited() => firebaseInitialized;

    public void LogEvent(string key, string info)
    {
        if (!firebaseInitialized) return;
        SdkLua.Hub?.RemoteConfig.LogEvent(key, new EventParameter(info, 1L));
    }

    public void LogEvent(string key, params EventParameter[] bundle)
    {
        if (!firebaseInitialized) return;
        SdkLua.Hub?.RemoteConfig.LogEvent(key, bundle);
    }

    public string? GetRemoteValue(string key)
    {
        if (!firebaseInitialized || !configInitialized || SdkLua.Hub is not { } hub) return null;
        return hub.RemoteConfig.GetValue(key);
    }

    /// <summary>Fetches with a cache expiry of zero; the completion goes to the main thread.</summary>
    public Task FetchDataAsync()
    {
        if (SdkLua.Hub is not { } hub) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.RemoteConfig.FetchAsync(TimeSpan.Zero).ContinueWith(t =>
            SDKDispatcher.PostTask(() => { try { FetchComplete(t); } finally { done.TrySetResult(); } }),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>Main thread: the fetch ended. The follow-up waits for the activation, so it reads the new values.</summary>
    public void FetchComplete(Task task)
    {
        configInitialized = true;
        var hub = SdkLua.Hub;
        if (hub is not null && hub.RemoteConfig.LastFetchStatus == LastFetchStatus.Success)
        {
            hub.RemoteConfig.ActivateAsync().ContinueWith(_ => SDKDispatcher.PostTask(RemoteReady),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return;
        }
        SDKDispatcher.PostTask(RemoteReady);
    }

    void RemoteReady()
    {
        try
        {
            if (GameScene._init) SdkLua.Call("onFireRemote");
            ABTestProxy.fireRemoteReady(this);
        }
        finally { ready.TrySetResult(); }
    }

    public void DisplayAllKeys()
    {
        if (SdkLua.Hub is not { } hub) return;
        Engine.Debug.Log("Current Keys:");
        foreach (var k in hub.RemoteConfig.Keys) Engine.Debug.Log("    " + k);
        foreach (var k in hub.RemoteConfig.Keys.Where(k => k.StartsWith("test1", StringComparison.Ordinal))) Engine.Debug.Log("    " + k);
        Engine.Debug.Log("------------:");
        foreach (var k in hub.RemoteConfig.Keys) Engine.Debug.Log(k + ":" + hub.RemoteConfig.GetValue(k));
        if (GameScene._init) SdkLua.Call("onFireRemote");
    }
}
