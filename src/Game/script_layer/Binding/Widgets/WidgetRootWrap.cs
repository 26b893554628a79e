/*
 * Exposes WidgetRoot to Lua, with static members for the shared instance and scale and instance
 * methods for windows and popups. Scripts usually start from inst and call the methods on it with
 * a colon.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="WidgetRoot"/>.</summary>
static class WidgetRootWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(WidgetRoot));
        // A static getter with null in the setter's place, which makes the variable read-only for
        // scripts; contentScaleFactor is done the same way.
        s.RegVar("inst", static (st, L) => { st.PushObject(L, WidgetRoot.inst); return 1; }, null);
        s.RegVar("contentScaleFactor", static (st, L) => { lua_pushnumber(L, WidgetRoot.contentScaleFactor); return 1; }, null);
        FnVar<WidgetRoot>(s, "SetContentScaleFactor", (st, L, r, n) =>
        {
            // One argument is a plain scale factor; two or three are integers, with the match mode
            // defaulting to MatchWidthOrHeight. So (1.5) sets a factor, (1136, 640) uses the
            // default mode, and zero or four arguments raise an error.
            if (n == 1) r.SetContentScaleFactor(LuaState.CheckFloat(L, 2));
            else if (n is 2 or 3) r.SetContentScaleFactor(LuaState.CheckInteger(L, 2), LuaState.CheckInteger(L, 3), n == 3 ? (ContentScaler.ScreenMatchMode)LuaState.CheckInteger(L, 4) : ContentScaler.ScreenMatchMode.MatchWidthOrHeight);
            else throw LuaState.InvalidArguments("Widgets.WidgetRoot", "SetContentScaleFactor");
            return 0;
        });
        Fn<WidgetRoot>(s, "ShowWindow", 1, (st, L, r) => { r.ShowWindow(st.CheckObject<Dialog>(L, 2)!); return 0; });
        Fn<WidgetRoot>(s, "HideWindow", 1, (st, L, r) => { r.HideWindow(st.CheckObject<Dialog>(L, 2)!); return 0; });
        FnVar<WidgetRoot>(s, "ShowPopup", (st, L, r, n) => { r.ShowPopup(st.CheckObject<Widget>(L, 2)!, n > 1 ? st.CheckObject<Widget>(L, 3) : null); return 0; });
        // Without an argument null is passed on, so the root's own HidePopup decides what that
        // means; ShowPopup does the same for its missing second widget.
        FnVar<WidgetRoot>(s, "HidePopup", (st, L, r, n) => { r.HidePopup(n > 0 ? st.CheckObject<Widget>(L, 2) : null); return 0; });
        Bool<WidgetRoot>(s, "hasModalWindow", r => r.hasModalWindow);
        // Accepts both call styles. With root:PlayOneShotSound(clip) index 1 holds the root and
        // the clip is at 2; with WidgetRoot.PlayOneShotSound(clip) the clip is at 1.
        s.RegFunction("PlayOneShotSound", static (st, L) => { WidgetRoot.PlayOneShotSound(st.CheckObject<AudioClip>(L, lua_gettop(L) >= 2 && st.ToObject(L, 1) is WidgetRoot ? 2 : 1)); return 0; });
        s.EndClass();
    }
}
