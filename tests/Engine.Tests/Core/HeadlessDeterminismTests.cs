using System.Collections;

namespace Engine.Tests.Core;

public class HeadlessDeterminismTests : EngineTestBase
{
    sealed class Spinner : ScriptBehaviour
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

        protected override void LateUpdate() =>
            Trace!.Add(FormattableString.Invariant($"{Time.frameCount} {Time.time:R} {_fixed} {transform.position} {transform.eulerAngles}"));

        IEnumerator Pulse()
        {
            while (true)
            {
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
        Loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock { Seconds = 1234 });
        var second = RunOnce();

        Assert.Equal(first, second);
        // 45 frames at 30 per second: 1.5 s, 75 fixed steps, a pulse every 0.25 s
        Assert.StartsWith("45 1.5", first[^1]);
        Assert.Contains(" 74 ", first[^1]); // the step of frame 1 comes before Start
        Assert.Equal(5, first.Count(l => l.StartsWith("pulse"))); // frames 9, 17, 25, 33, 41
    }
}
