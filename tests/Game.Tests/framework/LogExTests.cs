/*
 * Checks how LogEx filters, formats and numbers log lines by setting its static level, switch and
 * handler. Each test sends lines through LogEx and compares what the LogCapture recorded, where a
 * prefix gives the kind and, for info lines, the level.
 */
using CoreFoundation;
using Game.Tests.framework.Utilities;

namespace Game.Tests.framework;

/// <summary>LogEx is process-wide state; tests that change it run in this one collection.</summary>
[CollectionDefinition("LogEx", DisableParallelization = true)]
public class LogExCollection { }

[Collection("LogEx")]
public class LogExTests : IDisposable
{
    readonly LogCapture rec = new(LogEx.LogLevel, infoLevels: true, exceptions: ExceptionLine.Message);

    public void Dispose() => rec.Dispose();

    /// <summary>
    /// ToString throws, so an InfoFormat call that formats its argument before checking the level
    /// fails the test.
    /// </summary>
    sealed class Exploding
    {
        public override string ToString() => throw new InvalidOperationException("formatted although filtered");
    }

    static void EmitAll()
    {
        LogEx.Info("i");
        LogEx.InfoFormat("{0}", new Exploding());
        LogEx.InfoWithLevel("d100", 100);
        LogEx.InfoWithLevel("d0", 0);
        LogEx.Warning("w");
        LogEx.Error("e");
        LogEx.Exception(new InvalidOperationException("x"));
    }

    /// <summary>
    /// Exceptions pass from level 0, errors from 1 and warnings from 2. Level 2 still drops the
    /// info line with detail 0.
    /// </summary>
    [Theory]
    [InlineData(2, "W:w|E:e|X:x")]
    [InlineData(0, "X:x")]
    [InlineData(1, "E:e|X:x")]
    public void LevelFiltersAndFormatsOnlyPassingLines(int level, string expected)
    {
        LogEx.LogLevel = level;
        EmitAll();
        Assert.Equal(expected, string.Join("|", rec.Lines));
    }

    [Fact]
    public void NegativeLevelPassesEveryDetailLevel()
    {
        LogEx.LogLevel = -1;
        LogEx.InfoWithLevel("deep", 100);
        LogEx.InfoWithLevelFormat(2, "{0,4}|{1,-3}|{2:F1}", "a", "b", 1.26);
        // An info line is recorded at 3 plus its detail level: 3 + 100 = 103 and 3 + 2 = 5.
        Assert.Equal(new[] { "I103:deep", "I5:   a|b  |1.3" }, rec.Lines);
    }

    [Fact]
    public void DisabledOrNoHandlerSilencesEvenExceptions()
    {
        LogEx.Enable = false;
        LogEx.Exception(new Exception("x"));
        Assert.False(LogEx.CanPrintLog(0));
        LogEx.Enable = true;
        LogEx.LogHandler = null;
        LogEx.Exception(new Exception("x"));
        Assert.False(LogEx.CanPrintLog(0));
        Assert.Empty(rec.Lines);
    }
}
