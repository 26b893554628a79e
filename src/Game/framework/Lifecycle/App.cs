using System.Collections;
using CoreFoundation.Inputs;
using Engine;
using SceneManager = CoreFoundation.Managers.SceneManager;

namespace CoreFoundation;

/// <summary>
/// The application component: phased, vetoable start-up, the per-frame, late and physics steps once
/// initialised, pause, quit and shutdown. The game derives <c>GameApp</c> from it.
/// </summary>
/// <remarks>
/// Start-up runs <see cref="Prepare"/>, then <see cref="Initialize"/>, then <see cref="CallGameInitialized"/>.
/// Each phase drains an overridable inner routine and then holds a vote; a false from the inner routine or a
/// vote answered no comes out as <see cref="CoroutineState.Failed"/>, which callers pass up to the
/// launcher's wrapper so the whole start-up stops.
/// </remarks>
public abstract class App : GameBehaviour
{
    static App? instance;

    /// <summary>The same wrapper as the launcher's; the framework starts nothing through it.</summary>
    protected static readonly Func<IEnumerator, IEnumerator> wrapper = Launcher.CoroutineWrapper;

    protected bool isInitialized;
    protected bool isShuttingdown;
    // Set when Shutdown (or Reset) has torn this run down; cleared when the application becomes initialised
    // again. Quitting can reach Shutdown more than once (an editor quit, then the engine's quit callback).
    bool hasShutdown;
    // The start-up's hand-over to OnInitialized on GameInitialized, armed by Initialize until it runs.
    Action<App>? handOver;

    public static event Action<Whether>? Preparing;
    public static event Action<Whether>? Initializing;
    public static event Action? Initialized;
    public static event Action? Updating;
    public static event Action? LateUpdating;
    public static event Action? FixedUpdating;
    public static event Action? Shuttingdown;
    public static event Action<bool>? AppPaused;
    public static event Action<Whether>? QuitGuard;
    public static event Action<App>? GameInitialized;

    public static App? Instance => instance;

    /// <summary>True when an application is registered and alive and has finished its start-up.</summary>
    public static bool IsInitialized => instance is not null && !instance.IsDestroyed && instance.isInitialized;

    /// <summary>True only while <see cref="OnShutdown"/> runs inside <see cref="Shutdown"/> or <see cref="Reset"/>.</summary>
    public bool IsShuttingdown => isShuttingdown;

    /// <summary>The creation step: registers this object as the application (the newest wins).</summary>
    protected void RegisterInstance()
    {
        if (instance is not null && !instance.IsDestroyed && !ReferenceEquals(instance, this))
            Engine.Debug.LogError("Multiple instance of a singleton " + GetType().Name + "' component.");
        instance = this;
    }

    // ---- virtual steps, in slot order ----

    public virtual void Reset()
    {
        if (!isInitialized || isShuttingdown || hasShutdown) return;
        hasShutdown = true;
        isShuttingdown = true;
        Step(OnShutdown);
        isShuttingdown = false;
        RaiseShuttingdown();
        Step(() => SceneManager.Shutdown(true));
        ClearLifecycleEvents();
        isInitialized = false;
    }

    // Every step of a shutdown runs whatever an earlier one threw: a failing step is logged and the next goes on.
    static void Step(Action step)
    {
        try { step(); }
        catch (Exception e) { LogEx.Exception(e); }
    }

    void RaiseShuttingdown()
    {
        if (Shuttingdown is not { } handlers) return;
        foreach (Action h in handlers.GetInvocationList()) Step(h);
    }

    public virtual void ResetEnv()
    {
        if (!isInitialized || isShuttingdown) return;
        isInitialized = false;
        isShuttingdown = false;
        ClearLifecycleEvents();
        SceneManager.Shutdown(true);
    }

    public virtual void ReStartFinish() => MarkInitialized();

    protected virtual IEnumerator OnPreparing()
    {
        yield return null;
    }

    protected virtual IEnumerator OnInitializing()
    {
        yield return null;
    }

    protected virtual void OnInitialized() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnShutdown() { }

    // ---- start-up phases ----

    /// <summary>Start-up phase 1: <see cref="OnPreparing"/>, then the <see cref="Preparing"/> vote.</summary>
    public IEnumerator Prepare()
    {
        if (isInitialized) yield return true;
        var drain = Drain(OnPreparing());
        while (drain.MoveNext()) yield return drain.Current;
        var handlers = Preparing;
        if (handlers is null) yield break;
        var vote = new Whether(Whether.Mode.And, true);
        handlers(vote);
        if (!vote.Value) yield return CoroutineState.Failed;
    }

    /// <summary>
    /// Start-up phase 2: arms the <see cref="GameInitialized"/> hand-over, initialises the scene registry,
    /// drains <see cref="OnInitializing"/> and holds the <see cref="Initializing"/> vote.
    /// </summary>
    public IEnumerator Initialize()
    {
        if (isInitialized) yield return true;

        Action<App>? oneShot = null;
        oneShot = _ =>
        {
            GameInitialized -= oneShot;
            handOver = null;
            if (IsDestroyed) return;   // the hand-over of a run that is over goes to no one
            MarkInitialized();
            OnInitialized();
            if (isInitialized) Initialized?.Invoke();
        };
        handOver = oneShot;
        GameInitialized += oneShot;

        TimeProfiler.Begin("SceneManager.Initialize");
        SceneManager.Initialize();
        TimeProfiler.End("SceneManager.Initialize");

        TimeProfiler.Begin("App.OnInitializing");
        var drain = Drain(OnInitializing());
        while (drain.MoveNext()) yield return drain.Current;
        TimeProfiler.End("App.OnInitializing");

        TimeProfiler.Begin("App.Initialize:Whether");
        var handlers = Initializing;
        if (handlers is not null)
        {
            var vote = new Whether(Whether.Mode.And, true);
            handlers(vote);
            if (!vote.Value) yield return CoroutineState.Failed;
        }
        TimeProfiler.End("App.Initialize:Whether");
    }

