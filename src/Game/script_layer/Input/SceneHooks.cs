namespace GameWorld.IOManager;

/// <summary>The two calls the touch input makes into the game scene: its "scripts initialised" flag and its angle call.</summary>
internal static class SceneHooks
{
    static readonly Func<bool> sceneReady = () => false;
    static readonly Action<string, float, float> sceneAngle = (name, x, y) => Lua.Call(name, x, y);

    /// <summary>Answers true once the scripts' "Main" has run; tests may stand in for the scene.</summary>
    internal static Func<bool> Ready = sceneReady;

    /// <summary>Calls the named Lua global with the two numbers when the scripts define it.</summary>
    internal static Action<string, float, float> Angle = sceneAngle;

    internal static bool ScriptsReady => Ready();

    internal static void OnAngle(string callName, float x, float y) => Angle(callName, x, y);

    internal static void Reset()
    {
        Ready = sceneReady;
        Angle = sceneAngle;
    }
}
