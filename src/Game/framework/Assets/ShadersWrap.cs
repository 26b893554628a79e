using Engine;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;
using static WrapKit;

/// <summary>
/// The static library "Shaders": <c>Find(name)</c>, <c>Cache(list or array)</c>, <c>CleanCache()</c>. The
/// cache itself lives with the asset code; <see cref="For"/> makes the registration from its operations,
/// which that code supplies to the registry under the name "Shaders".
/// </summary>
public static class ShadersWrap
{
    const string Full = "CoreFoundation.Shaders";

    public static BindRegistration For(ShaderCacheCalls calls)
    {
        ArgumentNullException.ThrowIfNull(calls);
        return s =>
        {
            s.BeginStaticLibs("Shaders");
            s.RegFunction("Find", (st, L) =>
            {
                LuaState.CheckArgsCount(L, 1);
                st.PushObject(L, calls.Find(st.CheckString(L, 1)));
                return 1;
            });
            s.RegFunction("Cache", (st, L) =>
            {
                // a native list, a native array, or a Lua array of shaders
                if (Top(L) == 1)
                {
                    if (lua_type(L, 1) == LuaTypes.UserData && st.ToNativeObject(L, 1) is List<Shader> list) { calls.CacheList(list); return 0; }
                    if (lua_type(L, 1) == LuaTypes.UserData && st.ToNativeObject(L, 1) is Shader[] array) { calls.CacheArray(array); return 0; }
                    if (lua_type(L, 1) == LuaTypes.Table && st.TryTo(L, 1, typeof(Shader[]), out object? a) && a is Shader[] fromTable)
                    {
                        calls.CacheArray(fromTable);
                        return 0;
                    }
                }
                throw LuaState.InvalidArguments(Full, "Cache");
            });
            s.RegFunction("CleanCache", (st, L) =>
            {
                LuaState.CheckArgsCount(L, 0);
                calls.CleanCache();
                return 0;
            });
            s.EndStaticLibs();
        };
    }
}
