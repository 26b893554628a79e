using System.Runtime.CompilerServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Builds native delegates that call Lua functions. A creator is registered per delegate type (the
/// engine and packages register theirs at start-up); <see cref="FactoryFunction{T}"/> is the script-facing
/// factory <c>Name(fn [, self])</c>.
/// </summary>
public static class DelegateFactory
{
    static readonly Dictionary<Type, Func<LuaFunction, LuaTable?, Delegate>> creators = new();
    static readonly ConditionalWeakTable<Delegate, LuaFunction> origins = new();

    /// <summary>Registers the creator of delegates of type T (a later registration replaces an earlier one).</summary>
    public static void Register<T>(Func<LuaFunction, LuaTable?, T> creator) where T : Delegate =>
        creators[typeof(T)] = creator;

    public static bool IsRegistered(Type type) => creators.ContainsKey(type);

    public static bool Unregister(Type type) => creators.Remove(type);

    /// <summary>A delegate of type T calling <paramref name="fn"/> (with <paramref name="self"/> as first argument when given).</summary>
    public static T Create<T>(LuaFunction fn, LuaTable? self) where T : Delegate => (T)Create(typeof(T), fn, self);

    public static Delegate Create(Type type, LuaFunction fn, LuaTable? self)
    {
        if (!creators.TryGetValue(type, out var creator))
            throw new LuaException($"no delegate creator is registered for {type.FullName}");
        Delegate d = creator(fn, self);
        if (self is null) origins.AddOrUpdate(d, fn);
        return d;
    }

    /// <summary>The Lua function a self-less delegate was made from, when it belongs to <paramref name="state"/>.</summary>
    internal static LuaFunction? TryGetFunction(Delegate d, LuaState state) =>
        origins.TryGetValue(d, out var fn) && fn.State == state && fn.IsAlive ? fn : null;

    /// <summary>
    /// The script-facing factory of T: argument 1 must be a function; with a second argument it must be a
    /// table and becomes the first argument of every call; further arguments are ignored. Returns the
    /// delegate as a native object.
    /// </summary>
    public static LuaCSFunction FactoryFunction<T>(string name) where T : Delegate => (s, L) =>
    {
        int n = lua_gettop(L);
        if (lua_type(L, 1) != LuaTypes.Function)
            throw new LuaArgumentException($"bad argument #1 to '{name}' (function expected, got {LuaState.TypeName(lua_type(L, 1))})");
        LuaTable? self = null;
        if (n >= 2)
        {
            if (lua_type(L, 2) != LuaTypes.Table)
                throw new LuaArgumentException($"bad argument #2 to '{name}' (table expected, got {LuaState.TypeName(lua_type(L, 2))})");
            self = s.ToLuaTable(L, 2);
        }
        T d = Create<T>(s.ToLuaFunction(L, 1)!, self);
        s.PushObject(L, d);
        return 1;
    };
}

/// <summary>Creators for the common delegate shapes, for use with <see cref="DelegateFactory.Register{T}"/>.</summary>
public static class LuaDelegates
{
    public static Action Action(LuaFunction f, LuaTable? self) =>
        self is null ? () => f.Call() : () => f.Call(self);

    public static Action<T1> Action<T1>(LuaFunction f, LuaTable? self) =>
        self is null ? a => f.Call(a) : a => f.Call(self, a);

    public static Action<T1, T2> Action<T1, T2>(LuaFunction f, LuaTable? self) =>
        self is null ? (a, b) => f.Call(a, b) : (a, b) => f.Call(self, a, b);

    public static Action<T1, T2, T3> Action<T1, T2, T3>(LuaFunction f, LuaTable? self) =>
        self is null ? (a, b, c) => f.Call(a, b, c) : (a, b, c) => f.Call(self, a, b, c);

    public static Func<R?> Func<R>(LuaFunction f, LuaTable? self) =>
        self is null ? () => f.Invoke<R>() : () => f.Invoke<LuaTable, R>(self);

    public static Func<T1, R?> Func<T1, R>(LuaFunction f, LuaTable? self) =>
        self is null ? a => f.Invoke<T1, R>(a) : a => f.Invoke<LuaTable, T1, R>(self, a);

    public static Func<T1, T2, R?> Func<T1, T2, R>(LuaFunction f, LuaTable? self) =>
        self is null ? (a, b) => f.Invoke<T1, T2, R>(a, b) : (a, b) => f.Invoke<LuaTable, T1, T2, R>(self, a, b);
}
