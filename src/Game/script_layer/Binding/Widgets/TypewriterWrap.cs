/*
 * Exposes Typewriter to Lua, so that a script can build one over a TextBox and drive it.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Typewriter"/>.</summary>
static class TypewriterWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Typewriter));
        // New has no receiver, so its text box is argument 1; in the instance methods below,
        // arguments start at 2.
        s.RegFunction("New", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, new Typewriter(st.CheckObject<TextBox>(L, 1)!)); return 1; });
        Fn<Typewriter>(s, "Start", 0, (st, L, t) => { t.Start(); return 0; });
        Fn<Typewriter>(s, "Print", 0, (st, L, t) => { lua_pushboolean(L, t.Print()); return 1; });
        Fn<Typewriter>(s, "PrintAll", 1, (st, L, t) => { t.PrintAll(LuaState.CheckFloat(L, 2)); return 0; });
        Fn<Typewriter>(s, "Cancel", 0, (st, L, t) => { t.Cancel(); return 0; });
        s.EndClass();
    }
}
