using CoreFoundation;
using GameWorld;
using Engine;
using Engine.Platform;

namespace Harbor;

/// <summary>Starts the engine with the chosen platform, shows the scene and runs frames until a normal quit.</summary>
public static class HostRunner
{
    /// <returns>
    /// 0 after a normal quit (also when scripts raised errors), or the code the game asked for with
    /// <c>Application.Quit(code)</c>; 2 when the host cannot start (the reason is printed).
    /// </returns>
    /// <param name="told">Lines already on the console before the log file opened (they are copied into it).</param>
    /// <param name="cannotStart">Why the settings keep the host from starting, or null.</param>
    public static int Run(HarborSettings settings, string dataDir, IReadOnlyList<string>? told = null, string? cannotStart = null)
    {
        string logName = string.IsNullOrWhiteSpace(settings.Log.File) ? "harbor.log" : Path.GetFileName(settings.Log.File);
        string logPath = Path.Combine(dataDir, logName);
        Debug.logFileLimit = settings.Log.MaxFileBytes;
        // --log-level (Log:Level) is the host's own level too: below 3 its info lines are not written
        Debug.minimumLevel = settings.Log.Level switch { 0 or 1 => LogType.Error, 2 => LogType.Warning, _ => LogType.Log };
        Debug.showScriptManagedStack = settings.Log.Level is >= 4 or < 0;
        if (!Debug.OpenLogFile(logPath))
            Console.Error.WriteLine($"harbor: the log file {logPath} cannot be opened; logging to the console only.");
        foreach (string line in told ?? []) Debug.CopyToLogFile(line);
        if (!string.IsNullOrWhiteSpace(settings.Log.File) && logName != settings.Log.File)
            Debug.LogWarning($"harbor: Log:File \"{settings.Log.File}\" names a folder; the log file is always in the data folder, as {logPath}");
        using var signals = QuitSignals.Register(settings.Engine.QuitInterruptSeconds, settings.Engine.QuitDeadlineSeconds);
        try
        {
            return cannotStart is null ? RunLoop(settings, dataDir) : Program.CannotStart(cannotStart);
        }
        finally
        {
            Debug.WriteRepeatCounts();
            Debug.CloseLogFile();
            Debug.minimumLevel = LogType.Log;
            Debug.logFileLimit = 0;
        }
    }

    /// <summary>The boot of the game as these settings ask for it, over the chosen built folder (null: no game).</summary>
    public static GameBootOptions BootOptions(HarborSettings settings, string dataDir, string? builtFolder) => new()
    {
        ContentFolder = builtFolder,
        DataFolder = dataDir,
        ScrambleKey = settings.Lua.ScrambleKey,
        LuaRuntime = settings.Lua.Runtime,
        LuaOpenFfi = settings.Lua.OpenFfi,
        Release = settings.Game.Release,
        Editor = settings.Engine.Editor,
        Overlay = settings.Engine.Overlay,
        TargetFrameRate = settings.Engine.TargetFrameRate,
        FixedDeltaTime = settings.Engine.FixedDeltaTime,
        MaximumDeltaTime = settings.Engine.MaximumDeltaTime,
        Layers = settings.LayerTable(),
        Content = builtFolder is null ? null : settings.Content.ToPackageSettings(builtFolder),
        Sdk = settings.Sdk,
    };

    /// <summary>
    /// Whether a headless run waits for each frame's length in real time: when it has no frame limit (it runs until
    /// a signal or the game ends it) and no setting asks for frames back to back.
    /// </summary>
    public static bool PacesHeadlessFrames(HarborSettings settings) =>
        settings.Window.Headless && settings.Engine.Frames == 0 && !settings.Engine.UnpacedHeadless;

