/*
 * Checks the order in which an initialised application receives pause, frame and quit callbacks,
 * and that shutting down happens once and completes despite exceptions. The tests drive the engine
 * loop and compare the shared RecordingApp.Calls list, to which the application, the event
 * handlers and the destroy probes all append. That list is static, so it is reset before and after
 * each test.
 */
using CoreFoundation;
using Engine;

namespace Game.Tests.framework.Lifecycle;

[Collection("LogEx")]
public class PauseAndQuitTests : IDisposable
{
    readonly HeadlessEngine engine = new();

    public PauseAndQuitTests() => RecordingApp.ResetRecording();

    public void Dispose()
    {
        engine.Dispose();
        RecordingApp.ResetRecording();
    }

    /// <summary>
    /// Boots the application through its whole start-up, then empties the call list so that a test
    /// sees only what it triggers itself. Handlers a test adds afterwards miss the start-up events.
    /// </summary>
    RecordingApp BootInitialised()
    {
        var launcher = engine.CreateLauncher(typeof(RecordingApp));
        engine.Frames(8);
        Assert.True(App.IsInitialized);
        RecordingApp.Calls.Clear();
        return launcher.GetComponent<RecordingApp>()!;
    }

    [Fact]
    public void PauseReachesTheScriptsFirstThenTheAppThenTheEvent()
    {
        BootInitialised();
        App.AppPaused += p => RecordingApp.Calls.Add($"AppPaused({p})");
        engine.Loop.NotifyPause(true);
        engine.Loop.NotifyPause(false);
        Assert.Equal(new[]
        {
            "script OnApplicationPause(True)", "OnPause(True)", "AppPaused(True)",
            "script OnApplicationPause(False)", "OnPause(False)", "AppPaused(False)",
        }, RecordingApp.Calls);
    }

    [Fact]
    public void PauseRunsAlsoBeforeInitialisationWhileTickDoesNothing()
    {
        engine.CreateLauncher(typeof(RecordingApp));
        // A failed vote in the preparing phase keeps the application uninitialised for the rest of
        // the test.
        App.Preparing += w => w.Failed();
        int updating = 0;
        App.Updating += () => updating++;
        engine.Frames(6);
        RecordingApp.Calls.Clear();
        engine.Loop.NotifyPause(true);
        engine.Frames(2);
        // The exact list also proves that the two frames after the pause recorded no OnUpdate,
        // OnLateUpdate or OnFixedUpdate.
        Assert.Equal(new[] { "script OnApplicationPause(True)", "OnPause(True)" }, RecordingApp.Calls);
        Assert.Equal(0, updating);
    }

    [Fact]
    public void FrameStepsRunInOrderOnceInitialised()
    {
        BootInitialised();
        App.Updating += () => RecordingApp.Calls.Add("Updating");
        App.LateUpdating += () => RecordingApp.Calls.Add("LateUpdating");
        var samples = new SampleRecorder();
        Profiler.Register(samples);
        try { engine.Frames(1); }
        finally { Profiler.Unregister(samples); }
        // Physics steps are left out, so the check holds however many of them the frame runs.
        var frame = RecordingApp.Calls.Where(c => c != "OnFixedUpdate").ToList();
        Assert.Equal(new[] { "OnUpdate", "Updating", "OnLateUpdate", "LateUpdating" }, frame);
        // Each "-" directly follows its "+", so the three samples run one after another and are
        // not nested.
        Assert.Equal(new[] { "+InputManager.Update", "-", "+App.Update", "-", "+SceneManager.Update", "-" }, samples.Calls);
    }

    sealed class SampleRecorder : IProfiler
    {
        public readonly List<string> Calls = new();
        public void BeginSample(string name) => Calls.Add("+" + name);
        public void BeginSample(string name, object? targetObject) => Calls.Add("+" + name);
        public void EndSample() => Calls.Add("-");
    }

