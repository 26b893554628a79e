/*
 * Tests how JSON timelines, animation clips and controllers are read into engine objects and how
 * mistakes in them are reported. Most tests hand UTF-8 bytes to the SequenceDocuments readers,
 * which return null and a list of errors for a bad document; the last one runs the whole builder
 * over files on disk. ProbeTrack and ProbeClip give the timeline reader custom types to fill, and
 * they must be registered with TimelineTypes before a document names them.
 */
using System.Text;
using Content.Documents;
using Engine;
using Engine.Playables;
using Engine.Timeline;

namespace Content.Tests.EngineAssets;

/// <summary>A clip kind with one field of each sort a timeline document fills.</summary>
public sealed class ProbeClip : PlayableAsset, ITimelineClipAsset
{
    public Vector3 endLocation;
    public AnimationCurve? currentCurve;
    public ExposedRef<Transform> target;
    public Space space;
    public AnimationClip? motion;
    public ClipCaps clipCaps => ClipCaps.None;
    /// <summary>
    /// The tests read the clip's fields and never play it, so a bare playable on the graph will do.
    /// </summary>
    public override Playable CreatePlayable(PlayGraph graph, GameObject owner) => Playable.Create(graph);
}

public sealed class ProbeTrack : TrackAsset
{
    /// <summary>
    /// Clip entries in a document carry no type of their own, so this decides which class their
    /// "fields" fill.
    /// </summary>
    public override Type? clipAssetType => typeof(ProbeClip);
}

public sealed class SequenceDocumentTests
{
    /// <summary>
    /// A static constructor runs once, however many instances xunit creates for the tests and
    /// theory rows.
    /// </summary>
    static SequenceDocumentTests()
    {
        TimelineTypes.Register(typeof(ProbeTrack));
        TimelineTypes.Register(typeof(ProbeClip));
    }

    static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void ATimelineReadsTracksGroupsClipsFieldsBindingsAndExposedPaths()
    {
        var clip = new AnimationClip { name = "wave" };
        // The final argument resolves asset addresses; it knows only Anim/wave.anim, so the motion
        // field is filled only if that exact address reaches it.
        var t = SequenceDocuments.TryReadTimeline(U("""
            { "format": 1, "duration": 9, "exposed": { "aim": "Harbour/Aim" },
              "tracks": [
                { "type": "GroupTrack", "name": "G", "children": [
                  { "type": "Content.Tests.EngineAssets.ProbeTrack", "name": "P", "binding": "Harbour/Boat", "muted": true,
                    "clips": [ { "name": "leap", "start": 1, "duration": 2, "easeIn": 0.5,
                      "fields": { "endLocation": [1, 2, 3], "currentCurve": [[0, 0], [1, 2]], "target": { "exposed": "aim" },
                                  "space": "Self", "motion": { "asset": "Anim/wave.anim" } } } ] } ] } ] }
            """), "show.playable", out var errors, null, a => a == "Anim/wave.anim" ? clip : null);
        Assert.Empty(errors);
        var p = Assert.IsType<ProbeTrack>(t!.rootTracks[0].children[0]);
        Assert.Equal(("P", "Harbour/Boat", true), (p.name, p.bindingPath, p.muted));
        var c = p.clips[0];
        Assert.Equal((1.0, 2.0, 0.5), (c.start, c.duration, c.easeInDuration));
        var probe = Assert.IsType<ProbeClip>(c.asset);
        Assert.Equal(new Vector3(1, 2, 3), probe.endLocation);
        Assert.Equal(1f, probe.currentCurve!.Evaluate(0.5f), 3);   // two-number keys run straight
        // The field keeps the name "aim"; the path it leads to sits in the timeline's
        // exposedPaths, checked below.
        Assert.Equal("aim", probe.target.exposedName);
        Assert.Equal(Space.Self, probe.space);
        Assert.Same(clip, probe.motion);
        Assert.Equal("Harbour/Aim", t.exposedPaths["aim"]);
        Assert.Equal(9.0, t.duration);
    }

