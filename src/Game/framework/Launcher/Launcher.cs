using System.Collections;
using Engine;

namespace CoreFoundation;

/// <summary>
/// The start-up component of the first scene and host of every long-running step routine. Routines started
/// through <see cref="StartCoroutineE(IEnumerator)"/> run inside a wrapper that ends them at the first
/// <see cref="CoroutineState"/> they yield. Before its first frame the launcher adds the application
/// component (<see cref="AppType"/>, which the game registers at boot) to its own object.
/// </summary>
public class Launcher : GameBehaviour
{
    static Launcher? instance;
    static readonly Func<IEnumerator, IEnumerator> wrapper = CoroutineWrapper;
    static Type? appType;

    // Handlers can be added and removed; nothing in the system raises either event.
#pragma warning disable CS0067
    /// <summary>Never raised; game code may subscribe.</summary>
    public static event Action<Launcher>? Failed;

    /// <summary>Never raised; game code may subscribe.</summary>
    public static event Action<string>? LauncherStepEvent;
#pragma warning restore CS0067

    public static Launcher? Instance => instance;

    /// <summary>
    /// The application component added before the launcher's first frame: the game registers its own at boot;
    /// a test may set another <see cref="App"/> type, or none to add nothing.
    /// </summary>
    public static Type? AppType
    {
        get => appType;
        set
        {
            if (value is not null && (!typeof(App).IsAssignableFrom(value) || value.IsAbstract))
                throw new ArgumentException("The application type must be a concrete App.", nameof(value));
            appType = value;
        }
    }

    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
            Engine.Debug.LogError("Multiple instance of a singleton " + GetType().Name + "' component.");
        instance = this;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        // The one way back from SDK threads must exist before any of them posts (main thread, start-up).
        _ = SDKDispatcher.Instance;
    }

    protected override void Start()
    {
        var type = AppType;
        if (type is not null) gameObject.AddComponent(type);
        else Engine.Debug.LogError("Launcher: no application component type to add.");
        DebugOverlay.Attach(gameObject);
    }

    protected override void Update() => DebugOverlay.PollToggleKey(gameObject);

    protected override void OnDestroy()
    {
        // Only the registered launcher gives up the registration: destroying an older duplicate must not
        // leave the running one unregistered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static Coroutine? StartCoroutineE(Func<IEnumerator>? callback)
    {
        if (callback is null) return null;
        return StartCoroutineE(callback());
    }

    public static Coroutine? StartCoroutineE<T>(Func<T, IEnumerator>? callback, T arg)
    {
        if (callback is null) return null;
        return StartCoroutineE(callback(arg));
    }

    /// <summary>Starts <paramref name="routine"/> inside its wrapper on the launcher's object.</summary>
    public static Coroutine? StartCoroutineE(IEnumerator? routine)
    {
        var launcher = instance;
        if (launcher is null || launcher.IsDestroyed)
        {
            LogEx.Error("Launcher instance is null.");
            return null;
        }
        if (routine is null)
        {
            LogEx.Exception(new ArgumentNullException(nameof(routine)));
            return null;
        }
        return launcher.StartCoroutine(wrapper(routine));
    }

    /// <summary>Stops a routine through the handle <see cref="StartCoroutineE(IEnumerator)"/> returned.</summary>
    public static void StopCoroutineE(Coroutine? routine)
    {
        var launcher = instance;
        if (launcher is null || launcher.IsDestroyed) { LogEx.Error("Launcher instance is null."); return; }
        if (routine is not null) launcher.StopCoroutine(routine);
    }

    /// <summary>
    /// Stops the routine started on the launcher's object with this very routine object. A routine started
    /// through <see cref="StartCoroutineE(IEnumerator)"/> runs inside its wrapper and is not found this way.
    /// </summary>
    public static void StopCoroutineE(IEnumerator? routine)
    {
        var launcher = instance;
        if (launcher is null || launcher.IsDestroyed) { LogEx.Error("Launcher instance is null."); return; }
        if (routine is not null) launcher.StopCoroutine(routine);
    }

    /// <summary>Wraps <paramref name="iter"/> so that it ends at its first <see cref="CoroutineState"/>.</summary>
    public static IEnumerator CoroutineWrapper(IEnumerator iter) => new CoroutineWrapperRoutine(iter);

}
