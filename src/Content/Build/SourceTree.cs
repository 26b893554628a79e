using System.Runtime.InteropServices;
using Content.Documents;

namespace Content.Build;

/// <summary>
/// The files of a content source folder, as the builder may take them. A symbolic link is followed only when
/// it leads to a place inside the source folder; a folder link back into one of its own parent folders (a
/// loop) is refused, and so is anything that is not a regular file or a folder (a FIFO, a device, a socket)
/// and a name that is not UTF-8 text. Each refusal is a FILE: error and the build writes nothing.
/// </summary>
public static partial class SourceTree
{
    /// <summary>The regular files under <paramref name="root"/>, as paths relative to it with "/" separators.</summary>
    public static List<string> Files(string root, List<DocumentError> errors)
    {
        var files = new List<string>();
        string realRoot = RealPath(root) ?? root;
        var ancestors = new HashSet<string>(StringComparer.Ordinal) { realRoot };
        Walk(root, "", realRoot, ancestors, files, errors);
        return files;
    }

    static void Walk(string folder, string relFolder, string realRoot, HashSet<string> ancestors, List<string> files, List<DocumentError> errors)
    {
        IEnumerable<FileSystemInfo> entries;
        try { entries = new DirectoryInfo(folder).EnumerateFileSystemInfos().ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(Error(folder, $"the folder cannot be read: {e.Message}"));
            return;
        }
        foreach (var entry in entries)
        {
            string full = entry.FullName;
            string rel = relFolder.Length == 0 ? entry.Name : relFolder + "/" + entry.Name;
            if (entry.Name.Contains('\uFFFD'))
            {
                errors.Add(Error(full, "the name is not UTF-8 text, so it has no address; rename it"));
                continue;
            }
            string? real = full;
            if (entry.LinkTarget is not null)
            {
                real = RealPath(full);
                if (real is null) { errors.Add(Error(full, $"a symbolic link to {entry.LinkTarget}, which does not exist")); continue; }
                if (!Inside(real, realRoot))
                {
                    errors.Add(Error(full, $"a symbolic link that leads out of the source folder (to {real}); links are followed only inside it"));
                    continue;
                }
            }
            switch (KindOf(full))
            {
                case Kind.Directory:
                    string realDir = RealPath(full) ?? full;
                    if (ancestors.Contains(realDir))
                    {
                        errors.Add(Error(full, $"a folder link back into {realDir}, which holds it: a loop"));
                        continue;
                    }
                    ancestors.Add(realDir);
                    Walk(full, rel, realRoot, ancestors, files, errors);
                    ancestors.Remove(realDir);
                    break;
                case Kind.File:
                    files.Add(rel);
                    break;
                case Kind.Missing:
                    errors.Add(Error(full, "the file went away while the source was read"));
                    break;
                default:
                    errors.Add(Error(full, "not a regular file or folder (a FIFO, a device or a socket); content files are plain files"));
                    break;
            }
        }
    }

    static DocumentError Error(string file, string message) => new(file, 0, 0, message);

    static bool Inside(string path, string root) =>
        path == root || path.StartsWith(Path.TrimEndingDirectorySeparator(root) + "/", StringComparison.Ordinal);

    /// <summary>Every symbolic link at or below <paramref name="folder"/> (not following any), for the output folder's check.</summary>
    public static string? FirstLink(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(folder));
        while (pending.Count > 0)
        {
            foreach (var e in pending.Pop().EnumerateFileSystemInfos())
            {
                if (e.LinkTarget is not null) return e.FullName;
                if (e is DirectoryInfo d) pending.Push(d);
            }
        }
        return null;
    }

    enum Kind { Missing, File, Directory, Other }

    // The file type of what a path leads to (links followed), from statx: its layout is the same on every
    // Linux architecture. Elsewhere the managed view (file or folder) is taken as it is.
    static Kind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
            return Directory.Exists(path) ? Kind.Directory : File.Exists(path) ? Kind.File : Kind.Missing;
        Span<byte> buffer = stackalloc byte[256];
        if (statx(-100 /* AT_FDCWD */, path, 0, 1 /* STATX_TYPE */, ref MemoryMarshal.GetReference(buffer)) != 0) return Kind.Missing;
        int mode = BitConverter.ToUInt16(buffer[28..30]) & 0xF000;
        return mode switch { 0x8000 => Kind.File, 0x4000 => Kind.Directory, _ => Kind.Other };
    }

    /// <summary>The path with every link resolved, or null when it leads nowhere.</summary>
    static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return Path.GetFullPath(path);
        nint p = realpath(path, 0);
        if (p == 0) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte statxbuf);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc")]
    private static partial void free(nint p);
}
