using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Content.Bundles;
using Content.Catalog;
using Content.Documents;

namespace Content.Build;

public sealed class ContentBuildOptions
{
    /// <summary>The script scramble key as 16 hex digits (the host passes Lua:ScrambleKey; there is no built-in key).</summary>
    public string ScrambleKey { get; set; } = "";

    /// <summary>Where progress lines go; null for none.</summary>
    public TextWriter? Progress { get; set; }

    /// <summary>The catalog version; null: derived from the bundles' hashes, so it changes exactly when content does.</summary>
    public string? CatalogVersion { get; set; }

    /// <summary>
    /// Checks one Lua script (its file and bytes) and answers its error, or null when it compiles; null: scripts
    /// are not checked. The host sets it to the interpreter's own parser.
    /// </summary>
    public Func<string, byte[], DocumentError?>? CheckScript { get; set; }
}

public sealed class ContentBuildResult
{
    internal ContentBuildResult(IReadOnlyList<DocumentError> errors, ContentCatalog? catalog, int built, int upToDate)
    {
        Errors = errors; Catalog = catalog; BundlesBuilt = built; BundlesUpToDate = upToDate;
    }

    public bool Succeeded => Errors.Count == 0;
    /// <summary>Every problem found in the source, each with file, line and column; nothing was written when there are any.</summary>
    public IReadOnlyList<DocumentError> Errors { get; }
    public ContentCatalog? Catalog { get; }
    public int BundlesBuilt { get; }
    public int BundlesUpToDate { get; }
}

/// <summary>
/// Builds a content catalog from a source folder: one address per file (its path relative to the source,
/// "/" separated), bundles by top folder (scripts in "luascripts.bundle", shaders in "shaders.bundle" with the
/// label "shader"), scripts scrambled under "LuaScripts2/" and "LuaScripts3/", plain script copies for the
/// editor read path in "Libraries/LuaScripts1/", labels from "labels.json". Every JSON document is checked
/// first; with any error nothing is written. The output is byte-for-byte reproducible, and a bundle whose
/// inputs did not change since the last build (see "build-manifest.json") is not written again.
/// </summary>
public static partial class ContentBuilder
{
    public const string ScriptSource = "LuaScripts/";
    public const string ScriptBundle = "luascripts";
    public const string ShaderSource = "Shaders/";
    public const string ShaderBundle = "shaders";
    public const string ShaderLabel = "shader";
    public const string EditorScripts = "Libraries/LuaScripts1";
    public const string BundleFolder = "bundles";
    public const string ManifestFile = "build-manifest.json";
    static readonly string[] ScriptFolders = { "LuaScripts2/", "LuaScripts3/" };
    const int FormatVersion = 1;
    static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// One entry of a bundle: its bytes are read from <see cref="Source"/> when the bundle is written (one file
    /// at a time), unless they are held in <see cref="Bytes"/> (scrambled scripts). <see cref="Hash"/> is the
    /// SHA-256 of the entry's bytes.
    /// </summary>
    sealed record Entry(string Address, string Type, byte[]? Bytes, string Source, byte[] Hash)
    {
        public Stream Open() => Bytes is { } b ? new MemoryStream(b, writable: false) : File.OpenRead(Source);
    }

    /// <summary>Builds; throws a <see cref="ContentException"/> listing the errors when the source has any.</summary>
    public static ContentBuildResult BuildOrThrow(string sourceDir, string outDir, ContentBuildOptions? options = null)
    {
        var result = Build(sourceDir, outDir, options);
        if (!result.Succeeded)
            throw new ContentException($"content build failed with {result.Errors.Count} error(s):{Environment.NewLine}{string.Join(Environment.NewLine, result.Errors)}");
        return result;
    }

