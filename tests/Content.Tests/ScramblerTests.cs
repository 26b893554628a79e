/*
 * Pins how ScriptScrambler changes data: the first byte of each whole block of ten is combined
 * with one key byte, the eight key bytes are taken in turn, and a second pass with the same key
 * undoes the first. Zero-filled inputs let the key bytes appear unchanged in the output.
 */
namespace Content.Tests;

public class ScramblerTests
{
    static readonly byte[] Key = ScriptScrambler.ParseKey("5A3C96E1B70F4D28");

    [Fact]
    public void KeyIsReadAsEightBytesInOrder()
    {
        Assert.Equal(new byte[] { 0x5A, 0x3C, 0x96, 0xE1, 0xB7, 0x0F, 0x4D, 0x28 }, Key);
    }

    [Theory]
    [InlineData("")]
    [InlineData("5A3C96E1B70F4D2")]
    [InlineData("5A3C96E1B70F4D2G")]
    [InlineData("5A3C96E1B70F4D2800")]
    [InlineData(" 5A3C96E1B70F4D28")]   // the setting is taken as it stands, as the settings check takes it
    public void BadKeysAreRefused(string hex) => Assert.Throws<FormatException>(() => ScriptScrambler.ParseKey(hex));

    [Fact]
    public void OnlyTheFirstByteOfEachWholeBlockOfTenChanges()
    {
        var input = new byte[25];
        var output = ScriptScrambler.Scramble((byte[])input.Clone(), Key);
        var expected = new byte[25];
        expected[0] = 0x5A;   // key byte 0
        expected[10] = 0x3C;  // key byte 1; offsets 20..24 are a partial block
        Assert.Equal(expected, output);
    }

    [Fact]
    public void EleventhBlockUsesKeyByteTwoAndShortInputsAreUnchanged()
    {
        // Offset 100 starts block 10, and 10 % 8 = 2; offset 80 starts block 8, which wraps round
        // to key byte 0. Nine bytes hold no whole block.
        var long_ = ScriptScrambler.Scramble(new byte[110], Key);
        Assert.Equal(Key[2], long_[100]);
        Assert.Equal(Key[0], long_[80]);
        Assert.Equal(new byte[9], ScriptScrambler.Scramble(new byte[9], Key));
    }

    [Fact]
    public void ScramblingTwiceRestoresTheInputInPlace()
    {
        var text = System.Text.Encoding.UTF8.GetBytes(new string('x', 257));
        // Scramble works in the caller's array and returns it, so the untouched text is kept for
        // the comparisons.
        var copy = (byte[])text.Clone();
        var once = ScriptScrambler.Scramble(copy, Key);
        Assert.Same(copy, once);
        Assert.NotEqual(text, once);
        Assert.Equal(text, ScriptScrambler.Scramble(once, Key));
    }
}
