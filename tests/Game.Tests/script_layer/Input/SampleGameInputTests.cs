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
}
