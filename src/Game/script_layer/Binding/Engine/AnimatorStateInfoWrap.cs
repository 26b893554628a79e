/*
 * Gives Lua read access to an animator state snapshot: its timing, its hashes and a test by name.
 * Every member goes through Info, which takes the value from stack slot 1 and checks its type, in
 * place of the Self and Var helpers.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="AnimatorStateInfo"/>, the value handed out by GetCurrentAnimatorStateInfo.</summary>
static class AnimatorStateInfoWrap
{
    /// <summary>
    /// The type pattern fails on null as well as on a value of another type, so both end in the
    /// same error for argument 1.
    /// </summary>
    static AnimatorStateInfo Info(LuaState s, nint L) =>
        s.ToNativeObject(L, 1) is AnimatorStateInfo i ? i : throw LuaState.ArgError(L, 1, "Engine.AnimatorStateInfo expected");

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(AnimatorStateInfo), null);
        s.RegFunction("IsName", static (st, L) => { LuaState.CheckArgsCount(L, 2); PushBool(L, Info(st, L).IsName(st.CheckString(L, 2))); return 1; });
        // RegVar takes a raw callback, so it has to push the value and return the result count
        // itself.
        s.RegVar("normalizedTime", static (st, L) => { PushNumber(L, Info(st, L).normalizedTime); return 1; });
        s.RegVar("length", static (st, L) => { PushNumber(L, Info(st, L).length); return 1; });
        s.RegVar("speed", static (st, L) => { PushNumber(L, Info(st, L).speed); return 1; });
        s.RegVar("loop", static (st, L) => { PushBool(L, Info(st, L).loop); return 1; });
        s.RegVar("fullPathHash", static (st, L) => { PushNumber(L, Info(st, L).fullPathHash); return 1; });
        s.RegVar("shortNameHash", static (st, L) => { PushNumber(L, Info(st, L).shortNameHash); return 1; });
        s.EndClass();
    }
}