    public static ContentBuildResult Build(string sourceDir, string outDir, ContentBuildOptions? options = null)
    {
        options ??= new ContentBuildOptions();
        var log = options.Progress;
        if (!ScriptScrambler.TryParseKey(options.ScrambleKey, out var key))
            throw new ContentException("the script scramble key (Lua:ScrambleKey) must be exactly 16 hex digits");
        string src = Path.GetFullPath(sourceDir);
        string output = Path.GetFullPath(outDir);
        if (!Directory.Exists(src)) throw new ContentException($"content source folder {src} does not exist");
        if (output == src || output.StartsWith(Path.TrimEndingDirectorySeparator(src) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException($"the output folder {output} lies inside the source folder {src}");

        if (UpToDateCatalog(src, output, options, out var sourceStamps) is { } current)
        {
            log?.WriteLine($"content: {sourceStamps.Count} source files in {src} unchanged since the last build; {current.Bundles.Count} bundles up to date");
            return new ContentBuildResult(Array.Empty<DocumentError>(), current, 0, current.Bundles.Count);
        }

        var errors = new List<DocumentError>();
        if (SourceTree.FirstLink(output) is { } outLink)
            throw new ContentException($"the output folder holds a symbolic link at {outLink}; the builder does not write through links");
        var files = SourceTree.Files(src, errors)
            .Where(rel => rel != LabelRules.FileName)
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();
        log?.WriteLine($"content: {files.Count} source files in {src}");

        // one pass over the sources: group into bundles, scramble scripts, collect editor copies
        var bundles = new SortedDictionary<string, List<Entry>>(StringComparer.Ordinal);
        var editorCopies = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var labels = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var documents = new List<string>();
        void Add(string bundle, Entry e) =>
            (bundles.TryGetValue(bundle, out var l) ? l : bundles[bundle] = new List<Entry>()).Add(e);

        // Scripts are small and kept (scrambled); every other file is only hashed here and read again, one at a
        // time, when its bundle is written.
        foreach (var rel in files)
        {
            string full = Path.Combine(src, rel);
            string ext = AssetTypes.Extension(rel);
            if (AssetTypes.JsonExtensions.Contains(ext)) documents.Add(rel);

            if (rel.StartsWith(ScriptSource, StringComparison.Ordinal) && rel.EndsWith(".lua", StringComparison.Ordinal))
            {
                var bytes = File.ReadAllBytes(full);
                string path = rel[ScriptSource.Length..];
                if (options.CheckScript?.Invoke(full, bytes) is { } scriptError) { errors.Add(scriptError); continue; }
                var scrambled = ScriptScrambler.Scramble((byte[])bytes.Clone(), key);
                byte[] scrambledHash = SHA256.HashData(scrambled);
                foreach (var folder in ScriptFolders)
                    Add(ScriptBundle, new Entry(ScriptAddress(folder, path), AssetTypes.TextAsset, scrambled, full, scrambledHash));
                // the editor reads plain text, except that it unscrambles paths beginning "core"
                editorCopies[path] = path.StartsWith("core", StringComparison.Ordinal)
                    ? ScriptScrambler.Scramble((byte[])bytes.Clone(), key) : bytes;
                continue;
            }
            byte[] hash;
            using (var f = File.OpenRead(full)) hash = SHA256.HashData(f);
            string type = AssetTypes.FromPath(rel);
            if (rel.StartsWith(ScriptSource, StringComparison.Ordinal)) Add(ScriptBundle, new Entry(rel, type, null, full, hash));
            else if (rel.StartsWith(ShaderSource, StringComparison.Ordinal))
            {
                Add(ShaderBundle, new Entry(rel, type, null, full, hash));
                (labels.TryGetValue(ShaderLabel, out var s) ? s : labels[ShaderLabel] = new SortedSet<string>(StringComparer.Ordinal)).Add(rel);
            }
            else Add(BundleNameFor(rel), new Entry(rel, type, null, full, hash));
        }

        var addresses = new HashSet<string>(bundles.Values.SelectMany(l => l.Select(e => e.Address)), StringComparer.Ordinal);

        // checks: every JSON document, the prefab and scene schema, the sequencer's documents, UI packages (packed
        // here), the label file
        var uiOutputs = new List<(string Rel, IReadOnlyList<UIPackageBuild.Output> Built)>();
        var sourceSet = new HashSet<string>(files, StringComparer.Ordinal);
        byte[]? SourceBytes(string address) => sourceSet.Contains(address) ? File.ReadAllBytes(Path.Combine(src, address)) : null;
        foreach (var rel in documents)
        {
            string shown = Path.Combine(src, rel);
            byte[] bytes = File.ReadAllBytes(shown);
            try { CheckDocument(rel, shown, bytes); }
            catch (Exception ex) when (ex is not (OutOfMemoryException or IOException or UnauthorizedAccessException))
            {
                // a fault of the checks themselves still names the document
                errors.Add(new DocumentError(shown, 1, 1, $"the document could not be checked: {ex.GetType().Name}: {ex.Message}"));
            }
        }
        void CheckDocument(string rel, string shown, byte[] bytes)
        {
            string ext = AssetTypes.Extension(rel);
            if (ext is "prefab" or "scene")
            {
                var doc = DocumentParser.TryParse(bytes, shown, ext == "prefab" ? DocumentKind.Prefab : DocumentKind.Scene,
                    out var docErrors, addresses.Contains);
                errors.AddRange(docErrors);
                // field values of the wrong kind for their component would fail the document when it is built
                if (doc is not null)
                    EngineAssets.ContentRuntime.CheckingHost.CheckFields(doc, (at, message) =>
                        errors.Add(new DocumentError(shown, at.Line, at.Column, message)));
            }
            else if (ext is "playable" or "anim" or "controller")
            {
                IReadOnlyList<DocumentError> seqErrors;
                if (ext == "playable") SequenceDocuments.TryReadTimeline(bytes, shown, out seqErrors, addresses.Contains);
                else if (ext == "anim") SequenceDocuments.TryReadClip(bytes, shown, out seqErrors, addresses.Contains);
                else SequenceDocuments.TryReadController(bytes, shown, out seqErrors, addresses.Contains);
                errors.AddRange(seqErrors);
            }
            else if (ext == "uipackage")
            {
                var packed = UIPackageBuild.Build(bytes, shown, rel, SourceBytes, errors);
                if (packed != null) uiOutputs.Add((rel, packed));
            }
            else if (JsonTree.TryParse(bytes, shown, out var syntax) is not { } root) errors.Add(syntax!);
            else if (ext is "mat" or "shader")
                EngineAssets.EngineDecoders.Check(rel, root, addresses.Contains, (at, message) =>
                    errors.Add(new DocumentError(shown, at.Line, at.Column, message)));
        }
        foreach (var (rel, packedFiles) in uiOutputs)
            foreach (var o in packedFiles)
            {
                if (!addresses.Add(o.Address))
                {
                    errors.Add(new DocumentError(Path.Combine(src, rel), 1, 1, $"the built file {o.Address} clashes with a source file of that address"));
                    continue;
                }
                Add(BundleNameFor(rel), new Entry(o.Address, o.Type, o.Bytes, Path.Combine(src, rel), SHA256.HashData(o.Bytes)));
            }
        string labelFile = Path.Combine(src, LabelRules.FileName);
        if (File.Exists(labelFile))
        {
            var rules = LabelRules.Parse(File.ReadAllBytes(labelFile), labelFile, errors);
            foreach (var (label, set) in rules.Apply(addresses.OrderBy(a => a, StringComparer.Ordinal),
                         (label, glob) => log?.WriteLine($"content: warning: label \"{label}\": \"{glob}\" matches no address")))
            {
                var into = labels.TryGetValue(label, out var s) ? s : labels[label] = new SortedSet<string>(StringComparer.Ordinal);
                into.UnionWith(set);
            }
        }
        if (errors.Count > 0)
        {
            // the errors themselves are the result's, for the caller to report once
            log?.WriteLine($"content: {errors.Count} error(s); nothing written");
            return new ContentBuildResult(errors, null, 0, 0);
        }

        // write: changed bundles, editor copies, catalog, manifest (last, so an interrupted build redoes its work)
        Directory.CreateDirectory(Path.Combine(output, BundleFolder));
        var oldManifest = ReadManifest(Path.Combine(output, ManifestFile));
        var newManifest = new SortedDictionary<string, (string Inputs, string Sha256)>(StringComparer.Ordinal);
        var catalogBundles = new Dictionary<string, CatalogBundle>(StringComparer.Ordinal);
        var catalogAddresses = new Dictionary<string, CatalogEntry>(StringComparer.Ordinal);
        string keyPrint = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("scramble-key:" + options.ScrambleKey.ToUpperInvariant())));
        int built = 0, upToDate = 0, index = 0;
        foreach (var (name, list) in bundles)
        {
            index++;
            list.Sort((a, b) => string.CompareOrdinal(a.Address, b.Address));
            string file = BundleFolder + "/" + name + ".bundle";
            string full = Path.Combine(output, BundleFolder, name + ".bundle");
            string inputs = InputHash(list, name == ScriptBundle ? keyPrint : "");
            string sha;
            if (oldManifest.TryGetValue(name, out var old) && old.Inputs == inputs && File.Exists(full)
                && FileSha256(full) == old.Sha256)
            {
                sha = old.Sha256;
                upToDate++;
                log?.WriteLine($"[{index}/{bundles.Count}] {file}: up to date ({list.Count} entries)");
            }
            else
            {
                long length = WriteBundle(list, full);
                sha = FileSha256(full);
                built++;
                log?.WriteLine($"[{index}/{bundles.Count}] {file}: built ({list.Count} entries, {length} bytes)");
            }
            newManifest[name] = (inputs, sha);
            catalogBundles[name] = new CatalogBundle(file, sha, new FileInfo(full).Length);
            foreach (var e in list) catalogAddresses[e.Address] = new CatalogEntry(name, e.Type);
        }
        foreach (var stale in oldManifest.Keys.Where(k => !newManifest.ContainsKey(k)))
        {
            string path = Path.Combine(output, BundleFolder, stale + ".bundle");
            if (File.Exists(path)) File.Delete(path);
            log?.WriteLine($"content: removed stale {BundleFolder}/{stale}.bundle");
        }

        WriteEditorCopies(Path.Combine(output, EditorScripts), editorCopies);

        string version = options.CatalogVersion ?? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            string.Join("\n", newManifest.Select(p => p.Key + ":" + p.Value.Sha256)))))[..16];
        var catalog = new ContentCatalog(version, catalogAddresses,
            labels.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value.ToList(), StringComparer.Ordinal),
            catalogBundles);
        WriteIfChanged(Path.Combine(output, ContentCatalog.FileName), catalog.ToJson());
        WriteIfChanged(Path.Combine(output, ManifestFile), ManifestJson(newManifest));
        // the stamps taken before the sources were read: a file changed while building is seen next time
        WriteStamps(output, options, sourceStamps, newManifest.Keys);
        log?.WriteLine($"content: {catalogAddresses.Count} addresses in {bundles.Count} bundles ({built} built, {upToDate} up to date), catalog version {version}");
        return new ContentBuildResult(errors, catalog, built, upToDate);
    }

    /// <summary>The address the script loader asks for: folder + path + ".bytes" when the path ends in ".lua", else + ".lua.bytes".</summary>
    public static string ScriptAddress(string folder, string path) =>
        folder + path + (path.EndsWith(".lua", StringComparison.Ordinal) ? ".bytes" : ".lua.bytes");

    /// <summary>
    /// The bundle of a file outside the script and shader folders: its top folder, lower case, letters and
    /// digits only ("root" for files at the top). The text "lua" is broken up so that only the script bundle's
    /// file name contains it: the script loader waits for the bundle whose id contains "lua".
    /// </summary>
    public static string BundleNameFor(string rel)
    {
        int slash = rel.IndexOf('/');
        if (slash < 0) return "root";
        var sb = new StringBuilder();
        foreach (char c in rel[..slash].ToLowerInvariant()) sb.Append(c is (>= 'a' and <= 'z') or (>= '0' and <= '9') ? c : '_');
        string name = sb.ToString().Replace("lua", "lu_a", StringComparison.Ordinal);
        return name is ShaderBundle or "root" ? name + "_" : name;
    }

    static string InputHash(List<Entry> entries, string salt)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(Encoding.UTF8.GetBytes($"format:{FormatVersion}\nprefix:{ContentBundle.PrefixLength}\n{salt}\n"));
        foreach (var e in entries)
        {
            h.AppendData(Encoding.UTF8.GetBytes(e.Address + "\n" + e.Type + "\n"));
            h.AppendData(e.Hash);
        }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    static string FileSha256(string path)
    {
        using var f = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(f));
    }

    /// <summary>
    /// The bundle file: the fixed prefix, then a zip with the entries in address order and fixed times, written
    /// beside the target and renamed over it. Entries stream from their files one at a time. Returns its length.
    /// </summary>
    static long WriteBundle(List<Entry> entries, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            long length;
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var prefix = new byte[ContentBundle.PrefixLength];
                "Vorendal Harbor content bundle\n"u8.CopyTo(prefix);
                f.Write(prefix);
                // the archive's offsets count from its own first byte, behind the prefix
                using (var zip = new ZipArchive(new OffsetStream(f, ContentBundle.PrefixLength), ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
                {
                    foreach (var e in entries)
                    {
                        var entry = zip.CreateEntry(e.Address, CompressionLevel.Optimal);
                        entry.LastWriteTime = EntryTime;
                        entry.ExternalAttributes = 0;
                        using var s = entry.Open();
                        using var from = e.Open();
                        from.CopyTo(s);
                    }
                }
                f.Flush(true);
                length = f.Length;
            }
            File.Move(temp, path, overwrite: true);
            return length;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>A view of a stream from <c>offset</c> on: position 0 of the view is <c>offset</c> of the stream.</summary>
    sealed class OffsetStream(Stream inner, long offset) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length - offset;
        public override long Position { get => inner.Position - offset; set => inner.Position = value + offset; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int index, int count) => throw new NotSupportedException();
        public override long Seek(long to, SeekOrigin origin) => origin switch
        {
            SeekOrigin.Begin => inner.Seek(to + offset, SeekOrigin.Begin) - offset,
            _ => inner.Seek(to, origin) - offset,
        };
        public override void SetLength(long value) => inner.SetLength(value + offset);
        public override void Write(byte[] buffer, int index, int count) => inner.Write(buffer, index, count);
        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    }

    static void WriteEditorCopies(string folder, SortedDictionary<string, byte[]> copies)
    {
        foreach (var (path, bytes) in copies)
            WriteIfChanged(Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar)), bytes);
        if (!Directory.Exists(folder)) return;
        foreach (var existing in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(folder, existing).Replace(Path.DirectorySeparatorChar, '/');
            if (!copies.ContainsKey(rel)) File.Delete(existing);
        }
    }

    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        WriteAtomically(path, bytes);
    }

    /// <summary>Writes beside the target and renames over it, so a reader never sees half a file.</summary>
    static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    static Dictionary<string, (string Inputs, string Sha256)> ReadManifest(string path)
    {
        var result = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.GetProperty("format").GetInt32() != FormatVersion) return result;
            foreach (var p in doc.RootElement.GetProperty("bundles").EnumerateObject())
                result[p.Name] = (p.Value.GetProperty("inputs").GetString()!, p.Value.GetProperty("sha256").GetString()!);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            result.Clear();   // an unreadable manifest only costs a full rebuild
        }
        return result;
    }

    static byte[] ManifestJson(SortedDictionary<string, (string Inputs, string Sha256)> bundles)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("bundles");
            foreach (var (name, (inputs, sha)) in bundles)
            {
                w.WriteStartObject(name);
                w.WriteString("inputs", inputs);
                w.WriteString("sha256", sha);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
