/*
 * Registers script variables and functions on a Lua class table from typed delegates, so that a
 * wrapper gives only the member access and not the stack handling. A wrapper opens its class with
 * Begin and then adds members through the helpers here. Instance members first resolve the object
 * of type T from the Lua stack, then read or write through the delegate. Callbacks return how many
 * results they leave for Lua: 1 from a getter, 0 from a setter.
 */
using Engine;
using LuaBridge;
using static LuaBridge.Native.LuaApi;

/// <summary>Typed variable helpers for the UI package's wrappers: a getter and an optional setter per member.</summary>
static class WidgetWrapKit
{
    /// <summary>
    /// A null set passes a null setter on to RegVar. A setter finds the object at stack index 1 and
    /// the new value at index 2. The sibling helpers for other value types follow the same layout.
    /// </summary>
    public static void Num<T>(LuaState s, string name, Func<T, double> get, Action<T, double>? set = null) where T : class =>
        s.RegVar(name, (st, L) => { lua_pushnumber(L, get(st.CheckSelf<T>(L, name))); return 1; },
            set is null ? null : (st, L) => { set(st.CheckSelf<T>(L, name), LuaState.CheckNumber(L, 2)); return 0; });

    public static void Bool<T>(LuaState s, string name, Func<T, bool> get, Action<T, bool>? set = null) where T : class =>
        s.RegVar(name, (st, L) => { lua_pushboolean(L, get(st.CheckSelf<T>(L, name))); return 1; },
            set is null ? null : (st, L) => { set(st.CheckSelf<T>(L, name), LuaState.CheckBoolean(L, 2)); return 0; });

    /// <summary>
    /// Unlike the number and boolean helpers, this one lets nil through in a write, so set must
    /// accept null.
    /// </summary>
    public static void Str<T>(LuaState s, string name, Func<T, string?> get, Action<T, string?>? set = null) where T : class =>
        s.RegVar(name, (st, L) => { LuaState.PushString(L, get(st.CheckSelf<T>(L, name))); return 1; },
            set is null ? null : (st, L) => { set(st.CheckSelf<T>(L, name), st.CheckStringOrNil(L, 2)); return 0; });

    /// <summary>
    /// The written value is checked against V, whereas the untyped variant below takes whatever
    /// ToObject yields and leaves type checks to its set delegate.
    /// </summary>
    public static void Obj<T, V>(LuaState s, string name, Func<T, V?> get, Action<T, V?>? set = null) where T : class =>
        s.RegVar(name, (st, L) => { st.PushObject(L, get(st.CheckSelf<T>(L, name))); return 1; },
            set is null ? null : (st, L) => { set(st.CheckSelf<T>(L, name), st.CheckValue<V>(L, 2)); return 0; });

    public static void Any<T>(LuaState s, string name, Func<T, object?> get, Action<T, object?>? set = null) where T : class =>
        s.RegVar(name, (st, L) => { st.Push(L, get(st.CheckSelf<T>(L, name))); return 1; },
            set is null ? null : (st, L) => { set(st.CheckSelf<T>(L, name), st.ToObject(L, 2)); return 0; });

    public static void V2<T>(LuaState s, string name, Func<T, Vector2> get, Action<T, Vector2>? set = null) where T : class =>
        s.RegVar(name, (st, L) => { st.Push(L, get(st.CheckSelf<T>(L, name))); return 1; },
            set is null ? null : (st, L) => { set(st.CheckSelf<T>(L, name), st.CheckVector2(L, 2)); return 0; });

    public static void Col<T>(LuaState s, string name, Func<T, Color> get, Action<T, Color>? set = null) where T : class =>
        s.RegVar(name, (st, L) => { st.Push(L, get(st.CheckSelf<T>(L, name))); return 1; },
            set is null ? null : (st, L) => { set(st.CheckSelf<T>(L, name), st.CheckColor(L, 2)); return 0; });

    /// <summary>A static variable of a class table.</summary>
    public static void StaticAny(LuaState s, string name, Func<object?> get, Action<LuaState, nint>? set = null) =>
        s.RegVar(name, (st, L) => { st.Push(L, get()); return 1; }, set is null ? null : (st, L) => { set(st, L); return 0; });

    /// <summary>An instance function of exactly <paramref name="args"/> arguments after the object.</summary>
    public static void Fn<T>(LuaState s, string name, int args, Func<LuaState, nint, T, int> body) where T : class =>
        s.RegFunction(name, (st, L) =>
        {
            // The object itself takes one stack slot, hence the extra one: a function declared
            // with args 2 expects 3 values. FnVar does the reverse and hands its body the stack
            // top less one.
            LuaState.CheckArgsCount(L, args + 1);
            return body(st, L, WrapKit.Self<T>(st, L));
        });

    /// <summary>An instance function taking a varying number of arguments (the body checks them).</summary>
    public static void FnVar<T>(LuaState s, string name, Func<LuaState, nint, T, int, int> body) where T : class =>
        s.RegFunction(name, (st, L) => body(st, L, WrapKit.Self<T>(st, L), lua_gettop(L) - 1));

    /// <summary>The Lua base of a UI type: its nearest registered ancestor among the UI package's classes.</summary>
    public static Type? BaseOf(Type t)
    {
        // Only the direct CLR base is looked at. A class deriving straight from object gives null,
        // as does a type without a base, such as an interface.
        var b = t.BaseType;
        return b is null || b == typeof(object) ? null : b;
    }

    /// <summary>
    /// BaseOf is passed twice: its result for t as the base, and the method itself so that
    /// BeginClass can apply the same rule to other types.
    /// </summary>
    public static void Begin(LuaState s, Type t) => WrapKit.BeginClass(s, t, BaseOf(t), BaseOf);
}
