using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>The block of a native object's userdata: its slot in the object table and the slot's generation.</summary>
internal struct ObjectHandle
{
    public int Id;
    public int Generation;
}

/// <summary>
/// Native objects seen by one state. Each lives in a slot; its userdata holds the slot number. A weak-valued
/// table in the registry maps slot numbers to userdata, so the same object pushed twice gives the same
/// userdata while the first one lives. A slot is freed by the __gc of the userdata that owns it.
/// </summary>
internal sealed class ObjectTable
{
    /// <summary>
    /// Tells whether a native object was destroyed by its owner (an engine object after Destroy); such an
    /// object reads as nil in scripts. Set by the host once the engine is up.
    /// </summary>
    internal static Func<object, bool>? DestroyedTest;

    readonly LuaState state;
    object?[] objects = new object?[256];
    int[] generations = new int[256];
    readonly Stack<int> free = new();
    int next = 1;
    readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, int> classRefs = new();        // registered classes: type -> class table
    readonly Dictionary<Type, int> resolved = new();         // any type -> class table of it or its nearest registered base
    readonly Dictionary<Type, string> lazy = new();          // lazily registered type -> preload name
    internal readonly int CacheRef;
    internal bool Closing;
    public int Count { get; private set; }

    internal ObjectTable(LuaState state)
    {
        this.state = state;
        nint L = state.L;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaState.PushString(L, "__mode");
        LuaState.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        CacheRef = LuaState.RefTop(L);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsDestroyed(object o) => DestroyedTest is { } t && t(o);

    // ---------------------------------------------------------------- classes

    internal void SetClass(Type type, int classRef)
    {
        classRefs[type] = classRef;
        resolved.Clear(); // a new class may be nearer than the base a type resolved to before
    }

    internal bool TryGetClass(Type type, out int classRef) => classRefs.TryGetValue(type, out classRef);

    internal void AddLazy(Type type, string name) => lazy[type] = name;

    internal bool IsLazyPending(Type type) => lazy.ContainsKey(type) && !classRefs.ContainsKey(type);

    /// <summary>
    /// The class table for objects of <paramref name="type"/>: its own, running its lazy opener on first
    /// use, or that of the nearest registered base type; 0 when there is none.
    /// </summary>
    internal int ClassRefFor(Type type)
    {
        if (resolved.TryGetValue(type, out int r)) return r;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (classRefs.TryGetValue(t, out r)) break;
            if (lazy.TryGetValue(t, out string? name))
            {
                state.Require(name);
                if (classRefs.TryGetValue(t, out r)) break;
            }
        }
        resolved[type] = r;
        return r;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Pushes the userdata of <paramref name="o"/> (nil for a destroyed object).</summary>
    internal unsafe void Push(nint L, object o)
    {
        if (IsDestroyed(o)) { lua_pushnil(L); return; }
        lua_checkstack(L, 4);
        if (ids.TryGetValue(o, out int id))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef);
            lua_rawgeti(L, -1, id);
            if (lua_type(L, -1) == Native.LuaTypes.UserData)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        int classRef = ClassRefFor(o.GetType()); // may run a lazy opener, so before anything is half made
        var h = (ObjectHandle*)lua_newuserdata(L, (nuint)sizeof(ObjectHandle)); // may run a collection
        if (!ids.TryGetValue(o, out id)) id = Add(o);
        h->Id = id;
        h->Generation = generations[id];
        if (classRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, classRef);
            lua_setmetatable(L, -2);
        }
        else
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.FallbackClassRef);
            lua_setmetatable(L, -2);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_pop(L, 1);
    }

    int Add(object o)
    {
        int id = free.Count > 0 ? free.Pop() : next++;
        if (id >= objects.Length)
        {
            Array.Resize(ref objects, objects.Length * 2);
            Array.Resize(ref generations, objects.Length);
        }
        objects[id] = o;
        ids[o] = id;
        Count++;
        return id;
    }

    /// <summary>The native object held by the userdata at <paramref name="idx"/>, or null (destroyed, not ours, not userdata).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe object? Get(nint L, int idx)
    {
        object? o = GetRaw(L, idx);
        return o is not null && IsDestroyed(o) ? null : o;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe object? GetRaw(nint L, int idx)
    {
        var h = (ObjectHandle*)lua_touserdata(L, idx);
        if (h is null || lua_type(L, idx) != Native.LuaTypes.UserData || !HasOurMetatable(L, idx)) return null;
        int id = h->Id;
        if ((uint)id >= (uint)objects.Length || generations[id] != h->Generation) return null;
        return objects[id];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool HasOurMetatable(nint L, int idx)
    {
        // userdata made by other code (a file handle of the io library) is not an object of ours
        if (!lua_getmetatable(L, idx)) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.KeyRefs[(int)LuaState.Key.Class]);
        lua_rawget(L, -2);
        bool ours = lua_toboolean(L, -1);
        lua_pop(L, 2);
        return ours;
    }

    /// <summary>__gc of an object's userdata: frees the slot unless another userdata took it over.</summary>
    internal unsafe void Collect(nint L, int idx)
    {
        var h = (ObjectHandle*)lua_touserdata(L, idx);
        if (h is null) return;
        int id = h->Id;
        if ((uint)id >= (uint)objects.Length || generations[id] != h->Generation || objects[id] is null) return;
        if (!Closing)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, CacheRef);
            lua_rawgeti(L, -1, id);
            bool other = lua_type(L, -1) == Native.LuaTypes.UserData && !lua_rawequal(L, -1, idx);
            lua_pop(L, 2);
            if (other) return;
        }
        object o = objects[id]!;
        objects[id] = null;
        ids.Remove(o);
        generations[id]++;
        free.Push(id);
        Count--;
    }

    internal void Clear()
    {
        Array.Clear(objects);
        ids.Clear();
        free.Clear();
        Count = 0;
    }
}
