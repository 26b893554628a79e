/*
 * Runs a build, load and play cycle over many damaged variants of one document per asset kind. The
 * theory method builds the untouched seed first and then mutations of it, using fresh folders for
 * each round, and passes every accepted build to Run. Run loads it into a new content system, but
 * the engine loop and log are shared by the rounds of a case. Scenes and ContentSystem.Current
 * also outlive a round, so Run has to remove what it made before the next one starts. Failure
 * messages carry the document text, so a failing round can be repeated by hand.
 */
using System.Text.Json.Nodes;
using Content.Build;
using Content.Operations;
using Content.EngineAssets;
using Engine;
using Engine.Platform;
using Engine.Playables;
using Engine.SceneManagement;
using Engine.Timeline;
using Random = System.Random;

namespace Content.Tests;

/// <summary>
/// Seeded mutations of one valid document per decoder, each through the real builder: a document the builder
/// refuses is refused with its file and a position; one it accepts loads and runs a few engine frames with no
/// exception, no error logged and particle work within the engine's limits.
/// </summary>
[Collection("Engine state")]
public sealed class DocumentFuzzTests : IDisposable
{
    /// <summary>
    /// Counts the untouched seed as well, so a case tries 99 mutations.
    /// </summary>
    const int Rounds = 100;
    readonly EngineLoop _loop = new(new HeadlessBackend(64, 64), headless: true);
    readonly Harbor.Testing.EngineLog _log = new(quiet: false);

