using System.Text;

namespace LuaLib;

/// <summary>
/// Direct GBK &lt;-&gt; UTF-8 conversion of blob strings through two tables taken once from the GBK
/// <see cref="Encoding"/> itself, so a string goes from one byte form to the other in a single pass, without
/// the UTF-16 step in between. The tables hold only what is context-free: ASCII bytes and the two-byte GBK
/// pairs that decode to one character. Text with anything else (a single byte above 127, an unmapped or
/// broken pair, an invalid UTF-8 sequence, a character GBK does not hold in two bytes) is refused, and the
/// caller converts it through the encoding as before, so both forms give exactly the encoding's bytes.
/// </summary>
internal static class GbkText
{
    const int FirstLead = 0x81, LastLead = 0xFE, FirstTrail = 0x40, LastTrail = 0xFE;
    const int Trails = LastTrail - FirstTrail + 1;

    // by pair: its character's UTF-8 bytes, b0 | b1 << 8 | b2 << 16 | length << 24; 0 where the pair is not mapped
    static uint[]? pairToUtf8;
    // by character: its GBK pair, lead << 8 | trail; 0 where the character has no two-byte form
    static ushort[]? charToGbk;

    /// <summary>Most UTF-8 bytes that <paramref name="gbkLength"/> GBK bytes decode to on the direct path.</summary>
    public static int MaxUtf8Bytes(int gbkLength) => gbkLength + (gbkLength + 1) / 2;

    /// <summary>
    /// The UTF-8 form of <paramref name="gbk"/> into <paramref name="utf8"/> (at least
    /// <see cref="MaxUtf8Bytes"/> long); false when the text needs the encoding's own decoder.
    /// </summary>
    public static bool TryGbkToUtf8(ReadOnlySpan<byte> gbk, Span<byte> utf8, out int written)
    {
        uint[] table = pairToUtf8 ?? BuildTables().pairs;
        int o = 0;
        for (int i = 0; i < gbk.Length; i++)
        {
            byte b = gbk[i];
            if (b < 0x80)
            {
                utf8[o++] = b;
                continue;
            }
            if (b < FirstLead || b > LastLead || i + 1 >= gbk.Length) goto refuse;
            int t = gbk[++i];
            if (t < FirstTrail || t > LastTrail) goto refuse;
            uint u = table[(b - FirstLead) * Trails + (t - FirstTrail)];
            if (u == 0) goto refuse;
            utf8[o] = (byte)u;
            utf8[o + 1] = (byte)(u >> 8);
            if (u >> 24 == 3) utf8[o + 2] = (byte)(u >> 16);
            o += (int)(u >> 24);
        }
        written = o;
        return true;
    refuse:
        written = 0;
        return false;
    }

    /// <summary>
    /// The GBK form of <paramref name="utf8"/> into <paramref name="gbk"/> (at least as long as the input);
    /// false when the text needs the encoding's own encoder.
    /// </summary>
    public static bool TryUtf8ToGbk(ReadOnlySpan<byte> utf8, Span<byte> gbk, out int written)
    {
        ushort[] table = charToGbk ?? BuildTables().chars;
        int o = 0;
        for (int i = 0; i < utf8.Length;)
        {
            int b = utf8[i];
            int c;
            if (b < 0x80)
            {
                gbk[o++] = (byte)b;
                i++;
                continue;
            }
            if (b is >= 0xC2 and <= 0xDF)
            {
                if (i + 1 >= utf8.Length) goto refuse;
                int c1 = utf8[i + 1];
                if ((c1 & 0xC0) != 0x80) goto refuse;
                c = (b & 0x1F) << 6 | (c1 & 0x3F);
                i += 2;
            }
            else if (b is >= 0xE0 and <= 0xEF)
            {
                if (i + 2 >= utf8.Length) goto refuse;
                int c1 = utf8[i + 1], c2 = utf8[i + 2];
                // no overlong forms (E0 80-9F) and no surrogates (ED A0-BF)
                int lo = b == 0xE0 ? 0xA0 : 0x80, hi = b == 0xED ? 0x9F : 0xBF;
                if (c1 < lo || c1 > hi || (c2 & 0xC0) != 0x80) goto refuse;
                c = (b & 0x0F) << 12 | (c1 & 0x3F) << 6 | (c2 & 0x3F);
                i += 3;
            }
            else goto refuse; // four-byte forms, stray continuation bytes, invalid leads
            int g = table[c];
            if (g == 0) goto refuse;
            gbk[o] = (byte)(g >> 8);
            gbk[o + 1] = (byte)g;
            o += 2;
        }
        written = o;
        return true;
    refuse:
        written = 0;
        return false;
    }

    static readonly object gate = new();

    static (uint[] pairs, ushort[] chars) BuildTables()
    {
        lock (gate)
        {
            if (pairToUtf8 is not null && charToGbk is not null) return (pairToUtf8, charToGbk);
            Encoding gbk = LuaSerializeHelper.Encoding;
            var pairs = new uint[(LastLead - FirstLead + 1) * Trails];
            var chars = new ushort[65536];
            var found = new List<char>(pairs.Length);
            Span<byte> two = stackalloc byte[2];
            Span<char> decoded = stackalloc char[4];
            Span<byte> u8 = stackalloc byte[4];
            for (int lead = FirstLead; lead <= LastLead; lead++)
                for (int trail = FirstTrail; trail <= LastTrail; trail++)
                {
                    two[0] = (byte)lead;
                    two[1] = (byte)trail;
                    if (gbk.GetCharCount(two) != 1) continue;
                    gbk.GetChars(two, decoded);
                    char c = decoded[0];
                    // '?' and U+FFFD are what the decoder puts for a pair it does not know
                    if (c < 0x80 || c == '\uFFFD' || char.IsSurrogate(c)) continue;
                    int n = Encoding.UTF8.GetBytes(decoded[..1], u8);
                    pairs[(lead - FirstLead) * Trails + (trail - FirstTrail)] =
                        u8[0] | (uint)u8[1] << 8 | (n == 3 ? (uint)u8[2] << 16 : 0) | (uint)n << 24;
                    if (chars[c] == 0)
                    {
                        chars[c] = 1; // seen; the encoder decides its pair below
                        found.Add(c);
                    }
                }
            // the encoder's own answer for each character (a character two pairs decode to has one pair back)
            Span<byte> back = stackalloc byte[8];
            foreach (char c in found)
            {
                int n = gbk.GetBytes([c], back);
                chars[c] = n == 2 && back[0] >= FirstLead ? (ushort)(back[0] << 8 | back[1]) : (ushort)0;
            }
            charToGbk = chars;
            pairToUtf8 = pairs;
            return (pairs, chars);
        }
    }
}
