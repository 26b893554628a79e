using CoreFoundation;

namespace GameWorld;

/// <summary>The overlay's view of the one Lua state of the <c>Lua</c> gateway (given to the overlay at boot).</summary>
public sealed class LuaGatewayDiagnostics : ILuaDiagnostics
{
    public bool HasState => Lua.lua is not null;

    public float MemoryKilobytes => Lua.lua is { } state ? state.GCCountBytes() / 1024f : 0f;

    public int? NativeObjectCount => Lua.lua?.LiveObjectCount;

    public void FullCollect() => Lua.lua?.Collect();
}
