/*
 * Registers ScenePanel with Lua, so scripts can name a package and component, create the UI and
 * reach it through ui.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="ScenePanel"/> (lazy).</summary>
static class ScenePanelWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(ScenePanel));
        // Assigning nil stores an empty string instead of null; componentName does the same.
        Str<ScenePanel>(s, "packageName", p => p.packageName, (p, v) => p.packageName = v ?? "");
        Str<ScenePanel>(s, "componentName", p => p.componentName, (p, v) => p.componentName = v ?? "");
        Obj<ScenePanel, Composite>(s, "ui", p => p.ui);
        Bool<ScenePanel>(s, "fitScreen", p => p.fitScreen, (p, v) => p.fitScreen = v);
        Fn<ScenePanel>(s, "CreateUI", 0, (st, L, p) => { p.CreateUI(); return 0; });
        s.EndClass();
    }
}
