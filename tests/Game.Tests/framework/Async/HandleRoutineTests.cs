/*
 * Checks handles against a running headless engine: step routines that wait on them, routines they
 * stop, and the engine objects or requests they carry. Tests with routines create the launcher
 * first and then advance frames by hand, comparing frame numbers or tick counts. The remaining
 * tests call the handles directly and read their properties and the engine's log.
 */
using System.Collections;
using CoreFoundation;
using Engine;
using Game.Tests.framework.Lifecycle;

namespace Game.Tests.framework.Async;

/// <summary>Handles as the engine sees them: waited on by step routines, stopping routines, carrying engine objects.</summary>
[Collection("LogEx")]
public class HandleRoutineTests : IDisposable
{
    readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Completion happens between frames, so the routine notices it when the next frame runs:
    /// completedAt + 1. The value -1 shows that it has not resumed before then.
    /// </summary>
    [Fact]
    public void ARoutineWaitingOnAHandleResumesTheFrameAfterCompletion()
    {
        engine.CreateLauncher(null);
        var handle = new DefaultHandle();
        int resumedAt = -1;
        IEnumerator Waiter()
        {
            yield return handle;
            resumedAt = Time.frameCount;
        }
        CoreFoundation.Launcher.StartCoroutineE(Waiter);
        engine.Frames(3);
        Assert.Equal(-1, resumedAt);
        handle.Complete();
        int completedAt = Time.frameCount;
        engine.Frames(2);
        Assert.Equal(completedAt + 1, resumedAt);
    }

    [Fact]
    public void InterruptStopsTheRoutinesItDependsOn()
    {
        engine.CreateLauncher(null);
        int ticks = 0;
        IEnumerator Work()
        {
            while (true) { ticks++; yield return null; }
        }
        var handle = new DefaultHandle();
        // The routine never ends by itself, so the interrupt is the only thing that can stop ticks
        // from growing.
        handle.Depend(CoreFoundation.Launcher.StartCoroutineE(Work)!);
        engine.Frames(2);
        int before = ticks;
        handle.Interrupt(false);
        engine.Frames(3);
        Assert.Equal(before, ticks);
        Assert.True(handle.IsCompleted);
    }

    /// <summary>
    /// Complete takes any arguments; the first becomes Asset if it is an engine object, and a
    /// string leaves Asset null without an error. Type stays null when the constructor is not given
    /// one.
    /// </summary>
    [Fact]
    public void AssetHandleKeepsTheFirstArgumentOnlyWhenItIsAnEngineObject()
    {
        var go = new GameObject("asset");
        var withObject = new AssetHandle("a", typeof(GameObject));
        withObject.Complete(go, "extra");
        Assert.Same(go, withObject.Asset);
        Assert.Equal(("a", typeof(GameObject)), (withObject.Name, withObject.Type));

        var withText = new AssetHandle("b");
        withText.Complete("text");
        Assert.Null(withText.Asset);
        Assert.Null(withText.Type);
    }

    /// <summary>
    /// A request whose progress and end the test sets by hand, to show that a handle reads them at
    /// the time of asking.
    /// </summary>
    sealed class Request : IAsyncStatus
    {
        public float progress { get; set; }
        public bool isDone { get; set; }
    }

    [Fact]
    public void OperationHandlesFollowTheirRequestAndAssignOnce()
    {
        var first = new Request { progress = 0.25f };
        var www = new WWWHandle(first);
        www.Assign(new Request());
        Assert.Same(first, www.Www);
        Assert.Equal(0.25f, www.Progress);
        Assert.Equal(new[] { "E:WWW can only be assigned once in WWWHandle." }, engine.Log.Lines);

        var op = new AsyncOperationHandle();
        Assert.Equal((0f, false), (op.Progress, op.IsCompleted));
        // Assigning null uses up the single assignment too: the next call is refused and
        // AsyncOperation stays null.
        op.Assign(null);
        op.Assign(first);
        Assert.Null(op.AsyncOperation);
        Assert.Equal("E:AsyncOperation can only be assigned once.", engine.Log.Lines[^1]);

        // Nobody calls Complete here; the handle counts as complete as soon as its request is
        // done, and from then on it refuses listeners.
        first.isDone = true;
        Assert.True(www.IsCompleted);
        int calls = 0;
        www.Listen(_ => calls++); // done counts as complete: refused
        Assert.Equal("E:The handle has been completed does not support operation.", engine.Log.Lines[^1]);
        Assert.Equal(0, calls);
    }
}
