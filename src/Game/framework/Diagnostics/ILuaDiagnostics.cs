namespace CoreFoundation;

/// <summary>
/// What the diagnostics overlay reads from the Lua side: the state's memory, a full collection and the
/// number of native objects the bridge holds for scripts. The Lua gateway installs one in
/// <see cref="MemonyProfiler.LuaSource"/>; without it the Lua line keeps its last value.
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
