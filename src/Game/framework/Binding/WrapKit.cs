using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

/// <summary>
/// Small building blocks the wrappers are written with. A variable is a getter (and setter) closure over a
/// typed accessor; a function checks its argument count and kinds itself. No reflection on the call path.
/// </summary>
static class WrapKit
{
    public delegate void Getter<T>(LuaState s, nint L, T self);
    public delegate void Setter<T>(LuaState s, nint L, T self);

    /// <summary>An instance variable: the getter pushes one value; the setter reads the new value at index 2.</summary>
    public static void Var<T>(LuaState s, string name, Getter<T> get, Setter<T>? set = null) where T : class
    {
        s.RegVar(name, (st, L) => { get(st, L, st.CheckSelf<T>(L, name)); return 1; },
            set is null ? null : (st, L) => { set(st, L, st.CheckSelf<T>(L, name)); return 0; });
    }

    /// <summary>A static variable of a class or library: the getter pushes one value; the setter reads index 2.</summary>
    public static void Static(LuaState s, string name, Action<LuaState, nint> get, Action<LuaState, nint>? set = null)
    {
        s.RegVar(name, (st, L) => { get(st, L); return 1; },
            set is null ? null : (st, L) => { set(st, L); return 0; });
    }

    /// <summary>The object an instance function is called on (argument 1); nil or a destroyed object is an argument error.</summary>
    public static T Self<T>(LuaState s, nint L) where T : class =>
        s.CheckObject<T>(L, 1) ?? throw LuaState.ArgError(L, 1, $"{typeof(T).FullName} expected, got nil");

    /// <summary>Whether argument <paramref name="arg"/> is a Lua number.</summary>
    public static bool IsNumber(nint L, int arg) => lua_type(L, arg) == LuaTypes.Number;

    public static bool IsString(nint L, int arg) => lua_type(L, arg) == LuaTypes.String;

    public static int Top(nint L) => lua_gettop(L);

    public static void PushBool(nint L, bool b) => lua_pushboolean(L, b);

    public static void PushNumber(nint L, double d) => lua_pushnumber(L, d);

    /// <summary>A table of the enumeration's named values.</summary>
    public static void RegisterEnum<E>(LuaState s) where E : struct, System.Enum
    {
        s.BeginEnum(typeof(E));
        s.RegEnumValues(typeof(E));
        s.EndEnum();
    }

    /// <summary>
    /// Opens the class of <paramref name="type"/> with <paramref name="baseType"/> as its Lua base. A base not
    /// registered yet is opened first (empty, filled when its own entry comes), so the chain of a class never
    /// depends on where its base stands in the registry order.
    /// </summary>
    public static void BeginClass(LuaState s, Type type, Type? baseType, Func<Type, Type?>? baseOf = null)
    {
        if (baseType is not null && !s.IsRegistered(baseType))
        {
            BeginClass(s, baseType, (baseOf ?? EngineBases.Of)(baseType), baseOf);
            s.EndClass();
        }
        s.BeginClass(type, baseType);
    }

    /// <summary>The hidden full-name field of a registered class table at <paramref name="arg"/>, or null.</summary>
    public static string? ClassTableName(nint L, int arg)
    {
        if (lua_type(L, arg) != LuaTypes.Table) return null;
        LuaState.PushString(L, ".name");
        lua_rawget(L, arg);
        string? name = LuaState.ToStringRaw(L, -1);
        lua_pop(L, 1);
        return name;
    }
}
