/*
 * Exposes the afterimage component to Lua. Register builds the class table between BeginClass and
 * EndClass, and each entry fetches its component from stack slot 1, so script arguments begin at
 * slot 2. Field writes land directly on the live component, so a new rate applies from the
 * snapshot routine's next wait.
 */
using Engine;
using LuaBridge;
using static WrapKit;

namespace GameWorld.Tool.Components;

/// <summary>Script view of <see cref="GhostShadow"/>: <c>startShadow</c> (0 to 3 numbers), <c>stopShadow</c>, its four tuning fields and <c>includeMeshRenderers</c>.</summary>
public static class GhostShadowWrap
{
    const string Name = "GameWorld.Tool.Components.GhostShadow";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(GhostShadow), typeof(GameBehaviour));
        s.RegFunction("startShadow", startShadow);
        s.RegFunction("stopShadow", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<GhostShadow>(st, L).stopShadow(); return 0; });
        Var<GhostShadow>(s, "totalTime", static (st, L, g) => PushNumber(L, g.totalTime), static (st, L, g) => g.totalTime = LuaState.CheckFloat(L, 2));
        Var<GhostShadow>(s, "fadeSpeed", static (st, L, g) => PushNumber(L, g.fadeSpeed), static (st, L, g) => g.fadeSpeed = LuaState.CheckFloat(L, 2));
        Var<GhostShadow>(s, "rate", static (st, L, g) => PushNumber(L, g.rate), static (st, L, g) => g.rate = LuaState.CheckFloat(L, 2));
        Var<GhostShadow>(s, "color", static (st, L, g) => st.Push(L, g.color), static (st, L, g) => g.color = st.CheckColor(L, 2));
        // this host's addition: afterimages of plain mesh renderers too (off by default)
        Var<GhostShadow>(s, "includeMeshRenderers", static (st, L, g) => PushBool(L, g.includeMeshRenderers),
            static (st, L, g) => g.includeMeshRenderers = LuaState.CheckBoolean(L, 2));
        s.EndClass();
    }

    // startShadow([totalTime [, rate [, fadeSpeed]]])
    static int startShadow(LuaState s, nint L)
    {
        int n = Top(L);
        // The count includes the component itself, so 1 to 4 stack values mean 0 to 3 numbers.
        if (n is < 1 or > 4) throw LuaState.InvalidArguments(Name, "startShadow");
        for (int i = 2; i <= n; i++)
            if (!IsNumber(L, i)) throw LuaState.InvalidArguments(Name, "startShadow");
        var g = Self<GhostShadow>(s, L);
        // Omitted numbers become 10, 0.1 and 2, and all three overwrite the component's fields:
        // after startShadow(5), n is 2, totalTime is 5, and a rate set earlier is back to 0.1.
        // Keep these literals equal to GhostShadow.startShadow's own defaults.
        g.startShadow(n >= 2 ? LuaState.CheckFloat(L, 2) : 10f, n >= 3 ? LuaState.CheckFloat(L, 3) : 0.1f, n >= 4 ? LuaState.CheckFloat(L, 4) : 2f);
        return 0;
    }
}
