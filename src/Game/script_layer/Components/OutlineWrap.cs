/*
 * Exposes the outline component to Lua as a class based on GameBehaviour, with its members
 * registered between BeginClass and EndClass. Writes to mode, color and width go through the
 * properties, which flag the materials for refresh in the next Update.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Outline"/>: <c>copy</c>, <c>OutlineMode</c> (a number 0 to 4), <c>OutlineColor</c>, <c>OutlineWidth</c>.</summary>
static class OutlineWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Outline), typeof(GameBehaviour));
        // Set this before enabling: it is read when the fill material arrives and again at
        // cleanup.
        Var<Outline>(s, "copy", static (st, L, o) => PushBool(L, o.copy), static (st, L, o) => o.copy = LuaState.CheckBoolean(L, 2));
        Var<Outline>(s, "OutlineMode", static (st, L, o) => PushNumber(L, (int)o.OutlineMode), static (st, L, o) =>
        {
            int mode = LuaState.CheckInteger(L, 2);
            // The cast below would accept any integer, so 5 or -1 must be stopped here.
            if (mode is < 0 or > 4) throw LuaState.ArgError(L, 2, $"outline mode {mode} is not one of 0 to 4");
            o.OutlineMode = (Outline.Mode)mode;
        });
        Var<Outline>(s, "OutlineColor", static (st, L, o) => st.Push(L, o.OutlineColor), static (st, L, o) => o.OutlineColor = st.CheckColor(L, 2));
        Var<Outline>(s, "OutlineWidth", static (st, L, o) => PushNumber(L, o.OutlineWidth), static (st, L, o) => o.OutlineWidth = LuaState.CheckFloat(L, 2));
        s.EndClass();
    }
}
