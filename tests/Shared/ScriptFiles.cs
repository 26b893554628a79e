namespace Harbor.Testing;

/// <summary>Scripts read from folders by module name, as the editor reads them: the first folder that has the file wins.</summary>
public static class ScriptFiles
{
    /// <summary>The bridge's bootstrap scripts ("Include/..."), copied beside the test assembly.</summary>
    public static readonly string Bootstrap = Path.Combine(AppContext.BaseDirectory, "LuaScripts");

    /// <summary>
    /// A reader of "NAME" (or "NAME.lua") from the first of <paramref name="roots"/> that holds the file; null
    /// when none does. With no folder named it reads the bootstrap scripts.
    /// </summary>
    public static Func<string, byte[]?> Reader(params string[] roots)
    {
        string[] folders = roots.Length == 0 ? [Bootstrap] : roots;
        return name =>
        {
            string file = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
            foreach (string folder in folders)
            {
                string path = Path.Combine(folder, file);
                if (File.Exists(path)) return File.ReadAllBytes(path);
            }
            return null;
        };
    }
}
