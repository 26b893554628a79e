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
    public static HarborSettings Load(string directory, IDictionary environment, IEnumerable<KeyValuePair<string, string?>> overrides)
    {
        var builder = new ConfigurationBuilder();
        string file = Path.Combine(directory, FileName);
        if (File.Exists(file)) builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        builder.AddInMemoryCollection(FromEnvironment(environment));
        builder.AddInMemoryCollection(overrides);

        IConfigurationRoot root;
        try { root = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"cannot read {file}: {e.Message}", e);
        }

        var settings = new HarborSettings();
        try { root.Bind(settings); }
        catch (InvalidOperationException e)
        {
            throw new SettingsException($"bad setting: {e.InnerException?.Message ?? e.Message}", e);
        }
        return settings;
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
