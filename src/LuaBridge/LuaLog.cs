using Engine;

namespace LuaBridge;

/// <summary>Where the bridge's messages go once <see cref="LuaLog.UseLogger"/> is on.</summary>
public interface ILuaLogger
{
    void Log(string msg, string stack, LogType type);
}

/// <summary>
/// The bridge's logger. Messages below <see cref="Level"/> are dropped. By default they are written
/// straight to the engine console; with <see cref="UseLogger"/> on they go to <see cref="Logger"/> instead.
/// </summary>
public static class LuaLog
{
    /// <summary>Levels: 0 exception, 1 error, 2 warning, 3 information.</summary>
    public static int Level { get; set; } = 3;
    public static bool UseLogger { get; set; }
    public static ILuaLogger? Logger { get; set; }

    public static void Log(string msg) => Write(3, msg, LogType.Log);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogWarning(string msg) => Write(2, msg, LogType.Warning);
    public static void LogError(string msg) => Write(1, msg, LogType.Error);
    public static void LogException(Exception e) => Write(0, e.Message, LogType.Exception, e.StackTrace ?? "");

    static void Write(int level, string msg, LogType type, string stack = "")
    {
        if (level > Level) return;
        if (UseLogger)
        {
            Logger?.Log(msg, stack, type);
            return;
        }
        switch (type)
        {
            case LogType.Log: Debug.Log(msg); break;
            case LogType.Warning: Debug.LogWarning(msg); break;
            case LogType.Error: Debug.LogError(msg); break;
            default: Debug.LogException(new LuaException(msg)); break;
        }
    }
}
