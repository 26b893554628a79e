/*
 * Checks single value tweens: when the start is read, how each supported type blends, and how
 * loops, delays, relative ends, speeds, time scales and update phases change the result. Tweens
 * read and write through Box values. Step feeds the normal phase an exact time, while the tests of
 * engine time and phases call RunFrames, so that the engine's own loop drives the tweens at 30
 * frames per second.
 */
using Engine;

namespace Tweens.Tests;

public class ValueTweenTests : TweenTestBase
{
    [Fact]
    public void AFloatTweenReadsItsStartWhenItStartsAndEndsExactlyOnTheEndValue()
    {
        var b = new Box<float>(2f);
        var t = Tweening.To(b.Get, b.Set, 10f, 1f).SetEase(Ease.Linear);
        b.Value = 4f; // changed before the first step: this is the start
        Step(0.5f);
        // The start is 4, not the 2 present at creation: 4 + (10 - 4) * 0.5 = 7.
        Assert.Equal(7f, b.Value, 4);
        Step(0.7f);
        // The step overshoots to 1.2 s, yet the value must equal the end exactly, so no tolerance
        // is given.
        Assert.Equal(10f, b.Value);
        Assert.False(t.IsActive());
    }

    /// <summary>
    /// Rows of start, end and midpoint. The literal suffixes matter, because the start's runtime
    /// type selects the tween type under test. A string is overwritten from the left: half of "ab"
    /// is "a", followed by what remains of "wxyz".
    /// </summary>
    public static TheoryData<object, object, object> Values() => new()
    {
        { 0f, 10f, 5f }, { 0d, 10d, 5d }, { 0, 10, 5 }, { 0u, 10u, 5u }, { 0L, 10L, 5L }, { 0UL, 10UL, 5UL },
        { "", "abcd", "ab" }, { "wxyz", "ab", "axyz" },
        { new Vector2(0, 0), new Vector2(2, 4), new Vector2(1, 2) },
        { new Vector3(0, 0, 0), new Vector3(2, 4, 6), new Vector3(1, 2, 3) },
        { new Vector4(0, 0, 0, 0), new Vector4(2, 4, 6, 8), new Vector4(1, 2, 3, 4) },
        { new Color(0, 0, 0, 0), new Color(1, 1, 1, 1), new Color(0.5f, 0.5f, 0.5f, 0.5f) },
        { new Rect(0, 0, 0, 0), new Rect(2, 2, 4, 4), new Rect(1, 1, 2, 2) },
        { Quaternion.identity, Quaternion.Euler(0, 90, 0), Quaternion.Euler(0, 45, 0) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryValueTypeTweensToItsMidpoint(object start, object end, object mid)
    {
        // The type is known only at run time, so the generic helper is closed over it by
        // reflection; NonPublic and Static are needed to find a private static method.
        object result = typeof(ValueTweenTests).GetMethod(nameof(Midpoint), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(start.GetType()).Invoke(null, [start, end])!;
        // Rotations are compared by the angle between them, since their components carry rounding
        // errors.
        if (result is Quaternion q) Assert.True(Quaternion.Angle(q, (Quaternion)mid) < 0.01f);
        else Assert.Equal(mid, result);
    }

    static T Midpoint<T>(T start, T end)
    {
        var b = new Box<T>(start);
        Tweening.Make(b.Get, b.Set, end, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        return b.Value;
    }

    [Fact]
    public void RectOffsetsBlendAndRound()
    {
        var b = new Box<RectOffset>(new RectOffset(0, 0, 0, 0));
        Tweening.To(b.Get, b.Set, new RectOffset(10, 20, 3, 1), 1f).SetEase(Ease.Linear);
        Step(0.5f);
        // The halves 1.5 and 0.5 become 2 and 0, so rounding goes to the even neighbour.
        Assert.Equal((5, 10, 2, 1), (b.Value.left, b.Value.right, b.Value.top, b.Value.bottom));
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Incremental, 1.25f, 12.5f)]
    [InlineData(LoopType.Yoyo, 3f, 10f)]          // three loops of yoyo end on the end value
    [InlineData(LoopType.Incremental, 3f, 30f)]
    public void LoopTypes(LoopType type, float at, float expected)
    {
        var b = new Box<float>(0f);
        Tweening.To(b.Get, b.Set, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        // One step may cross several loops. At 1.25 s the second loop is a quarter done: Restart
        // gives 2.5, Yoyo 10 - 2.5 = 7.5 and Incremental 10 + 2.5 = 12.5.
        Step(at);
        Assert.Equal(expected, b.Value, 3);
    }

    [Fact]
    public void EndlessLoopsNeverCompleteAndCountStepCompletes()
    {
        var b = new Box<float>(0f);
        int steps = 0, completes = 0;
        var t = Tweening.To(b.Get, b.Set, 1f, 0.5f).SetLoops(-1).OnStepComplete(() => steps++).OnComplete(() => completes++);
        // Ten steps of 0.25 s make 2.5 s, which is five loops of 0.5 s.
        for (int i = 0; i < 10; i++) Step(0.25f);
        Assert.True(t.IsActive());
        Assert.Equal(5, steps);
        Assert.Equal(0, completes);
        Assert.Equal(float.PositiveInfinity, t.Duration());
    }

    [Fact]
    public void DelayRelativeFromAndSpeedBased()
    {
        var delayed = new Box<float>(0f);
        Tweening.To(delayed.Get, delayed.Set, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        var rel = new Box<float>(5f);
        Tweening.To(rel.Get, rel.Set, 10f, 1f).SetEase(Ease.Linear).SetRelative();
        var from = new Box<float>(5f);
        // From turns the tween round: it jumps to 1 immediately and runs back to the 5 it found.
        Tweening.To(from.Get, from.Set, 1f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(1f, from.Value); // shown at once
        var speed = new Box<float>(0f);
        var sp = Tweening.To(speed.Get, speed.Set, 10f, 5f).SetEase(Ease.Linear).SetSpeedBased(); // 5 per second

        // At 0.75 s the delayed tween has run 0.25 s; the relative one aims at 5 + 10 = 15 and
        // stands at 12.5; the From tween is at 1 + 4 * 0.75 = 4.
        Step(0.75f);
        Assert.Equal(2.5f, delayed.Value, 4);
        Assert.Equal(12.5f, rel.Value, 4);
        Assert.Equal(4f, from.Value, 4);
        Assert.Equal(3.75f, speed.Value, 4);
        // With speed-based timing the 5 is units per second, so covering 10 units takes 2 s.
        Assert.Equal(2f, sp.Duration(), 4);
    }

    [Fact]
    public void ScaledTweensStandStillAtTimeScaleZeroWhileUnscaledOnesRun()
    {
        var scaled = new Box<float>(0f);
        var unscaled = new Box<float>(0f);
        Tweening.To(scaled.Get, scaled.Set, 1f, 0.5f);
        Tweening.To(unscaled.Get, unscaled.Set, 1f, 0.5f).SetUpdate(true);
        Time.timeScale = 0f;
        // Twenty frames are about 0.67 s, enough for the 0.5 s unscaled tween to finish. The
        // engine's time scale is shared by the whole process, so it is put back even when a frame
        // throws.
        try { RunFrames(20); }
        finally { Time.timeScale = 1f; }
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(1f, unscaled.Value);
    }

    // engine time scale, global tween time scale, the tween's own -> tween seconds after 6 frames, scaled and unscaled
    [Theory]
    [InlineData(1f, 0.5f, 1f, 0.1f, 0.1f)]
    [InlineData(0.5f, 1f, 3f, 0.3f, 0.6f)]
    [InlineData(0.5f, 2f, 0.25f, 0.05f, 0.1f)]
    public void TimeScalesMultiply(float engine, float global, float own, float scaledSeconds, float unscaledSeconds)
    {
        var scaled = new Box<float>(0f);
        var unscaled = new Box<float>(0f);
        // Going to 10 in 10 s moves one unit per second, so the value read back is the tween's
        // elapsed seconds.
        Tweening.To(scaled.Get, scaled.Set, 10f, 10f).SetEase(Ease.Linear).timeScale = own;
        Tweening.To(unscaled.Get, unscaled.Set, 10f, 10f).SetEase(Ease.Linear).SetUpdate(true).timeScale = own;
        Tweening.timeScale = global;
        Time.timeScale = engine;
        try { RunFrames(6); }
        finally { Time.timeScale = 1f; }
        // Six frames are 0.2 s. In the second row the scaled tween gets 0.2 * 0.5 * 1 * 3 = 0.3,
        // and the unscaled one skips the engine's factor and gets 0.6.
        Assert.Equal(scaledSeconds, scaled.Value, 4);
        Assert.Equal(unscaledSeconds, unscaled.Value, 4);
    }

    [Fact]
    public void TheRunnerStepsInTheFramesPhases()
    {
        var normal = new Box<float>(0f);
        var late = new Box<float>(0f);
        var manual = new Box<float>(0f);
        Tweening.To(normal.Get, normal.Set, 1f, 10 * Frame).SetEase(Ease.Linear);
        Tweening.To(late.Get, late.Set, 1f, 10 * Frame).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        Tweening.To(manual.Get, manual.Set, 1f, 1f).SetUpdate(UpdateType.Manual);
        // Half of the ten-frame duration, so both automatic phases must have stepped once per
        // frame; the manual tween waits for ManualUpdate.
        RunFrames(5);
        Assert.Equal(0.5f, normal.Value, 3);
        Assert.Equal(0.5f, late.Value, 3);
        Assert.Equal(0f, manual.Value);
        Tweening.ManualUpdate(2f, 2f);
        Assert.Equal(1f, manual.Value);
    }

    [Fact]
    public void ATweenMovedToAnotherPhaseAfterItsFirstStepStepsThereOnly()
    {
        var b = new Box<float>(0f);
        var t = Tweening.To(b.Get, b.Set, 1f, 1f).SetEase(Ease.Linear);
        Step(0.25f);
        t.SetUpdate(UpdateType.Fixed);
        Step(0.25f);               // still listed as normal: moved over, not stepped
        Assert.Equal(0.25f, b.Value, 4);
        Step(0.25f);
        Assert.Equal(0.25f, b.Value, 4);
        // Only this step of the new phase counts: 0.25 from before the move plus 0.5 gives 0.75.
        Tweening.StepPhase(UpdateType.Fixed, 0.5f, 0.5f);
        Assert.Equal(0.75f, b.Value, 4);
    }
}
