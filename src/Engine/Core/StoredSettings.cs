/*
 * Keeps typed key-value settings in one dictionary in memory, backed by a JSON file. The first
 * access through Values loads the file; getters and setters then work on the dictionary alone, and
 * a change only raises s_dirty. Save is what reaches the disk, through TryWrite. One lock, Gate,
 * covers the dictionary, its path and the dirty flag, and stays held while the file is loaded or
 * written. The JSON tags each value with its type, so Parse can rebuild the boxed value that
 * Serialize was given.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored settings: int, float and string values by key, kept in "StoredSettings.json" in the persistent data folder.
/// Changes stay in memory until <see cref="Save"/> (also run at quit), which writes a temporary file, flushes it to
/// disk and renames it over the old one, so a crash never leaves a half-written file. A file that cannot be read
/// is set aside as "StoredSettings.json.corrupt-…" with a warning, and the defaults are used.
/// Reading a key as another type than it was stored with gives the default value.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "StoredSettings.json";

    static readonly object Gate = new();
    /// <summary>
    /// Null until the first access loads the file. Values are boxed int, float or string; Serialize
    /// knows no other type.
    /// </summary>
    static Dictionary<string, object>? s_values;
    /// <summary>
    /// Fixed when the values are loaded, so a save goes back to the file they came from until
    /// Reload clears it.
    /// </summary>
    static string? s_path;
    static bool s_dirty;
    static string? s_failedPath; // a failed write is said once until a write there works again (a full disk fails every save)

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null becomes empty text because a null entry would match no case in Serialize, leaving an
    /// object that Parse refuses.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static int GetInt(string key, int defaultValue = 0) => Get(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Get(key, out var v) && v is string s ? s : defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Removing an unknown key changes nothing, so it does not cause a write at the next save.
        lock (Gate) if (Values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            // The count has to be looked at before Clear, or the deletion would never be marked
            // for saving.
            if (Values.Count > 0) s_dirty = true;
            Values.Clear();
        }
    }

    /// <summary>Writes the settings now, when anything changed. A failed write is logged and the values stay in memory.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            // With nothing loaded there is nothing to write, and testing s_values directly avoids
            // loading the file just to save it.
            if (s_values is null || !s_dirty) return;
            // The flag stays up after a failed write, which is what makes a later save try again.
            if (TryWrite(FilePath, s_values)) s_dirty = false;
        }
    }

    /// <summary>Where the settings are stored.</summary>
    public static string FilePath => s_path ?? Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Forgets the loaded values (unsaved changes too); the next access reads the file again.</summary>
    internal static void Reload()
    {
        lock (Gate)
        {
            s_values = null;
            s_path = null;
            s_dirty = false;
        }
    }

    /// <summary>
    /// Loads on first use. Callers hold Gate, since two threads arriving here together could
    /// otherwise each load a dictionary and lose a change made to one of them.
    /// </summary>
    static Dictionary<string, object> Values
    {
        get
        {
            if (s_values is not null) return s_values;
            s_path = Path.Combine(Application.persistentDataPath, FileName);
            s_values = Load(s_path);
            return s_values;
        }
    }

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var values = Values;
            // Equality of boxed values includes the type: storing 1f over the int 1 counts as a
            // change and switches the entry to float, while storing 1 over 1 leaves the file
            // alone.
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            s_dirty = true;
        }
    }

    static bool Get(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            bool found = Values.TryGetValue(key, out var v);
            value = v;
            return found;
        }
    }

    // --- file ------------------------------------------------------------------------------------------------

    static Dictionary<string, object> Load(string path)
    {
        byte[] bytes;
        try
        {
            // A missing file is the normal first run, so it gives an empty set without a warning.
            if (!File.Exists(path)) return new(StringComparer.Ordinal);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"StoredSettings: cannot read {path} ({e.Message}); using defaults.");
            return new(StringComparer.Ordinal);
        }
        // Parsing has its own try block because its failures mean bad content, which is moved
        // aside, while a read failure above leaves the file where it is.
        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            string aside = SetAside(path);
            Debug.LogWarning($"StoredSettings: {path} is corrupt ({e.Message}); it was moved to {aside} and the defaults are used.");
            return new(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Reads entries of the form "volume": { "float": 0.5 }, which gives the key volume the boxed
    /// float 0.5. One bad entry throws and so rejects the whole file. When a key appears twice, the
    /// later entry replaces the earlier one.
    /// </summary>
    internal static Dictionary<string, object> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var v = entry.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{entry.Name}' is not an object");
            // GetInt32 throws on a value that is no number or does not fit, for example
            // 3000000000; Load treats both as corruption.
            if (v.TryGetProperty("int", out var i)) result[entry.Name] = i.GetInt32();
            else if (v.TryGetProperty("float", out var f))
                result[entry.Name] = f.ValueKind == JsonValueKind.String
                    ? float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : f.GetSingle();
            else if (v.TryGetProperty("string", out var s)) result[entry.Name] = s.GetString() ?? throw new FormatException($"entry '{entry.Name}' has no text");
            else throw new FormatException($"entry '{entry.Name}' has no int, float or string value");
        }
        return result;
    }

    internal static byte[] Serialize(Dictionary<string, object> values)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before ToArray runs, because its last buffered bytes reach the
        // stream only then.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    // JSON has no number for NaN or infinity and WriteNumber throws on them, so
                    // the finite case must be tested first and the rest go out as text.
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    static bool TryWrite(string path, Dictionary<string, object> values)
    {
        // The temporary file sits beside the target, so the move is a rename within one folder.
        string temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var bytes = Serialize(values);
            // The stream is flushed to disk and closed before the move; renaming earlier could put
            // a file in place whose content is not stored yet.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            // Clearing this lets the next failure be reported again.
            s_failedPath = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (s_failedPath != path) Debug.LogWarning($"StoredSettings: cannot save to {path}: {e.Message} (the values stay in memory; a later save tries again)");
            s_failedPath = path;
            // Removing the partial file is best effort: a second failure here is ignored, as the
            // first one was already handled.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        // Two corrupt files within the same second would share a name, so the later ones get -1,
        // -2 and so on. The move does not overwrite, so the name must be free.
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try { File.Move(path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"StoredSettings: cannot move the corrupt file aside: {e.Message}");
            return path;
        }
        return aside;
    }
}
