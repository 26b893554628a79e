/*
 * Checks how a vote's mode combines its starting value with later Failed and Succeed calls.
 */
using CoreFoundation;

namespace Game.Tests.framework.Lifecycle;

public class WhetherTests
{
    /// <summary>
    /// In And mode one failure is final: true with "SFS" goes true, false, false. Or mode mirrors
    /// this with success, so "FSF" ends true. Override takes the last call, so "SF" ends false.
    /// </summary>
    [Theory]
    // mode, start, calls (F = Failed, S = Succeed), expected
    [InlineData(Whether.Mode.And, true, "S", true)]
    [InlineData(Whether.Mode.And, true, "SFS", false)]
    [InlineData(Whether.Mode.And, false, "S", false)]
    [InlineData(Whether.Mode.Or, false, "F", false)]
    [InlineData(Whether.Mode.Or, false, "FSF", true)]
    [InlineData(Whether.Mode.Or, true, "F", true)]
    [InlineData(Whether.Mode.Override, true, "SF", false)]
    [InlineData(Whether.Mode.Override, false, "FS", true)]
    public void ModesDecideAsDocumented(Whether.Mode mode, bool start, string calls, bool expected)
    {
        var vote = new Whether(mode, start);
        foreach (char c in calls)
            if (c == 'F') vote.Failed(); else vote.Succeed();
        Assert.Equal(expected, vote.Value);
    }

    [Fact]
    public void SingleArgumentConstructorOverrides()
    {
        var vote = new Whether(false);
        Assert.Equal(Whether.Mode.Override, vote.mode);
        // Pins the numeric values; with And at 0, a default Mode is And, although the one-argument
        // constructor picks Override.
        Assert.Equal(0, (int)Whether.Mode.And);
        Assert.Equal(2, (int)Whether.Mode.Override);
    }
}
