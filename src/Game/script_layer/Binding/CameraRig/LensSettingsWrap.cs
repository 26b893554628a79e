using CameraRig;
using LuaBridge;
using static LuaBridge.Native.LuaApi;
using static WrapKit;

/// <summary>
/// Script view of <see cref="LensSettings"/> (lazy, "CameraRig.LensSettings"): a lens is a value, so the scripts
/// read its fields and make a new one with <c>New(fov, size, near, far [, mode])</c> to hand to a camera's
/// <c>Lens</c>.
/// </summary>
static class LensSettingsWrap
{
    const string Full = "CameraRig.LensSettings";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(LensSettings), null);
        s.RegFunction("New", static (st, L) =>
        {
            int n = Top(L);
            if (n is < 4 or > 5) throw LuaState.InvalidArguments(Full, "New");
            int mode = n == 5 ? LuaState.CheckInteger(L, 5) : 0;
            if (mode is < 0 or > 2) throw LuaState.ArgError(L, 5, "lens mode 0 (none), 1 (orthographic) or 2 (perspective) expected");
            st.PushObject(L, new LensSettings(LuaState.CheckFloat(L, 1), LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3),
                LuaState.CheckFloat(L, 4), (LensMode)mode));
            return 1;
        });
        Get(s, "FieldOfView", static l => l.FieldOfView);
        Get(s, "OrthographicSize", static l => l.OrthographicSize);
        Get(s, "NearClipPlane", static l => l.NearClipPlane);
        Get(s, "FarClipPlane", static l => l.FarClipPlane);
        Get(s, "ModeOverride", static l => (int)l.ModeOverride);
        s.EndClass();
    }

    static void Get(LuaState s, string name, Func<LensSettings, double> read) =>
        s.RegVar(name, (st, L) =>
        {
            if (st.ToObject(L, 1) is not LensSettings lens) throw LuaState.NilMember(name);
            lua_pushnumber(L, read(lens));
            return 1;
        }, null);
}
