/*
 * Exposes the component to Lua: Register opens the class, adds its functions and closes it, in
 * that order. Each function checks its stack, calls the component and returns 0, so scripts get no
 * results.
 */
using Engine;
using GameWorld.Tool.Components;
using LuaBridge;
using static WrapKit;

/// <summary>
/// Script view of <see cref="AnimatorEventComonent"/> (a desktop host addition): init(clip, time, fun, self
/// [, data [, data2 [, key]]]) and onRemove(); scripts add the component with AddComponent("AnimatorEventComonent").
/// </summary>
static class AnimatorEventComonentWrap
{
    const string Full = "GameWorld.Tool.Components.AnimatorEventComonent";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(AnimatorEventComonent), typeof(GameBehaviour));
        s.RegFunction("init", static (st, L) =>
        {
            int n = Top(L);
            // The count includes the object itself at index 1, so a script passes four to seven
            // arguments.
            if (n is < 5 or > 8) throw LuaState.InvalidArguments(Full, "init");
            var clip = st.CheckObject<AnimationClip>(L, 2) ?? throw LuaState.ArgError(L, 2, "Engine.AnimationClip expected, got nil");
            // A nil function is accepted: the key is registered, but onEvent then does nothing.
            var fun = LuaApiIsNil(L, 4) ? null : st.CheckLuaFunction(L, 4);
            // An omitted key becomes "", which init replaces with the clip's name.
            Self<AnimatorEventComonent>(st, L).init(clip, LuaState.CheckFloat(L, 3), fun, st.ToObject(L, 5),
                n >= 6 ? st.ToObject(L, 6) : null, n >= 7 ? st.ToObject(L, 7) : null, n >= 8 ? st.CheckStringOrNil(L, 8) : "");
            return 0;
        });
        s.RegFunction("onRemove", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<AnimatorEventComonent>(st, L).onRemove(); return 0; });
        s.EndClass();
    }

    static bool LuaApiIsNil(nint L, int arg) => LuaBridge.Native.LuaApi.lua_isnil(L, arg);
}
