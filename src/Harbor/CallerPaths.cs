namespace Harbor;

/// <summary>Paths as the caller of the command line means them, and the data folder's write check.</summary>
public static class CallerPaths
{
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
}
