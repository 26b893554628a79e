using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Content.Catalog;

namespace Content.Build;

// The quick check before a build: "build-stamps.json" beside the manifest keeps the size and write time of every
// source file and of every bundle the last build wrote (local facts, so they stay out of the manifest and the
// catalog, which are reproducible byte for byte). When the source folder still holds exactly those files with those sizes and
// times, the options are the same and the bundles are untouched, the build is up to date without reading a
// source file. Anything else (a file added, removed, touched or resized; a bundle replaced; a new key) takes the
// full path, which hashes the inputs and rebuilds only the bundles whose inputs changed.
public static partial class ContentBuilder
{
    public const string StampsFile = "build-stamps.json";

    /// <summary>Size and last write time (UTC ticks) of a file, as the quick check compares them.</summary>
    internal readonly record struct FileStamp(long Size, long Ticks)
    {
        public static FileStamp Of(FileInfo f) => new(f.Length, f.LastWriteTimeUtc.Ticks);
    }

    static string OptionsPrint(ContentBuildOptions options) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            $"format:{FormatVersion}\nkey:{options.ScrambleKey.ToUpperInvariant()}\nversion:{options.CatalogVersion}")))[..32];

    /// <summary>
    /// Every file under the source folder (the label file included) with its stamp, by relative path, walked as
    /// the build walks it (<see cref="SourceTree"/>); <paramref name="clean"/> is false when the walk found
    /// something the build refuses, which only the full path reports.
    /// </summary>
    static SortedDictionary<string, FileStamp> StampSources(string src, out bool clean)
    {
        var stamps = new SortedDictionary<string, FileStamp>(StringComparer.Ordinal);
        var problems = new List<Content.Documents.DocumentError>();
        foreach (string rel in SourceTree.Files(src, problems))
            stamps[rel] = FileStamp.Of(new FileInfo(Path.Combine(src, rel)));
        clean = problems.Count == 0;
        return stamps;
    }

    /// <summary>The catalog of the last build when nothing changed since it, else null.</summary>
    static ContentCatalog? UpToDateCatalog(string src, string output, ContentBuildOptions options,
        out SortedDictionary<string, FileStamp> sources)
    {
        sources = StampSources(src, out bool clean);
        if (!clean) return null;
        string stampsPath = Path.Combine(output, StampsFile);
        string catalogPath = Path.Combine(output, ContentCatalog.FileName);
        if (!File.Exists(stampsPath) || !File.Exists(catalogPath) || !File.Exists(Path.Combine(output, ManifestFile))) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(stampsPath));
            var root = doc.RootElement;
            if (root.GetProperty("options").GetString() != OptionsPrint(options)) return null;
            if (!SameStamps(root.GetProperty("sources"), sources)) return null;
            foreach (var b in root.GetProperty("bundles").EnumerateObject())
            {
                var file = new FileInfo(Path.Combine(output, BundleFolder, b.Name + ".bundle"));
                if (!file.Exists || ReadStamp(b.Value) != FileStamp.Of(file)) return null;
            }
            var catalog = ContentCatalog.Parse(File.ReadAllBytes(catalogPath), catalogPath);
            // the catalog and the stamps must speak of the same bundles
            return catalog.Bundles.Count == root.GetProperty("bundles").EnumerateObject().Count() ? catalog : null;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException
                                       or FormatException or IOException or ContentException)
        {
            return null; // an unreadable manifest or catalog only costs the full path
        }
    }

    static bool SameStamps(JsonElement recorded, SortedDictionary<string, FileStamp> sources)
    {
        int n = 0;
        foreach (var p in recorded.EnumerateObject())
        {
            if (!sources.TryGetValue(p.Name, out var now) || ReadStamp(p.Value) != now) return false;
            n++;
        }
        return n == sources.Count;
    }

    static FileStamp ReadStamp(JsonElement e) => new(e[0].GetInt64(), e[1].GetInt64());

    static void WriteStamps(string output, ContentBuildOptions options, SortedDictionary<string, FileStamp> sources,
        IEnumerable<string> bundles)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("options", OptionsPrint(options));
            w.WriteStartObject("bundles");
            foreach (string name in bundles)
                WriteStamp(w, name, FileStamp.Of(new FileInfo(Path.Combine(output, BundleFolder, name + ".bundle"))));
            w.WriteEndObject();
            w.WriteStartObject("sources");
            foreach (var (rel, stamp) in sources) WriteStamp(w, rel, stamp);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        WriteIfChanged(Path.Combine(output, StampsFile), stream.ToArray());
    }

    static void WriteStamp(Utf8JsonWriter w, string name, FileStamp s)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(s.Size);
        w.WriteNumberValue(s.Ticks);
        w.WriteEndArray();
    }
}
