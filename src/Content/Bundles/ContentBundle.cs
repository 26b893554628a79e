using System.IO.Compression;
using System.Security.Cryptography;

namespace Content.Bundles;

/// <summary>
/// A loaded bundle file: <see cref="PrefixLength"/> bytes of prefix, never read, then a zip archive whose
/// entries are named by address. The whole file is kept in memory while the bundle is loaded.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    /// <summary>Bytes before the archive in every bundle file.</summary>
    public const int PrefixLength = 235;

    readonly byte[] _file;
    ZipArchive? _zip;
    readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);

    ContentBundle(string id, byte[] file, int offset)
    {
        Id = id;
        _file = file;
        Sha256 = Convert.ToHexStringLower(SHA256.HashData(file));
        if (offset < 0 || offset > file.Length)
            throw new ContentException($"bundle \"{ContentPaths.Printable(id)}\" is {file.Length} bytes, shorter than its {offset}-byte prefix");
        try
        {
            _zip = new ZipArchive(new MemoryStream(file, offset, file.Length - offset, writable: false), ZipArchiveMode.Read);
            foreach (var e in _zip.Entries) _entries.TryAdd(e.FullName, e);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException($"bundle \"{ContentPaths.Printable(id)}\" is not a valid bundle: {ex.Message}", ex);
        }
    }

    /// <summary>The location id the bundle was provided for (its path or URL).</summary>
    public string Id { get; }

    /// <summary>Lower-case hex SHA-256 of the whole file, prefix included.</summary>
    public string Sha256 { get; }

    public long Size => _file.LongLength;
    public bool IsLoaded => _zip is not null;
    public IEnumerable<string> EntryNames => _entries.Keys;
    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>Opens a bundle file from disk; the archive starts at <paramref name="offset"/>.</summary>
    public static ContentBundle LoadFromFile(string path, int offset = PrefixLength) =>
        new(path, File.ReadAllBytes(path), offset);

    /// <summary>Opens a bundle from its file bytes (for example a download); the array is kept, not copied.</summary>
    public static ContentBundle LoadFromMemory(string id, byte[] file, int offset = PrefixLength) => new(id, file, offset);

    /// <summary>The bytes of one entry.</summary>
    public byte[] ReadEntry(string name)
    {
        if (_zip is null) throw new ObjectDisposedException(nameof(ContentBundle), $"bundle \"{Id}\" is unloaded");
        if (!_entries.TryGetValue(name, out var entry))
            throw new ContentException($"bundle \"{ContentPaths.Printable(Id)}\" has no entry \"{name}\"");
        try
        {
            var data = new byte[checked((int)entry.Length)];
            using var s = entry.Open();
            s.ReadExactly(data);
            return data;
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException($"bundle \"{ContentPaths.Printable(Id)}\": entry \"{name}\" is damaged: {ex.Message}", ex);
        }
    }

    public void Unload()
    {
        _zip?.Dispose();
        _zip = null;
        _entries.Clear();
    }

    public void Dispose() => Unload();
}
