using Engine;
using GameWorld.IOManager;

namespace Game.Tests.script_layer.Input;

/// <summary>The sample game's input module on a bound Lua state, driven by scripted mouse input through the recogniser.</summary>
[Collection("TouchInput")]
public sealed class SampleGameInputTests : IDisposable
{
    readonly TouchWorld world = new(sample: true);
    readonly GameObject boat, coin;

    public SampleGameInputTests()
    {
        SceneHooks.Ready = () => true;
        // a camera above the quay looking down at the water at 45 degrees
        world.Camera.transform.SetPositionAndRotation(new Vector3(0, 10, -10), Quaternion.Euler(45, 0, 0));
        var harbour = new GameObject("Harbour");
        boat = world.Cube("Boat1", Vector3.zero, "Default");
        boat.transform.SetParent(harbour.transform, false);
        coin = world.Cube("Coin1", new Vector3(3, 0, 0), "Default");
        coin.transform.SetParent(harbour.transform, false);
        global::Lua.Execute("HarborInput = require 'Game.Input'");
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheFirstTouchPutsBoatsAndCoinsOnTheirLayersAndADragMovesTheBoatOverTheWater()
    {
        Vector3 at = world.ScreenOf(boat);
        world.Mouse.Press(1, at.x, at.y).MoveTo(3, at.x + 80, at.y + 40).Release(5);
        world.RunTo(1);
        Assert.Equal(LayerMask.NameToLayer("NPC"), boat.layer);
        Assert.Equal(LayerMask.NameToLayer("Money"), coin.layer);
        world.RunTo(5);

        Vector3 moved = boat.transform.position;
        Assert.Equal(0f, moved.y, 3);
        Assert.True(moved.x > 1f && moved.z > 0.5f, $"the boat followed the pointer right and away: {moved}");
        // it lies under the point of release, to the pixel
        Vector3 seen = world.ScreenOf(boat);
        Assert.Equal(at.x + 80, seen.x, 0);
        Assert.Equal(at.y + 40, seen.y, 0);
        Assert.Contains(world.Infos, l => l.Contains("boat Boat1 dropped"));
        Assert.Equal(Vector3.zero, world.ScreenOf(coin) - world.Camera.WorldToScreenPoint(new Vector3(3, 0, 0)));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ASwipeOverTheWaterTurnsTheViewAndLeavesTheBoatsWhereTheyAre()
    {
        Vector3 water = world.ScreenOf(boat) + new Vector3(-200, 0, 0);
        var before = world.Camera.transform.position;
        world.Mouse.Press(1, water.x, water.y).MoveTo(2, water.x + 50, water.y).MoveTo(3, water.x + 100, water.y).Release(4);
        world.RunTo(4);
        var after = world.Camera.transform.position;
        Assert.NotEqual(before, after);
        Assert.Equal(before.y, after.y, 3);
        Assert.Equal(Vector3.zero, boat.transform.position);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void EscapeTogglesThePause()
    {
        // Escape reaches "OnTouchEsc" through the recogniser and the scene's script call
        try
        {
            world.Mouse.KeyDown(1, KeyCode.Escape).KeyUp(2, KeyCode.Escape).KeyDown(3, KeyCode.Escape);
            world.RunTo(1);
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(true, global::Lua.lua!["HarborInput.paused"]);
            world.RunTo(3);
            Assert.Equal(1f, Time.timeScale);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }
}

/// <summary>The sample game booted as `harbor` boots it: "Main" builds the harbour, its frames animate it, scripted mouse input drags a boat.</summary>
[Collection("TouchInput")]
public sealed class SampleGameDragTests : IDisposable
{
    readonly TouchWorld world = TouchWorld.BootSample();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AClickAndDragMovesABoatOfTheHarbourAndItStaysWhereItWasDropped()
    {
        var boat = GameObject.Find("Boat 1")!;
        Vector3 start = boat.transform.position;
        Vector3 at = world.ScreenOf(boat);
        world.Mouse.Press(1, at.x, at.y).MoveTo(3, at.x - 120, at.y + 30).Release(6);
        world.RunTo(12);

        Vector3 end = boat.transform.position;
        Assert.True(end.x < start.x - 1f, $"the boat went left with the pointer: {start} to {end}");
        Vector3 seen = world.ScreenOf(boat);
        Assert.InRange(seen.x, at.x - 130, at.x - 110);   // it bobs on the swell, so within a few pixels
        Assert.Equal(LayerMask.NameToLayer("NPC"), boat.layer);
        Assert.Contains(world.Infos, l => l.Contains("boat Boat 1 dropped"));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Runs frames until the loading screen has gone and the game's top bar is up (the loading screen takes the
    /// touches; it stays a second after the UI package has loaded, which takes its own time); returns the frame
    /// from which scripted input reaches the harbour.
    /// </summary>
    int UntilPlayable()
    {
        for (int i = 0; i < 300; i++)
        {
            if (GameObject.Find("Loading screen") is null && Find(Widgets.WidgetRoot.inst, "pause") is not null) return world.Frame;
            world.RunTo(world.Frame);
        }
        throw new InvalidOperationException("the loading screen did not go");
    }

    static (float x, float z) Flat(string name)
    {
        var p = GameObject.Find(name)!.transform.position;
        return (p.x, p.z);
    }

    /// <summary>A touch screen's tap: the pointer comes to the boat and presses in one go, stays 4 frames, lets go.</summary>
    void Tap(int frame, string boat)
    {
        var go = GameObject.Find(boat)!;
        world.Mouse.At(frame, s =>
        {
            var p = world.ScreenOf(go);
            s.mousePosition = new Vector2(p.x, p.y);
            s.SetButton(0, true);
        }).Release(frame + 4);
    }

    [Fact]
    public void ATapOnAMooredBoatMovesNoBoatAndGivesItsCloseUpAndOutline()
    {
        // the overview from higher up, so that the moored boats lie inside this landscape window
        global::Lua.Execute("local t = require('Harbour.Look').View() t.position = Vector3.New(0, 30, -22) t:LookAt(Vector3.New(0, 0, 4))");
        int f = UntilPlayable();
        // Boat 3 lies under the banner along the bottom of this short window, which takes the touches that land on it
        global::SdkComonent.GetInstance()!.HideBanner();
        var before = new[] { "Boat 2", "Boat 3" }.ToDictionary(n => n, Flat);
        Tap(f + 1, "Boat 2");
        Tap(f + 31, "Boat 2");   // again: back to the overview
        Tap(f + 71, "Boat 3");
        world.RunTo(f + 90);

        foreach (var (name, (x, z)) in before)
        {
            var (nx, nz) = Flat(name);
            Assert.True(Math.Abs(nx - x) < 0.01f && Math.Abs(nz - z) < 0.01f, $"{name} moved from ({x}, {z}) to ({nx}, {nz})");
        }
        Assert.DoesNotContain(world.Infos, l => l.Contains("dropped at"));
        Assert.Equal(["close-up on Boat 2", "overview", "close-up on Boat 3"], world.Infos.Where(l => l.Contains("camera: "))
            .Select(l => l[(l.IndexOf("camera: ") + 8)..].Trim()).ToArray());
        Assert.True(GameObject.Find("Boat 3")!.GetComponent<global::Outline>()?.enabled, "the tapped boat is outlined");
        Assert.False(GameObject.Find("Boat 2")!.GetComponent<global::Outline>()!.enabled);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ABoatDraggedTowardTheHorizonOrRestoredFarOutLiesOnTheHarboursWater()
    {
        int f = UntilPlayable();
        var boat = GameObject.Find("Boat 3")!;
        Vector3 at = world.ScreenOf(boat);
        world.Mouse.Press(f + 1, at.x, at.y);
        for (int i = 1; i <= 10; i++) world.Mouse.MoveTo(f + 1 + i, at.x + (TouchWorld.W / 2 - at.x) * i / 10, at.y + (TouchWorld.H - 2 - at.y) * i / 10);
        world.Mouse.Release(f + 13);
        world.RunTo(f + 20);
        var (x, z) = Flat("Boat 3");
        Assert.InRange(x, -16f, 16f);
        Assert.InRange(z, -0.6f, 26f);
        Assert.Contains(world.Infos, l => l.Contains("boat Boat 3 dropped"));

        // a saved mooring point far out at sea, on the quay or on the jetty comes back on the water
        global::Lua.Execute("require('Harbour.Fleet').Restore({ { x = 83, z = -40 }, { x = 4, z = 2 }, { x = 0, z = -5 } })");
        Assert.Equal((16f, -0.6f), Flat("Boat 1"));
        var (jx, jz) = Flat("Boat 2");
        Assert.True(jx is <= 2.6f or >= 5.4f || jz >= 6.6f, $"Boat 2 lies on the jetty at ({jx}, {jz})");
        Assert.Equal((0f, -0.6f), Flat("Boat 3"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ASwipeThatEndsOverABoatTurnsTheViewAndPicksNothing()
    {
        int f = UntilPlayable();
        var red = GameObject.Find("Boat 1")!;
        var view = global::Lua.lua!.DoString<Transform>("return require('Harbour.Look').View()", "test");
        Assert.NotNull(view);
        Quaternion turned = view!.rotation;
        Vector3 boat = world.ScreenOf(red);
        // from the water left of the boat, in ten steps onto it (wherever the turning view has put it by then)
        var from = new Vector2(boat.x - 200, boat.y);
        world.Mouse.Press(f + 1, from.x, from.y);
        for (int i = 1; i <= 10; i++)
        {
            int step = i;
            world.Mouse.At(f + 1 + i, s =>
            {
                var now = world.ScreenOf(red);
                s.mousePosition = from + (new Vector2(now.x, now.y) - from) * (step / 10f);
            });
        }
        world.Mouse.At(f + 12, s => { var now = world.ScreenOf(red); s.mousePosition = new Vector2(now.x, now.y); s.SetButton(0, false); });
        world.RunTo(f + 16);
        Assert.True(Quaternion.Angle(turned, view.rotation) > 5f, "the swipe turned the view");
        Assert.DoesNotContain(world.Infos, l => l.Contains("picked boat") || l.Contains("Boat 1 selected") || l.Contains("close-up"));
        Assert.Empty(world.Errors);
    }

    static Widgets.Widget? Find(Widgets.Composite c, string name)
    {
        if (c.GetChild(name) is { } w) return w;
        for (int i = 0; i < c.numChildren; i++)
            if (c.GetChildAt(i) is Widgets.Composite inner && Find(inner, name) is { } found) return found;
        return null;
    }

    [Fact]
    public void AClickOnTheSquareOfACheckBoxInThePauseWindowSwitchesIt()
    {
        try
        {
            // once the loading screen has gone: Escape opens the pause window
            int f = UntilPlayable();
            world.Mouse.KeyDown(f + 1, KeyCode.Escape).KeyUp(f + 2, KeyCode.Escape);
            world.RunTo(f + 15);
            var music = Find(Widgets.WidgetRoot.inst, "music") as Widgets.Button;
            Assert.NotNull(music);
            Assert.True(music!.selected);
            // the middle of the square, in screen pixels (the stage counts from the top)
            var square = music.LocalToGlobal(new Vector2(14, 20));
            var at = new Vector2(square.x, Screen.height - square.y);
            for (int i = 0; i < 3; i++) world.Mouse.Press(f + 17 + 10 * i, at.x, at.y).Release(f + 21 + 10 * i);
            world.RunTo(f + 47);
            Assert.Equal(["music off", "music on", "music off"], world.Infos.Where(l => l.Contains("music o")).Select(l => l[(l.IndexOf("music o"))..].Trim()).ToArray());
            Assert.False(music.selected);
            Assert.Empty(world.Errors);
        }
        finally { Time.timeScale = 1f; }
    }
}
