/*
 * Calls the host's Main inside the test process and checks its exit code and console text, mostly
 * for content, arguments, settings and folders it must refuse. Folder lays out input files under a
 * temporary folder, Harbor captures the console during one run, and WithEnvironment sets one
 * variable around a run. Console writers and environment variables are process-wide, so both
 * helpers restore the old values in a finally block, and the tests depend on not running in
 * parallel. In these cases exit code 2 means the host could not start or the arguments did not
 * parse, and 1 that a content build failed.
 */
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
        // Tuple elements are evaluated from left to right, so Main has finished before the writers
        // are read; with Main in a later place the text would be empty.
        try { return (Program.Main(args), err.ToString(), output.ToString()); }
        finally
        {
            Console.SetError(savedErr);
            Console.SetOut(savedOut);
        }
    }

    /// <summary>
    /// File names may hold folders, such as "LuaScripts/Main.lua", and the missing ones are
    /// created. Without any files the result is an empty folder.
    /// </summary>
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
        // The build accepts a folder without Main.lua and exits 0, so the refusal has to come when
        // the host starts on the built folder.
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
        // The inner search finds the first colon and the outer one the first quote after it, which
        // opens a string. In {"v":"x"} the colon is at 4 and the quote at 5, so the bytes go in
        // between index 5 and the x.
        int quote = Array.IndexOf(bytes, (byte)'"', Array.IndexOf(bytes, (byte)':') + 1);
        // The bytes 0xFF and 0xFE never occur in UTF-8, so the string becomes invalid while the
        // JSON around it keeps its form.
        File.WriteAllBytes(catalog, [.. bytes[..(quote + 1)], 0xFF, 0xFE, .. bytes[(quote + 1)..]]);

        var (rc, err, _) = Harbor("--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--content", built);
        Assert.Equal(2, rc);
        Assert.Matches(@"catalog\.json\(\d+,\d+\): a string holds bytes that are not UTF-8", err);
        // A limit of three non-empty lines makes a stack trace in the output fail the test; err is
        // passed again as the failure message.
        Assert.True(err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 3, err);
    }

    [Fact]
    public void AScriptThatDoesNotCompileFailsTheBuildWithItsFileAndLine()
    {
        string src = Folder("bad-script", ("LuaScripts/Main.lua", "function Main() end\n"), ("LuaScripts/Game/Broken.lua", "local t = {\n  x = = 1\n}\n"));
        var (rc, err, _) = Harbor("content", "build", src, Path.Combine(dir, "out"));
        Assert.Equal(1, rc);
        Assert.Contains(Path.Combine(src, "LuaScripts", "Game", "Broken.lua") + ":2: unexpected symbol near '='", err);
        Assert.False(Directory.Exists(Path.Combine(dir, "out", "bundles")));

        // The same source folder is now run without a build: the host itself must find the bad
        // script, and it exits with 2 where the build exits with 1.
        var run = Harbor("--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--content", src);
        Assert.Equal(2, run.rc);
        Assert.Contains("Broken.lua:2:", run.err);
    }

    [Theory]
    [InlineData("--frames 99999999999", "--frames \"99999999999\" is not a whole number")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("content build", "content build needs SRC (the source folder) and OUT")]
    [InlineData("content build src", "content build needs OUT")]
    public void AParseErrorExitsTwoWithOneLineAndAPointerToTheHelp(string args, string reason)
    {
        // Arguments are split at single spaces, so no case can hold an argument with a space in
        // it. "content build src" becomes three arguments, which leaves OUT missing.
        var (rc, err, output) = Harbor(args.Split(' '));
        Assert.Equal(2, rc);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("harbor: ", line);
        Assert.Contains(reason, line);
        // Splitting at '\n' leaves a '\r' behind where lines end in "\r\n"; TrimEnd removes it.
        Assert.EndsWith("(see --help)", line.TrimEnd());
        Assert.Equal("", output);
    }

    /// <summary>
    /// A null value removes the variable. A variable that was not set before is read as null, so
    /// restoring it removes it again.
    /// </summary>
    static (int rc, string err, string output) WithEnvironment(string name, string? value, Func<(int, string, string)> run)
    {
        string? saved = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
        try { return run(); }
        finally { Environment.SetEnvironmentVariable(name, saved); }
    }

    /// <summary>
    /// A double underscore in the variable name stands for the colon in the key, so
    /// HARBOR__Engine__FixedDeltaTime is reported as Engine:FixedDeltaTime. "abc" fails as a
    /// number; the other values are numbers, but are refused for their size.
    /// </summary>
    [Theory]
    [InlineData("HARBOR__Engine__FixedDeltaTime", "1e-9", "Engine:FixedDeltaTime")]
    [InlineData("HARBOR__Engine__MaximumDeltaTime", "1000", "Engine:MaximumDeltaTime")]
    [InlineData("HARBOR__Window__Width", "abc", "the setting Window:Width is \"abc\", which is not a whole number")]
    [InlineData("HARBOR__Content__MaxDownloadBytes", "0", "Content:MaxDownloadBytes")]
    public void SettingsThatCannotWorkStopTheHostAndNameTheirKey(string variable, string value, string reason)
    {
        var (rc, err, _) = WithEnvironment(variable, value, () => Harbor("--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data")));
        Assert.Equal(2, rc);
        Assert.Contains(reason, err);
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenExitsTwo()
    {
        // Nobody can create files in /proc/1 on Linux, not even root, so the case also holds when
        // the tests run as root.
        var (rc, err, _) = Harbor("--headless", "--frames", "3", "--data-dir", "/proc/1");
        Assert.Equal(2, rc);
        Assert.Contains("the data folder /proc/1 is not writable", err);
    }

    [Fact]
    public void RelativePathsResolveAgainstTheCallersFolder()
    {
        string caller = Folder("caller");
        // The test process has another current folder, so finding the log in caller/rel-data
        // proves that the variable decides. The build below checks the same for SRC and OUT.
        var (rc, _, _) = WithEnvironment(CallerPaths.CallerFolderVariable, caller, () => Harbor("--headless", "--frames", "10", "--data-dir", "rel-data"));
        Assert.Equal(0, rc);
        Assert.True(File.Exists(Path.Combine(caller, "rel-data", "harbor.log")));

        string src = Folder("caller/game", ("LuaScripts/Main.lua", "function Main() end\n"));
        (rc, _, _) = WithEnvironment(CallerPaths.CallerFolderVariable, caller, () => Harbor("content", "build", "game", "built"));
        Assert.Equal(0, rc);
        Assert.True(File.Exists(Path.Combine(caller, "built", "catalog.json")));
    }

    [Fact]
    public void LogLevelZeroSilencesTheHostsOwnInfoLinesAndACutLogFileIsSaid()
    {
        string data = Path.Combine(dir, "quiet");
        var (rc, err, output) = WithEnvironment("HARBOR__Log__File", "logs/quiet.log",
            () => Harbor("--headless", "--frames", "10", "--data-dir", data, "--log-level", "0"));
        Assert.Equal(0, rc);
        // Only the file name of the setting is used: "logs/quiet.log" ends up as quiet.log
        // directly in the data folder.
        string log = File.ReadAllText(Path.Combine(data, "quiet.log"));
        Assert.DoesNotContain("[info]", log);
        Assert.DoesNotContain("[info]", err);
        Assert.DoesNotContain("content:", output);

        (rc, err, _) = WithEnvironment("HARBOR__Log__File", "logs/quiet.log", () => Harbor("--headless", "--frames", "10", "--data-dir", data));
        // This second run keeps the default log level, and the dropped folder part is then
        // reported on stderr.
        Assert.Contains("Log:File \"logs/quiet.log\" names a folder", err);
    }
}
