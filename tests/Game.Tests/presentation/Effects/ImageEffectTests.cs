/*
 * Checks how the image effect processor stores, switches and runs its effects. RecordingEffect is
 * the probe: it logs each callback under its tag, keeps the source and target of each image pass,
 * and adds a known amount of red. The first test class steps the engine and calls OnLateUpdate by
 * hand to check lookup, initialisation and shutdown. The window tests go through Run, which builds
 * app, camera and processor, renders three frames and returns the centre pixel, so the order of
 * calls and the resulting colour can be checked together.
 */
using CoreFoundation;
using CoreFoundation.Managers;
using Engine;
using Engine.Platform;
using Game.Tests.framework.Scenes;

namespace Game.Tests.presentation.Effects;

/// <summary>An application that is initialised as soon as it wakes (the effects act only after start-up).</summary>
public sealed class StartedApp : App
{
    /// <summary>
    /// The base Awake is not called: registering and setting the flag is the whole start-up here.
    /// </summary>
    protected override void Awake() { RegisterInstance(); isInitialized = true; }
}

/// <summary>An effect that adds to the red channel of the image and records what it was handed.</summary>
sealed class RecordingEffect(string tag, List<string> log, float red = 0f, bool valid = true) : ImageEffect
{
    /// <summary>
    /// One entry is added per image pass, so the last entry belongs to the last frame. A null dst
    /// stands for the screen.
    /// </summary>
    public readonly List<(RenderTexture src, RenderTexture? dst)> images = new();
    public int shutdowns, initialized;
    /// <summary>
    /// Starts from the constructor argument but can be changed later; IsValid reads this field, so
    /// a test can switch an effect on midway.
    /// </summary>
    public bool valid = valid;
    Material? material;

    protected override void OnInitialize() => initialized++;
    protected override void OnShutdown() => shutdowns++;
    protected override bool IsValid() => valid;
    protected override void OnPreCull() => log.Add(tag + ".cull");
    protected override void OnPreRender() => log.Add(tag + ".pre");
    protected override void OnPostRender() => log.Add(tag + ".post");

    protected override void OnRenderImage(RenderTexture src, RenderTexture? dst)
    {
        log.Add(tag + ".image");
        images.Add((src, dst));
        // Made on the first image pass, because the shader is registered only by the window tests.
        // Effects that never render need no shader.
        material ??= new Material(Shader.Find("Test/AddRedEffect"));
        material.SetFloat("_Amount", red);
        Graphics.Blit(src, dst, material);
    }
}

[Collection("Engine")]
public sealed class ImageEffectTests
{
    [Fact]
    public void AddRefusesNullAndDuplicatesRemoveShutsDownOnceAndLookupIsByExactName()
    {
        using var engine = new EngineScope();
        var p = new GameObject("cam").AddComponent<ImageEffectProcessor>();
        var log = new List<string>();
        var a = new RecordingEffect("a", log) { Name = "Bloom" };
        p.AddImageEffect(null);
        p.AddImageEffect(a);
        // The second add is ignored. Had it been stored twice, the second removal below would
        // succeed and the shutdown count would reach 2.
        p.AddImageEffect(a);
        Assert.Same(a, p.GetImageEffect("Bloom"));
        Assert.Null(p.GetImageEffect("bloom"));
        // Without a Name of its own, an effect goes by the name of its type.
        Assert.Equal("RecordingEffect", new RecordingEffect("b", log).Name);
        Assert.True(p.RemoveImageEffect(a));
        Assert.False(p.RemoveImageEffect(a));
        Assert.False(p.RemoveImageEffect(null));
        Assert.Equal(1, a.shutdowns);
        Assert.Null(p.GetImageEffect("Bloom"));
    }

    [Fact]
    public void TheLateStepSwitchesTheProcessorByValidEffectsOnlyWhenOpen()
    {
        using var engine = new EngineScope();
        var p = new GameObject("cam").AddComponent<ImageEffectProcessor>();
        var e = new RecordingEffect("a", new List<string>(), valid: false);
        p.AddImageEffect(e);
        engine.Frames(1);                                // the start step
        Assert.Equal(1, e.initialized);
        p.OnLateUpdate();
        Assert.True(p.enabled);                          // not open: the state never changes by itself
        // Once open, the late step sets enabled from whether a valid effect exists: off with none,
        // on again when one turns valid. The step is called directly, so it also works on the
        // processor while that is disabled.
        p.Open = true;
        p.OnLateUpdate();
        Assert.False(p.enabled);
        e.valid = true;
        p.OnLateUpdate();
        Assert.True(p.enabled);
        var late = new RecordingEffect("late", new List<string>());
        p.AddImageEffect(late);                          // added after the start step: never initialised
        engine.Frames(1);
        Assert.Equal(0, late.initialized);
        DestroyObject(p.gameObject);
        // The shutdowns come with the destruction, which needs a frame. The late effect is shut
        // down once too, although it was never initialised.
        engine.Frames(1);
        Assert.Equal((1, 1), (e.shutdowns, late.shutdowns));
    }

