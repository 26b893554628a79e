/*
 * Renders small scenes in a real window and compares single pixels with colours worked out by
 * hand. Each test passes Run a callback that alters the camera and scene; Run opens the window,
 * grabs a picture and tears everything down before the test looks at it. The static RenderSettings
 * carry sky and fog into the draw, so Run resets them after each scene.
 */
using Engine.Platform;

namespace Engine.Tests.Rendering;

/// <summary>The sky, the fog modes and the render resolution in a real window (a private X server in CI).</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowLookTests
{
    const int W = 160, H = 120;

    /// <summary>
    /// The camera starts out clearing to solid black, so a test sets only what it is about. The
    /// checks run after the window is gone, on the returned texture's pixels. The finally block
    /// also covers a build or grab that throws, so sky and fog do not leak into the next test.
    /// </summary>
    static Texture2D Run(Action<Camera> build)
    {
        var window = new Harbor.Testing.TestWindow(W, H, "look test");
        try
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0, 0, 0, 1);
            build(cam);
            return window.Grab();
        }
        finally
        {
            window.Dispose();
            RenderSettings.Reset();
        }
    }

    /// <summary>
    /// Compares red, green and blue only; alpha is ignored. The default 0.03 is about 7 steps of
    /// 255.
    /// </summary>
    static void Near(Color expected, Color actual, string where, float tolerance = 0.03f) =>
        Assert.True(Math.Abs(expected.r - actual.r) < tolerance && Math.Abs(expected.g - actual.g) < tolerance
            && Math.Abs(expected.b - actual.b) < tolerance, $"{where}: expected {expected}, got {actual}");

    /// <summary>
    /// Gives sky, horizon and ground one pure channel each, so a pixel's colour tells which part of
    /// the gradient was sampled.
    /// </summary>
    static Material Sky(float intensity)
    {
        var sky = new Material(Shader.skybox);
        sky.SetColor("_SkyColor", new Color(1, 0, 0, 1));
        sky.SetColor("_HorizonColor", new Color(0, 1, 0, 1));
        sky.SetColor("_GroundColor", new Color(0, 0, 1, 1));
        sky.SetFloat("_Intensity", intensity);
        return sky;
    }

    [Theory]
    [InlineData(-90f, 1f, 1f, 0f, 0f)]    // straight up: the sky colour
    [InlineData(0f, 1f, 0f, 1f, 0f)]      // level: the horizon
    [InlineData(90f, 1f, 0f, 0f, 1f)]     // straight down: the ground colour
    [InlineData(-90f, 0.5f, 0.5f, 0f, 0f)] // the intensity scales it
    public void ACameraClearingToTheSkyDrawsItByViewDirection(float pitch, float intensity, float r, float g, float b)
    {
        var pixels = Run(cam =>
        {
            cam.clearFlags = CameraClearFlags.Skybox;
            cam.transform.rotation = Quaternion.Euler(pitch, 0, 0);
            RenderSettings.skybox = Sky(intensity);
        });
        // The centre pixel looks along the camera's forward axis, so the pitch alone decides which
        // colour is seen.
        Near(new Color(r, g, b, 1), pixels.GetPixel(W / 2, H / 2), "centre");
    }

    [Fact]
    public void TheSceneCoversTheSky()
    {
        var pixels = Run(cam =>
        {
            cam.clearFlags = CameraClearFlags.Skybox;
            RenderSettings.skybox = Sky(1f);
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = new Vector3(0, 0, 5);
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = new Color(1, 1, 1, 1) };
        });
        Near(new Color(1, 1, 1, 1), pixels.GetPixel(W / 2, H / 2), "cube");
        // The camera is level, so a pixel at half height looks at the horizon and is green. The
        // tolerance is wider than at the centre.
        Near(new Color(0, 1, 0, 1), pixels.GetPixel(2, H / 2), "sky beside it", 0.15f);
    }

    // a white unlit face 4.5 units ahead in black fog
    [Theory]
    [InlineData(FogMode.Linear, 0.5f)]                 // start 0, end 9
    [InlineData(FogMode.Exponential, 0.4066f)]         // e^(-0.2 * 4.5)
    [InlineData(FogMode.ExponentialSquared, 0.4449f)]  // e^(-(0.2 * 4.5)^2)
    public void FogModesBlendTowardTheFogColourByDistance(FogMode mode, float left)
    {
        var pixels = Run(cam =>
        {
            // The settings for all three modes are filled in together. Linear gives (9 - 4.5) / 9
            // = 0.5; the exponential modes use the density instead. With white on black fog, the
            // fraction left is the pixel's value.
            RenderSettings.fog = true;
            RenderSettings.fogMode = mode;
            RenderSettings.fogColor = new Color(0, 0, 0, 1);
            RenderSettings.fogDensity = 0.2f;
            RenderSettings.fogStartDistance = 0f;
            RenderSettings.fogEndDistance = 9f;
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = new Vector3(0, 0, 5);
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = new Color(1, 1, 1, 1) };
        });
        Near(new Color(left, left, left, 1), pixels.GetPixel(W / 2, H / 2), mode.ToString());
    }

    [Fact]
    public void ARenderResolutionDrawsTheScreenAtThatSize()
    {
        var pixels = Run(cam =>
        {
            // Half the window's size on each axis. The grabbed picture takes the render size, not
            // the window's, so the centre is read at (40, 30).
            Screen.SetResolution(80, 60, true);
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = new Vector3(0, 0, 5);
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = new Color(1, 0, 0, 1) };
        });
        Assert.Equal((80, 60), (pixels.width, pixels.height));
        Near(new Color(1, 0, 0, 1), pixels.GetPixel(40, 30), "cube in the middle of the smaller screen");
        Near(new Color(0, 0, 0, 1), pixels.GetPixel(1, 1), "background in its corner");
        Assert.Equal((W, H), (Screen.width, Screen.height));   // the engine's shutdown goes back to the window's size
    }
}
