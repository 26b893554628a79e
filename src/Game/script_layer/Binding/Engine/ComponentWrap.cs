using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script views of <see cref="Component"/>, <see cref="Behaviour"/> and <see cref="ScriptBehaviour"/>.</summary>
static class ComponentWrap
{
    const string Full = "Engine.Component";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Component), null);
        s.RegFunction("GetComponent", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            var c = Self<Component>(st, L);
            st.PushObject(L, c.GetComponent(GameObjectWrap.ComponentName(st, L, 2, "GetComponent")));
            return 1;
        });
        s.RegFunction("GetComponentInChildren", static (st, L) =>
        {
            int n = Top(L);
            if (n is < 2 or > 3) throw LuaState.InvalidArguments(Full, "GetComponentInChildren");
            var c = Self<Component>(st, L);
            Type t = GameObjectWrap.ComponentType(st, L, 2, "GetComponentInChildren");
            st.PushObject(L, c.GetComponentInChildren(t, n == 3 && LuaState.CheckBoolean(L, 3)));
            return 1;
        });
        s.RegFunction("CompareTag", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            PushBool(L, Self<Component>(st, L).CompareTag(st.CheckString(L, 2)));
            return 1;
        });
        s.RegFunction("Destroy", ObjectMembers.Destroy);
        s.RegFunction("Instantiate", ObjectMembers.Instantiate);
        ObjectMembers.Register<Component>(s);
        Var<Component>(s, "gameObject", static (st, L, c) => st.PushObject(L, c.gameObject));
        Var<Component>(s, "transform", static (st, L, c) => st.PushObject(L, c.transform));
        Var<Component>(s, "tag", static (st, L, c) => LuaState.PushString(L, c.tag), static (st, L, c) => c.tag = st.CheckString(L, 2));
        s.EndClass();
    }

    public static void RegisterBehaviour(LuaState s)
    {
        BeginClass(s, typeof(Behaviour), typeof(Component));
        Var<Behaviour>(s, "enabled", static (st, L, b) => PushBool(L, b.enabled), static (st, L, b) => b.enabled = LuaState.CheckBoolean(L, 2));
        Var<Behaviour>(s, "isActiveAndEnabled", static (st, L, b) => PushBool(L, b.isActiveAndEnabled));
        s.EndClass();
    }

    public static void RegisterScriptBehaviour(LuaState s)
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
            int n = Top(L);
            if (n == 1) Self<ScriptBehaviour>(st, L).CancelInvoke();
            else if (n == 2 && st.IsType(L, 2, typeof(string))) Self<ScriptBehaviour>(st, L).CancelInvoke(st.CheckString(L, 2));
            else throw LuaState.InvalidArguments("Engine.ScriptBehaviour", "CancelInvoke");
            return 0;
        });
        s.RegFunction("IsInvoking", static (st, L) =>
        {
            int n = Top(L);
            if (n == 1) PushBool(L, Self<ScriptBehaviour>(st, L).IsInvoking());
            else if (n == 2 && st.IsType(L, 2, typeof(string))) PushBool(L, Self<ScriptBehaviour>(st, L).IsInvoking(st.CheckString(L, 2)));
            else throw LuaState.InvalidArguments("Engine.ScriptBehaviour", "IsInvoking");
            return 1;
        });
        Var<ScriptBehaviour>(s, "useGUILayout", static (st, L, m) => PushBool(L, m.useGUILayout), static (st, L, m) => m.useGUILayout = LuaState.CheckBoolean(L, 2));
        s.EndClass();
    }
}