    static int RunLoop(HarborSettings settings, string dataDir)
    {
        LogEx.LogLevel = settings.Log.Level;

        // a window run without a display ends before the content is built, not after
        if (!settings.Window.Headless && WindowPlatform.WhyNoDisplay() is { } noDisplay) return Program.CannotStart(noDisplay);

        ContentChoice choice;
        var progress = settings.Log.Level is >= 0 and < 3 ? TextWriter.Null : new LogFileCopy(Console.Out);
        try { choice = ContentSelection.Choose(settings.Content.Folder, dataDir, settings.Lua.ScrambleKey, progress); }
        catch (ContentSelectionException e) { return Program.CannotStart(e.Message); }

        IEngineBackend backend;
        try
        {
            backend = settings.Window.Headless
                ? new HeadlessBackend(settings.Window.Width, settings.Window.Height)
                : new WindowPlatform(new WindowConfig
                {
                    Width = settings.Window.Width,
                    Height = settings.Window.Height,
                    Title = settings.Window.Title,
                    Resizable = settings.Window.Resizable,
                    VSync = settings.Window.VSync,
                    Multisample = settings.Window.Multisample,
                    GuiFontPath = string.IsNullOrWhiteSpace(settings.Window.GuiFont) ? GuiFontPaths.Default : settings.Window.GuiFont,
                    Audio = settings.Audio.Enabled,
                });
        }
        catch (PlatformException e)
        {
            return Program.CannotStart(e.Message);
        }

        GameBoot? game = null;
        try
        {
            game = GameBoot.Start(BootOptions(settings, dataDir, choice.BuiltFolder), backend, settings.Window.Headless);
            var loop = game.Loop;
            loop.ShowsPauseSign = settings.Engine.PauseSign;
            if (settings.Engine.FrameCostLog is { Length: > 0 } costs) FrameCostLog.Start(costs, settings.Engine.FrameCostParts);
            Debug.Log($"harbor: {(settings.Window.Headless ? "headless" : "window")} {Screen.width}x{Screen.height}, data in {dataDir}");
            if (game.HasGame)
                Debug.Log($"harbor: {choice.Description}{(settings.Engine.Editor ? ", scripts read as the editor does" : "")}");
            else
            {
                Debug.LogWarning($"harbor: {choice.Description}; showing the built-in scene instead of the game.");
                BuiltinScene.Build();
            }

            int frames = settings.Engine.Frames;
            loop.PaceHeadless = PacesHeadlessFrames(settings);
            if (settings.Engine.Screenshot is { Length: > 0 } shot)
            {
                // Ask for the picture in the frame that will be the last: the N-th, or the one in which quitting was asked for.
                loop.FrameStarted += () =>
                {
                    if ((frames > 0 && Time.frameCount >= frames) || loop.QuitRequested) ScreenCapture.CaptureScreenshot(shot);
                };
            }
            loop.FramesEnded += () => Debug.Log($"harbor: quitting after frame {Time.frameCount}");
            // a quit signal during the content build or the boot: the first frame ends the run normally
            if (QuitSignals.Requested) Application.Quit();
            return loop.Run(frames);
        }
        finally
        {
            game?.Dispose();
            (backend as IDisposable)?.Dispose();
        }
    }
}

/// <summary>
/// SIGTERM, SIGINT (Ctrl-C) and SIGHUP: the first asks for a normal quit after the current frame, so the game's
/// "OnShutDown" and its quit save run; a second one ends the process at once.
/// A script that keeps the quit from coming (a loop that never returns) is interrupted once it has run on for
/// <c>Engine:QuitInterruptSeconds</c> after the signal (again each time that passes, should it catch the error),
/// and when the host has still not ended <c>Engine:QuitDeadlineSeconds</c> after the signal (LuaJIT's compiled
/// loops never see the interrupt) it ends with a one-line reason and exit code 3. Saves are written whole or not
/// at all, so the last completed one stays as it was.
/// </summary>
sealed class QuitSignals : IDisposable
{
    /// <summary>The exit code of a host that did not quit within its deadline.</summary>
    public const int DeadlineExitCode = 3;

