/*
 * Checks the CoreUtility helpers that need no running engine: float comparison with a tolerance,
 * type and value tests on boxed values, building a dictionary from two lists, and the clock. The
 * tests call static methods directly and share no fixture.
 */
using CoreFoundation;

namespace Game.Tests.framework.Utilities;

public class CoreUtilityTests
{
    /// <summary>
    /// 1.005 exceeds 1 by 0.005, inside the tolerance of 0.01, so the priority 7 comes back. 1.02
    /// exceeds it by 0.02 and gives 1. 0.99 lies below and gives -1 in spite of its priority.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, null, null, -1)]      // equal: never 0 without a tie rule
    [InlineData(1.0f, 1.0f, 0.01f, 0, 0)]
    [InlineData(1.005f, 1.0f, 0.01f, 7, 7)]
    [InlineData(0.99f, 1.0f, 0.01f, 7, -1)]
    [InlineData(1.02f, 1.0f, 0.01f, null, 1)]
    [InlineData(0.5f, 1.0f, 0.01f, null, -1)]     // every negative difference is -1
    [InlineData(1.0001f, 1.0f, null, null, 1)]
    public void CompareToFamily(float f1, float f2, float? epsilon, int? priority, int expected)
    {
        // A null in the row means that the argument is not passed, which selects the overload;
        // without an epsilon the priority is ignored.
        int got = (epsilon, priority) switch
        {
            (null, _) => CoreUtility.CompareTo(f1, f2),
            ({ } e, null) => CoreUtility.CompareTo(f1, f2, e),
            ({ } e, { } p) => CoreUtility.CompareTo(f1, f2, e, p),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void IsRecognisesPhaseValuesOnlyByTypeAndValue()
    {
        Assert.True(CoreUtility.Is(CoroutineState.Failed, CoroutineState.Failed));
        Assert.False(CoreUtility.Is((object)CoroutineState.Failed, CoroutineState.Skipped));
        Assert.False(CoreUtility.Is<CoroutineState>(null, CoroutineState.Failed));
        // The form with one argument tests the type alone, and a bool is not a CoroutineState.
        Assert.False(CoreUtility.Is<CoroutineState>(true));
        Assert.False(CoreUtility.Is((object)0, CoroutineState.Failed)); // a boxed int is not the enumeration
        Assert.True(CoreUtility.Is<string?>(null, null));
        Assert.False(CoreUtility.Is<string?>("a", null));
        Assert.True(CoreUtility.Is<CoroutineState>(CoroutineState.Skipped));
    }

    [Fact]
    public void AsGivesDefaultForNoneAndThrowsForAnotherType()
    {
        Assert.Equal(0, CoreUtility.As<int>(null));
        Assert.Equal(CoroutineState.Skipped, CoreUtility.As<CoroutineState>(CoroutineState.Skipped));
        // A string is neither parsed nor converted, so the cast fails.
        Assert.Throws<InvalidCastException>(() => CoreUtility.As<int>("x"));
    }

    [Fact]
    public void MakeDictionaryPairsByIndexAndRejectsUnevenLists()
    {
        var map = CoreUtility.MakeDictionary(new[] { "a", "b" }, new[] { 1, 2 });
        // Also checks that the keys come out in the order of the list.
        Assert.Equal(new[] { "a", "b" }, map.Keys);
        Assert.Equal(2, map["b"]);
        var e = Assert.Throws<ArgumentException>(() => CoreUtility.MakeDictionary(new[] { "a", "b" }, new[] { 1 }));
        Assert.Equal("Key of the number not equal to value of the number", e.Message);
        // A repeated key is refused as well, even though the lists are equally long.
        Assert.Throws<ArgumentException>(() => CoreUtility.MakeDictionary(new[] { "a", "a" }, new[] { 1, 2 }));
    }

    [Fact]
    public void ClockCountsSecondsSinceFirstUseAndBeginTimeIsWallClockMilliseconds()
    {
        float t0 = CoreUtility.GetCurrentTime();
        Thread.Sleep(20);
        float t1 = CoreUtility.GetCurrentTime();
        Assert.True(t0 >= 0f);
        // Asks for 15 ms after a sleep of 20, which leaves room for timer and float rounding.
        Assert.True(t1 - t0 >= 0.015f, $"{t0} -> {t1}");
        // Ticks are 100 ns each, so dividing by 10,000 gives milliseconds on the same scale as
        // BeginTime.
        double nowMs = DateTime.Now.Ticks / (double)TimeSpan.TicksPerMillisecond;
        // The upper bound is one hour in milliseconds; the lower bound rejects a begin time in the
        // future.
        Assert.InRange(nowMs - CoreUtility.BeginTime, 0, 3_600_000); // taken within this test run
    }
}
