namespace Content;

/// <summary>
/// Resolves the relative file names that a catalog carries into paths inside the content folder. ".." steps,
/// absolute or rooted names, and symbolic links whose target lies outside the folder are refused.
/// </summary>
public static class ContentPaths
{
    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="root"/>, or an exception saying why not.</summary>
    public static string Resolve(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative)) throw new ContentException("empty file name");
        if (relative.IndexOf('\0') >= 0) throw new ContentException($"file name \"{Printable(relative)}\" holds a NUL character");
        var parts = relative.Split('/', '\\');
        if (Path.IsPathRooted(relative) || relative.Contains(':') || parts.Any(p => p is ".." or "" or "."))
            throw new ContentException($"file name \"{Printable(relative)}\" leaves the content folder or is not a plain relative path");

        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, Path.Combine(parts)));
        if (!IsInside(fullRoot, full))
            throw new ContentException($"file name \"{Printable(relative)}\" leaves the content folder");

        // a link anywhere on the way may point elsewhere: every link must end inside the (real) folder
        string realRoot = RealPath(fullRoot);
        string walk = fullRoot;
        foreach (var part in parts)
        {
            walk = Path.Combine(walk, part);
            FileSystemInfo info = Directory.Exists(walk) ? new DirectoryInfo(walk) : new FileInfo(walk);
            if (!info.Exists || info.LinkTarget is null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !IsInside(realRoot, RealPath(target.FullName)))
                throw new ContentException($"file name \"{Printable(relative)}\" goes through a link that leaves the content folder");
        }
        return full;
    }

    static bool IsInside(string root, string path)
    {
        string r = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return path.StartsWith(r, StringComparison.Ordinal);
    }

    /// <summary>The path with every link on it resolved (for a root that is itself reached through links).</summary>
    static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.Exists && info.LinkTarget is not null && info.ResolveLinkTarget(true) is { } t)
                current = RealPath(t.FullName);
        }
        return current;
    }

    internal static string Printable(string s) => s.Length > 200 ? s[..200] + "..." : s;
}
