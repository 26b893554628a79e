using Engine;

namespace Harbor;

/// <summary>
/// The scene shown when no game is loaded: a lit ground plane, a few primitives fading into fog, a camera and a
/// debug label whose Chinese word shows that the GUI font has CJK glyphs. The diagnostics overlay
/// (<see cref="CoreFoundation.DebugOverlay"/>) works here as in the game: shown from the start with --overlay,
/// toggled with F1, on the scene's "Debug Overlay" object (the game has it on its launcher).
/// </summary>
public static class BuiltinScene
{
    public static readonly Color Sky = new(0.55f, 0.70f, 0.88f, 1f);

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 5f, -9f);
        cameraObject.transform.rotation = Quaternion.Euler(24f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        camera.fieldOfView = 60f;
        camera.farClipPlane = 200f;

        var lightObject = new GameObject("Directional Light");
        lightObject.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var light = lightObject.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f, 1f);
        light.intensity = 1f;

        RenderSettings.ambientLight = new Color(0.38f, 0.40f, 0.45f, 1f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Sky;
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 45f;

        var ground = Primitive(PrimitiveType.Plane, "Ground", new Vector3(0, 0, 10), new Color(0.36f, 0.58f, 0.33f, 1f));
        ground.transform.localScale = new Vector3(6f, 1f, 6f);

        var cube = Primitive(PrimitiveType.Cube, "Cube", new Vector3(-1.8f, 0.75f, 0f), new Color(0.85f, 0.25f, 0.2f, 1f));
        cube.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        cube.AddComponent<Spin>();
        Primitive(PrimitiveType.Sphere, "Sphere", new Vector3(1.8f, 1f, 0.5f), new Color(0.92f, 0.92f, 0.95f, 1f))
            .transform.localScale = new Vector3(2f, 2f, 2f);
        Primitive(PrimitiveType.Cylinder, "Cylinder", new Vector3(0f, 1f, 4f), new Color(0.95f, 0.78f, 0.25f, 1f));
        for (int i = 0; i < 6; i++)
            Primitive(PrimitiveType.Cube, "Far Cube " + i, new Vector3(-6f + 2.4f * i, 1f, 14f + 6f * i), new Color(0.3f, 0.35f, 0.8f, 1f))
                .transform.localScale = new Vector3(2f, 2f, 2f);

        new GameObject("Debug Label").AddComponent<DebugLabel>();
        new GameObject(OverlayObjectName).AddComponent<OverlayKey>();
    }

    public const string OverlayObjectName = "Debug Overlay";

    static GameObject Primitive(PrimitiveType type, string name, Vector3 position, Color color)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.transform.position = position;
        var renderer = go.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.material!.color = color;
        return go;
    }

    sealed class Spin : GameBehaviour
    {
        protected override void Update() => transform.rotation = Quaternion.Euler(0f, Time.time * 40f, 0f);
    }

    /// <summary>Does for the built-in scene what the launcher does for the game: shows the overlay when asked, F1 toggles it.</summary>
    sealed class OverlayKey : GameBehaviour
    {
        protected override void Awake()
        {
            if (CoreFoundation.DebugOverlay.Requested) gameObject.AddComponent<CoreFoundation.MemonyProfiler>();
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(CoreFoundation.DebugOverlay.ToggleKey)) CoreFoundation.DebugOverlay.Toggle(gameObject);
        }
    }

    sealed class DebugLabel : GameBehaviour
    {
        protected override void OnGUI()
        {
            GUI.Box(new Rect(8, 8, 300, 62), null);
            GUI.Label(new Rect(12, 12, 300, 24), "Vorendal Harbor 港口");
            GUI.Label(new Rect(12, 38, 300, 24), $"frame {Time.frameCount}  {Screen.width}x{Screen.height}");
        }
    }
}
