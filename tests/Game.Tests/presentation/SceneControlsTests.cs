/*
 * Drives the static scene controls of UtilProxy against the LookScene fixture and reads the
 * results back from the engine's render, quality and screen settings, the cameras and the light.
 * The proxy keeps saved values and change flags between calls, so the order inside a test matters:
 * save, then change, then reset. Fades and resolution changes need frames to run before they show,
 * at 30 frames to the second. Disposing the fixture resets the proxy and the fog and sky settings
 * for the next test.
 */
using CameraRig;
using CoreFoundation.Managers;
using Engine;
using GameWorld.Luas.Proxies;

namespace Game.Tests.presentation;

/// <summary>The utility proxy's fog, light, sky, camera and resolution controls on a current scene with a root.</summary>
[Collection("Engine")]
public sealed class SceneControlsTests : IDisposable
{
    readonly LookScene look = new();
    readonly Harbor.Testing.EngineLog log = new();
    List<string> logs => log.Texts();

    public void Dispose()
    {
        // Released in the reverse order of the field initialisers, so the log goes while the
        // engine scope still exists.
        log.Dispose();
        look.Dispose();
    }

    /// <summary>Sets the screen (it takes effect with the next frame).</summary>
    void ScreenOf(int w, int h)
    {
        Screen.SetResolution(w, h, false);
        look.Frames();
    }

    /// <summary>
    /// Adds a virtual camera under the scene root. The object is deactivated before the component
    /// is added, so an inactive camera is inactive from its start. Both size and fov go into the
    /// lens whatever the mode, which lets a test check either one.
    /// </summary>
    VirtualCamera Vcam(string name, Vector3 pos, Vector3 euler, LensMode mode, float size = 10f, float fov = 60f, bool active = true)
    {
        var go = look.Child(name);
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        if (!active) go.SetActive(false);
        var v = go.AddComponent<VirtualCamera>();
        v.Lens = new LensSettings(fov, size, 0.3f, 500f, mode);
        return v;
    }

    /// <summary>
    /// The screen is 2400 / 1920 = 1.25 times as tall as the design at the same width, so each lens
    /// value grows by 1.25: 10 to 12.5, 60 to 75 and 4 to 5. The field of view is scaled as a plain
    /// angle; scaling its tangent would give about 71.6 degrees instead of 75.
    /// </summary>
    [Fact]
    public void CamerasFitA1080By2400ScreenFromThe1080By1920Design()
    {
        ScreenOf(1080, 2400);
        var ortho = Vcam("Top", new Vector3(0, 30, -10), new Vector3(0, 0, 0), LensMode.Orthographic, size: 10f);
        var persp = Vcam("Near", Vector3.zero, Vector3.zero, LensMode.Perspective, fov: 60f);
        var hidden = Vcam("Hidden", Vector3.zero, Vector3.zero, LensMode.None, size: 4f, active: false);
        UtilProxy.updateCameraFieldOfView();
        Assert.Equal(12.5f, ortho.Lens.OrthographicSize, 4);
        Assert.Equal(75f, persp.Lens.FieldOfView, 4);
        Assert.Equal(60f, persp.Lens.FieldOfView == 75f ? 60f : 0f);
        Assert.Equal(5f, hidden.Lens.OrthographicSize, 4);   // inactive ones too
        Assert.Equal(new Vector3(0, 30, -10), ortho.transform.position);   // without bottom nothing moves
    }

    [Fact]
    public void BottomKeepsTheFirstCamerasLowerEdgeAndALevelCameraDividesByNothing()
    {
        ScreenOf(1080, 2400);
        var cam = Vcam("Top", new Vector3(0, 30, -10), new Vector3(45, 0, 0), LensMode.Orthographic, size: 10f);
        Vector3 p = cam.transform.position, u = cam.transform.up;
        UtilProxy.updateCameraFieldOfView(true, 0.5f);
        float t = MathF.Tan(45f * MathF.PI / 180f);
        // At 45 degrees t is 1 and u.y equals u.z, so the u terms cancel and this value and the
        // next both come to about -35.
        Assert.Equal(p.z + u.z * 10f - (p.y + u.y * 10f - 5f) / t, UtilProxy._map_start_Z, 3);
        // The second argument, 0.5, divides the design width: 10 * 1080 / 1920 = 5.625, then 5.625
        // / 0.5 = 11.25, so k = 2 * 11.25 - 10 = 12.5.
        float k = 2f * (10f * 1080f / 1920f / 0.5f) - 10f;
        Assert.Equal(p.z + u.z * k - (p.y + u.y * k - 5f) / t, UtilProxy._map_start_maxZ, 3);
        // The size grew from 10 to 12.5, so moving the camera 2.5 along its own up axis leaves the
        // lower edge, position minus size times up, where it was.
        Assert.True(Vector3.Distance(p + u * 2.5f, cam.transform.position) < 1e-4f);

        cam.transform.eulerAngles = Vector3.zero;          // level: its view never meets the ground
        // 7 is a marker. A pitch of zero has a zero tangent, so the division is skipped:
        // _map_start_Z is overwritten with 0, while _map_start_maxZ keeps what it held.
        UtilProxy._map_start_maxZ = 7f;
        UtilProxy.updateCameraFieldOfView(true, 1f);
        Assert.Equal(0f, UtilProxy._map_start_Z);
        Assert.Equal(7f, UtilProxy._map_start_maxZ);
        Assert.True(float.IsFinite(cam.transform.position.y));
    }

