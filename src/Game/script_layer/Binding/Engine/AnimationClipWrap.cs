/*
 * Gives Lua the timing and wrap mode of an animation clip, and lets a script pose an object from
 * the clip at a given time. Register opens the class on Motion, adds the members and closes it.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="AnimationClip"/> (lazy).</summary>
static class AnimationClipWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(AnimationClip), typeof(Motion));
        Var<AnimationClip>(s, "length", static (st, L, c) => PushNumber(L, c.length), static (st, L, c) => c.length = LuaState.CheckFloat(L, 2));
        Var<AnimationClip>(s, "frameRate", static (st, L, c) => PushNumber(L, c.frameRate), static (st, L, c) => c.frameRate = LuaState.CheckFloat(L, 2));
        Var<AnimationClip>(s, "wrapMode", static (st, L, c) => PushNumber(L, (int)c.wrapMode), static (st, L, c) => c.wrapMode = (WrapMode)LuaState.CheckInteger(L, 2));
        Var<AnimationClip>(s, "empty", static (st, L, c) => PushBool(L, c.empty));
        s.RegFunction("SampleAnimation", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            // The count of 3 covers the clip, the target and the time. A null target is refused
            // here, so the script gets an error that names argument 2.
            var go = st.CheckObject<GameObject>(L, 2) ?? throw LuaState.ArgError(L, 2, "Engine.GameObject expected, got nil");
            Self<AnimationClip>(st, L).SampleAnimation(go, LuaState.CheckFloat(L, 3));
            return 0;
        });
        s.EndClass();
    }
}
