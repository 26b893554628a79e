/*
 * Lets scripts start the fade-out: HideEffect takes just the object, returns nothing and sets the
 * status that the component's Update acts on.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="EffectStoreComponent"/>: <c>HideEffect</c>.</summary>
static class EffectStoreComponentWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(EffectStoreComponent), typeof(GameBehaviour));
        s.RegFunction("HideEffect", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<EffectStoreComponent>(st, L).HideEffect(); return 0; });
        s.EndClass();
    }
}
