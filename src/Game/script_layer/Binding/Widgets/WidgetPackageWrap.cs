/*
 * Exposes WidgetPackage to Lua: read-only properties of a loaded package, and static functions to
 * find packages and items, create objects and remove a package. The static functions check the
 * argument count first and then read from stack index 1, so scripts call them with a dot, not a
 * colon. Results go back through PushObject, or PushString for a URL.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="WidgetPackage"/>.</summary>
static class WidgetPackageWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(WidgetPackage));
        Str<WidgetPackage>(s, "id", p => p.id);
        Str<WidgetPackage>(s, "name", p => p.name);
        Str<WidgetPackage>(s, "assetPath", p => p.assetPath);
        // The result of the lookup is pushed as it comes, with no test here for a package that
        // wasn't found.
        s.RegFunction("GetByName", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetPackage.GetByName(st.CheckString(L, 1))); return 1; });
        s.RegFunction("GetById", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetPackage.GetById(st.CheckString(L, 1))); return 1; });
        s.RegFunction("CreateObject", static (st, L) => { LuaState.CheckArgsCount(L, 2); st.PushObject(L, WidgetPackage.CreateObject(st.CheckString(L, 1), st.CheckString(L, 2))); return 1; });
        s.RegFunction("CreateObjectFromURL", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetPackage.CreateObjectFromURL(st.CheckString(L, 1))); return 1; });
        // The result is a string, so it goes through PushString rather than PushObject as in the
        // functions around it.
        s.RegFunction("GetItemURL", static (st, L) => { LuaState.CheckArgsCount(L, 2); LuaState.PushString(L, WidgetPackage.GetItemURL(st.CheckString(L, 1), st.CheckString(L, 2))); return 1; });
        s.RegFunction("GetItemByURL", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetPackage.GetItemByURL(st.CheckString(L, 1))); return 1; });
        // Returning 0 tells Lua there are no results, so a script gets nothing back about whether
        // a package was removed.
        s.RegFunction("RemovePackage", static (st, L) => { LuaState.CheckArgsCount(L, 1); WidgetPackage.RemovePackage(st.CheckString(L, 1)); return 0; });
        s.RegFunction("SetStringsSource", static (st, L) => { LuaState.CheckArgsCount(L, 1); WidgetPackage.SetStringsSource(st.CheckString(L, 1)); return 0; });
        s.EndClass();
    }
}
