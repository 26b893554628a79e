using CoreFoundation;
using Engine;
using Engine.Playables;
using Engine.Timeline;
using LuaBridge;
using Game.Tests.framework.Utilities;

namespace Game.Tests.presentation;

/// <summary>
/// A headless engine loop, the game's Lua gateway (bound by the registry) and LogEx captured. Tracks are put on a
/// one-track timeline played by a director in manual mode (<see cref="At"/>) or by frames (30 per second).
/// The gateway's stack must be empty when the test ends.
/// </summary>
[Collection("LogEx")]
public abstract class SequencerTest : IDisposable
{
    readonly LuaGatewayScope _gateway = new();
    readonly Harbor.Testing.EngineLog _console = new();
    protected readonly LogCapture Log = new(LogEx.LogLevel, exceptions: ExceptionLine.Message);
    /// <summary>The warning, error and exception lines of the engine log.</summary>
    protected List<string> Console => _console.Texts(LogType.Error, LogType.Exception, LogType.Warning);
    protected readonly EngineLoop Loop;

    protected SequencerTest()
    {
        Loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
    }

    protected static LuaState StartLua() => LuaGatewayScope.StartBound();

    protected void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>A director on its own object playing one track bound to <paramref name="binding"/>.</summary>
    protected static PlayableDirector Director(TrackAsset track, Engine.Object? binding, bool manual = true)
    {
        var asset = new TimelineAsset { name = "test" };
        asset.AddTrack(track);
        var d = new GameObject("director").AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.playableAsset = asset;
        if (manual) d.timeUpdateMode = DirectorUpdateMode.Manual;
        if (binding is not null) d.SetGenericBinding(track, binding);
        return d;
    }

    /// <summary>Moves a manual director to <paramref name="time"/> and evaluates.</summary>
    protected static void At(PlayableDirector d, double time)
    {
        if (d.playableGraph is null) d.Play();
        d.time = time;
        d.Evaluate();
    }

    protected static TimelineClip Clip(TrackAsset track, PlayableAsset asset, double start, double duration) =>
        track.AddClip(new TimelineClip { asset = asset, start = start, duration = duration });

    protected static AnimationCurve Linear => AnimationCurve.Linear(0, 0, 1, 1);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        try { _gateway.Dispose(); }
        finally
        {
            Loop.Shutdown();
            Log.Dispose();
            _console.Dispose();
            GC.SuppressFinalize(this);
        }
    }
}
