/*
 * Checks how player data is saved to a main and a backup file, read back, and rescued when a copy
 * is damaged. A fixture gives each test a temporary folder and an in-memory host, which records
 * settings, events and console lines. Boot builds the game's Lua state on a chosen interpreter, so
 * most tests drive the store from scripts, while a few call UtilProxy directly. The store
 * remembers its last read between calls, so the order of reads and saves matters.
 */
using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaBridge.Native;
using LuaLib;

namespace Game.Tests.script_layer.Proxies;

/// <summary>
/// The player-data store through the script library on the gateway's state, on both interpreters. The
/// store, the gateway and LogEx are process-wide: the tests run in the LogEx collection and restore them.
/// </summary>
[Collection("LogEx")]
public class PlayerDataTests : IDisposable
{
    readonly ScriptStoreFixture f = new("playerdata");
    string root => f.Root;
    TestHost host => f.Store.Host;
    List<string> logEx => f.Log.Lines;

    public void Dispose() => f.Dispose();

    /// <summary>The gateway's state with the blob functions and the "UtilProxy" library, built as the game builds it.</summary>
    static LuaState Boot(string runtime)
    {
        // The interpreter must be selected before the state is built, because the build uses the
        // current choice.
        LuaRuntime.Select(runtime);
        return GameApp.BuildLuaState(Harbor.Testing.ScriptFiles.Reader());
    }

    public static TheoryData<string> Runtimes => new() { LuaRuntime.Reference, LuaRuntime.LuaJit };

    /// <summary>
    /// Both paths follow the fixture's root, not the host's folder, so they stay valid when a test
    /// points the host elsewhere.
    /// </summary>
    string Main => Path.Combine(root, UtilProxy.MainFileName);
    string Backup => Path.Combine(root, UtilProxy.BackupFileName);

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void FirstStartCreatesEmptyFilesAndRemembersIt(string runtime)
    {
        var s = Boot(runtime);
        // With no files and no old_use setting, the store treats this as a first run: it creates
        // both files empty and stores the setting, without an event.
        Assert.True(s.DoString<bool>("return UtilProxy.readData() == nil"));
        Assert.Equal(0, new FileInfo(Main).Length);
        Assert.Equal(0, new FileInfo(Backup).Length);
        Assert.Equal(["save 0", "save 1", "save 2"], host.Lines);
        Assert.Equal(1, host.Settings["old_use"]);
        Assert.Empty(host.Events);

        // a later start without data is an error worth reporting
        host.Lines.Clear();
        // The files are still empty but old_use is now 1, so the same lack of data is reported as
        // an error.
        Assert.True(s.DoString<bool>("return UtilProxy.readData() == nil"));
        Assert.Equal(["save 0", "save 1", "save error"], host.Lines);
        Assert.Equal(["saveError"], host.Events);
    }

    // none of these fills is a whole table blob, so the main copy wins even though it does not load
    [Theory]
    [InlineData(10, 20, 10)]
    [InlineData(0, 20, 20)]
    [InlineData(7, 0, 7)]
    public void MainCopyWinsWheneverItHasBytes(int mainBytes, int backupBytes, int loaded)
    {
        // The two files are filled with different byte values, so the content shows which copy was
        // loaded: 1 for the main copy and 2 for the backup.
        File.WriteAllBytes(Main, Enumerable.Repeat((byte)1, mainBytes).ToArray());
        File.WriteAllBytes(Backup, Enumerable.Repeat((byte)2, backupBytes).ToArray());
        TBinaryData r = UtilProxy.readData()!;
        Assert.Same(UtilProxy.rval, r);
        // The loaded blob is ready to be read from its start, and its capacity is exactly the
        // file's length.
        Assert.Equal((0, loaded, loaded), (r.ReadPos, r.WritePos, r.Capacity));
        Assert.All(r.ToByteArray(), b => Assert.Equal(mainBytes > 0 ? 1 : 2, b));
    }

