using System.Collections;

namespace Harbor;

/// <summary>Where the host keeps what outlives a run: stored settings, player data, the log file.</summary>
public static class DataPaths
{
    public const string FolderName = "vorendal-harbor";

    /// <summary>
    /// The persistent data folder: <paramref name="configured"/> when given, else $XDG_DATA_HOME/vorendal-harbor
    /// (a relative XDG_DATA_HOME is ignored, as the base-directory rules say), else ~/.local/share/vorendal-harbor.
    /// </summary>
    public static string Resolve(string? configured, IDictionary environment)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        string? xdg = environment["XDG_DATA_HOME"] as string;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        string home = environment["HOME"] as string is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>Why nothing can be written in <paramref name="folder"/> (a file made and removed again), or null when it can.</summary>
    public static string? WriteProblem(string folder)
    {
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The environment variable through which ./run.sh passes the folder it was started from.</summary>
    public const string CallerFolderVariable = "HARBOR_CALLER_DIR";

    /// <summary>
    /// A path from the command line, made absolute against the caller's folder: the one ./run.sh was started
    /// from (it changes folder before it starts the host), else the working folder.
    /// </summary>
    public static string FromCaller(string path)
    {
        if (Path.IsPathRooted(path)) return Path.GetFullPath(path);
        string? caller = Environment.GetEnvironmentVariable(CallerFolderVariable);
        string from = !string.IsNullOrEmpty(caller) && Path.IsPathRooted(caller) ? caller : Directory.GetCurrentDirectory();
        return Path.GetFullPath(path, from);
    }
}
