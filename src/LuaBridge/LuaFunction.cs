using System.Runtime.CompilerServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A Lua function held by native code. Calls are protected and carry a traceback; a Lua error comes back
/// as a <see cref="LuaException"/>. The explicit protocol is <see cref="BeginPCall"/>, the Push calls,
/// <see cref="PCall"/>, reading results, <see cref="EndPCall"/> (in a finally block).
/// </summary>
public sealed class LuaFunction : LuaBaseRef
{
    int[] tops = new int[4];
    int depth;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    nint L => State.L;

    // ---------------------------------------------------------------- the explicit protocol

    public void BeginPCall()
    {
        if (!IsAlive) throw new LuaException("call of a dead Lua function reference");
        nint L = this.L;
        if (depth == tops.Length) Array.Resize(ref tops, depth * 2);
        int top = lua_gettop(L);
        tops[depth++] = top;
        lua_checkstack(L, 8);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void Push(double n) => lua_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void Push(int n) => lua_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void Push(bool b) => lua_pushboolean(L, b);
    public void Push(string? s) => LuaState.PushString(L, s);
    public void Push(object? o) { lua_checkstack(L, 4); State.Push(L, o); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void Push<T>(T v) { lua_checkstack(L, 4); State.Push(L, v); }
    public void PushArgs(object?[]? args)
    {
        if (args is null) return;
        lua_checkstack(L, args.Length + 4);
        foreach (object? a in args) State.Push(L, a);
    }

    /// <summary>Calls with the arguments pushed since <see cref="BeginPCall"/>; results stay on the stack.</summary>
    public void PCall()
    {
        if (depth == 0) throw new InvalidOperationException("PCall without BeginPCall");
        nint L = this.L;
        int top = tops[depth - 1];
        int nargs = lua_gettop(L) - top - 2;
        int status = lua_pcall(L, nargs, LUA_MULTRET, top + 1);
        if (status != 0) throw State.PopError(L, status, top);
    }

    /// <summary>Number of results of the last <see cref="PCall"/>.</summary>
    public int ResultCount => lua_gettop(L) - tops[depth - 1] - 1;

    /// <summary>Result i (0-based) of the last <see cref="PCall"/>, converted.</summary>
    public object? GetResult(int i) => i < ResultCount ? State.ToObject(L, tops[depth - 1] + 2 + i) : null;
    public T? GetResult<T>(int i) => State.To<T>(L, tops[depth - 1] + 2 + i);

    /// <summary>Result <paramref name="i"/> when it is a Lua number (a numeric string is not one); nothing is boxed.</summary>
    public bool TryGetNumberResult(int i, out double value)
    {
        int idx = tops[depth - 1] + 2 + i;
        bool number = i < ResultCount && lua_type(L, idx) == LuaTypes.Number;
        value = number ? lua_tonumber(L, idx) : 0;
        return number;
    }

    /// <summary>Result <paramref name="i"/> when it is a Lua boolean; nothing is boxed.</summary>
    public bool TryGetBooleanResult(int i, out bool value)
    {
        int idx = tops[depth - 1] + 2 + i;
        bool boolean = i < ResultCount && lua_type(L, idx) == LuaTypes.Boolean;
        value = boolean && lua_toboolean(L, idx);
        return boolean;
    }
    public double CheckNumber(int i = 0) => LuaState.CheckNumber(L, tops[depth - 1] + 2 + i);

    public void EndPCall()
    {
        if (depth == 0) return;
        if (!State.IsDisposed) lua_settop(L, tops[--depth]);
        else depth--;
    }

    // ---------------------------------------------------------------- one-call forms

    // The typed forms: one stack check for the handler, the function and the arguments (the room Push gives each
    // argument's conversion in the explicit protocol), and a call with the argument and result counts known, so
    // no count is read back from the stack. A missing result reads as nil, as in the explicit protocol.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int BeginTyped(int nargs)
    {
        if (!IsAlive) throw new LuaException("call of a dead Lua function reference");
        nint L = this.L;
        int top = lua_gettop(L);
        lua_checkstack(L, 8 + 4 * nargs);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void EndTyped(int top, int nargs, int nresults)
    {
        int status = lua_pcall(L, nargs, nresults, top + 1);
        if (status != 0) throw State.PopError(L, status, top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void ResetTyped(int top)
    {
        if (!State.IsDisposed) lua_settop(L, top);
    }

    /// <summary>Calls with no arguments, discarding results.</summary>
    public void Call()
    {
        if (!IsAlive) throw new LuaException("call of a dead Lua function reference");
        nint L = this.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        int status = lua_pcall(L, 0, 0, top + 1);
        if (status != 0) throw State.PopError(L, status, top);
        lua_settop(L, top);
    }

    public void Call<T1>(T1 a)
    {
        int top = BeginTyped(1);
        try { State.Push(L, a); EndTyped(top, 1, 0); }
        finally { ResetTyped(top); }
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        int top = BeginTyped(2);
        try { nint L = this.L; State.Push(L, a); State.Push(L, b); EndTyped(top, 2, 0); }
        finally { ResetTyped(top); }
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        int top = BeginTyped(3);
        try { nint L = this.L; State.Push(L, a); State.Push(L, b); State.Push(L, c); EndTyped(top, 3, 0); }
        finally { ResetTyped(top); }
    }

    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        int top = BeginTyped(4);
        try { nint L = this.L; State.Push(L, a); State.Push(L, b); State.Push(L, c); State.Push(L, d); EndTyped(top, 4, 0); }
        finally { ResetTyped(top); }
    }

    public void Call(params object?[]? args)
    {
        BeginPCall();
        try { PushArgs(args); PCall(); }
        finally { EndPCall(); }
    }

    /// <summary>Calls and returns every result, converted.</summary>
    public object?[] Invoke(params object?[]? args)
    {
        BeginPCall();
        try
        {
            PushArgs(args);
            PCall();
            return State.Results(L, tops[depth - 1] + 1);
        }
        finally { EndPCall(); }
    }

    /// <summary>Calls and returns the first result converted to R.</summary>
    public R? Invoke<R>()
    {
        int top = BeginTyped(0);
        try { EndTyped(top, 0, 1); return State.To<R>(L, -1); }
        finally { ResetTyped(top); }
    }

    public R? Invoke<T1, R>(T1 a)
    {
        int top = BeginTyped(1);
        try { nint L = this.L; State.Push(L, a); EndTyped(top, 1, 1); return State.To<R>(L, -1); }
        finally { ResetTyped(top); }
    }

    public R? Invoke<T1, T2, R>(T1 a, T2 b)
    {
        int top = BeginTyped(2);
        try { nint L = this.L; State.Push(L, a); State.Push(L, b); EndTyped(top, 2, 1); return State.To<R>(L, -1); }
        finally { ResetTyped(top); }
    }

    public R? Invoke<T1, T2, T3, R>(T1 a, T2 b, T3 c)
    {
        int top = BeginTyped(3);
        try { nint L = this.L; State.Push(L, a); State.Push(L, b); State.Push(L, c); EndTyped(top, 3, 1); return State.To<R>(L, -1); }
        finally { ResetTyped(top); }
    }

    /// <summary>Calls with two numbers and returns one number: the common arithmetic callback.</summary>
    public double Invoke(double a, double b)
    {
        if (!IsAlive) throw new LuaException("call of a dead Lua function reference");
        nint L = this.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        int status = lua_pcall(L, 2, 1, top + 1);
        if (status != 0) throw State.PopError(L, status, top);
        double r = lua_tonumber(L, -1);
        lua_settop(L, top);
        return r;
    }


    /// <summary>Pushes the function on a stack of its state (for native code building its own calls).</summary>
    public void PushTo(nint L) => base.Push(L); // base: the generic Push<T> would push the pointer as a number
}
