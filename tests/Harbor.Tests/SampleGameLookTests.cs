using CameraRig;
using CoreFoundation;
using Engine;

namespace Harbor.Tests;

/// <summary>
/// The sample game's looks on its harbour scene, in whole runs of the host with scripted mouse input: a tap on a
/// boat switches to its close-up with a blend, a pinch zooms the overview within the scene's limits, the day
/// turns to night. Window runs also write the pictures (kept in $HARBOR_KEEP_SHOTS when it names a folder).
/// </summary>
[Collection("Host run")]
public sealed class SampleGameLookTests : IDisposable
{
    readonly SampleRun run = new("look");
    string dir => run.Dir;

    public void Dispose() => run.Dispose();

    /// <summary>Runs the host; <paramref name="standing"/> runs in the frame after the boats came to stand, <paramref name="each"/> at every later frame start.</summary>
    string[] Run(string[] args, Action standing, Action? each = null)
    {
        var log = run.Run(args, standing, each);
        Assert.DoesNotContain(log, l => l.Contains("[error]") || l.Contains("[exception]"));
        return log;
    }

    static RigBrain Brain => Camera.main!.GetComponent<RigBrain>()!;
    static Vector3 ScreenOf(string name) => Camera.main!.WorldToScreenPoint(GameObject.Find(name)!.transform.position);

    [Fact]
    public void ATapOnABoatBlendsToItsCloseUpAndASwipeBackToTheOverview()
    {
        string live = "", liveAfterSwipe = "";
        float distanceToBoat = 0, blendSeen = 0;
        var log = Run(["--headless", "--frames", "150"], () =>
        {
            Assert.Equal("Overview Camera", Brain.ActiveVirtualCamera!.name);
            var boat = ScreenOf("Boat 2");
            Input.source = new ScriptedInputSource()
                .Press(1, boat.x, boat.y + 4).Release(3)                                   // a tap on the boat
                .Press(80, 300, 700).MoveTo(81, 340, 700).MoveTo(82, 380, 700).Release(83); // a swipe
        }, () =>
        {
            int f = Time.frameCount;
            if (Brain.IsBlending) blendSeen++;
            if (f == 75)
            {
                live = Brain.ActiveVirtualCamera!.name;
                distanceToBoat = Vector3.Distance(Camera.main!.transform.position, GameObject.Find("Boat 2")!.transform.position);
            }
            if (f == 140) liveAfterSwipe = Brain.ActiveVirtualCamera!.name;
        });
        Assert.Contains(log, l => l.Contains("harbour: camera: close-up on Boat 2"));
        Assert.Equal("Close-up Camera", live);
        Assert.InRange(distanceToBoat, 5f, 9f);                 // the close-up's offset from the boat
        Assert.InRange(blendSeen, 60, 80);                      // two blends of 1.2 s (36 frames each)
        Assert.Equal("Overview Camera", liveAfterSwipe);
        Assert.Contains(log, l => l.Contains("harbour: camera: overview"));
    }

    [Fact]
    public void PinchingWithLeftCtrlZoomsTheOverviewWithinTheScenesLimits()
    {
        float before = 0, after = 0;
        var pivot = new Vector3(0, 0, 9);
        var log = Run(["--headless", "--frames", "60"], () =>
        {
            before = Vector3.Distance(Camera.main!.transform.position, pivot);
            Input.source = new ScriptedInputSource()
                .KeyDown(1, KeyCode.LeftControl).Press(1, 330, 480)
                .MoveTo(3, 360, 480).MoveTo(5, 390, 480).MoveTo(7, 420, 480).MoveTo(9, 450, 480)
                .Release(11).KeyUp(12, KeyCode.LeftControl);
        }, () => { if (Time.frameCount == 55) after = Vector3.Distance(Camera.main!.transform.position, pivot); });
        Assert.True(after < before - 2f, $"the fingers spread: closer to the harbour ({before} -> {after})");
        Assert.InRange(after, 12f, 40f);
        Assert.Contains(log, l => l.Contains("harbour: zoom: the view stays"));
    }

