using LuaBridge;

/// <summary>What a registry entry makes visible to the scripts.</summary>
public enum BindKind
{
    /// <summary>A class table with a metatable; objects of the type use it.</summary>
    Class,
    /// <summary>A plain table of functions and variables named after a static class.</summary>
    StaticLibrary,
    /// <summary>A table of an enumeration's named values.</summary>
    Enumeration,
    /// <summary>A global function that turns a Lua function into a native delegate.</summary>
    DelegateFactory,
}

/// <summary>
/// Registers one entry into the open module of <paramref name="state"/>: a wrapper opens and closes its own
/// class, library or enumeration; a delegate factory adds its one function.
/// </summary>
public delegate void BindRegistration(LuaState state);

/// <summary>
/// One line of the binding registry. <see cref="LuaName"/> is the global name of an eager entry and the dotted
/// name (namespace, dot, type name) of a lazy one; <see cref="NativeTypeName"/> is the full name of the
/// native type the entry wraps (for a delegate factory: the delegate type). <see cref="HostAddition"/> marks an
/// entry the desktop host adds to the game's own list (the sample game's scripts use it); the device build's
/// registry is the list without those entries.
/// </summary>
public sealed record BindEntry(BindKind Kind, string LuaName, string NativeTypeName, bool Lazy, bool HostAddition = false)
{
    /// <summary>The namespace a lazy entry's class lands in: the dotted name without its last part.</summary>
    public string PreModuleName
    {
        get
        {
            int dot = LuaName.LastIndexOf('.');
            return dot < 0 ? "" : LuaName[..dot];
        }
    }

    public override string ToString() => $"{(Lazy ? "lazy " : "")}{(HostAddition ? "host " : "")}{Kind} {LuaName} ({NativeTypeName})";
}

/// <summary>How an entry is registered: the registration, and for a lazy entry the native type it opens for.</summary>
public sealed record BindProvider(BindRegistration Register, Type? NativeType);
