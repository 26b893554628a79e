/*
 * Loads textures, sounds, shaders, materials, animation data, prefabs and scenes through a real
 * build and checks the engine objects that result. A test writes its sources to Src, calls Build
 * from the base class to build, install and initialise, and then loads by address. Sources and
 * layer names have to be in place before the step that reads them. The base class tears down the
 * content system and then the engine after each test, and calls Restore last to dispose the log.
 */
using System.Text;
using Content.EngineAssets;
using Content.Operations;
using Engine;
using Engine.Platform;

namespace Content.Tests.EngineAssets;

/// <summary>
/// Classes that carry this collection name run one after another and not beside other tests,
/// because scenes, layer names and the current content system belong to the process. The class is
/// empty and only holds the attribute.
/// </summary>
[CollectionDefinition("Engine state", DisableParallelization = true)]
public sealed class EngineStateCollection { }

/// <summary>A component the documents below fill in by field name.</summary>
public sealed class DockLink : GameBehaviour
{
    /// <summary>
    /// This field and the next are filled from the same reference id; the declared type decides
    /// whether the object or its transform is assigned.
    /// </summary>
    public GameObject? target;
    public Transform? lidTransform;
    public Material? material;
    public float speed;
    public Vector3 offset;
    public List<int> ids = new();
    /// <summary>
    /// Not set by any document. It keeps what Awake saw, so a test can tell whether the references
    /// were in place by then.
    /// </summary>
    public string? awakeSawTarget;

    protected override void Awake() => awakeSawTarget = target?.name;
}

/// <summary>
/// The engine's asset kinds through the package: each test builds a small source, installs the engine side
/// and loads from it. The engine's scenes are process-wide, so the engine loop is set up and shut down around
/// each test.
/// </summary>
[Collection("Engine state")]
public sealed class EngineAssetTests : EngineAssetTest
{
    /// <summary>
    /// A derived class's field initialisers run before those of its base, so the log exists before
    /// the engine loop is created.
    /// </summary>
    readonly Harbor.Testing.EngineLog _log = new(quiet: false);

    /// <summary>
    /// Runs after the loop has shut down, so the log outlives the engine it listens to.
    /// </summary>
    protected override void Restore() => _log.Dispose();

