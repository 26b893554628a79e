namespace CoreFoundation;

/// <summary>
/// What the diagnostics overlay reads from the Lua side: the state's memory, a full collection and the
/// number of native objects the bridge holds for scripts. The script layer's registration gives one
/// (<c>LuaGatewayDiagnostics</c>) to <see cref="MemonyProfiler.LuaSource"/> at boot; without one, or while no state
/// exists, the Lua line keeps its last value.
/// </summary>
public interface ILuaDiagnostics
{
    /// <summary>Whether a Lua state exists now.</summary>
    bool HasState { get; }

    /// <summary>The garbage collector's count of the state's memory, in kilobytes.</summary>
    float MemoryKilobytes { get; }

    /// <summary>Native objects the bridge currently holds for scripts; none when the bridge is not set up.</summary>
    int? NativeObjectCount { get; }

    /// <summary>A full collection of the state.</summary>
    void FullCollect();
}
