/*
 * Plays small timelines and changes them, their wiring or the director in mid-play, then reads the
 * mixers' input weights and the clips' local times to see where the clips were placed. Helper
 * clips run an action as they start, which lets a test edit or stop things from inside a frame.
 * Some cases step time by hand through At, while others play in frames of a thirtieth of a second.
 * The last two cases leave the director out and drive a PlayGraph directly, to check which steps
 * run, in what order and with which data.
 */
using Engine;
using Engine.Playables;
using Engine.Timeline;

namespace Timeline.Tests;

/// <summary>A clip asset whose playable runs an action when its clip starts playing.</summary>
sealed class OnPlayClip(Action<Playable>? onPlay = null) : PlayableAsset
{
    /// <summary>
    /// The action is handed over when the graph is built, and a null action makes a clip that does
    /// nothing but take up its place.
    /// </summary>
    public override Playable CreatePlayable(PlayGraph graph, GameObject owner) => Playable.Create(graph, new OnPlay(onPlay));

    sealed class OnPlay(Action<Playable>? action) : PlayBehaviour
    {
        public override void OnBehaviourPlay(Playable playable, FrameInfo info) => action?.Invoke(playable);
    }
}

sealed class PlainTrack : TrackAsset;

/// <summary>Counts its prepare and process steps; <see cref="InheritedSteps"/> adds nothing of its own.</summary>
class CountingSteps : PlayBehaviour
{
    public int Prepared, Processed;
    public override void PrepareFrame(Playable playable, FrameInfo info) => Prepared++;
    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData) => Processed++;
}

/// <summary>
/// Overrides nothing itself, so its counters move only if the graph also finds steps overridden in
/// a base class.
/// </summary>
sealed class InheritedSteps : CountingSteps;

/// <summary>
/// The director places its clips from what it took of the timeline; these cases change the timeline, the wiring
/// or the director itself while it plays and check that the clips are placed from what the timeline holds now.
/// </summary>
public sealed class ClipPlacementTests : SequencerFixture
{
    /// <summary>
    /// Awake play is off so that a test decides when the graph first runs. Hold is the default
    /// because it keeps the director, and so its graph, alive at the end of the timeline.
    /// </summary>
    static PlayableDirector Director(TimelineAsset asset, DirectorWrapMode wrap = DirectorWrapMode.Hold)
    {
        var d = new GameObject("director").AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.extrapolationMode = wrap;
        d.playableAsset = asset;
        return d;
    }

    /// <summary>
    /// The track's index is its input on the first root. This needs a built graph, as playableGraph
    /// is null once the director has stopped, and the mixer must be fetched anew after
    /// RebuildGraph.
    /// </summary>
    static Playable MixerOf(PlayableDirector d, int track) => d.playableGraph!.GetRootPlayable(0).GetInput(track)!;

    /// <summary>
    /// Setting the time alone is not enough to place the clips; Evaluate does that at once, without
    /// a frame being run.
    /// </summary>
    static void At(PlayableDirector d, double time)
    {
        d.time = time;
        d.Evaluate();
    }

