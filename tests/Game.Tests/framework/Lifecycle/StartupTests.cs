/*
 * Covers start-up from two sides. StartupTests boots RecordingApp on a launcher and runs frames,
 * so phase values pass through the launcher's wrapper, which ends the routine at Failed.
 * PhaseProtocolTests creates the application without a launcher and steps Prepare and Initialize
 * by hand, which shows the values a phase yields even after a failure. Both reset the static
 * recording around each test.
 */
using System.Collections;
using CoreFoundation;

namespace Game.Tests.framework.Lifecycle;

[Collection("LogEx")]
public class StartupTests : IDisposable
{
    readonly HeadlessEngine engine = new();

    public StartupTests() => RecordingApp.ResetRecording();

    public void Dispose()
    {
        engine.Dispose();
        RecordingApp.ResetRecording();
    }

    /// <summary>
    /// Votes and routine bodies must be set before this call, because the phases run during its
    /// frames.
    /// </summary>
    RecordingApp Boot(int frames)
    {
        var launcher = engine.CreateLauncher(typeof(RecordingApp));
        engine.Frames(frames);
        return launcher.GetComponent<RecordingApp>()!;
    }

    [Fact]
    public void StartUpWithoutVetoInitialisesOnceAndRaisesInitialized()
    {
        int initializedEvents = 0, gameInitialized = 0;
        App.Initialized += () => initializedEvents++;
        App.GameInitialized += _ => gameInitialized++;
        var app = Boot(8);
        Assert.True(App.IsInitialized);
        Assert.Same(app, App.Instance);
        Assert.Equal(1, initializedEvents);
        Assert.Equal(1, gameInitialized);
        // Only the first three entries are compared, as frame callbacks keep adding to the list
        // after initialisation.
        Assert.Equal(new[] { "prepare", "initialize", "OnInitialized" }, RecordingApp.Calls.Take(3));
        Assert.Contains("OnUpdate", RecordingApp.Calls);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("W:") || l.StartsWith("E:"));
    }

    public static TheoryData<string> Vetoes => new() { "Preparing", "Initializing" };

    /// <summary>
    /// Fails the vote of one phase and checks that nothing later happens: no initialised flag, no
    /// frame callbacks and one warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vetoes))]
    public void AVoteAnsweredNoStopsTheChain(string phase)
    {
        bool laterVoteHeld = false;
        if (phase == "Preparing")
        {
            App.Preparing += w => w.Failed();
            App.Preparing += w => w.Succeed(); // an And vote: a success changes nothing
            // Stays false only if the failed preparing vote keeps the initialising vote from being
            // held.
            App.Initializing += _ => laterVoteHeld = true;
        }
        else
        {
            App.Initializing += w => w.Failed();
        }
        int updating = 0;
        App.Updating += () => updating++;
        var app = Boot(10);
        Assert.False(App.IsInitialized);
        Assert.False(app.Initialised);
        Assert.False(laterVoteHeld);
        Assert.Equal(0, updating);
        Assert.DoesNotContain("OnInitialized", RecordingApp.Calls);
        Assert.DoesNotContain("OnUpdate", RecordingApp.Calls);
        Assert.Equal(new[] { RecordingApp.FailureWarning }, engine.Log.Lines);
        // The phase's own name is recorded before its vote, so a veto in Initializing still leaves
        // "initialize" in the list.
        Assert.Equal(phase == "Preparing" ? new[] { "prepare" } : new[] { "prepare", "initialize" }, RecordingApp.Calls);
    }

    [Fact]
    public void AFalseFromTheInnerRoutineFailsThePhase()
    {
        int afterFalse = 0;
        IEnumerator Body()
        {
            yield return null;
            yield return false;
            afterFalse++;
            yield return null;
        }
        RecordingApp.InitializingBody = Body;
        Boot(10);
        Assert.False(App.IsInitialized);
        // The phase turns false into Failed, and the launcher's wrapper stops there, so the body
        // is not resumed past its false.
        Assert.Equal(0, afterFalse);
        Assert.Equal(new[] { RecordingApp.FailureWarning }, engine.Log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(null)]
    public void TheFirstYieldWaitsExactlyOneFrame(bool? ready)
    {
        RecordingApp.ReadyValue = ready;
        Boot(3);
        Assert.True(RecordingApp.StartupFrame >= 0);
        Assert.Equal(RecordingApp.StartupFrame + 1, RecordingApp.AfterFirstYieldFrame);
    }

    /// <summary>
    /// A true from the inner routine finishes the phase successfully: the rest of the body is
    /// dropped, yet initialising still follows.
    /// </summary>
    [Fact]
    public void PreparingThatYieldsTrueEndsThePhaseAtOnce()
    {
        int rest = 0;
        IEnumerator Body()
        {
            yield return true;
            rest++;
            yield return null;
        }
        RecordingApp.PreparingBody = Body;
        Boot(8);
        Assert.True(App.IsInitialized);
        Assert.Equal(0, rest);
    }
}

