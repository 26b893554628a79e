/*
 * Registers ScriptBehaviour for Lua as a class based on Behaviour, with control over its
 * coroutines and delayed calls. CancelInvoke and IsInvoking choose their engine overload from the
 * argument count.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="ScriptBehaviour"/>.</summary>
static class ScriptBehaviourWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(ScriptBehaviour), typeof(Behaviour));
        s.RegFunction("StopAllCoroutines", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            Self<ScriptBehaviour>(st, L).StopAllCoroutines();
            return 0;
        });
        s.RegFunction("CancelInvoke", static (st, L) =>
        {
            // A count of 1 is the behaviour alone and selects the overload without a name; 2 needs
            // a string in slot 2. Anything else is an error, and no call is made.
            int n = Top(L);
            if (n == 1) Self<ScriptBehaviour>(st, L).CancelInvoke();
            else if (n == 2 && st.IsType(L, 2, typeof(string))) Self<ScriptBehaviour>(st, L).CancelInvoke(st.CheckString(L, 2));
            else throw LuaState.InvalidArguments("Engine.ScriptBehaviour", "CancelInvoke");
            return 0;
        });
        s.RegFunction("IsInvoking", static (st, L) =>
        {
            int n = Top(L);
            // Both forms leave one boolean on the stack, which is what the shared return value of
            // 1 reports to Lua.
            if (n == 1) PushBool(L, Self<ScriptBehaviour>(st, L).IsInvoking());
            else if (n == 2 && st.IsType(L, 2, typeof(string))) PushBool(L, Self<ScriptBehaviour>(st, L).IsInvoking(st.CheckString(L, 2)));
            else throw LuaState.InvalidArguments("Engine.ScriptBehaviour", "IsInvoking");
            return 1;
        });
        Var<ScriptBehaviour>(s, "useGUILayout", static (st, L, m) => PushBool(L, m.useGUILayout), static (st, L, m) => m.useGUILayout = LuaState.CheckBoolean(L, 2));
        s.EndClass();
    }
}
