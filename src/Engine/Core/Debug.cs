using System.Globalization;
using System.Text;

namespace Engine;

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// An exception that carries its own script traceback in its message: the console shows that, and the managed
/// stack of the host code that ran the script only when <see cref="Debug.showScriptManagedStack"/> is on.
/// </summary>
public interface IScriptException { }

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
    static long s_fileBytes;
    static bool s_fileFailed;
    sealed class Repeat
    {
        public long Seen, Told; // how often the line came, and the count the last line about it gave (1: the line itself)
        public required string Label, Text;
    }
    static readonly Dictionary<string, Repeat> s_repeats = new();
    const int MaxRepeatKeys = 1024;

    /// <summary>The least severe kind of message that is still written (<see cref="LogType.Log"/>: everything).</summary>
    public static LogType minimumLevel { get; set; } = LogType.Log;

    /// <summary>Whether lines also go to stderr (the log file and the event are not affected).</summary>
    public static bool writeToConsole { get; set; } = true;

    /// <summary>Raised for every message that passes the level filter, on the thread that logged it.</summary>
    public static event LogCallback? logMessageReceived;

    public static bool isDebugBuild => true;

    /// <summary>
    /// Size cap of the log file in bytes (0: none). A line that would take the file past it first moves the
    /// file to "NAME.1" (replacing the older one) and starts a new file.
    /// </summary>
    public static long logFileLimit { get; set; }

    /// <summary>
    /// Whether an identical warning, error, assert or exception seen again is collapsed: the first is written in full,
    /// the repeats only as a count after 10, 100 and 1000 of them and then every 1000. The event sees every one.
    /// </summary>
    public static bool collapseRepeats { get; set; } = true;

    /// <summary>Whether a script error (<see cref="IScriptException"/>) also shows the managed stack of the host.</summary>
    public static bool showScriptManagedStack { get; set; }

    public static void Log(object? message) => Write(LogType.Log, Text(message), "");
    public static void Log(object? message, Object? context) => Write(LogType.Log, Text(message), "");
    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), "");
    public static void LogWarning(object? message, Object? context) => Write(LogType.Warning, Text(message), "");
    public static void LogError(object? message) => Write(LogType.Error, Text(message), "");
    public static void LogError(object? message, Object? context) => Write(LogType.Error, Text(message), "");
    public static void LogException(Exception exception) => LogException(exception, null);
    public static void LogException(Exception exception, Object? context) =>
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message + Where(context),
            exception is IScriptException && !showScriptManagedStack ? "" : StackOf(exception));

    /// <summary>" (in COMPONENT on OBJECT)" for the component or object a callback failed in, so the line names its caller.</summary>
    static string Where(Object? context)
    {
        try
        {
            return context switch
            {
                Component c when c.gameObject is { } go => $" (in {c.GetType().Name} on \"{go.name}\")",
                GameObject go => $" (on \"{go.name}\")",
                _ => "",
            };
        }
        catch (Exception) { return ""; } // a half-destroyed object: the line without its place
    }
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
                OpenLocked(path);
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

    /// <summary>
    /// Writes to the open log file only (stamped as every line) a line that reached the console another way: the
    /// host's own stdout lines and the messages it prints before or beside the console's levels.
    /// </summary>
    public static void CopyToLogFile(string line)
    {
        lock (Gate) FileLocked(line);
    }

    /// <summary>The open log file, or null.</summary>
    public static string? logFilePath { get { lock (Gate) return s_filePath; } }

    /// <summary>Sends console lines to <paramref name="writer"/> instead of stderr (null: stderr again).</summary>
    public static void RedirectConsole(TextWriter? writer)
    {
        lock (Gate) s_console = writer;
    }

    static void OpenLocked(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        s_filePath = path;
        s_fileBytes = stream.CanSeek ? stream.Length : 0;
        s_fileFailed = false;
    }

    static void CloseLogFileLocked()
    {
        DropFileLocked();
        s_filePath = null;
    }

    // Closing flushes what the writer still holds, and on a full disk that fails again: a log file that can
    // no longer be written is let go without a word more to it.
    static void DropFileLocked()
    {
        var file = s_file;
        s_file = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception) { try { file.BaseStream.Dispose(); } catch (Exception) { /* the file is given up either way */ } }
    }

    static void ConsoleLocked(string line)
    {
        try { (s_console ?? Console.Error).WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { /* no console to tell */ }
    }

    static void FileLocked(string line)
    {
        if (s_file is null) return;
        string stamped = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line;
        try
        {
            long bytes = Encoding.UTF8.GetByteCount(stamped) + 1;
            if (logFileLimit > 0 && s_fileBytes > 0 && s_fileBytes + bytes > logFileLimit) RotateLocked();
            if (s_file is null) return;
            s_file.WriteLine(stamped);
            s_fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            DropFileLocked();
            if (!s_fileFailed)
            {
                s_fileFailed = true;
                ConsoleLocked($"[error] the log file {s_filePath} cannot be written ({e.Message}); logging to stderr only from now on.");
            }
        }
    }

    static void RotateLocked()
    {
        string path = s_filePath!;
        DropFileLocked();
        File.Move(path, path + ".1", overwrite: true);
        OpenLocked(path);
    }

    /// <summary>Null when the line is to be written as it is, "" when it is a repeat to leave out, else the count line to write instead.</summary>
    static string? RepeatLocked(LogType type, string label, string text)
    {
        if (!collapseRepeats || Rank(type) < 1) return null;   // warnings and errors; info lines are all written
        string key = label + text;
        if (!s_repeats.TryGetValue(key, out var repeat))
        {
            if (s_repeats.Count >= MaxRepeatKeys) WriteRepeatCountsLocked(clear: true);
            s_repeats[key] = new Repeat { Seen = 1, Told = 1, Label = label, Text = text };
            return null;
        }
        long seen = ++repeat.Seen;
        if (seen is 10 or 100 || seen % 1000 == 0)
        {
            repeat.Told = seen;
            return $"{FirstLine(text)} (seen {seen} times so far; the repeats are left out)";
        }
        return "";
    }

    static string FirstLine(string text)
    {
        string first = text.Split('\n', 2)[0];
        return first.Length > 200 ? first[..200] + "…" : first;
    }

    /// <summary>
    /// Writes the final count of every collapsed line whose last count line is behind ("... (seen 2994 times in
    /// all)"), as a run ends; the counts go on from there.
    /// </summary>
    public static void WriteRepeatCounts()
    {
        lock (Gate) WriteRepeatCountsLocked(clear: false);
    }

    static void WriteRepeatCountsLocked(bool clear)
    {
        foreach (var r in s_repeats.Values)
        {
            if (r.Seen == r.Told) continue;
            r.Told = r.Seen;
            string line = $"{r.Label}{FirstLine(r.Text)} (seen {r.Seen} times in all)";
            if (writeToConsole) ConsoleLocked(line);
            FileLocked(line);
        }
        if (clear) s_repeats.Clear();
    }

    /// <summary>Forgets the errors seen so far (a new run, a test).</summary>
    public static void ResetRepeats()
    {
        lock (Gate) s_repeats.Clear();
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
            string? repeat = RepeatLocked(type, label, text);
            if (repeat is not null) line = repeat.Length == 0 ? "" : label + repeat;
            if (line.Length > 0)
            {
                if (writeToConsole) ConsoleLocked(line);
                FileLocked(line);
            }
        }
        var handlers = logMessageReceived;
        if (handlers is null) return;
        try { handlers(text, stack, type); }
        catch (Exception e)
        {
            lock (Gate) ConsoleLocked("[error] a log listener failed: " + e.Message);
        }
    }
}

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }
