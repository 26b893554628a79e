/*
 * Registers Ticker with Lua, so scripts can schedule, query and remove callbacks on the static
 * inst.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Ticker"/>.</summary>
static class TickerWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Ticker));
        s.RegVar("inst", static (st, L) => { st.PushObject(L, Ticker.inst); return 1; }, null);
        FnVar<Ticker>(s, "Add", (st, L, t, n) =>
        {
            // Accepts three arguments, or four with the callback parameter; any other count throws
            // before a slot is read.
            if (n is < 3 or > 4) throw LuaState.InvalidArguments("Widgets.Ticker", "Add");
            t.Add(LuaState.CheckFloat(L, 2), LuaState.CheckInteger(L, 3), st.CheckValue<TickerCallback>(L, 4)!, n == 4 ? st.ToObject(L, 5) : null);
            return 0;
        });
        // The extra parameter is optional and becomes null when omitted; AddUpdate follows the
        // same rule.
        FnVar<Ticker>(s, "CallLater", (st, L, t, n) => { t.CallLater(st.CheckValue<TickerCallback>(L, 2)!, n > 1 ? st.ToObject(L, 3) : null); return 0; });
        FnVar<Ticker>(s, "AddUpdate", (st, L, t, n) => { t.AddUpdate(st.CheckValue<TickerCallback>(L, 2)!, n > 1 ? st.ToObject(L, 3) : null); return 0; });
        Fn<Ticker>(s, "Exists", 1, (st, L, t) => { lua_pushboolean(L, t.Exists(st.CheckValue<TickerCallback>(L, 2)!)); return 1; });
        // Remove and Exists take the callback itself as the key, so scripts must keep the function
        // they registered.
        Fn<Ticker>(s, "Remove", 1, (st, L, t) => { t.Remove(st.CheckValue<TickerCallback>(L, 2)!); return 0; });
        s.EndClass();
    }
}
