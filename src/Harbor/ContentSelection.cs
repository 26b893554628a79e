using System.Security.Cryptography;
using System.Text;
using Content;
using Content.Build;

namespace Harbor;

/// <summary>Where the game's content comes from for this run.</summary>
/// <param name="BuiltFolder">The built catalog folder in use (it holds catalog.json); null: no content, the built-in scene.</param>
/// <param name="Description">What was chosen, for the log.</param>
public sealed record ContentChoice(string? BuiltFolder, string Description);

/// <summary>
/// Picks the content of a run: "Content:Folder" (--content) as a built catalog or as a source folder, else the
/// repository's sample game (content/ beside or above the executable or the working folder). A source folder
/// is built incrementally into a cache folder under the persistent data folder, with progress on the console.
/// </summary>
public static class ContentSelection
{
    public const string CacheFolder = "content-cache";

    /// <exception cref="ContentSelectionException">The named folder is missing or the content does not build (the message says why).</exception>
    public static ContentChoice Choose(string? configured, string dataDir, string scrambleKey, TextWriter progress)
    {
        string? source;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            string full = Path.GetFullPath(configured);
            if (!Directory.Exists(full)) throw new ContentSelectionException($"the content folder {full} does not exist");
            if (File.Exists(Path.Combine(full, Content.Catalog.ContentCatalog.FileName)))
            {
                CheckBuiltGame(full);
                return new ContentChoice(full, "built content " + full);
            }
            if (!File.Exists(Path.Combine(full, MainScript)))
                throw new ContentSelectionException($"{full} is not a game folder: it has no {MainScript} and no {Content.Catalog.ContentCatalog.FileName}");
            source = full;
        }
        else
        {
            source = FindSample();
            if (source is null) return new ContentChoice(null, "no sample content found");
        }
        string cache = CacheFor(source, dataDir);
        progress.WriteLine($"content: building {source} into {cache}");
        ContentBuildResult result;
        try
        {
            result = ContentBuilder.Build(source, cache, new ContentBuildOptions { ScrambleKey = scrambleKey, Progress = progress, CheckScript = ScriptCheck.Compile });
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ContentSelectionException($"the content in {source} cannot be built: {e.Message}");
        }
        if (!result.Succeeded)
            throw new ContentSelectionException($"the content in {source} has {result.Errors.Count} error(s):{Environment.NewLine}  "
                + string.Join(Environment.NewLine + "  ", result.Errors));
        progress.WriteLine($"content: {result.BundlesBuilt} bundle(s) built, {result.BundlesUpToDate} up to date");
        return new ContentChoice(cache, "content source " + source);
    }

    /// <summary>The script the game starts from, in a source folder.</summary>
    public const string MainScript = "LuaScripts/Main.lua";

    /// <summary>A built folder's catalog must read and hold the game's main script, or the game cannot start.</summary>
    static void CheckBuiltGame(string folder)
    {
        string file = Path.Combine(folder, Content.Catalog.ContentCatalog.FileName);
        Content.Catalog.ContentCatalog catalog;
        try { catalog = Content.Catalog.ContentCatalog.Parse(File.ReadAllBytes(file), file); }
        catch (Content.Documents.DocumentException e)
        {
            throw new ContentSelectionException($"the catalog does not read:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", e.Errors));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentSelectionException($"the catalog {file} cannot be read: {e.Message}");
        }
        if (!catalog.Addresses.Keys.Any(a => a.EndsWith("/Main.lua.bytes", StringComparison.Ordinal)))
            throw new ContentSelectionException($"{folder} is not a game folder: its catalog holds no {MainScript}");
    }

    /// <summary>The repository's sample game: the first "content" folder with scripts, walking up from the executable, then from the working folder.</summary>
    public static string? FindSample()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "LuaScripts"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>One cache folder per source folder: its name, then a short hash of its full path.</summary>
    public static string CacheFor(string source, string dataDir)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..12].ToLowerInvariant();
        return Path.Combine(dataDir, CacheFolder, Path.GetFileName(full) + "-" + hash);
    }
}

public sealed class ContentSelectionException(string message) : Exception(message);
