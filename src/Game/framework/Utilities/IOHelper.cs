namespace CoreFoundation;

/// <summary>Whole-file reads and file-name cutting.</summary>
public static class IOHelper
{
    /// <summary>
    /// Reads a whole file into an array of exactly its length. Errors go to the caller; the file is closed in
    /// every case.
    /// </summary>
    public static byte[] ReadAllBytes(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        long length = stream.Length;
        if (length > int.MaxValue) throw new IOException("Reading more than 2GB with this call is not supported");
        int count = (int)length;
        var bytes = new byte[count];
        int offset = 0;
        while (count > 0)
        {
            int read = stream.Read(bytes, offset, count);
            if (read == 0) throw new IOException("Unexpected end of stream");
            offset += read;
            count -= read;
        }
        return bytes;
    }

    /// <summary>
    /// The part of <paramref name="path"/> after its last directory separator, cut before its last ".":
    /// "Scenes/Main.scene" gives "Main", "a.b.c" gives "a.b", "dir/.hidden" gives "".
    /// </summary>
    public static string GetFileNameWithoutExt(string path)
    {
        int slash = path.LastIndexOfAny(Separators);
        string name = slash < 0 ? path : path.Substring(slash + 1);
        int dot = name.LastIndexOf('.');
        return dot < 0 ? name : name.Substring(0, dot);
    }

    static readonly char[] Separators = { '/', '\\' };
}
