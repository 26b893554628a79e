using System.Runtime.CompilerServices;
using Engine;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Argument checks for C functions written in C#. Each throws a <see cref="LuaArgumentException"/>
/// that reaches the script as a Lua error.</summary>
public partial class LuaState
{
    /// <summary>The error of a call that matches no form of a native method.</summary>
    public static LuaException InvalidArguments(string fullClassName, string function) =>
        new LuaArgumentException("invalid arguments to method: " + fullClassName + "." + function);

    /// <summary>The error of a member read or written on a nil object.</summary>
    public static LuaException NilMember(string member) =>
        new LuaArgumentException("attempt to index " + member + " on a nil value");

    public static LuaArgumentException ArgError(nint L, int arg, string extra) =>
        new($"bad argument #{arg} ({extra})");

    static LuaArgumentException TypeError(nint L, int arg, string expected) =>
        ArgError(L, arg, $"{expected} expected, got {TypeName(lua_type(L, arg))}");

    /// <summary>Throws unless the call has exactly <paramref name="count"/> arguments.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckArgsCount(nint L, int count)
    {
        int n = lua_gettop(L);
        if (n != count) throw ArgsCountError(n);
    }

    // the error paths of the inlined checks stay out of line, so a bound function's own code is only the
    // API calls and the compares
    [MethodImpl(MethodImplOptions.NoInlining)]
    static LuaArgumentException ArgsCountError(int n) => new($"no overload for method takes '{n}' arguments");

    [MethodImpl(MethodImplOptions.NoInlining)]
    static LuaArgumentException NumberError(nint L, int arg) => TypeError(L, arg, "number");

    [MethodImpl(MethodImplOptions.NoInlining)]
    LuaArgumentException ObjectError(nint L, int arg, Type type) => NamedTypeError(L, arg, type.FullName ?? type.Name);

    /// <summary>As <c>TypeError</c>, naming the class of a native object that came instead of "userdata".</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    LuaArgumentException NamedTypeError(nint L, int arg, string expected) =>
        ArgError(L, arg, $"{expected} expected, got {ArgTypeName(L, arg)}");

