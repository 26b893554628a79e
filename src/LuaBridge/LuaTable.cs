/*
 * Reads, writes and walks one Lua table through its state's stack. Get, Set and the indexers push
 * a helper function from the registry, then the table and key as its arguments, and run it through
 * State.PCall; RawGet, RawSet, Length and ToArray call the C API directly. They share that one
 * stack, so they note the top or pop what they pushed. An Enumerator keeps two slots occupied
 * between calls to MoveNext, so nested walks must be disposed innermost first.
 */
using System.Collections;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A Lua table held by native code. The indexers respect metamethods and run protected; the Raw forms do
/// not. Enumeration walks the table with <c>next</c> in protected calls; the enumerator restores the stack
/// when disposed, which <c>foreach</c> always does.
/// </summary>
public sealed class LuaTable : LuaBaseRef, IEnumerable<KeyValuePair<object?, object?>>
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    nint L => State.L;

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>
    /// The index is passed on unshifted, so by Lua's convention t[1], not t[0], is the first
    /// element of a list.
    /// </summary>
    public object? this[int index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    /// <summary><c>t[key]</c>, metamethods included.</summary>
    public object? Get(object key)
    {
        int top = PushIndexed(key);
        try { return State.ToObject(L, -1); }
        finally { lua_settop(L, top); }
    }

    public T? Get<T>(object key)
    {
        int top = PushIndexed(key);
        try { return State.To<T>(L, -1); }
        finally { lua_settop(L, top); }
    }

    /// <summary>Pushes <c>t[key]</c> (metamethods included, in a protected call); returns the top to restore.</summary>
    int PushIndexed(object key)
    {
        nint L = this.L;
        int top = lua_gettop(L);
        lua_checkstack(L, 5);
        // The helper goes below its arguments. With top = 4 it sits at 5, the table at 6 and the
        // key at 7; the call consumes all three and leaves one result, which the callers read at
        // index -1.
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.GetRef);
        Push(L);
        State.Push(L, key);
        State.PCall(L, 2, 1);
        return top;
    }

    /// <summary><c>t[key] = value</c>, metamethods included.</summary>
    public void Set(object key, object? value)
    {
        nint L = this.L;
        int top = lua_gettop(L);
        lua_checkstack(L, 6);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.SetRef);
        Push(L);
        State.Push(L, key);
        State.Push(L, value);
        State.PCall(L, 3, 0);
        lua_settop(L, top);
    }

    public object? RawGet(object key)
    {
        nint L = this.L;
        int top = lua_gettop(L);
        Push(L);
        State.Push(L, key);
        lua_rawget(L, -2);
        try { return State.ToObject(L, -1); }
        finally { lua_settop(L, top); }
    }

    public void RawSet(object key, object? value)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        nint L = this.L;
        int top = lua_gettop(L);
        Push(L);
        State.Push(L, key);
        // lua_rawset raises on a nil key and no protected call surrounds it here, so the key is
        // tested first. The test follows the push because it looks at what the key became in Lua;
        // NaN needs its own test, since lua_type reports it as a number.
        if (lua_type(L, -1) == LuaTypes.Nil || (key is double d && double.IsNaN(d)))
        {
            lua_settop(L, top);
            throw new ArgumentException("a Lua table key must not be nil or NaN", nameof(key));
        }
        State.Push(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The function stored under <paramref name="name"/> (metamethods included), or null.</summary>
    public LuaFunction? GetLuaFunction(string name) => Get(name) as LuaFunction;

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            nint L = this.L;
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Elements 1..<see cref="Length"/>, converted.</summary>
    public object?[] ToArray()
    {
        nint L = this.L;
        int top = lua_gettop(L);
        Push(L);
        int n = (int)lua_objlen(L, -1);
        var r = new object?[n];
        lua_checkstack(L, 3);
        for (int i = 0; i < n; i++)
        {
            // The table's absolute index stays valid while an element lies above it. With n = 3, i
            // runs 0..2 and reads t[1]..t[3].
            lua_rawgeti(L, top + 1, i + 1);
            r[i] = State.ToObject(L, -1);
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return r;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<object?, object?>> IEnumerable<KeyValuePair<object?, object?>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the table; holds the table and the current key on the stack until disposed.</summary>
    public sealed class Enumerator : IEnumerator<KeyValuePair<object?, object?>>
    {
        readonly LuaTable table;
        readonly int top;
        bool open, done;
        KeyValuePair<object?, object?> current;

        internal Enumerator(LuaTable t)
        {
            table = t;
            nint L = t.L;
            top = lua_gettop(L);
            lua_checkstack(L, 6);
            t.Push(L);
            // A nil key makes next return the first entry.
            lua_pushnil(L);
            open = true;
        }

        public KeyValuePair<object?, object?> Current => current;
        object IEnumerator.Current => current;

        public bool MoveNext()
        {
            if (!open || done) return false;
            var s = table.State;
            nint L = s.L;
            int tableIdx = top + 1, keyIdx = top + 2;
            // Drops whatever the loop body left above the key, so the slots computed from top hold
            // again.
            lua_settop(L, keyIdx);
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.NextRef);
            // The call consumes its arguments, so it gets copies and the walk keeps its own table
            // and key.
            lua_pushvalue(L, tableIdx);
            lua_pushvalue(L, keyIdx);
            try { s.PCall(L, 2, 2); }
            catch { Dispose(); throw; }
            if (lua_type(L, -2) == LuaTypes.Nil)
            {
                done = true;
                lua_settop(L, keyIdx);
                return false;
            }
            current = new(s.ToObject(L, -2), s.ToObject(L, -1));
            lua_pop(L, 1);
            // The Lua key itself is kept, not its converted form, because next must be given a key
            // it finds in the table. With top = 4 the results arrive at 7 and 8; the pop drops the
            // value at 8 and this moves the key from 7 to 6.
            lua_replace(L, keyIdx);
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (!open) return;
            open = false;
            // Once the state is disposed there is no stack left to restore.
            if (!table.State.IsDisposed) lua_settop(table.State.L, top);
        }
    }
}
