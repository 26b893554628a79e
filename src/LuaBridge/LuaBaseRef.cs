using LuaBridge.Native;

namespace LuaBridge;

/// <summary>
/// A value held in the registry of a state. Dead once disposed or once its state is disposed; a
/// reference dropped without <see cref="Dispose"/> is released on the state's thread at the next chance.
/// </summary>
public abstract class LuaBaseRef : IDisposable
{
    public LuaState State { get; }
    internal int Reference { get; private set; }

    protected LuaBaseRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    /// <summary>True while both the reference and its state are alive.</summary>
    public bool IsAlive => Reference > 0 && !State.IsDisposed;

    internal void Push(nint L)
    {
        if (!IsAlive) throw new LuaException($"the Lua {GetType().Name} reference is dead (disposed, or its state is closed)");
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Reference);
    }

    public void Dispose()
    {
        int r = Reference;
        Reference = 0;
        GC.SuppressFinalize(this);
        if (r > 0 && !State.IsDisposed) LuaApi.luaL_unref(State.L, LuaApi.LUA_REGISTRYINDEX, r);
    }

    ~LuaBaseRef()
    {
        if (Reference > 0) State.ReleaseRefLater(Reference);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaBaseRef o || o.State != State) return false;
        if (ReferenceEquals(this, o)) return true;
        if (!IsAlive || !o.IsAlive) return false;
        nint L = State.L;
        Push(L);
        o.Push(L);
        bool eq = LuaApi.lua_rawequal(L, -1, -2);
        LuaApi.lua_pop(L, 2);
        return eq;
    }

    public override int GetHashCode()
    {
        if (!IsAlive) return 0;
        nint L = State.L;
        Push(L);
        nint p = LuaApi.lua_topointer(L, -1);
        LuaApi.lua_pop(L, 1);
        return p.GetHashCode();
    }
}

/// <summary>Any script value, handed through native code and back unchanged.</summary>
public sealed class LuaAny : LuaBaseRef
{
    internal LuaAny(LuaState state, int reference, LuaTypes type) : base(state, reference) => Type = type;

    /// <summary>The Lua type of the value held.</summary>
    public LuaTypes Type { get; }
}
