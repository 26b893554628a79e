using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// The frame loop: the one frame that a window, a headless run and the tests all run. One <see cref="RunFrame"/>
/// is, in order: the backend's window events; the frame's delta (one rule, <see cref="NextFrameSeconds"/>);
/// input sampled from the backend's source; time advanced (<see cref="FrameStarted"/>, <see cref="FramePhase.FrameStart"/>);
/// the fixed steps (each: <c>FixedUpdate</c>, one automatic physics step, <see cref="FramePhase.FixedUpdate"/>,
/// fixed-step routines); <c>Start</c> for components not yet started; <c>Update</c> and <see cref="FramePhase.Update"/>;
/// the routine phase; <c>LateUpdate</c> and <see cref="FramePhase.LateUpdate"/>; the cameras;
/// <see cref="FramePhase.AfterCameras"/>; the GUI pass (<c>OnGUI</c>); end-of-frame routines; screen capture;
/// presenting; the audio clock; <see cref="FramePhase.EndOfFrame"/>; deferred destruction; pacing (window mode, and
/// headless runs that ask for it with <see cref="PaceHeadless"/>).
/// The backend supplies only devices (<see cref="IEngineBackend"/>). In headless mode every frame lasts exactly
/// 1 / <see cref="Application.targetFrameRate"/> seconds, so runs are deterministic.
/// </summary>
public sealed class EngineLoop
{
    readonly IEngineBackend _backend;
    readonly IClock _clock;
    double _lastFrameStart = double.NaN;
    double _nextFrameAt = double.NaN;
    bool _shutDown;

    /// <summary>The loop that runs now, if any.</summary>
    public static EngineLoop? Current { get; private set; }