    [Fact]
    public void QuitShutsDownInOrderAndOnlyOnce()
    {
        var app = BootInitialised();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        root.AddComponent<DestroyMessageProbe>();
        child.AddComponent<DestroyMessageProbe>();
        int gameInitializedHandlers = 0;
        App.GameInitialized += _ => gameInitializedHandlers++;
        App.Shuttingdown += () => RecordingApp.Calls.Add("Shuttingdown");
        // An empty handler gives the later count something to clear; without it, 0 would prove
        // nothing.
        App.Updating += () => { };

        engine.Loop.Shutdown(); // the engine's quit: OnApplicationQuit reaches Shutdown
        app.Shutdown();         // a second route: nothing more
        app.Reset();

        // The parent is told before its child, and OnShutdown falls between the two destroy
        // messages. One copy of the sequence shows that the second Shutdown and the Reset added
        // nothing.
        Assert.Equal(new[]
        {
            "OnWillDestroy:root", "OnWillDestroy:child",
            "OnShutdown(shutting down: True)",
            "OnDidDestroy:root", "OnDidDestroy:child",
            "Shuttingdown",
        }, RecordingApp.Calls);
        Assert.False(app.IsShuttingdown);
        // GameInitialized keeps its handler through shutdown, unlike Updating and Shuttingdown,
        // whose handlers are dropped.
        Assert.Equal(1, AppStatics.HandlerCount(nameof(App.GameInitialized)));
        Assert.Equal(0, AppStatics.HandlerCount(nameof(App.Updating)));
        Assert.Equal(0, AppStatics.HandlerCount(nameof(App.Shuttingdown)));
    }

    /// <summary>
    /// Runs the same failures through Shutdown and through Reset. Both the application's own
    /// OnShutdown and the first event handler throw, and the later steps must still happen.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryShutdownStepRunsWhateverAnEarlierOneThrew(bool reset)
    {
        var app = BootInitialised();
        var root = new GameObject("root");
        root.AddComponent<DestroyMessageProbe>();
        CoreFoundation.Managers.SceneManager.SceneList.Add(new CoreFoundation.Managers.Scene("probe"));
        RecordingApp.ShutdownThrows = true;
        // Invoking a multicast delegate in one go stops at the first exception, so "Shuttingdown
        // 2" is recorded only if the handlers are called separately.
        App.Shuttingdown += () => { RecordingApp.Calls.Add("Shuttingdown 1"); throw new InvalidOperationException("handler failed"); };
        App.Shuttingdown += () => RecordingApp.Calls.Add("Shuttingdown 2");
        App.Updating += () => { };

        if (reset) app.Reset();
        else app.Shutdown();

        // Reset sends the scene object no destroy messages; Shutdown sends one on each side of
        // OnShutdown. The remaining steps are the same on both routes.
        Assert.Equal(reset
            ? new[] { "OnShutdown(shutting down: True)", "Shuttingdown 1", "Shuttingdown 2" }
            : new[] { "OnWillDestroy:root", "OnShutdown(shutting down: True)", "OnDidDestroy:root", "Shuttingdown 1", "Shuttingdown 2" },
            RecordingApp.Calls);
        Assert.False(app.IsShuttingdown);
        Assert.Empty(CoreFoundation.Managers.SceneManager.SceneList);
        Assert.Equal(0, AppStatics.HandlerCount(nameof(App.Updating)));
        Assert.Contains(engine.Log.Lines, l => l.Contains("OnShutdown failed"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("handler failed"));
    }

    [Fact]
    public void EditorQuitHonoursTheGuardAndShutsDownOnce()
    {
        var saved = Application.Info;
        // The application info is static, so the editor flag is set on a copy and the saved value
        // is put back in the finally block.
        Application.Configure(saved with { IsEditor = true });
        try
        {
            var app = BootInitialised();
            App.QuitGuard += w => w.Failed();
            // A failed guard makes Quit return false before any shutdown step runs.
            Assert.False(App.Quit());
            Assert.DoesNotContain(RecordingApp.Calls, c => c.StartsWith("OnShutdown"));

            // Removes the guard so that the next Quit can go through.
            AppStatics.ClearEvent(nameof(App.QuitGuard));
            Assert.True(App.Quit());
            Assert.Single(RecordingApp.Calls, c => c.StartsWith("OnShutdown"));
            Assert.Contains("W:Can not quit in the editor.", engine.Log.Lines);

            engine.Loop.Shutdown(); // the engine's quit callback follows: no second shutdown
            Assert.Single(RecordingApp.Calls, c => c.StartsWith("OnShutdown"));
            Assert.True(App.Quit()); // shut down already: nothing else
        }
        finally { Application.Configure(saved); }
    }
}
