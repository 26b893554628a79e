using Engine;
using LuaBridge;
using LuaBridge.Native;
using Tweens;
using static LuaBridge.Native.LuaApi;
using static WrapKit;

/// <summary>Script view of <see cref="Tweener"/>: <c>From</c>, which returns the tweener for chaining.</summary>
static class TweenerWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Tweener), typeof(Tween));
        s.RegFunction("From", static (st, L) =>
        {
            Tweener t = Self<Tweener>(st, L);
            t.From(TweenWrap.OptBool(L, 2, false));
            lua_pushvalue(L, 1);
            return 1;
        });
        s.EndClass();
    }
}
