using System.Globalization;

namespace CoreFoundation;

/// <summary>
/// Levelled logging facade. Levels: 0 exception, 1 error, 2 warning, 3 information, 3 + n detail level n.
/// A line passes when logging is enabled, a handler is set and <see cref="LogLevel"/> is at least the
/// line's level or negative. Format variants format only after the filter has passed.
/// </summary>
public static class LogEx
{
    static int logLevel = 3;
    static bool enable = true;
    static ILogHandler? logHandler = new DefaultLogHandler();

    public static ILogHandler? LogHandler { get => logHandler; set => logHandler = value; }
    public static int LogLevel { get => logLevel; set => logLevel = value; }
    public static bool Enable { get => enable; set => enable = value; }

    public static bool CanPrintLog(long level)
    {
        if (!enable || logHandler is null) return false;
        return logLevel >= level || logLevel < 0;
    }

    public static void Info(object? message)
    {
        if (CanPrintLog(3)) logHandler!.Info(message, 3);
    }

    public static void InfoFormat(string format, params object?[] args)
    {
        if (CanPrintLog(3)) logHandler!.Info(Format(format, args), 3);
    }

    public static void InfoWithLevel(object? message, uint level)
    {
        long l = 3L + level;
        if (CanPrintLog(l)) logHandler!.Info(message, unchecked((uint)l));
    }

    public static void InfoWithLevelFormat(uint level, string format, params object?[] args)
    {
        long l = 3L + level;
        if (CanPrintLog(l)) logHandler!.Info(Format(format, args), unchecked((uint)l));
    }

    public static void Warning(object? message)
    {
        if (CanPrintLog(2)) logHandler!.Warning(message);
    }

    public static void WarningFormat(string format, params object?[] args)
    {
        if (CanPrintLog(2)) logHandler!.Warning(Format(format, args));
    }

    public static void Error(object? message)
    {
        if (CanPrintLog(1)) logHandler!.Error(message);
    }

    public static void ErrorFormat(string format, params object?[] args)
    {
        if (CanPrintLog(1)) logHandler!.Error(Format(format, args));
    }

    public static void Exception(Exception exception)
    {
        if (CanPrintLog(0)) logHandler!.Exception(exception);
    }

    static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Writes to the engine console; the level is not shown.</summary>
    public sealed class DefaultLogHandler : ILogHandler
    {
        public void Info(object? message, uint logLevel) => Engine.Debug.Log(message);
        public void Warning(object? message) => Engine.Debug.LogWarning(message);
        public void Error(object? message) => Engine.Debug.LogError(message);
        public void Exception(Exception exception) => Engine.Debug.LogException(exception);
    }
}
