using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the log starts empty; a test with several
    /// parts clears it between them.
    /// </summary>
    readonly List<string> _j = new();
    /// <summary>
    /// Empty because the tests need just a component to call `StartCoroutine` on; its game object
    /// is what gets deactivated or destroyed.
    /// </summary>
    sealed class Host : GameBehaviour { }

    Host MakeHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    /// <summary>
    /// The frame number is part of the entry, so one list comparison checks order and timing
    /// together.
    /// </summary>
    void Mark(string what) => _j.Add($"{what}@{Time.frameCount}");

    IEnumerator Inner()
    {
        Mark("inner start");
        yield return null;
        Mark("inner end");
    }

    IEnumerator Outer()
    {
        Mark("outer start");
        // Yields the bare enumerator, not a started coroutine: the engine runs it nested, its
        // first part still in frame 0, and goes on here in the frame in which it ends.
        yield return Inner();
        Mark("outer resumed");
        yield return null;
        Mark("outer end");
    }

    [Fact]
    public void NestedRoutineRunsToItsEndThenTheOuterResumesAtOnce()
    {
        var c = MakeHost().StartCoroutine(Outer());
        Assert.Equal(new[] { "outer start@0", "inner start@0" }, _j);
        RunFrames(3);
        Assert.Equal(new[] { "outer start@0", "inner start@0", "inner end@1", "outer resumed@1", "outer end@2" }, _j);
        Assert.True(c!.isDone);
    }

    [Fact]
    public void YieldingACoroutineWaitsForIt()
    {
        var host = MakeHost();
        IEnumerator Waiter()
        {
            // Here the inner routine is started on its own and runs beside the waiter; yielding
            // its handle must still resume the waiter in the frame the inner one ends, frame 1.
            var inner = host.StartCoroutine(Inner());
            yield return inner;
            Mark("waiter resumed");
        }
        host.StartCoroutine(Waiter());
        RunFrames(2);
        Assert.Equal(new[] { "inner start@0", "inner end@1", "waiter resumed@1" }, _j);
    }

    [Fact]
    public void WaitUntilResumesInTheFirstRoutinePhaseWhereItHolds()
    {
        bool flag = false;
        // Counts calls of the condition, which shows that it is polled once per frame and not at
        // the moment of the yield.
        int polls = 0;
        IEnumerator R()
        {
            yield return new WaitUntil(() => { polls++; return flag; });
            Mark("until");
            yield return new WaitWhile(() => !flag);
            Mark("while"); // already true: resumes in the next routine phase, not in the same one
        }
        var host = MakeHost();
        host.StartCoroutine(R());
        RunFrames(2);
        Assert.Empty(_j);
        flag = true; // as if set by an Update of frame 3
        RunFrames(2);
        Assert.Equal(new[] { "until@3", "while@4" }, _j);
        Assert.Equal(3, polls); // frames 1, 2, 3; never polled before the first routine phase
    }

    [Fact]
    public void WaitForSecondsCountsScaledTimeOnTheFrameClock()
    {
        // window mode on a fake clock: frames of 50 ms
        UseLoop(() => new EngineLoop(new HeadlessBackend(), headless: false, clock: Clock));
        IEnumerator R()
        {
            Mark("start");
            yield return new WaitForSeconds(0.12f);
            Mark("scaled");
            // From here a 50 ms frame adds 0.025 s of game time, so the next wait of 0.05 s lasts
            // two frames.
            Time.timeScale = 0.5f;
            yield return new WaitForSeconds(0.05f);
            Mark("half speed");
            // Ignores the time scale still in force; counted at half speed, 0.09 s would need four
            // frames and the mark would come later.
            yield return new WaitForSecondsRealtime(0.09f);
            Mark("realtime");
        }
        var host = MakeHost();
        Loop.RunFrame(); // frame 1 (its length is the simulated first frame)
        host.StartCoroutine(R());
        for (int i = 0; i < 12; i++)
        {
            // The clock must move before the frame runs, as the frame measures its length from it.
            // After frame 3 the first wait has 0.10 s, short of 0.12; frame 4 brings 0.15.
            Clock.Advance(0.05);
            Loop.RunFrame();
        }
        // frame 1 ends at t=1/30; +0.12 s is reached at frame 4 (1/30 + 3 * 0.05); at half speed 0.05 s of game
        // time take two frames (6); the real-time wait starts polling at frame 7 and ends 0.09 s later (frame 9).
        Assert.Equal(new[] { "start@1", "scaled@4", "half speed@6", "realtime@9" }, _j);
    }

    [Fact]
    public void StopOneStopAllAndDeactivation()
    {
        IEnumerator Ticker(string label)
        {
            // Marks once at the start and once per frame while alive, so the log shows the last
            // frame in which a routine still ran.
            while (true) { Mark(label); yield return null; }
        }
        var host = MakeHost();
        var a = host.StartCoroutine(Ticker("a"));
        // The enumerator is kept because the same object is later the key for stopping it; calling
        // an iterator method runs none of its body yet.
        var b = Ticker("b");
        host.StartCoroutine(b);
        host.StartCoroutine(Ticker("c"));
        RunFrames(1);
        host.StopCoroutine(a);
        host.StopCoroutine(b); // by the enumerator it was started with
        RunFrames(1);
        host.StopAllCoroutines();
        RunFrames(1);
        Assert.Equal(new[] { "a@0", "b@0", "c@0", "a@1", "b@1", "c@1", "c@2" }, _j);

        _j.Clear();
        host.StartCoroutine(Ticker("d"));
        // Deactivating ends the routine and activating does not bring it back: "d" has its start
        // mark from frame 3 and nothing from frames 4 and 5.
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        RunFrames(2);
        Assert.Equal(new[] { "d@3" }, _j);

        _j.Clear();
        host.StartCoroutine(Ticker("e"));
        Object.Destroy(host.gameObject);
        RunFrames(2);
        Assert.Equal(new[] { "e@5", "e@6" }, _j.Take(2)); // it ticks in the frame of the destroy, then stops
        Assert.Equal(2, _j.Count);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        IEnumerator Faulty()
        {
            // Yields first so that the exception is thrown inside a frame's routine phase and not
            // out of `StartCoroutine`.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        IEnumerator Fine()
        {
            yield return null;
            Mark("fine 1");
            yield return null;
            Mark("fine 2");
        }
        var host = MakeHost();
        var faulty = host.StartCoroutine(Faulty());
        // Started after the faulty one and due in the same frame 1, so its first mark shows that
        // the throw did not cut that phase short.
        host.StartCoroutine(Fine());
        RunFrames(3);
        Assert.True(faulty!.isDone);
        Assert.Equal(new[] { "fine 1@1", "fine 2@2" }, _j);
        Assert.Single(Errors, e => e.Contains("routine failed"));
    }

    [Fact]
    public void CustomInstructionAndInvoke()
    {
        var host = MakeHost();
        var gate = new Gate();
        IEnumerator R()
        {
            yield return gate;
            Mark("gate");
        }
        host.StartCoroutine(R());
        RunFrames(2);
        // Frames 1 and 2 found the gate closed; opened between frames, it lets the routine through
        // in frame 3.
        gate.open = true;
        RunFrames(1);
        Assert.Equal(new[] { "gate@3" }, _j);
    }

    sealed class Gate : CustomYieldInstruction
    {
        public bool open;
        public override bool keepWaiting => !open;
    }
}
