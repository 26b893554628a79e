namespace LuaBridge;

/// <summary>
/// Reads script files for one state: its own start-up script, <c>require</c> and <c>DoFile</c>.
/// With <see cref="ReadHook"/> set every read goes through the hook and nowhere else; otherwise the
/// search paths are tried in order. A search path is a folder, or a pattern with "?" standing for the
/// script name (for example "/data/scripts/?.lua").
/// </summary>
public sealed class LuaFileLoader
{
    /// <summary>
    /// Packed-bundle mode: scripts come from content bundles (through the read hook), so a state built
    /// while this is on gets none of the default script folders as search paths.
    /// </summary>
    public static bool PackedBundles { get; set; }

    readonly List<string> searchPaths = new();

    /// <summary>When set, the only source of script bytes; null from the hook means "no such script".</summary>
    public Func<string, byte[]?>? ReadHook { get; set; }

    public IReadOnlyList<string> SearchPaths => searchPaths;

    internal LuaFileLoader(bool addDefaults)
    {
        if (!addDefaults) return;
        AddSearchPathLast(LuaConst.luaDir);
        AddSearchPathLast(LuaConst.toluaDir);
    }

    /// <summary>Adds a path in front of the others, so it is searched first; a repeated path moves to the front.</summary>
    public void AddSearchPath(string path)
    {
        string p = Normalise(path);
        searchPaths.Remove(p);
        searchPaths.Insert(0, p);
    }

    public bool RemoveSearchPath(string path) => searchPaths.Remove(Normalise(path));

    void AddSearchPathLast(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        string p = Normalise(path);
        if (!searchPaths.Contains(p)) searchPaths.Add(p);
    }

    static string Normalise(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a search path must not be empty", nameof(path));
        string p = path.Replace('\\', '/');
        if (p.Contains('?')) return p;
        return p.TrimEnd('/') + "/?.lua";
    }

    /// <summary>The bytes of the script, or null when it exists nowhere.</summary>
    public byte[]? ReadFile(string fileName)
    {
        if (ReadHook is { } hook) return hook(fileName);
        return ReadFromSearchPaths(fileName);
    }

    /// <summary>The bytes of the script from the search paths only (the hook is not asked), or null.</summary>
    public byte[]? ReadFromSearchPaths(string fileName)
    {
        string? path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The full path of the script in the search paths, or null.</summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        string name = fileName.Replace('\\', '/');
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        if (Path.IsPathRooted(name))
            return File.Exists(name + ".lua") ? name + ".lua" : null;
        foreach (string pattern in searchPaths)
        {
            string full = pattern.Replace("?", name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