    public EngineLoop(IEngineBackend backend, bool headless, IClock? clock = null)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Headless = headless;
        _clock = clock ?? new StopwatchClock();
        Time.UseClock(_clock);
        Input.source = backend.Input;
        Application.isPlaying = true;
        Application.isBatchMode = headless;
        Current = this;
    }

    public bool Headless { get; }

    /// <summary>
    /// Whether a headless loop also waits on the clock for each frame's length (a run without a frame limit, so it
    /// does not take a whole core). Frame deltas stay the simulated ones either way.
    /// </summary>
    public bool PaceHeadless { get; set; }
    public IEngineBackend Backend => _backend;

    /// <summary>How many frames this loop ran.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Raised once per frame right after time advanced, before the fixed steps.</summary>
    public event Action? FrameStarted;

    /// <summary>Raised once by <see cref="Run"/> when its last frame has ended, before the shutdown.</summary>
    public event Action? FramesEnded;

    /// <summary>True once the application or the backend asked to quit.</summary>
    public bool QuitRequested => Application.s_quitRequested || _backend.QuitRequested;

    /// <summary>Runs one frame; false once quitting was asked for (the caller then calls <see cref="Shutdown"/>).</summary>
    public bool RunFrame()
    {
        if (_shutDown) throw new InvalidOperationException("The engine loop was shut down.");
        Screen.ApplyPendingResolution();
        _backend.PollEvents();
        double delta = NextFrameSeconds();
        Input.BeginFrame((float)delta, Screen.width, Screen.height);
        Time.BeginFrame(delta);
        FramesRun++;
        FrameStarted?.Invoke();
        FrameHooks.Run(FramePhase.FrameStart);
        RunFixedSteps();
        if (FrameCostLog.s_parts) RunStartsTimed(); else Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        FrameHooks.Run(FramePhase.Update);
        if (FrameCostLog.s_parts) RunRoutinesTimed(); else Routines.RunFramePhase();
        Lifecycle.RunLateUpdates();
        FrameHooks.Run(FramePhase.LateUpdate);
        _backend.BeginDraw();
        Rendering.CameraPass.Run(Rendering.GraphicsDevice.Current);
        FrameHooks.Run(FramePhase.AfterCameras);
        RunGuiPass();
        _backend.FlushDraw();
        Routines.RunEndOfFramePhase();
        _backend.FlushDraw();
        ScreenCapture.ProcessEndOfFrame();
        _backend.Present();
        AudioSource.TickAll(Time.unscaledDeltaTime);
        FrameHooks.Run(FramePhase.EndOfFrame);
        Lifecycle.ProcessDestroyQueue();
        Routines.Compact();
        if (!Headless || PaceHeadless) Pace(FrameSeconds());
        return !QuitRequested;
    }

    /// <summary>
    /// Runs frames until quitting is asked for (window closed, <c>Application.Quit</c>) or, when
    /// <paramref name="maxFrames"/> is above 0, until that many frames ran; then shuts down.
    /// </summary>
    /// <returns>The exit code the application asked for: 0 unless it quit with <c>Application.Quit(code)</c>.</returns>
    public int Run(int maxFrames = 0)
    {
        int frames = 0;
        while (true)
        {
            frames++;
            bool go = RunFrame();
            if (!go || maxFrames > 0 && frames >= maxFrames) break;
        }
        FramesEnded?.Invoke();
        // Shutdown puts the application's run state back, its exit code included: read it first.
        int exitCode = Application.ExitCode;
        Shutdown();
        return exitCode;
    }

    void RunGuiPass()
    {
        GUI.BeginFrame();
        try
        {
            Lifecycle.RunGui();
            if (ApplicationPaused && ShowsPauseSign) PauseSign.Draw();
        }
        finally { GUI.EndFrame(); }
    }

    /// <summary>
    /// Whether the application is paused (the window lost its focus or was minimised, or a pause was asked
    /// for): the frames go on; with <see cref="ShowsPauseSign"/> a sign over everything says so until it resumes.
    /// </summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>Whether a pause shows its sign over the window (the game's host turns it on; a bare loop has none).</summary>
    public bool ShowsPauseSign { get; set; }

    static double FrameSeconds()
    {
        int rate = Application.targetFrameRate;
        return rate > 0 ? 1.0 / rate : 0.0;
    }

    /// <summary>
    /// The frame-delta rule: headless, 1 / target frame rate (1/30 s without a target); in a window, the clock's
    /// time since the previous frame started (the simulated length for the first frame).
    /// </summary>
    double NextFrameSeconds()
    {
        double simulated = Application.targetFrameRate > 0 ? 1.0 / Application.targetFrameRate : 1.0 / 30.0;
        if (Headless) return simulated;
        double now = _clock.Seconds;
        double delta = double.IsNaN(_lastFrameStart) ? simulated : now - _lastFrameStart;
        _lastFrameStart = now;
        return Math.Max(0.0, delta);
    }

    /// <summary>Waits on the clock until <paramref name="frameSeconds"/> have passed since the previous frame was paced.</summary>
    void Pace(double frameSeconds)
    {
        if (frameSeconds <= 0) return;
        double now = _clock.Seconds;
        if (double.IsNaN(_nextFrameAt) || now - _nextFrameAt > frameSeconds) _nextFrameAt = now; // fell behind: start over
        _nextFrameAt += frameSeconds;
        _clock.WaitUntil(_nextFrameAt);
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
                if (FrameCostLog.s_parts) RunFixedTimed();
                else
                {
                    if (Physics.autoSimulation) Physics.Step(Time.fixedDeltaTime);
                    FrameHooks.Run(FramePhase.FixedUpdate);
                    Routines.RunFixedPhase();
                }
            }
            finally { Time.EndFixedStep(); }
            behind -= step;
            steps++;
        }
    }

    // The same steps with their time added to the frame's cost parts (FrameCostLog with parts on).
    static void RunStartsTimed()
    {
        long since = System.Diagnostics.Stopwatch.GetTimestamp();
        Lifecycle.RunStarts();
        FrameCostLog.AddPart(FrameCostLog.StartsPart, since);
    }

    static void RunRoutinesTimed()
    {
        long since = System.Diagnostics.Stopwatch.GetTimestamp();
        Routines.RunFramePhase();
        FrameCostLog.AddPart(FrameCostLog.RoutinesPart, since);
    }

    static void RunFixedTimed()
    {
        long since = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Physics.autoSimulation) Physics.Step(Time.fixedDeltaTime);
        FrameCostLog.AddPart(FrameCostLog.PhysicsPart, since);
        FrameHooks.Run(FramePhase.FixedUpdate);
        since = System.Diagnostics.Stopwatch.GetTimestamp();
        Routines.RunFixedPhase();
        FrameCostLog.AddPart(FrameCostLog.FixedRoutinesPart, since);
    }

    /// <summary>Tells the behaviours that the window gained or lost focus.</summary>
    public void NotifyFocus(bool hasFocus) => Lifecycle.Broadcast(BehaviourCallbacks.OnApplicationFocus, hasFocus);

    /// <summary>Tells the behaviours that the application was paused or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        ApplicationPaused = paused;
        Lifecycle.Broadcast(BehaviourCallbacks.OnApplicationPause, paused);
    }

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
        StoredSettings.Reload(); // a next run in this process reads its own data folder
        FrameHooks.RaiseEngineReset();
        Routines.Reset();
        Lifecycle.Reset();
        SceneManager.Reset();
        Physics.Reset();
        Input.Reset();
        GUI.Reset();
        RenderSettings.Reset();
        Time.Reset();
        Screen.ResetResolution();
        QualitySettings.Reset();
        Application.ResetRunState();
        if (Current == this) Current = null;
    }
}
