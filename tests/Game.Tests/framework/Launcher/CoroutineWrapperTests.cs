/*
 * Checks the launcher's coroutine wrapper by stepping it by hand, without an engine. Yields builds
 * an inner routine from a list of values, and Drain collects what the wrapper lets through until
 * it ends. A phase value must end the wrapper without being yielded itself.
 */
using System.Collections;
using CoreFoundation;

namespace Game.Tests.framework.Launcher;

public class CoroutineWrapperTests
{
    static IEnumerator Yields(params object?[] values)
    {
        foreach (var v in values) yield return v;
    }

    static List<object?> Drain(IEnumerator e)
    {
        var got = new List<object?>();
        while (e.MoveNext()) got.Add(e.Current);
        Assert.False(e.MoveNext()); // stays ended
        return got;
    }

    /// <summary>
    /// Each row is the inner routine's values, then what must come out. In the first, Skipped in
    /// fourth place cuts the output to null, 1, null.
    /// </summary>
    public static TheoryData<object?[], object?[]> Cases => new()
    {
        { new object?[] { null, 1, null, CoroutineState.Skipped, null }, new object?[] { null, 1, null } },
        { new object?[] { CoroutineState.Failed, 1 }, Array.Empty<object?>() },
        { new object?[] { true, false, "x" }, new object?[] { true, false, "x" } },
        { new object?[] { 0, 1 }, new object?[] { 0, 1 } },  // plain numbers are not phase values
        { Array.Empty<object?>(), Array.Empty<object?>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EndsAtTheFirstPhaseValueAndPassesEverythingElse(object?[] inner, object?[] expected) =>
        Assert.Equal(expected, Drain(CoreFoundation.Launcher.CoroutineWrapper(Yields(inner))));

    [Fact]
    public void InnerRoutineIsNotAdvancedAfterThePhaseValue()
    {
        // The count is 1 when Skipped is yielded; one more MoveNext on the inner routine would
        // make it 2.
        int advanced = 0;
        IEnumerator Inner()
        {
            advanced++;
            yield return CoroutineState.Skipped;
            advanced++;
            yield return null;
        }
        Drain(CoreFoundation.Launcher.CoroutineWrapper(Inner()));
        Assert.Equal(1, advanced);
    }

    [Fact]
    public void ResetIsNotSupported() =>
        Assert.Throws<NotSupportedException>(() => CoreFoundation.Launcher.CoroutineWrapper(Yields(1)).Reset());
}
