/*
 * Checks the queue that carries actions from other threads to the main thread. PostTask only
 * queues; the actions run when engine.Frames steps the dispatcher component, so tests post first,
 * step frames, then look at what ran. The thread that runs the test plays the main thread. The
 * later tests destroy a dispatcher to pin down which posts are lost, which survive, and when a new
 * dispatcher is made.
 */
using CoreFoundation;
using Engine;
using Game.Tests.framework.Lifecycle;

namespace Game.Tests.framework.Dispatch;

[Collection("LogEx")]
public class SDKDispatcherTests : IDisposable
{
    readonly HeadlessEngine engine = new();
    readonly Harbor.Testing.EngineLog log = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Asking for Instance on the test's thread ensures a dispatcher exists before a worker posts,
    /// as a worker's post cannot create one.
    /// </summary>
    public SDKDispatcherTests()
    {
        Assert.NotNull(SDKDispatcher.Instance);
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void PostsFromSeveralThreadsRunOnTheMainThreadInPostingOrder()
    {
        const int threads = 4, perThread = 250;
        var ran = new List<(int thread, int seq)>();
        bool offMain = false;
        // Releases the four workers together, so their posts really compete for the queue.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // A for loop shares one i between its closures, so a copy is needed; without it
                // the actions would read a later value. t is a lambda parameter and already
                // separate for each worker.
                int seq = i;
                SDKDispatcher.PostTask(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain = true;
                    // The list has no lock: it relies on the actions running one after another on
                    // the main thread.
                    ran.Add((t, seq));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Empty(ran);                 // nothing runs on the posting threads
        engine.Frames(1);
        Assert.False(offMain);
        Assert.Equal(threads * perThread, ran.Count);
        // The order between threads is not fixed, so the sequence 0 to 249 is checked for one
        // thread at a time.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), ran.Where(r => r.thread == t).Select(r => r.seq));
        Assert.Single(FindAllObjects());
    }

    static GameObject[] FindAllObjects() =>
        Engine.Object.FindObjectsOfType<SDKDispatcher>().Select(d => d.gameObject).ToArray();

    [Fact]
    public void AThrowingActionIsLoggedAndTheOthersRun()
    {
        var order = new List<string>();
        SDKDispatcher.PostTask(() => order.Add("A"));
        SDKDispatcher.PostTask(() => throw new InvalidOperationException("B failed"));
        SDKDispatcher.PostTask(null);
        SDKDispatcher.PostTask(() => order.Add("C"));
        engine.Frames(1);
        Assert.Equal(new[] { "A", "C" }, order);
        // One exception comes from B and the other from the null post, which is logged like a
        // failing action and does not stop C.
        Assert.Equal(2, log.Texts(LogType.Exception).Count);
        Assert.Contains(log.Texts(), l => l.Contains("B failed"));
    }

    /// <summary>
    /// Work posted by a running action waits for the next frame, so an action that keeps posting
    /// itself cannot hold up a frame for ever.
    /// </summary>
    [Fact]
    public void AnActionPostedDuringTheDrainRunsNextFrame()
    {
        var order = new List<string>();
        SDKDispatcher.PostTask(() =>
        {
            order.Add("first");
            SDKDispatcher.PostTask(() => order.Add("posted while draining"));
        });
        engine.Frames(1);
        Assert.Equal(new[] { "first" }, order);
        engine.Frames(1);
        Assert.Equal(new[] { "first", "posted while draining" }, order);
    }

    [Fact]
    public void DestroyingTheDispatcherDropsPendingWorkAndAMainThreadPostMakesANewOne()
    {
        var first = SDKDispatcher.Instance!;
        int dropped = 0, ran = 0;
        Assert.Equal("SDKDispatcher", first.gameObject.name);
        SDKDispatcher.PostTask(() => dropped++);
        Engine.Object.DestroyImmediate(first.gameObject);
        // Destroying the current dispatcher empties the queue at once, without waiting for a
        // frame.
        Assert.Equal(0, SDKDispatcher.PendingCount);

        // a worker's post only queues: no object is made off the main thread
        var worker = new Thread(() => SDKDispatcher.PostTask(() => ran++));
        worker.Start();
        worker.Join();
        Assert.Empty(Engine.Object.FindObjectsOfType<SDKDispatcher>());
        Assert.Equal(1, SDKDispatcher.PendingCount);

        SDKDispatcher.PostTask(() => ran++); // main thread: the dispatcher is made again
        var second = Engine.Object.FindObjectsOfType<SDKDispatcher>().Single();
        Assert.NotSame(first, second);
        Assert.Equal("SDKDispatcher", second.gameObject.name);
        engine.Frames(1);
        Assert.Equal(0, dropped);
        // Both later posts ran: the one the worker queued while no dispatcher existed, and the one
        // from the main thread that brought it back.
        Assert.Equal(2, ran);
    }

    /// <summary>
    /// Unlike the test above, no main-thread post follows, so the frame loop itself must notice the
    /// waiting work.
    /// </summary>
    [Fact]
    public void AfterTheDispatcherIsDestroyedAWorkersPostMakesANewOneOnTheMainThread()
    {
        Engine.Object.DestroyImmediate(SDKDispatcher.Instance!.gameObject);
        int ran = 0, ranOn = -1;
        var worker = new Thread(() => SDKDispatcher.PostTask(() => { ran++; ranOn = Environment.CurrentManagedThreadId; }));
        worker.Start();
        worker.Join();
        Assert.Empty(Engine.Object.FindObjectsOfType<SDKDispatcher>()); // nothing made off the main thread

        engine.Frames(2); // the next frame makes it, its step runs the post
        Assert.Equal("SDKDispatcher", Engine.Object.FindObjectsOfType<SDKDispatcher>().Single().gameObject.name);
        Assert.Equal(1, ran);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void AStrayDispatcherGoingAwayLosesNothing()
    {
        int ran = 0;
        // The dispatcher from the constructor is still the current one; removing this second
        // component must leave the shared queue alone.
        var stray = new GameObject("stray").AddComponent<SDKDispatcher>();
        SDKDispatcher.PostTask(() => ran++);
        Engine.Object.DestroyImmediate(stray.gameObject);
        engine.Frames(1);
        Assert.Equal(1, ran);
    }
}
