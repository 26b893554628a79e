/*
 * Lets Lua scripts bind a particle system to its manual stepper and advance it themselves.
 */
using Engine;
using LuaBridge;
using static WrapKit;

namespace GameWorld.Tool.Components;

/// <summary>Script view of <see cref="ParticleSystemComonent"/>: <c>init(system, b, speed)</c> and its step as <c>Update</c>.</summary>
public static class ParticleSystemComonentWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(ParticleSystemComonent), typeof(GameBehaviour));
        s.RegFunction("init", static (st, L) =>
        {
            // Four stack values: the component, then system, b and speed.
            LuaState.CheckArgsCount(L, 4);
            var self = Self<ParticleSystemComonent>(st, L);
            self.init(st.CheckObject<ParticleSystem>(L, 2), LuaState.CheckBoolean(L, 3), LuaState.CheckFloat(L, 4));
            return 0;
        });
        // Runs the public Step, since the component's Update is protected; a script call adds a
        // step on top of the engine's own per-frame one.
        s.RegFunction("Update", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<ParticleSystemComonent>(st, L).Step(); return 0; });
        s.EndClass();
    }
}
