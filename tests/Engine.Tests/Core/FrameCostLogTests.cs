/*
 * Checks the frame cost log against work of known length. Behaviours and a frame step busy-wait
 * for a set number of microseconds, the loop runs a few frames, and the test reads back the files
 * the log wrote: one total per line and, when parts are asked for, a tab-separated table beside
 * it. Timings are only checked from below, because a busy machine can make a frame longer but a
 * spin can't end early.
 */
using System.Diagnostics;
using System.Globalization;

namespace Engine.Tests.Core;

public class FrameCostLogTests : EngineTestBase
{
    /// <summary>
    /// Burns time in a loop rather than sleeping, since a sleep is too coarse for a few hundred
    /// microseconds.
    /// </summary>
    static void Spin(double micros)
    {
        long since = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(since).TotalMicroseconds < micros) { }
    }

    sealed class SlowUpdate : GameBehaviour
    {
        protected override void Update() => Spin(300);
    }

    sealed class SlowLateUpdate : GameBehaviour
    {
        protected override void LateUpdate() => Spin(100);
    }

    /// <summary>
    /// A named method, not a lambda, because the test looks up the step's column by class and
    /// method name.
    /// </summary>
    static void SpinningStep() => Spin(200);

    static string TempFile() => Path.Combine(Path.GetTempPath(), $"frame-costs-{Guid.NewGuid():N}.txt");

    static float[] Numbers(string line) =>
        line.Split('\t').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // a second recording in the same process numbers its own columns
    public void PartsSplitEachFrameByBehaviourClassAndStep(int recordings)
    {
        string path = TempFile();
        using var step = FrameHooks.Add(FramePhase.Update, SpinningStep);
        try
        {
            if (recordings == 2)
            {
                // other columns first: the steps' column numbers of this recording must not carry over
                FrameCostLog.Start(path, parts: true);
                new GameObject("x").AddComponent<SlowLateUpdate>();
                Loop.Run(maxFrames: 1);
                // Run shut the first loop down, so the second recording needs a new one. The step
                // added above stays registered and must be measured there too.
                UseLoop(() => new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock()));
            }
            FrameCostLog.Start(path, parts: true);
            new GameObject("a").AddComponent<SlowUpdate>();
            new GameObject("b").AddComponent<SlowUpdate>(); // one column for the class, both objects in it
            Loop.RunFrame();
            Loop.RunFrame();
            new GameObject("late").AddComponent<SlowLateUpdate>(); // its column begins at frame 3
            // maxFrames counts the frames of this call, so 2 + 3 gives five recorded frames.
            Loop.Run(maxFrames: 3);

            Assert.Equal(5, File.ReadAllLines(path).Length);
            string[] table = File.ReadAllLines(path + ".parts.tsv");
            Assert.Equal(6, table.Length); // the names and five frames
            var names = table[0].Split('\t').ToList();
            Assert.Equal("total", names[0]);
            int slow = names.IndexOf("Update SlowUpdate"), late = names.IndexOf("LateUpdate SlowLateUpdate");
            int hook = names.IndexOf("Update step FrameCostLogTests.SpinningStep");
            Assert.True(slow > 0 && late > 0 && hook > 0, table[0]);
            Assert.Contains("Update step Animators", names); // a step of the frame's table goes by its place's name
            Assert.DoesNotContain("LateUpdate step FrameCostRecord", names); // the log's own marks are not game work
            Assert.True(names.Count == names.Distinct().Count(), table[0]);

            for (int frame = 1; frame <= 5; frame++)
            {
                float[] row = Numbers(table[frame]);
                // Rows are as wide as the header even for frames 1 and 2, before the late column
                // existed; those cells read 0.
                Assert.Equal(names.Count, row.Length);
                // Two SlowUpdate objects at 300 each share one column, hence at least 600.
                Assert.True(row[slow] >= 600 && row[hook] >= 200, table[frame]);
                Assert.True(frame <= 2 ? row[late] == 0 : row[late] >= 100, table[frame]);
                // the parts lie inside the frame's game work
                Assert.True(row.Skip(1).Sum() <= row[0] + 1, table[frame]);
            }
        }
        finally
        {
            File.Delete(path);
            File.Delete(path + ".parts.tsv");
        }
    }

    [Fact]
    public void WithoutPartsOnlyTheTotalsAreWritten()
    {
        string path = TempFile();
        try
        {
            FrameCostLog.Start(path);
            new GameObject("a").AddComponent<SlowUpdate>();
            Loop.Run(maxFrames: 4);

            var totals = File.ReadAllLines(path).Select(l => float.Parse(l, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(4, totals.Length);
            // Even without parts the total has to cover the one 300 microsecond Update.
            Assert.All(totals, t => Assert.True(t >= 300, $"{t}"));
            Assert.False(File.Exists(path + ".parts.tsv"));
        }
        finally { File.Delete(path); }
    }
}
