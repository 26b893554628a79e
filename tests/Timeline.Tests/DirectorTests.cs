/*
 * Exercises the timeline director from graph building to stopping: step order, wrap modes, speed
 * and update modes, references, clip weights, and the activation, animation and audio tracks. The
 * recording track and clip write their steps into one shared list, so the order between mixer and
 * clip can be compared. Tests that run frames count on thirty to the second, so 15 frames are half
 * a second. Bindings are set before the graph is first built, by Play or by Evaluate, and the
 * results are read from the log, the director or the bound objects.
 */
using Engine;
using Engine.Playables;
using Engine.Timeline;

namespace Timeline.Tests;

/// <summary>A clip asset whose behaviour records every step it is given.</summary>
sealed class RecordingClip : PlayableAsset, ITimelineClipAsset
{
    /// <summary>
    /// Make replaces this list with the track's own. That has to happen before the graph is built,
    /// because the recorder keeps the list it is given at that point.
    /// </summary>
    public List<string> Log = new();
    public ExposedRef<Transform> target;
    public Transform? Resolved;
    public ClipCaps clipCaps => ClipCaps.Blending;

    /// <summary>
    /// The reference is resolved once, while the graph is being built, so a later change on the
    /// director shows in Resolved only after RebuildGraph.
    /// </summary>
    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        Log.Add("build clip");
        Resolved = target.Resolve(graph.resolver);
        return Playable.Create(graph, new Recorder(Log, "clip"));
    }
}

sealed class Recorder(List<string> log, string who) : PlayBehaviour
{
    public override void OnGraphStart(Playable p) => log.Add($"{who} start");
    public override void OnGraphStop(Playable p) => log.Add($"{who} stop");
    public override void OnBehaviourPlay(Playable p, FrameInfo i) => log.Add($"{who} play");
    public override void OnBehaviourPause(Playable p, FrameInfo i) => log.Add($"{who} pause");
    public override void OnPlayableDestroy(Playable p) => log.Add($"{who} destroy");
    /// <summary>
    /// Frames are logged for the mixer alone, since it reads input 0 and the clip's playable is
    /// made without inputs. The weight is written with at most two decimals, so full weight reads
    /// "w0=1".
    /// </summary>
    public override void ProcessFrame(Playable p, FrameInfo info, object? bound)
    {
        if (who == "mixer") log.Add($"mixer frame {(bound as Engine.Object)?.name} w0={p.GetInputWeight(0):0.##}");
    }
}

sealed class RecordingTrack : TrackAsset
{
    public List<string> Log = new();
    /// <summary>
    /// Asking for a Transform lets a test bind a plain GameObject and get its transform in
    /// ProcessFrame; the logged name is still that of the object.
    /// </summary>
    public override Type? bindingType => typeof(Transform);
    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount)
    {
        Log.Add("build mixer");
        return Playable.Create(graph, new Recorder(Log, "mixer"), inputCount);
    }
}

public sealed class DirectorTests : SequencerFixture
{
    /// <summary>
    /// By default the clip runs from 0.5 to 1.5, which leaves a stretch before it for checking
    /// weight 0. Nothing is built until the test plays, evaluates or rebuilds.
    /// </summary>
    static (PlayableDirector director, TimelineAsset asset, RecordingTrack track, RecordingClip clip) Make(double start = 0.5, double duration = 1.0)
    {
        var asset = new TimelineAsset { name = "show" };
        var track = asset.AddTrack(new RecordingTrack { name = "t" });
        var clip = new RecordingClip { Log = track.Log };
        track.AddClip(new TimelineClip { asset = clip, start = start, duration = duration });
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        director.playableAsset = asset;
        return (director, asset, track, clip);
    }

    [Fact]
    public void BuildingMakesTheMixerBeforeTheClipsAndStepsRunInTheirOrder()
    {
        var (d, _, track, _) = Make();
        d.SetGenericBinding(track, new GameObject("beam"));   // an object binds its transform
        d.Play();
        RunFrames(3);   // 0.1 s: before the clip
        Assert.Equal(new[] { "build mixer", "build clip", "mixer start", "clip start" }, track.Log.Take(4));
        Assert.Contains("mixer frame beam w0=0", track.Log);
        RunFrames(15);  // 0.6 s: inside
        Assert.Contains("clip play", track.Log);
        Assert.Contains("mixer frame beam w0=1", track.Log);
        d.Stop();
        // The pause entry appears because the clip is still playing when the director stops.
        // Parents come before children, and the stop steps finish before anything is destroyed.
        Assert.Equal(new[] { "mixer stop", "clip pause", "clip stop", "mixer destroy", "clip destroy" }, track.Log.TakeLast(5));
        Assert.Null(d.playableGraph);
    }

