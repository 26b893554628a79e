using BenchmarkDotNet.Attributes;
using CoreFoundation;
using Engine;
using Engine.Playables;
using Engine.Timeline;

namespace Harbor.Bench;

/// <summary>
/// The sequencer's cost per frame: <see cref="Directors"/> directors, each playing a timeline of ten tween tracks
/// (five position tracks on a parabola, five beam tracks with their material value) bound to their own objects,
/// all evaluated in one headless frame. The baseline is the same frame with the same objects and no directors.
/// One operation is one frame; steady state (every clip set up), so nothing should be allocated.
/// </summary>
[MemoryDiagnoser]
public class TimelineBenchmarks
{
    EngineLoop _loop = null!;
    readonly List<PlayableDirector> _directors = new();

    [Params(10, 100, 1000)]
    public int Directors { get; set; } = 100;

    [GlobalSetup]
    public void Setup()
    {
        Debug.writeToConsole = false;
        _loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        for (int d = 0; d < Directors; d++)
        {
            var asset = new TimelineAsset { name = "show " + d };
            var director = new GameObject("director " + d).AddComponent<PlayableDirector>();
            director.playOnAwake = false;
            director.extrapolationMode = DirectorWrapMode.Loop;
            director.playableAsset = asset;
            for (int t = 0; t < 10; t++)
            {
                TrackAsset track;
                PlayableAsset clip;
                GameObject bound;
                if (t < 5)
                {
                    track = new PositionTweenTrack { name = "leap " + t };
                    clip = new PositionTweenClip { endLocation = new Vector3(t, 0, 5), height = 2, currentCurve = curve };
                    bound = new GameObject("boat " + d + "." + t);
                }
                else
                {
                    track = new ClipTweenTrack { name = "beam " + t };
                    clip = new ClipTweenClip { endLocation = new Vector3(t, 0, 30), scaleDir = new Vector3(0, 0, 1), currentCurve = curve };
                    bound = GameObject.CreatePrimitive(PrimitiveType.Cube);
                }
                asset.AddTrack(track);
                track.AddClip(new TimelineClip { asset = clip, start = 0, duration = 10_000 });
                director.SetGenericBinding(track, bound);
            }
            _directors.Add(director);
        }
        for (int i = 0; i < 3; i++) _loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark(Baseline = true, Description = "frame, directors stopped")]
    public void Idle()
    {
        foreach (var d in _directors) if (d.state == PlayState.Playing) d.Pause();
        _loop.RunFrame();
    }

    [Benchmark(Description = "frame, the directors x 10 tween tracks playing")]
    public void Playing()
    {
        foreach (var d in _directors) if (d.state != PlayState.Playing) d.Play();
        _loop.RunFrame();
    }
}
