using System.Globalization;

namespace LuaLib;

/// <summary>
/// The stored-script scramble: the first byte of every whole 10-byte block is XORed with the key byte of
/// the block's number (mod 8). The same call scrambles and unscrambles. The 8-byte key is the setting
/// "Lua:ScrambleKey" (16 hex digits), shared with the content builder that prepares the stored scripts.
/// </summary>
#pragma warning disable CS8981 // the class keeps the lower-case name scripts and tools know it by
public static class lua
#pragma warning restore CS8981
{
    /// <summary>The key the host and the content builder use unless "Lua:ScrambleKey" says otherwise.</summary>
    public const string DefaultKeyHex = "5A3C96E1B70F4D28";

    static byte[] _key = ParseKey(DefaultKeyHex);

    /// <summary>Sets the key (8 bytes) at start-up.</summary>
    public static void SetKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 8) throw new ArgumentException($"the script scramble key has 8 bytes, not {key.Length}", nameof(key));
        _key = (byte[])key.Clone();
    }

    /// <summary>Sets the key from its 16 hex digits (the form of the setting).</summary>
    public static void SetKey(string hex) => _key = ParseKey(hex);

    public static byte[] ParseKey(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string h = hex.Trim();
        if (h.Length != 16 || !h.All(Uri.IsHexDigit))
            throw new FormatException("the script scramble key must be 16 hex digits");
        var key = new byte[8];
        for (int i = 0; i < 8; i++) key[i] = byte.Parse(h.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return key;
    }

    /// <summary>Scrambles or unscrambles <paramref name="_bytes"/> in place and returns the same array.</summary>
    public static byte[] luaRemove(byte[] _bytes)
    {
        ArgumentNullException.ThrowIfNull(_bytes);
        byte[] key = _key;
        int m = _bytes.Length - _bytes.Length % 10;
        for (int j = 0; 10 * j < m; j++) _bytes[10 * j] ^= key[j & 7];
        return _bytes;
    }
}
