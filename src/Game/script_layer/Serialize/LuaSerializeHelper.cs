using System.Text;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaLib;

/// <summary>
/// The record writer and reader of the table blob. A blob is a run of records, each a header byte, a key and a
/// value; the records of a nested table end with the byte <see cref="tblEnd"/>, those of the outermost table
/// run to the end of the data. Header: bit 0 key kind (0 String, 1 Integer), bits 1-3 value kind, bits 4-5
/// key length code, bits 6-7 value length code. Numbers are little-endian, strings GBK.
///
/// Both directions work on the Lua stack with raw access only, and reuse scratch arrays for text, so a blob
/// of plain data costs no managed allocation per entry. Main thread only: the scratch state is static.
/// </summary>
public static unsafe partial class LuaSerializeHelper
{
    /// <summary>Text encoding of blob strings: GBK (code page 936).</summary>
    public static readonly Encoding Encoding = EncodeHelper.GetEncoder(EncodeHelper.GBK)!;

    /// <summary>Ends the records of a nested table. As a header it would announce a Table value with code 1,
    /// which no writer produces, so it never opens a record.</summary>
    public const byte tblEnd = 74;

    /// <summary>
    /// Deepest nesting either direction accepts. Each level holds a few Lua stack slots and a native frame; a
    /// table that contains itself would otherwise recurse without end, and damaged data could nest at will.
    /// </summary>
    public const int MaxDepth = 200;

    const int Code3 = 3;

    static readonly Encoding Utf8 = new UTF8Encoding(false, false);

    // scratch: characters between the two encodings, GBK bytes of the key and value being written, UTF-8
    // bytes of a string being read
    static char[] charScratch = new char[256];
    static byte[] keyScratch = new byte[256];
    static byte[] valScratch = new byte[256];
    static byte[] readScratch = new byte[256];

    static char[] Chars(int n) => charScratch.Length >= n ? charScratch : charScratch = new char[Math.Max(n, charScratch.Length * 2)];

    static byte[] Grow(ref byte[] scratch, int n) => scratch.Length >= n ? scratch : scratch = new byte[Math.Max(n, scratch.Length * 2)];

    /// <summary>The 2-bit code of an integer or a byte count: its 32-bit pattern read as unsigned decides the width.</summary>
    public static int IntegerCode(int value)
    {
        uint u = (uint)value;
        return u < 0x100 ? 0 : u < 0x10000 ? 1 : u < 0x1000000 ? 2 : 3;
    }

    /// <summary>The 2-bit code of a string of <paramref name="gbkLength"/> bytes: length - 1 for 1 to 3, else 3 (0-ended).</summary>
    public static int StringCode(int gbkLength) => gbkLength is >= 1 and <= 3 ? gbkLength - 1 : Code3;

    /// <summary>The header byte of a record.</summary>
    public static byte Header(in ValInfo key, in ValInfo val) =>
        (byte)(key.type + val.type * 2 + key.lenType * 16 + val.lenType * 64);
}

/// <summary>A blob that cannot be written or read; the script sees its message as a Lua error.</summary>
public sealed class LuaSerializeException : Exception
{
    public LuaSerializeException(string message) : base(message) { }
}
