/*
 * Gives Lua a constructor and the usual list operations for ArrayList. Each callback checks the
 * argument count, with the list itself counted as slot 1, then fetches the list and forwards the
 * call. Indices go through unchanged, so they start at 0 here and not at 1 as in Lua tables.
 */
using System.Collections;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of the class library's array list.</summary>
static class ArrayListWrap
{
    const string ListFull = "System.Collections.ArrayList";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(ArrayList), null);
        s.RegFunction("New", static (st, L) =>
        {
            // New is called without an object, so an empty stack means no arguments at all.
            if (Top(L) == 0) { st.PushObject(L, new ArrayList()); return 1; }
            // The number is a capacity, not a length: New(10) gives a list whose Count is still 0.
            // The clamp turns New(-5) into capacity 0, as the constructor throws on a negative
            // value.
            if (Top(L) == 1 && IsNumber(L, 1)) { st.PushObject(L, new ArrayList(Math.Max(0, LuaState.CheckInteger(L, 1)))); return 1; }
            throw LuaState.InvalidArguments(ListFull, "New");
        });
        s.RegFunction("Add", static (st, L) => { LuaState.CheckArgsCount(L, 2); PushNumber(L, Self<ArrayList>(st, L).Add(st.ToObject(L, 2))); return 1; });
        s.RegFunction("Insert", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            // The index may run from 0 to Count; Count itself appends, and anything outside makes
            // ArrayList throw.
            Self<ArrayList>(st, L).Insert(LuaState.CheckInteger(L, 2), st.ToObject(L, 3));
            return 0;
        });
        s.RegFunction("Remove", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<ArrayList>(st, L).Remove(st.ToObject(L, 2)); return 0; });
        s.RegFunction("RemoveAt", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<ArrayList>(st, L).RemoveAt(LuaState.CheckInteger(L, 2)); return 0; });
        s.RegFunction("Contains", static (st, L) => { LuaState.CheckArgsCount(L, 2); PushBool(L, Self<ArrayList>(st, L).Contains(st.ToObject(L, 2))); return 1; });
        // Gives the zero-based position of the first match, or -1 when there is none, so a script
        // must not test the result for nil.
        s.RegFunction("IndexOf", static (st, L) => { LuaState.CheckArgsCount(L, 2); PushNumber(L, Self<ArrayList>(st, L).IndexOf(st.ToObject(L, 2))); return 1; });
        s.RegFunction("Clear", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<ArrayList>(st, L).Clear(); return 0; });
        s.RegFunction("get_Item", static (st, L) => { LuaState.CheckArgsCount(L, 2); st.Push(L, Self<ArrayList>(st, L)[LuaState.CheckInteger(L, 2)]); return 1; });
        s.RegFunction("set_Item", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            Self<ArrayList>(st, L)[LuaState.CheckInteger(L, 2)] = st.ToObject(L, 3);
            return 0;
        });
        s.RegFunction("ToTable", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushList(L, Self<ArrayList>(st, L)); return 1; });
        Var<ArrayList>(s, "Count", static (st, L, a) => PushNumber(L, a.Count));
        s.EndClass();
    }
}
