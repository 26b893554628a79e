using CoreFoundation;
using LuaBridge;
using Sdk;

/// <summary>
/// How the platform services reach the scripts and the simulated platform: calls of global Lua functions by
/// name (nothing without a Lua state or a function; an error in the script is logged, never thrown into the
/// service's step), and the services of the run (<see cref="SdkHub.Current"/>; none in tests without one).
/// </summary>
public static class SdkLua
{
    /// <summary>Sees every call (tests), also without a Lua state.</summary>
    internal static Action<string, object?[]>? Observer;

    public static SdkHub? Hub => SdkHub.Current;

    public static object? Call(string name, params object?[] args)
    {
        Observer?.Invoke(name, args);
        if (Lua.lua is null) return null;
        try { return Lua.Call(name, args); }
        catch (LuaException e)
        {
            LogEx.Error($"{name}: {e.Message}");
            return null;
        }
    }
}
