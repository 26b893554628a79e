using System.Collections;

namespace Engine;

/// <summary>The one rule for where what outlives a run is kept: stored settings, player data, the log file.</summary>
public static class PersistentDataFolder
{
    public const string FolderName = "vorendal-harbor";

    /// <summary>
    /// <paramref name="configured"/> when given (made absolute), else $XDG_DATA_HOME/vorendal-harbor (a relative
    /// XDG_DATA_HOME is ignored, as the base-directory rules say), else $HOME/.local/share/vorendal-harbor.
    /// </summary>
    public static string Resolve(string? configured, IDictionary environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        string? xdg = environment["XDG_DATA_HOME"] as string;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        string home = environment["HOME"] as string is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