    /// <summary>
    /// Columns count from 1 and point at the offending value, not its key: in the "trax" row the
    /// key opens at column 3 and the expected 11 is the bracket after it. In the curve row, 95 is
    /// the outer bracket of the key list, not the pair that goes backwards in time.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracks": [ { "type": "NoSuchTrack" } ] }""", 1, 25, "unknown track type \"NoSuchTrack\"")]
    [InlineData("""{ "tracks": [ { "type": "ActivationTrack", "clips": [ { "duration": 1, "fields": { "speed": 2 } } ] } ] }""", 1, 93, "ActivationPlayableAsset has no field \"speed\"")]
    [InlineData("""{ "tracks": [ { "type": "ProbeTrack", "clips": [ { "duration": 1, "fields": { "currentCurve": [[1, 0], [0, 1]] } } ] } ] }""", 1, 95, "key times must increase")]
    [InlineData("""{ "tracks": [ { "type": "ProbeTrack", "clips": [ { "start": -1, "duration": 1 } ] } ] }""", 1, 61, "\"start\" cannot be negative")]
    [InlineData("""{ "tracks": [ { "type": "ProbeTrack", "clips": [ { "duration": 1, "fields": { "motion": { "asset": "x.anim" } } } ] } ] }""", 1, 89, "which is not in the content")]
    [InlineData("""{ "trax": [] }""", 1, 11, "unknown key \"trax\"")]
    public void TimelineErrorsPointAtFileLineAndColumn(string json, int line, int column, string text)
    {
        // The predicate answers no for every address, which is what makes the "x.anim" row fail;
        // the other rows name no asset.
        Assert.Null(SequenceDocuments.TryReadTimeline(U(json), "bad.playable", out var errors, _ => false));
        Assert.Contains(errors, e => e.Line == line && e.Column == column && e.Message.Contains(text) && e.ToString().StartsWith($"bad.playable({line},{column}): "));
    }

    [Fact]
    public void ClipsAndControllersReadCurvesEventsStatesAndReportErrors()
    {
        var clip = SequenceDocuments.TryReadClip(U("""
            { "loop": true, "curves": [ { "path": "Wing", "property": "localEulerAngles.z", "keys": [[0, 0], [0.5, 30], [1, 0]] },
                                        { "type": "Renderer", "property": "material._Color.a", "keys": [[0, 1], [1, 0]] } ],
              "events": [ { "time": 0.5, "function": "onFlap", "string": "up" } ] }
            """), "flap.anim", out var errors);
        Assert.Empty(errors);
        Assert.True(clip!.isLooping);
        Assert.Equal(1f, clip.length);
        Assert.Equal(2, clip.curveCount);
        Assert.Equal(("onFlap", "up"), (clip.events[0].functionName, clip.events[0].stringParameter));

        var controller = SequenceDocuments.TryReadController(U("""
            { "defaultState": "Fly", "states": [ "Idle", { "name": "Fly", "speed": 2, "motion": { "length": 1, "curves": [] } } ] }
            """), "gull.controller", out errors);
        Assert.Empty(errors);
        // defaultState wins over list order: Idle comes first, yet Fly is the default. A state may
        // be a bare name or an object.
        Assert.Equal("Fly", controller!.layers[0].Default!.name);
        Assert.Equal(2f, controller.layers[0].Find("Fly")!.speed);

        Assert.Null(SequenceDocuments.TryReadClip(U("""{ "curves": [ { "property": "localSpin.x", "keys": [[0, 0]] } ] }"""), "bad.anim", out errors));
        Assert.Contains(errors, e => e.Message.Contains("localSpin.x") && e.Line == 1);
        Assert.Null(SequenceDocuments.TryReadController(U("""{ "defaultState": "Run", "states": ["Idle"] }"""), "bad.controller", out errors));
        Assert.Contains(errors, e => e.Message.Contains("\"Run\", which is not a state"));
    }

    [Fact]
    public void TheBuilderChecksSequenceDocumentsAndWritesNothingOnAnError()
    {
        using var src = new TempDir();
        using var output = new TempDir();
        src.Write("Timelines/show.playable", "{ \"tracks\": [\n  { \"type\": \"ActivationTrack\", \"clips\": [ { \"start\": 0 } ] } ] }");
        src.Write("Anim/gull.controller", "{ \"states\": [ { \"name\": \"Fly\", \"motion\": { \"asset\": \"Anim/none.anim\" } } ] }");
        // Both files are faulty and the one exception must carry both messages, so the builder has
        // to gather errors across files before it throws.
        var e = Assert.Throws<ContentException>(() => Content.Build.ContentBuilder.BuildOrThrow(src.Path, output.Path,
            new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex }));
        Assert.Contains("show.playable(2,43): a clip needs a \"duration\"", e.Message);
        Assert.Contains("gull.controller(1,42): \"asset\" names the address \"Anim/none.anim\"", e.Message);
        Assert.False(File.Exists(Path.Combine(output.Path, "catalog.json")));
    }
}
