/*
 * Registers TreeNode with Lua, so scripts can create nodes, attach data and build a tree. Whether
 * a node is a folder is passed to New, since isFolder has no setter.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="TreeNode"/> (lazy).</summary>
static class TreeNodeWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(TreeNode));
        // New has no receiver, so slot 1 holds the flag; without it the node is created with
        // false.
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new TreeNode(lua_gettop(L) > 0 && LuaState.CheckBoolean(L, 1))); return 1; });
        Str<TreeNode>(s, "text", n => n.text, (n, v) => n.text = v);
        // data accepts any kind of value, while the other properties are bound to one type.
        Any<TreeNode>(s, "data", n => n.data, (n, v) => n.data = v);
        Bool<TreeNode>(s, "expanded", n => n.expanded, (n, v) => n.expanded = v);
        Bool<TreeNode>(s, "isFolder", n => n.isFolder);
        Num<TreeNode>(s, "numChildren", n => n.numChildren);
        Obj<TreeNode, TreeNode>(s, "parent", n => n.parent);
        Obj<TreeNode, Composite>(s, "cell", n => n.cell);
        // In these lambdas n is the node, not an argument count as in the FnVar callbacks of other
        // wrappers.
        Fn<TreeNode>(s, "AddChild", 1, (st, L, n) => { st.PushObject(L, n.AddChild(st.CheckObject<TreeNode>(L, 2)!)); return 1; });
        Fn<TreeNode>(s, "RemoveChild", 1, (st, L, n) => { n.RemoveChild(st.CheckObject<TreeNode>(L, 2)!); return 0; });
        Fn<TreeNode>(s, "GetChildAt", 1, (st, L, n) => { st.PushObject(L, n.GetChildAt(LuaState.CheckInteger(L, 2))); return 1; });
        s.EndClass();
    }
}
