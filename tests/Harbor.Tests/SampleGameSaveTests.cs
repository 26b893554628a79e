using CoreFoundation;
using Engine;

namespace Harbor.Tests;

/// <summary>
/// The sample game's saved game across two runs of the headless host on one data folder: the first run picks a
/// coin, drags a boat and turns the view with scripted mouse input, pauses and quits; the second finds all of
/// it again. The input script is put in place when the application has become initialised (the scripts' "Main"
/// has run and its harbour scene has loaded and the boats stand), from where the coin and the boat are on the
/// screen at that moment.
/// </summary>
[Collection("Host run")]
public sealed class SampleGameSaveTests : IDisposable
{
    readonly SampleRun run = new("save");
    string dir => run.Dir;

    public void Dispose() => run.Dispose();

    string LogPath => Path.Combine(dir, "harbor.log");

    /// <summary>
    /// Runs the host for <paramref name="frames"/> frames; <paramref name="ready"/> runs at the start of the frame
    /// after the one in which the boats came to stand (the harbour scene loads in the frame after Main, and the
    /// camera takes its view in that frame's late update). Returns the run's own log lines.
    /// </summary>
    string[] Run(int frames, Action ready, bool damagedSave = false)
    {
        int before = File.Exists(LogPath) ? File.ReadAllLines(LogPath).Length : 0;
        var log = run.Run(["--headless", "--frames", frames.ToString()], ready)[before..];
        Assert.DoesNotContain(log, l => l.Contains("[error]") || l.Contains("[exception]")
            || l.Contains("harbour:") && l.Contains("[warning]") && !(damagedSave && l.Contains("harbour: the saved game is damaged")));
        return log;
    }

    static Vector3 ScreenOf(string name) => Camera.main!.WorldToScreenPoint(GameObject.Find(name)!.transform.position);

    [Fact]
    public void CoinsBoatsAndTheViewOfOneRunAreThereAtTheNextStart()
    {
        Vector3 boatAtPause = default, cameraAtPause = default;
        bool savedAtPause = false;
        var first = Run(60, () =>
        {
            Vector3 coin = ScreenOf("Coin 1"), boat = ScreenOf("Boat 1");
            var input = new ScriptedInputSource()
                .Press(1, coin.x, coin.y).Release(3)                                        // a tap on a coin on the quay
                .Press(6, boat.x, boat.y).MoveTo(8, boat.x - 60, boat.y + 15)
                .MoveTo(10, boat.x - 120, boat.y + 30).Release(12)                           // a boat dragged to the left
                .Press(15, 300, 640).MoveTo(16, 330, 640).MoveTo(17, 360, 640).Release(18);  // a swipe over the far water
            Input.source = input;
            var loop = EngineLoop.Current!;
            loop.FrameStarted += () =>
            {
                if (input.polls == 24)
                {
                    loop.NotifyPause(true);
                    savedAtPause = File.Exists(Path.Combine(dir, "PlayerData.data")) && File.Exists(Path.Combine(dir, "PlayerData2.data"));
                    boatAtPause = GameObject.Find("Boat 1")!.transform.position;
                    cameraAtPause = Camera.main!.transform.position;
                }
                else if (input.polls == 26) loop.NotifyPause(false);
            };
        });

        Assert.Contains(first, l => l.Contains("harbour: no saved game; starting a fresh game"));
        Assert.Contains(first, l => l.Contains("[input] picked coin Coin 1"));
        Assert.Contains(first, l => l.Contains("harbour: coins 1"));
        Assert.Contains(first, l => l.Contains("[input] boat Boat 1 dropped"));
        Assert.True(savedAtPause, "both player-data files are written when the game pauses");
        Assert.Equal(2, first.Count(l => l.Contains("harbour: game saved (coins 1)")));   // at the pause and at quit
        Assert.NotEqual(new Vector3(0, 10, -15), cameraAtPause);                          // the swipe turned the view

        Vector3 boatAtStart = default, cameraAtStart = default;
        var second = Run(10, () =>
        {
            boatAtStart = GameObject.Find("Boat 1")!.transform.position;
            cameraAtStart = Camera.main!.transform.position;
        });

        Assert.Contains(second, l => l.Contains("harbour: saved game restored (coins 1, 5 boats)"));
        Assert.Contains(second, l => l.Contains("harbour: coins 1"));
        Assert.True(boatAtPause.x < 1.5f, $"the boat was dragged left of its mooring at x 2.4: {boatAtPause}");
        Assert.Equal(boatAtPause.x, boatAtStart.x, 3);
        Assert.Equal(boatAtPause.z, boatAtStart.z, 3);
        Assert.True(Vector3.Distance(cameraAtPause, cameraAtStart) < 1e-3f, $"view {cameraAtPause} came back as {cameraAtStart}");
    }

    [Fact]
    public void AStartWithADamagedSaveIsAFreshGameAndItsQuitSavesAGoodOne()
    {
        byte[] junk = [0x0D, 0xFF, 0x32, 0x63, 0x6F];   // its first record holds a value of a kind no blob has
        File.WriteAllBytes(Path.Combine(dir, "PlayerData.data"), junk);
        File.WriteAllBytes(Path.Combine(dir, "PlayerData2.data"), junk);

        Assert.Equal(0, Program.Main(["--headless", "--frames", "10", "--data-dir", dir]));
        var log = File.ReadAllLines(LogPath);
        Assert.Contains(log, l => l.Contains("[warning]") && l.Contains("harbour: the saved game is damaged") && l.Contains("kept aside as PlayerData.data.corrupt-"));
        Assert.Contains(log, l => l.Contains("[warning]") && l.Contains("harbour: no copy of the saved game is left that loads; starting a fresh game"));
        Assert.Equal(2, Directory.GetFiles(dir, "*.corrupt-*").Length);
        Assert.Contains(log, l => l.Contains("harbour: coins 0"));
        Assert.DoesNotContain(log, l => l.Contains("[error]") || l.Contains("[exception]"));

        var again = Run(10, () => { });
        Assert.Contains(again, l => l.Contains("harbour: saved game restored (coins 0, 5 boats)"));
    }

    [Theory]
    [InlineData("0D FF 32 63 6F", "player data: PlayerData.data does not load")]   // not a whole table blob
    [InlineData("02 78 01", "player data: PlayerData.data is damaged")]         // { x = 1 }: a blob, but no saved game
    public void ADamagedMainCopyBesideAGoodBackupRestoresTheBackupAndKeepsTheDamagedCopyAside(string hex, string warning)
    {
        byte[] junk = Convert.FromHexString(hex.Replace(" ", ""));
        byte[] fiveCoins = [0x32, (byte)'c', (byte)'o', (byte)'i', (byte)'n', (byte)'s', 0, 5]; // { coins = 5 }
        File.WriteAllBytes(Path.Combine(dir, "PlayerData.data"), junk);
        File.WriteAllBytes(Path.Combine(dir, "PlayerData2.data"), fiveCoins);

        var log = Run(10, () => { }, damagedSave: true);
        Assert.Contains(log, l => l.Contains("harbour: saved game restored (coins 5, 0 boats)"));
        Assert.Contains(log, l => l.Contains("[warning] " + warning));
        string aside = Assert.Single(Directory.GetFiles(dir, "PlayerData.data.corrupt-*"));
        Assert.Equal(junk, File.ReadAllBytes(aside));
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "PlayerData2.data")), File.ReadAllBytes(Path.Combine(dir, "PlayerData.data")));

        var again = Run(10, () => { });
        Assert.Contains(again, l => l.Contains("harbour: saved game restored (coins 5"));
    }
}
