using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sdk;

/// <summary>
/// The record of every simulated call and event: one JSON object a line in the events file of the data folder,
/// and a detail line of the log. Fields whose names mark purchase secrets (receipts, transaction ids) are
/// replaced by their length before anything is written.
/// </summary>
public sealed class SdkEventLog : IDisposable
{
    readonly object gate = new();
    StreamWriter? file;
    readonly string? path;
    readonly Action<string>? log;
    readonly List<string> recent = new();
    const int Keep = 500;

    public SdkEventLog(string? path, Action<string>? log)
    {
        this.log = log;
        this.path = path;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // no buffer below the writer: a line that cannot be written leaves nothing behind for the close to retry
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 1), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"sdk: the events file {path} cannot be opened ({e.Message}); events go to the log only");
        }
    }

    /// <summary>The last lines written (oldest first), for tests and the log viewer.</summary>
    public IReadOnlyList<string> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    /// <summary>Whether a field of that name holds a purchase secret that must not be written in clear.</summary>
    public static bool IsSecretField(string name) =>
        name.Contains("receipt", StringComparison.OrdinalIgnoreCase) || name.Contains("transaction", StringComparison.OrdinalIgnoreCase)
        || name.Contains("signingkey", StringComparison.OrdinalIgnoreCase) || name.Equals("sdkKey", StringComparison.OrdinalIgnoreCase);

    public void Record(string service, string call, params (string Name, object? Value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("ts", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("call", call);
            foreach (var (name, value) in fields)
            {
                if (IsSecretField(name))
                {
                    w.WriteString(name, value is null ? null : $"[withheld, {value.ToString()?.Length ?? 0} chars]");
                    continue;
                }
                WriteValue(w, name, value);
            }
            w.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.ToArray());
        Exception? failed = null;
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > Keep) recent.RemoveRange(0, recent.Count - Keep);
            try { file?.WriteLine(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                failed = e;
                CloseLocked();
            }
        }
        // a full disk or a lost file: said once, and the events go on to the log
        if (failed is not null) Engine.Debug.LogWarning($"sdk: the events file {path} cannot be written ({failed.Message}); events go to the log only from now on");
        log?.Invoke("sdk " + line);
    }

    static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                w.WriteStartObject(name);
                foreach (var kv in map)
                {
                    if (IsSecretField(kv.Key)) w.WriteString(kv.Key, "[withheld]");
                    else WriteValue(w, kv.Key, kv.Value);
                }
                w.WriteEndObject();
                break;
            default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    // Closing writes what the writer still holds; when that fails too, the file is given up all the same.
    void CloseLocked()
    {
        var f = file;
        file = null;
        if (f is null) return;
        try { f.Dispose(); }
        catch (Exception) { try { f.BaseStream.Dispose(); } catch (Exception) { /* given up either way */ } }
    }

    public void Dispose()
    {
        lock (gate) CloseLocked();
    }
}

/// <summary>Answers of a simulator, taken from the settings in turn (the last one repeats when cycling is off).</summary>
public sealed class OutcomeScript
{
    readonly string[] outcomes;
    int next;

    public OutcomeScript(string[]? outcomes, string fallback)
    {
        var list = (outcomes ?? Array.Empty<string>()).Where(o => !string.IsNullOrWhiteSpace(o)).Select(o => o.Trim().ToLowerInvariant()).ToArray();
        this.outcomes = list.Length > 0 ? list : new[] { fallback };
    }

    /// <summary>The next outcome, cycling through the list. Any thread.</summary>
    public string Next()
    {
        int i = Interlocked.Increment(ref next) - 1;
        return outcomes[(int)((uint)i % (uint)outcomes.Length)];
    }
}
