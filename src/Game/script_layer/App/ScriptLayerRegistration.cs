using CoreFoundation;

namespace GameWorld;

/// <summary>
/// What the framework needs of the script layer, handed to it at boot so that the framework never names the
/// script layer: the application component the launcher adds, the overlay's view of the Lua state, and the
/// registrations of every wrapper (<see cref="GameWraps"/>).
/// </summary>
public static class ScriptLayerRegistration
{
    public static void Register()
    {
        Launcher.AppType = typeof(GameApp);
        MemonyProfiler.LuaSource = new LuaGatewayDiagnostics();
        GameWraps.ProvideAll();
    }
}
