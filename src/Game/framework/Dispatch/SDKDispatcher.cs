using Engine;

namespace CoreFoundation;

/// <summary>
/// The one way from another thread to the main thread: <see cref="PostTask"/> queues an action from any
/// thread; the dispatcher runs every queued action on the main thread, in posting order, in its per-frame
/// step. An action posted while a drain runs waits for the next frame.
/// </summary>
/// <remarks>
/// The dispatcher object is created on the main thread: the launcher reads <see cref="Instance"/> at
/// start-up. <see cref="PostTask"/> from another thread only appends under the lock and never creates
/// objects; actions posted before a dispatcher exists wait in the queue and run once one does. A post from
/// the main thread (re)creates a missing dispatcher at once, a post from another thread at the start of the
/// next frame, so a destroyed one is replaced either way.
/// </remarks>
public sealed class SDKDispatcher : GameBehaviour
{
    static SDKDispatcher? _instance;
    static readonly List<Action?> _postTasks = new();
    static readonly List<Action?> _executing = new();
    static int mainThreadId = -1;
    static volatile bool s_wanted;

    // A post from another thread cannot make the dispatcher's object (a main-thread operation): it asks for
    // one, and the main thread makes it at the start of the next frame.
    static SDKDispatcher() => FrameHooks.Add(FrameOrder.ServiceDispatch, MakeWhenWanted);

    static void MakeWhenWanted()
    {
        if (!s_wanted) return;
        s_wanted = false;
        mainThreadId = Environment.CurrentManagedThreadId;
        EnsureExists();
    }

    /// <summary>Ensures the dispatcher exists and returns it. Main thread only.</summary>
    public static SDKDispatcher? Instance
    {
        get
        {
            if (_instance is not null && !_instance.IsDestroyed) return _instance;
            // The thread that makes the dispatcher is the main thread from then on: main-thread posts may
            // remake a destroyed one, posts from any other thread only queue.
            mainThreadId = Environment.CurrentManagedThreadId;
            EnsureExists();
            return _instance;
        }
    }

    /// <summary>Queues <paramref name="task"/> to run on the main thread in a later frame. Any thread.</summary>
    public static void PostTask(Action? task)
    {
        lock (_postTasks) _postTasks.Add(task);
        if (Environment.CurrentManagedThreadId == mainThreadId) EnsureExists();
        else if (_instance is not { IsDestroyed: false }) s_wanted = true;
    }

    /// <summary>Actions posted and not yet taken (diagnostics and tests).</summary>
    public static int PendingCount
    {
        get { lock (_postTasks) return _postTasks.Count; }
    }

    static void EnsureExists()
    {
        if (_instance is not null && !_instance.IsDestroyed) return;
        if (!Application.isPlaying) return;
        var go = new GameObject("SDKDispatcher");
        _instance = go.AddComponent<SDKDispatcher>();
    }

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        if (!ReferenceEquals(_instance, this)) return;
        Drain();
    }

    /// <summary>Takes everything posted so far and runs it outside the lock; a throwing action is logged and the rest still run.</summary>
    internal static void Drain()
    {
        lock (_postTasks)
        {
            if (_postTasks.Count == 0) return;
            _executing.AddRange(_postTasks);
            _postTasks.Clear();
        }
        for (int i = 0; i < _executing.Count; i++)
        {
            try { _executing[i]!(); }
            catch (Exception e) { Engine.Debug.LogException(e); }
        }
        _executing.Clear();
    }

    protected override void OnDestroy()
    {
        // Only the registered dispatcher drops the queue; a stray one going away loses nothing.
        if (!ReferenceEquals(_instance, this)) return;
        lock (_postTasks)
        {
            _postTasks.Clear();
            _executing.Clear();
        }
        _instance = null;
    }
}
