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

    // The typed one-call forms take the stack room for the handler, the function, their arguments and what
    // converting the last argument may use in one check and push the handler and the function, all in one
    // native step; they call with a fixed result count where the results are dropped, and keep their stack top
    // in a local instead of the explicit protocol's stack of tops.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    unsafe nint BeginCall(int nargs, out int top)
    {
        if (!IsAlive) ThrowDead();
        nint L = this.L;
        top = Native.LuaApi.p_harbor_begin_call(L, nargs + 6, State.TracebackRef, Reference);
        return L;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowDead() => throw new LuaException("call of a dead Lua function reference");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void CallDropping(nint L, int nargs, int top)
    {
        int status = lua_pcall(L, nargs, 0, top + 1);
        if (status != 0) throw State.PopError(L, status, top);
        lua_settop(L, top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    R? CallFirst<R>(nint L, int nargs, int top)
    {
        int status = lua_pcall(L, nargs, LUA_MULTRET, top + 1);
        if (status != 0) throw State.PopError(L, status, top);
        // the first result is at top + 2, or there is none and that slot, inside the room the call's start
        // took, reads as "no value"
        return State.ReadResult<R>(L, top + 2, top);
    }

    /// <summary>Calls with no arguments, discarding results.</summary>
    public void Call()
    {
        nint L = BeginCall(0, out int top);
        CallDropping(L, 0, top);
    }

    public void Call<T1>(T1 a)
    {
        nint L = BeginCall(1, out int top);
        State.PushArgument(L, a, top);
        CallDropping(L, 1, top);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        nint L = BeginCall(2, out int top);
        State.PushArgument(L, a, top); State.PushArgument(L, b, top);
        CallDropping(L, 2, top);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        nint L = BeginCall(3, out int top);
        State.PushArgument(L, a, top); State.PushArgument(L, b, top); State.PushArgument(L, c, top);
        CallDropping(L, 3, top);
    }

    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        nint L = BeginCall(4, out int top);
        State.PushArgument(L, a, top); State.PushArgument(L, b, top); State.PushArgument(L, c, top); State.PushArgument(L, d, top);
        CallDropping(L, 4, top);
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
        nint L = BeginCall(0, out int top);
        return CallFirst<R>(L, 0, top);
    }

    public R? Invoke<T1, R>(T1 a)
    {
        nint L = BeginCall(1, out int top);
        State.PushArgument(L, a, top);
        return CallFirst<R>(L, 1, top);
    }

    public R? Invoke<T1, T2, R>(T1 a, T2 b)
    {
        nint L = BeginCall(2, out int top);
        State.PushArgument(L, a, top); State.PushArgument(L, b, top);
        return CallFirst<R>(L, 2, top);
    }

    public R? Invoke<T1, T2, T3, R>(T1 a, T2 b, T3 c)
    {
        nint L = BeginCall(3, out int top);
        State.PushArgument(L, a, top); State.PushArgument(L, b, top); State.PushArgument(L, c, top);
        return CallFirst<R>(L, 3, top);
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
