/*
 * Checks how IOHelper cuts a file name out of a path and how it reads whole files, using a
 * temporary directory that is removed even when an assertion fails.
 */
using CoreFoundation;

namespace Game.Tests.framework.Utilities;

public class IOHelperTests
{
    /// <summary>
    /// Cuts at the last dot after the last separator of either kind: "a.b.c" keeps "a.b", while the
    /// dot in "a.dir/file" belongs to the directory and is left out.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Main.scene", "Main")]
    [InlineData("a.b.c", "a.b")]
    [InlineData("dir/.hidden", "")]
    [InlineData("noext", "noext")]
    [InlineData("a.dir/file", "file")]
    [InlineData(@"win\path\x.scene", "x")]
    [InlineData("trailing/", "")]
    public void FileNameWithoutExtension(string path, string expected) =>
        Assert.Equal(expected, IOHelper.GetFileNameWithoutExt(path));

    [Fact]
    public void ReadAllBytesReadsWholeFilesAndEmptyOnes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "iohelper-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string empty = Path.Combine(dir, "empty.bin"), full = Path.Combine(dir, "full.bin");
            File.WriteAllBytes(empty, Array.Empty<byte>());
            // Longer than 65,536 bytes, so a read that ended after one 64 KB block would fail; the
            // fixed seed repeats the same data.
            var data = new byte[70_000];
            new Random(7).NextBytes(data);
            File.WriteAllBytes(full, data);
            Assert.Empty(IOHelper.ReadAllBytes(empty));
            Assert.Equal(data, IOHelper.ReadAllBytes(full));
            Assert.Throws<FileNotFoundException>(() => IOHelper.ReadAllBytes(Path.Combine(dir, "missing")));
            // the file was closed: it can be deleted at once
            File.Delete(full);
        }
        finally { Directory.Delete(dir, true); }
    }
}