    /// <summary>
    /// The requested 540 x 1000 does not have the screen's 1080:2400 shape, so the height is kept
    /// and the width becomes 1000 * 0.45 = 450. The log line is written during the call, but Screen
    /// still reports the old size until a frame has run.
    /// </summary>
    [Fact]
    public void SetResolutionKeepsTheAspectLogsTheSizeAndTakesEffectNextFrame()
    {
        ScreenOf(1080, 2400);
        UtilProxy.SetResolution(540, 1000);
        Assert.Contains("分辨率:450,1000", logs);
        Assert.Equal(1080, Screen.width);
        look.Frames();
        Assert.Equal((450, 1000), (Screen.width, Screen.height));
    }

    [Fact]
    public void SetResolutionScaleAlwaysScalesTheFirstScreenSize()
    {
        ScreenOf(1080, 2400);
        UtilProxy.SetResolutionScale(0.5f);
        look.Frames();
        Assert.Equal((540, 1200), (Screen.width, Screen.height));
        // The scale applies to the remembered 1080 x 2400, not to the current size, so a second
        // 0.5 gives 540 x 1200 again and not 270 x 600. The call still logs, hence the count of
        // two.
        UtilProxy.SetResolutionScale(0.5f);
        look.Frames();
        Assert.Equal((540, 1200), (Screen.width, Screen.height));
        Assert.Equal(2, logs.Count(l => l == "分辨率:540,1200"));
    }

    /// <summary>
    /// The first call stores the distance it finds, here 80, before applying its argument. Zero and
    /// negative arguments both restore that stored value, so the 25 set in between does not become
    /// the new base.
    /// </summary>
    [Fact]
    public void ShadowDistanceIsRememberedOnTheFirstCallAndZeroGoesBackToIt()
    {
        QualitySettings.shadowDistance = 80f;
        UtilProxy.UpdateShadowDis(0f);
        Assert.Equal(80f, QualitySettings.shadowDistance);
        UtilProxy.UpdateShadowDis(25f);
        Assert.Equal(25f, QualitySettings.shadowDistance);
        UtilProxy.UpdateShadowDis(-1f);
        Assert.Equal(80f, QualitySettings.shadowDistance);
    }

    [Fact]
    public void FogFadesOverSixSecondsAndBackToTheSavedFog()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(1, 1, 1, 1);
        RenderSettings.fogStartDistance = 10f;
        RenderSettings.fogEndDistance = 50f;
        UtilProxy.resetFogArgs();                           // no change made yet: nothing
        Assert.Equal(0, SceneFade.Running);
        // The reset fades back to what is saved here, so the save has to come before the first
        // change.
        UtilProxy.saveFogArgs();
        UtilProxy.updateFog(new Color(0, 0, 0.2f, 1), 20f, 90f);
        Assert.True(UtilProxy.fog_change);
        // Six seconds are 180 frames, so 90 frames give progress 0.5; the start distance is then
        // 10 + (20 - 10) * Ease(0.5).
        look.Frames(90);                                    // half the time: the eased half way
        Assert.Equal(10f + 10f * SceneFade.Ease(0.5f), RenderSettings.fogStartDistance, 3);
        look.Frames(90);
        Assert.Equal(20f, RenderSettings.fogStartDistance, 4);
        Assert.Equal(90f, RenderSettings.fogEndDistance, 4);
        Assert.Equal(new Color(0, 0, 0.2f, 1), RenderSettings.fogColor);
        look.Frames(1);                                     // the tween ends in the frame after its last step
        Assert.Equal(0, SceneFade.Running);

