/*
 * Exposes the static tween functions of UiTween to Lua; they have no receiver, so arguments start
 * at stack index 1.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="UiTween"/> (lazy).</summary>
static class UiTweenWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(UiTween));
        s.RegFunction("To", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            float d = LuaState.CheckFloat(L, 3);
            // The type of the first argument picks the overload: To(0, 1, 0.5) tweens floats,
            // while a non-number start makes both ends be read as Vector2.
            st.PushObject(L, lua_type(L, 1) == LuaBridge.Native.LuaTypes.Number
                ? UiTween.To(LuaState.CheckFloat(L, 1), LuaState.CheckFloat(L, 2), d)
                : UiTween.To(st.CheckVector2(L, 1), st.CheckVector2(L, 2), d));
            return 1;
        });
        s.RegFunction("DelayedCall", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, UiTween.DelayedCall(LuaState.CheckFloat(L, 1))); return 1; });
        // The flag is optional and false when absent; the count is tested first so that a missing
        // argument is not read.
        s.RegFunction("Kill", static (st, L) => { st.CheckArgsCount1(L); UiTween.Kill(st.ToObject(L, 1)!, lua_gettop(L) > 1 && LuaState.CheckBoolean(L, 2)); return 0; });
        // A null target gives false without asking UiTween.
        s.RegFunction("IsTweening", static (st, L) => { lua_pushboolean(L, st.ToObject(L, 1) is { } o && UiTween.IsTweening(o)); return 1; });
        s.EndClass();
    }

    static void CheckArgsCount1(this LuaState s, nint L)
    {
        if (lua_gettop(L) < 1) throw LuaState.InvalidArguments("Widgets.UiTween", "Kill");
    }
}
