using Engine;
using Game.Tests.script_layer.Input;
using GameWorld.Luas.Proxies;
using LuaLib;
using GameWorld.Tool.Components;

namespace Game.Tests.script_layer.Sample;

/// <summary>The sample game's coins, booted as `harbor` boots it: "Main" builds the harbour, scripted taps go through the recogniser and the input handler.</summary>
[Collection("TouchInput")]
public sealed class SampleCoinTests : IDisposable
{
    readonly TouchWorld world = TouchWorld.BootSample();

    public SampleCoinTests()
    {
        global::Lua.Execute("package.loaded['Harbour.Coins'].respawnSeconds = 1");
    }

    public void Dispose()
    {
        try { world.Dispose(); }
        finally { UtilProxy.rval = new TBinaryData(1); }
    }

    static int Coins => (int)global::Lua.lua!.DoString<double>("return package.loaded['Harbour.Coins'].count");

    // the coins the UI's counter shows
    static int PurseDiscsShown() => (int)global::Lua.lua!.DoString<double>("return package.loaded['Harbour.Hud'].count");

    [Fact]
    public void ATapPicksACoinWhichComesBackAtItsPlaceAfterAWhile()
    {
        var coin = GameObject.Find("Coin 1")!;
        Vector3 place = coin.transform.position;
        Vector3 at = world.ScreenOf(coin);
        world.Mouse.Press(1, at.x, at.y).Release(3).Press(5, at.x, at.y).Release(7);

        world.RunTo(3);
        float pickedAt = Time.time;
        Assert.Equal(1, Coins);             // counted at once ...
        Assert.True(coin.activeSelf);       // ... while the coin flies into the purse
        Assert.Equal(0, PurseDiscsShown());
        Assert.Contains("harbour: coins 1", world.Infos);
        Assert.Contains(world.Infos, l => l.Contains("picked coin Coin 1"));
        Assert.DoesNotContain(world.Infos, l => l.Contains("dropped"));   // a coin is not dragged

        world.RunTo(7);   // a tap where the coin was, while it is away, picks nothing
        Assert.Equal(1, Coins);

        // the flight: swell, then to the purse, shrinking; then the purse counts up
        var purse = new { position = global::Lua.lua!.DoString<Vector3>("return package.loaded['Harbour.Hud'].Point()") };
        Vector3 start = coin.transform.position;
        float biggest = 0f;
        while (coin.activeSelf && Time.time < pickedAt + 0.9f)
        {
            biggest = MathF.Max(biggest, coin.transform.localScale.x);
            world.RunTo(world.Frame);
        }
        Assert.False(coin.activeSelf, "the coin landed in the purse");
        Assert.Contains("harbour: a coin landed in the purse (1)", world.Infos);
        Assert.True(biggest > 1.4f, $"it swelled to {biggest}");
        Assert.True(Vector3.Distance(coin.transform.position, purse.position) < 0.01f, "it ended at the purse");
        Assert.True(Vector3.Distance(start, purse.position) > 3f);
        Assert.Equal(Vector3.one, coin.transform.localScale);

        while (!coin.activeSelf && Time.time < pickedAt + 5) world.RunTo(world.Frame);
        Assert.True(coin.activeSelf, "the coin came back");
        Assert.InRange(Time.time - pickedAt, 1f, 1.2f);
        // it drops back from above and lands at its place (Harbour.CoinDrop)
        Assert.True(coin.transform.position.y > place.y + 3f, $"the coin comes back from above: {coin.transform.position}");
        for (int i = 0; i < 60 && coin.transform.position.y > place.y + 1e-4f; i++) world.RunTo(world.Frame + 1);
        Assert.Equal(place, coin.transform.position);
        world.RunTo(world.Frame + 15);
        Assert.Equal(1, PurseDiscsShown()); // counted up when it landed

        world.Mouse.Press(world.Frame + 1, at.x, at.y).Release(world.Frame + 3);
        world.RunTo(world.Frame + 3);
        Assert.Equal(2, Coins);
        world.RunTo(world.Frame + 45);
        Assert.Equal(2, PurseDiscsShown());
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ThePausePanelSwitchesMusicAndEffects()
    {
        var audio = GameObject.Find("Launcher/Sound")!.GetComponent<AudioCompone>()!;   // the boot's sound manager
        Assert.Same(AudioCompone.inst, audio);
        try
        {
            world.Mouse.KeyDown(1, KeyCode.Escape).KeyUp(2, KeyCode.Escape).KeyDown(3, KeyCode.Escape);
            world.RunTo(1);
            Assert.False(audio._open_bg);
            Assert.False(SoundEffects.enabled);
            Assert.Equal(-1, audio.playSound("coin"));
            world.RunTo(3);
            Assert.True(audio._open_bg);
            Assert.True(SoundEffects.enabled);
        }
        finally
        {
            Time.timeScale = 1f;
            SoundEffects.enabled = true;
        }
    }
}
