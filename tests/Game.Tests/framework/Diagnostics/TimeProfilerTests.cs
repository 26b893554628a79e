/*
 * Checks the named-span timer through the lines it writes to the log. LogCapture collects those
 * lines, and the static debug switch decides whether Begin and End do anything. Dispose restores
 * the switch and clears spans left running, since both outlive the test.
 */
using System.Text.RegularExpressions;
using CoreFoundation;
using Game.Tests.framework.Utilities;

namespace Game.Tests.framework.Diagnostics;

[Collection("LogEx")]
public class TimeProfilerTests : IDisposable
{
    readonly LogCapture log = new();
    readonly bool savedSwitch = QenDebug.QENDEBUG;

    public void Dispose()
    {
        QenDebug.QENDEBUG = savedSwitch;
        TimeProfiler.Clear();
        log.Dispose();
    }

    [Fact]
    public void SwitchedOffLeavesNoTrace()
    {
        QenDebug.QENDEBUG = false;
        TimeProfiler.Begin("a");
        Assert.False(TimeProfiler.IsRunning("a"));
        TimeProfiler.End("a");
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void NestedSpansPrintOneStarPerRunningSpan()
    {
        QenDebug.QENDEBUG = true;
        TimeProfiler.Begin("a");
        TimeProfiler.Begin("b");
        TimeProfiler.End("b");
        TimeProfiler.End("a");
        // Ending a name that was never begun prints nothing, so the count below stays at two.
        TimeProfiler.End("never");
        Assert.Equal(2, log.Lines.Count);
        var line = new Regex(@"^E:JqTest:RunTime :(\*+) (\w+) is +[0-9.E-]+ : [0-9.E-]+$");
        var b = line.Match(log.Lines[0]);
        var a = line.Match(log.Lines[1]);
        Assert.True(b.Success, log.Lines[0]);
        Assert.True(a.Success, log.Lines[1]);
        Assert.Equal(("**", "b"), (b.Groups[1].Value, b.Groups[2].Value));
        Assert.Equal(("*", "a"), (a.Groups[1].Value, a.Groups[2].Value));
        Assert.False(TimeProfiler.IsRunning("a"));
    }

    [Fact]
    public void SecondBeginKeepsTheFirstStart()
    {
        QenDebug.QENDEBUG = true;
        TimeProfiler.Begin("a");
        Thread.Sleep(30);
        TimeProfiler.Begin("a");
        TimeProfiler.End("a");
        var m = Regex.Match(log.Lines.Single(), @" is +([0-9.E-]+) :");
        // Had the second Begin restarted the span, the time would be near zero; 0.025 s leaves
        // slack below the 30 ms sleep.
        Assert.True(float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 0.025f, log.Lines[0]);
    }
}
