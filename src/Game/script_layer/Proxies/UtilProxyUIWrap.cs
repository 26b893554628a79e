/*
 * Brings UI packages, resource loading, language and font calls from Lua to UtilProxy, checking
 * counts and types on the way. Required objects that turn out null are refused through Invalid,
 * while optional callbacks may be left out. Methods return the number of values they pushed, which
 * is 2 for LoadResource2 and 0 or 1 for the others. The UI dictionary itself is kept in
 * UtilProxy._uiDic and only reached from here.
 */
using CoreFoundation;
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The UI package members of the script library "UtilProxy": argument checks in front of <see cref="UtilProxy"/>.
/// <see cref="UtilProxyWrap"/> registers them in the library's fixed order.
/// </summary>
public static class UtilProxyUIWrap
{
    const string Class = "GameWorld.Luas.Proxies.UtilProxy";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after a throw inside
    /// an expression. L is not used; the error is built from the class and function names.
    /// </summary>
    static Exception Invalid(nint L, string fn) => LuaState.InvalidArguments(Class, fn);

    internal static int saveUI(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        UtilProxy.saveUI(s.CheckString(L, 1), s.ToObject(L, 2));
        return 0;
    }

    internal static int removeUI(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.removeUI(s.CheckString(L, 1));
        return 0;
    }

    // (name, extension, type) -> resource, destroy method
    internal static int LoadResource2(LuaState s, nint L)
    {
        int n = lua_gettop(L);
        if (n < 2 || n > 4) throw Invalid(L, "LoadResource2");
        // Only the first two arguments are read; the third and fourth are accepted by the count
        // check, and the type handed on is typeof(object) whatever they hold.
        var res = UtilProxy.LoadResource2(s.CheckString(L, 1), s.CheckString(L, 2), typeof(object), out var how);
        s.Push(L, res);
        // Pushed after the resource, so a script receives the resource first and the destroy
        // method, as a number, second. The return value 2 has to match these two pushes.
        lua_pushnumber(L, (int)how);
        return 2;
    }

    internal static int LoadResourceAsync(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 4);
        var item = s.CheckObject<PackageItem>(L, 4) ?? throw Invalid(L, "LoadResourceAsync");
        UtilProxy.LoadResourceAsync(s.CheckString(L, 1), s.CheckString(L, 2), typeof(object), item);
        return 0;
    }

    internal static int LoadResourceComplete(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        // An argument that is not an Engine.Object becomes null through the cast and is passed on
        // without an error.
        UtilProxy.LoadResourceComplete(s.ToObject(L, 1) as Engine.Object, s.ToObject(L, 2));
        return 0;
    }

    internal static int AddPackage(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 3);
        string name = s.CheckString(L, 1), path = s.CheckString(L, 2);
        // The Lua type is tested first because a Lua string can carry raw bytes, which CheckBytes
        // reads directly. Otherwise the wrapped object decides: a TextAsset gives its bytes, a
        // byte array is used as it is, and a UIPackageAsset has its text encoded as UTF-8. A null
        // matches none of these patterns and ends in the error, as other types do.
        byte[] data = lua_type(L, 3) == LuaBridge.Native.LuaTypes.String ? s.CheckBytes(L, 3) : s.ToObject(L, 3) switch
        {
            TextAsset t => t.bytes,
            byte[] b => b,
            Content.EngineAssets.UIPackageAsset p => System.Text.Encoding.UTF8.GetBytes(p.Text),
            _ => throw Invalid(L, "AddPackage"),
        };
        UtilProxy.AddPackage(name, path, data);
        return 0;
    }

    internal static int dependenciesList(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        s.PushObject(L, UtilProxy.dependenciesList(s.CheckString(L, 1)));
        return 1;
    }

    internal static int LoadPackage(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        var loader = s.CheckObject<GLoader>(L, 2) ?? throw Invalid(L, "LoadPackage");
        UtilProxy.LoadPackage(s.CheckString(L, 1), loader);
        return 0;
    }

    internal static int OnPackage(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.OnPackage(s.CheckString(L, 1));
        return 0;
    }

    internal static int changeLanguage(LuaState s, nint L)
    {
        int n = lua_gettop(L);
        if (n is < 1 or > 2) throw Invalid(L, "changeLanguage");
        // A callback left out and an explicit nil both give null; another value goes to
        // CheckLuaFunction.
        LuaFunction? fun = n == 2 && lua_type(L, 2) != LuaBridge.Native.LuaTypes.Nil ? s.CheckLuaFunction(L, 2) : null;
        UtilProxy.changeLanguage(s.CheckString(L, 1), fun);
        return 0;
    }

    internal static int onLanguage(LuaState s, nint L)
    {
        int n = lua_gettop(L);
        if (n is < 1 or > 2) throw Invalid(L, "onLanguage");
        // A Lua function is converted to a function object, while other values go through
        // ToObject, so the second argument may also be a non-function.
        object? fun = n == 2 ? (lua_type(L, 2) == LuaBridge.Native.LuaTypes.Function ? s.ToLuaFunction(L, 2) : s.ToObject(L, 2)) : null;
        UtilProxy.onLanguage(s.ToObject(L, 1), fun);
        return 0;
    }

    internal static int changeRectSize(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        var w = s.CheckObject<Widget>(L, 1) ?? throw Invalid(L, "changeRectSize");
        UtilProxy.changeRectSize(w, LuaState.CheckFloat(L, 2));
        return 0;
    }

    internal static int ChangeDefaultFont(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.ChangeDefaultFont(s.CheckString(L, 1));
        return 0;
    }

    internal static int spaceWrap(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.spaceWrap(LuaState.CheckBoolean(L, 1));
        return 0;
    }

    internal static int langageIndex(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushnumber(L, UtilProxy.langageIndex());
        return 1;
    }

    internal static int get__uiDic(LuaState s, nint L)
    {
        s.PushObject(L, UtilProxy._uiDic);
        return 1;
    }

    internal static int set__uiDic(LuaState s, nint L)
    {
        // A null is replaced by an empty dictionary, so the field stays usable. The ordinal
        // comparer makes keys case-sensitive: "Main" and "main" are two entries.
        UtilProxy._uiDic = s.CheckValue<Dictionary<string, object?>>(L, 2) ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        return 0;
    }
}
