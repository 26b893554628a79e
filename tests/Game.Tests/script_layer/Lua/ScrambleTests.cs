/*
 * Pins the in-place XOR that lua.luaRemove applies to a byte array: one byte at the start of each
 * complete ten-byte block, with the eight key bytes taken in turn.
 */
using LuaLib;

namespace Game.Tests.script_layer.Lua;

/// <summary>The scramble key is process-wide; these tests set and restore it, so they run alone.</summary>
[Collection("LogEx")]
public class ScrambleTests : IDisposable
{
    static readonly byte[] Key = Content.ScriptScrambler.ParseKey(Harbor.Testing.TestScrambleKey.Hex);

    public ScrambleTests() => lua.SetKey(Harbor.Testing.TestScrambleKey.Hex);

    /// <summary>
    /// The key-setting test leaves another key in place, so disposal puts the shared test key back
    /// for whatever runs next.
    /// </summary>
    public void Dispose() => lua.SetKey(Harbor.Testing.TestScrambleKey.Hex);

    static byte[] Counting(int n) => Enumerable.Range(0, n).Select(i => (byte)i).ToArray();

    [Fact]
    public void TwentyFiveBytesChangeAtOffsetsZeroAndTenOnly()
    {
        byte[] data = Counting(25);
        byte[] same = lua.luaRemove(data);
        Assert.Same(data, same);
        // 25 bytes hold two complete blocks; offset 20 starts a block of only five bytes, so it
        // stays as it was.
        byte[] expected = Counting(25);
        expected[0] ^= Key[0];
        expected[10] ^= Key[1];
        Assert.Equal(expected, data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void ShortInputComesBackUnchanged(int n)
    {
        Assert.Equal(Counting(n), lua.luaRemove(Counting(n)));
    }

    [Fact]
    public void EleventhBlockUsesKeyByteTwoAndTwiceRestores()
    {
        byte[] data = Counting(110);
        lua.luaRemove(data);
        // Block 10 takes key byte 10 mod 8 = 2, block 7 takes the last key byte, and block 8
        // starts the key again at 0.
        Assert.Equal((byte)(100 ^ Key[2]), data[100]);
        Assert.Equal((byte)(70 ^ Key[7]), data[70]);
        Assert.Equal((byte)(80 ^ Key[0]), data[80]);
        Assert.Equal((byte)101, data[101]);
        lua.luaRemove(data);
        Assert.Equal(Counting(110), data);
    }

    [Fact]
    public void KeyIsASettingOfSixteenHexDigits()
    {
        Assert.Equal(new byte[] { 0x5A, 0x3C, 0x96, 0xE1, 0xB7, 0x0F, 0x4D, 0x28 }, Key);
        lua.SetKey("0102030405060708");
        // Ten zero bytes make one full block, and 0 XOR 1 shows the first byte of the new key.
        byte[] data = new byte[10];
        lua.luaRemove(data);
        Assert.Equal(1, data[0]);
        Assert.Throws<FormatException>(() => lua.SetKey("12345"));
        Assert.Throws<FormatException>(() => lua.SetKey("zz02030405060708"));
        Assert.Throws<ArgumentException>(() => lua.SetKey(new byte[7]));
        Assert.Throws<ArgumentNullException>(() => lua.luaRemove(null!));
    }
}
