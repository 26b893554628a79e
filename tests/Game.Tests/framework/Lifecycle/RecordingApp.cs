/*
 * Provides the application and the destroy probe that the lifecycle tests observe. Start hands the
 * start-up routine to the launcher; it runs the preparing and initialising phases in turn and then
 * announces the game as initialised. Tests steer it through static fields, which must be set
 * before the frames that read them, and call ResetRecording so that nothing leaks into the next
 * test.
 */
using System.Collections;
using CoreFoundation;

namespace Game.Tests.framework.Lifecycle;

/// <summary>
/// An application shaped like the game's: a start-up routine on the launcher (wait one frame, phase 1,
/// phase 2, hand-over) that passes phase values up and warns before passing a failure; frame, physics,
/// pause and quit callbacks wired as the game wires them. Everything it sees goes to <see cref="Calls"/>.
/// </summary>
public class RecordingApp : App
{
    public const string FailureWarning = "W:start-up failed";

    public static readonly List<string> Calls = new();
    /// <summary>
    /// Null means the phase falls back to the base class's own routine.
    /// </summary>
    public static Func<IEnumerator>? PreparingBody;
    public static Func<IEnumerator>? InitializingBody;
    public static object? ReadyValue = true;
    /// <summary>
    /// -1 means the start-up routine has not reached that point yet.
    /// </summary>
    public static int StartupFrame = -1, AfterFirstYieldFrame = -1;
    public static bool ShutdownThrows;

    public static void ResetRecording()
    {
        Calls.Clear();
        PreparingBody = InitializingBody = null;
        ReadyValue = true;
        StartupFrame = AfterFirstYieldFrame = -1;
        ShutdownThrows = false;
    }

    public bool Initialised => isInitialized;

    protected override void Awake() => RegisterInstance();

    protected override void Start() => CoreFoundation.Launcher.StartCoroutineE(StartupWrapper);

    /// <summary>
    /// Steps the chain by hand so the warning is logged before Failed goes up. The launcher's
    /// wrapper ends the routine at that value, so nothing after it in the chain runs.
    /// </summary>
    IEnumerator StartupWrapper()
    {
        var chain = Startup();
        while (chain.MoveNext())
        {
            object? value = chain.Current;
            if (CoreUtility.Is(value, CoroutineState.Failed)) LogEx.Warning("start-up failed");
            yield return value;
        }
    }

    IEnumerator Startup()
    {
        StartupFrame = Engine.Time.frameCount;
        // Whatever the value, true, false or null, this yield costs exactly one frame.
        yield return ReadyValue;
        AfterFirstYieldFrame = Engine.Time.frameCount;
        Calls.Add("prepare");
        var prepare = Prepare();
        while (prepare.MoveNext())
        {
            // Skipped ends just this phase. Yielding it would make the launcher's wrapper end the
            // whole start-up, and initialising would never begin.
            if (CoreUtility.Is(prepare.Current, CoroutineState.Skipped)) break;
            yield return prepare.Current;
        }
        Calls.Add("initialize");
        var initialize = Initialize();
        while (initialize.MoveNext())
        {
            if (CoreUtility.Is(initialize.Current, CoroutineState.Skipped)) break;
            yield return initialize.Current;
        }
        // Reached only when neither phase yielded Failed, since the launcher does not resume the
        // routine after that.
        CallGameInitialized();
    }

    protected override IEnumerator OnPreparing() => PreparingBody?.Invoke() ?? base.OnPreparing();
    protected override IEnumerator OnInitializing() => InitializingBody?.Invoke() ?? base.OnInitializing();
    protected override void OnInitialized() => Calls.Add("OnInitialized");
    protected override void OnUpdate() => Calls.Add("OnUpdate");
    protected override void OnLateUpdate() => Calls.Add("OnLateUpdate");
    protected override void OnFixedUpdate() => Calls.Add("OnFixedUpdate");
    protected override void OnPause(bool paused) => Calls.Add($"OnPause({paused})");
    protected override void OnShutdown()
    {
        // Recorded before the throw, so a test can see the call even when it fails.
        Calls.Add($"OnShutdown(shutting down: {IsShuttingdown})");
        if (ShutdownThrows) throw new InvalidOperationException("OnShutdown failed");
    }

    /// <summary>
    /// The engine's frame callbacks only forward to the base class, which decides whether OnUpdate
    /// and OnFixedUpdate run; before initialisation they do not.
    /// </summary>
    protected override void Update() => Tick();
    protected override void FixedUpdate() => FixedTick();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        Calls.Add($"script OnApplicationPause({pauseStatus})");
        Pause(pauseStatus);
    }

    /// <summary>
    /// Lets the engine's own quit lead to the same Shutdown that a test can call directly.
    /// </summary>
    protected override void OnApplicationQuit() => Shutdown();
}

/// <summary>Records the destroy messages a scene object receives.</summary>
public class DestroyMessageProbe : Engine.GameBehaviour
{
    public void OnWillDestroy() => RecordingApp.Calls.Add("OnWillDestroy:" + name);
    public void OnDidDestroy() => RecordingApp.Calls.Add("OnDidDestroy:" + name);
}
