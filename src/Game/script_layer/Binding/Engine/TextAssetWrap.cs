/*
 * Registers TextAsset for Lua, giving its content both as a string and as bytes. Only the name can
 * be set.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="TextAsset"/>.</summary>
static class TextAssetWrap
{
    public static void Register(LuaState s)
    {
        // There is no base class to supply name, so it is registered directly below.
        BeginClass(s, typeof(TextAsset), null);
        Var<TextAsset>(s, "name", static (st, L, t) => LuaState.PushString(L, t.name), static (st, L, t) => t.name = st.CheckString(L, 2));
        Var<TextAsset>(s, "text", static (st, L, t) => LuaState.PushString(L, t.text));
        Var<TextAsset>(s, "bytes", static (st, L, t) => st.Push(L, t.bytes));
        Var<TextAsset>(s, "dataSize", static (st, L, t) => PushNumber(L, t.dataSize));
        s.EndClass();
    }
}