    [Fact]
    public void DayTurnsToNightTheFogAndSunFadeAndTheSkyDarkens()
    {
        Color fogAtNight = default, skyAtNight = default, skyAtDay = default;
        float sunAtDay = 0, sunAtNight = 0;
        var fog = new List<float>();   // the fog's blue, frame by frame
        var sun = new List<float>();
        var log = Run(["--headless", "--frames", "560"], () =>
        {
            sunAtDay = GameObject.Find("Harbour/Sun")!.GetComponent<Light>()!.intensity;
            skyAtDay = GameObject.Find("Harbour/Day Sky")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
        }, () =>
        {
            fog.Add(RenderSettings.fogColor.b);
            sun.Add(GameObject.Find("Harbour/Sun")!.GetComponent<Light>()!.intensity);
            if (Time.frameCount != 555) return;
            fogAtNight = RenderSettings.fogColor;
            sunAtNight = GameObject.Find("Harbour/Sun")!.GetComponent<Light>()!.intensity;
            skyAtNight = GameObject.Find("Harbour/Day Sky")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
        });
        Assert.Contains(log, l => l.Contains("harbour: dusk at 18:0"));
        Assert.True(fogAtNight.b < 0.3f && fogAtNight.r < 0.15f, $"night fog {fogAtNight}");
        Assert.Equal(1.1f, sunAtDay, 3);
        Assert.Equal(0.35f, sunAtNight, 3);                     // the scene's second intensity
        Assert.True(skyAtNight.r < skyAtDay.r - 0.2f, $"the sky dome darkened: {skyAtDay} -> {skyAtNight}");

        // the fade at dusk runs evenly over about 6 s (180 frames), not most of it in its first frames
        foreach (var (name, series) in new[] { ("fog", fog), ("sun", sun) })
        {
            int first = series.FindIndex(v => v != series[0]);
            Assert.True(first > 0, $"the {name} fades at dusk");
            float from = series[first - 1], to = series[^1];
            int Frames(double part) => series.FindIndex(first, v => Math.Abs(v - from) >= part * Math.Abs(to - from) - 1e-6) - first + 1;
            Assert.InRange(Frames(0.15), 20, 40);      // 0.6 s in: a tenth of the change, not 85% of it
            Assert.InRange(Frames(0.5), 75, 110);
            Assert.InRange(Frames(1.0), 160, 200);
        }
    }

    /// <summary>
    /// Nothing flat lies under the sea within the waves' reach: a wave trough would show it through the water
    /// (the shore lies around the sea, the seabed far below it).
    /// </summary>
    [Fact]
    public void NoFlatGroundLiesUnderTheSeaWithinTheReachOfItsWaves()
    {
        var hidden = new List<string>();
        Run(["--headless", "--frames", "20"], () =>
        {
            var sea = GameObject.Find("Harbour/Sea")!;
            var waves = sea.GetComponent<GameWorld.Tool.Components.GerstnerWavesScript>()!;
            float reach = waves.numberOfWaves * waves.maxAmplitude, level = sea.transform.position.y;
            Bounds water = sea.GetComponent<MeshRenderer>()!.bounds;
            foreach (var r in Engine.Object.FindObjectsOfType<MeshRenderer>())
            {
                if (r.gameObject == sea) continue;
                Bounds b = r.bounds;
                bool flat = b.size.y < 0.05f;
                bool within = b.max.y < level + 0.05f && b.max.y > level - reach - 0.05f;
                float overlapX = Math.Min(b.max.x, water.max.x) - Math.Max(b.min.x, water.min.x);
                float overlapZ = Math.Min(b.max.z, water.max.z) - Math.Max(b.min.z, water.min.z);
                if (flat && within && overlapX > 0.01f && overlapZ > 0.01f)
                    hidden.Add($"{r.gameObject.name} at {b.max.y:0.00} over {overlapX:0.0} x {overlapZ:0.0} m");
            }
        });
        Assert.Empty(hidden);
    }

    /// <summary>A window run of <paramref name="frames"/> frames with the input from the frame the boats stand; the last frame's picture.</summary>
    Texture2D Picture(string name, int frames, Func<ScriptedInputSource>? input)
    {
        string png = Path.Combine(dir, name + ".png");
        Run(["--frames", frames.ToString(), "--screenshot", png], () => { if (input is not null) Input.source = input(); });
        return SampleRun.Picture(png);
    }

    static double Difference(Texture2D a, Texture2D b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < a.height; y += 8)
            for (int x = 0; x < a.width; x += 8, n++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
            }
        return sum / n;
    }

    [Fact]
    [Trait("Category", "Window")]
    public void WindowPicturesChangeWithTheCameraSwitchAndTheZoom()
    {
        Harbor.Testing.TestWindow.RequireDisplay();
        // the loading screen covers the harbour (and takes the touches) for its first two seconds: the input
        // starts, and the pictures are taken, after it
        const int Loaded = 70;
        var before = Picture("harbour-overview", Loaded + 60, null);
        var closeUp = Picture("harbour-closeup", Loaded + 110, () =>
        {
            var boat = ScreenOf("Boat 2");
            return new ScriptedInputSource().Press(Loaded + 1, boat.x, boat.y + 4).Release(Loaded + 3);
        });
        var zoomed = Picture("harbour-zoomed", Loaded + 60, () => new ScriptedInputSource()
            .KeyDown(Loaded + 1, KeyCode.LeftControl).Press(Loaded + 1, 330, 480)
            .MoveTo(Loaded + 3, 360, 480).MoveTo(Loaded + 5, 390, 480).MoveTo(Loaded + 7, 420, 480).MoveTo(Loaded + 9, 450, 480)
            .Release(Loaded + 11).KeyUp(Loaded + 12, KeyCode.LeftControl));
        Assert.True(Difference(before, closeUp) > 0.1, "the close-up shows another picture");
        Assert.True(Difference(before, zoomed) > 0.05, "the zoomed view shows another picture");
    }
}