        UtilProxy.resetFogArgs();
        Assert.False(UtilProxy.fog_change);
        look.Frames(181);
        Assert.Equal(10f, RenderSettings.fogStartDistance, 4);
        Assert.Equal(50f, RenderSettings.fogEndDistance, 4);
        Assert.Equal(new Color(1, 1, 1, 1), RenderSettings.fogColor);
    }

    /// <summary>
    /// A reset treats the two light values differently: the colour jumps back to the saved one,
    /// while the intensity fades to a point between the root's intensity limits. With limits 0.4
    /// and 1.2 and argument 0.5 that is 0.4 + 0.8 * 0.5 = 0.8, not the saved 1. light_change stays
    /// set until the fade ends.
    /// </summary>
    [Fact]
    public void LightResetPutsTheColourBackAtOnceAndEndsOnItsTargetWithTheFlagCleared()
    {
        var light = look.Child("Sun").AddComponent<Light>();
        light.color = new Color(1, 0.9f, 0.8f, 1);
        light.intensity = 1f;
        look.Root.mainLight = light;
        look.Root.intensity = new Vector2(0.4f, 1.2f);
        UtilProxy.resetLightArgs(0.5f);                     // no hand change: nothing
        Assert.Equal(0, SceneFade.Running);

        UtilProxy.saveLightArgs();
        UtilProxy.updateLight(new Color(0.2f, 0.2f, 0.5f, 1), 0.3f);
        Assert.True(UtilProxy.light_change);
        Assert.Equal(0.3f, light.intensity);
        UtilProxy.resetLightArgs(0.5f);
        Assert.Equal(new Color(1, 0.9f, 0.8f, 1), light.color);
        look.Frames(60);
        Assert.True(UtilProxy.light_change);
        Assert.InRange(light.intensity, 0.3f, 0.81f);   // each step closes part of what is left: near the target early
        // With the 60 frames before, this makes 181: six seconds of fading and one more frame for
        // the tween to end and clear the flag.
        look.Frames(121);
        Assert.Equal(0.4f + (1.2f - 0.4f) * 0.5f, light.intensity);   // exactly the target
        Assert.False(UtilProxy.light_change);
    }

    /// <summary>
    /// Whatever light_color held is gone after saveFogArgs, so code that needs both has to mind the
    /// order of the two saves.
    /// </summary>
    [Fact]
    public void SavingTheFogClearsTheSavedLightColourAsTheGameHasIt()
    {
        UtilProxy.light_color = new Color(1, 1, 1, 1);
        UtilProxy.saveFogArgs();
        Assert.Equal(new Color(0, 0, 0, 0), UtilProxy.light_color);
    }

    /// <summary>
    /// An index past the end gives null or a zero vector, but a negative one throws. With no
    /// current scene, the camera count is 0 while the other calls checked throw
    /// InvalidOperationException.
    /// </summary>
    [Fact]
    public void CameraQueriesAnswerInsideTheListsAndRefuseNegativeIndexesAndMissingScenes()
    {
        var a = Vcam("A", Vector3.zero, Vector3.zero, LensMode.None);
        var centre = look.Child("Centre").transform;
        centre.position = new Vector3(1, 2, 3);
        look.Root.cameraList.Add(a);
        look.Root.cameraLimit.Add(new Vector2(20, 60));
        look.Root.center.Add(centre);
        Assert.Equal(1, UtilProxy.GetCameraCount());
        Assert.Same(a, UtilProxy.GetCameraByIndex(0));
        Assert.Null(UtilProxy.GetCameraByIndex(1));
        Assert.Equal(new Vector2(20, 60), UtilProxy.GetCameraLimit(0));
        Assert.Equal(Vector2.zero, UtilProxy.GetCameraLimit(3));
        Assert.Equal(new Vector3(1, 2, 3), UtilProxy.GetCameraRotPoint(0));
        Assert.Equal(Vector3.zero, UtilProxy.GetCameraRotPoint(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilProxy.GetCameraByIndex(-1));

        var target = look.Child("Boat").transform;
        UtilProxy.camera_bind(a, target);
        Assert.Same(target, a.Follow);
        Assert.Same(target, a.LookAt);

        var cam = look.Child("Cam").AddComponent<Camera>();
        UtilProxy.SetCameraDepth(cam, true);
        Assert.Equal(DepthTextureMode.Depth, cam.depthTextureMode);
        UtilProxy.SetCameraDepth(cam, false);
        Assert.Equal(DepthTextureMode.None, cam.depthTextureMode);

        SceneManager.Shutdown(false);
        Assert.Equal(0, UtilProxy.GetCameraCount());
        Assert.Throws<InvalidOperationException>(() => UtilProxy.GetCameraLimit(0));
        Assert.Throws<InvalidOperationException>(() => UtilProxy.saveLightArgs());
        Assert.Throws<InvalidOperationException>(() => UtilProxy.updateCameraFieldOfView());
    }

    [Fact]
    public void SkyIntensityIsTheSkyMaterialsFloat()
    {
        // Must do nothing rather than throw while RenderSettings.skybox is null.
        UtilProxy.updateSkyBoxIntensity(0.4f);                 // no sky: nothing
        var sky = new Material(Shader.skybox);
        RenderSettings.skybox = sky;
        UtilProxy.updateSkyBoxIntensity(0.4f);
        Assert.Equal(0.4f, sky.GetFloat("_Intensity"));
    }
}
