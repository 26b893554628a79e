using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Motion"/>, the base of the animation clips.</summary>
static class MotionWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Motion), null);
        ObjectMembers.Register<Motion>(s);
        Var<Motion>(s, "averageDuration", static (st, L, m) => PushNumber(L, m.averageDuration));
        Var<Motion>(s, "isLooping", static (st, L, m) => PushBool(L, m.isLooping));
        s.EndClass();
    }
}
