using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBridge.Native;

namespace LuaBridge;

/// <summary>
/// A C function written in C#. It reads its arguments from the stack of <c>L</c> (a thread of
/// <c>state</c>), pushes its results and returns their number. It may throw: the dispatcher turns any
/// exception into a Lua error raised by the native trampoline, never by managed code.
/// </summary>
public delegate int LuaCSFunction(LuaState state, nint L);

/// <summary>
/// The slots of managed C functions. Lua holds a closure of the native trampoline with the slot number as
/// its upvalue; the trampoline calls <see cref="Dispatch"/>, which runs the slot and reports an error by
/// returning -1 with the error value on top of the stack.
/// </summary>
internal static unsafe class LuaCallbacks
{
    struct Slot
    {
        public LuaCSFunction? Function;
        public LuaState? State;
    }

    static Slot[] slots = new Slot[256];
    // the registered name of a slot ("Engine.Transform.SetParent"), for error texts only: kept apart from the
    // slots so that the call path does not load it
    static string?[] names = new string?[256];
    static int count = 1; // slot 0 is never used, so a zero upvalue is recognisably wrong
    static readonly Stack<int> free = new();

    internal static nint DispatchPointer => (nint)(delegate* unmanaged<nint, int, int>)&Dispatch;

    internal static int Add(LuaState state, LuaCSFunction fn)
    {
        int id = free.Count > 0 ? free.Pop() : count++;
        if (id >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
        if (id >= names.Length) Array.Resize(ref names, slots.Length);
        slots[id] = new Slot { Function = fn, State = state };
        names[id] = null;
        return id;
    }

    internal static void ReleaseAll(LuaState state, List<int> ids)
    {
        foreach (int id in ids)
        {
            if (slots[id].State != state) continue;
            slots[id] = default;
            names[id] = null;
            free.Push(id);
        }
        ids.Clear();
    }

    // The common path is one array load, one delegate call and nothing else: the try region costs nothing
    // on x64 until something throws, and every cold path (released slot, error value) is out of line.
    [UnmanagedCallersOnly]
    static int Dispatch(nint L, int id)
    {
        Slot[] table = slots;
        if ((uint)id >= (uint)table.Length) return Released(L);
        ref Slot s = ref table[id];
        LuaCSFunction? fn = s.Function;
        if (fn is null) return Released(L);
        try
        {
            return fn(s.State!, L);
        }
        catch (Exception e)
        {
            return Raise(L, Named(e, id));
        }
    }

    /// <summary>Gives a slot the name its function is registered under.</summary>
    internal static void SetName(int id, string name)
    {
        if (id >= names.Length) Array.Resize(ref names, slots.Length);
        names[id] = name;
    }

    internal static string? NameOf(int id) => (uint)id < (uint)names.Length ? names[id] : null;

    /// <summary>An argument error of a registered function, with the function's name put in as Lua's own argument errors have it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Exception Named(Exception e, int id)
    {
        if (e is not LuaArgumentException || NameOf(id) is not { } name) return e;
        const string count = "no overload for method takes ";
        string m = e.Message;
        if (m.StartsWith(count, StringComparison.Ordinal))
            return new LuaArgumentException($"no overload for method {name} takes {m[count.Length..]}");
        if (m.StartsWith("bad argument #", StringComparison.Ordinal) && m.IndexOf(" (", StringComparison.Ordinal) is > 0 and int open
            && !m.AsSpan(0, open).Contains(" to ", StringComparison.Ordinal))
            return new LuaArgumentException($"{m[..open]} to '{name}'{m[open..]}");
        return e;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Released(nint L)
    {
        try
        {
            return RaiseText(L, "call of a released native function");
        }
        catch (Exception e)
        {
            return Raise(L, e);
        }
    }

    /// <summary>Pushes the error value for <paramref name="e"/> and returns the error sentinel.</summary>
    internal static int Raise(nint L, Exception e)
    {
        try
        {
            LuaApi.lua_checkstack(L, 3);
            switch (e)
            {
                case LuaException le when le.HasValue && le.Owner is { } owner && !owner.IsDisposed:
                    // a Lua error travelling back out through C#: raise the original value unchanged
                    owner.PushErrorValue(L, le);
                    break;
                case LuaException le:
                    LuaState.PushString(L, le.Message);
                    break;
                default:
                    // a native exception: its message, with the calling script's position in front
                    LuaApi.luaL_where(L, 1);
                    LuaState.PushString(L, NativeText(e));
                    LuaState.ConcatTop2(L);
                    break;
            }
        }
        catch
        {
            LuaApi.lua_pushnil(L);
        }
        return -1;
    }

    static string NativeText(Exception e)
    {
        if (LuaState.NativeErrorText is not { } text) return e.Message;
        try { return text(e) ?? e.Message; }
        catch (Exception) { return e.Message; }
    }

    internal static int RaiseText(nint L, string message)
    {
        LuaApi.lua_checkstack(L, 2);
        LuaState.PushString(L, message);
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushClosure(nint L, int id, int extraUpvalues = 0)
    {
        // the slot number is upvalue 1; extra upvalues pushed before the call follow it
        LuaApi.lua_pushlightuserdata(L, (void*)(nint)id);
        if (extraUpvalues > 0) LuaApi.lua_insert(L, -1 - extraUpvalues);
        LuaApi.lua_pushcclosure(L, LuaApi.Trampoline, 1 + extraUpvalues);
    }

    /// <summary>Runs a slot directly from managed code (a getter or setter found by the member lookup).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Invoke(int id, nint L)
    {
        Slot s = slots[id];
        if (s.Function is null) throw new LuaException("call of a released native function");
        return s.Function(s.State!, L);
    }
}
