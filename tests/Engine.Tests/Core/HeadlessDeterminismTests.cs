/*
 * Checks that a headless loop runs on simulated time. One class records a moving, coroutine-driven
 * object twice and expects identical traces although the clocks start at different values. The
 * other hands the loop a clock that notes its waits, and shows that pacing adds waits without
 * changing the frame deltas.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class HeadlessDeterminismTests : EngineTestBase
{
    sealed class Spinner : GameBehaviour
    {
        public List<string>? Trace;
        int _fixed;

        protected override void Start() => StartCoroutine(Pulse());
        protected override void FixedUpdate() => _fixed++;

        protected override void Update()
        {
            transform.Rotate(0, 90 * Time.deltaTime, 0);
            transform.Translate(0, 0, Time.deltaTime);
        }

        /// <summary>
        /// Written in the invariant culture with round-trip time, so that the smallest drift
        /// between runs shows and the machine's locale doesn't.
        /// </summary>
        protected override void LateUpdate() =>
            Trace!.Add(FormattableString.Invariant($"{Time.frameCount} {Time.time:R} {_fixed} {transform.position} {transform.eulerAngles}"));

        IEnumerator Pulse()
        {
            while (true)
            {
                // 0.25 s is 7.5 frames, so each wait ends on the eighth frame: started in frame 1
                // it is due at 8.5 and resumes in frame 9, then in 17.
                yield return new WaitForSeconds(0.25f);
                Trace!.Add(FormattableString.Invariant($"pulse {Time.frameCount}"));
            }
        }
    }

    List<string> RunOnce()
    {
        var trace = new List<string>();
        new GameObject("spinner").AddComponent<Spinner>().Trace = trace;
        Loop.Run(maxFrames: 45);
        return trace;
    }

    [Fact]
    public void TwoHeadlessRunsRecordTheSameFrames()
    {
        var first = RunOnce();
        // The odd start value would show up in the second trace if real clock time leaked into the
        // simulation.
        UseLoop(() => new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock { Seconds = 1234 }));   // the first run shut its loop down
        var second = RunOnce();

        Assert.Equal(first, second);
        // 45 frames at 30 per second: 1.5 s, 75 fixed steps, a pulse every 0.25 s
        Assert.StartsWith("45 1.5", first[^1]);
        Assert.Contains(" 74 ", first[^1]); // the step of frame 1 comes before Start
        Assert.Equal(5, first.Count(l => l.StartsWith("pulse"))); // frames 9, 17, 25, 33, 41
    }
}

public class HeadlessPacingTests : EngineTestBase
{
    /// <summary>A clock that records every wait and then stands at the time waited for.</summary>
    sealed class WaitingClock : IClock
    {
        public readonly List<double> Waits = new();
        public double Seconds { get; set; }
        /// <summary>
        /// Never moves the clock back, and returns at once, so the paced case takes no real time.
        /// </summary>
        public void WaitUntil(double seconds) { Waits.Add(seconds); Seconds = Math.Max(Seconds, seconds); }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void AHeadlessLoopWaitsForEachFrameOnlyWhenAskedToAndKeepsItsSimulatedDeltas(bool paced, int waits)
    {
        var clock = new WaitingClock { Seconds = 10 };
        UseLoop(() => new EngineLoop(new HeadlessBackend(), headless: true, clock: clock) { PaceHeadless = paced });
        var deltas = new List<float>();
        Loop.FrameStarted += () => deltas.Add(Time.deltaTime);
        Loop.Run(maxFrames: 4);

        Assert.Equal(waits, clock.Waits.Count);
        // Each deadline is counted from the start at 10, frame n at 10 + n/30, not from the end of
        // the wait before.
        if (paced) Assert.Equal(new[] { 10 + 1 / 30.0, 10 + 2 / 30.0, 10 + 3 / 30.0, 10 + 4 / 30.0 }, clock.Waits, new ToleranceComparer(1e-9));
        Assert.All(deltas, d => Assert.Equal(1 / 30f, d, 6));
    }

    sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within a tolerance can't have matching hashes, so one constant keeps the comparer
        /// consistent with Equals.
        /// </summary>
        public int GetHashCode(double v) => 0;
    }
}