    [Fact]
    public void EditsClipsAddedAndInputsRewiredAreFollowedFromTheNextEvaluation()
    {
        var asset = new TimelineAsset();
        var track = asset.AddTrack(new PlainTrack());
        var a = track.AddClip(new TimelineClip { asset = new OnPlayClip(), start = 0, duration = 1 });
        var b = track.AddClip(new TimelineClip { asset = new OnPlayClip(), start = 1, duration = 2, easeInDuration = 1, clipIn = 0.5 });
        var d = Director(asset);
        d.timeUpdateMode = DirectorUpdateMode.Manual;

        At(d, 0.5);
        var mixer = MixerOf(d, 0);
        Assert.Equal((1f, 0f), (mixer.GetInputWeight(0), mixer.GetInputWeight(1)));
        Assert.Equal(0.5, mixer.GetInput(0)!.GetTime(), 6);
        // Half a second into b, which eases in over one second: weight 0.5, and local time 0.5
        // plus clip-in 0.5 makes 1.0. Clip a ended at 1, so its weight is 0.
        At(d, 1.5);
        Assert.Equal((0f, 0.5f), (mixer.GetInputWeight(0), mixer.GetInputWeight(1)));
        Assert.Equal(1.0, mixer.GetInput(1)!.GetTime(), 6);

        a.start = 2;               // now 2..3
        b.easeInDuration = 0;
        b.timeScale = 2;
        At(d, 2.5);
        Assert.Equal((1f, 1f), (mixer.GetInputWeight(0), mixer.GetInputWeight(1)));
        Assert.Equal(0.5, mixer.GetInput(0)!.GetTime(), 6);
        Assert.Equal(3.5, mixer.GetInput(1)!.GetTime(), 6);   // 1.5 s in at speed 2, plus clip-in 0.5

        // The new playable takes over input 0 of the mixer already in use. It must get the time of
        // clip a, 2.25 - 2 = 0.25, and the input must still be weighted 1, which shows that
        // placement goes by the input's present playable.
        var other = Playable.Create(d.playableGraph!);
        mixer.ConnectInput(0, other);
        At(d, 2.25);
        Assert.Equal(0.25, other.GetTime(), 6);
        Assert.Equal(1f, mixer.GetInputWeight(0));

        // a clip added after the build: the built mixer has no input for it, the length counts it at once,
        // and a rebuilt graph places it
        track.AddClip(new TimelineClip { asset = new OnPlayClip(), start = 4, duration = 1 });
        Assert.Equal(2, MixerOf(d, 0).GetInputCount());
        Assert.Equal(5.0, asset.duration);
        d.timeUpdateMode = DirectorUpdateMode.GameTime;
        d.time = 2.9;
        d.Play();
        // Three seconds from 2.9 would reach 5.9, well past both the old end at 3 and the new one
        // at 5, so the held time tells which end was used.
        RunFrames(90);
        Assert.Equal(5.0, d.time, 6);     // held at the new end, not at 3
        d.RebuildGraph();
        At(d, 4.5);
        Assert.Equal(3, MixerOf(d, 0).GetInputCount());
        Assert.Equal(1f, MixerOf(d, 0).GetInputWeight(2));
        Assert.Equal(0.5, MixerOf(d, 0).GetInput(2)!.GetTime(), 6);
    }

    [Fact]
    public void AClipsPlayStepThatEditsTheTimelineIsSeenByTheClipsAfterItInTheSameFrame()
    {
        var asset = new TimelineAsset();
        var first = asset.AddTrack(new PlainTrack());
        var second = asset.AddTrack(new PlainTrack());
        TimelineClip? late = null, later = null;
        // The lambda captures the variables, not their values. Both are still null here but are
        // assigned before Play, and the action runs only once the clip starts.
        first.AddClip(new TimelineClip
        {
            asset = new OnPlayClip(_ => { late!.start = 0; later!.start = 0; }), start = 0, duration = 10,
        });
        late = first.AddClip(new TimelineClip { asset = new OnPlayClip(), start = 5, duration = 5 });
        later = second.AddClip(new TimelineClip { asset = new OnPlayClip(), start = 6, duration = 4 });
        var d = Director(asset);
        d.Play();
        // In this one frame the first clip starts and moves the others from 5 and 6 to 0. One
        // follows it on the same track and one is on the next track, so both must be placed by
        // their new start within the same pass.
        RunFrames(1);
        Assert.Equal((1f, 1f), (MixerOf(d, 0).GetInputWeight(1), MixerOf(d, 1).GetInputWeight(0)));
        // With start 0, speed 1 and no clip-in, local time equals the director's time.
        Assert.Equal(d.time, MixerOf(d, 1).GetInput(0)!.GetTime(), 6);
    }

