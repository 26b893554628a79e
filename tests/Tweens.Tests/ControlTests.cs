/*
 * Checks how tweens are paused, moved, completed, killed and reused, and what reaches their
 * callbacks and the log. A test builds tweens over Box values, advances time with the inherited
 * Step, then reads the boxes back. The destroyed-target test runs whole engine frames instead,
 * because destruction waits for the end of a frame. The active tweens are held statically by
 * Tweening, so counts such as TotalActiveTweens cover what the test has created so far.
 */
using Engine;

namespace Tweens.Tests;

public class ControlTests : TweenTestBase
{
    /// <summary>
    /// Linear easing makes the value proportional to elapsed time, so expected values can be worked
    /// out in the head: 0 to 10 over 1 s gives 2 after 0.2 s.
    /// </summary>
    static Tweener<float> Lin(Box<float> b, float end, float dur) => Tweening.To(b.Get, b.Set, end, dur).SetEase(Ease.Linear);

    [Fact]
    public void PausePlayGotoRewindRestartAndComplete()
    {
        var b = new Box<float>(0f);
        var t = Lin(b, 10f, 1f).SetAutoKill(false);
        Step(0.2f);
        t.Pause();
        // Time passed while paused is not caught up: 0.2 s before and 0.3 s after the pause give
        // 5, not 10.
        Step(0.5f);
        Assert.Equal(2f, b.Value, 3);
        t.Play();
        Step(0.3f);
        Assert.Equal(5f, b.Value, 3);
        // Goto writes the value at once, without a step, and leaves the tween paused; Restart
        // below sets it playing again.
        t.Goto(0.8f);
        Assert.Equal(8f, b.Value, 3);
        Assert.False(t.IsPlaying());
        t.Rewind();
        Assert.Equal(0f, b.Value);
        t.Restart();
        Step(0.1f);
        Assert.Equal(1f, b.Value, 3);
        t.Complete();
        Assert.Equal(10f, b.Value);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive()); // no auto-kill: stays for a restart
        t.Restart();
        Step(0.5f);
        Assert.Equal(5f, b.Value, 3);
    }

    [Fact]
    public void CallbacksRunInOrder()
    {
        var b = new Box<float>(0f);
        var log = new List<string>();
        var t = Lin(b, 1f, 0.5f).SetLoops(2)
            .OnStart(() => log.Add("start")).OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        int updates = 0;
        t.OnUpdate(() => updates++);
        Step(0.25f);
        // Two loops of 0.5 s last 1 s. This step goes from 0.25 to 0.75 and crosses the first
        // loop's end; the next overshoots to 1.25 and finishes, so the update count is one per
        // step.
        Step(0.5f);
        Step(0.5f);
        Assert.Equal(new[] { "start", "step", "step", "complete", "kill" }, log);
        Assert.Equal(3, updates);
    }

    [Fact]
    public void KillAndCompleteByIdOrTarget()
    {
        var target = new object();
        var b1 = new Box<float>(0f);
        var b2 = new Box<float>(0f);
        var b3 = new Box<float>(0f);
        var t1 = Lin(b1, 1f, 1f).SetId("coins");
        var t2 = Lin(b2, 1f, 1f).SetTarget(target);
        var t3 = Lin(b3, 1f, 1f).SetId(7);
        Assert.Equal(1, Tweening.Complete("coins"));
        Assert.Equal(1f, b1.Value);
        Assert.Equal(1, Tweening.Kill(target));
        Assert.False(t2.IsActive());
        Assert.True(Tweening.IsTweening(7));
        // With complete set, the value jumps to its end before the kill, so b3 reads 1 although no
        // time was stepped.
        Assert.Equal(1, Tweening.Kill(7, complete: true));
        Assert.Equal(1f, b3.Value);
        Assert.False(t1.IsActive());
        Assert.Equal(0, Tweening.TotalActiveTweens());
    }

    [Fact]
    public void KillAllAndTheDefaultEase()
    {
        Tweening.defaultEaseType = Ease.Linear;
        var b = new Box<float>(0f);
        Tweening.To(b.Get, b.Set, 1f, 1f);
        Step(0.25f);
        Assert.Equal(0.25f, b.Value, 4);
        Tweening.To(new Box<float>(0f).Get, _ => { }, 1f, 1f);
        Assert.Equal(2, Tweening.KillAll());
        Assert.Equal(0, Tweening.TotalActiveTweens());
    }

    [Fact]
    public void ADestroyedTargetKillsTheTweenWithoutAWriteOrAnError()
    {
        var go = new GameObject("boat");
        int writes = 0;
        int killed = 0;
        var t = Tweening.To(() => 0f, v => { writes++; go.transform.localPosition = new Vector3(v, 0, 0); }, 1f, 1f)
            .SetTarget(go.transform).OnKill(() => killed++);
        RunFrames(2);
        Engine.Object.Destroy(go);
        RunFrames(1); // destroyed at the end of this frame
        // The tween may still write during the frame in which the target dies, so the count is
        // taken only after that frame.
        int before = writes;
        RunFrames(3);
        Assert.False(t.IsActive());
        Assert.Equal(before, writes);
        Assert.Equal(1, killed);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedWithItsStackAndStopsOnlyItsTween()
    {
        var bad = new Box<float>(0f);
        var good = new Box<float>(0f);
        var t = Lin(bad, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("callback broke"));
        var seqChild = new Box<float>(0f);
        var s = Tweening.Sequence().Append(Tweening.To(seqChild.Get, _ => throw new InvalidOperationException("setter broke"), 1f, 1f));
        var other = Lin(good, 1f, 1f);
        Step(0.5f);
        // A second step shows that the failed tweens are gone: each message is still logged once,
        // while the good tween reaches 0.5 + 0.25 = 0.75.
        Step(0.25f);
        Assert.False(t.IsActive());
        Assert.False(s.IsActive());
        Assert.True(other.IsActive());
        Assert.Equal(0.75f, good.Value, 4);
        var ex = Assert.Single(Logs, l => l.Type == LogType.Exception && l.Text.Contains("callback broke"));
        Assert.Contains("ControlTests", ex.Stack);
        Assert.Single(Logs, l => l.Type == LogType.Exception && l.Text.Contains("setter broke"));
    }

    [Fact]
    public void RecyclableTweensAreReusedAfterTheRunnerDropsThem()
    {
        Tweening.defaultRecyclable = true;
        var b = new Box<float>(0f);
        var first = Tweening.To(b.Get, b.Set, 1f, 1f);
        first.Kill();
        var second = Tweening.To(b.Get, b.Set, 1f, 1f);
        Assert.NotSame(first, second); // the killed one is still listed until the runner passes
        second.Kill();
        Step(Frame);
        var third = Tweening.To(b.Get, b.Set, 1f, 1f);
        // Either killed instance may come back, so the test does not depend on the order in which
        // the pool hands them out.
        Assert.True(ReferenceEquals(third, first) || ReferenceEquals(third, second));
        Assert.True(third.IsActive());
        Assert.Null(third.onKill);
        Step(0.5f);
        Assert.True(b.Value > 0f);
        Assert.Equal(1, Tweening.TotalActiveTweens());
    }
}
