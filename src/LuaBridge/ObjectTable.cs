using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The block of a native object's userdata: its slot in the object table, the slot's generation, and which of
/// the slot's userdata it is (a slot whose userdata was collected while its object lived gets a new one).
/// </summary>
internal struct ObjectHandle
{
    public int Id;
    public int Generation;
    public int Owner;
}

/// <summary>
/// Native objects seen by one state. Each lives in a slot; its userdata holds the slot number. A weak-valued
/// table in the registry maps slot numbers to userdata, so the same object pushed twice gives the same
/// userdata while the first one lives. A slot is freed by the __gc of the userdata that owns it: the last one
/// made for it, whose number the slot keeps, so __gc decides without reading the weak table.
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
    int[] owners = new int[256];       // per slot: the number of its newest userdata
    readonly Stack<int> free = new();
    int next = 1;
    readonly ObjectSlots ids = new();
    readonly Dictionary<Type, int> classRefs = new();        // registered classes: type -> class table
    readonly Dictionary<Type, int> resolved = new();         // any type -> class table of it or its nearest registered base
    readonly Dictionary<Type, string> lazy = new();          // lazily registered type -> preload name
    Type? lastType;                                          // the type of the last push and its class table:
    int lastClassRef;                                        // scripts mostly get many objects of one type in a row
    int adds;                                                // slots taken so far (tells whether a push re-entered)
    internal readonly int CacheRef;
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
        lastType = null;
    }

    internal bool TryGetClass(Type type, out int classRef) => classRefs.TryGetValue(type, out classRef);

    internal void AddLazy(Type type, string name) => lazy[type] = name;

    internal bool IsLazyPending(Type type) => lazy.ContainsKey(type) && !classRefs.ContainsKey(type);

    /// <summary>
    /// The class table for objects of <paramref name="type"/>: its own, running its lazy opener on first
    /// use, or that of the nearest registered base type; 0 when there is none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ClassRefFor(Type type) => ReferenceEquals(type, lastType) ? lastClassRef : ResolveClassRef(type);

    int ResolveClassRef(Type type)
    {
        if (!resolved.TryGetValue(type, out int r)) r = ResolveUncached(type);
        // set after the resolution: a lazy opener it runs registers classes, which clears the cache
        lastType = type;
        lastClassRef = r;
        return r;
    }

    int ResolveUncached(Type type)
    {
        int r = 0;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (classRefs.TryGetValue(t, out r)) break;
            if (lazy.TryGetValue(t, out string? name))
            {
                state.Require(name);
                if (classRefs.TryGetValue(t, out r)) break;
            }
        }
        // arrays and dictionaries without a class of their own get the bridge's element access
        if (r == 0) r = state.CollectionClassRef(type);
        resolved[type] = r;
        return r;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Pushes the userdata of <paramref name="o"/> (nil for a destroyed object).</summary>
    internal unsafe void Push(nint L, object o)
    {
        if (IsDestroyed(o)) { lua_pushnil(L); return; }
        lua_checkstack(L, 4);
        bool known = ids.TryGetValue(o, out int id);
        if (known)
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
        if (classRef == 0) classRef = state.FallbackClassRef;
        int addsBefore = adds;
        var h = (ObjectHandle*)lua_newuserdata(L, (nuint)sizeof(ObjectHandle)); // may run a collection
        // the collection's finalizers may have freed the slot found above, or (through script finalizers
        // calling back in) pushed o itself; otherwise the first lookup still holds
        if (known || adds != addsBefore) known = ids.TryGetValue(o, out id);
        if (!known) id = Add(o);
        h->Id = id;
        h->Generation = generations[id];
        h->Owner = ++owners[id];
        lua_rawgeti(L, LUA_REGISTRYINDEX, classRef);
        lua_setmetatable(L, -2);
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
            Array.Resize(ref owners, objects.Length);
        }
        objects[id] = o;
        ids.Set(o, id);
        Count++;
        adds++;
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

    /// <summary>__gc of an object's userdata: frees the slot unless a newer userdata took it over.</summary>
    internal unsafe void Collect(nint L, int idx)
    {
        var h = (ObjectHandle*)lua_touserdata(L, idx);
        if (h is null) return;
        int id = h->Id;
        if ((uint)id >= (uint)objects.Length || generations[id] != h->Generation || objects[id] is null) return;
        if (owners[id] != h->Owner) return; // the object was pushed again after this userdata was dropped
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
