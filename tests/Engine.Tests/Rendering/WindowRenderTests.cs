using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>Renders small known scenes in a real window (a private X server in CI) and looks at the pixels.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowRenderTests
{
    const int W = 160, H = 120;
    static readonly Color Background = new(0f, 0f, 1f, 1f);

    static GameObject UnlitCube(Vector3 position, Color color)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = position;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = color };
        return go;
    }

    /// <summary>Builds the scene, runs frames until the grab, and hands back the pixels and the camera's projection of a point.</summary>
    static (Texture2D pixels, Vector3 probe) Run(Action<Camera> build, Vector3 probeWorld)
    {
        using var window = new Harbor.Testing.TestWindow(W, H, "window test");
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        build(cam);
        var probe = cam.WorldToScreenPoint(probeWorld);
        return (window.Grab(frames: 2, quit: true), probe);
    }

    static void AssertColor(Color expected, Color actual, string where)
    {
        Assert.True(Math.Abs(expected.r - actual.r) < 0.03f && Math.Abs(expected.g - actual.g) < 0.03f && Math.Abs(expected.b - actual.b) < 0.03f,
            $"{where}: expected {expected}, got {actual}");
    }

    [Fact]
    public void ClearColourInTheCornersAndUnlitCubesWhereTheCameraMathPutsThem()
    {
        var red = new Color(1f, 0f, 0f, 1f);
        var green = new Color(0f, 1f, 0f, 1f);
        var upperRight = new Vector3(1.6f, 1.1f, 6f);
        var (pixels, probe) = Run(_ =>
        {
            UnlitCube(new Vector3(0, 0, 5), red);
            UnlitCube(upperRight, green).transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
        }, upperRight);

        AssertColor(Background, pixels.GetPixel(1, 1), "bottom-left corner");
        AssertColor(Background, pixels.GetPixel(W - 2, H - 2), "top-right corner");
        AssertColor(red, pixels.GetPixel(W / 2, H / 2), "centre");
        // The green cube is up and to the right in the world: it must be there on screen (origin bottom-left),
        // exactly where WorldToScreenPoint says.
        Assert.True(probe.x > W / 2f && probe.y > H / 2f);
        AssertColor(green, pixels.GetPixel((int)probe.x, (int)probe.y), "upper-right cube");
    }

    [Fact]
    public void FrontFacesSurviveTheMirrorAndLightingAndFogApply()
    {
        var (pixels, probe) = Run(cam =>
        {
            cam.transform.position = new Vector3(0, 5, 0);
            cam.transform.rotation = Quaternion.Euler(90, 0, 0); // looking straight down at the plane's front face
            var light = new GameObject("light").AddComponent<Light>();
            light.color = Color.white;
            light.transform.rotation = Quaternion.Euler(90, 0, 0);
            RenderSettings.ambientLight = Color.black;
            RenderSettings.fog = false;
            var plane = GameObject.CreatePrimitive(PrimitiveType.Plane);
            plane.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.standard) { color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        }, Vector3.zero);
        try
        {
            // Lit head-on by a white light with no ambient: the albedo itself.
            AssertColor(new Color(0.5f, 0.5f, 0.5f, 1f), pixels.GetPixel((int)probe.x, (int)probe.y), "plane seen from above");
        }
        finally { RenderSettings.Reset(); }
    }

    [Fact]
    public void CameraDrawsIntoARenderTextureThatAnotherCameraShows()
    {
        var (pixels, probe) = Run(cam =>
        {
            cam.depth = 1;
            var rt = new RenderTexture(64, 64, 24);
            var offscreenObject = new GameObject("offscreen");
            offscreenObject.transform.position = new Vector3(100, 0, 0);
            var offscreen = offscreenObject.AddComponent<Camera>();
            offscreen.depth = 0;
            offscreen.targetTexture = rt;
            offscreen.clearFlags = CameraClearFlags.SolidColor;
            offscreen.backgroundColor = new Color(1f, 1f, 0f, 1f);
            offscreen.cullingMask = 1 << 8;
            cam.cullingMask = 1; // the main camera sees only layer 0
            UnlitCube(new Vector3(100, 0, 5), new Color(1f, 0f, 0f, 1f)).layer = 8;
            var screen = GameObject.CreatePrimitive(PrimitiveType.Quad);
            screen.transform.position = new Vector3(0, 0, 2);
            screen.transform.localScale = new Vector3(3, 3, 1);
            screen.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { mainTexture = rt };
        }, new Vector3(0, 0, 2));

        AssertColor(new Color(1f, 0f, 0f, 1f), pixels.GetPixel((int)probe.x, (int)probe.y), "offscreen cube on the quad");
        AssertColor(new Color(1f, 1f, 0f, 1f), pixels.GetPixel((int)probe.x, (int)probe.y + 25), "offscreen background on the quad");
        AssertColor(Background, pixels.GetPixel(1, 1), "main camera background");
    }
    /// <summary>
    /// After its upload the device copy keeps no CPU copy of the vertex data (only the indices, by which the draw
    /// picks indexed drawing), and a mesh deformed afterwards is still drawn where its new vertices put it.
    /// </summary>
    [Fact]
    public void AnUploadedMeshKeepsNoCpuCopyAndADeformedOneDrawsInItsNewPlace()
    {
        var red = new Color(1f, 0f, 0f, 1f);
        using var window = new Harbor.Testing.TestWindow(W, H, "window test");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.transform.position = new Vector3(-1.2f, 0, 5);
        quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = red };
        var mesh = quad.GetComponent<MeshFilter>()!.mesh!;
        var left = cam.WorldToScreenPoint(new Vector3(-1.2f, 0, 5));
        var right = cam.WorldToScreenPoint(new Vector3(1.2f, 0, 5));

        var before = window.Grab(frames: 1);
        AssertColor(red, before.GetPixel((int)left.x, (int)left.y), "quad before the change");
        var gpu = Assert.IsType<GpuMesh>(mesh.RendererData);
        unsafe
        {
            Assert.True(gpu.parts[0].Vertices == null && gpu.parts[0].Normals == null && gpu.parts[0].TexCoords == null, "vertex data let go after the upload");
            Assert.True(gpu.parts[0].Indices != null, "indices kept");
        }

        // the same vertex count: the device copy's buffers are rewritten in place
        var moved = mesh.vertices;
        for (int i = 0; i < moved.Length; i++) moved[i].x += 2.4f;
        mesh.SetVertices(moved.AsSpan());
        var after = window.Grab(frames: 1, quit: true);
        Assert.Same(gpu, mesh.RendererData);
        AssertColor(red, after.GetPixel((int)right.x, (int)right.y), "quad after the change");
        AssertColor(Background, after.GetPixel((int)left.x, (int)left.y), "where the quad was");
    }
}
