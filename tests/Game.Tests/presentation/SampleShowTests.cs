using Engine;
using Game.Tests.script_layer.Input;
using GameWorld.Luas.Proxies;
using LuaLib;

namespace Game.Tests.presentation;

/// <summary>
/// The sample game's lighthouse show, end to end and headless: the game booted as `harbor` boots it builds the
/// harbour, a scripted tap on the lighthouse plays the timeline document of the built content and the test
/// follows where everything ends up.
/// </summary>
[Collection("TouchInput")]
public sealed class SampleShowTests : IDisposable
{
    readonly TouchWorld world = TouchWorld.BootSample();

    public void Dispose()
    {
        try { world.Dispose(); }
        finally { UtilProxy.rval = new TBinaryData(1); }
    }

    static double Lua(string expr) => global::Lua.lua!.DoString<double>("return " + expr);

    [Fact]
    public void TappingTheLighthousePlaysTheShowToItsEnd()
    {
        world.RunTo(2);                                          // the show's documents load
        var tower = GameObject.Find("Harbour/Lighthouse/Tower")!;
        var skiff = GameObject.Find("Harbour/Show/Skiff")!;
        var beam = tower.transform.parent!.Find("Beam")!.gameObject;   // switched off between shows
        Assert.False(beam.activeSelf);
        Vector3 at = world.ScreenOf(tower);
        world.Mouse.Press(4, at.x, at.y).Release(6);
        world.RunTo(8);
        Assert.Contains(world.Infos, l => l.Contains("show: the lighthouse show 1 starts (7.5 s)"));
        Assert.Contains("harbour: show: clip show begins at Lamp", world.Infos);

        world.RunTo(8 + 54);                                     // 1.8 s into the show: the skiff is in the air over the jetty
        Assert.True(skiff.transform.position.y > 2f, $"skiff at {skiff.transform.position}");
        Assert.InRange(skiff.transform.position.x, 3f, 5f);
        Assert.True(beam.activeSelf);
        Assert.Equal(Vector3.Distance(beam.transform.position, new Vector3(-7, 0.3f, 5)), beam.transform.localScale.z, 2);   // the second sweep

        world.RunTo(8 + 240);                                    // past the end (7.5 s)
        Assert.True(Vector3.Distance(new Vector3(1.8f, 0.3f, 2f), skiff.transform.position) < 1e-3f, $"skiff at {skiff.transform.position}");
        // the beam is folded back into the lamp and switched off: nothing of it stays across the view
        Assert.False(beam.activeSelf);
        Assert.Equal(0.01f, beam.transform.localScale.z, 4);
        Assert.True(Quaternion.Angle(Quaternion.identity, beam.transform.localRotation) < 0.01f);
        Assert.Equal(10, Lua("package.loaded['Harbour.Show'].fallen"));
        Assert.Equal(10, Lua("package.loaded['Harbour.Coins'].count"));
        var fallen = GameObject.Find("Harbour/Show/Fallen coin 10")!;
        Assert.InRange(fallen.transform.position.x, -4f, 4f);
        Assert.InRange(fallen.transform.position.z, -7f, -4f);
        Assert.Equal(1.35f, fallen.transform.position.y, 3);
        Assert.Contains("harbour: show: clip rain begins", world.Infos);
        Assert.Contains("harbour: show: clip rain ends", world.Infos);
        Assert.Contains("harbour: show: clip show ends at Lamp", world.Infos);
        Assert.Contains("harbour: show: the lighthouse show 1 is over, 10 coins fell", world.Infos);
        Assert.Contains("harbour: show: the gull flaps (flap 1)", world.Infos);
        Assert.False(GameObject.Find("Harbour/Show/RainCoin") is { activeSelf: true });   // the template stays hidden
        Assert.Empty(world.Errors);

        // a second show stretches the beam again
        world.Mouse.Press(8 + 250, at.x, at.y).Release(8 + 252);
        world.RunTo(8 + 254 + 54);
        Assert.Contains(world.Infos, l => l.Contains("show: the lighthouse show 2 starts"));
        Assert.True(beam.activeSelf);
        Assert.Equal(Vector3.Distance(beam.transform.position, new Vector3(-7, 0.3f, 5)), beam.transform.localScale.z, 2);
    }
}