    /// <summary>
    /// Fills the image with one colour, so a check can read any pixel without caring about row
    /// order.
    /// </summary>
    static byte[] Png(int w, int h, Color color)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, color);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Builds a minimal 16-bit PCM file: a 44-byte header followed by the samples, with the
    /// channels interleaved.
    /// </summary>
    static byte[] Wav(int channels, int rate, short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        // The size field leaves out the eight bytes of the tag and of the field itself, hence 44 -
        // 8 = 36 plus the data. The u8 literals are written as raw bytes, whereas a string would
        // get a length in front.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame. Two channels at 22050 Hz give 88200 and 4.
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write(s);
        // The writer is still open at this point, so what it holds must reach the stream before
        // the array is taken.
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void PngAndWavDecodeToEngineAssetsAndBadBytesFailWithTheAddress()
    {
        Src.Write("Textures/red.png", Png(3, 2, Color.red));
        // The builder accepts this file, so the bad bytes come to light only when the texture is
        // loaded.
        Src.Write("Textures/broken.png", Encoding.ASCII.GetBytes("not an image"));
        Src.Write("Sounds/beep.wav", Wav(2, 22050, new short[] { 0, 16384, -16384, 32767, 100, -100 }));
        var sys = Build();

        var tex = sys.LoadAssetAsync<Texture2D>("Textures/red.png").Result!;
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.Equal("red", tex.name);
        // Column 2, row 1 is the far corner of the 3 by 2 image, which shows that the full size
        // was decoded.
        Assert.Equal(1f, tex.GetPixel(2, 1).r, 2);
        Assert.Equal(0f, tex.GetPixel(2, 1).g, 2);

        var clip = sys.LoadAssetAsync<AudioClip>("Sounds/beep.wav").Result!;
        // Six values over two channels make three samples per channel.
        Assert.Equal((2, 22050, 3), (clip.channels, clip.frequency, clip.samples));
        var data = new float[6];
        clip.GetData(data, 0);
        // Index 1 is the first value of the second channel: 16384 / 32768 = 0.5.
        Assert.Equal(0.5f, data[1], 3);

        var bad = sys.LoadAssetAsync<Texture2D>("Textures/broken.png");
        Assert.Equal(OperationStatus.Failed, bad.Status);
        Assert.Contains("\"Textures/broken.png\" is not a PNG or JPG image", bad.OperationException!.Message);

        // The texture was loaded once, so a single release gives up the last reference and
        // destroys it.
        Assert.True(sys.Release(tex));
        Assert.True(tex.IsDestroyed);
    }

    [Fact]
    public void ShaderDocumentNamesItsStagesAndAMaterialUsesItWithATexture()
    {
        // The stage files are given relative to the shader document's folder, while the material
        // below refers to the shader by its name, not by its address.
        Src.Write("Shaders/tint.shader", """{ "name": "Harbor/Tint", "vertex": "tint.vert", "fragment": "tint.frag", "renderQueue": 3000 }""");
        Src.Write("Shaders/tint.vert", "#version 330\nvoid main() { gl_Position = vec4(0.0); }\n");
        Src.Write("Shaders/tint.frag", "#version 330\nuniform vec4 _Tint;\nout vec4 o;\nvoid main() { o = _Tint; }\n");
        Src.Write("Textures/wood.png", Png(2, 2, Color.white));
        Src.Write("Materials/deck.mat", """
            { "shader": "Harbor/Tint", "color": [1, 0.5, 0.25], "floats": { "_Gloss": 0.75 },
              "textures": { "_MainTex": "Textures/wood.png" }, "keywords": ["_WET"] }
            """);
        var sys = Build();

        var shader = sys.LoadAssetAsync<Shader>("Shaders/tint.shader").Result!;
        Assert.Equal("Harbor/Tint", shader.name);
        Assert.Equal(3000, shader.renderQueue);
        Assert.Same(shader, Shader.Find("Harbor/Tint"));

        var material = sys.LoadAssetAsync<Material>("Materials/deck.mat").Result!;
        Assert.Same(shader, material.shader);
        // The document gives three colour numbers; the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.color);
        Assert.Equal(0.75f, material.GetFloat("_Gloss"));
        Assert.True(material.IsKeywordEnabled("_WET"));
        var texture = Assert.IsType<Texture2D>(material.mainTexture);
        // The test never loaded the texture itself, so the single reference is the one held
        // through the material.
        Assert.Equal(1, sys.ReferenceCount(texture));

        sys.Release(material);
        Assert.Equal(0, sys.ReferenceCount(texture));   // the material's texture goes with it
    }

    [Fact]
    public void JsonKindsLoadAsTheirObjects()
    {
        // States listed without any layer must end up in a first layer that the loader supplies.
        Src.Write("Anim/door.controller", """{ "states": ["open", "shut"] }""");
        Src.Write("Timelines/intro.playable", """{ "tracks": [] }""");
        Src.Write("Anim/swing.anim", """{ "curves": [ { "property": "localEulerAngles.y", "keys": [[0, 0], [2, 90]] } ] }""");
        Src.Write("Shaders/all.shadervariants", """{ "shaders": ["Standard", { "shader": "Harbor/Tint" }] }""");
        var sys = Build();

        var controller = sys.LoadAssetAsync<RuntimeAnimatorController>("Anim/door.controller").Result!;
        Assert.Equal(new[] { "open", "shut" }, controller.layers[0].states.Select(s => s.name));
        Assert.NotNull(sys.LoadAssetAsync<Engine.Timeline.TimelineAsset>("Timelines/intro.playable").Result);
        // The document states no length, so it comes from the last key, at time 2.
        Assert.Equal(2f, sys.LoadAssetAsync<AnimationClip>("Anim/swing.anim").Result!.length);
        var variants = sys.LoadAssetAsync<ShaderVariantCollection>("Shaders/all.shadervariants").Result!;
        // A shader can be listed as a plain string or as an object, and order is kept. The second
        // name has no shader document in this source, yet it is still listed.
        Assert.Equal(new[] { "Standard", "Harbor/Tint" }, variants.ShaderNames);
        variants.WarmUp();
        Assert.True(variants.isWarmedUp);
    }

    /// <summary>
    /// Contains two mismatches on purpose, an unknown layer and a field that DockLink lacks. Both
    /// must be logged without stopping the instantiation.
    /// </summary>
    const string CratePrefab = """
        { "objects": [ { "id": "root", "name": "Crate", "layer": "Money",
            "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0] },
            "components": [ { "type": "DockLink", "fields": {
                "target": { "ref": "lid" }, "lidTransform": { "ref": "lid" }, "material": { "asset": "Materials/wood.mat" },
                "speed": 2.5, "offset": [0, 1, 0], "ids": [4, 5], "nothing": 1 } } ],
            "children": [ { "id": "lid", "name": "Lid", "active": false, "layer": "NoSuchLayer" } ] } ] }
        """;

    [Fact]
    public void PrefabIsInstantiatedWithReferencesResolvedBeforeItsComponentsWake()
    {
        // Set before the prefab is created, because the name is turned into a number at that time.
        // Layer names are process-wide, and the base class resets them afterwards.
        LayerMask.SetLayerName(9, "Money");
        Src.Write("Materials/wood.mat", """{ "shader": "Standard" }""");
        Src.Write("Prefabs/crate.prefab", CratePrefab);
        var sys = Build();
        var parent = new GameObject("Deck").transform;

        var op = sys.InstantiateAsync("Prefabs/crate.prefab", parent);
        var crate = Assert.IsType<GameObject>(op.Result);

        Assert.Same(parent, crate.transform.parent);
        // The position is local to the parent that was passed in.
        Assert.Equal(new Vector3(1, 2, 3), crate.transform.localPosition);
        Assert.Equal(9, crate.layer);
        var link = crate.GetComponent<DockLink>()!;
        var lid = crate.transform.Find("Lid")!;
        Assert.Same(lid.gameObject, link.target);
        Assert.Same(lid, link.lidTransform);
        Assert.Equal("Lid", link.awakeSawTarget);              // fields were set before Awake
        Assert.False(lid.gameObject.activeSelf);
        // The unknown layer name falls back to layer 0.
        Assert.Equal(0, lid.gameObject.layer);
        // Loading the address again returns the object that the prefab already uses, so the
        // material is shared and not decoded twice.
        Assert.Same(sys.LoadAssetAsync<Material>("Materials/wood.mat").Result, link.material);
        Assert.Equal((2.5f, new Vector3(0, 1, 0)), (link.speed, link.offset));
        Assert.Equal(new List<int> { 4, 5 }, link.ids);
        Assert.Contains(_log.Texts(), l => l.Contains("\"NoSuchLayer\", which does not exist"));
        Assert.Contains(_log.Texts(), l => l.Contains("DockLink has no field \"nothing\""));

        Assert.True(sys.ReleaseInstance(crate));
    }

    [Fact]
    public void AFieldOfTheWrongKindIsRefusedByTheBuilderAndFailsTheInstantiationAndLeavesNoObjects()
    {
        // With two dollar signs only doubled braces insert a value, so the JSON braces can stay as
        // they are.
        string Bad(string type) => $$"""
            { "objects": [ { "name": "Bad", "components": [
              { "type": "{{type}}", "fields": { "speed": "fast" } } ] } ] }
            """;
        Src.Write("Prefabs/bad.prefab", Bad("DockLink"));
        // Build returns its errors, whereas the helper in the base class would throw and hide
        // their positions.
        var refused = Content.Build.ContentBuilder.Build(Src.Path, Out.Path, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        var error = Assert.Single(refused.Errors);
        // Points at the value, not at the field name: on the second line, after two spaces of
        // indent, "fast" begins at column 46.
        Assert.Equal((2, 46), (error.Line, error.Column));
        Assert.Contains("Bad/DockLink.speed: \"fast\" is not a Single", error.Message);

        // a kind named only where the game runs (a bundle built elsewhere): the build of the object refuses it
        Src.Write("Prefabs/bad.prefab", Bad("Harbor.Link"));
        // This build goes through because the builder does not know the type and cannot check its
        // fields. The name is registered only afterwards, so the wrong value is first noticed
        // during instantiation.
        var sys = Build();
        ((EngineObjectHost)sys.ObjectHost!).RegisterComponent("Harbor.Link", typeof(DockLink));
        var op = sys.InstantiateAsync("Prefabs/bad.prefab");
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("\"fast\" is not a Single", op.OperationException!.Message);
        // The object is already being built when the field fails, so the failure has to remove it
        // again.
        Assert.Null(GameObject.Find("Bad"));
    }

    [Fact]
    public void SceneDocumentLoadsIntoItsOwnSceneAndUnloads()
    {
        Src.Write("Scenes/harbor.scene", """
            { "name": "Harbor", "settings": { "fog": true },
              "objects": [ { "name": "Main Camera", "components": [ { "type": "Camera" } ] }, { "name": "Ground" } ] }
            """);
        var sys = Build();
        var op = sys.LoadSceneAsync("Scenes/harbor.scene");
        var scene = Assert.IsType<Engine.SceneManagement.Scene>(op.Result!.Scene);
        // The scene takes its name from the document, not from the lower-case file name in the
        // address.
        Assert.Equal("Harbor", scene.name);
        Assert.Equal(new[] { "Main Camera", "Ground" }, scene.GetRootGameObjects().Select(g => g.name));
        Assert.NotNull(scene.GetRootGameObjects()[0].GetComponent<Camera>());
        // Loading also makes the new scene the active one.
        Assert.Equal(scene, Engine.SceneManagement.SceneManager.GetActiveScene());

        Assert.Equal(OperationStatus.Succeeded, sys.UnloadSceneAsync(op.Result).Status);
        Assert.False(scene.isLoaded);
    }
}
