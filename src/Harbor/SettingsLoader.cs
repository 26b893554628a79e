using System.Collections;
using Microsoft.Extensions.Configuration;

namespace Harbor;

/// <summary>Builds <see cref="HarborSettings"/> from the settings file, the environment and command-line overrides, in that order.</summary>
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "HARBOR__";

    /// <param name="directory">Folder holding appsettings.json (normally beside the executable); a missing file is no error.</param>
    /// <param name="environment">Environment variables; only those starting with HARBOR__ are read.</param>
    /// <param name="overrides">Configuration keys set on the command line ("Window:Width" = "800").</param>
    /// <exception cref="SettingsException">The file is unreadable or malformed, or a value has the wrong type.</exception>
    public static HarborSettings Load(string directory, IDictionary environment, IEnumerable<KeyValuePair<string, string?>> overrides) =>
        Load(directory, environment, overrides, null);

    /// <param name="warnings">Receives a line for each setting that is not one of the host's (a misspelt key is ignored otherwise).</param>
    public static HarborSettings Load(string directory, IDictionary environment, IEnumerable<KeyValuePair<string, string?>> overrides,
        List<string>? warnings)
    {
        var builder = new ConfigurationBuilder();
        string file = Path.Combine(directory, FileName);
        if (File.Exists(file)) builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        builder.AddInMemoryCollection(FromEnvironment(environment));
        builder.AddInMemoryCollection(overrides);

        IConfigurationRoot root;
        try { root = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new SettingsException(FileProblem(file, e), e);
        }

        if (warnings is not null)
        {
            if (File.Exists(file)) warnings.AddRange(NotUtf8Values(file));
            foreach (var (key, value) in root.AsEnumerable())
                if (value is not null && UnknownKey(key) is { } why) warnings.Add(why);
        }

        var settings = new HarborSettings();
        try { root.Bind(settings); }
        catch (InvalidOperationException e)
        {
            throw new SettingsException(BindProblem(e), e);
        }
        return settings;
    }

    /// <summary>
    /// A warning for each string value of the settings file that holds bytes that are not UTF-8 (the settings reader
    /// puts U+FFFD in their place without a word), named by its setting key.
    /// </summary>
    static List<string> NotUtf8Values(string file)
    {
        var found = new List<string>();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return found; }
        var reader = new System.Text.Json.Utf8JsonReader(bytes, new System.Text.Json.JsonReaderOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
        });
        // the key of each open object or array, and the next element number of an array
        var path = new List<(string Key, int Next)>();
        string? property = null;
        string KeyHere()
        {
            string name = property ?? (path.Count > 0 && path[^1].Next >= 0 ? path[^1].Next.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
            string parent = path.Count > 0 ? path[^1].Key : "";
            return parent.Length == 0 ? name : parent + ConfigurationPath.KeyDelimiter + name;
        }
        void ValueDone()
        {
            property = null;
            if (path.Count > 0 && path[^1].Next >= 0) path[^1] = (path[^1].Key, path[^1].Next + 1);
        }
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case System.Text.Json.JsonTokenType.PropertyName:
                        property = reader.GetString();
                        break;
                    case System.Text.Json.JsonTokenType.StartObject or System.Text.Json.JsonTokenType.StartArray:
                        string key = path.Count == 0 && property is null ? "" : KeyHere();
                        path.Add((key, reader.TokenType == System.Text.Json.JsonTokenType.StartArray ? 0 : -1));
                        property = null;
                        break;
                    case System.Text.Json.JsonTokenType.EndObject or System.Text.Json.JsonTokenType.EndArray:
                        path.RemoveAt(path.Count - 1);
                        ValueDone();
                        break;
                    default:
                        if (reader.TokenType == System.Text.Json.JsonTokenType.String && !System.Text.Unicode.Utf8.IsValid(reader.ValueSpan))
                            found.Add($"{file}: the setting {KeyHere()} holds bytes that are not UTF-8; they read as U+FFFD");
                        ValueDone();
                        break;
                }
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { /* the settings reader tells what is wrong */ }
        return found;
    }

    /// <summary>"FILE(LINE,COLUMN): message" for a file that is not JSON; the reader's words otherwise.</summary>
    static string FileProblem(string file, Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is System.Text.Json.JsonException j)
            {
                string message = j.Message;
                int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
                if (cut > 0) message = message[..cut];
                return $"{file}({(j.LineNumber ?? 0) + 1},{(j.BytePositionInLine ?? 0) + 1}): {message}";
            }
            if (x is InvalidOperationException && x.InnerException is System.Text.DecoderFallbackException or null && x.Message.Contains("UTF-8", StringComparison.Ordinal))
                return $"cannot read {file}: a string holds bytes that are not UTF-8";
        }
        return $"cannot read {file}: {e.Message}";
    }

    /// <summary>The setting's key, its value and what it should be, from the binder's message.</summary>
    static string BindProblem(InvalidOperationException e)
    {
        var m = System.Text.RegularExpressions.Regex.Match(e.Message, @"value '(.*)' at '(.*)' to type '(.*)'");
        if (!m.Success) return $"bad setting: {e.InnerException?.Message ?? e.Message}";
        string type = m.Groups[3].Value;
        string kind = type switch
        {
            "System.Int32" or "System.Int64" => "a whole number",
            "System.Double" or "System.Single" => "a number",
            "System.Boolean" => "true or false",
            _ => "a " + type[(type.LastIndexOf('.') + 1)..],
        };
        return $"the setting {m.Groups[2].Value} is \"{m.Groups[1].Value}\", which is not {kind}";
    }

    /// <summary>A warning when <paramref name="key"/> names no setting of <see cref="HarborSettings"/>; null when it does.</summary>
    static string? UnknownKey(string key)
    {
        Type type = typeof(HarborSettings);
        string path = "";
        foreach (string part in key.Split(ConfigurationPath.KeyDelimiter))
        {
            var props = type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            var prop = props.FirstOrDefault(p => string.Equals(p.Name, part, StringComparison.OrdinalIgnoreCase));
            if (prop is null)
            {
                string where = path.Length == 0 ? "" : path + ":";
                string? near = props.Select(p => p.Name).OrderBy(n => Distance(n.ToLowerInvariant(), part.ToLowerInvariant())).FirstOrDefault();
                string hint = near is not null && Distance(near.ToLowerInvariant(), part.ToLowerInvariant()) <= 2 ? $" (did you mean {where}{near}?)" : "";
                return $"the setting {key} is not one of the host's and is ignored{hint}";
            }
            path = path.Length == 0 ? prop.Name : path + ":" + prop.Name;
            type = prop.PropertyType;
            // below a list or an array come its elements, by number: nothing further to check
            if (type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type)) return null;
            if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal)) return null;
        }
        return null;
    }

    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>HARBOR__Section__Key=value becomes Section:Key=value.</summary>
    public static IEnumerable<KeyValuePair<string, string?>> FromEnvironment(IDictionary environment)
    {
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            string key = name[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter);
            if (key.Length > 0) yield return new(key, e.Value as string);
        }
    }
}

public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
