using LuaBridge;

/// <summary>The registrations this folder supplies: the engine types, the bridge's constants and the own classes that live here.</summary>
static class BuiltinWraps
{
    internal static void ProvideAll()
    {
        LuaBinder.Provide("LuaConst", static s => s.RegisterLuaConst());
        LuaBinder.Provide("Action", static s => s.RegDelegateFactory<Action>("Action"));
        LuaBinder.Provide("Action_Engine_Texture", static s => s.RegDelegateFactory<Action<Engine.Texture>>("Action_Engine_Texture"));
    }
}
