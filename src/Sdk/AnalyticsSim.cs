using Engine;

namespace Sdk;

/// <summary>
/// Simulated analytics service: design, progression, resource, business and ad events, timers by key, the A/B
/// variant id and remote configs (ready flag, values by key, an updated event once they arrive). The timers
/// measure the engine loop's real time (<see cref="Time.realtimeSinceStartupAsDouble"/>), as the service's own
/// timers measure real time.
/// </summary>
public sealed class AnalyticsSim
{
    readonly AnalyticsSettings settings;
    readonly SdkWorker worker;
    readonly SdkEventLog events;
    readonly Func<double> realTime;
    // a running timer counts from Start; Elapsed holds what it counted before a pause
    readonly Dictionary<string, (double Start, double Elapsed, bool Paused)> timers = new();
    int initialized, ready;

    public AnalyticsSim(AnalyticsSettings settings, SdkWorker worker, SdkEventLog events, Func<double>? realTime = null)
    {
        this.settings = settings;
        this.worker = worker;
        this.events = events;
        this.realTime = realTime ?? (static () => Time.realtimeSinceStartupAsDouble);
    }

    /// <summary>Raised when the remote configs have been updated (as the worker delivers answers).</summary>
    public event Action? RemoteConfigsUpdated;

    public bool IsInitialized => Volatile.Read(ref initialized) == 1;
    public bool IsRemoteConfigsReady => Volatile.Read(ref ready) == 1;

    public void Initialize()
    {
        if (Interlocked.Exchange(ref initialized, 1) == 1) return;
        events.Record("analytics", "initialize");
        worker.After(() =>
        {
            Volatile.Write(ref ready, 1);
            events.Record("analytics", "remoteConfigsUpdated", ("variant", settings.VariantId));
            RemoteConfigsUpdated?.Invoke();
        }, settings.ConfigsDelayMs);
    }

    public string GetABTestingVariantId() => settings.VariantId;

    public string? GetRemoteConfigsValueAsString(string key) =>
        settings.RemoteConfigs.TryGetValue(key, out var v) ? v : null;

    public void DesignEvent(string eventId, float value) =>
        events.Record("analytics", "design", ("event", eventId), ("value", value));

    public void ProgressionEvent(int status, string p1, string p2, string p3, int score) =>
        events.Record("analytics", "progression", ("status", status), ("p1", p1), ("p2", p2), ("p3", p3), ("score", score));

    public void ResourceEvent(string flow, string currency, float amount, string itemType, string itemId) =>
        events.Record("analytics", "resource", ("flow", flow), ("currency", currency), ("amount", amount), ("itemType", itemType), ("itemId", itemId));

    public void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string? receipt, string? transactionId) =>
        events.Record("analytics", "business", ("currency", currency), ("amount", amount), ("itemType", itemType), ("itemId", itemId),
            ("cartType", cartType), ("receipt", receipt), ("transactionId", transactionId));

    public void AdEvent(string action, string adType, string network, string placement, long durationMs = -1) =>
        events.Record("analytics", "ad", ("action", action), ("adType", adType), ("network", network), ("placement", placement), ("durationMs", durationMs));

    public void StartTimer(string key)
    {
        lock (timers) timers[key] = (realTime(), 0, false);
        events.Record("analytics", "startTimer", ("key", key));
    }

    public void PauseTimer(string key)
    {
        lock (timers) if (timers.TryGetValue(key, out var t) && !t.Paused) timers[key] = (0, t.Elapsed + realTime() - t.Start, true);
    }

    public void ResumeTimer(string key)
    {
        lock (timers) if (timers.TryGetValue(key, out var t) && t.Paused) timers[key] = (realTime(), t.Elapsed, false);
    }

    /// <summary>Stops the timer and answers its milliseconds; 0 for a key without a timer.</summary>
    public long StopTimer(string key)
    {
        long ms = 0;
        lock (timers)
        {
            if (timers.Remove(key, out var t)) ms = (long)((t.Paused ? t.Elapsed : t.Elapsed + realTime() - t.Start) * 1000);
        }
        events.Record("analytics", "stopTimer", ("key", key), ("ms", ms));
        return ms;
    }
}

/// <summary>One event parameter of the second analytics service: a name with a text or a number.</summary>
public sealed record EventParameter(string Name, object Value)
{
    public EventParameter(string name, string value) : this(name, (object)value) { }
    public EventParameter(string name, long value) : this(name, (object)value) { }
    public EventParameter(string name, double value) : this(name, (object)value) { }
}

/// <summary>Status of the last remote-configuration fetch: success 0, failure 1, pending 2.</summary>
public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

/// <summary>
/// Simulated second analytics and remote-configuration service: a dependency check answered later,
/// a collection switch, events with parameters, fetches with a cache expiry, activation, the last fetch status
/// and values by key (fetched values become visible only once activated).
/// </summary>
public sealed class RemoteConfigSim
{
    readonly RemoteConfigSettings settings;
    readonly SdkWorker worker;
    readonly SdkEventLog events;
    readonly OutcomeScript fetches;
    readonly object gate = new();
    Dictionary<string, string> active = new();
    Dictionary<string, string>? fetched;
    double lastFetch = double.NegativeInfinity;