/// <summary>The phase protocol driven by hand, value by value.</summary>
[Collection("LogEx")]
public class PhaseProtocolTests : IDisposable
{
    readonly HeadlessEngine engine = new();
    readonly RecordingApp app;

    public PhaseProtocolTests()
    {
        RecordingApp.ResetRecording();
        // No launcher is created and no frames are run, so the phases advance only when a test
        // steps them.
        CoreFoundation.Launcher.AppType = null;
        app = new Engine.GameObject("app").AddComponent<RecordingApp>();
    }

    public void Dispose()
    {
        engine.Dispose();
        RecordingApp.ResetRecording();
    }

    /// <summary>
    /// Collects a phase's values without reacting to them, unlike the launcher. The limit keeps a
    /// phase that never ends from hanging the test.
    /// </summary>
    static List<object?> Run(IEnumerator phase, int max = 20)
    {
        var values = new List<object?>();
        while (values.Count < max && phase.MoveNext()) values.Add(phase.Current);
        return values;
    }

    static IEnumerator Yields(params object?[] values)
    {
        foreach (var v in values) yield return v;
    }

    [Fact]
    public void InnerValuesPassFalseBecomesFailedThenFalse()
    {
        RecordingApp.InitializingBody = () => Yields(null, 3, false, "after");
        // false comes out as Failed followed by false itself. "after" shows that the phase does
        // not stop on its own; ending at Failed is left to whoever drives it.
        Assert.Equal(new object?[] { null, 3, CoroutineState.Failed, false, "after" }, Run(app.Initialize()));
    }

    [Fact]
    public void FailedFromTheInnerRoutineIsPassedUpUnchanged()
    {
        RecordingApp.PreparingBody = () => Yields(CoroutineState.Failed, null);
        Assert.Equal(new object?[] { CoroutineState.Failed, null }, Run(app.Prepare()));
    }

    [Fact]
    public void SkippedEndsTheInnerRoutineAndThePhaseNeverYieldsIt()
    {
        RecordingApp.PreparingBody = () => Yields(1, CoroutineState.Skipped, 2);
        // 1 passes, Skipped is swallowed and ends the phase, and 2 is not reached.
        Assert.Equal(new object?[] { 1 }, Run(app.Prepare()));
    }

    [Fact]
    public void NoHandlersMeansNoVote()
    {
        RecordingApp.PreparingBody = () => Yields();
        Assert.Empty(Run(app.Prepare()));
    }

    /// <summary>
    /// The first handler leaves the vote alone and the second fails it. Both must have received one
    /// shared object, and the phase yields Failed once.
    /// </summary>
    [Fact]
    public void EveryHandlerGetsTheSameAndVote()
    {
        var seen = new List<Whether>();
        App.Preparing += w => seen.Add(w);
        App.Preparing += w => { seen.Add(w); w.Failed(); };
        RecordingApp.PreparingBody = () => Yields();
        Assert.Equal(new object?[] { CoroutineState.Failed }, Run(app.Prepare()));
        Assert.Equal(2, seen.Count);
        Assert.Same(seen[0], seen[1]);
        Assert.Equal(Whether.Mode.And, seen[0].mode);
    }

    /// <summary>
    /// After ReStartFinish the phase yields true ahead of the inner routine's values, and the inner
    /// routine still runs when stepped further.
    /// </summary>
    [Fact]
    public void AnInitialisedAppYieldsTrueFirst()
    {
        app.ReStartFinish();
        RecordingApp.PreparingBody = () => Yields("x");
        Assert.Equal(new object?[] { true, "x" }, Run(app.Prepare()));
    }
}
