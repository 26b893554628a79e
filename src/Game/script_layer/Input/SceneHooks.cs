namespace GameWorld.IOManager;

/// <summary>
/// The two calls the touch input makes into the game scene: its "scripts initialised" flag
/// (<see cref="GameScene._init"/>) and its angle call (<see cref="GameScene.OnAngle"/>). Tests may stand in for the scene.
/// </summary>
internal static class SceneHooks
{
    static readonly Func<bool> sceneReady = static () => GameScene._init;
    static readonly Action<string, float, float> sceneAngle = GameScene.OnAngle;

    internal static Func<bool> Ready = sceneReady;
    internal static Action<string, float, float> Angle = sceneAngle;

    internal static bool ScriptsReady => Ready();

    internal static void OnAngle(string callName, float x, float y) => Angle(callName, x, y);

    internal static void Reset()
    {
        Ready = sceneReady;
        Angle = sceneAngle;
    }
}
