namespace LuaBridge;

/// <summary>
/// A Lua error seen from C#: a failed load, a failed protected call, or an error to raise into Lua. When
/// the Lua error value was not a string it is kept, so passing the exception back into Lua raises the
/// very same value.
/// </summary>
public class LuaException : Exception, Engine.IScriptException
{
    internal LuaState? Owner { get; }
    internal int ValueRef { get; private set; } = LuaBridge.Native.LuaApi.LUA_NOREF;
    internal bool HasValue => ValueRef > 0;

    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception inner) : base(message, inner) { }

    internal LuaException(LuaState owner, string message, int valueRef) : base(message)
    {
        Owner = owner;
        ValueRef = valueRef;
    }

    ~LuaException()
    {
        if (ValueRef > 0) Owner?.ReleaseRefLater(ValueRef);
    }
}

/// <summary>A call from a script with arguments of the wrong count or kind.</summary>
public sealed class LuaArgumentException : LuaException
{
    public LuaArgumentException(string message) : base(message) { }
}
