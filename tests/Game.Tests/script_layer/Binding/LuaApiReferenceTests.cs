/*
 * The script API page is generated from the LuaScripts folder beside the test binaries and held
 * against the copy under the repository's docs folder. One test compares the whole text, or writes
 * it in write mode. The other looks for required content in a freshly generated page, so a page
 * that lost entries fails even after the file has been rewritten to match.
 */
namespace Game.Tests.script_layer.Binding;

/// <summary>
/// docs/lua-api.md is what the registry makes: the test generates the page from a state built as the game builds
/// it and fails while the file differs. HARBOR_WRITE_LUA_API=1 writes the page instead.
/// </summary>
[Collection("LogEx")]
public sealed class LuaApiReferenceTests
{
    static string RepoRoot()
    {
        // The walk climbs from the binaries' folder until a directory holds the solution file;
        // above the drive's root Parent is null, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Harbor.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Harbor.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The callback checks the Lua stack of the state the page is generated from.
    /// </summary>
    static string Generate() => LuaApiReference.Generate(Path.Combine(AppContext.BaseDirectory, "LuaScripts"),
        s => Harbor.Testing.LuaStack.AssertBalanced(s));

    [Fact]
    public void ThePageIsWhatTheRegistryMakes()
    {
        string page = Generate();
        string path = Path.Combine(RepoRoot(), "docs", "lua-api.md");
        // Write mode returns before the comparison, so such a run passes whatever the old page
        // held.
        if (Environment.GetEnvironmentVariable("HARBOR_WRITE_LUA_API") == "1")
        {
            File.WriteAllText(path, page);
            return;
        }
        // Checked before the read, so a missing page fails with the command that creates it
        // instead of a file exception.
        Assert.True(File.Exists(path), "docs/lua-api.md is missing: HARBOR_WRITE_LUA_API=1 dotnet test tests/Game.Tests --filter LuaApiReferenceTests writes it");
        // The comparison is exact, down to line endings.
        Assert.True(File.ReadAllText(path) == page,
            "docs/lua-api.md differs from the registry: HARBOR_WRITE_LUA_API=1 dotnet test tests/Game.Tests --filter LuaApiReferenceTests rewrites it");
    }

    [Fact]
    public void EveryEntryOfTheRegistryAndTheFormsItsChecksDemandAreOnThePage()
    {
        string page = Generate();
        // Entries without a registration and delegate factories are exempt. The newline after a
        // heading and the closing backtick of a list item stop a name from being matched by a
        // longer one that begins with it.
        foreach (var e in BindOrder.Eager.Concat(BindOrder.Lazy).Where(e => LuaBinder.IsProvided(e.LuaName) && e.Kind != BindKind.DelegateFactory))
            Assert.True(page.Contains("### " + e.LuaName + "\n") || page.Contains("- `" + e.LuaName + "` ("), $"{e} is on the page");
        // Methods called on an object are listed with a colon and without their self argument,
        // static functions with a dot.
        foreach (string line in new[]
        {
            "- `:Find(string)`",                                   // Engine.Transform: self, then one string
            "- `:RotateAround(Vector3, Vector3, number)`",
            "- `.readData()`",                                      // UtilProxy
            "- `.setAsideData()`",
            "- `.Info(any)`",                                       // LogEx: the message is any value
            "| `onTouchDownPos` | position (Vector3, UI coordinates) | a press |",
            "- `table`: `create`, `loadblob`, `toblob`",
        })
            Assert.Contains(line, page);
    }
}
