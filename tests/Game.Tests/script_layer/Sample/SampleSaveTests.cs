/*
 * Drives the Lua module 'Game.Save' and judges each load by one line of text. The constructor
 * builds a Lua state, stores the module in the global Save and defines the script function behind
 * Load(). Tests fill the two player-data files through Save.Store, through UtilProxy.saveData with
 * a hand-made table, or by writing bytes directly, then check the line, the log and the files kept
 * aside. The line's first word is the outcome: fresh, restored or damaged. Tests here touch static
 * state in LogEx and UtilProxy; xUnit runs the tests of one collection one after another.
 */
using CoreFoundation;
using Game.Tests.script_layer.Input;
using Game.Tests.script_layer.Proxies;
using GameWorld.Luas.Proxies;
using LuaBridge;

namespace Game.Tests.script_layer.Sample;

/// <summary>
/// The sample game's saved game ("Game.Save") on a bound state over a temporary data folder: what it stores
/// comes back, and whatever the player-data files hold, loading gives a player table of the game's shape.
/// </summary>
[Collection("LogEx")]
public sealed class SampleSaveTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture is in place before the
    /// Lua state is built.
    /// </summary>
    readonly ScriptStoreFixture f = new("sample-save");
    string root => f.Root;
    List<string> log => f.Log.Lines;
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
        s = GameApp.BuildLuaState(Harbor.Testing.ScriptFiles.Reader(Harbor.Testing.ScriptFiles.Bootstrap, TouchWorld.SampleScripts));
        // Save, describe and load have to be globals, because each later DoString runs a chunk of
        // its own that sees no locals of this one. This load replaces Lua's built-in load in the
        // state. describe counts from 1 to 8 instead of using ipairs, which would stop at the
        // first gap: boats 1 and 3 without a 2 still print both. A boat numbered above 8 would not
        // show.
        s.DoString("Save = require 'Game.Save'\n" + Describe);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Save.Load returns the player table and the outcome word, and describe takes both.
    /// </summary>
    string Load() => s.DoString<string>("return load()")!;
    /// <summary>
    /// Goes past Save.Store and the blob writer, so a test can give the loader bytes that neither
    /// would produce.
    /// </summary>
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
        // The nil leaves a gap at boat 2; boat 3 has to come back as number 3, not move up.
        Assert.True(s.DoString<bool>("""
            return Save.Store({ coins = 42, boats = { { x = 1.5, z = -2 }, nil, { x = -7, z = 9.25 } },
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

    /// <summary>
    /// The first and third blobs differ only in the final 00. Without it the key "coins" has no
    /// end; with it the key is complete, but the data stops where the value should begin.
    /// </summary>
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
        Assert.Contains("W:harbour: no copy of the saved game is left that loads; starting a fresh game", log);
        Assert.Equal(2, AsideFiles().Length);   // neither copy is lost under the next save
        // the warning carries the buffer's message, not the managed stack behind it
        Assert.All(log.Where(l => l.StartsWith("W:harbour: the saved game is damaged")), l => Assert.DoesNotContain("\n", l));
    }

    /// <summary>
    /// The Lua escape \50 is decimal for hex 32, so this is the first blob of Unreadable. It is
    /// loaded straight through table.loadblob, without Save.Load around it, to see the raw error
    /// text.
    /// </summary>
    [Fact]
    public void AtADetailLogLevelTheBufferErrorOfABlobThatDoesNotLoadKeepsItsStack()
    {
        LogEx.LogLevel = 4;
        string err = s.DoString<string>("local ok, e = pcall(table.loadblob, '\\50coins') return e")!;
        Assert.Contains("Buffer Error: ReadByte: readPos great than writePos", err);
        Assert.Contains("\n", err);
        // The level is read when the error is raised, so the same state gives the short text now.
        // EndsWith allows a prefix before the message but nothing after it, which rules out a
        // stack.
        LogEx.LogLevel = 3;
        err = s.DoString<string>("local ok, e = pcall(table.loadblob, '\\50coins') return e")!;
        Assert.EndsWith("Buffer Error: ReadByte: readPos great than writePos", err);
    }

    /// <summary>
    /// These tables are all valid blobs, so they get past the reader and fail on the game's own
    /// rule: coins must be present, a number, whole and not negative.
    /// </summary>
    [Theory]
    [InlineData("{ x = 1 }")]
    [InlineData("{ coins = -1 }")]
    [InlineData("{ coins = 1.5 }")]
    [InlineData("{ coins = 'many' }")]
    [InlineData("{ coins = { 3 } }")]
    public void ATableWithoutACoinCountIsNoSavedGame(string table)
    {
        // saveData stores the table as it is, without the checks and additions of Save.Store, and
        // it fills both files; that is why a warning is expected for each name below.
        s.DoString($"UtilProxy.saveData(table.toblob({table}))");
        Assert.Equal("damaged coins=0 boats= view=none", Load());
        Assert.Contains(log, l => l.StartsWith("W:harbour: the saved game is damaged (no coin count); it was kept aside as PlayerData.data.corrupt-"));
        Assert.Contains(log, l => l.StartsWith("W:harbour: the saved game is damaged (no coin count); it was kept aside as PlayerData2.data.corrupt-"));
        Assert.Contains("W:harbour: no copy of the saved game is left that loads; starting a fresh game", log);
    }

    /// <summary>
    /// Matches set-aside copies of either file, and reads the folder anew on each call.
    /// </summary>
    string[] AsideFiles() => Directory.GetFiles(root, "*.corrupt-*");

    /// <summary>
    /// The fractions are exact in binary and the yaw already lies in [0, 360), so the values print
    /// back unchanged. GoodSeen has to be edited together with this.
    /// </summary>
    const string Good = """
        Save.Store({ coins = 42, boats = { { x = 1.5, z = -2 }, nil, { x = -7.125, z = 9.25 } },
            settings = { camera = { x = 0.5, y = 10, z = -15, pitch = 22.5, yaw = 10 } } })
        """;
    const string GoodSeen = "restored coins=42 boats=1:(1.5,-2) 3:(-7.125,9.25) view=(0.5,10,-15) 22.5 10";

    [Fact]
    public void AMainCopyThatLoadsButIsNoSavedGameGivesWayToItsBackupAndIsKeptAside()
    {
        s.DoString(Good);
        // The good bytes must be read before the next saveData, which overwrites both files.
        // Putting them back into the backup alone then gives a bad main copy beside a good backup.
        byte[] good = File.ReadAllBytes(Path.Combine(root, UtilProxy.MainFileName));
        s.DoString("UtilProxy.saveData(table.toblob({ x = 1 }))");
        byte[] notAGame = File.ReadAllBytes(Path.Combine(root, UtilProxy.MainFileName));
        File.WriteAllBytes(Path.Combine(root, UtilProxy.BackupFileName), good);

        Assert.Equal(GoodSeen, Load());
        // Exactly one file may be set aside, and it must hold the rejected main copy byte for
        // byte; the good backup stays where it is.
        Assert.Equal(notAGame, File.ReadAllBytes(Assert.Single(AsideFiles())));
        Assert.Contains("I:harbour: the saved game was restored from its other copy", log);

        // the quit save writes the restored game into both copies
        Assert.True(s.DoString<bool>("local p = Save.Load() return Save.Store(p)"));
        Assert.Equal(GoodSeen, Load());
    }

    [Fact]
    public void AVersionOneSaveWithoutACheckValueStillLoads()
    {
        // A missing check value does not count as damage. The boats test below relies on this too,
        // as its table has neither a version nor a check value.
        s.DoString("UtilProxy.saveData(table.toblob({ version = 1, coins = 7, boats = { { x = 1, z = 2 } } }))");
        Assert.Equal("restored coins=7 boats=1:(1,2) view=none", Load());
    }

    /// <summary>
    /// Every byte of a good save changed in four ways: with a good backup beside it the good game always comes
    /// back; with the same change in both copies the game is either the good one or a fresh one with both copies
    /// kept aside, never one with other values.
    /// </summary>
    [Fact]
    public void NoOneByteChangeOfASaveLosesTheBackupOrRestoresOtherValues()
    {
        s.DoString(Good);
        byte[] good = File.ReadAllBytes(Path.Combine(root, UtilProxy.MainFileName));
        var failures = new List<string>();
        for (int i = 0; i < good.Length; i++)
            foreach (byte flip in new byte[] { 0x01, 0x20, 0x80, 0xFF })
            {
                byte[] bad = (byte[])good.Clone();
                // The masks are not zero, so XOR always changes the byte: 'c' (63) becomes 'b'
                // (62) with 01 and 'C' (43) with 20.
                bad[i] ^= flip;
                foreach (bool both in new[] { false, true })
                {
                    // Files kept aside in the previous round would spoil this round's count. The
                    // loop variable f is a path and hides the fixture field of the same name.
                    foreach (string f in AsideFiles()) File.Delete(f);
                    File.WriteAllBytes(Path.Combine(root, UtilProxy.MainFileName), bad);
                    File.WriteAllBytes(Path.Combine(root, UtilProxy.BackupFileName), both ? bad : good);
                    string seen = Load();
                    string[] aside = AsideFiles();
                    // If the good game comes back, whatever was kept aside must be the changed
                    // bytes; All also accepts no files, for a change that does no harm. Any other
                    // result passes only when both copies were changed, the game is a fresh one
                    // and both were kept. With a good backup, nothing but the good game passes.
                    bool ok = seen == GoodSeen
                        ? aside.All(a => File.ReadAllBytes(a).SequenceEqual(bad))
                        : both && seen == "damaged coins=0 boats= view=none" && aside.Length == 2;
                    // Failures are collected rather than asserted at once, so one run lists each
                    // byte and mask that breaks the rule.
                    if (!ok) failures.Add($"byte {i} ^ {flip:X2}{(both ? " in both" : "")}: {seen}, {aside.Length} kept aside");
                }
            }
        Assert.Empty(failures);
    }

    [Fact]
    public void BoatsAndAViewThatDoNotFitAreLeftOutAndTheRestIsKept()
    {
        // Boats 2 to 6 fail in turn on a text x, a huge x, a NaN, a missing z and a value that is
        // no table. Boat 7 keeps its number. A pitch of 500 drops the whole view, not just the
        // pitch.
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
        // The folder now names an existing file, so no player-data file can be created beneath it.
        // Save.Fresh() supplies a valid player, which leaves the write as the only step to fail.
        f.Store.Host.Folder = file;
        Assert.False(s.DoString<bool>("return Save.Store(Save.Fresh())"));
        Assert.True(UtilProxy._save_fail);
        Assert.Contains("W:harbour: the game was not saved: the player-data files cannot be written", log);
    }
}
