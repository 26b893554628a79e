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

    /// <summary>The shared read buffer: <see cref="readData"/> and the cloud-save reader fill it.</summary>
    public static TBinaryData? rval = new(1);

    /// <summary>True when the last <see cref="saveData"/> did not write both copies.</summary>
    public static bool _save_fail;

    static string FilePath(string name) => Host.persistentDataPath + "/" + name;

    /// <summary>
    /// Writes the unread bytes of <paramref name="bin"/> into the backup and then (only when that worked) the
    /// main copy, and returns a copy of those bytes (also when a copy failed). A failure sets
    /// <see cref="_save_fail"/>, logs "save fail:" and calls the script function "disk_is_full".
    /// </summary>
    public static byte[]? saveData(TBinaryData? bin)
    {
        if (bin is null) return null;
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
    /// Loads the main copy, or the backup when the main copy is empty, into <see cref="rval"/>; null when both
    /// are empty (missing files are created empty). File errors are not caught: the script sees them.
    /// </summary>
    public static TBinaryData? readData()
    {
        var fs = new FileStream(FilePath(MainFileName), FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read);
        try
        {
            Host.Log("save 0");
            if (fs.Length == 0)
            {
                fs.Dispose();
                fs = new FileStream(FilePath(BackupFileName), FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read);
            }
            if (fs.Length == 0)
            {
                fs.Dispose();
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
            var bytes = new byte[checked((int)fs.Length)];
            fs.ReadExactly(bytes);
            rval ??= new TBinaryData(1);
            rval.Reset(bytes, 0, bytes.Length);
            return rval;
        }
        finally
        {
            fs.Dispose();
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
