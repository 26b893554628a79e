using System.Globalization;

namespace Content.Build;

/// <summary>
/// The stored script format: in every whole 10-byte block j, the first byte is XORed with key[j mod 8]; the
/// last partial block and inputs shorter than 10 bytes stay as they are. The same routine scrambles and
/// unscrambles, in place.
/// </summary>
public static class ScriptScrambler
{
    public const string DefaultKeyHex = "5A3C96E1B70F4D28";

    public static byte[] Scramble(byte[] bytes, ReadOnlySpan<byte> key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (key.Length != 8) throw new ArgumentException("the scramble key is 8 bytes", nameof(key));
        int whole = bytes.Length - bytes.Length % 10;
        for (int offset = 0, j = 0; offset < whole; offset += 10, j++)
            bytes[offset] ^= key[j & 7];
        return bytes;
    }

    /// <summary>The 8 key bytes from 16 hex digits (the setting Lua:ScrambleKey).</summary>
    public static byte[] ParseKey(string hex)
    {
        if (hex is null || hex.Length != 16 || !hex.All(Uri.IsHexDigit))
            throw new ContentException("the script scramble key (Lua:ScrambleKey) must be exactly 16 hex digits");
        var key = new byte[8];
        for (int i = 0; i < 8; i++) key[i] = byte.Parse(hex.AsSpan(2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return key;
    }
}
