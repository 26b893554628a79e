/*
 * Checks AnimationCurve against values that can be worked out by hand. The evaluation tests build
 * a curve, sample it at, between or beyond its keys and compare the numbers. The editing tests
 * follow the index that a key change returns and the tangents that smoothing leaves behind. Each
 * test builds its own curve, so none depends on another.
 */
namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)] // clamped before the first key
    [InlineData(3f, 1f)]  // clamped after the last key
    public void LinearCurveIsAStraightLineAndClampsOutside(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(t), 5);

    [Fact]
    public void EaseInOutHasFlatEndsAndIsSymmetric()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 2f, 10f);
        Assert.Equal(5f, c.Evaluate(1f), 4);
        // With zero slope at both ends a cubic gives about 0.07 here, where a straight line would
        // give 0.5.
        Assert.True(c.Evaluate(0.1f) < 0.5f, "starts slower than a line");
        Assert.Equal(10f - c.Evaluate(0.5f), c.Evaluate(1.5f), 4);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.ClampForever, 5f, 1f)]
    public void WrapModesContinueTheCurve(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // Both ends need the mode: -0.25 lies before the first key, 1.25 after the last. PingPong
        // repeats every 2 s, so 1.25 reads 2 - 1.25 = 0.75 and 2.25 reads 0.25.
        c.preWrapMode = mode;
        c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void KeysStaySortedAndADuplicateTimeIsRefused()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(1f, 10f));
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(2, c.AddKey(2f, 20f));
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time));
        // The key at 2 moves to 0.5, between 0 and 1, so its index changes from 2 to 1.
        Assert.Equal(1, c.MoveKey(2, new Keyframe(0.5f, 5f)));
        c.RemoveKey(0);
        Assert.Equal(2, c.length);
        // Still 10: the refused key did not overwrite the value at time 1.
        Assert.Equal(10f, c[1].value);
    }

    [Fact]
    public void TangentsShapeTheSegmentAndAnInfiniteTangentSteps()
    {
        // slope 2 leaving 0 and entering 1 gives the straight line 0..2 over one second
        var line = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 2f, 2f, 0f));
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        var step = new AnimationCurve(new Keyframe(0f, 3f, 0f, float.PositiveInfinity), new Keyframe(1f, 7f));
        Assert.Equal(3f, step.Evaluate(0.99f));
        Assert.Equal(7f, step.Evaluate(1f));
    }

    [Fact]
    public void EmptyAndSingleKeyCurves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-10f));
    }

    [Fact]
    public void SmoothTangentsTakeTheNeighboursSlope()
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 10f));
        c.SmoothTangents(1, 0f);
        Assert.Equal(5f, c[1].inTangent);
        Assert.Equal(5f, c[1].outTangent);
        c.SmoothTangents(1, 1f);
        Assert.Equal(0f, c[1].outTangent);
    }
}
