using Engine;

namespace Widgets;

public delegate void TickerCallback(object? param);

/// <summary>
/// One-shot and repeating timers of the UI, stepped once a frame with unscaled time. A timer is known by its
/// callback: adding the same callback again replaces its timing.
/// </summary>
public sealed class Ticker
{
    public sealed class Entry
    {
        internal TickerCallback callback = null!;
        internal object? param;
        internal float interval, elapsed;
        internal int repeat, done;
        internal bool removed;
    }

    static Ticker? instance;
    public static Ticker inst => instance ??= new Ticker();

    readonly List<Entry> entries = new();
    readonly List<Entry> adding = new();
    bool stepping;

    public int count => entries.Count(e => !e.removed) + adding.Count(e => !e.removed);

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (0: until removed).</summary>
    public Entry Add(float interval, int repeat, TickerCallback callback, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var e = Find(callback);
        if (e == null)
        {
            e = new Entry { callback = callback };
            (stepping ? adding : entries).Add(e);
        }
        e.param = param; e.interval = MathF.Max(0, interval); e.repeat = Math.Max(0, repeat); e.elapsed = 0; e.done = 0; e.removed = false;
        return e;
    }

    /// <summary>Calls once at the next step.</summary>
    public Entry CallLater(TickerCallback callback, object? param = null) => Add(0.001f, 1, callback, param);

    /// <summary>Calls at every step.</summary>
    public Entry AddUpdate(TickerCallback callback, object? param = null) => Add(0, 0, callback, param);

    public bool Exists(TickerCallback callback) => Find(callback) != null;

    public void Remove(TickerCallback callback)
    {
        if (Find(callback) is { } e) e.removed = true;
    }

    public void Remove(Entry e) => e.removed = true;

    Entry? Find(TickerCallback callback)
    {
        foreach (var e in entries) if (!e.removed && e.callback == callback) return e;
        foreach (var e in adding) if (!e.removed && e.callback == callback) return e;
        return null;
    }

    /// <summary>Advances every timer by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        stepping = true;
        try
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.removed) continue;
                e.elapsed += dt;
                if (e.elapsed < e.interval) continue;
                e.elapsed = e.interval > 0 ? e.elapsed % e.interval : 0;
                e.done++;
                if (e.repeat > 0 && e.done >= e.repeat) e.removed = true;
                try { e.callback(e.param); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
        finally { stepping = false; }
        entries.RemoveAll(static e => e.removed);
        if (adding.Count > 0) { entries.AddRange(adding); adding.Clear(); }
    }

    internal static void Reset() => instance = null;
}