    public RemoteConfigSim(RemoteConfigSettings settings, SdkWorker worker, SdkEventLog events)
    {
        this.settings = settings;
        this.worker = worker;
        this.events = events;
        fetches = new OutcomeScript(settings.FetchOutcomes, "success");
    }

    public bool CollectionEnabled { get; private set; }
    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Pending;

    /// <summary>Checks the service's dependencies; the answer (0 available) comes after the service's delay.</summary>
    public Task<int> CheckAndFixDependenciesAsync()
    {
        events.Record("remoteconfig", "checkDependencies");
        var done = new TaskCompletionSource<int>();
        worker.After(() =>
        {
            events.Record("remoteconfig", "dependencies", ("status", settings.DependencyStatus));
            done.SetResult(settings.DependencyStatus);
        });
        return done.Task;
    }

    public void SetAnalyticsCollectionEnabled(bool on)
    {
        CollectionEnabled = on;
        events.Record("remoteconfig", "collection", ("on", on));
    }

    public void LogEvent(string name, params EventParameter[] parameters)
    {
        var map = parameters.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value)).ToList();
        events.Record("remoteconfig", "event", ("name", name), ("collecting", CollectionEnabled), ("parameters", map));
    }

    /// <summary>Fetches the values; with a cache younger than <paramref name="cacheExpiration"/> nothing is fetched.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        events.Record("remoteconfig", "fetch", ("cacheExpirationSeconds", cacheExpiration.TotalSeconds));
        var done = new TaskCompletionSource();
        if (worker.Now - lastFetch < cacheExpiration.TotalSeconds && LastFetchStatus == LastFetchStatus.Success)
        {
            done.SetResult();
            return done.Task;
        }
        LastFetchStatus = LastFetchStatus.Pending;
        string outcome = fetches.Next();
        worker.After(() =>
        {
            if (outcome == "success")
            {
                lock (gate) fetched = new Dictionary<string, string>(settings.Values);
                lastFetch = worker.Now;
                LastFetchStatus = LastFetchStatus.Success;
                events.Record("remoteconfig", "fetched", ("count", settings.Values.Count));
                done.SetResult();
            }
            else
            {
                LastFetchStatus = LastFetchStatus.Failure;
                events.Record("remoteconfig", "fetchFailed");
                done.SetException(new IOException("remote configuration fetch failed (simulated)"));
            }
        });
        return done.Task;
    }

    /// <summary>Makes the fetched values the active ones; the completion comes after the service's delay.</summary>
    public Task<bool> ActivateAsync()
    {
        var done = new TaskCompletionSource<bool>();
        worker.After(() =>
        {
            bool changed;
            lock (gate)
            {
                changed = fetched is not null;
                if (fetched is not null) { active = fetched; fetched = null; }
            }
            events.Record("remoteconfig", "activated", ("changed", changed));
            done.SetResult(changed);
        });
        return done.Task;
    }

    /// <summary>The active value of a key as text; the default (or "") for a key the configuration lacks.</summary>
    public string GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var v)) return v;
        }
        return settings.Defaults.TryGetValue(key, out var d) ? d : "";
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return active.Keys.ToArray(); }
    }
}

/// <summary>Simulated attribution service: custom events, events with arguments, ad revenue.</summary>
public sealed class AttributionSim(SdkEventLog events)
{
    public void Event(string name) => events.Record("attribution", "event", ("name", name));
    public void Event(string name, string argName, object value) => events.Record("attribution", "event", ("name", name), (argName, value));

    public void AdRevenue(string platform, string currency, double revenue, string adUnitId, string network, string? placement, string adType) =>
        events.Record("attribution", "adRevenue", ("platform", platform), ("currency", currency), ("revenue", revenue),
            ("unit", adUnitId), ("network", network), ("placement", placement), ("adType", adType));
}

/// <summary>Simulated social service: started with a completion, app activations and app events.</summary>
public sealed class SocialSim(SocialSettings settings, SdkWorker worker, SdkEventLog events)
{
    int initialized;

    public bool IsInitialized => Volatile.Read(ref initialized) == 1;

    public void Init(Action? onInitComplete)
    {
        events.Record("social", "init");
        if (!settings.Available) return;
        worker.After(() =>
        {
            Volatile.Write(ref initialized, 1);
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp() => events.Record("social", "activateApp");
    public void AppEvent(string name) => events.Record("social", "appEvent", ("name", name));
}

/// <summary>Simulated haptics: supported by setting; plays a haptic of a type.</summary>
public sealed class HapticsSim(bool supported, SdkEventLog events)
{
    public bool Supported => supported;
    public int Played { get; private set; }

    public void Play(int type)
    {
        Played++;
        events.Record("haptics", "play", ("type", type));
    }
}
