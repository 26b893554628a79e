/*
 * Exercises the launcher inside a headless engine: its registration as the single instance, and
 * the static calls that start and stop coroutines on it. Each test creates its launcher through
 * the engine fixture, then runs frames to let routines and destruction take effect. Disposing the
 * fixture shuts the loop down and restores the static state that the next test relies on.
 */
using System.Collections;
using CoreFoundation;
using Engine;
using Game.Tests.framework.Lifecycle;

namespace Game.Tests.framework.Launcher;

[Collection("LogEx")]
public class LauncherTests : IDisposable
{
    readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Notes each value before yielding it, so the list shows how far the routine was advanced, and
    /// "end" appears only if it ran to completion.
    /// </summary>
    static IEnumerator Record(List<object?> seen, params object?[] values)
    {
        foreach (var v in values)
        {
            seen.Add(v);
            yield return v;
        }
        seen.Add("end");
    }

    [Fact]
    public void RegistersKeepsTheScreenOnAndAddsTheApplication()
    {
        // Starts from a different setting, so the later NeverSleep can only come from creating the
        // launcher.
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        var launcher = engine.CreateLauncher(typeof(RecordingApp));
        Assert.Same(launcher, CoreFoundation.Launcher.Instance);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.NotNull(launcher.transform.Find("Main Camera"));
        // The application component is not there straight after creation; the first frame adds it.
        Assert.Null(launcher.GetComponent<RecordingApp>());
        engine.Frames(1);
        Assert.NotNull(launcher.GetComponent<RecordingApp>());
        Assert.NotNull(SDKDispatcher.Instance); // made on the main thread at start-up
        RecordingApp.ResetRecording();
    }

    [Fact]
    public void RoutineEndsAtItsFirstPhaseValue()
    {
        engine.CreateLauncher(null);
        var seen = new List<object?>();
        var handle = CoreFoundation.Launcher.StartCoroutineE(() => Record(seen, null, 1, CoroutineState.Skipped, null));
        Assert.NotNull(handle);
        engine.Frames(5);
        // Skipped is in the list because Record notes it before yielding; the last null and "end"
        // are missing because the routine was not resumed.
        Assert.Equal(new object?[] { null, 1, CoroutineState.Skipped }, seen);
    }

    [Fact]
    public void GenericCallbackGetsItsArgument()
    {
        engine.CreateLauncher(null);
        var seen = new List<object?>();
        CoreFoundation.Launcher.StartCoroutineE<string>(s => Record(seen, s), "arg");
        engine.Frames(2);
        Assert.Equal(new object?[] { "arg", "end" }, seen);
    }

    [Fact]
    public void StopWorksThroughTheHandleButNotThroughTheRoutineObject()
    {
        engine.CreateLauncher(null);
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        var routine = Forever();
        var handle = CoreFoundation.Launcher.StartCoroutineE(routine);
        engine.Frames(2);
        CoreFoundation.Launcher.StopCoroutineE(routine); // runs inside its wrapper: not found
        engine.Frames(2);
        int before = ticks;
        // Two frames ran before the attempted stop and two after it, so four ticks show that the
        // routine survived it.
        Assert.True(before >= 4);
        CoreFoundation.Launcher.StopCoroutineE(handle);
        engine.Frames(3);
        Assert.Equal(before, ticks);
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void WithoutALauncherStartingAndStoppingLogAndDoNothing()
    {
        // A null factory returns null without logging, even with no launcher, so the log is still
        // empty here.
        Assert.Null(CoreFoundation.Launcher.StartCoroutineE((Func<IEnumerator>?)null));
        Assert.Empty(engine.Log.Lines);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        Assert.Null(CoreFoundation.Launcher.StartCoroutineE(Body()));
        CoreFoundation.Launcher.StopCoroutineE((Coroutine?)null);
        CoreFoundation.Launcher.StopCoroutineE((IEnumerator?)null);
        Assert.False(ran);
        // One line each comes from starting Body and from the two stop calls, null arguments
        // included.
        Assert.Equal(Enumerable.Repeat("E:Launcher instance is null.", 3), engine.Log.Lines);
    }

    [Fact]
    public void ASecondLauncherReplacesTheFirst()
    {
        var first = engine.CreateLauncher(null, "first");
        using var log = new Harbor.Testing.EngineLog();
        var second = engine.CreateLauncher(null, "second");
        Assert.Same(second, CoreFoundation.Launcher.Instance);
        Assert.Contains("Multiple instance of a singleton Launcher' component.", log.Texts());

        // destroying the older one keeps the registered one
        DestroyNow(first.gameObject);
        Assert.Same(second, CoreFoundation.Launcher.Instance);

        // destroying the registered one leaves none
        DestroyNow(second.gameObject);
        Assert.Null(CoreFoundation.Launcher.Instance);
    }

    /// <summary>
    /// Destroy takes effect when the engine runs a frame, so one is run before checking.
    /// </summary>
    void DestroyNow(GameObject go)
    {
        Engine.Object.Destroy(go);
        engine.Frames(1);
        Assert.True(go.IsDestroyed);
    }
}
