using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// The frame loop. One <see cref="RunFrame"/> is, in order: poll window and input; advance time; the fixed steps
/// (each: <c>FixedUpdate</c>, one automatic physics step, fixed-step routines); <c>Start</c> for components not yet
/// started; <c>Update</c>; the routine phase; <c>LateUpdate</c>; render; end-of-frame routines and the backend's
/// end of frame; deferred destruction; pacing (window mode only).
/// In headless mode every frame lasts exactly 1 / <see cref="Application.targetFrameRate"/> seconds, so runs are
/// deterministic.
/// </summary>
public sealed class EngineLoop
{
    readonly IEngineBackend _backend;
    readonly IClock _clock;
    double _lastFrameStart = double.NaN;
    bool _shutDown;

    /// <summary>The loop that runs now, if any.</summary>
    public static EngineLoop? Current { get; private set; }

    public EngineLoop(IEngineBackend backend, bool headless, IClock? clock = null)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Headless = headless;
        _clock = clock ?? new StopwatchClock();
        Time.UseClock(_clock);
        Application.isPlaying = true;
        Application.isBatchMode = headless;
        Current = this;
    }

    public bool Headless { get; }
    public IEngineBackend Backend => _backend;

    /// <summary>Raised once per frame right after time advanced, before the fixed steps.</summary>
    public event Action? FrameStarted;

    /// <summary>True once the application or the backend asked to quit.</summary>
    public bool QuitRequested => Application.s_quitRequested || _backend.QuitRequested;

    /// <summary>Runs one frame; false once quitting was asked for (the caller then calls <see cref="Shutdown"/>).</summary>
    public bool RunFrame()
    {
        if (_shutDown) throw new InvalidOperationException("The engine loop was shut down.");
        Screen.ApplyPendingResolution();
        _backend.PollEvents();
        Time.BeginFrame(NextFrameSeconds());
        FrameStarted?.Invoke();
        FrameHooks.Run(FramePhase.FrameStart);
        RunFixedSteps();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        FrameHooks.Run(FramePhase.Update);
        Routines.RunFramePhase();
        Lifecycle.RunLateUpdates();
        FrameHooks.Run(FramePhase.LateUpdate);
        _backend.Render();
        Routines.RunEndOfFramePhase();
        _backend.EndOfFrame();
        FrameHooks.Run(FramePhase.EndOfFrame);
        Lifecycle.ProcessDestroyQueue();
        Routines.Compact();
        if (!Headless) _backend.Pace(FrameSeconds());
        return !QuitRequested;
    }

    /// <summary>Runs frames until quitting (or <paramref name="maxFrames"/> frames, when above 0), then shuts down.</summary>
    public int Run(int maxFrames = 0)
    {
        int frames = 0;
        while (true)
        {
            frames++;
            bool go = RunFrame();
            if (!go || maxFrames > 0 && frames >= maxFrames) break;
        }
        Shutdown();
        return frames;
    }

    double FrameSeconds()
    {
        int rate = Application.targetFrameRate;
        return rate > 0 ? 1.0 / rate : 0.0;
    }

    double NextFrameSeconds()
    {
        double simulated = Application.targetFrameRate > 0 ? 1.0 / Application.targetFrameRate : 1.0 / 30.0;
        if (Headless) return simulated;
        double now = _clock.Seconds;
        double delta = double.IsNaN(_lastFrameStart) ? simulated : now - _lastFrameStart;
        _lastFrameStart = now;
        return Math.Max(0.0, delta);
    }

    void RunFixedSteps()
    {
        double step = Time.fixedDeltaTime;
        double target = Time.timeAsDouble;
        double behind = target - Time.fixedTimeAsDouble;
        // Never catch up more than maximumDeltaTime worth of steps in one frame.
        int maxSteps = Math.Max(1, (int)Math.Floor(Time.maximumDeltaTime / step + 1e-6));
        int steps = 0;
        while (behind + 1e-7 >= step)
        {
            if (steps == maxSteps)
            {
                Time.SkipFixedTime(behind - behind % step);
                break;
            }
            Time.BeginFixedStep();
            try
            {
                Lifecycle.RunFixedUpdates();
                if (Physics.autoSimulation) Physics.Step(Time.fixedDeltaTime);
                FrameHooks.Run(FramePhase.FixedUpdate);
                Routines.RunFixedPhase();
            }
            finally { Time.EndFixedStep(); }
            behind -= step;
            steps++;
        }
    }

    /// <summary>Tells the behaviours that the window gained or lost focus.</summary>
    public void NotifyFocus(bool hasFocus) => Lifecycle.Broadcast(BehaviourCallbacks.OnApplicationFocus, hasFocus);

    /// <summary>Tells the behaviours that the application was paused or resumed.</summary>
    public void NotifyPause(bool paused) => Lifecycle.Broadcast(BehaviourCallbacks.OnApplicationPause, paused);

    /// <summary>
    /// Quits: <c>OnApplicationQuit</c> on the behaviours, then everything in every scene is destroyed
    /// (<c>OnDisable</c>, <c>OnDestroy</c>), stored settings are saved and the engine's state is cleared.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Application.isQuitting = true;
        Lifecycle.Broadcast(BehaviourCallbacks.OnApplicationQuit, true);
        Application.RaiseQuitting();
        SceneManager.DestroyAll();
        Lifecycle.ProcessDestroyQueue();
        StoredSettings.Save();
        FrameHooks.RaiseEngineReset();
        Routines.Reset();
        Lifecycle.Reset();
        SceneManager.Reset();
        Physics.Reset();
        Time.Reset();
        Screen.ResetResolution();
        QualitySettings.Reset();
        Application.ResetRunState();
        if (Current == this) Current = null;
    }
}
