using System.Buffers.Binary;
using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>Where the debug GUI looks for its font unless told otherwise.</summary>
public static class GuiFontPaths
{
    /// <summary>Debian's WenQuanYi Micro Hei (package fonts-wqy-microhei).</summary>
    public const string Default = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
}

/// <summary>
/// The debug GUI's font: a CJK-capable TrueType font (by default Debian's WenQuanYi Micro Hei) rasterised with
/// only the code points the text has needed so far. When text brings a new code point the atlas is rebuilt with
/// all of them, so each character costs one rebuild in the whole run. Without the font file the window library's
/// built-in font is used (Latin only). Needs the window's graphics device.
/// </summary>
internal sealed class GuiFont : IDisposable
{
    public const string DefaultPath = GuiFontPaths.Default;
    const int AtlasSize = 32;

    readonly byte[]? fontData;
    readonly SortedSet<int> codepoints = new();
    Font font;
    bool loaded;

    public GuiFont(string path = DefaultPath)
    {
        try
        {
            if (File.Exists(path)) fontData = FirstFaceOf(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"GUI font {path} cannot be read ({e.Message}); using the built-in font.");
        }
        if (fontData == null) Debug.LogWarning($"GUI font {path} is missing; Chinese text will not show.");
        for (int c = 32; c < 127; c++) codepoints.Add(c);
    }

    public bool HasTrueType => fontData != null;
    public int Rebuilds { get; private set; }
    public int BaseSize => loaded && fontData != null ? AtlasSize : 10;

    /// <summary>The font, with glyphs for every code point of <paramref name="text"/>.</summary>
    public Font For(string text)
    {
        bool grew = false;
        if (fontData != null)
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && codepoints.Add(rune.Value)) grew = true;
        }
        if (!loaded || grew) Rebuild();
        return font;
    }

    void Rebuild()
    {
        if (fontData == null)
        {
            font = Raylib.GetFontDefault();
            loaded = true;
            return;
        }
        // text already queued this frame still samples the old atlas: draw it before the atlas goes
        if (loaded) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadFont(font); }
        var points = codepoints.ToArray();
        font = Raylib.LoadFontFromMemory(".ttf", fontData, AtlasSize, points, points.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded = true;
        Rebuilds++;
    }

    public void Dispose()
    {
        if (loaded && fontData != null) Raylib.UnloadFont(font);
        loaded = false;
    }

    /// <summary>
    /// A TrueType collection (.ttc) holds several faces; the rasteriser reads one face at offset 0. Copying the
    /// first face's table directory over the collection header makes the file read as that face: its table
    /// offsets count from the start of the file, and the directory copy only covers the collection's headers.
    /// Plain .ttf/.otf data comes back unchanged; anything malformed gives null.
    /// </summary>
    internal static byte[]? FirstFaceOf(byte[] data)
    {
        if (data.Length < 12) return null;
        if (Encoding.ASCII.GetString(data, 0, 4) != "ttcf") return data;
        uint numFonts = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (numFonts == 0 || data.Length < 16) return null;
        long face = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (face + 12 > data.Length) return null;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)face + 4));
        long dirLength = 12 + 16L * numTables;
        if (face + dirLength > data.Length) return null;
        var copy = (byte[])data.Clone();
        Array.Copy(data, face, copy, 0, dirLength);
        return copy;
    }
}