    readonly List<System.Runtime.InteropServices.PosixSignalRegistration> registrations = new();
    readonly double interruptAfter, deadline;
    readonly ManualResetEventSlim finished = new();
    int received;
    System.Runtime.InteropServices.PosixSignal firstSignal;
    long firstAt;
    const long RepeatWindowMs = 250;
    static volatile bool s_requested;

    /// <summary>Whether a signal asked for a quit in this run (also one that came before the frames began).</summary>
    public static bool Requested => s_requested;

    QuitSignals(double interruptAfter, double deadline)
    {
        this.interruptAfter = interruptAfter;
        this.deadline = deadline;
    }

    public static QuitSignals Register(double interruptAfter, double deadline)
    {
        var signals = new QuitSignals(interruptAfter, deadline);
        s_requested = false;
        if (OperatingSystem.IsWindows()) return signals;
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGHUP })
            signals.registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, signals.OnSignal));
        return signals;
    }

    void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        // A supervisor often sends one signal twice at once: `timeout` to its child and then to the child's process
        // group, a terminal's Ctrl-C to the group of a shell that also passes it on. A repeat of the first signal
        // that close is the same request, not the second one that ends at once.
        long now = Environment.TickCount64;
        if (Volatile.Read(ref received) == 1 && context.Signal == firstSignal && now - firstAt < RepeatWindowMs)
        {
            context.Cancel = true;
            return;
        }
        if (Interlocked.Increment(ref received) == 1)
        {
            firstSignal = context.Signal;
            firstAt = now;
            context.Cancel = true; // no default end: the loop quits normally
            Program.ConsoleError($"harbor: {context.Signal}: quitting normally (the game saves); send it again to end at once.");
            s_requested = true;
            Application.Quit();
            var signal = context.Signal;
            new Thread(() => Watch(signal)) { IsBackground = true, Name = "quit watch" }.Start();
            return;
        }
        Program.ConsoleError($"harbor: {context.Signal} again: ending at once.");
        context.Cancel = false; // the default action ends the process
    }

    /// <summary>From the first signal until the host has ended: interrupts a script that keeps running, then ends the host at the deadline.</summary>
    void Watch(System.Runtime.InteropServices.PosixSignal signal)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double nextInterrupt = interruptAfter;
        bool told = false;
        while (!finished.Wait(50))
        {
            double elapsed = clock.Elapsed.TotalSeconds;
            if (deadline > 0 && elapsed >= deadline)
            {
                string why = $"harbor: the host did not quit within {deadline.ToString(System.Globalization.CultureInfo.InvariantCulture)} s of {signal} " +
                             "(Engine:QuitDeadlineSeconds): ending it without the quit save; the last completed save is kept.";
                Debug.LogError(why);
                Environment.Exit(DeadlineExitCode);
            }
            if (elapsed >= nextInterrupt && LuaBridge.LuaInterrupt.InScript)
            {
                if (LuaBridge.LuaInterrupt.Request() && !told)
                {
                    told = true;
                    Debug.LogWarning($"harbor: a script was still running {elapsed:0.#} s after {signal}: interrupting it.");
                }
                nextInterrupt = elapsed + interruptAfter;
            }
        }
    }

    public void Dispose()
    {
        finished.Set();
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        s_requested = false;
    }
}

/// <summary>Passes what is written on to the console's writer and copies each whole line into the log file.</summary>
sealed class LogFileCopy(TextWriter console) : TextWriter
{
    readonly System.Text.StringBuilder line = new();

    public override System.Text.Encoding Encoding => console.Encoding;

    public override void Write(char value)
    {
        console.Write(value);
        if (value == '\n') { Debug.CopyToLogFile(line.ToString().TrimEnd('\r')); line.Clear(); }
        else line.Append(value);
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        foreach (char c in value) Write(c);
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write('\n');
    }

    public override void Flush() => console.Flush();
}