    [Fact]
    public void ADirectorStoppedByAClipMidFrameEndsCleanlyAndPlaysAgainFromTheStart()
    {
        var asset = new TimelineAsset();
        var track = asset.AddTrack(new PlainTrack());
        PlayableDirector? d = null;
        int stops = 0;
        track.AddClip(new TimelineClip { asset = new OnPlayClip(), start = 0, duration = 2 });
        // Stops the director from within its own placement pass. The third clip starts at the same
        // moment and comes after this one, so the pass still has a clip ahead of it when the graph
        // goes away.
        track.AddClip(new TimelineClip { asset = new OnPlayClip(_ => d!.Stop()), start = 1, duration = 1 });
        track.AddClip(new TimelineClip { asset = new OnPlayClip(), start = 1, duration = 1 });
        d = Director(asset, DirectorWrapMode.Loop);
        d.stopped += _ => stops++;
        d.Play();
        RunFrames(45);   // 1.5 s: the second clip stopped it at 1 s
        Assert.Null(d.playableGraph);
        Assert.Equal(PlayState.Paused, d.state);
        Assert.Equal(1, stops);
        Assert.Empty(Errors);
        d.Play();
        Assert.Equal(0.0, d.time);
        // Only 0.1 s in, so the first clip is on, the third is not, and the stopping clip at 1 s
        // has not been reached again; the stop count stays at 1.
        RunFrames(3);
        Assert.Equal(1f, MixerOf(d, 0).GetInputWeight(0));
        Assert.Equal(0f, MixerOf(d, 0).GetInputWeight(2));
        Assert.Equal(1, stops);
    }

    [Fact]
    public void StepsABehaviourInheritsFromItsBaseAreRunEveryFrame()
    {
        var graph = new PlayGraph();
        var steps = new InheritedSteps();
        var root = Playable.Create(graph, new CountingSteps(), 1);
        // The counted behaviour is an input of the root rather than the root itself, so the steps
        // must also travel down the connection.
        root.ConnectInput(0, Playable.Create(graph, steps), 1f);
        graph.AddRoot(root);
        graph.CreateOutput("out", root, null);
        graph.Evaluate(0.1f, EvaluationType.Playback);
        graph.Evaluate(0.1f, EvaluationType.Playback);
        Assert.Equal((2, 2), (steps.Prepared, steps.Processed));
        graph.Destroy();
    }

    /// <summary>Notes each process step's bound object and weight, in order.</summary>
    sealed class NotingSteps(List<(object?, float)> seen) : PlayBehaviour
    {
        public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData) => seen.Add((playerData, info.weight));
    }

    [Fact]
    public void OutputsMadeOneByOneAreEachProcessedInOrderWithTheirOwnObjectAndWeight()
    {
        // more outputs than the graph's first room, made without reserving, one bound object changed later
        var graph = new PlayGraph();
        var seen = new List<(object?, float)>();
        var targets = Enumerable.Range(0, 9).Select(i => (object)("target " + i)).ToArray();
        for (int i = 0; i < targets.Length; i++)
        {
            var p = Playable.Create(graph, new NotingSteps(seen));
            graph.AddRoot(p);
            // Weights run from 0 to 0.8, a different one per output, so a swapped or shared weight
            // would show in the recorded list. The first output has weight 0 and must still be
            // processed.
            graph.CreateOutput("out " + i, p, targets[i]).weight = i / 10f;
        }
        graph.GetOutput(4).Target = "moved";
        graph.Evaluate(0.1f, EvaluationType.Playback);
        var expected = targets.Select((t, i) => ((object?)(i == 4 ? "moved" : t), i / 10f)).ToList();
        Assert.Equal(expected, seen);
        Assert.Equal(9, graph.GetOutputCount());
        // Nine outputs have indexes 0 to 8, so 9 is the first one past the end. After Destroy the
        // count is 0 and even index 0 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.GetOutput(9));
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.GetOutput(-1));
        graph.Destroy();
        Assert.Equal(0, graph.GetOutputCount());
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.GetOutput(0));
    }
}
