using GameWorld.Luas.Proxies;
using LuaLib;
using CoreFoundation;
using Game.Tests.framework.Utilities;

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

/// <summary>
/// The player-data store read through the gateway's state, in a temporary folder of its own, with the framework
/// log recorded: the gateway's stack is checked and everything put back, the folder deleted, when disposed.
/// </summary>
sealed class ScriptStoreFixture : IDisposable
{
    public readonly string Root;
    public readonly PlayerDataScope Store;
    public readonly LogCapture Log = new(LogEx.LogLevel, exceptions: ExceptionLine.Message);
    readonly LuaGatewayScope gateway = new();

    public ScriptStoreFixture(string name)
    {
        Root = Directory.CreateTempSubdirectory("harbor-" + name + "-").FullName;
        Store = new PlayerDataScope(Root);
    }

    public void Dispose()
    {
        try { gateway.Dispose(); }
        finally
        {
            Store.Dispose();
            Log.Dispose();
            Directory.Delete(Root, true);
        }
    }
}
