using System.Buffers.Binary;

namespace Engine.Tests.Rendering;

/// <summary>The GUI font's collection header, turned into its first face in place (on the font file's private mapping).</summary>
public sealed class GuiFontFaceTests
{
    /// <summary>A collection of one face whose table directory (with <paramref name="tables"/> entries) starts at <paramref name="face"/>.</summary>
    static byte[] Collection(int face, int tables, int length)
    {
        var data = new byte[length];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), (uint)face);
        if (face + 6 <= length)
        {
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(face), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(face + 4), (ushort)tables);
            for (int i = face + 12; i < Math.Min(length, face + 12 + 16 * tables); i++) data[i] = (byte)(i * 7);
        }
        return data;
    }

    [Fact]
    public void TheFirstFacesDirectoryMovesToTheStartAndTheRestStays()
    {
        var data = Collection(face: 16, tables: 3, length: 200);
        var original = (byte[])data.Clone();
        Assert.True(GuiFont.ToFirstFace(data));
        // the directory (12 + 3 * 16 bytes from offset 16) now reads from offset 0, though it overlapped its own target
        Assert.Equal(original.AsSpan(16, 60).ToArray(), data.AsSpan(0, 60).ToArray());
        Assert.Equal(original.AsSpan(76).ToArray(), data.AsSpan(76).ToArray());
    }

    static byte[] NoFaces()
    {
        var data = Collection(16, 1, 40);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 0);
        return data;
    }

    public static TheoryData<string, byte[], bool> Cases() => new()
    {
        { "a plain font stays as it is", [0, 1, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 9, 9], true },
        { "shorter than a header", [(byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 0], false },
        { "a collection of no faces", NoFaces(), false },
        { "a face beyond the end", Collection(400, 1, 64), false },
        { "a directory beyond the end", Collection(16, 50, 64), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MalformedDataIsRefused(string what, byte[] data, bool readable)
    {
        var original = (byte[])data.Clone();
        Assert.True(GuiFont.ToFirstFace(data) == readable, what);
        if (readable) Assert.Equal(original, data);
    }
}
