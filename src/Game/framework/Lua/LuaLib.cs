namespace LuaLib;

/// <summary>
/// The stored-script scramble as the scripts' loaders call it: the rule and the key are
/// <see cref="Content.ScriptScrambler"/>'s (the key is the setting "Lua:ScrambleKey", set at boot).
/// The same call scrambles and unscrambles.
/// </summary>
#pragma warning disable CS8981 // the class keeps the lower-case name scripts and tools know it by
public static class lua
#pragma warning restore CS8981
{
    /// <summary>Sets the key (8 bytes) at start-up.</summary>
    public static void SetKey(byte[] key) => Content.ScriptScrambler.SetKey(key);

    /// <summary>Sets the key from its 16 hex digits (the form of the setting).</summary>
    public static void SetKey(string hex) => Content.ScriptScrambler.SetKey(hex);

    /// <summary>Scrambles or unscrambles <paramref name="_bytes"/> in place and returns the same array.</summary>
    public static byte[] luaRemove(byte[] _bytes) => Content.ScriptScrambler.Scramble(_bytes);
}
