using Engine;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaLib;

/// <summary>
/// <c>DOScale(transform, endScale, duration)</c> for the scripts, as a method of the transform class and in
/// the global table "DOTweenHelp": a <see cref="SafeDoTween"/> scale tween to a vector or to a uniform scale,
/// returned as its tweener (<see cref="Tweens.Tweener"/>), which the scripts can set up and control further.
/// </summary>
public static class DOTweenHelp
{
    /// <summary>The Lua 5.1 globals pseudo-index.</summary>
    public const int LUA_GLOBALSINDEX = -10002;

    /// <summary>
    /// Adds <c>DOScale</c> to the transform class of <paramref name="state"/> and to the global "DOTweenHelp"
    /// of the gateway's state (the given one when there is no gateway state). Runs after the state started.
    /// </summary>
    public static void Init(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.BeginModule(null);
        state.BeginClass(typeof(Transform), typeof(Component));
        state.RegFunction("DOScale", DOScale);
        state.EndClass();
        state.EndModule();

        LuaState target = NativeLibs.Target(state, check: false);
        nint L = target.L;
        NativeLibs.PushGlobalTable(L, "DOTweenHelp");
        NativeLibs.SetFunction(target, L, "DOScale", DOScale, "DOTweenHelp");
        lua_pop(L, 1);
    }

    static int DOScale(LuaState s, nint L)
    {
        // the duration is a number in both forms; the end scale is a number (uniform) or a vector
        if (lua_gettop(L) == 3 && lua_type(L, 3) == LuaTypes.Number)
        {
            if (lua_type(L, 2) == LuaTypes.Number)
            {
                Transform t = WrapKit.Self<Transform>(s, L);
                TweenWrap.Push(s, L, SafeDoTween.DOScale(t, (float)lua_tonumber(L, 2), (float)lua_tonumber(L, 3)));
                return 1;
            }
            if (s.IsType(L, 2, typeof(Vector3)))
            {
                Transform t = WrapKit.Self<Transform>(s, L);
                TweenWrap.Push(s, L, SafeDoTween.DOScale(t, s.ToVector3(L, 2), (float)lua_tonumber(L, 3)));
                return 1;
            }
        }
        throw LuaState.InvalidArguments("DOTweenHelp", "DOScale");
    }
}
