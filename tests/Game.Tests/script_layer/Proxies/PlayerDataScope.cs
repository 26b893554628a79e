using GameWorld.Luas.Proxies;
using LuaLib;

namespace Game.Tests.script_layer.Proxies;

/// <summary>A platform for the store: a temporary data folder, settings, events and console lines in memory.</summary>
sealed class TestHost : IPlayerDataHost
{
    public string Folder;
    public readonly Dictionary<string, int> Settings = new();
    public readonly List<string> Events = new();
    public readonly List<string> Lines = new();
    public (long, long) Free = (1000, 4096);

    public TestHost(string folder) => Folder = folder;
    public string persistentDataPath => Folder;
    public int GetInt(string key, int defaultValue) => Settings.GetValueOrDefault(key, defaultValue);
    public void SetInt(string key, int value) => Settings[key] = value;
    public void SendDesignEvent(string eventId) => Events.Add(eventId);
    public (long availableBlocks, long blockSize) GetFreeSpace(string folder) => Free;
    public void Log(string line) => Lines.Add(line);
}

/// <summary>
/// The player-data store over a <see cref="TestHost"/> in a temporary folder for one test; disposing puts
/// back the store's platform, its save-failure flag and its last read blob.
/// </summary>
sealed class PlayerDataScope : IDisposable
{
    readonly IPlayerDataHost saved = UtilProxy.Host;
    public readonly TestHost Host;

    public PlayerDataScope(string folder)
    {
        Host = new TestHost(folder);
        UtilProxy.Host = Host;
        UtilProxy._save_fail = false;
    }

    public void Dispose()
    {
        UtilProxy.Host = saved;
        UtilProxy._save_fail = false;
        UtilProxy.rval = new TBinaryData(1);
    }
}