    /// <summary>The error, exception and assert lines logged since the last clear, each as "KIND: text".</summary>
    List<string> Logged() => _log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert)
        .Select(l => l.Type + ": " + l.Text).ToList();

    /// <summary>
    /// The content system is cleared before the loop shuts down, so no later test finds one
    /// installed that belonged to this engine.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        ContentSystem.Current = null;
        _loop.Shutdown();
    }

    /// <summary>
    /// The id "spray" is the one that the "ref" entry in Values names, so a reference swapped into
    /// this document can resolve; in the other seeds the same entry points at nothing.
    /// </summary>
    const string Particles = """
        { "objects": [ { "name": "Spray", "id": "spray", "transform": { "position": [0, 1, 0], "scale": [1, 1, 1] },
            "components": [
              { "type": "ParticleSystem", "fields": {
                  "main": { "duration": 0.5, "loop": true, "startLifetime": { "min": 0.5, "max": 1 }, "startSpeed": 2,
                            "startSize": 0.1, "startColor": [1, 0.8, 0.2, 1], "gravityModifier": 0.3,
                            "simulationSpace": "World", "maxParticles": 200 },
                  "emission": { "rateOverTime": 50, "bursts": [ { "time": 0, "count": 20, "cycleCount": 2, "repeatInterval": 0.1 } ] },
                  "shape": { "shapeType": "Cone", "radius": 0.2, "angle": 20 },
                  "colorOverLifetime": { "enabled": true, "endColor": [1, 1, 1, 0] } } },
              { "type": "ParticleSystemRenderer", "fields": { "blendMode": "Additive", "sizeScale": 1.5 } },
              { "type": "BoxCollider", "fields": { "size": [1, 2, 1], "center": [0, 0.5, 0] } } ],
            "children": [ { "name": "Light", "active": true, "components": [ { "type": "Light", "fields": { "intensity": 2, "range": 5 } } ] } ] } ] }
        """;

    const string Scene = """
        { "name": "Fuzz", "settings": { "fog": true }, "objects": [
            { "name": "Main Camera", "components": [ { "type": "Camera", "fields": { "fieldOfView": 50, "nearClipPlane": 0.1 } } ] },
            { "name": "Spray", "components": [ { "type": "ParticleSystem", "fields": {
                "main": { "duration": 1, "maxParticles": 100 }, "emission": { "rateOverTime": 20 } } } ] } ] }
        """;

    /// <summary>
    /// The binding "Flag" is the name of an object that Run creates under the stage. One track is
    /// nested in a group so that mutations also reach child tracks.
    /// </summary>
    const string Timeline = """
        { "format": 1, "name": "Show", "duration": 3, "tracks": [
            { "type": "GroupTrack", "name": "G", "children": [
              { "type": "ActivationTrack", "name": "Flag", "binding": "Flag",
                "clips": [ { "name": "on", "start": 0.5, "duration": 1, "easeIn": 0.1 } ] } ] },
            { "type": "AnimationTrack", "name": "Wave", "binding": "Flag", "clips": [ { "start": 0, "duration": 2, "timeScale": 1, "clipIn": 0 } ] } ] }
        """;

    /// <summary>
    /// "Wing" is likewise a child that Run creates. The two curves write their keys in different
    /// forms, with two numbers and with four, so both forms get mutated.
    /// </summary>
    const string Clip = """
        { "format": 1, "name": "wave", "length": 1, "loop": true, "frameRate": 30, "curves": [
            { "path": "Wing", "property": "localEulerAngles.z", "keys": [[0, 0], [0.5, 30], [1, 0]], "preWrapMode": "Loop" },
            { "path": "", "type": "Transform", "property": "localPosition.y", "keys": [[0, 0, 0, 0], [1, 1, 0, 0]] } ],
          "events": [ { "time": 0.5, "function": "onFlap", "string": "x", "float": 1, "int": 2 } ] }
        """;

    /// <summary>
    /// One state is a bare string and the other an object with its motion written inline, which
    /// puts both spellings through the mutations.
    /// </summary>
    const string Controller = """
        { "format": 1, "name": "bird", "defaultState": "Idle", "layers": [ { "name": "Base Layer", "defaultState": "Idle", "states": [
            "Still",
            { "name": "Idle", "speed": 1, "motion": { "length": 1, "loop": true, "curves": [
                { "path": "", "property": "localPosition.x", "keys": [[0, 0], [1, 2]] } ] } } ] } ] }
        """;

    /// <summary>
    /// The texture address is a file that every round writes beside the document, so the untouched
    /// seed has no missing reference.
    /// </summary>
    const string Material = """
        { "shader": "Standard", "color": [1, 0.9, 0.8, 1], "renderQueue": 2000, "floats": { "_Glossiness": 0.5 },
          "colors": { "_EmissionColor": [0, 0, 0, 1] }, "vectors": { "_Tiling": [1, 1, 0, 0] },
          "textures": { "_MainTex": "Textures/dot.png" }, "keywords": ["_EMISSION"] }
        """;

    /// <summary>
    /// The stage names carry no folder; the files are written to Shaders, next to this document.
    /// </summary>
    const string Shader = """
        { "name": "Fuzz/Tint", "vertex": "tint.vert", "fragment": "tint.frag", "renderQueue": 3000,
          "state": { "_ZWrite": 0, "_Cull": 2 } }
        """;

    /// <summary>
    /// Public and static because MemberData needs it. The address decides the kind through its
    /// extension, and the last number seeds the random generator for that case.
    /// </summary>
    public static TheoryData<string, string, int> Seeds => new()
    {
        { "Materials/tint.mat", Material, 26 },
        { "Shaders/tint.shader", Shader, 27 },
        { "Prefabs/spray.prefab", Particles, 21 },
        { "Scenes/fuzz.scene", Scene, 22 },
        { "Timelines/show.playable", Timeline, 23 },
        { "Anim/wave.anim", Clip, 24 },
        { "Anim/bird.controller", Controller, 25 },
    };

    [Theory, MemberData(nameof(Seeds))]
    public void WhatTheBuilderAcceptsLoadsAndRuns(string address, string seed, int randomSeed)
    {
        // A fixed seed makes the mutations repeat from run to run. One generator serves all
        // rounds, so reaching round 40 again means replaying the 39 mutations before it.
        var rng = new Random(randomSeed);
        int accepted = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Round 0 draws nothing from the generator.
            string text = round == 0 ? seed : Mutate(seed, rng);
            using var src = new TempDir();
            using var dst = new TempDir();
            src.Write(address, text);
            // The texture and the two stage files are written whatever the kind under test, so the
            // documents that refer to them can be accepted.
            src.Write("Textures/dot.png", Dot);
            src.Write("Shaders/tint.vert", "#version 330\nin vec3 p;\nvoid main() { gl_Position = vec4(p, 1.0); }\n");
            src.Write("Shaders/tint.frag", "#version 330\nout vec4 o;\nvoid main() { o = vec4(1.0); }\n");
            var result = ContentBuilder.Build(src.Path, dst.Path, new ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
            if (!result.Succeeded)
            {
                // The other sources are constant, so an error must name the mutated document
                // itself. Lines and columns count from 1, so a zero would mean that the position
                // was never filled in.
                foreach (var e in result.Errors)
                    Assert.True(e.File == src[address] && e.Line >= 1 && e.Column >= 1, $"an error without its place: {e}\n{text}");
                continue;
            }
            accepted++;
            Run(dst.Path, address, text);
        }
        // The untouched seed can account for one acceptance only. Requiring more than one proves
        // that at least one mutated document was loaded and run too.
        Assert.True(accepted > 1, $"only {accepted} of {Rounds} documents were accepted");
    }

    static readonly byte[] Dot = new Texture2D(2, 2).EncodeToPNG();

    /// <summary>
    /// Loads one accepted build, plays it for a few frames and takes it down again. It returns only
    /// when every check passed, and the finally block cleans up when a check inside the try fails;
    /// the caller deletes the build folder afterwards.
    /// </summary>
    void Run(string built, string address, string text)
    {
        var sys = new ContentSystem(new ContentSettings { ContentRoot = built });
        ContentRuntime.Install(sys);
        Assert.True(sys.InitializeAsync().IsDone);
        // Cleared after the initialisation, so the check further down counts only what loading and
        // running this document logged.
        _log.Clear();
        // The names Flag and Wing must match the bindings and curve paths in the seeds, or the
        // untouched timeline and clip would have nothing to drive.
        var stage = new GameObject("Stage");
        var flag = new GameObject("Flag");
        flag.transform.SetParent(stage.transform, false);
        new GameObject("Wing").transform.SetParent(stage.transform, false);
        try
        {
            // Prefabs and scenes have their own calls because they put objects into the world. The
            // rest load as plain object, and the switch below then sorts them by the type they
            // turned out to have.
            string ext = AssetTypes.Extension(address);
            ContentOperation op = ext switch
            {
                "prefab" => sys.InstantiateAsync(address, stage.transform),
                "scene" => sys.LoadSceneAsync(address),
                _ => sys.LoadAssetAsync<object>(address),
            };
            Assert.True(op.Status == OperationStatus.Succeeded, $"accepted by the builder but not loaded: {op.OperationException}\n{text}");
            // Prefabs, scenes, materials and shaders match no case: the first two are already in
            // the world, and for the others the load itself is the test.
            switch (op.ResultObject)
            {
                case TimelineAsset timeline:
                    var director = stage.AddComponent<PlayableDirector>();
                    director.Play(timeline);
                    break;
                case AnimationClip clip:
                    // The seed clip lasts one second, so 0.25 falls between its keys, while a
                    // million seconds goes far past the end and tests wrapping and long times.
                    clip.SampleAnimation(stage, 0.25f);
                    clip.SampleAnimation(stage, 1e6f);
                    break;
                case RuntimeAnimatorController controller:
                    flag.AddComponent<Animator>().runtimeAnimatorController = controller;
                    break;
            }
            // The content system is updated by hand after each engine frame. Several frames let
            // emission, the timeline and the animator advance past their first state.
            for (int i = 0; i < 4; i++) { _loop.RunFrame(); sys.Update(); }
            // A mutation can put a value such as 2e9 into maxParticles or a burst count. If the
            // builder lets a value through, the live count must still stay within the engine's
            // limit.
            foreach (var ps in Engine.Object.FindObjectsOfType<ParticleSystem>(true))
                Assert.InRange(ps.particleCount, 0, ParticleSystem.MaxParticlesLimit);
            var logged = Logged();
            Assert.True(logged.Count == 0, $"{string.Join("\n", logged)}\n{text}");
            sys.Release(op);
            // One more frame after the release shows that the engine can go on once the asset has
            // been given back; an exception here still fails the round.
            _loop.RunFrame();
        }
        finally
        {
            // Objects and scenes go before the system that supplied their assets. The stage is
            // destroyed at once instead of at a frame's end, since the next round would otherwise
            // run with the old objects still present.
            Engine.Object.DestroyImmediate(stage);
            foreach (var s in LoadedContentScenes()) SceneManager.UnloadScene(s);
            sys.Dispose();
            ContentSystem.Current = null;
        }
    }

    /// <summary>
    /// Scene 0 is left out and so stays loaded between rounds; with a scene count of 1 the list is
    /// empty. The scenes are copied to a list first because unloading them changes the count and
    /// the indexes.
    /// </summary>
    static List<Scene> LoadedContentScenes()
    {
        var list = new List<Scene>();
        for (int i = 1; i < SceneManager.sceneCount; i++) list.Add(SceneManager.GetSceneAt(i));
        return list;
    }

    // ---------------------------------------------------------------- mutations

    static readonly Func<JsonNode?>[] Values =
    {
        () => null, () => 0, () => -1, () => 1, () => 0.5, () => 1e-30, () => 1e308, () => -1e308, () => 1e39,
        () => 2e9, () => -2e9, () => 2147483648d, () => 100000, () => 100001, () => true, () => false,
        () => "", () => "x", () => "World", () => "Default", () => new JsonArray(), () => new JsonObject(),
        () => new JsonArray(0, 0, 0), () => new JsonArray(1e308, 0, 0, 1), () => new JsonArray(new JsonArray(0, 0), new JsonArray(1e-30, 1e30)),
        () => new JsonObject { ["ref"] = "spray" }, () => new JsonObject { ["asset"] = "Anim/none.anim" },
        () => new JsonObject { ["min"] = -1e30, ["max"] = 1e30 },
    };

    /// <summary>One to three changes at random places: a value replaced by an odd one, a member or item removed, an item doubled.</summary>
    static string Mutate(string seed, Random rng)
    {
        // Parsing the seed anew gives each call its own tree, so changes never pile up from one
        // round to the next.
        var root = JsonNode.Parse(seed, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Next(3) yields 0, 1 or 2, hence one to three changes.
        int changes = 1 + rng.Next(3);
        for (int c = 0; c < changes; c++)
        {
            var places = new List<(JsonNode Parent, string? Key, int Index)>();
            // Gathered again for every change, because the one before may have removed a branch or
            // shifted array indexes, and an old entry could then point to a detached node or past
            // the end.
            Collect(root, places);
            // Happens when earlier changes removed the last member of the root, leaving an empty
            // object with nothing to alter.
            if (places.Count == 0) break;
            var (parent, key, index) = places[rng.Next(places.Count)];
            // Of the ten values, 0 removes the chosen place. In an array 1 appends a copy of the
            // item, and the rest replace the value; in an object 1 to 9 all replace.
            int op = rng.Next(10);
            if (parent is JsonObject o)
            {
                // Values holds functions, not nodes, because a JsonNode can have only one parent:
                // a shared array or object could not be inserted a second time.
                if (op == 0) o.Remove(key!);
                else o[key!] = Values[rng.Next(Values.Length)]();
            }
            else if (parent is JsonArray a)
            {
                // The copy in the next branch is a deep clone for the same one-parent reason. It
                // goes to the end of the array, not beside its source, and a null item is doubled
                // as null.
                if (op == 0) a.RemoveAt(index);
                else if (op == 1) a.Add(a[index]?.DeepClone());
                else a[index] = Values[rng.Next(Values.Length)]();
            }
        }
        // Written without line breaks, so errors in a mutated document differ mainly by column;
        // only the untouched seed keeps its several lines.
        return root.ToJsonString();
    }

    /// <summary>
    /// Lists each member and item below the node, parents before their contents. For {"a":[1]} that
    /// is (root, "a", -1) and (array, null, 0). The root is not listed itself, so a mutated
    /// document remains a JSON object.
    /// </summary>
    static void Collect(JsonNode node, List<(JsonNode, string?, int)> places)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o)
            {
                places.Add((o, k, -1));
                // A null value is still a place that can be changed, but there is nothing beneath
                // it to visit.
                if (v is not null) Collect(v, places);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                places.Add((a, null, i));
                if (a[i] is { } v) Collect(v, places);
            }
    }
}
