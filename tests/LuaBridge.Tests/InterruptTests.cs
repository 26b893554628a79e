/*
 * Tests how LuaInterrupt stops a script that would run for ever. The script blocks the test thread
 * inside DoString, so a second thread, started before it, makes the request. That thread waits for
 * InScript first, because a request made while no script runs returns false and stops nothing.
 */
using LuaBridge.Native;

namespace LuaBridge.Tests;

/// <summary>A script that never returns, stopped from another thread.</summary>
public class InterruptTests : LuaTest
{
    // LuaJIT's compiled loops never reach a hook: the loop runs in its interpreter here
    static string Endless(string rt) => (rt == LuaRuntime.LuaJit ? "jit.off() " : "") + "while true do end";

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ARequestFromAnotherThreadStopsTheRunningScriptAndLeavesTheStateAsBefore(string rt)
    {
        var s = NewState(rt);
        s.DoString("before = 1");
        bool requested = false;
        var stopper = new Thread(() =>
        {
            while (!LuaInterrupt.InScript) Thread.Yield();
            requested = LuaInterrupt.Request();
        });
        stopper.Start();
        var e = Assert.Throws<LuaException>(() => s.DoString(Endless(rt), "@Endless.lua"));
        // After Join the value written by the other thread can be read without a lock.
        stopper.Join();
        Assert.True(requested);
        Assert.Contains("interrupted: the host is quitting", e.Message);
        Assert.Contains("Endless.lua:1", e.Message); // where the script was, as any script error says it
        Assert.False(LuaInterrupt.InScript);
        // no hook is left behind: the next script runs to its end
        Assert.Equal(3000000.0, s.DoString<double>("local n = 0 for i = 1, 3000000 do n = n + 1 end return n + before - 1"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ARequestWhileNoScriptRunsDoesNothingToTheScriptsThatFollow(string rt)
    {
        var s = NewState(rt);
        Assert.False(LuaInterrupt.Request());
        // A request left pending would have three million rounds in which to stop this loop.
        Assert.Equal(3000000.0, s.DoString<double>("local n = 0 for i = 1, 3000000 do n = n + 1 end return n"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void AScriptThatCatchesTheInterruptIsStoppedByTheNextRequest(string rt)
    {
        var s = NewState(rt);
        var requests = 0;
        var stopper = new Thread(() =>
        {
            while (Volatile.Read(ref requests) < 2)
            {
                // Only accepted requests count. The first ends the inner loop, pcall returns false
                // and the message, and select(2, ...) keeps the message in caught; the script then
                // enters the second loop, which the next request ends. The sleep leaves it time to
                // get there.
                if (LuaInterrupt.InScript && LuaInterrupt.Request()) Interlocked.Increment(ref requests);
                Thread.Sleep(20);
            }
        });
        stopper.Start();
        var e = Assert.Throws<LuaException>(() => s.DoString(
            $"caught = select(2, pcall(function() {Endless(rt)} end)) {Endless(rt)}"));
        stopper.Join();
        Assert.Contains("interrupted", e.Message);
        // The global caught was set before the script failed, and the state is still usable, so a
        // later script can read it.
        Assert.Contains("interrupted: the host is quitting", s.DoString<string>("return caught"));
    }
}
