namespace Engine;

/// <summary>
/// The engine console: info, warning, error and exception lines to stderr (and, once the host opens it,
/// to the log file in the persistent data folder).
/// </summary>
public static class Debug
{
    static readonly object Gate = new();

    public static void Log(object? message) => Write(LogType.Log, message?.ToString());
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString());
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString());
    public static void LogException(Exception exception) => Write(LogType.Exception, exception.ToString());
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    static void Write(LogType type, string? text)
    {
        lock (Gate) Console.Error.WriteLine(type switch
        {
            LogType.Warning => "[warning] ",
            LogType.Error => "[error] ",
            LogType.Exception => "[exception] ",
            _ => "[info] ",
        } + text);
    }
}

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }
