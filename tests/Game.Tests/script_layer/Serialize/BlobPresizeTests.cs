using System.Text;
using LuaBridge.Native;
using LuaLib;

namespace Game.Tests.script_layer.Serialize;

/// <summary>
/// The presized read (tables made at the sizes a pre-pass finds) and the direct GBK tables: the same tables
/// and the same text as the record-by-record path and the encoding.
/// </summary>
public class BlobPresizeTests : BlobTest
{
    // tables whose integer keys are dense, sparse, mixed with hashed keys or out of array range
    static readonly string[] Shapes =
    [
        "{1, 2, 3, 4, 5}",
        "{[1] = 'a', [2] = 'b', [4] = 'd', [100] = 'h', [0] = 'z', [-3] = 'n'}",
        "{10, 20, 30, x = 1, y = {1, 2, {3, k = 'v'}}, [67108865] = 1, [2147483647] = 2}",
        "(function() local t = {} for i = 1, 300 do t[i * 3] = i end for i = 1, 40 do t['k' .. i] = {i} end return t end)()",
        "(function() local t = {} for i = 1, 1000 do t[i] = {id = i, n = '货物' .. i} end return t end)()",
    ];

    public static TheoryData<string, string> ShapeCases()
    {
        var data = new TheoryData<string, string>();
        foreach (string rt in new[] { LuaRuntime.Reference, LuaRuntime.LuaJit })
            foreach (string shape in Shapes) data.Add(rt, shape);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void TablesOfEveryKeyShapeComeBackEqual(string runtime, string table)
    {
        var s = NewState(runtime);
        Assert.True(s.DoString<bool>($"""
            local t = {table}
            return deepeq(t, table.loadblob(table.toblob(t, true)))
            """));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void DenseSequenceKeepsItsLengthAndRepeatedKeysKeepTheLastValue(string runtime)
    {
        var s = NewState(runtime);
        Assert.True(s.DoString<bool>("local u = table.loadblob(table.toblob({5, 6, 7, 8, 9})); return #u == 5 and u[5] == 9"));
        // [1] = 1, [1] = 2, x = 1, x = 3 in one blob: the later record wins, as stored one after the other
        Assert.True(s.DoString<bool>("local u = table.loadblob('\\3\\1\\1\\3\\1\\2\\2\\120\\1\\2\\120\\3'); return u[1] == 2 and u.x == 3"));
    }

    [Fact]
    public void DirectGBKTablesAgreeWithTheEncodingForEveryPairAndCharacter()
    {
        Encoding gbk = LuaSerializeHelper.Encoding;
        var utf8 = new byte[8];
        var back = new byte[8];
        int mapped = 0;
        for (int lead = 0x80; lead <= 0xFF; lead++)
            for (int trail = 0x30; trail <= 0xFF; trail++)
            {
                byte[] pair = [(byte)lead, (byte)trail];
                if (!GbkText.TryGbkToUtf8(pair, utf8, out int n)) continue;
                mapped++;
                Assert.Equal(Encoding.UTF8.GetBytes(gbk.GetString(pair)), utf8[..n]);
            }
        Assert.True(mapped > 20000, $"only {mapped} GBK pairs take the direct path");

        int encoded = 0;
        for (int c = 0x80; c <= 0xFFFF; c++)
        {
            if (char.IsSurrogate((char)c)) continue;
            byte[] text = Encoding.UTF8.GetBytes(((char)c).ToString());
            if (!GbkText.TryUtf8ToGbk(text, back, out int n)) continue;
            encoded++;
            Assert.Equal(gbk.GetBytes(((char)c).ToString()), back[..n]);
        }
        Assert.True(encoded > 20000, $"only {encoded} characters take the direct path");
    }

    // (text as UTF-8 hex, direct path taken)
    [Theory]
    [InlineData("E6B8AF E58FA3 61 E4B8BB", true)]   // 港口a主
    [InlineData("F09F9880", false)]                  // a character beyond the BMP
    [InlineData("E282AC", false)]                    // '€': one byte in code page 936
    [InlineData("C0AF", false)]                      // overlong '/'
    [InlineData("EDA080", false)]                    // an encoded surrogate
    [InlineData("E6B8", false)]                      // cut inside a character
    [InlineData("80", false)]                        // a stray continuation byte
    public void DirectPathTakesOnlyWhatItHoldsExactly(string hex, bool direct)
    {
        byte[] text = System.Convert.FromHexString(hex.Replace(" ", ""));
        var gbk = new byte[text.Length];
        Assert.Equal(direct, GbkText.TryUtf8ToGbk(text, gbk, out int n));
        if (!direct) return;
        Assert.Equal(LuaSerializeHelper.Encoding.GetBytes(Encoding.UTF8.GetString(text)), gbk[..n]);
        var round = new byte[GbkText.MaxUtf8Bytes(n)];
        Assert.True(GbkText.TryGbkToUtf8(gbk.AsSpan(0, n), round, out int m));
        Assert.Equal(text, round[..m]);
    }

    [Theory]
    [InlineData("80")]       // '€' in code page 936, not a lead byte
    [InlineData("FF")]
    [InlineData("D6")]       // a lead byte at the end
    [InlineData("D630")]     // a lead byte before a byte that is no trail
    public void BytesOutsideThePairTableAreLeftToTheEncoding(string hex)
    {
        var utf8 = new byte[8];
        Assert.False(GbkText.TryGbkToUtf8(System.Convert.FromHexString(hex), utf8, out _));
    }
}
