/*
 * Checks when and in what order SdkWorker delivers delayed callbacks, together with two
 * simulations built on it. All but the last test set Manual and supply their own clock, so answers
 * wait for a call to RunDue or WaitIdle. The last leaves Manual off and expects answers to arrive
 * by themselves.
 */
using Sdk;

namespace Sdk.Tests;

public class SdkWorkerTests
{
    [Fact]
    public void AnswersComeWhenTheirTimeComesOnTheClockInTheOrderTheyFallDue()
    {
        // The clock counts seconds while delays are in milliseconds: from 10, the answers fall due
        // at 10.1 (soon), 10.2 (displayed), 10.25 (default) and 10.3 (late).
        double now = 10;
        var worker = new SdkWorker(250, null, () => now) { Manual = true };
        var got = new List<string>();
        worker.After(() => got.Add("late"), 300);
        worker.After(() => got.Add("default"));
        worker.After(() => got.Add("soon"), 100);
        worker.AfterInOrder("show", () => got.Add("displayed"), 200);
        // asked later with no delay, but after the lane's earlier answer
        worker.AfterInOrder("show", () => { got.Add("reward"); worker.After(() => got.Add("at once"), 0); }, 0);

        Assert.Equal(0, worker.RunDue());
        now = 10.15;
        worker.RunDue();
        Assert.Equal(new[] { "soon" }, got);
        now = 10.2;
        // Running "displayed" frees "reward" in the same lane, whose callback queues "at once"
        // with no delay; this same call must still run that one.
        worker.RunDue();
        Assert.Equal(new[] { "soon", "displayed", "reward", "at once" }, got);
        now = 10.3;
        worker.RunDue();
        Assert.Equal(new[] { "soon", "displayed", "reward", "at once", "default", "late" }, got);
        Assert.Equal(0, worker.InFlight);
    }

    [Fact]
    public void AFailingAnswerIsLoggedAndTheRestStillCome()
    {
        var lines = new List<string>();
        var worker = new SdkWorker(0, lines.Add, () => 0) { Manual = true };
        int ran = 0;
        worker.After(() => throw new InvalidOperationException("boom"));
        worker.After(() => ran++);
        // Nothing calls RunDue here, so WaitIdle itself has to run the queued answers, and the
        // first one's exception must not stop the second.
        Assert.True(worker.WaitIdle());
        Assert.Equal(1, ran);
        Assert.Contains(lines, l => l.Contains("boom"));
    }

    [Fact]
    public void AnalyticsTimersMeasureTheRealTimeClockAndStandStillWhilePaused()
    {
        double real = 0;
        var events = new SdkEventLog(null, null);
        var analytics = new AnalyticsSim(new AnalyticsSettings(), new SdkWorker(0, null, () => 0) { Manual = true }, events, () => real);
        analytics.StartTimer("ad");
        real = 1.5;
        analytics.PauseTimer("ad");
        real = 9;
        analytics.ResumeTimer("ad");
        real = 9.25;
        // The timer ran from 0 to 1.5 and from 9 to 9.25, which makes 1750 ms; the 7.5 seconds of
        // pause do not count.
        Assert.Equal(1750, analytics.StopTimer("ad"));
        // Stopping removes the timer, so a second stop gives 0 instead of the old value.
        Assert.Equal(0, analytics.StopTimer("ad"));
    }

    [Fact]
    public async Task WithoutFramesTheAnswersComeByThemselvesAfterTheirDelay()
    {
        // a service used without the engine loop: a caller that awaits an answer is not left waiting
        var worker = new SdkWorker(20, null, () => 0);
        var remote = new RemoteConfigSim(new RemoteConfigSettings(), worker, new SdkEventLog(null, null));
        // The limit turns an answer that never comes into a failure after ten seconds instead of a
        // hang.
        await remote.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(10));
        var got = new List<int>();
        worker.After(() => { lock (got) got.Add(2); }, 40);
        worker.After(() => { lock (got) got.Add(1); }, 0);
        Assert.True(worker.WaitIdle());
        // Order sorts the list, so this checks that both answers arrived, not which came first.
        Assert.Equal(new[] { 1, 2 }, got.Order());
    }
}
