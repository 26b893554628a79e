using CoreFoundation;

namespace Game.Tests.framework.Utilities;

/// <summary>How a recorded exception reads.</summary>
public enum ExceptionLine
{
    /// <summary>"X:" + the message.</summary>
    Message,
    /// <summary>"X:" + the type name + ":" + the parameter name of an argument exception, else the message.</summary>
    TypeAndParameter,
    /// <summary>"X:" + the type name + ":" + the message.</summary>
    TypeAndMessage,
}

/// <summary>
/// The tests' one recorder of the framework log (<see cref="LogEx"/>): it becomes the log handler when made
/// and puts the handler, level and switch back when disposed. Each line is "I:", "W:", "E:" or "X:" and the
/// text ("I3:" with <c>infoLevels</c>, the info line's level after the I).
/// </summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    readonly ILogHandler? savedHandler = LogEx.LogHandler;
    readonly int savedLevel = LogEx.LogLevel;
    readonly bool savedEnable = LogEx.Enable;
    readonly object gate = new();
    readonly bool infoLevels;
    readonly ExceptionLine exceptions;

    public readonly List<string> Lines = new();

    public LogCapture(int level = 3, bool infoLevels = false, ExceptionLine exceptions = ExceptionLine.TypeAndParameter)
    {
        this.infoLevels = infoLevels;
        this.exceptions = exceptions;
        LogEx.LogHandler = this;
        LogEx.LogLevel = level;
        LogEx.Enable = true;
    }

    /// <summary>The texts of the lines of one kind ('I', 'W', 'E' or 'X'), without their prefix.</summary>
    public IEnumerable<string> Of(char kind)
    {
        lock (gate)
            return Lines.Where(l => l.Length > 0 && l[0] == kind).Select(l => l[(l.IndexOf(':') + 1)..]).ToList();
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("W:", StringComparison.Ordinal));

    public void Info(object? message, uint logLevel) { lock (gate) Lines.Add(infoLevels ? $"I{logLevel}:{message}" : $"I:{message}"); }
    public void Warning(object? message) { lock (gate) Lines.Add($"W:{message}"); }
    public void Error(object? message) { lock (gate) Lines.Add($"E:{message}"); }
    public void Exception(Exception exception)
    {
        string text = exceptions switch
        {
            ExceptionLine.Message => exception.Message,
            ExceptionLine.TypeAndMessage => exception.GetType().Name + ":" + exception.Message,
            _ => exception.GetType().Name + ":" + ((exception as ArgumentException)?.ParamName ?? exception.Message),
        };
        lock (gate) Lines.Add("X:" + text);
    }

    public void Dispose()
    {
        LogEx.LogHandler = savedHandler;
        LogEx.LogLevel = savedLevel;
        LogEx.Enable = savedEnable;
    }
}
