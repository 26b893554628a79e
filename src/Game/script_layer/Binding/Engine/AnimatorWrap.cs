/*
 * Lets Lua drive an Animator: start or cross-fade states, step it, query layers and set its speed,
 * culling and controller. Play and CrossFade have optional arguments and accept a state by name or
 * by hash, so both go through Start, which checks and unpacks the stack. The other members map
 * straight to one engine member each.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>
/// Script view of <see cref="Animator"/> (lazy); its culling mode is an enumeration of the registry.
/// </summary>
static class AnimatorWrap
{
    const string Full = "Engine.Animator";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Animator), typeof(Behaviour));
        s.RegFunction("Play", static (st, L) => { Start(st, L, "Play", false); return 0; });
        s.RegFunction("CrossFade", static (st, L) => { Start(st, L, "CrossFade", true); return 0; });
        s.RegFunction("GetCurrentAnimatorStateInfo", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            st.PushObject(L, Self<Animator>(st, L).GetCurrentAnimatorStateInfo(LuaState.CheckInteger(L, 2)));
            return 1;
        });
        s.RegFunction("IsInTransition", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            PushBool(L, Self<Animator>(st, L).IsInTransition(LuaState.CheckInteger(L, 2)));
            return 1;
        });
        s.RegFunction("Update", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Animator>(st, L).Update(LuaState.CheckFloat(L, 2)); return 0; });
        // Static, so the name is in slot 1 and there is no animator: scripts call it with a dot.
        // The number it returns can be passed to Play or CrossFade in place of the name.
        s.RegFunction("StringToHash", static (st, L) => { LuaState.CheckArgsCount(L, 1); PushNumber(L, Animator.StringToHash(st.CheckString(L, 1))); return 1; });
        Var<Animator>(s, "speed", static (st, L, a) => PushNumber(L, a.speed), static (st, L, a) => a.speed = LuaState.CheckFloat(L, 2));
        Var<Animator>(s, "cullingMode", static (st, L, a) => PushNumber(L, (int)a.cullingMode),
            static (st, L, a) => a.cullingMode = (AnimatorCullingMode)LuaState.CheckInteger(L, 2));
        Var<Animator>(s, "runtimeAnimatorController", static (st, L, a) => st.PushObject(L, a.runtimeAnimatorController),
            static (st, L, a) => a.runtimeAnimatorController = st.CheckObject<RuntimeAnimatorController>(L, 2));
        Var<Animator>(s, "layerCount", static (st, L, a) => PushNumber(L, a.layerCount));
        s.EndClass();
    }

    // Play(name | hash [, layer [, normalizedTime]]), CrossFade(name | hash, duration [, layer [, normalizedTime]])
    static void Start(LuaState s, nint L, string function, bool fade)
    {
        // The variable first is the slot of the optional layer, and the time follows it. CrossFade
        // has its duration in slot 3, which moves the layer from 3 to 4.
        int n = Top(L), first = fade ? 4 : 3;
        // With the animator counted, Play takes 2 to 4 values and CrossFade 3 to 5.
        if (n < (fade ? 3 : 2) || n > first + 1 || !(IsString(L, 2) || IsNumber(L, 2))) throw LuaState.InvalidArguments(Full, function);
        var a = Self<Animator>(s, L);
        float duration = fade ? LuaState.CheckFloat(L, 3) : 0f;
        // An omitted layer becomes -1 and an omitted time negative infinity, both passed on to the
        // animator. CrossFade("Run", 0.2, 0) has n = 4, so the layer is read as 0 while the time
        // keeps its default.
        int layer = n >= first ? LuaState.CheckInteger(L, first) : -1;
        float time = n >= first + 1 ? LuaState.CheckFloat(L, first + 1) : float.NegativeInfinity;
        // Names and hashes go to different overloads, so the kind of slot 2 decides which one is
        // called.
        if (IsString(L, 2))
        {
            string name = s.CheckString(L, 2);
            if (fade) a.CrossFade(name, duration, layer, time); else a.Play(name, layer, time);
        }
        else
        {
            int hash = LuaState.CheckInteger(L, 2);
            if (fade) a.CrossFade(hash, duration, layer, time); else a.Play(hash, layer, time);
        }
    }
}
