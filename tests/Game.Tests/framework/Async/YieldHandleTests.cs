/*
 * Pins the rules of handles without an engine: completion and its listeners, dependencies, chains,
 * interruption, and the weights of parallel and step handles. Misuse does not throw; it leaves a
 * line in the log, so nearly all tests compare the captured lines as well as the state. The
 * prefixes E, W and X mark errors, warnings and exceptions. Handles form a graph through Depend,
 * Add and NextStep, and a link that would close a cycle is refused so that progress and completion
 * walks can end.
 */
using CoreFoundation;
using Game.Tests.framework.Utilities;

namespace Game.Tests.framework.Async;

[Collection("LogEx")]
public class YieldHandleTests : IDisposable
{
    const string GuardText = "E:The handle has been completed does not support operation.";
    readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// A child with a chosen progress that stays incomplete until something completes or interrupts
    /// it.
    /// </summary>
    sealed class Pending : ProgressHandle
    {
        public Pending(float p = 0) : base(p) { }
    }

    /// <summary>
    /// A Complete made while a dependency is pending is dropped, not remembered: finishing dep does
    /// not complete h, and the call has to be repeated. One more call after that warns and does not
    /// run the listener again.
    /// </summary>
    [Fact]
    public void CompleteWaitsForDependenciesThenWarnsOnRepeat()
    {
        var dep = new DefaultHandle();
        var h = new DefaultHandle();
        int calls = 0;
        h.Depend(dep);
        h.Listen(_ => calls++);
        h.Complete();
        Assert.False(h.IsCompleted);
        Assert.True(h.keepWaiting);
        dep.Complete();
        h.Complete();
        Assert.True(h.IsCompleted);
        Assert.False(h.keepWaiting);
        h.Complete();
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "W:Repeat submit complete." }, log.Lines);
    }

    /// <summary>
    /// Adding a callback that is already present keeps its place. A stays first, and B keeps second
    /// place but takes the new data, so it reports "b2" rather than "b1".
    /// </summary>
    [Fact]
    public void ListenersRunOnceInFirstAddedOrderWithReplacedUserData()
    {
        var h = new DefaultHandle();
        var order = new List<string>();
        void A(YieldHandle _) => order.Add("a");
        void B(YieldHandle _, object?[]? data) => order.Add("b" + data![0]);
        void C(YieldHandle _) => order.Add("c");
        h.Listen(A);
        h.Listen(B, new object?[] { 1 });
        h.Listen(C);
        h.Listen(A);                        // already present: nothing
        h.Listen(B, new object?[] { 2 });   // replaced in place
        Assert.Equal(3, h.ListenerCount);
        h.Complete();
        Assert.Equal(new[] { "a", "b2", "c" }, order);
        Assert.Equal(0, h.ListenerCount);   // records dropped after completion
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A typed listener on a handle of another type is still called, but receives null, so such a
    /// callback must allow for it.
    /// </summary>
    [Fact]
    public void TypedListenerGetsTheHandleOrNone()
    {
        var progress = new ProgressHandle(0.5f);
        var plain = new DefaultHandle();
        ProgressHandle? seen = null;
        bool plainSeenAsNone = false;
        progress.Listen<ProgressHandle>(h => seen = h);
        plain.Listen<ProgressHandle>(h => plainSeenAsNone = h is null);
        progress.Complete();
        plain.Complete();
        Assert.Same(progress, seen);
        Assert.True(plainSeenAsNone);
    }

    /// <summary>
    /// A handle runs its own listeners before it completes the handles chained to it, which gives
    /// head, asset, tail. The arguments travel along the chain: asset receives the text from head
    /// and, as it is no engine object, keeps no Asset.
    /// </summary>
    [Fact]
    public void ChainedHandlesCompleteInOrderAndKeepTheirArguments()
    {
        var head = new DefaultHandle();
        var asset = new AssetHandle("a");
        var tail = new DefaultHandle();
        var order = new List<string>();
        head.Listen(_ => order.Add("head"));
        asset.Listen(_ => order.Add("asset"));
        tail.Listen(_ => order.Add("tail"));
        head.Listen(asset);
        head.Listen(asset);                 // chained once
        asset.Listen(tail);
        head.Complete("not an engine object");
        Assert.Equal(new[] { "head", "asset", "tail" }, order);
        Assert.True(tail.IsCompleted);
        Assert.Null(asset.Asset);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The head completes its chained handle without checking whether that is already done, so the
    /// repeat warning comes from the chained one.
    /// </summary>
    [Fact]
    public void ChainedHandleAlreadyCompleteLogsRepeat()
    {
        var head = new DefaultHandle();
        var chained = new DefaultHandle();
        head.Listen(chained);
        chained.Complete();
        head.Complete();
        Assert.Equal(new[] { "W:Repeat submit complete." }, log.Lines);
    }

    [Fact]
    public void CompletedHandleRefusesEveryChange()
    {
        var h = new DefaultHandle();
        h.Complete();
        int calls = 0;
        h.Listen(_ => calls++);
        h.Listen(new DefaultHandle());
        h.Depend(new DefaultHandle());
        Assert.False(h.Undepend(new DefaultHandle()));
        h.Interrupt(true);
        Assert.Equal(0, calls);
        // One line for each of the five refused calls: two Listen, Depend, Undepend and Interrupt.
        Assert.Equal(Enumerable.Repeat(GuardText, 5), log.Lines);
    }

    /// <summary>
    /// Five calls leave four lines, because Undepend with null just returns false. The logged text
    /// is the parameter's name, callback or handle.
    /// </summary>
    [Fact]
    public void MissingArgumentsAreLoggedAsArgumentErrorsNamingTheParameter()
    {
        var h = new DefaultHandle();
        h.Listen((Action<YieldHandle>)null!);
        h.Listen((Action<YieldHandle, object?[]?>)null!, null);
        h.Listen((YieldHandle)null!);
        h.Depend((YieldHandle)null!);
        Assert.False(h.Undepend((YieldHandle)null!));
        Assert.Equal(new[]
        {
            "X:ArgumentNullException:callback", "X:ArgumentNullException:callback",
            "X:ArgumentNullException:handle", "X:ArgumentNullException:handle",
        }, log.Lines);
        Assert.False(h.IsCompleted);
    }

    /// <summary>
    /// The second Depend on the same handle adds nothing, so one Undepend removes it fully and h
    /// can complete although d never did.
    /// </summary>
    [Fact]
    public void DependAndUndepend()
    {
        var h = new DefaultHandle();
        var d = new DefaultHandle();
        h.Depend(d);
        h.Depend(d);
        Assert.Single(h.DependHandleList);
        Assert.True(h.Undepend(d));
        Assert.False(h.Undepend(d));
        h.Complete();
        Assert.True(h.IsCompleted);
    }

    /// <summary>
    /// The links b to a and c to b are accepted. The three refused ones are a to itself, a to c and
    /// a to b, which leaves a with its pending child alone. Progress then passes up unchanged as
    /// the mean of a single value, 0.5, and interrupting c reaches b and a.
    /// </summary>
    [Fact]
    public void DependRefusesItselfAndEveryDependencyThatWouldCloseACycle()
    {
        var a = new DefaultHandle();
        var b = new DefaultHandle();
        var c = new DefaultHandle();
        a.Depend(new Pending(0.5f));
        a.Depend(a);
        b.Depend(a);
        c.Depend(b);
        a.Depend(c);   // a → c → b → a
        a.Depend(b);   // a → b → a
        Assert.Equal(3, log.Lines.Count(l => l == "X:ArgumentException:handle"));
        Assert.Single(a.DependHandleList);
        Assert.Equal(0.5f, c.Progress, 5);   // c → b → a, no cycle: the walks end
        c.Interrupt(false);
        Assert.True(a.IsCompleted && b.IsCompleted && c.IsCompleted);
    }

    /// <summary>
    /// The texts double as the switch labels in the test below; one without a label of its own runs
    /// the default branch, as "step through a parallel" does.
    /// </summary>
    public static TheoryData<string> ParallelAndStepCycles => new()
    {
        "parallel holds itself", "two parallels in each other", "depend then parallel", "parallel then depend",
        "step is its own next step", "step through a parallel",
    };

    /// <summary>
    /// In each road the last link closes the cycle, and that one alone may be refused, so exactly
    /// one line is logged. The walks start at top, a member of the would-be cycle, and would not
    /// return if the link had been kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParallelAndStepCycles))]
    public void ParallelAddAndNextStepRefuseEveryCycle(string road)
    {
        var p = new ParallelHandle();
        var q = new ParallelHandle();
        var d = new DefaultHandle();
        // The first step takes 0.25, so the later NextStep calls with 0.25 are within range and
        // can be refused for the cycle alone.
        var s = new StepHandle(new Pending(0.5f), 0.25f);
        YieldHandle top;
        switch (road)
        {
            case "parallel holds itself": p.Add(p, 0.5f); top = p; break;
            case "two parallels in each other": p.Add(q, 0.5f); q.Add(p, 0.5f); top = p; break;
            case "depend then parallel": d.Depend(p); p.Add(d, 0.5f); top = d; break;
            case "parallel then depend": p.Add(d, 0.5f); d.Depend(p); top = p; break;
            case "step is its own next step": s.NextStep(s, 0.25f); top = s; break;
            default: p.Add(s, 0.5f); s.NextStep(p, 0.25f); top = p; break;
        }
        Assert.Equal(new[] { "X:ArgumentException:handle" }, log.Lines);
        _ = top.Progress;   // the walks end
        _ = top.IsCompleted;
        top.Interrupt(false);
    }

    /// <summary>
    /// Missing handles are left out before the weights are shared, so the one real handle gets the
    /// full weight 1 rather than a half.
    /// </summary>
    [Fact]
    public void ParallelHandleSkipsMissingHandles()
    {
        var a = new Pending(0.4f);
        var p = new ParallelHandle(a, null!);
        Assert.Equal(1f, Assert.Single(p.HandleMap).Value);
        Assert.Equal(0.4f, p.Progress, 5);
        Assert.Empty(new ParallelHandle(null!, null!).HandleMap);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Interrupt(true) runs the listeners of h and of its pending dependency. The finished
    /// dependency is passed over, since interrupting it would log the guard error and the log stays
    /// empty. The chained handle is left incomplete, which is where Interrupt differs from
    /// Complete. With false the handle ends without calling its listeners.
    /// </summary>
    [Fact]
    public void InterruptFiresListenersInterruptsPendingDependenciesButNotChains()
    {
        var pending = new DefaultHandle();
        var done = new DefaultHandle();
        done.Complete();
        var chained = new DefaultHandle();
        var h = new DefaultHandle();
        int fired = 0, pendingFired = 0;
        pending.Listen(_ => pendingFired++);
        h.Depend(pending);
        h.Depend(done);
        h.Listen(chained);
        h.Listen(_ => fired++);
        h.Interrupt(true);
        Assert.True(h.IsCompleted);
        Assert.True(pending.IsCompleted);
        Assert.Equal(1, fired);
        Assert.Equal(1, pendingFired);
        Assert.False(chained.IsCompleted);
        Assert.Empty(h.DependHandleList);
        Assert.Empty(log.Lines);

        var quiet = new DefaultHandle();
        int quietFired = 0;
        quiet.Listen(_ => quietFired++);
        quiet.Interrupt(false);
        Assert.Equal(0, quietFired);
        Assert.True(quiet.IsCompleted);
    }

    /// <summary>
    /// No dependencies give 0; with two, (0.2 + 0.6) / 2 = 0.4.
    /// </summary>
    [Fact]
    public void BaseProgressIsTheMeanOfDependencies()
    {
        var h = new DefaultHandle();
        Assert.Equal(0f, h.Progress);
        h.Depend(new ProgressHandle(0.2f));
        h.Depend(new ProgressHandle(0.6f));
        Assert.Equal(0.4f, h.Progress, 5);
    }

    /// <summary>
    /// A value above 1 is kept as it is, and completing does not move it to 1; afterwards
    /// SetProgress logs the guard error and changes nothing.
    /// </summary>
    [Fact]
    public void ProgressHandleSetsUnclampedUntilComplete()
    {
        var h = new ProgressHandle();
        h.SetProgress(1.5f);
        Assert.Equal(1.5f, h.Progress);
        h.Complete();
        h.SetProgress(0.1f);
        Assert.Equal(1.5f, h.Progress);
        Assert.Equal(new[] { GuardText }, log.Lines);
    }

    /// <summary>
    /// Handles given to the constructor share the weight 1 equally: two get 0.5 each, so progress
    /// is 0.3 * 0.5 + 0 * 0.5 = 0.15. That leaves no room, and a later Add warns.
    /// </summary>
    [Fact]
    public void ParallelHandleWeightsAndRange()
    {
        var a = new Pending(0.3f);
        var b = new Pending();
        var two = new ParallelHandle(a, b);
        Assert.Equal(0.15f, two.Progress, 5);
        two.Add(new Pending(), 0.5f);
        Assert.Equal(new[] { "W:Total progress is out of range." }, log.Lines);
        log.Lines.Clear();

        new ParallelHandle(a).Add(b, 0.5f);
        Assert.Equal(new[] { "W:Total progress is out of range." }, log.Lines);
        log.Lines.Clear();

        var empty = new ParallelHandle();
        var g = new Pending();
        var k = new Pending();
        empty.Add(g, 0.7f);
        // With 0.7 taken, 0.3 is left, so the wish for 0.6 is cut to 0.3; this logs nothing,
        // unlike an Add when no room remains.
        empty.Add(k, 0.6f);
        Assert.Equal(0.7f, empty.HandleMap[g], 5);
        Assert.Equal(0.3f, empty.HandleMap[k], 5);

        var thirds = new ParallelHandle(new Pending(), new Pending(), new Pending());
        thirds.Add(new Pending(), 0.1f); // three thirds are full even if their float sum is a hair under 1
        Assert.Equal(new[] { "W:Total progress is out of range." }, log.Lines);
    }

    /// <summary>
    /// Two conditions must hold, the handle's own Complete and the end of its children, and they
    /// may come in either order. For q the early Complete is remembered, so finishing b is enough.
    /// </summary>
    [Fact]
    public void ParallelHandleCompletesOnlyAfterItsOwnCompleteAndAllChildren()
    {
        var a = new DefaultHandle();
        var p = new ParallelHandle(a);
        a.Complete();
        Assert.False(p.IsCompleted);
        p.Complete();
        Assert.True(p.IsCompleted);

        var b = new DefaultHandle();
        var q = new ParallelHandle(b);
        q.Complete();          // base rule: no depended handles, so it sets its flag
        Assert.False(q.IsCompleted);
        b.Complete();
        Assert.True(q.IsCompleted);
    }

    /// <summary>
    /// The first step owns 0 to 0.5. Moving on counts that part as passed and cuts the wished 0.7
    /// to the 0.5 that is left, so progress is 0.5 + 0.4 * 0.5 = 0.7. With the range used up,
    /// another step is refused and b stays current.
    /// </summary>
    [Fact]
    public void StepHandleAdvancesAndRefusesOutOfRange()
    {
        var a = new Pending();
        var b = new Pending(0.4f);
        var s = new StepHandle(a, 0.5f);
        Assert.Equal(0f, s.Progress);
        s.NextStep(b, 0.7f);
        Assert.Same(b, s.CurrentStep);
        Assert.Equal(0.5f, s.Length, 5);
        Assert.Equal(0.5f + 0.4f * 0.5f, s.Progress, 5);
        s.NextStep(new Pending(), 0.2f);
        Assert.Equal(new[] { "W:Progress is out of range." }, log.Lines);
        Assert.Same(b, s.CurrentStep);
        Assert.Equal(0.7f, s.Progress, 5);
        // A missing handle or a zero length is reported as an argument error even though the range
        // is already full, so the arguments are checked before the range.
        s.NextStep(null!, 0.1f);
        s.NextStep(new Pending(), 0f);
        Assert.Equal(new[] { "W:Progress is out of range.", "X:ArgumentException:Invalid argument.", "X:ArgumentException:Invalid argument." }, log.Lines);
    }
}
