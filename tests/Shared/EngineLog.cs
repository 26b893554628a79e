using Engine;

namespace Harbor.Testing;

/// <summary>
/// The tests' one recorder of the engine log (<see cref="Debug.logMessageReceived"/>): it hears every line from
/// when it is made until it is disposed, from any thread. A quiet recorder (the default) keeps the lines off
/// stderr meanwhile and puts the console switch back when disposed.
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>One line of the log: its kind, its text and the stack it came with ("" for none).</summary>
    public readonly record struct Line(LogType Type, string Text, string Stack);

    readonly List<Line> lines = new();
    readonly LogCallback onLog;
    readonly bool quiet;
    readonly bool savedConsole = Debug.writeToConsole;
    bool disposed;

    public EngineLog(bool quiet = true)
    {
        this.quiet = quiet;
        if (quiet) Debug.writeToConsole = false;
        onLog = (text, stack, type) => { lock (lines) lines.Add(new Line(type, text, stack)); };
        Debug.logMessageReceived += onLog;
    }

    /// <summary>Every line so far, in order.</summary>
    public IReadOnlyList<Line> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>The texts of the lines of the given kinds (of every kind when none is named), in order.</summary>
    public List<string> Texts(params LogType[] types)
    {
        lock (lines) return lines.Where(l => types.Length == 0 || types.Contains(l.Type)).Select(l => l.Text).ToList();
    }

    /// <summary>The texts of the error and exception lines.</summary>
    public List<string> Errors => Texts(LogType.Error, LogType.Exception);

    /// <summary>The texts of the warning lines.</summary>
    public List<string> Warnings => Texts(LogType.Warning);

    /// <summary>Forgets the lines so far.</summary>
    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Debug.logMessageReceived -= onLog;
        if (quiet) Debug.writeToConsole = savedConsole;
    }
}
