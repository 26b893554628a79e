using System.Globalization;

namespace Content;

/// <summary>
/// The stored script format, the one place of its rule and its key: in every whole 10-byte block j, the first
/// byte is XORed with key[j mod 8]; the last partial block and inputs shorter than 10 bytes stay as they are.
/// The same routine scrambles and unscrambles, in place. The key is the setting "Lua:ScrambleKey" (16 hex
/// digits); the content builder passes it in, the running game sets it once at boot (<see cref="SetKey(string)"/>).
/// There is no built-in key.
/// </summary>
public static class ScriptScrambler
{
    static byte[]? s_key;

    /// <summary>Whether the running game's key was set.</summary>
    public static bool HasKey => s_key is not null;

    /// <summary>Sets the running game's key (8 bytes).</summary>
    public static void SetKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 8) throw new ArgumentException($"the script scramble key has 8 bytes, not {key.Length}", nameof(key));
        s_key = (byte[])key.Clone();
    }

    /// <summary>Sets the running game's key from its 16 hex digits.</summary>
    /// <exception cref="FormatException">Not 16 hex digits.</exception>
    public static void SetKey(string hex) => s_key = ParseKey(hex);

    /// <summary>Scrambles or unscrambles <paramref name="bytes"/> in place with the running game's key.</summary>
    /// <exception cref="InvalidOperationException">No key was set.</exception>
    public static byte[] Scramble(byte[] bytes) =>
        Scramble(bytes, s_key ?? throw new InvalidOperationException("the script scramble key (Lua:ScrambleKey) was not set"));

    public static byte[] Scramble(byte[] bytes, ReadOnlySpan<byte> key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (key.Length != 8) throw new ArgumentException("the scramble key is 8 bytes", nameof(key));
        int whole = bytes.Length - bytes.Length % 10;
        for (int offset = 0, j = 0; offset < whole; offset += 10, j++)
            bytes[offset] ^= key[j & 7];
        return bytes;
    }

    /// <summary>The 8 key bytes from exactly 16 hex digits (the setting Lua:ScrambleKey; no surrounding space).</summary>
    /// <exception cref="FormatException">Not 16 hex digits.</exception>
    public static byte[] ParseKey(string hex) =>
        TryParseKey(hex, out var key) ? key : throw new FormatException("the script scramble key (Lua:ScrambleKey) must be exactly 16 hex digits");

    public static bool TryParseKey(string? hex, out byte[] key)
    {
        key = Array.Empty<byte>();
        if (hex is null || hex.Length != 16 || !hex.All(Uri.IsHexDigit)) return false;
        key = new byte[8];
        for (int i = 0; i < 8; i++) key[i] = byte.Parse(hex.AsSpan(2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return true;
    }
}
