using Engine;

namespace Sdk;

/// <summary>A notification channel.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance, bool CanBypassDnd = false,
    bool CanShowBadge = true, bool EnableLights = false, bool EnableVibration = false, int LockScreenVisibility = 1);

/// <summary>A local notification as it is handed to the service.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string SmallIcon = "", string LargeIcon = "", int Number = 0, string IntentData = "");

/// <summary>The notification through which the player opened the game.</summary>
public sealed record NotificationIntent(int Id, string Channel, LocalNotification Notification);

/// <summary>
/// Simulated local notification service: channels, scheduling under an explicit id (the same id replaces the
/// earlier one), cancelling by id, and the intent of the notification that opened the game (from a setting).
/// A notification whose fire time passes while the game runs "fires": it is recorded and, in a window run,
/// shown as a toast for a few seconds.
/// </summary>
public sealed class NotificationSim : IDisposable
{
    readonly NotificationSettings settings;
    readonly SdkEventLog events;
    readonly Func<DateTime> now;
    readonly Func<double> clock;
    readonly Dictionary<string, NotificationChannel> channels = new();
    readonly Dictionary<int, (string Channel, LocalNotification N)> scheduled = new();
    readonly List<(LocalNotification N, double Until)> toasts = new();
    readonly List<IDisposable> hooks = new();

    public NotificationSim(NotificationSettings settings, SdkEventLog events, Func<DateTime>? now = null, Func<double>? clock = null)
    {
        this.settings = settings;
        this.events = events;
        this.now = now ?? (() => DateTime.Now);
        this.clock = clock ?? (() => Time.unscaledTimeAsDouble);
    }

    public void AttachToFrames()
    {
        hooks.Add(FrameHooks.Add(FrameOrder.Notifications, Step));
        hooks.Add(FrameHooks.Add(FrameOrder.NotificationsDraw, Draw));
    }

    /// <summary>Raised on the main thread when a scheduled notification fires.</summary>
    public event Action<int, LocalNotification>? Fired;

    public IReadOnlyDictionary<string, NotificationChannel> Channels => channels;
    public IReadOnlyDictionary<int, (string Channel, LocalNotification N)> Scheduled => scheduled;
    public int ToastCount => toasts.Count;

    public void RegisterChannel(NotificationChannel channel)
    {
        channels[channel.Id] = channel;
        events.Record("notifications", "channel", ("id", channel.Id), ("importance", channel.Importance));
    }

    public void SendNotificationWithExplicitID(LocalNotification n, string channel, int id)
    {
        if (!channels.ContainsKey(channel)) throw new InvalidOperationException($"notification channel \"{channel}\" is not registered");
        scheduled[id] = (channel, n);
        events.Record("notifications", "schedule", ("id", id), ("channel", channel), ("title", n.Title),
            ("fireTime", n.FireTime.ToString("s", System.Globalization.CultureInfo.InvariantCulture)), ("badge", n.Number));
    }

    public void CancelNotification(int id)
    {
        bool had = scheduled.Remove(id);
        events.Record("notifications", "cancel", ("id", id), ("was", had));
    }

    public NotificationIntent? GetLastNotificationIntent()
    {
        if (string.IsNullOrEmpty(settings.OpeningIntent)) return null;
        events.Record("notifications", "openingIntent", ("data", settings.OpeningIntent));
        return new NotificationIntent(0, "channel_id", new LocalNotification("", "", now(), IntentData: settings.OpeningIntent));
    }

    /// <summary>The per-frame step: fires what is due, drops toasts whose time is over.</summary>
    public void Step()
    {
        var t = now();
        bool due = false;
        foreach (var kv in scheduled)
            if (kv.Value.N.FireTime <= t) { due = true; break; }
        if (due) FireDue(t);
        double c = clock();
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (toasts[i].Until <= c) toasts.RemoveAt(i);
    }

    void FireDue(DateTime t)
    {
        foreach (var (id, (channel, n)) in scheduled.Where(kv => kv.Value.N.FireTime <= t).ToArray())
        {
            scheduled.Remove(id);
            events.Record("notifications", "fired", ("id", id), ("channel", channel), ("title", n.Title));
            toasts.Add((n, clock() + settings.ToastSeconds));
            Fired?.Invoke(id, n);
        }
    }

    void Draw()
    {
        for (int i = 0; i < toasts.Count; i++) SimScreen.DrawToast(toasts[i].N.Title, toasts[i].N.Text, i);
    }

    public void Dispose()
    {
        foreach (var h in hooks) h.Dispose();
        hooks.Clear();
    }
}
