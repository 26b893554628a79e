/*
 * Checks how sequences place their children on one time line and drive them through loops,
 * nesting, kills and lost targets. Each test builds a sequence from linear tweens over Box values,
 * moves it with the inherited Step, and compares the boxes and callback counts with positions
 * worked out from the layout. Once added, a child takes its time from the sequence and no longer
 * runs by itself.
 */
namespace Tweens.Tests;

public class SequenceTests : TweenTestBase
{
    static Tweener<float> Lin(Box<float> b, float end, float dur) => Tweening.To(b.Get, b.Set, end, dur).SetEase(Ease.Linear);

    [Fact]
    public void AppendJoinInsertIntervalAndCallbacksLayOutOneTimeLine()
    {
        var a = new Box<float>(0f);
        var j = new Box<float>(0f);
        var c = new Box<float>(0f);
        var ins = new Box<float>(0f);
        var log = new List<string>();
        var s = Tweening.Sequence()
            .Append(Lin(a, 1f, 1f))          // 0..1
            .Join(Lin(j, 1f, 0.5f))          // 0..0.5
            .AppendInterval(0.5f)            // 1..1.5
            .AppendCallback(() => log.Add("cb@1.5"))
            .Append(Lin(c, 1f, 1f))          // 1.5..2.5
            .Insert(0.25f, Lin(ins, 1f, 0.5f)) // 0.25..0.75
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2.5f, s.Duration());

        Step(0.5f);
        // At 0.5 s the inserted tween has run 0.25 of its 0.5 s, hence 0.5.
        Assert.Equal((0.5f, 1f, 0f, 0.5f), (a.Value, j.Value, c.Value, ins.Value));
        // This lands exactly on 1.5: the callback there has to fire, while c, which starts at the
        // same moment, is still at 0.
        Step(1f);
        Assert.Equal(new[] { "cb@1.5" }, log);
        Assert.Equal(0f, c.Value);
        Step(0.5f);
        Assert.Equal(0.5f, c.Value, 4);
        Step(1f);
        Assert.Equal(new[] { "cb@1.5", "done" }, log);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void AChildsDelayBecomesItsPlaceAndChildrenStartWhenReached()
    {
        var a = new Box<float>(0f);
        var b = new Box<float>(0f);
        int bStarts = 0;
        // The delay becomes a gap in the sequence, so b occupies 1.5 to 2.5.
        var s = Tweening.Sequence().Append(Lin(a, 1f, 1f)).Append(Lin(b, 1f, 1f).SetDelay(0.5f).OnStart(() => bStarts++));
        Assert.Equal(2.5f, s.Duration());
        b.Value = 100f; // read when the sequence reaches it, not before
        Step(1.25f);
        Assert.Equal(0, bStarts);
        Assert.Equal(100f, b.Value);
        Step(0.75f);
        Assert.Equal(1, bStarts);
        // At 2.0 s b is half way from the 100 read at its start to 1, which is 50.5.
        Assert.Equal(100f + (1f - 100f) * 0.5f, b.Value, 3);
    }

    [Fact]
    public void NestedSequencesAndSequenceLoops()
    {
        var a = new Box<float>(0f);
        var b = new Box<float>(0f);
        var inner = Tweening.Sequence().Append(Lin(a, 1f, 1f)).Append(Lin(b, 1f, 1f));
        var outer = Tweening.Sequence().AppendInterval(1f).Append(inner).SetLoops(2, LoopType.Yoyo);
        // One loop is 1 s of interval plus the 2 s inner sequence; two loops make 6.
        Assert.Equal(6f, outer.Duration());
        Step(2.5f);
        Assert.Equal((1f, 0.5f), (a.Value, b.Value));
        Step(0.5f); // end of the first loop, turning back
        Step(1f); // 1 s back: b is at its start again
        Assert.Equal((1f, 0f), (a.Value, b.Value));
        Step(0.5f);
        Assert.Equal(0.5f, a.Value, 3);
        Step(5f);
        // An even number of yoyo loops ends back at the start, so both values finish at 0.
        Assert.Equal((0f, 0f), (a.Value, b.Value));
        Assert.False(outer.IsActive());
    }

    [Fact]
    public void RestartLoopsReplayCallbacksAndChildren()
    {
        var a = new Box<float>(0f);
        int calls = 0;
        Tweening.Sequence().AppendCallback(() => calls++).Append(Lin(a, 1f, 1f)).SetLoops(3);
        Step(0.5f);
        // At 1.5 s the second loop is half done: the callback at time 0 has run again and a has
        // been replayed from 0.
        Step(1f);
        Assert.Equal(2, calls);
        Assert.Equal(0.5f, a.Value, 3);
        Step(5f);
        Assert.Equal(3, calls);
        Assert.Equal(1f, a.Value);
    }

    [Fact]
    public void ChildrenBelongToTheSequence()
    {
        var a = new Box<float>(0f);
        var child = Lin(a, 1f, 1f);
        int killed = 0;
        child.OnKill(() => killed++);
        var s = Tweening.Sequence().Append(child);
        child.Kill(); // refused with a warning: the sequence owns it
        Assert.True(child.IsActive());
        // Only the sequence is counted as active; its child is not.
        Assert.Equal(1, Tweening.TotalActiveTweens());
        s.Kill();
        Assert.False(child.IsActive());
        Assert.Equal(1, killed);
        Step(1f);
        Assert.Equal(0f, a.Value);
        Assert.Contains(Logs, l => l.Text.Contains("inside a sequence"));
    }

    [Fact]
    public void AChildWhoseTargetWasDestroyedIsSkippedAndTheSequencePlaysOn()
    {
        var go = new Engine.GameObject("coin");
        var other = new Box<float>(0f);
        bool done = false;
        Tweening.Sequence()
            .Append(go.transform.ScaleTo(2f, 1f))
            .Join(Lin(other, 1f, 1f))
            .OnComplete(() => done = true);
        Step(0.25f);
        // The target vanishes at once, in the middle of its tween, so the next step meets a child
        // that can no longer be written.
        Engine.Object.DestroyImmediate(go);
        Step(1f);
        Assert.True(done);
        Assert.Equal(1f, other.Value);
        Assert.Empty(Errors);
    }
}
