namespace GameWorld.IOManager;

/// <summary>
/// Turns the gesture recogniser's press, release and hold lists into calls of the game scripts.
/// </summary>
public static class InputHandler
{
    private static bool ms_Initialized;

    public static bool IsInitialized() => ms_Initialized;

    public static void Initialize()
    {
        if (ms_Initialized) return;
        ms_Initialized = true;
    }

    public static void Shutdown()
    {
        ms_Initialized = false;
    }

    public static void OnUpdate()
    {
    }
}
