/*
 * Registers the script class for Behaviour with Component as its base: enabled can be read and
 * set, while isActiveAndEnabled is given a getter only.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Behaviour"/>.</summary>
static class BehaviourWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Behaviour), typeof(Component));
        Var<Behaviour>(s, "enabled", static (st, L, b) => PushBool(L, b.enabled), static (st, L, b) => b.enabled = LuaState.CheckBoolean(L, 2));
        Var<Behaviour>(s, "isActiveAndEnabled", static (st, L, b) => PushBool(L, b.isActiveAndEnabled));
        s.EndClass();
    }
}
