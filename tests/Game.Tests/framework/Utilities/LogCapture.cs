using CoreFoundation;

namespace Game.Tests.framework.Utilities;

/// <summary>Installs a recording <see cref="ILogHandler"/> and restores the previous LogEx settings on dispose.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    readonly ILogHandler? savedHandler = LogEx.LogHandler;
    readonly int savedLevel = LogEx.LogLevel;
    readonly bool savedEnable = LogEx.Enable;
    readonly object gate = new();

    public readonly List<string> Lines = new();

    public LogCapture(int level = 3)
    {
        LogEx.LogHandler = this;
        LogEx.LogLevel = level;
        LogEx.Enable = true;
    }

    public void Info(object? message, uint logLevel) { lock (gate) Lines.Add($"I:{message}"); }
    public void Warning(object? message) { lock (gate) Lines.Add($"W:{message}"); }
    public void Error(object? message) { lock (gate) Lines.Add($"E:{message}"); }
    public void Exception(Exception exception)
    {
        lock (gate) Lines.Add($"X:{exception.GetType().Name}:{(exception as ArgumentException)?.ParamName ?? exception.Message}");
    }

    public void Dispose()
    {
        LogEx.LogHandler = savedHandler;
        LogEx.LogLevel = savedLevel;
        LogEx.Enable = savedEnable;
    }
}
