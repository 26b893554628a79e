/*
 * Checks how settings are read from the JSON file, an environment table and command-line pairs,
 * and what happens to bad input. Most tests write a file into a temporary folder or leave it
 * empty, call SettingsLoader.Load with tables of their own, and look at the result. Bad input
 * shows up in three ways: Load throws SettingsException for text or types it can't read, adds to
 * the warnings list for odd keys and bytes, and leaves values out of range for Validate to report.
 * The last two tests cover the size option and the choice of data folder without loading settings.
 */
using System.Collections;

namespace Harbor.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row gets an empty folder of
    /// its own and no settings file carries over.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("harbor-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Tests that don't call this load from a folder without a settings file, which Load accepts:
    /// the built-in defaults then fill whatever the other sources leave out.
    /// </summary>
    void WriteFile(string json) => File.WriteAllText(Path.Combine(dir, SettingsLoader.FileName), json);

    [Fact]
    public void CommandLineBeatsEnvironmentBeatsFile()
    {
        WriteFile("""
            { "Window": { "Width": 600, "Height": 700 },
              "Engine": { "TargetFrameRate": 20 },
              "Lua": { "Runtime": "luajit", "ScrambleKey": "00112233445566AA" } }
            """);
        // Width is set in all three sources, the frame rate in file and environment, the height in
        // the file alone, so each result shows which source won. The OTHER__ variable would turn
        // the height into 1 if the prefix were not checked.
        var env = new Hashtable
        {
            ["HARBOR__Window__Width"] = "650",
            ["HARBOR__Engine__TargetFrameRate"] = "25",
            ["OTHER__Window__Height"] = "1",
        };
        var cli = new Dictionary<string, string?> { ["Window:Width"] = "800" };

        var s = SettingsLoader.Load(dir, env, cli);

        Assert.Equal(800, s.Window.Width);              // command line
        Assert.Equal(25, s.Engine.TargetFrameRate);     // environment over file
        Assert.Equal(700, s.Window.Height);             // file; unrelated variables ignored
        Assert.Equal("luajit", s.Lua.Runtime);          // file
        Assert.Equal(0.02, s.Engine.FixedDeltaTime);    // built-in default
        Assert.Empty(s.Validate());
    }

    [Fact]
    public void ShippedSettingsFileIsValidAndNamesTheGameLayers()
    {
        var warnings = new List<string>();
        var s = SettingsLoader.Load(AppContext.BaseDirectory, new Hashtable(), [], warnings);
        Assert.Empty(s.Validate());
        Assert.Empty(warnings);   // every key of the shipped file is a setting
        Assert.Equal(540, s.Window.Width);
        Assert.Equal(960, s.Window.Height);
        var layers = s.LayerTable();
        Assert.Equal(32, layers.Length);
        // The shipped list and the built-in one must stay equal, entry for entry: a layer changed
        // in one has to be changed in the other.
        Assert.Equal(HarborSettings.DefaultLayers, layers);
        foreach (var name in new[] { "Default", "TransparentFX", "Ignore Raycast", "Water", "UI", "Terrain", "NPC", "Floor", "Fence", "Money", "Sea", "Skill", "Everything" })
            Assert.Contains(name, layers);
    }

    [Theory]
    [InlineData(true, 0, false, true)]    // headless, no frame limit: paced to the target frame rate
    [InlineData(true, 300, false, false)] // a frame limit runs its frames back to back
    [InlineData(true, 0, true, false)]    // the setting asks for unpaced frames
    [InlineData(false, 0, false, false)]  // a window paces itself
    public void OnlyAHeadlessRunWithoutAFrameLimitIsPacedUnlessASettingSaysOtherwise(bool headless, int frames, bool unpaced, bool paced)
    {
        var env = new Hashtable { ["HARBOR__Engine__UnpacedHeadless"] = unpaced ? "true" : "false" };
        var cli = new Dictionary<string, string?> { ["Window:Headless"] = headless ? "true" : "false", ["Engine:Frames"] = frames.ToString() };
        Assert.Equal(paced, HostRunner.PacesHeadlessFrames(SettingsLoader.Load(dir, env, cli)));
    }

    [Fact]
    public void ABadUtf8ByteInAStringValueIsAWarningThatNamesTheKey()
    {
        // Built from bytes because a C# string literal can't hold broken UTF-8. 0xFF never occurs
        // in UTF-8, and 0xC3 needs a following byte from 0x80 to 0xBF, which 0x28, an opening
        // bracket, is not.
        var bytes = new List<byte>();
        bytes.AddRange("{ \"Window\": { \"Title\": \"Harbo"u8.ToArray());
        bytes.Add(0xFF);
        bytes.AddRange("r\", \"Width\": 600 }, \"Layers\": [ \"Default\", \"T"u8.ToArray());
        bytes.AddRange(new byte[] { 0xC3, 0x28 }); // a lead byte without its continuation
        bytes.AddRange("\" ] }"u8.ToArray());
        File.WriteAllBytes(Path.Combine(dir, SettingsLoader.FileName), bytes.ToArray());
        var warnings = new List<string>();

        var s = SettingsLoader.Load(dir, new Hashtable(), [], warnings);

        Assert.Equal(600, s.Window.Width); // the rest of the file is read as it stands
        Assert.Equal("Harbo\uFFFDr", s.Window.Title);
        // Single with a predicate wants exactly one match, so together with the count of 2 each
        // bad value gives one warning and nothing else does. List entries are named by index:
        // Layers:1 is the second.
        Assert.Single(warnings, w => w.Contains("Window:Title") && w.Contains("UTF-8"));
        Assert.Single(warnings, w => w.Contains("Layers:1") && w.Contains("UTF-8"));
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void MalformedFileIsASettingsError()
    {
        WriteFile("{ \"Window\": { \"Width\": ");
        Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir, new Hashtable(), []));
    }

    [Fact]
    public void AMalformedFileIsReportedWithItsLineAndColumn()
    {
        WriteFile("{\n  \"Window\": { \"Width\": 540, }\n  \"Engine\": 3\n}");
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir, new Hashtable(), []));
        Assert.Matches(@"appsettings\.json\(3,\d+\): ", e.Message);
    }

    [Fact]
    public void AKeyThatIsNoSettingIsWarnedAboutWithTheNearestName()
    {
        // Only the misspelt width and the environment's Sound key may warn; Layers and
        // Content:AllowedHosts must pass silently, or the count of 2 breaks.
        WriteFile("""{ "Window": { "Widht": 800 }, "Layers": [ "Default" ], "Content": { "AllowedHosts": [ "a.example" ] } }""");
        var warnings = new List<string>();
        var env = new Hashtable { ["HARBOR__Sound__Enabled"] = "false" };
        SettingsLoader.Load(dir, env, [], warnings);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Window:Widht") && w.Contains("did you mean Window:Width?"));
        Assert.Contains(warnings, w => w.Contains("Sound:Enabled") && !w.Contains("did you mean"));
    }

    [Fact]
    public void ValueOfTheWrongTypeIsASettingsError()
    {
        // Text that is no number already fails in Load, whereas a width of 0 loads and is left to
        // Validate.
        var cli = new Dictionary<string, string?> { ["Window:Width"] = "wide" };
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir, new Hashtable(), cli));
        Assert.Contains("wide", e.Message);
    }

    [Theory]
    [InlineData("Window:Width", "0", "Window size")]
    [InlineData("Engine:TargetFrameRate", "0", "TargetFrameRate")]
    [InlineData("Lua:Runtime", "python", "Lua:Runtime")]
    [InlineData("Lua:ScrambleKey", "1234", "ScrambleKey")]
    [InlineData("Lua:ScrambleKey", "ZZ112233445566AA", "ScrambleKey")]
    [InlineData("Engine:Frames", "-1", "--frames")]
    public void ValidationNamesTheBadSetting(string key, string value, string expected)
    {
        // The indexers run in order, so a row for the scramble key overwrites the good one set
        // first, and other rows keep it. Of the two bad keys, one is too short and one has the
        // right length but isn't hexadecimal.
        var cli = new Dictionary<string, string?> { ["Lua:ScrambleKey"] = "00112233445566AA", [key] = value };
        var problems = SettingsLoader.Load(dir, new Hashtable(), cli).Validate();
        Assert.Contains(problems, p => p.Contains(expected));
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1280X720", 1280, 720)]
    [InlineData("540x", 0, 0)]
    [InlineData("x960", 0, 0)]
    [InlineData("-5x10", 0, 0)]
    [InlineData("0x10", 0, 0)]
    [InlineData("abc", 0, 0)]
    public void SizeOption(string text, int width, int height)
    {
        bool ok = Program.TryParseSize(text, out int w, out int h);
        // A width of 0 in a row means the text must be refused; the parsed sizes are then not
        // looked at.
        Assert.Equal(width > 0, ok);
        if (ok) { Assert.Equal(width, w); Assert.Equal(height, h); }
    }

    [Theory]
    [InlineData("/tmp/given", "/xdg", "/home/u", "/tmp/given")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/vorendal-harbor")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/vorendal-harbor")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/vorendal-harbor")]
    public void DataFolder(string? configured, string? xdg, string home, string expected)
    {
        var env = new Hashtable { ["HOME"] = home };
        // A null row leaves the variable out of the table, as when it is unset. A relative path is
        // passed on but must be ignored in favour of the folder under HOME.
        if (xdg != null) env["XDG_DATA_HOME"] = xdg;
        Assert.Equal(expected, Engine.PersistentDataFolder.Resolve(configured, env));
    }
}
