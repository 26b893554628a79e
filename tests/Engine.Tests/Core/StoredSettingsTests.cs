/*
 * Checks that `StoredSettings` keeps typed values in memory, writes them on `Save` or at shutdown,
 * and copes with full disks and corrupt files. An instance works in a temporary directory of its
 * own, set in the constructor and deleted in `Restore`. Since the store is static, tests call
 * `Reload` to drop what it holds, so that the next read must come from the file.
 */
namespace Engine.Tests.Core;

public sealed class StoredSettingsTests : EngineTestBase
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "harbor-prefs-" + Guid.NewGuid().ToString("N"));

    public StoredSettingsTests()
    {
        // The path must be set before the reload, or the store could still read from the directory
        // configured earlier.
        Application.Configure(new ApplicationInfo { PersistentDataPath = _dir });
        StoredSettings.Reload();
    }

    string PrefsFile => Path.Combine(_dir, StoredSettings.FileName);

    [Fact]
    public void ValuesSurviveASaveAndReload()
    {
        StoredSettings.SetInt("coins", 42);
        StoredSettings.SetFloat("volume", 0.75f);
        // JSON has no number for NaN, and the name below has quotes, a newline and non-ASCII
        // letters: values that a plain writer would spoil.
        StoredSettings.SetFloat("odd", float.NaN);
        StoredSettings.SetString("name", "港口 \"harbor\"\n");
        StoredSettings.SetString("gone", "x");
        StoredSettings.DeleteKey("gone");
        Assert.False(File.Exists(PrefsFile)); // nothing is written before Save
        StoredSettings.Save();

        StoredSettings.Reload();
        Assert.Equal(42, StoredSettings.GetInt("coins"));
        Assert.Equal(0.75f, StoredSettings.GetFloat("volume"));
        Assert.True(float.IsNaN(StoredSettings.GetFloat("odd")));
        Assert.Equal("港口 \"harbor\"\n", StoredSettings.GetString("name"));
        Assert.False(StoredSettings.HasKey("gone"));
        // another type than stored: the default
        Assert.Equal(-1, StoredSettings.GetInt("volume", -1));
        // No conversion between types: the stored integer 42 is not handed out as text.
        Assert.Equal("none", StoredSettings.GetString("coins", "none"));

        StoredSettings.DeleteAll();
        StoredSettings.Save();
        StoredSettings.Reload();
        Assert.False(StoredSettings.HasKey("coins"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.Save();
        var before = File.ReadAllText(PrefsFile);
        StoredSettings.SetInt("a", 2);
        StoredSettings.Save();
        Assert.NotEqual(before, File.ReadAllText(PrefsFile));
        // One file in the directory means that the temporary one is gone after both saves.
        Assert.Equal(new[] { StoredSettings.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void SavesOnAFullDiskAreSaidOnceAndKeepTheValuesUntilASaveWorks()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.Save();
        string before = File.ReadAllText(PrefsFile);
        // Must match the name the store itself writes to, or the link below would not catch its
        // writes.
        string temp = PrefsFile + ".tmp";
        for (int i = 2; i <= 3; i++)
        {
            File.CreateSymbolicLink(temp, "/dev/full"); // every write fails: no space left on device
            StoredSettings.SetInt("a", i);
            StoredSettings.Save();
            // The failed save has to remove its temporary file; a leftover would also make the
            // next `CreateSymbolicLink` throw.
            Assert.False(File.Exists(temp));
        }
        Assert.Single(Logs, l => l.Type == LogType.Warning && l.Text.Contains("cannot save"));
        Assert.Equal(before, File.ReadAllText(PrefsFile)); // the last good file stays
        // Nothing is set again before this call, so the failed saves must have left the value 3
        // marked as unsaved.
        StoredSettings.Save(); // the disk has room again
        StoredSettings.Reload();
        Assert.Equal(3, StoredSettings.GetInt("a"));
    }

    /// <summary>
    /// Four kinds of damage: text that does not parse, a root that is not an object, a value of the
    /// wrong type, and an entry that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"int\": \"text\"}}")]
    [InlineData("{\"a\": 5}")]
    public void ACorruptFileIsSetAsideAndDefaultsAreUsed(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, content);

        // The constructor's `Reload` came before the file was written, so this passes because the
        // first read does the loading.
        Assert.Equal(7, StoredSettings.GetInt("a", 7));
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.Contains("corrupt"));
        var aside = Assert.Single(Directory.GetFiles(_dir, StoredSettings.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));

        StoredSettings.SetInt("a", 1);
        StoredSettings.Save();
        StoredSettings.Reload();
        Assert.Equal(1, StoredSettings.GetInt("a"));
    }

    [Fact]
    public void QuitSavesPendingChanges()
    {
        StoredSettings.SetString("k", "v");
        // No `Save` here: the shutdown has to write the pending value.
        Loop.Shutdown();
        Assert.Contains("\"k\"", File.ReadAllText(PrefsFile));
    }

    protected override void Restore()
    {
        base.Restore();
        // A missing directory would make `Delete` throw, and it exists only once something was
        // written.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