    /// <summary>The Lua type of an argument, or for a native object its class ("Engine.GameObject").</summary>
    public string ArgTypeName(nint L, int arg)
    {
        var t = lua_type(L, arg);
        if (t == LuaTypes.UserData && Objects.GetRaw(L, arg) is { } o) return o.GetType().FullName ?? o.GetType().Name;
        return TypeName(t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(nint L, int arg)
    {
        // one API call in the common case: only a zero needs the second look (0, "0", or no number at all)
        double d = lua_tonumber(L, arg);
        if (d != 0 || lua_isnumber(L, arg)) return d;
        throw NumberError(L, arg);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CheckFloat(nint L, int arg) => (float)CheckNumber(L, arg);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInteger(nint L, int arg) => (int)ConvertNumber(CheckNumber(L, arg), typeof(int));

    public static long CheckLong(nint L, int arg) => (long)ConvertNumber(CheckNumber(L, arg), typeof(long));

    public static bool CheckBoolean(nint L, int arg)
    {
        var t = lua_type(L, arg);
        if (t == LuaTypes.Boolean) return lua_toboolean(L, arg);
        throw TypeError(L, arg, "boolean");
    }

    /// <summary>A string argument; nil gives null, a number its text.</summary>
    public string? CheckStringOrNil(nint L, int arg)
    {
        var t = lua_type(L, arg);
        if (t <= LuaTypes.Nil) return null;
        if (t is LuaTypes.String or LuaTypes.Number) return ToStringRaw(L, arg);
        throw TypeError(L, arg, "string");
    }

    public string CheckString(nint L, int arg) => CheckStringOrNil(L, arg) ?? throw TypeError(L, arg, "string");

    public byte[] CheckBytes(nint L, int arg) => ToBytes(L, arg) ?? throw TypeError(L, arg, "string");

    public LuaFunction CheckLuaFunction(nint L, int arg) => ToLuaFunction(L, arg) ?? throw TypeError(L, arg, "function");

    public LuaTable CheckLuaTable(nint L, int arg) => ToLuaTable(L, arg) ?? throw TypeError(L, arg, "table");

    public Vector3 CheckVector3(nint L, int arg) => CheckValue(L, arg, Vector3Meta, "Vector3") ? ToVector3(L, arg) : default;
    public Vector2 CheckVector2(nint L, int arg) => CheckValue(L, arg, Vector2Meta, "Vector2") ? ToVector2(L, arg) : default;
    public Vector4 CheckVector4(nint L, int arg) => CheckValue(L, arg, Vector4Meta, "Vector4") ? ToVector4(L, arg) : default;
    public Quaternion CheckQuaternion(nint L, int arg) => CheckValue(L, arg, QuaternionMeta, "Quaternion") ? ToQuaternion(L, arg) : default;
    public Color CheckColor(nint L, int arg) => CheckValue(L, arg, ColorMeta, "Color") ? ToColor(L, arg) : default;
    public Rect CheckRect(nint L, int arg) => CheckValue(L, arg, RectMeta, "Rect") ? ToRect(L, arg) : default;

    bool CheckValue(nint L, int arg, int meta, string name)
    {
        // a table with the value type's metatable, or any table when the bootstrap defines no such type
        if (lua_type(L, arg) == LuaTypes.Table && (meta == 0 || ValueTypeOf(L, arg) == meta)) return true;
        throw NamedTypeError(L, arg, name);
    }

    /// <summary>The native object of type T at <paramref name="arg"/>; nil or a destroyed object gives null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? CheckObject<T>(nint L, int arg) where T : class
    {
        var t = lua_type(L, arg);
        if (t <= LuaTypes.Nil) return null;
        if (t == LuaTypes.UserData)
        {
            object? o = Objects.GetRaw(L, arg);
            if (o is T v) return ObjectTable.IsDestroyed(v) ? null : v;
        }
        throw ObjectError(L, arg, typeof(T));
    }

    /// <summary>The object a member is read from or written to; nil is "attempt to index member on a nil value".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T CheckSelf<T>(nint L, string member) where T : class =>
        (lua_type(L, 1) == LuaTypes.UserData ? Objects.Get(L, 1) as T : null) ?? throw NilMember(member);

    /// <summary>Any argument converted to T (nil is null/default for reference and nullable types).</summary>
    public T? CheckValue<T>(nint L, int arg)
    {
        if (TryTo(L, arg, typeof(T), out object? v)) return (T?)v;
        throw NamedTypeError(L, arg, typeof(T).FullName ?? typeof(T).Name);
    }

    /// <summary>A delegate of type T made from the Lua function at <paramref name="arg"/> (nil gives null).</summary>
    public T? CheckDelegate<T>(nint L, int arg) where T : Delegate
    {
        var t = lua_type(L, arg);
        if (t <= LuaTypes.Nil) return null;
        if (t == LuaTypes.Function) return DelegateFactory.Create<T>(ToLuaFunction(L, arg)!, null);
        if (t == LuaTypes.UserData && Objects.Get(L, arg) is T d) return d;
        throw NamedTypeError(L, arg, typeof(T).Name);
    }

    /// <summary>Whether the value at <paramref name="arg"/> has the Lua type or native type the wrapper tests for.</summary>
    public bool CheckTypes(nint L, int first, params ReadOnlySpan<Type> types)
    {
        for (int i = 0; i < types.Length; i++)
            if (!IsType(L, first + i, types[i])) return false;
        return true;
    }

    public bool IsType(nint L, int arg, Type type)
    {
        var t = lua_type(L, arg);
        if (type == typeof(object)) return t != LuaTypes.None;
        if (IsNumeric(type) || type.IsEnum) return t == LuaTypes.Number;
        if (type == typeof(string)) return t is LuaTypes.String or LuaTypes.Nil;
        if (type == typeof(bool)) return t == LuaTypes.Boolean;
        if (type == typeof(Vector3)) return t == LuaTypes.Table && ValueTypeOf(L, arg) == Vector3Meta;
        if (type == typeof(Vector2)) return t == LuaTypes.Table && ValueTypeOf(L, arg) == Vector2Meta;
        if (type == typeof(Vector4)) return t == LuaTypes.Table && ValueTypeOf(L, arg) == Vector4Meta;
        if (type == typeof(Quaternion)) return t == LuaTypes.Table && ValueTypeOf(L, arg) == QuaternionMeta;
        if (type == typeof(Color)) return t == LuaTypes.Table && ValueTypeOf(L, arg) == ColorMeta;
        if (type == typeof(Rect)) return t == LuaTypes.Table && ValueTypeOf(L, arg) == RectMeta;
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type)) return t is LuaTypes.Function or LuaTypes.Nil || (t == LuaTypes.UserData && type.IsInstanceOfType(Objects.GetRaw(L, arg)));
        if (type == typeof(LuaTable)) return t is LuaTypes.Table or LuaTypes.Nil;
        if (t == LuaTypes.Nil) return !type.IsValueType;
        if (t == LuaTypes.UserData) return type.IsInstanceOfType(Objects.GetRaw(L, arg));
        return false;
    }
}
