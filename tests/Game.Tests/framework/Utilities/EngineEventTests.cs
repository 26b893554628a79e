/*
 * Checks CoreUtility.ClearEngineEvent on an event without arguments and on one with an int. Both
 * write to the same list, so its order shows which listeners ran during the clearing call.
 */
using CoreFoundation;
using Engine.Events;

namespace Game.Tests.framework.Utilities;

public class EngineEventTests
{
    [Fact]
    public void ClearEngineEventDropsTheRunTimeListenersAndInvokesTheEventOnce()
    {
        var calls = new List<string>();
        var plain = new EngineEvent();
        plain.AddPersistentListener(() => calls.Add("authored"));
        plain.AddListener(() => calls.Add("added"));
        CoreUtility.ClearEngineEvent(plain);
        // The added listener is gone before the clearing call invokes the event, so it leaves no
        // entry.
        Assert.Equal(new[] { "authored" }, calls);
        plain.Invoke();
        Assert.Equal(new[] { "authored", "authored" }, calls);

        var withArg = new EngineEvent<int>();
        withArg.AddPersistentListener(v => calls.Add("authored " + v));
        withArg.AddListener(v => calls.Add("added " + v));
        withArg.Invoke(7);
        CoreUtility.ClearEngineEvent(withArg);
        // Skips the two entries of the plain event. The 7 comes from Invoke, the 0 is the int
        // default passed while clearing.
        Assert.Equal(new[] { "authored 7", "added 7", "authored 0" }, calls.Skip(2));

        CoreUtility.ClearEngineEvent((EngineEvent?)null);
        CoreUtility.ClearEngineEvent((EngineEvent<int>?)null);
        Assert.Equal(1, withArg.GetPersistentEventCount());
    }
}
