/*
 * Registers the script class for Component, which Behaviour, Collider and Renderer name as their
 * base. It has no base itself, so name, GetInstanceID, Destroy and Instantiate are brought in from
 * ObjectMembers. Component lookups read their argument through GameObjectWrap, which accepts a
 * string or a class table.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Component"/>.</summary>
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
            // The count includes the component itself: 2 is a type alone, 3 adds the bool in slot
            // 3.
            if (n is < 2 or > 3) throw LuaState.InvalidArguments(Full, "GetComponentInChildren");
            var c = Self<Component>(st, L);
            Type t = GameObjectWrap.ComponentType(st, L, 2, "GetComponentInChildren");
            // Slot 3 is read only when it was passed; with 2 values the && stops early and false
            // goes to the engine.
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
}