    static void DestroyObject(GameObject go) => Engine.Object.Destroy(go);
}

/// <summary>The chain in a real window: order by priority, the temporaries it uses, the pixels it makes.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class ImageEffectWindowTests
{
    const int W = 96, H = 64;

    /// <summary>
    /// A static constructor runs before the first test of the class, so the name is known when
    /// RecordingEffect looks the shader up. The shader adds _Amount to red and passes green and
    /// blue on unchanged, so red sums up over a chain of effects.
    /// </summary>
    static ImageEffectWindowTests() => Shader.Register("Test/AddRedEffect", null, """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _Amount;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(c.r + _Amount, c.g, c.b, 1.0); }
        """);

    /// <summary>Runs a few frames with the effects on the main camera (blue background) and reads the screen.</summary>
    static Color Run(params ImageEffect[] effects)
    {
        using var window = new Harbor.Testing.TestWindow(W, H, "effects");
        var loop = window.Loop;
        // Comes before the camera and the effects, which act only once an initialised application
        // exists.
        new GameObject("app").AddComponent<StartedApp>();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Blue holds no red, so the red that is measured comes from the effects, while the blue
        // shows that the camera image came through.
        cam.backgroundColor = new Color(0, 0, 1, 1);
        var p = cam.gameObject.AddComponent<ImageEffectProcessor>();
        foreach (var e in effects) p.AddImageEffect(e);
        for (int i = 0; i < 3; i++) loop.RunFrame();
        // The pixel has to be read before the method returns, as the window is disposed then.
        var bytes = GraphicsProbe.ReadCentre(W, H);
        return bytes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EachValidEffectRendersInTurnThroughOneTemporaryFewerThanEffects(int count)
    {
        var log = new List<string>();
        var effects = Enumerable.Range(0, count).Select(i => new RecordingEffect("e" + i, log, red: 0.25f) { Priority = i }).ToArray();
        var centre = Run(effects);
        // Each effect adds 0.25, so three give 0.75. The margin of 0.03 leaves room for rounding
        // to 8-bit colour.
        Assert.InRange(centre.r, 0.25f * count - 0.03f, 0.25f * count + 0.03f);
        Assert.InRange(centre.b, 0.97f, 1f);
        // the last frame: the first reads the camera image, each next reads the previous output, the last writes the screen
        var frame = effects.Select(e => e.images[^1]).ToArray();
        Assert.Null(frame[^1].dst);
        // The last effect writes to the screen and is left out. One effect therefore needs no
        // temporary and three need two different ones.
        var temporaries = frame.Take(count - 1).Select(f => f.dst!).ToArray();
        Assert.Equal(count - 1, temporaries.Distinct().Count());
        for (int k = 1; k < count; k++) Assert.Same(frame[k - 1].dst, frame[k].src);
        // The camera image must not be reused as a target, or the chain would write over its own
        // input.
        Assert.DoesNotContain(frame[0].src, temporaries);
    }

    [Fact]
    public void EffectsRunByPriorityAndAnInvalidOneGetsTheMomentsButNoImage()
    {
        var log = new List<string>();
        var five = new RecordingEffect("5", log) { Priority = 5 };
        var minus = new RecordingEffect("-1", log) { Priority = -1 };
        var two = new RecordingEffect("2", log) { Priority = 2 };
        var idle = new RecordingEffect("idle", log, valid: false) { Priority = 3 };
        // Handed over out of order on purpose, so that only sorting by Priority can give the
        // expected log.
        Run(five, minus, two, idle);
        // The effect with priority -1 is culled first, so its last cull entry marks where the last
        // frame begins. In the expected list the post step runs in reverse order, and the image
        // passes come after it in forward order.
        int lastCull = log.LastIndexOf("-1.cull");
        var frame = log.Skip(lastCull).ToList();
        Assert.Equal(["-1.cull", "2.cull", "idle.cull", "5.cull", "-1.pre", "2.pre", "idle.pre", "5.pre",
                      "5.post", "idle.post", "2.post", "-1.post", "-1.image", "2.image", "5.image"], frame);
        Assert.Empty(idle.images);
    }

    [Fact]
    public void WithNoValidEffectTheCameraImageIsCopiedThrough()
    {
        // A red of 1 would be plain to see if the invalid effect ran. Blue near 1 shows that the
        // image still reaches the screen.
        var centre = Run(new RecordingEffect("off", new List<string>(), red: 1f, valid: false));
        Assert.InRange(centre.r, 0f, 0.03f);
        Assert.InRange(centre.b, 0.97f, 1f);
    }
}

/// <summary>Reads the screen's centre pixel at the end of a frame.</summary>
static class GraphicsProbe
{
    public static Color ReadCentre(int w, int h)
    {
        // ReadPixels copies from the current render target, so this only works while the window is
        // open. For 96 by 64 the pixel read is (48, 32).
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        t.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        return t.GetPixel(w / 2, h / 2);
    }
}