    [Fact]
    public void SettingAsideMovesOnlyTheCopyLastReadAndNothingAfterASave()
    {
        var s = Boot(LuaRuntime.Reference);
        Assert.True(s.DoString<bool>("return UtilProxy.setAsideData() == nil"));          // nothing read yet
        // These are whole table blobs, {x = 1} and {y = 2}, so each copy can be recognised once
        // loaded.
        File.WriteAllBytes(Main, [0x02, 0x78, 0x01]);
        File.WriteAllBytes(Backup, [0x02, 0x79, 0x02]);
        string aside = s.DoString<string>("UtilProxy.readData() return UtilProxy.setAsideData()")!;
        Assert.StartsWith("PlayerData.data.corrupt-", aside);
        Assert.Equal([0x02, 0x78, 0x01], File.ReadAllBytes(Path.Combine(root, aside)));
        // Setting aside renames the main copy, so the next read has only the backup to find.
        Assert.False(File.Exists(Main));
        Assert.True(s.DoString<bool>("return UtilProxy.setAsideData() == nil"));          // once per read

        // the next read finds the backup; a save in between replaces what was read, so nothing is set aside
        Assert.True(s.DoString<bool>("""
            local t = table.loadblob(UtilProxy.readData())
            UtilProxy.saveData(table.toblob(t))
            return t.y == 2 and UtilProxy.setAsideData() == nil
            """));
        // Still one file: neither the repeated call nor the one after the save set anything aside.
        Assert.Single(Directory.GetFiles(root, "*.corrupt-*"));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void SaveAndLoadRoundTripThroughTheScripts(string runtime)
    {
        var s = Boot(runtime);
        int copyLength = s.DoString<int>("""
            local b = UtilProxy.saveData(table.toblob({name = '港口', lv = 3}))
            assert(UtilProxy._save_fail == false)
            local t = table.loadblob(UtilProxy.readData())
            assert(t.name == '港口' and t.lv == 3 and UtilProxy.rval == UtilProxy.readData())
            return #b
            """);
        byte[] main = File.ReadAllBytes(Main);
        // After a good save both copies are identical, the script has received a blob of the same
        // length, and no temporary file remains.
        Assert.Equal(main, File.ReadAllBytes(Backup));
        Assert.Equal(main.Length, copyLength);
        Assert.Empty(Directory.GetFiles(root, "*.tmp"));
        Assert.True(s.DoString<bool>("return UtilProxy.saveData(nil) == nil"));
    }

    [Fact]
    public void SaveWritesTheUnreadBytesAndReturnsACopy()
    {
        var bin = new TBinaryData();
        bin.Write([9, 9, 1, 2, 3]);
        // Moving the read position past two of the five bytes leaves 1, 2, 3 as the part to save.
        // The position must still be 2 afterwards, so saving does not consume the caller's blob.
        bin.ReadPos = 2;
        byte[] copy = UtilProxy.saveData(bin)!;
        Assert.Equal([1, 2, 3], copy);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Main));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Backup));
        Assert.Equal(2, bin.ReadPos);
        Assert.False(UtilProxy._save_fail);

        // an empty blob writes two empty files, which count as no data
        Assert.Empty(UtilProxy.saveData(new TBinaryData())!);
        Assert.Equal(0, new FileInfo(Main).Length);
        Assert.Equal(0, new FileInfo(Backup).Length);
        Assert.Null(UtilProxy.readData());
        Assert.Null(UtilProxy.saveData(null));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void ABackupThatCannotBeWrittenLeavesTheMainCopyAlone(string runtime)
    {
        var s = Boot(runtime);
        File.WriteAllBytes(Main, [4, 5, 6]);
        Directory.CreateDirectory(Path.Combine(Backup, "x")); // nothing can replace a folder that holds something
        // The store calls this script global when a save fails; the counter shows that it happens
        // once per failure.
        s.DoString("full = 0; function disk_is_full() full = full + 1 end");
        Assert.True(s.DoString<bool>("""
            local b = UtilProxy.saveData(table.toblob({x = 1}))
            return b == '\2\120\1' and UtilProxy._save_fail == true and full == 1
            """));
        // The old main copy survives because it is not replaced when the backup fails, so a failed
        // save cannot cost the player the earlier data.
        Assert.Equal([4, 5, 6], File.ReadAllBytes(Main));
        Assert.Contains(host.Lines, l => l.StartsWith("save fail:"));
        Assert.Empty(Directory.GetFiles(root, "*.tmp"));

        // the next good save clears the flag
        Directory.Delete(Backup, true);
        // The counter stays at 1, so a successful save does not call disk_is_full.
        Assert.True(s.DoString<bool>("UtilProxy.saveData(table.toblob({x = 1})); return UtilProxy._save_fail == false and full == 1"));
    }

    [Theory]
    [InlineData("random")]
    [InlineData("truncated")]
    [InlineData("zeroed")]
    [InlineData("folder")]
    public void ADamagedMainCopyGivesWayToTheBackupAndIsKeptAsideWhenReplaced(string damage)
    {
        var s = Boot(LuaRuntime.Reference);
        s.DoString("UtilProxy.saveData(table.toblob({coins = 7, name = 'the harbour at dawn'}))");
        byte[] good = File.ReadAllBytes(Backup);
        // Random bytes follow a fixed formula, so each run sees the same damage. Truncation drops
        // the last four bytes of a good blob, and the folder case needs no bytes.
        byte[] bad = damage switch
        {
            "random" => Enumerable.Range(0, 64).Select(i => (byte)(i * 73 + 41)).ToArray(),
            "truncated" => good[..^4],
            "zeroed" => new byte[64],
            _ => [],
        };
        // The good main copy is removed first, since a folder cannot be created under the name of
        // an existing file.
        File.Delete(Main);
        if (damage == "folder") Directory.CreateDirectory(Main);
        else
        {
            // Guards the test itself: if the damaged bytes happened to form a whole blob, the main
            // copy would rightly win and the fallback would go untested.
            Assert.False(LuaSerializeHelper.IsWholeBlob(bad));
            File.WriteAllBytes(Main, bad);
        }
        using var log = new Harbor.Testing.EngineLog();
        // The backup is chosen because it is a whole blob and the main copy is not. Without a
        // whole backup, a main copy that has bytes would be returned even though it does not load.
        Assert.Equal(7, s.DoString<int>("return table.loadblob(UtilProxy.readData()).coins"));
        Assert.Contains(log.Warnings, w => w.Contains("PlayerData.data does not load"));

        // the next save replaces the damaged copy but keeps it aside; the good backup is never lost
        s.DoString("UtilProxy.saveData(table.toblob({coins = 8}))");
        Assert.False(s.DoString<bool>("return UtilProxy._save_fail"));
        // File system entries include folders, so this also finds the folder that stood in the
        // main copy's place.
        string aside = Assert.Single(Directory.GetFileSystemEntries(root, "PlayerData.data.corrupt-*"));
        if (damage != "folder") Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Contains(log.Warnings, w => w.Contains("kept aside as PlayerData.data.corrupt-"));
        Assert.Equal(File.ReadAllBytes(Main), File.ReadAllBytes(Backup));
        Assert.Equal(8, s.DoString<int>("return table.loadblob(UtilProxy.readData()).coins"));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void AFolderThatCannotBeWritten(string runtime)
    {
        var s = Boot(runtime);
        string file = Path.Combine(root, "plain-file");
        File.WriteAllBytes(file, []);
        host.Folder = Path.Combine(file, "data"); // below a file: nothing can be made there
        // A failed save does not raise: the script still gets its bytes back and learns of the
        // failure from the flag.
        Assert.True(s.DoString<bool>("""
            local b = UtilProxy.saveData(table.toblob({x = 1}))
            return b == '\2\120\1' and UtilProxy._save_fail == true
            """));
        // loading is not caught: the script sees the file error
        Assert.False(s.DoString<bool>("return (pcall(UtilProxy.readData))"));
    }

    [Theory]
    [InlineData(100, 1024, true)]   // 102,400 bytes
    [InlineData(102401, 1, false)]
    [InlineData(0, 4096, true)]
    [InlineData(1L << 20, 4096, false)]
    public void DiskIsFullAt102400FreeBytesOrFewer(long blocks, long size, bool full)
    {
        // The product needs 64 bits: 2^20 blocks of 4096 bytes are 2^32, which would wrap to 0 in
        // 32 bits and look like a full disk. The limit itself counts as full, since 100 * 1024 =
        // 102,400.
        host.Free = (blocks, size);
        Assert.Equal(full, UtilProxy.diskIsFull());
        Assert.Equal(["save2:", $"save3:{blocks},{size}"], host.Lines);
    }

    [Fact]
    public void DesktopFreeSpaceComesFromTheDataFoldersFileSystem()
    {
        var (blocks, size) = new DesktopPlayerDataHost(root).GetFreeSpace(root);
        Assert.True(blocks > 0 && size > 0);
        // Assert.Throws accepts only the exact type, so a derived exception such as
        // DirectoryNotFoundException would fail here.
        Assert.Throws<IOException>(() => new DesktopPlayerDataHost(root).GetFreeSpace(Path.Combine(root, "missing")));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void ScriptCallsAreChecked(string runtime)
    {
        var s = Boot(runtime);
        // Each call runs in pcall and has to raise. saveData() differs from saveData(nil), which
        // is allowed and returns nil, and the flag accepts only a boolean.
        foreach (string bad in new[] { "UtilProxy.saveData()", "UtilProxy.saveData(1)", "UtilProxy.saveData({})",
                     "UtilProxy.readData(1)", "UtilProxy.diskIsFull(1)", "UtilProxy._save_fail = 1" })
            Assert.False(s.DoString<bool>($"return (pcall(function() {bad} end))"), bad);
        Assert.True(s.DoString<bool>("UtilProxy._save_fail = true; return UtilProxy._save_fail"));
        // The script's assignment reached the static field itself, which the fixture resets on
        // disposal.
        Assert.True(UtilProxy._save_fail);
        Assert.True(s.DoString<bool>("return type(UtilProxy.diskIsFull()) == 'boolean'"));
    }
}
