using System.Runtime.InteropServices;
using CoreFoundation;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The player-data store: one table blob in two copies in the persistent data folder, "PlayerData2.data"
/// (backup, written first) and "PlayerData.data" (main, read first). Each copy is written whole to a
/// temporary file beside it, flushed to disk and renamed over the old file, and then the folder is flushed,
/// so a crash at any moment leaves either the old or the new copy of each file, never a torn one.
/// </summary>
public static partial class UtilProxy
{
    public const string MainFileName = "PlayerData.data";
    public const string BackupFileName = "PlayerData2.data";
    const string TempSuffix = ".tmp";
    const string OldUseKey = "old_use";

    /// <summary>The copy the last <see cref="readData"/> returned, until it is set aside; null when it returned none.</summary>
    static string? lastRead;

    static string FilePath(string name) => Host.persistentDataPath + "/" + name;

    /// <summary>
    /// Writes the unread bytes of <paramref name="bin"/> into the backup and then (only when that worked) the
    /// main copy, and returns a copy of those bytes (also when a copy failed). A failure sets
    /// <see cref="_save_fail"/>, logs "save fail:" and calls the script function "disk_is_full".
    /// </summary>
    public static byte[]? saveData(TBinaryData? bin)
    {
        if (bin is null) return null;
        lastRead = null; // what was read is replaced now: nothing of it is set aside any more
        ReadOnlySpan<byte> bytes = bin.Buff.AsSpan(bin.ReadPos, bin.Size);
        Exception? error = null;
        bool ok = WriteCopy(BackupFileName, bytes, ref error) && WriteCopy(MainFileName, bytes, ref error);
        _save_fail = !ok;
        if (!ok)
        {
            Host.Log("save fail:" + error?.Message);
            CallDiskIsFull();
        }
        return bin.ToByteArray();
    }

    static void CallDiskIsFull()
    {
        if (global::Lua.lua is null) return;
        try
        {
            global::Lua.Call("disk_is_full");
        }
        catch (Exception e)
        {
            // the script's handler failing must not cost the caller its byte copy
            LogEx.Error("disk_is_full: " + e.Message);
        }
    }

    /// <summary>Replaces the file <paramref name="name"/> of the data folder by a file of exactly <paramref name="bytes"/>, all or nothing.</summary>
    static bool WriteCopy(string name, ReadOnlySpan<byte> bytes, ref Exception? error)
    {
        string? temp = null;
        try
        {
            string path = FilePath(name);
            if (name == MainFileName) KeepAsideWhenDamaged(name);
            temp = path + TempSuffix;
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            SyncFolder(Path.GetDirectoryName(path)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            error = e;
            try { if (temp is not null) File.Delete(temp); } catch (Exception) { /* the temporary file may never have been made */ }
            return false;
        }
    }

    /// <summary>Flushes a folder's entries (the rename) to disk where the platform allows it.</summary>
    static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Posix.open(folder, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"the folder {folder} cannot be opened to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Posix.fsync(fd) != 0)
                throw new IOException($"the folder {folder} cannot be flushed (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            Posix.close(fd);
        }
    }

    /// <summary>
    /// Loads the main copy into <see cref="rval"/>, or the backup when the main copy is empty, cannot be read
    /// or is not a whole table blob (while the backup is); null when both are empty (missing files are created
    /// empty). A main copy that cannot be read and no backup to stand in: the file error reaches the script.
    /// </summary>
    public static TBinaryData? readData()
    {
        byte[]? main = null;
        Exception? mainError = null;
        try { main = ReadCopy(MainFileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { mainError = e; }
        Host.Log("save 0");
        byte[]? chosen = main;
        lastRead = null;
        string chosenName = MainFileName;
        if (main is not { Length: > 0 } || !LuaLib.LuaSerializeHelper.IsWholeBlob(main))
        {
            byte[] backup = ReadCopy(BackupFileName);
            bool mainDamaged = mainError is not null || main is { Length: > 0 };
            if (!mainDamaged || backup.Length > 0 && LuaLib.LuaSerializeHelper.IsWholeBlob(backup))
            {
                if (mainDamaged && backup.Length > 0)
                    Engine.Debug.LogWarning($"player data: {MainFileName} does not load ({mainError?.Message ?? "not a whole table blob"}); its backup {BackupFileName} is read instead");
                chosen = backup;
                chosenName = BackupFileName;
            }
            else if (mainError is not null)
            {
                if (backup.Length == 0) throw mainError;
                chosen = backup; // neither loads: the one that can at least be read
                chosenName = BackupFileName;
            }
        }
        if (chosen!.Length == 0)
        {
            Host.Log("save 1");
            if (Host.GetInt(OldUseKey, 0) != 0)
            {
                Host.SendDesignEvent("saveError");
                Host.Log("save error");
            }
            else
            {
                Host.Log("save 2");
                Host.SetInt(OldUseKey, 1);
            }
            return null;
        }
        rval ??= new TBinaryData(1);
        rval.Reset(chosen, 0, chosen.Length);
        lastRead = chosenName;
        return rval;
    }

    /// <summary>The bytes of one copy; a missing copy is created empty.</summary>
    static byte[] ReadCopy(string name)
    {
        using var fs = new FileStream(FilePath(name), FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read);
        var bytes = new byte[checked((int)fs.Length)];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Before the main copy is replaced: a main copy that is there but does not load (not a whole table blob, unreadable,
    /// a folder) is kept aside as "NAME.corrupt-TIME" with a warning instead of being lost under the new one.
    /// </summary>
    static void KeepAsideWhenDamaged(string name)
    {
        string path = FilePath(name);
        if (!Directory.Exists(path))
        {
            try
            {
                if (!File.Exists(path) || new FileInfo(path).Length == 0) return;
                if (LuaLib.LuaSerializeHelper.IsWholeBlob(File.ReadAllBytes(path))) return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* unreadable: damaged */ }
        }
        string? aside = MoveAside(name, "does not load");
        if (aside is not null)
            Engine.Debug.LogWarning($"player data: {name} does not load; it was kept aside as {aside} before being replaced");
    }

    /// <summary>
    /// Sets the copy that the last <see cref="readData"/> returned aside as "NAME.corrupt-TIME", for a game that
    /// judged its contents damaged although they load: the next <see cref="readData"/> then reads the other copy.
    /// Returns the file name it was kept under; null when the last read returned no copy or the move failed.
    /// </summary>
    public static string? setAsideData()
    {
        if (lastRead is not { } name) return null;
        lastRead = null;
        string? aside = MoveAside(name, "is damaged");
        if (aside is not null)
            Engine.Debug.LogWarning($"player data: {name} is damaged; it was kept aside as {aside}");
        return aside;
    }

    /// <summary>Moves a copy (file or folder) to a free "NAME.corrupt-TIME" beside it; the new file name, or null with a warning.</summary>
    static string? MoveAside(string name, string why)
    {
        string path = FilePath(name);
        bool isFolder = Directory.Exists(path);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (isFolder) Directory.Move(path, aside);
            else File.Move(path, aside);
            return Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning($"player data: {name} {why} and cannot be kept aside: {e.Message}");
            return null;
        }
    }

    /// <summary>True at 102,400 free bytes or fewer in the file system of the persistent data folder.</summary>
    public static bool diskIsFull()
    {
        Host.Log("save2:");
        (long available, long size) = Host.GetFreeSpace(Host.persistentDataPath);
        Host.Log("save3:" + available + "," + size);
        return available * size < 102401;
    }

    static partial class Posix
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close")]
        internal static partial int close(int fd);
    }
}
