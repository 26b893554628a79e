/*
 * Registers the script class for GameBehaviour with Behaviour as its base. Its functions stop
 * coroutines and cancel or query invokes, but none of them starts a coroutine or schedules an
 * invoke.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="GameBehaviour"/>.</summary>
static class GameBehaviourWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(GameBehaviour), typeof(Behaviour));
        s.RegFunction("StopAllCoroutines", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            Self<GameBehaviour>(st, L).StopAllCoroutines();
            return 0;
        });
        s.RegFunction("CancelInvoke", static (st, L) =>
        {
            int n = Top(L);
            // The count picks the overload: 1 is the behaviour alone, 2 needs a method name in
            // slot 2, and other shapes reach the throw.
            if (n == 1) Self<GameBehaviour>(st, L).CancelInvoke();
            else if (n == 2 && st.IsType(L, 2, typeof(string))) Self<GameBehaviour>(st, L).CancelInvoke(st.CheckString(L, 2));
            else throw LuaState.InvalidArguments("Engine.GameBehaviour", "CancelInvoke");
            return 0;
        });
        s.RegFunction("IsInvoking", static (st, L) =>
        {
            int n = Top(L);
            // Same choice as in CancelInvoke, but both accepted shapes push one bool, so the
            // function returns 1.
            if (n == 1) PushBool(L, Self<GameBehaviour>(st, L).IsInvoking());
            else if (n == 2 && st.IsType(L, 2, typeof(string))) PushBool(L, Self<GameBehaviour>(st, L).IsInvoking(st.CheckString(L, 2)));
            else throw LuaState.InvalidArguments("Engine.GameBehaviour", "IsInvoking");
            return 1;
        });
        Var<GameBehaviour>(s, "useGUILayout", static (st, L, m) => PushBool(L, m.useGUILayout), static (st, L, m) => m.useGUILayout = LuaState.CheckBoolean(L, 2));
        s.EndClass();
    }
}