    /// <summary>Raises <see cref="GameInitialized"/> with this application, which marks it initialised.</summary>
    public void CallGameInitialized() => GameInitialized?.Invoke(this);

    /// <summary>
    /// The phase protocol over an inner routine: its end, a <see cref="CoroutineState.Skipped"/> or a true
    /// finishes the drain; a false comes out as <see cref="CoroutineState.Failed"/> (then, if advanced again,
    /// as the false itself); any other value is passed on unchanged.
    /// </summary>
    static IEnumerator Drain(IEnumerator? inner)
    {
        if (inner is null) yield break;
        while (inner.MoveNext())
        {
            object? value = inner.Current;
            if (value is CoroutineState.Skipped) yield break;
            if (value is bool b)
            {
                if (b) yield break;
                yield return CoroutineState.Failed;
            }
            yield return value;
        }
    }

    // ---- engine-driven steps ----

    /// <summary>Per-frame step, once initialised: gestures, the application's own step, <see cref="Updating"/>, the scene registry.</summary>
    public void Tick()
    {
        if (!isInitialized) return;
        Profiler.BeginSample("InputManager.Update");
        InputManager.Update();
        Profiler.EndSample();
        Profiler.BeginSample("App.Update");
        OnUpdate();
        Profiler.EndSample();
        Updating?.Invoke();
        Profiler.BeginSample("SceneManager.Update");
        SceneManager.Update();
        Profiler.EndSample();
    }

    public void LateTick()
    {
        if (!isInitialized) return;
        OnLateUpdate();
        LateUpdating?.Invoke();
    }

    public void FixedTick()
    {
        if (!isInitialized) return;
        OnFixedUpdate();
        FixedUpdating?.Invoke();
    }

    /// <summary>The engine's late step reaches the application here.</summary>
    protected override void LateUpdate() => LateTick();

    public void Pause(bool paused)
    {
        OnPause(paused);
        AppPaused?.Invoke(paused);
    }

    /// <summary>
    /// Asks to quit. On a device: quits and answers true (shutdown follows from the engine's quit callback).
    /// In the editor a <see cref="QuitGuard"/> veto answers false; otherwise the application shuts down and
    /// quits.
    /// </summary>
    public static bool Quit()
    {
        if (!Application.isEditor)
        {
            CoreUtility.Quit();
            return true;
        }
        var app = instance;
        if (app is null || app.IsDestroyed || !app.isInitialized || app.isShuttingdown) return true;
        var guard = QuitGuard;
        if (guard is not null)
        {
            var vote = new Whether(Whether.Mode.And, true);
            guard(vote);
            if (!vote.Value) return false;
        }
        app.Shutdown();
        CoreUtility.Quit();
        return true;
    }

    /// <summary>
    /// Tears the running application down once: "OnWillDestroy" to every root object, <see cref="OnShutdown"/>,
    /// "OnDidDestroy" to the roots that are still roots, <see cref="Shuttingdown"/>, the scene registry, and
    /// the lifecycle events' handlers (those of <see cref="GameInitialized"/> stay).
    /// </summary>
    public void Shutdown()
    {
        // A run that ends before its start-up finished (a quit while start-up waits) takes its armed hand-over
        // with it: left on the static event, the next run of the process would run this one's "Main" as well.
        if (!isInitialized) DisarmHandOver();
        if (!isInitialized || isShuttingdown || hasShutdown) return;
        hasShutdown = true;

        var roots = CollectRootObjects();
        foreach (var go in roots) Step(() => go.BroadcastMessage("OnWillDestroy", SendMessageOptions.DontRequireReceiver));

        isShuttingdown = true;
        Step(OnShutdown);
        isShuttingdown = false;

        foreach (var go in roots)
            if (go != null && go.transform.parent == null)
                Step(() => go.BroadcastMessage("OnDidDestroy", SendMessageOptions.DontRequireReceiver));

        RaiseShuttingdown();
        Step(() => SceneManager.Shutdown(false));
        ClearLifecycleEvents();
    }

    void DisarmHandOver()
    {
        if (handOver is not { } armed) return;
        GameInitialized -= armed;
        handOver = null;
    }

    void MarkInitialized()
    {
        isInitialized = true;
        hasShutdown = false;
    }

    static List<GameObject> CollectRootObjects()
    {
        var roots = new List<GameObject>();
        foreach (var go in FindObjectsOfType<GameObject>())
            if (go.activeInHierarchy && go.transform.parent == null) roots.Add(go);
        return roots;
    }

    static void ClearLifecycleEvents()
    {
        Preparing = null;
        Initializing = null;
        Initialized = null;
        Updating = null;
        LateUpdating = null;
        FixedUpdating = null;
        Shuttingdown = null;
        AppPaused = null;
        QuitGuard = null;
    }
}
