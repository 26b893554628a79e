/*
 * Registers RuntimeAnimatorController for Lua with its clips as a list that has no setter.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="RuntimeAnimatorController"/> (lazy).</summary>
static class RuntimeAnimatorControllerWrap
{
    public static void Register(LuaState s)
    {
        // No base class is given, so ObjectMembers.Register has to add the root object members
        // itself.
        BeginClass(s, typeof(RuntimeAnimatorController), null);
        ObjectMembers.Register<RuntimeAnimatorController>(s);
        Var<RuntimeAnimatorController>(s, "animationClips", static (st, L, c) => st.PushList(L, c.animationClips));
        s.EndClass();
    }
}
