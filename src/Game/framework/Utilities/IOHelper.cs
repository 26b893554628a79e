namespace CoreFoundation;

/// <summary>Whole-file reads, file-name cutting and the engine's folder roots.</summary>
public static class IOHelper
{
    /// <summary>The engine's streaming-assets folder with a trailing "/".</summary>
    public static string StreamingAssetsRoot => Roots.StreamingAssets;

    /// <summary>The engine's persistent data folder with a trailing "/".</summary>
    public static string PersistentDataRoot => Roots.PersistentData;

    /// <summary>The folder "Temp" inside the engine's temporary cache folder, created on first use.</summary>
    public static string TempRoot => Roots.Temp;

    // Worked out on first use of a root, so reading a file never touches the engine's folders.
    static class Roots
    {
        public static readonly string StreamingAssets = WithSlash(Engine.Application.streamingAssetsPath);
        public static readonly string PersistentData = WithSlash(Engine.Application.persistentDataPath);
        public static readonly string Temp = MakeTemp();

        static string WithSlash(string path) => path.EndsWith('/') ? path : path + "/";

        static string MakeTemp()
        {
            string temp = Path.Combine(Engine.Application.temporaryCachePath, "Temp");
            try { Directory.CreateDirectory(temp); }
            catch (Exception e) { LogEx.Error(e); }
            return temp;
        }
    }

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
