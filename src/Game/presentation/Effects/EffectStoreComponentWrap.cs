using System.Runtime.CompilerServices;
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="EffectStoreComponent"/>: <c>HideEffect</c>.</summary>
static class EffectStoreComponentWrap
{
#pragma warning disable CA2255 // the registry is filled when the game assembly loads
    [ModuleInitializer]
    internal static void BindToLua()
    {
        LuaBinder.Provide("EffectStoreComponent", Register);
        ComponentTypes.Add(typeof(EffectStoreComponent));
    }
#pragma warning restore CA2255

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(EffectStoreComponent), typeof(ScriptBehaviour));
        s.RegFunction("HideEffect", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<EffectStoreComponent>(st, L).HideEffect(); return 0; });
        s.EndClass();
    }
}
