/*
 * Exposes WidgetFactory's static methods to Lua. Having no receiver, they read their arguments
 * from stack index 1.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="WidgetFactory"/>.</summary>
static class WidgetFactoryWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(WidgetFactory));
        // CheckValue asks for a CompositeCreator, a type WidgetDelegateWrap registers a creator
        // for, so a script can pass a plain Lua function here.
        s.RegFunction("SetPackageItemExtension", static (st, L) => { LuaState.CheckArgsCount(L, 2); WidgetFactory.SetPackageItemExtension(st.CheckString(L, 1), st.CheckValue<WidgetFactory.CompositeCreator>(L, 2)!); return 0; });
        s.RegFunction("SetLoaderExtension", static (st, L) => { LuaState.CheckArgsCount(L, 1); WidgetFactory.SetLoaderExtension(st.CheckValue<WidgetFactory.LoaderCreator>(L, 1)!); return 0; });
        s.RegFunction("NewObject", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetFactory.NewObject(st.CheckString(L, 1))); return 1; });
        s.EndClass();
    }
}
