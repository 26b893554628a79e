/*
 * Registers the component with Lua between BeginClass and EndClass, giving scripts one function
 * and one read-write field.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WrapKit;

/// <summary>Script view of <see cref="GameNameComonent"/>: <c>show</c>, <c>__eq</c>, <c>__tostring</c> and the field <c>_img</c>.</summary>
static class GameNameComonentWrap
{
    internal static void Register(LuaState s)
    {
        BeginClass(s, typeof(GameNameComonent), typeof(GameBehaviour));
        s.RegFunction("show", static (st, L) =>
        {
            // The object sits at index 1 and the image number at 2, so a script passes exactly one
            // argument.
            LuaState.CheckArgsCount(L, 2);
            Self<GameNameComonent>(st, L).show(LuaState.CheckInteger(L, 2));
            return 0;
        });
        Var<GameNameComonent>(s, "_img", static (st, L, c) => st.PushObject(L, c._img), static (st, L, c) => c._img = st.CheckObject<Picture>(L, 2));
        s.EndClass();
    }
}
