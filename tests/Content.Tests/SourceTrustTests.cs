/*
 * Checks the borders of a content build with real links, pipes and odd file names made on disk.
 * Trouble in the source comes back as an entry in the result's errors, while a link in the output
 * folder makes the build throw. In both cases the folders are inspected afterwards to show that
 * nothing was written.
 */
using System.Diagnostics;
using Content.Build;

namespace Content.Tests;

/// <summary>The builder takes only what lies in its source folder, and writes only into its output folder.</summary>
public class SourceTrustTests
{
    static ContentBuildOptions Options => new() { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex };

    /// <summary>
    /// The script needs bash, since one case uses its $'\xff' quoting. The exit code is asserted so
    /// that a link or pipe that could not be made fails here and not later as a missing error.
    /// </summary>
    static void Shell(string script)
    {
        var p = Process.Start(new ProcessStartInfo("bash", ["-c", script]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// A build that opened /dev/zero or the pipe would hang, as one never ends and the other has no
    /// writer, so these must be refused by kind. The last row gives only the folder because byte
    /// 0xFF is never valid UTF-8; the entry is compared as a prefix.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // what is made in the source, the entry named in the error, the error's words
        { "ln -s /etc/passwd Config/passwd.txt", "Config/passwd.txt", "leads out of the source folder" },
        { "ln -s /dev/zero Config/zero.txt", "Config/zero.txt", "leads out of the source folder" },
        { "ln -s .. Config/loop", "Config/loop", "a loop" },
        { "mkfifo Config/pipe.txt", "Config/pipe.txt", "not a regular file or folder" },
        { "ln -s missing.txt Config/dangling.txt", "Config/dangling.txt", "does not exist" },
        { "touch Config/$'\\xff'.txt", "Config/", "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void LinksOutLoopsSpecialFilesAndNamesThatAreNotUTF8AreRefused(string make, string entry, string words)
    {
        using var src = Fixtures.Source();
        using var dst = new TempDir();
        Shell($"cd '{src.Path}' && mkdir -p Config && {make}");
        var result = ContentBuilder.Build(src.Path, dst.Path, Options);
        // Exactly one error is allowed, so the rest of the source must raise none and the bad
        // entry must not be reported twice.
        var error = Assert.Single(result.Errors);
        Assert.StartsWith(src[entry], error.File);
        Assert.Contains(words, error.Message);
        Assert.StartsWith(error.File + ": ", error.ToString());
        Assert.Empty(Directory.EnumerateFileSystemEntries(dst.Path));
    }

    [Fact]
    public void ALinkInsideTheSourceIsFollowed()
    {
        using var src = Fixtures.Source();
        using var dst = new TempDir();
        // One link to a file and one to a folder: the content is listed under the link's own path,
        // so the same file is reachable as Config/names.txt, Config/alias.txt and Docs/names.txt.
        Shell($"cd '{src.Path}' && mkdir -p Config && echo rope > Config/names.txt && ln -s names.txt Config/alias.txt && ln -s Config Docs");
        var result = ContentBuilder.Build(src.Path, dst.Path, Options);
        Assert.Empty(result.Errors);
        Assert.Contains("Config/alias.txt", result.Catalog!.Addresses.Keys);
        Assert.Contains("Docs/names.txt", result.Catalog.Addresses.Keys);
    }

    [Fact]
    public void ALinkUnderTheOutputFolderIsRefusedAndNothingIsWrittenThroughIt()
    {
        using var src = Fixtures.Source();
        using var dst = new TempDir();
        using var elsewhere = new TempDir();
        // The builder's bundles folder is made a link to a folder elsewhere before the build, so
        // bundles written without a check would land there.
        Directory.CreateSymbolicLink(dst["bundles"], elsewhere.Path);
        var e = Assert.Throws<ContentException>(() => ContentBuilder.Build(src.Path, dst.Path, Options));
        Assert.Contains("symbolic link", e.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere.Path));
        Assert.False(File.Exists(dst["catalog.json"]));
    }
}
