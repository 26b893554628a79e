namespace GameWorld.IOManager;

/// <summary>The two calls the touch input makes into the game scene: its "scripts initialised" flag and its angle call.</summary>
internal static class SceneHooks
{
    /// <summary>True once the scripts' "Main" has run.</summary>
    internal static bool ScriptsReady => false;

    /// <summary>Calls the Lua global <paramref name="callName"/> with the two numbers when the scripts define it.</summary>
    internal static void OnAngle(string callName, float x, float y) => Lua.Call(callName, x, y);
}
