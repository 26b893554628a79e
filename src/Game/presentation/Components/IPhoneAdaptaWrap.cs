using System.Runtime.CompilerServices;
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="IPhoneAdapta"/>: the notch flag <c>isHaveLiuhai</c>, read and write.</summary>
public static class IPhoneAdaptaWrap
{
#pragma warning disable CA2255 // the registry takes its entries by name when the game assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void BindToLua()
    {
        LuaBinder.Provide("IPhoneAdapta", Register);
        ComponentTypes.Add(typeof(IPhoneAdapta));
    }

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(IPhoneAdapta), typeof(ScriptBehaviour));
        Var<IPhoneAdapta>(s, "isHaveLiuhai", static (st, L, a) => PushNumber(L, a.isHaveLiuhai),
            static (st, L, a) => a.isHaveLiuhai = LuaState.CheckInteger(L, 2));
        s.EndClass();
    }
}
