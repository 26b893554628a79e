namespace CoreFoundation;

/// <summary>Where <see cref="LogEx"/> sends the lines that pass its filter.</summary>
public interface ILogHandler
{
    void Info(object? message, uint logLevel);
    void Warning(object? message);
    void Error(object? message);
    void Exception(Exception exception);
}
