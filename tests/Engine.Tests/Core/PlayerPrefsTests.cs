/*
 * Tests stored preferences against a real file in a temporary folder of each test's own. Values
 * live in memory until Save or a shutdown writes them, and Reload drops the memory so that the
 * next read comes from disk. That is how the tests check what was really stored, including after a
 * damaged file.
 */
namespace Engine.Tests.Core;

public sealed class PlayerPrefsTests : EngineTestBase
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "harbor-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The base constructor has already reset the configuration. The path must be set before
    /// Reload, or values would come from the default location.
    /// </summary>
    public PlayerPrefsTests()
    {
        Application.Configure(new ApplicationInfo { PersistentDataPath = _dir });
        PlayerPrefs.Reload();
    }

    string PrefsFile => Path.Combine(_dir, PlayerPrefs.FileName);

    [Fact]
    public void ValuesSurviveASaveAndReload()
    {
        PlayerPrefs.SetInt("coins", 42);
        PlayerPrefs.SetFloat("volume", 0.75f);
        // JSON has no number for NaN, so this needs a special form in the file.
        PlayerPrefs.SetFloat("odd", float.NaN);
        PlayerPrefs.SetString("name", "港口 \"harbor\"\n");
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        Assert.False(File.Exists(PrefsFile)); // nothing is written before Save
        PlayerPrefs.Save();

        PlayerPrefs.Reload();
        Assert.Equal(42, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.75f, PlayerPrefs.GetFloat("volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
        Assert.Equal("港口 \"harbor\"\n", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // another type than stored: the default
        Assert.Equal(-1, PlayerPrefs.GetInt("volume", -1));
        Assert.Equal("none", PlayerPrefs.GetString("coins", "none"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("coins"));
    }

    /// <summary>
    /// The folder may hold nothing but the preferences file after a second save over an existing
    /// one.
    /// </summary>
    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        var before = File.ReadAllText(PrefsFile);
        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        Assert.NotEqual(before, File.ReadAllText(PrefsFile));
        Assert.Equal(new[] { PlayerPrefs.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The cases are broken syntax, a root that isn't an object, a value of the wrong type, and an
    /// entry that isn't an object.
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

        // The file appeared after the constructor's Reload, so it is this first read that loads it
        // and finds the damage.
        Assert.Equal(7, PlayerPrefs.GetInt("a", 7));
        Assert.Contains(Logs, l => l.type == LogType.Warning && l.text.Contains("corrupt"));
        var aside = Assert.Single(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".corrupt-*"));
        // The damaged content is kept under another name, unchanged, so nothing is lost and the
        // next Save can write a new file.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));

        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void QuitSavesPendingChanges()
    {
        PlayerPrefs.SetString("k", "v");
        // There is no Save call here; the shutdown alone has to write the change.
        Loop.Shutdown();
        Assert.Contains("\"k\"", File.ReadAllText(PrefsFile));
    }

    public override void Dispose()
    {
        // Must come before the delete, because shutting the loop down saves pending changes and
        // could create the folder again.
        base.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
