namespace Harbor.Tests;

/// <summary>What a user sees when the host cannot start or a command is misused: an exit code and one clear reason.</summary>
[Collection("Host run")]
public sealed class StartFaultTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("harbor-start-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Runs harbor in-process; returns its exit code and what it wrote to stderr and stdout.</summary>
    static (int rc, string err, string output) Harbor(params string[] args)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        var savedErr = Console.Error;
        var savedOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(output);
        try { return (Program.Main(args), err.ToString(), output.ToString()); }
        finally
        {
            Console.SetError(savedErr);
            Console.SetOut(savedOut);
        }
    }

    string Folder(string name, params (string file, string text)[] files)
    {
        string root = Path.Combine(dir, name);
        Directory.CreateDirectory(root);
        foreach (var (file, text) in files)
        {
            string path = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return root;
    }

    [Fact]
    public void AFolderWithoutTheGamesScriptsIsNotAGameFolder()
    {
        string empty = Folder("empty");
        string noMain = Folder("no-main", ("LuaScripts/Other.lua", "return 1\n"), ("notes.txt", "hello"));
        string built = Path.Combine(dir, "built-no-main");
        Assert.Equal(0, Harbor("content", "build", noMain, built).rc);
        foreach (string content in new[] { empty, noMain, built })
        {
            var (rc, err, _) = Harbor("--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--content", content);
            Assert.Equal(2, rc);
            Assert.Contains("not a game folder", err);
        }
    }

    [Fact]
    public void ACatalogWithTextThatIsNotUtf8StopsTheHostWithItsPosition()
    {
        string src = Folder("src", ("LuaScripts/Main.lua", "function Main() end\n"));
        string built = Path.Combine(dir, "built");
        Assert.Equal(0, Harbor("content", "build", src, built).rc);
        string catalog = Path.Combine(built, "catalog.json");
        byte[] bytes = File.ReadAllBytes(catalog);
        int quote = Array.IndexOf(bytes, (byte)'"', Array.IndexOf(bytes, (byte)':') + 1);
        File.WriteAllBytes(catalog, [.. bytes[..(quote + 1)], 0xFF, 0xFE, .. bytes[(quote + 1)..]]);

        var (rc, err, _) = Harbor("--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--content", built);
        Assert.Equal(2, rc);
        Assert.Matches(@"catalog\.json\(\d+,\d+\): a string holds bytes that are not UTF-8", err);
        Assert.True(err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 3, err);
    }
}