    /// <summary>
    /// The timeline lasts 2 s. Sixty frames just reach the end, where Hold stays at 2.0 and keeps
    /// playing; 66 frames are 2.2 s, which Loop wraps to 0.2, while None stops once and goes back
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold, 60, 2.0, true)]
    [InlineData(DirectorWrapMode.Loop, 66, 0.2, true)]
    [InlineData(DirectorWrapMode.None, 66, 0.0, false)]
    public void WrapModesAtTheEnd(DirectorWrapMode mode, int frames, double time, bool playing)
    {
        var (d, _, _, _) = Make(0, 2.0);
        d.extrapolationMode = mode;
        int stops = 0;
        d.stopped += _ => stops++;
        d.Play();
        RunFrames(frames);
        Assert.Equal(time, d.time, 3);
        Assert.Equal(playing ? PlayState.Playing : PlayState.Paused, d.state);
        Assert.Equal(playing ? 0 : 1, stops);
    }

    [Fact]
    public void RootSpeedPauseResumeAndUpdateModesMoveTime()
    {
        var (d, _, _, _) = Make(0, 10);
        d.Play();
        d.playableGraph!.GetRootPlayable(0).SetSpeed(2);
        // One second of frames at root speed 2 moves the time by 2 s, while the duration asserted
        // below stays in timeline seconds at 10.
        RunFrames(30);
        Assert.Equal(2.0, d.time, 3);
        Assert.Equal(10.0, d.playableGraph.GetRootPlayable(0).GetDuration());
        d.Pause();
        RunFrames(30);
        Assert.Equal(2.0, d.time, 3);
        d.Resume();
        Time.timeScale = 0;
        RunFrames(30);
        Assert.Equal(2.0, d.time, 3);          // game time stands still
        d.timeUpdateMode = DirectorUpdateMode.UnscaledGameTime;
        // Half a second of unscaled time, still at root speed 2, adds 1 s even though the time
        // scale is 0.
        RunFrames(15);
        Assert.Equal(3.0, d.time, 3);
        d.timeUpdateMode = DirectorUpdateMode.Manual;
        RunFrames(15);
        Assert.Equal(3.0, d.time, 3);
        // In manual mode frames leave the time alone; it changes only when set and evaluated like
        // this.
        d.time = 7;
        d.Evaluate();
        Assert.Equal(7.0, d.time, 3);
    }

    [Fact]
    public void ExposedReferencesResolveThroughTheDirectorAndClear()
    {
        var (d, _, _, clip) = Make();
        var target = new GameObject("target");
        clip.target = new ExposedRef<Transform>("aim");
        // A GameObject is stored under the name although the reference asks for a Transform, so
        // resolving has to go from the object to its component.
        d.SetReferenceValue("aim", target);
        d.RebuildGraph();
        Assert.Same(target.transform, clip.Resolved);
        d.ClearReferenceValue("aim");
        Assert.Null(d.GetReferenceValue("aim", out bool valid));
        Assert.False(valid);
        // Without this rebuild Resolved would still hold the transform found by the earlier build.
        d.RebuildGraph();
        Assert.Null(clip.Resolved);
    }

    /// <summary>
    /// Outside the clip the weight is 0 and local time is held at the nearer end: 0.5 before it,
    /// and 0.5 + 2 = 2.5 after it at speed 1. The end itself still counts as inside, as the row at
    /// 3.0 shows. Eases are measured in timeline seconds, so speed changes the local time but not
    /// the weight.
    /// </summary>
    [Theory]
    // start, duration, ease in, ease out, speed, curves, root time -> weight, local time (clip-in 0.5)
    [InlineData(1.0, 2.0, 0.0, 0.0, 1.0, "", 0.5, 0f, 0.5)]
    [InlineData(1.0, 2.0, 0.0, 0.0, 1.0, "", 2.0, 1f, 1.5)]
    [InlineData(1.0, 2.0, 1.0, 0.0, 1.0, "", 1.5, 0.5f, 1.0)]
    [InlineData(1.0, 2.0, 0.0, 1.0, 1.0, "", 2.75, 0.25f, 2.25)]
    [InlineData(1.0, 2.0, 0.0, 0.0, 1.0, "", 3.5, 0f, 2.5)]
    [InlineData(1.0, 2.0, 0.5, 0.0, 2.0, "", 1.25, 0.5f, 1.0)]      // a quarter second into a half-second ease
    [InlineData(1.0, 2.0, 0.0, 0.5, 0.5, "", 2.875, 0.25f, 1.4375)]
    [InlineData(1.0, 2.0, 0.0, 0.0, 2.0, "", 3.0, 1f, 4.5)]
    [InlineData(1.0, 2.0, 0.5, 0.0, 2.0, "in", 1.125, 0.5f, 0.75)]  // the mix-in curve rises twice as fast
    [InlineData(1.0, 2.0, 0.5, 0.0, 1.0, "in", 1.4, 1f, 0.9)]       // and is held to 1
    [InlineData(1.0, 2.0, 0.0, 0.5, 1.0, "out", 2.625, 0.5f, 2.125)] // the mix-out curve falls twice as fast
    public void ClipWeightsAndLocalTimesFollowStartDurationSpeedAndEases(double start, double duration, double easeIn,
        double easeOut, double timeScale, string curves, double at, float weight, double local)
    {
        // Both curves are read by the fraction of the ease that has passed. At 1.125 a quarter of
        // the half-second ease-in is gone, and the curve to 2 gives 0.5; at 1.4 it gives 1.6, held
        // to 1. At 2.625 a quarter of the ease-out is gone, and the falling curve gives 0.5.
        var clip = new TimelineClip
        {
            start = start, duration = duration, easeInDuration = easeIn, easeOutDuration = easeOut, clipIn = 0.5, timeScale = timeScale,
            mixInCurve = curves == "in" ? AnimationCurve.Linear(0f, 0f, 1f, 2f) : null,
            mixOutCurve = curves == "out" ? AnimationCurve.Linear(0f, 1f, 0.5f, 0f) : null,
        };
        Assert.Equal(weight, clip.EvaluateMixWeight(at), 3);
        Assert.Equal(local, clip.ToLocalTime(at), 6);
    }

    [Fact]
    public void GroupsGiveTheirChildrenAsOutputsAndMutedTracksAreNotBuilt()
    {
        var asset = new TimelineAsset();
        var a = asset.CreateTrack<ActivationTrack>("A");
        var g = asset.CreateTrack<GroupTrack>("G");
        var b = asset.CreateTrack<ActivationTrack>("B", g);
        var c = asset.CreateTrack<AudioTrack>("C", g);
        c.muted = true;
        // The group itself is left out and its children stand in its place. Muting does not remove
        // C from this list; it only keeps the track out of the built graph.
        Assert.Equal(new TrackAsset[] { a, b, c }, asset.GetOutputTracks());
        Assert.Equal(new[] { "A", "B", "C" }, asset.outputs.Select(o => o.streamName));
        a.CreateClip(new ActivationPlayableAsset(), 1);
        b.CreateClip(new ActivationPlayableAsset(), 3);
        // The longest track decides: A's clip ends at 1 and B's at 3.
        Assert.Equal(3.0, asset.duration);

        var d = new GameObject("d").AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.playableAsset = asset;
        var shown = new GameObject("shown");
        d.SetGenericBinding(a, shown);
        d.Play();
        Assert.Equal(2, d.playableGraph!.GetOutputCount());
        RunFrames(2);
        Assert.True(shown.activeSelf);
        // Now 1.4 s in, past A's clip but short of the timeline's end at 3, so the object is
        // hidden by its track and not by the director stopping.
        RunFrames(40);
        Assert.False(shown.activeSelf);    // after its clip
    }

    [Fact]
    public void AnimationTrackPosesTheBoundAnimatorAndAMutedAudioTrackIsNotBuilt()
    {
        var asset = new TimelineAsset();
        var anim = asset.CreateTrack<AnimationTrack>("wave");
        var clip = new AnimationClip { length = 2 };
        // x rises by 2 per second, so the expected position tells exactly which clip time was
        // sampled.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2, 4));
        anim.AddClip(new TimelineClip { asset = new AnimationPlayableAsset { clip = clip }, start = 1, duration = 2, clipIn = 0.5 });
        var sound = asset.CreateTrack<AudioTrack>("sound");
        sound.muted = true;
        var flag = new GameObject("flag");
        var animator = flag.AddComponent<Animator>();
        var d = new GameObject("d").AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.timeUpdateMode = DirectorUpdateMode.Manual;
        d.playableAsset = asset;
        d.SetGenericBinding(anim, flag);          // the object stands for its animator
        d.time = 2;
        // Play is never called here; Evaluate builds the graph on demand and poses the object at
        // the time set above.
        d.Evaluate();
        Assert.Equal(3f, flag.transform.localPosition.x, 3);   // clip time 1 + clip-in 0.5 = 1.5 s: x = 3
        Assert.Equal(1, d.playableGraph!.GetOutputCount());
        Assert.Same(animator, d.playableGraph.GetOutput(0).Target);
    }

    [Fact]
    public void AudioTrackPlaysItsClipWhileItRunsAndStopsWhenMuted()
    {
        var asset = new TimelineAsset();
        var sound = asset.CreateTrack<AudioTrack>("sound");
        // The sound lasts four seconds, longer than its two-second place on the track, so the
        // source cannot fall silent by running out during the test.
        var clip = AudioClip.Create("beep", 44100 * 4, 1, 44100, false);
        sound.AddClip(new TimelineClip { asset = new AudioPlayableAsset { clip = clip }, start = 0.5, duration = 2 });
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        var d = new GameObject("d").AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.playableAsset = asset;
        d.SetGenericBinding(sound, source);
        d.Play();
        // A third of a second, still before the clip's start at 0.5.
        RunFrames(10);
        Assert.False(source.isPlaying);
        RunFrames(10);                       // 0.67 s: inside the clip
        Assert.True(source.isPlaying);
        Assert.Same(clip, source.clip);
        sound.muted = true;                  // muted while it plays: silent from the next frame
        RunFrames(1);
        Assert.False(source.isPlaying);
    }
}
