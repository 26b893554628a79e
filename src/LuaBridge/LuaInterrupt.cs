using LuaBridge.Native;

namespace LuaBridge;

/// <summary>
/// Stops a script that runs on and on, from another thread: <see cref="Request"/> sets a hook (native/harbor_lua.c)
/// that raises the error "interrupted: the host is quitting" at the script's next instruction, call or return; it
/// unwinds to the innermost protected call, which reports it as any script error. Code compiled by LuaJIT that loops
/// without leaving its trace never reaches a hook: a caller that must end needs its own deadline.
/// Every protected call from managed code is counted (<see cref="LuaApi.lua_pcall"/>), so a request made while no
/// script runs does nothing, and a hook still set when the outermost call returns is taken off again: a script
/// started later never sees it.
/// </summary>
public static unsafe class LuaInterrupt
{
    static readonly object Gate = new();
    static int s_depth;     // protected calls from managed code now running (the state's thread)
    static long s_entries;  // outermost calls so far, so a request sees whether the same call still runs
    static nint s_outerL;   // the state of the outermost call: alive while that call runs
    static int s_armed;

    /// <summary>Whether a script runs now: managed code is inside a protected call.</summary>
    public static bool InScript => Volatile.Read(ref s_depth) > 0;

    /// <summary>Called by the state's thread before each protected call.</summary>
    internal static void Enter(nint L)
    {
        if (s_depth == 0)
        {
            s_entries++;
            s_outerL = L;
        }
        s_depth++;
    }

    /// <summary>Called by the state's thread after each protected call.</summary>
    internal static void Leave()
    {
        if (s_depth > 1) { s_depth--; return; }
        Interlocked.Exchange(ref s_depth, 0); // a full fence: a request either saw this call running or sees it ended
        if (Volatile.Read(ref s_armed) != 0) Disarm();
    }

    /// <summary>
    /// From any thread: interrupts the script that runs now, if one does. True when the hook was set (the script
    /// may still catch the error with its own pcall and go on; ask again then). Under the reference interpreter the
    /// hook belongs to the state the host called into; a loop inside a coroutine that a script resumed does not see it.
    /// </summary>
    public static bool Request()
    {
        lock (Gate)
        {
            if (LuaApi.p_harbor_interrupt == null) return false;
            Interlocked.Exchange(ref s_armed, 1);
            long entry = Volatile.Read(ref s_entries);
            if (Volatile.Read(ref s_depth) == 0) { Volatile.Write(ref s_armed, 0); return false; }
            nint L = s_outerL; // alive: its thread is inside a call on it, and a state closes only under this lock
            LuaApi.p_harbor_interrupt(L);
            if (Volatile.Read(ref s_depth) == 0 || Volatile.Read(ref s_entries) != entry)
            {
                // that call ended meanwhile: take the hook off, as its own end may have looked before it was set
                LuaApi.p_harbor_clear_hook(L);
                Volatile.Write(ref s_armed, 0);
                return false;
            }
            return true;
        }
    }

    // On the state's thread, right after the outermost call returned: no Lua code ran since, so its state is alive.
    static void Disarm()
    {
        lock (Gate)
        {
            if (s_outerL != 0) LuaApi.p_harbor_clear_hook(s_outerL);
            Volatile.Write(ref s_armed, 0);
        }
    }

    /// <summary>Runs <paramref name="close"/> (the state's lua_close) so that no request sets a hook on it meanwhile.</summary>
    internal static void Closing(nint L, Action<nint> close)
    {
        lock (Gate)
        {
            if (s_outerL == L) s_outerL = 0;
            close(L);
        }
    }
}
