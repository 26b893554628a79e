using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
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
/// The file is opened when the GUI first draws text, not before (most runs never show the GUI), and it is mapped
/// into memory copy-on-write rather than read: the rasteriser touches only the tables and glyphs it needs, so
/// the few pages it reads are resident instead of the whole 5 MB collection.
/// </summary>
internal sealed unsafe class GuiFont : IDisposable
{
    public const string DefaultPath = GuiFontPaths.Default;
    const int AtlasSize = 32;

    readonly string path;
    readonly bool present;
    readonly SortedSet<int> codepoints = new();
    MemoryMappedFile? file;
    MemoryMappedViewAccessor? view;
    byte* data;
    int length;
    bool opened, acquired;
    Font font;
    bool loaded;

    public GuiFont(string path = DefaultPath)
    {
        this.path = path;
        present = File.Exists(path);
        if (!present) Debug.LogWarning($"GUI font {path} is missing; Chinese text will not show.");
        for (int c = 32; c < 127; c++) codepoints.Add(c);
    }

    public bool HasTrueType => Open();
    public int Rebuilds { get; private set; }
    public int BaseSize => loaded && data != null ? AtlasSize : 10;

    /// <summary>The font, with glyphs for every code point of <paramref name="text"/>.</summary>
    public Font For(string text)
    {
        bool grew = false;
        if (Open())
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && codepoints.Add(rune.Value)) grew = true;
        }
        if (!loaded || grew) Rebuild();
        return font;
    }

    /// <summary>Maps the font file once; false (with a warning) when it is missing, unreadable or no font.</summary>
    bool Open()
    {
        if (opened) return data != null;
        opened = true;
        if (!present) return false;
        try
        {
            long size = new FileInfo(path).Length;
            if (size is < 12 or > int.MaxValue) { Debug.LogWarning($"GUI font {path} is no TrueType font; using the built-in font."); return false; }
            file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
            view = file.CreateViewAccessor(0, size, MemoryMappedFileAccess.CopyOnWrite);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            acquired = true;
            p += view.PointerOffset;
            if (!ToFirstFace(new Span<byte>(p, (int)size)))
            {
                Debug.LogWarning($"GUI font {path} is no TrueType font; using the built-in font.");
                Unmap();
                return false;
            }
            data = p;
            length = (int)size;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"GUI font {path} cannot be read ({e.Message}); using the built-in font.");
            Unmap();
            return false;
        }
    }

    void Unmap()
    {
        if (acquired) view!.SafeMemoryMappedViewHandle.ReleasePointer();
        acquired = false;
        view?.Dispose();
        file?.Dispose();
        view = null;
        file = null;
        data = null;
    }

    void Rebuild()
    {
        if (data == null)
        {
            font = Raylib.GetFontDefault();
            loaded = true;
            return;
        }
        // text already queued this frame still samples the old atlas: draw it before the atlas goes
        if (loaded) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadFont(font); }
        var points = codepoints.ToArray();
        fixed (int* cp = points)
        fixed (byte* type = ".ttf\0"u8)
            font = Raylib.LoadFontFromMemory((sbyte*)type, data, length, AtlasSize, cp, points.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded = true;
        Rebuilds++;
    }

    public void Dispose()
    {
        if (loaded && data != null) Raylib.UnloadFont(font);
        loaded = false;
        Unmap();
    }

    /// <summary>
    /// A TrueType collection (.ttc) holds several faces; the rasteriser reads one face at offset 0. Copying the
    /// first face's table directory over the collection header makes the file read as that face: its table
    /// offsets count from the start of the file, and the directory copy only covers the collection's headers.
    /// Done in place (on the private copy-on-write mapping); plain .ttf/.otf data stays as it is. False when the
    /// data is malformed.
    /// </summary>
    internal static bool ToFirstFace(Span<byte> data)
    {
        if (data.Length < 12) return false;
        if (!data[..4].SequenceEqual("ttcf"u8)) return true;
        uint numFonts = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (numFonts == 0 || data.Length < 16) return false;
        long face = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
        if (face + 12 > data.Length) return false;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[((int)face + 4)..]);
        long dirLength = 12 + 16L * numTables;
        if (face + dirLength > data.Length) return false;
        // the directory lies after the header it overwrites (or overlaps it): copy as memmove does
        data.Slice((int)face, (int)dirLength).CopyTo(data);
        return true;
    }
}
