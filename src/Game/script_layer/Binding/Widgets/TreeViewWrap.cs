/*
 * Exposes TreeView to Lua scripts: Register opens the class, adds a constructor and properties,
 * then closes it.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="TreeView"/> (lazy).</summary>
static class TreeViewWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(TreeView));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new TreeView()); return 1; });
        // No setter is passed, so scripts can read rootNode but cannot replace it; the two handler
        // properties below can be assigned.
        Obj<TreeView, TreeNode>(s, "rootNode", t => t.rootNode);
        Num<TreeView>(s, "indent", t => t.indent, (t, v) => t.indent = (float)v);
        Obj<TreeView, TreeCellFactory>(s, "treeNodeCreateCell", t => t.treeNodeCreateCell, (t, v) => t.treeNodeCreateCell = v);
        Obj<TreeView, TreeExpandHandler>(s, "treeNodeWillExpand", t => t.treeNodeWillExpand, (t, v) => t.treeNodeWillExpand = v);
        s.EndClass();
    }
}
