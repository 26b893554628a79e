using System.Globalization;
using System.Text;

namespace Engine;

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine console: info, warning, error and exception lines to stderr and, once the host opens it, to a log
/// file in the persistent data folder. Thread-safe. Messages below <see cref="minimumLevel"/> are dropped;
/// <see cref="logMessageReceived"/> sees every line that passes.
/// </summary>
public static class Debug
{
    static readonly object Gate = new();
    static StreamWriter? s_file;
    static string? s_filePath;
    static TextWriter? s_console;

    /// <summary>The least severe kind of message that is still written (<see cref="LogType.Log"/>: everything).</summary>
    public static LogType minimumLevel { get; set; } = LogType.Log;

    /// <summary>Whether lines also go to stderr (the log file and the event are not affected).</summary>
    public static bool writeToConsole { get; set; } = true;

    /// <summary>Raised for every message that passes the level filter, on the thread that logged it.</summary>
    public static event LogCallback? logMessageReceived;

    public static bool isDebugBuild => true;

    public static void Log(object? message) => Write(LogType.Log, Text(message), "");
    public static void Log(object? message, Object? context) => Write(LogType.Log, Text(message), "");
    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), "");
    public static void LogWarning(object? message, Object? context) => Write(LogType.Warning, Text(message), "");
    public static void LogError(object? message) => Write(LogType.Error, Text(message), "");
    public static void LogError(object? message, Object? context) => Write(LogType.Error, Text(message), "");
    public static void LogException(Exception exception) => LogException(exception, null);
    public static void LogException(Exception exception, Object? context) =>
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, StackOf(exception));
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void Assert(bool condition)
    {
        if (!condition) Write(LogType.Assert, "Assertion failed", "");
    }

    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogType.Assert, "Assertion failed: " + Text(message), "");
    }

    public static void DrawLine(Vector3 start, Vector3 end, Color color = default, float duration = 0f, bool depthTest = true) { }
    public static void DrawRay(Vector3 start, Vector3 dir, Color color = default, float duration = 0f, bool depthTest = true) { }
    public static void Break() { }

    /// <summary>
    /// Opens (appending) the log file; lines logged from now on also go there. Opening another file closes the
    /// previous one. A file that cannot be opened is reported on stderr and logging goes on without it.
    /// </summary>
    public static bool OpenLogFile(string path)
    {
        lock (Gate)
        {
            CloseLogFileLocked();
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                s_filePath = path;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"[error] cannot open the log file {path}: {e.Message}");
                return false;
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (Gate) CloseLogFileLocked();
    }

    /// <summary>The open log file, or null.</summary>
    public static string? logFilePath { get { lock (Gate) return s_filePath; } }

    /// <summary>Sends console lines to <paramref name="writer"/> instead of stderr (null: stderr again).</summary>
    public static void RedirectConsole(TextWriter? writer)
    {
        lock (Gate) s_console = writer;
    }

    static void CloseLogFileLocked()
    {
        s_file?.Dispose();
        s_file = null;
        s_filePath = null;
    }

    static string Text(object? message) => message?.ToString() ?? "Null";

    static string StackOf(Exception e)
    {
        var sb = new StringBuilder();
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (!ReferenceEquals(x, e)) sb.Append("Rethrow as ").Append(x.GetType().FullName).Append(": ").Append(x.Message).Append('\n');
            if (x.StackTrace is { } st) sb.Append(st).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Severity rank: 0 info, 1 warning, 2 error, assert and exception.</summary>
    static int Rank(LogType type) => type switch { LogType.Log => 0, LogType.Warning => 1, _ => 2 };

    static void Write(LogType type, string text, string stack)
    {
        if (Rank(type) < Rank(minimumLevel)) return;
        string label = type switch
        {
            LogType.Warning => "[warning] ",
            LogType.Error => "[error] ",
            LogType.Assert => "[assert] ",
            LogType.Exception => "[exception] ",
            _ => "[info] ",
        };
        string line = stack.Length == 0 ? label + text : label + text + "\n" + stack.TrimEnd('\n');
        lock (Gate)
        {
            if (writeToConsole) (s_console ?? Console.Error).WriteLine(line);
            if (s_file is not null)
            {
                try { s_file.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line); }
                catch (IOException) { CloseLogFileLocked(); }
            }
        }
        var handlers = logMessageReceived;
        if (handlers is null) return;
        try { handlers(text, stack, type); }
        catch (Exception e)
        {
            lock (Gate) (s_console ?? Console.Error).WriteLine("[error] a log listener failed: " + e.Message);
        }
    }
}

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }
