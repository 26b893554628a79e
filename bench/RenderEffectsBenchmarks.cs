using System.Text.Json;
using BenchmarkDotNet.Attributes;
using CoreFoundation.Managers;
using Engine;
using Engine.Platform;
using GameWorld.Tool.Components;

/// <summary>
/// One frame of a harbour in a real window (a private X server when there is no display), drawn as the sample
/// draws it: a sea plane, a quay, five boats of a few boxes each, a lighthouse, fog and light. "off" is the
/// plain scene; "on" adds every effect the sample shows at once: the waved sea with its water shader, the
/// screen-space cloud shadow (the camera then draws into its own image and copies its depth), an outlined
/// boat, a frozen boat with its ice rim flashing, and the vignette image effect. The shaders are the
/// sample's own, read from content/Shaders. Frame pacing is off; the draw calls of a frame are printed at the end.
/// </summary>
[MemoryDiagnoser]
public class RenderEffectsBenchmarks
{
    [Params("off", "on")] public string Effects = "off";

    WindowPlatform? platform;
    EngineLoop? loop;
    int drawCalls;

    static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "Shaders"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("the sample's content folder is not above the benchmark");
    }

    /// <summary>Registers the sample's shaders from their documents (name, stages, queue, render state).</summary>
    static void RegisterShaders(string content)
    {
        foreach (var doc in Directory.GetFiles(Path.Combine(content, "Shaders"), "*.shader", SearchOption.AllDirectories))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(doc));
            var root = json.RootElement;
            string dir = Path.GetDirectoryName(doc)!;
            string? vertex = root.TryGetProperty("vertex", out var v) ? File.ReadAllText(Path.Combine(dir, v.GetString()!)) : null;
            string fragment = File.ReadAllText(Path.Combine(dir, root.GetProperty("fragment").GetString()!));
            int queue = root.TryGetProperty("renderQueue", out var q) ? q.GetInt32() : 2000;
            Dictionary<string, float>? state = null;
            if (root.TryGetProperty("state", out var st))
                state = st.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetSingle());
            Shader.Register(root.GetProperty("name").GetString()!, vertex, fragment, queue, state);
        }
    }

    static GameObject Box(Transform parent, Vector3 at, Vector3 size, Color color)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.standard) { color = color };
        return go;
    }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the render benchmark needs a display (DISPLAY): start Xvfb first");
        string content = ContentFolder();
        platform = new WindowPlatform(new WindowConfig { Width = 540, Height = 960, Resizable = false, Audio = false, Title = "render benchmark" });
        loop = new EngineLoop(platform, headless: false);
        Application.targetFrameRate = 0;
        RegisterShaders(content);
        bool on = Effects == "on";

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, -15);
        cam.transform.LookAt(new Vector3(0, 0, 9));
        cam.farClipPlane = 400;
        cam.clearFlags = CameraClearFlags.SolidColor;
        new GameObject("sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 18;
        RenderSettings.fogEndDistance = 70;

        var harbour = new GameObject("Harbour").transform;
        var sea = GameObject.CreatePrimitive(PrimitiveType.Plane);
        sea.transform.position = new Vector3(0, 0.2f, 12);
        sea.transform.localScale = new Vector3(4, 1, 4);
        var seaMat = on ? new Material(Shader.Find("Custom/Harbour Water")) { color = new Color(0.06f, 0.27f, 0.42f, 1) }
                        : new Material(Shader.standard) { color = new Color(0.1f, 0.36f, 0.52f, 1) };
        sea.GetComponent<MeshRenderer>()!.sharedMaterial = seaMat;
        Box(harbour, new Vector3(0, 0.4f, -6), new Vector3(22, 1.2f, 9), new Color(0.7f, 0.66f, 0.58f, 1));
        Box(harbour, new Vector3(4, 0.55f, 5), new Vector3(1.6f, 0.2f, 8), new Color(0.5f, 0.33f, 0.2f, 1));
        Box(harbour, new Vector3(-5.5f, 3, 20), new Vector3(1.2f, 5.2f, 1.2f), Color.white);
        var boats = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var boat = new GameObject("Boat " + i);
            boat.transform.position = new Vector3(-8 + i * 4, 0, 2 + i * 3);
            Box(boat.transform, new Vector3(0, 0.25f, 0), new Vector3(1.2f, 0.5f, 2.8f), Color.red);
            Box(boat.transform, new Vector3(0, 0.75f, -0.3f), new Vector3(0.8f, 0.5f, 0.9f), Color.white);
            Box(boat.transform, new Vector3(0, 1.8f, 0.85f), new Vector3(0.04f, 1.6f, 0.7f), Color.white);
            boats.Add(boat);
        }
        if (on)
        {
            var waves = sea.AddComponent<GerstnerWavesScript>();
            waves.numberOfWaves = 6;
            waves.maxAmplitude = 0.04f;
            waves.minAmplitude = 0.02f;

            var clouds = new Texture2D(1, 1);
            clouds.LoadImage(File.ReadAllBytes(Path.Combine(content, "Textures", "Effects", "Clouds.png")));
            var shadowQuad = GameObject.CreatePrimitive(PrimitiveType.Quad);
            var shadowMat = new Material(Shader.Find("Custom/Cloud Shadow"));
            shadowQuad.GetComponent<MeshRenderer>()!.sharedMaterial = shadowMat;
            shadowQuad.AddComponent<CloudShadow>().cloudTexture = clouds;

            // the outline's two passes, as the component appends them
            var mask = new Material(Shader.Find("Custom/Outline Mask"));
            var fill = new Material(Shader.Find("Custom/Outline Fill"));
            fill.SetColor("_OutlineColor", new Color(1, 0.86f, 0.3f, 1));
            fill.SetFloat("_OutlineWidth", 6);
            foreach (var r in boats[1].GetComponentsInChildren<MeshRenderer>())
                r.sharedMaterials = [r.sharedMaterial!, mask, fill];

            // a frozen boat: every part in ice, its rim flashing
            var iceMat = new Material(Shader.Find("Custom/Ice Rim")) { color = new Color(0.72f, 0.88f, 1, 1) };
            iceMat.SetColor("_RimColor", new Color(0.75f, 0.95f, 1, 1));
            var shell = new GameObject("Frost");
            shell.transform.SetParent(boats[2].transform, false);
            shell.transform.localPosition = new Vector3(0, 0.42f, -0.1f);
            shell.transform.localScale = new Vector3(1.34f, 0.95f, 3f);
            shell.AddComponent<SkinnedMeshRenderer>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
            shell.GetComponent<SkinnedMeshRenderer>()!.sharedMaterial = new Material(Shader.unlit);
            var ice = boats[2].AddComponent<IceStatusComponent>();
            ice.set_mat(iceMat);
            ice.set_ice(true);

            new GameObject("app").AddComponent<BenchApp>();
            var fx = cam.gameObject.AddComponent<ImageEffectSwitch>();
            fx.On = true;
            iceFlash = ice;
        }
        for (int i = 0; i < 30; i++) loop.RunFrame();
    }

    IceStatusComponent? iceFlash;

    /// <summary>An application that counts as started, so the image-effect chain runs.</summary>
    sealed class BenchApp : CoreFoundation.App
    {
        protected override void Awake() { RegisterInstance(); isInitialized = true; }
    }

    [Benchmark(Description = "one frame of the harbour in the window")]
    public void Frame()
    {
        iceFlash?.set_flash();
        loop!.RunFrame();
        drawCalls = Graphics.drawCallsLastFrame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// effects {Effects}: {drawCalls} draw calls per frame");
        loop?.Shutdown();
        platform?.Dispose();
    }
}
