namespace GameWorld.Luas.Proxies;

/// <summary>
/// Stand-in members of the utility library that the game application sets at start-up, until the utility
/// library brings its own: the log viewer.
/// </summary>
public static partial class UtilProxy
{
    /// <summary>The in-game log viewer of development builds; none in release builds.</summary>
    public static Reporter? report;
}
