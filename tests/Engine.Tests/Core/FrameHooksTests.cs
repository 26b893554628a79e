/*
 * Tests the steps that code outside the behaviours hangs into the frame. Each test adds steps that
 * write to a shared list, runs one simulated frame and compares the list with the expected order.
 * Steps are added through a static class rather than through the test's own loop, so every test
 * removes what it added in a finally block, even when an assertion fails.
 */
namespace Engine.Tests.Core;

public sealed class FrameHooksTests : EngineTestBase
{
    sealed class Recording : GameBehaviour
    {
        public List<string>? Log;
        protected override void Update() => Log!.Add("Update");
        protected override void LateUpdate() => Log!.Add("LateUpdate");
    }

    /// <summary>
    /// Steps are added out of order on purpose. Within Update they sort by order: -5 logs "update
    /// a", the default order throws, 5 still logs "update b". Both come after the behaviours' own
    /// Update.
    /// </summary>
    [Fact]
    public void StepsRunAtTheirPhaseByOrderAndAThrowingStepSparesTheRest()
    {
        var log = new List<string>();
        new GameObject("r").AddComponent<Recording>().Log = log;
        var hooks = new List<IDisposable>
        {
            FrameHooks.Add(FramePhase.LateUpdate, () => log.Add("late hook")),
            FrameHooks.Add(FramePhase.Update, () => log.Add("update b"), order: 5),
            FrameHooks.Add(FramePhase.Update, () => throw new InvalidOperationException("boom")),
            FrameHooks.Add(FramePhase.Update, () => log.Add("update a"), order: -5),
            FrameHooks.Add(FramePhase.FrameStart, () => log.Add("start")),
            FrameHooks.Add(FramePhase.AfterCameras, () => log.Add("cameras")),
            FrameHooks.Add(FramePhase.EndOfFrame, () => log.Add("end")),
        };
        try
        {
            RunFrames(1);
            Assert.Equal(new[] { "start", "Update", "update a", "update b", "LateUpdate", "late hook", "cameras", "end" }, log);
            Assert.Contains(Errors, e => e.Contains("boom"));

            // Disposing a step removes it, so the next frame logs only the behaviour. The finally
            // block disposes the same steps again, so a second Dispose must do no harm.
            foreach (var h in hooks) h.Dispose();
            log.Clear();
            RunFrames(1);
            Assert.Equal(new[] { "Update", "LateUpdate" }, log);
        }
        finally { foreach (var h in hooks) h.Dispose(); }
    }

    [Fact]
    public void PackageStepsRunInTheTablesOrderWhicheverJoinedFirst()
    {
        // Two places sharing a slot would leave their order to whichever joined first.
        var places = FrameOrder.All().ToList();
        Assert.Equal(places.Count, places.Select(p => p.Slot).Distinct().Count());

        // joined in the opposite order of the table: the sequencer's before tweening's, the UI's last
        var log = new List<string>();
        var hooks = new List<IDisposable>
        {
            FrameHooks.Add(FrameOrder.Directors, () => log.Add("directors")),
            FrameHooks.Add(FrameOrder.Tweens, () => log.Add("tweens")),
            FrameHooks.Add(FrameOrder.Widgets, () => log.Add("widgets")),
        };
        try
        {
            RunFrames(1);
            Assert.Equal(new[] { "widgets", "tweens", "directors" }, log);
        }
        finally { foreach (var h in hooks) h.Dispose(); }
    }

    [Fact]
    public void ShutdownTellsHookOwnersToReset()
    {
        int resets = 0;
        // Kept in a variable so that the finally block unsubscribes the same delegate.
        Action onReset = () => resets++;
        FrameHooks.EngineReset += onReset;
        try
        {
            Loop.Shutdown();
            Assert.Equal(1, resets);
        }
        finally { FrameHooks.EngineReset -= onReset; }
    }
}
