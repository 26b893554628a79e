using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="IPhoneAdapta"/>: the notch flag <c>isHaveLiuhai</c>, read and write.</summary>
public static class IPhoneAdaptaWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(IPhoneAdapta), typeof(GameBehaviour));
        Var<IPhoneAdapta>(s, "isHaveLiuhai", static (st, L, a) => PushNumber(L, a.isHaveLiuhai),
            static (st, L, a) => a.isHaveLiuhai = LuaState.CheckInteger(L, 2));
        s.EndClass();
    }
}
