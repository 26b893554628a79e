using CoreFoundation;
using Game.Tests.script_layer.Input;
using Game.Tests.script_layer.Proxies;
using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaLib;
using Game.Tests.framework.Utilities;

namespace Game.Tests.script_layer.Sample;

/// <summary>
/// The sample game's saved game ("Game.Save") on a bound state over a temporary data folder: what it stores
/// comes back, and whatever the player-data files hold, loading gives a player table of the game's shape.
/// </summary>
[Collection("LogEx")]
public sealed class SampleSaveTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("harbor-sample-save-").FullName;
    readonly TestHost host;
    readonly IPlayerDataHost savedHost = UtilProxy.Host;
    readonly LogCapture capture = new(LogEx.LogLevel, exceptions: ExceptionLine.Message);
    readonly Func<string, byte[]?>? savedReader = global::Lua.FileReader;
    List<string> log => capture.Lines;
    readonly LuaState s;


    // One line per player table: the coins, the boats by number, the view.
    const string Describe = """
        function describe(p, how)
            local boats = {}
            for i = 1, 8 do
                local b = p.boats[i]
                if b then boats[#boats + 1] = string.format('%d:(%g,%g)', i, b.x, b.z) end
            end
            local c = p.settings.camera
            local view = c and string.format('(%g,%g,%g) %g %g', c.x, c.y, c.z, c.pitch, c.yaw) or 'none'
            return string.format('%s coins=%d boats=%s view=%s', how, p.coins, table.concat(boats, ' '), view)
        end
        function load() return describe(Save.Load()) end
        """;

    public SampleSaveTests()
    {
        host = new TestHost(root);
        UtilProxy.Host = host;
        UtilProxy._save_fail = false;
        string bootstrap = Path.Combine(AppContext.BaseDirectory, "LuaScripts");
        s = GameApp.BuildLuaState(name =>
        {
            string file = name.EndsWith(".lua") ? name : name + ".lua";
            foreach (string dir in new[] { bootstrap, TouchWorld.SampleScripts })
            {
                string p = Path.Combine(dir, file);
                if (File.Exists(p)) return File.ReadAllBytes(p);
            }
            return null;
        });
        s.DoString("Save = require 'Game.Save'\n" + Describe);
    }

    public void Dispose()
    {
        try
        {
            Harbor.Testing.LuaStack.AssertBalanced(s);
        }
        finally
        {
            global::Lua.Shutdown();
            global::Lua.FileReader = savedReader;
            UtilProxy.Host = savedHost;
            UtilProxy._save_fail = false;
            UtilProxy.rval = new TBinaryData(1);
            capture.Dispose();
            Directory.Delete(root, true);
        }
    }

    string Load() => s.DoString<string>("return load()")!;
    void WriteBoth(byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(root, UtilProxy.MainFileName), bytes);
        File.WriteAllBytes(Path.Combine(root, UtilProxy.BackupFileName), bytes);
    }

    [Fact]
    public void NoSavedGameIsAFreshGameWithoutAWarning()
    {
        Assert.Equal("fresh coins=0 boats= view=none", Load());
        Assert.DoesNotContain(log, l => l.StartsWith("W:"));
    }

    [Fact]
    public void AStoredPlayerComesBackFromBothFiles()
    {
        Assert.True(s.DoString<bool>("""
            return Save.Store({ version = 1, coins = 42, boats = { { x = 1.5, z = -2 }, nil, { x = -7, z = 9.25 } },
                settings = { camera = { x = 0, y = 10, z = -15, pitch = 22.5, yaw = -10 } } })
            """));
        byte[] main = File.ReadAllBytes(Path.Combine(root, UtilProxy.MainFileName));
        Assert.NotEmpty(main);
        Assert.Equal(main, File.ReadAllBytes(Path.Combine(root, UtilProxy.BackupFileName)));
        Assert.Contains("I:harbour: game saved (coins 42)", log);

        // the yaw comes back as the engine reports angles, in [0, 360)
        Assert.Equal("restored coins=42 boats=1:(1.5,-2) 3:(-7,9.25) view=(0,10,-15) 22.5 350", Load());
        Assert.DoesNotContain(log, l => l.StartsWith("W:"));
    }

    public static TheoryData<string, string> Unreadable => new()
    {
        { "32 63 6F 69 6E 73", "a string key without its end" },
        { "0D FF", "a value of a kind that no blob has" },
        { "32 63 6F 69 6E 73 00", "a record that stops before its value" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void ABlobThatDoesNotLoadIsAFreshGameWithAWarning(string hex, string what)
    {
        WriteBoth(Convert.FromHexString(hex.Replace(" ", "")));
        Assert.True("damaged coins=0 boats= view=none" == Load(), what);
        Assert.Contains(log, l => l.StartsWith("W:harbour: the saved game is damaged (") && l.EndsWith("); starting a fresh game"));
    }

    [Theory]
    [InlineData("{ x = 1 }")]
    [InlineData("{ coins = -1 }")]
    [InlineData("{ coins = 1.5 }")]
    [InlineData("{ coins = 'many' }")]
    [InlineData("{ coins = { 3 } }")]
    public void ATableWithoutACoinCountIsNoSavedGame(string table)
    {
        s.DoString($"UtilProxy.saveData(table.toblob({table}))");
        Assert.Equal("damaged coins=0 boats= view=none", Load());
        Assert.Contains("W:harbour: the saved game is damaged (no coin count); starting a fresh game", log);
    }

    [Fact]
    public void BoatsAndAViewThatDoNotFitAreLeftOutAndTheRestIsKept()
    {
        s.DoString("""
            UtilProxy.saveData(table.toblob({ coins = 3,
                boats = { { x = 1, z = 2 }, { x = 'a', z = 0 }, { x = 1e9, z = 0 }, { x = 0 / 0, z = 0 }, { x = 4 }, 7, { x = -3, z = 5 } },
                settings = { camera = { x = 0, y = 10, z = -15, pitch = 500, yaw = 0 } } }))
            """);
        Assert.Equal("restored coins=3 boats=1:(1,2) 7:(-3,5) view=none", Load());
    }

    [Fact]
    public void AStoreThatCannotWriteSaysSo()
    {
        string file = Path.Combine(root, "not-a-folder");
        File.WriteAllText(file, "");
        host.Folder = file;
        Assert.False(s.DoString<bool>("return Save.Store(Save.Fresh())"));
        Assert.True(UtilProxy._save_fail);
        Assert.Contains("W:harbour: the game was not saved: the player-data files cannot be written", log);
    }
}
