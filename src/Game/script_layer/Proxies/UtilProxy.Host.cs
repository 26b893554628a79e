using System.Runtime.InteropServices;

namespace GameWorld.Luas.Proxies;

/// <summary>What the player-data store needs of the platform.</summary>
public interface IPlayerDataHost
{
    /// <summary>The persistent data folder, where the two player-data files live.</summary>
    string persistentDataPath { get; }

    /// <summary>A stored integer setting.</summary>
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);

    /// <summary>An analytics design event.</summary>
    void SendDesignEvent(string eventId);

    /// <summary>Free space of the file system holding <paramref name="folder"/>: available blocks and block size. Throws when it cannot be read.</summary>
    (long availableBlocks, long blockSize) GetFreeSpace(string folder);

    /// <summary>A line for the engine console.</summary>
    void Log(string line);
}

/// <summary>
/// The desktop platform: the data folder of the host (<c>$XDG_DATA_HOME/vorendal-harbor</c>, by default
/// <c>~/.local/share/vorendal-harbor</c>, unless a folder is given), free space from the file-system statistics
/// of that folder, design events and console lines to the engine console. Stored settings stay in memory
/// unless <see cref="GetSetting"/> and <see cref="SetSetting"/> are pointed at the engine's stored settings.
/// </summary>
public sealed class DesktopPlayerDataHost : IPlayerDataHost
{
    readonly string? folder;
    readonly Dictionary<string, int> settings = new();

    /// <summary>Reads a stored integer setting (key, default); null keeps the settings in memory.</summary>
    public Func<string, int, int>? GetSetting { get; set; }
    /// <summary>Stores an integer setting; null keeps the settings in memory.</summary>
    public Action<string, int>? SetSetting { get; set; }

    public DesktopPlayerDataHost(string? persistentDataPath = null) => folder = persistentDataPath;

    public string persistentDataPath
    {
        get
        {
            string path = folder ?? DefaultFolder();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    static string DefaultFolder() => Engine.PersistentDataFolder.Resolve(null, Environment.GetEnvironmentVariables());

    public int GetInt(string key, int defaultValue) =>
        GetSetting is { } get ? get(key, defaultValue) : settings.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (SetSetting is { } set) set(key, value);
        else settings[key] = value;
    }

    public void SendDesignEvent(string eventId) => Engine.Debug.Log("design event: " + eventId);

    public (long availableBlocks, long blockSize) GetFreeSpace(string folder) => FileSystemStats.Get(folder);

    public void Log(string line) => Engine.Debug.Log(line);
}

/// <summary>Free blocks of the file system that holds a folder.</summary>
static partial class FileSystemStats
{
    public static unsafe (long availableBlocks, long blockSize) Get(string folder)
    {
        if (OperatingSystem.IsLinux() && IntPtr.Size == 8)
        {
            // struct statvfs of 64-bit glibc: unsigned longs f_bsize, f_frsize, then f_blocks, f_bfree, f_bavail, ...
            ulong* buf = stackalloc ulong[32];
            if (statvfs(folder, buf) != 0)
                throw new IOException($"the free space of {folder} cannot be read (errno {Marshal.GetLastPInvokeError()})");
            return ((long)buf[4], (long)buf[1]);
        }
        var drive = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(folder)) ?? folder);
        return (drive.AvailableFreeSpace, 1);
    }

    [LibraryImport("libc", EntryPoint = "statvfs", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statvfs(string path, ulong* buf);
}

/// <summary>
/// The running game: the engine's persistent data folder and stored settings; free space from the file system
/// of that folder; design events and console lines to the engine console.
/// </summary>
public sealed class EnginePlayerDataHost : IPlayerDataHost
{
    public string persistentDataPath
    {
        get
        {
            string path = Engine.Application.persistentDataPath;
            if (string.IsNullOrEmpty(path)) throw new IOException("the persistent data folder is not configured");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public int GetInt(string key, int defaultValue) => Engine.StoredSettings.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Engine.StoredSettings.SetInt(key, value);
        Engine.StoredSettings.Save();
    }

    public void SendDesignEvent(string eventId) => Engine.Debug.Log("design event: " + eventId);

    public (long availableBlocks, long blockSize) GetFreeSpace(string folder) => FileSystemStats.Get(folder);

    public void Log(string line) => Engine.Debug.Log(line);
}
