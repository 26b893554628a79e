using System.Runtime.CompilerServices;
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;

/// <summary>
/// The handlers of the UI package's events as scripts give them: a handler object, or a Lua function (the same
/// function gives the same handler, so it removes what it added).
/// </summary>
static class WidgetHandlers
{
    internal static readonly ConditionalWeakTable<EventSlot, Dictionary<LuaFunction, EventHandler1>> fromLua = new();

    /// <summary>The handler of argument <paramref name="arg"/>: a handler object, or a Lua function (the same function gives the same handler).</summary>
    internal static Delegate Handler(LuaState st, nint L, EventSlot slot, int arg, bool create)
    {
        if (lua_type(L, arg) == LuaBridge.Native.LuaTypes.Function)
        {
            var fn = st.ToLuaFunction(L, arg)!;
            var map = fromLua.GetOrCreateValue(slot);
            if (map.TryGetValue(fn, out var h)) return h;
            h = ctx => fn.Call(ctx);
            if (create) map[fn] = h;
            return h;
        }
        return st.CheckValue<Delegate>(L, arg) switch
        {
            EventHandler1 h1 => h1,
            EventHandler0 h0 => h0,
            _ => throw LuaState.ArgError(L, arg, "function or event handler expected"),
        };
    }

    internal static void Add(EventSlot e, Delegate h) { if (h is EventHandler1 h1) e.Add(h1); else e.Add((EventHandler0)h); }
    internal static void Remove(EventSlot e, Delegate h) { if (h is EventHandler1 h1) e.Remove(h1); else e.Remove((EventHandler0)h); }
}
