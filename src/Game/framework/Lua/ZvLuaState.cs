using LuaBridge;

/// <summary>The game's Lua state: the bridge's state class, nothing of its own.</summary>
public class ZvLuaState : LuaState
{
    public ZvLuaState() : base() { }

    /// <summary>The native state pointer.</summary>
    public nint GetL() => L;
}
