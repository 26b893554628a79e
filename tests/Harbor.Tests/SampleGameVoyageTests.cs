using CoreFoundation;
using Engine;

namespace Harbor.Tests;

/// <summary>
/// The sample game's navigation in headless runs: the harbour's mesh is built at start-up, the red boat sets off
/// on its own, waits for the lock gate, goes through and arrives north of the breakwater; a boat tapped and then
/// the water tapped sails there; a picked coin comes back by falling onto the quay.
/// </summary>
[Collection("Host run")]
public sealed class SampleGameVoyageTests : IDisposable
{
    readonly SampleRun run = new("voyage");

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Runs the host; <paramref name="ready"/> runs at the start of the frame after the boats came to stand (the
    /// harbour scene loads after Main), <paramref name="each"/> at the start of every frame after that.
    /// </summary>
    string[] Run(int frames, Action ready, Action each)
    {
        var log = run.Run(["--headless", "--frames", frames.ToString()], ready, each);
        Assert.DoesNotContain(log, l => l.Contains("[error]") || l.Contains("[exception]"));
        return log;
    }

    [Fact]
    public void TheRedBoatSailsThroughTheLockGateAndACoinFallsBackOntoTheQuay()
    {
        float boatZ = 0f, coinTop = 0f, coinEnd = 0f;
        bool gateSwungOpen = false, animated = false;
        var log = Run(1500, () =>
        {
            var coin = Camera.main!.WorldToScreenPoint(GameObject.Find("Coin 1")!.transform.position);
            Input.source = new ScriptedInputSource().Press(1, coin.x, coin.y).Release(3);
        }, () =>
        {
            var c = GameObject.Find("Coin 1");
            if (c != null && c.activeInHierarchy) { coinTop = MathF.Max(coinTop, c.transform.position.y); coinEnd = c.transform.position.y; }
            boatZ = GameObject.Find("Boat 1")!.transform.position.z;
            var hinge = GameObject.Find("Hinge West");
            if (hinge != null && MathF.Abs(hinge.transform.localEulerAngles.y - 270f) < 2f) gateSwungOpen = true;
            if (GameObject.Find("Lock gate")?.GetComponent<Animator>() is not null) animated = true;
        });
        Assert.Contains(log, l => l.Contains("harbour: navigation mesh of the harbour built in"));
        Assert.Contains(log, l => l.Contains("harbour: Boat 1 sails to (-1.5, 23.0)"));
        Assert.Contains(log, l => l.Contains("harbour: the lock gate opens"));
        Assert.True(animated, "the gate's animator came with its controller");
        Assert.True(gateSwungOpen, "the animator swung the gate's leaves open");
        Assert.Contains(log, l => l.Contains("harbour: Boat 1 arrived at"));
        Assert.True(boatZ > 20f, $"the boat is north of the breakwater: z {boatZ}");
        Assert.Contains(log, l => l.Contains("harbour: coins 1"));
        Assert.True(coinTop > 5f, $"the coin came back from above: highest {coinTop}");
        Assert.Equal(1.35f, coinEnd, 2); // on the quay's top (1.0) through the pick
    }

    [Fact]
    public void TappingABoatAndThenTheWaterSendsThatBoatThere()
    {
        float boatX = 0f, boatZ = 0f;
        Vector3 target = default;
        var log = Run(420, () =>
        {
            var cam = Camera.main!;
            var boat = cam.WorldToScreenPoint(GameObject.Find("Boat 5")!.transform.position + new Vector3(0, 0.5f, 0));
            // the tap gives the boat's close-up: the water is tapped in that view, once the camera has blended over
            Input.source = new ScriptedInputSource().Press(1, boat.x, boat.y).Release(3).At(50, s =>
            {
                target = GameObject.Find("Boat 5")!.transform.position + new Vector3(-3, 0, -3);
                target.y = 0;
                var water = Camera.main!.WorldToScreenPoint(target);
                s.mousePosition = new Vector2(water.x, water.y);
                s.SetButton(0, true);
            }).Release(52);
        }, () =>
        {
            var p = GameObject.Find("Boat 5")!.transform.position;
            boatX = p.x; boatZ = p.z;
        });
        Assert.Contains(log, l => l.Contains("harbour: Boat 5 selected"));
        Assert.Contains(log, l => l.Contains("harbour: camera: close-up on Boat 5"));
        var sails = log.FirstOrDefault(l => l.Contains("harbour: Boat 5 sails to ("));
        Assert.NotNull(sails);
        var at = sails![(sails.IndexOf("sails to (") + 10)..].TrimEnd(')').Split(", ").Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(MathF.Abs(at[0] - target.x) < 0.3f && MathF.Abs(at[1] - target.z) < 0.3f, $"{sails}, the tap was at ({target.x}, {target.z})");
        Assert.DoesNotContain(log, l => l.Contains("harbour: Boat 1 sails")); // someone sent a boat: no demo voyage
        Assert.True(MathF.Abs(boatX - target.x) < 1f && MathF.Abs(boatZ - target.z) < 1f, $"Boat 5 is at ({boatX}, {boatZ})");
    }
}
