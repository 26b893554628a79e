namespace GameWorld.Luas.Proxies;

/// <summary>
/// Stand-in for the UI package's loader hook: the one static delegate through which the loader asks the game
/// for a package it does not have (package name, loader). The game application installs
/// <see cref="UtilProxy.LoadPackage"/> here during start-up phase 2.
/// </summary>
public static class UIPackageLoader
{
    public static Action<string, object?>? _loadFunc;
}
