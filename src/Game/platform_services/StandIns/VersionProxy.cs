namespace GameWorld.Luas.Proxies;

/// <summary>
/// Stand-in until the utility library brings its own: the release flag. True by default, as a release
/// build has it; the host sets it from the setting "Game:Release" before the first scene.
/// </summary>
public static class VersionProxy
{
    public static bool _release = true;
}
