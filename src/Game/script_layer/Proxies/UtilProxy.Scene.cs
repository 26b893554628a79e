using CameraRig;
using CoreFoundation.Managers;
using Engine;
using GameWorld.IOManager;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// Look and camera controls of the current scene: fog and main-light fades of <see cref="FadeSeconds"/> and back
/// to saved values, the sky's intensity, the shadow distance, the scene root's virtual cameras and their
/// limits, fitting the cameras to the screen's aspect for the design resolution 1080 × 1920, and lowering the
/// render resolution.
/// </summary>
public static partial class UtilProxy
{
    public const float FadeSeconds = 6f;
    const float DesignWidth = 1080f, DesignHeight = 1920f;

    public static Color fog_color;
    public static float fog_start;
    public static float fog_end;
    /// <summary>A fog change of <see cref="updateFog"/> is in effect (the scene proxy's light change leaves the fog alone).</summary>
    public static bool fog_change;
    public static Color light_color;
    /// <summary>The main light was changed by hand (the scene proxy's light change does nothing meanwhile).</summary>
    public static bool light_change;
    public static float _old_shaodw_dis;
    /// <summary>Where the visible ground begins (z) at the current and at the widest zoom.</summary>
    public static float _map_start_Z, _map_start_maxZ;
    public static float old_sceneX, old_sceneY;

    public static void fogEnable(bool b) => RenderSettings.fog = b;

    /// <summary>
    /// Fades the fog to <paramref name="color"/>, <paramref name="start"/> and <paramref name="end"/>: the colour
    /// moves from whatever it is at each step, the distances from their values now.
    /// </summary>
    public static void updateFog(Color color, float start, float end)
    {
        fog_change = true;
        float start0 = RenderSettings.fogStartDistance, end0 = RenderSettings.fogEndDistance;
        SceneFade.Start(FadeSeconds, v =>
        {
            var c = RenderSettings.fogColor;
            float k = Math.Clamp(v, 0f, 1f);
            RenderSettings.fogColor = new Color(c.r + (color.r - c.r) * k, c.g + (color.g - c.g) * k,
                c.b + (color.b - c.b) * k, c.a + (color.a - c.a) * k);
            RenderSettings.fogStartDistance = start0 + (start - start0) * v;
            RenderSettings.fogEndDistance = end0 + (end - end0) * v;
        });
    }

    public static void saveFogArgs()
    {
        fog_color = RenderSettings.fogColor;
        fog_start = RenderSettings.fogStartDistance;
        fog_end = RenderSettings.fogEndDistance;
        // Kept as the game has it: saving the fog also clears the saved light colour to (0, 0, 0, 0), so a light
        // reset after this and before saveLightArgs fades the light to black. The scripts call the two in turn.
        light_color = new Color(0f, 0f, 0f, 0f);
    }

    public static void resetFogArgs()
    {
        if (!fog_change || !RenderSettings.fog) return;
        updateFog(fog_color, fog_start, fog_end);
        fog_change = false;
    }

    public static void saveLightArgs()
    {
        var root = CurrentSceneOrError("saveLightArgs").Root;
        if (root == null || root.mainLight == null) return;
        light_color = root.mainLight.color;
        light_change = false;
    }

    /// <summary>
    /// Puts the main light back to the saved colour at once and fades its intensity to the point
    /// <paramref name="value"/> of the root's intensity range. The fade's last step sets the target itself and
    /// clears <see cref="light_change"/>, so the end never hangs on two floats being exactly equal.
    /// </summary>
    public static void resetLightArgs(float value)
    {
        if (!light_change) return;
        var root = SceneManager.CurrentScene?.Root;
        if (root == null || root.mainLight == null) return;
        var light = root.mainLight;
        light.color = light_color;
        float target = root.intensity.x + (root.intensity.y - root.intensity.x) * value;
        SceneFade.Start(FadeSeconds, v =>
        {
            if (light == null) return;
            light.intensity += Math.Clamp(v, 0f, 1f) * (target - light.intensity);
        }, () =>
        {
            if (light != null) light.intensity = target;
            light_change = false;
        });
    }

    public static void updateLight(Color color, float value)
    {
        var root = SceneManager.CurrentScene?.Root;
        if (root == null || root.mainLight == null) return;
        root.mainLight.intensity = value;
        root.mainLight.color = color;
        light_change = true;
    }

    public static void updateSkyBoxIntensity(float value)
    {
        if (RenderSettings.skybox is { } sky && sky) sky.SetFloat("_Intensity", value);
    }

    public static void UpdateShadowDis(float dis)
    {
        if (_old_shaodw_dis == 0f) _old_shaodw_dis = QualitySettings.shadowDistance;
        QualitySettings.shadowDistance = dis > 0f ? dis : _old_shaodw_dis;
    }

    public static Vector3 GetCameraRotPoint(int index)
    {
        CheckIndex(index, "GetCameraRotPoint");
        var root = CurrentSceneOrError("GetCameraRotPoint").Root;
        return root != null && index < root.center.Count && root.center[index] != null ? root.center[index].position : Vector3.zero;
    }

    public static VirtualCameraBase? GetCameraByIndex(int index)
    {
        CheckIndex(index, "GetCameraByIndex");
        var root = RootOrError("GetCameraByIndex");
        return index < root.cameraList.Count ? root.cameraList[index] : null;
    }

    public static int GetCameraCount() => SceneManager.CurrentScene?.Root is { } root && root ? root.cameraList.Count : 0;

    public static Vector2 GetCameraLimit(int index)
    {
        CheckIndex(index, "GetCameraLimit");
        var root = RootOrError("GetCameraLimit");
        return index < root.cameraLimit.Count ? root.cameraLimit[index] : Vector2.zero;
    }

    public static void camera_bind(VirtualCameraBase camera, Transform? target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.LookAt = target;
        camera.Follow = target;
    }

    public static void SetCameraBlendTime(RigBrain brain, float time)
    {
        ArgumentNullException.ThrowIfNull(brain);
        brain.DefaultBlend.Time = time;
    }

    public static void SetCameraDepth(Camera camera, bool b)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.depthTextureMode = b ? camera.depthTextureMode | DepthTextureMode.Depth : DepthTextureMode.None;
    }

    /// <summary>
    /// Fits every virtual camera under the scene root (inactive ones too) to the screen's aspect for the design
    /// resolution: a perspective lens widens its field of view, any other its orthographic size. With
    /// <paramref name="bottom"/>, the first camera also keeps the bottom edge of its view where it was (it moves
    /// along its up direction) and the z values where the visible ground starts are worked out. A level first
    /// camera (pitch 0, whose view never meets the ground) leaves those z values as they were instead of
    /// dividing by tan 0.
    /// </summary>
    public static void updateCameraFieldOfView(bool bottom = false, float rate = 1f)
    {
        var root = RootOrError("updateCameraFieldOfView");
        _map_start_Z = 0f;
        float aspect = (float)Screen.width / Screen.height;
        var cameras = root.GetComponentsInChildren<VirtualCamera>(true);
        for (int i = 0; i < cameras.Length; i++)
        {
            var vcam = cameras[i];
            if (vcam.Lens.ModeOverride == LensMode.Perspective)
            {
                vcam.Lens.FieldOfView = vcam.Lens.FieldOfView * DesignWidth / DesignHeight / aspect;
                continue;
            }
            float s = vcam.Lens.OrthographicSize;
            float size = s * DesignWidth / DesignHeight / aspect;
            if (bottom && i == 0)
            {
                var t = vcam.transform;
                Vector3 p = t.position, u = t.up;
                float tan = MathF.Tan(t.eulerAngles.x * MathF.PI / 180f);
                if (MathF.Abs(tan) > 1e-6f)
                {
                    _map_start_Z = p.z + u.z * s - (p.y + u.y * s - 5f) / tan;
                    float k = 2f * (s * DesignWidth / DesignHeight / rate) - s;
                    _map_start_maxZ = p.z + u.z * k - (p.y + u.y * k - 5f) / tan;
                }
                t.position = p + u * (size - s);
            }
            vcam.Lens.OrthographicSize = size;
        }
    }

    /// <summary>
    /// Lowers the render resolution to fit in <paramref name="width"/> × <paramref name="height"/> with the
    /// screen's aspect kept, and logs "分辨率:" with the new size. The new size takes effect with the next frame.
    /// </summary>
    public static void SetResolution(int width, int height)
    {
        int w0 = Screen.width, h0 = Screen.height;
        float m = MathF.Min((float)width / w0, (float)height / h0);
        Screen.SetResolution(RoundEven(m * w0), RoundEven(m * h0), true);
        // the UI root matches the design resolution on the new screen size (the touch input reads its scale)
        Widgets.WidgetRoot.inst.SetContentScaleFactor((int)DesignWidth, (int)DesignHeight);
        // The screen keeps its size until the next frame, as on a device: read again here it is still the old
        // one, so the line shows the size just asked for.
        Debug.Log("分辨率:" + RoundEven(m * Screen.width) + "," + RoundEven(m * Screen.height));
    }

    public static void SetResolutionScale(float s)
    {
        if (old_sceneX == 0f)
        {
            old_sceneX = Screen.width;
            old_sceneY = Screen.height;
        }
        SetResolution((int)MathF.Floor(old_sceneX * s), (int)MathF.Floor(old_sceneY * s));
    }

    static int RoundEven(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    static void CheckIndex(int index, string function)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, $"UtilProxy.{function}: the index must not be negative");
    }

    static CoreFoundation.Managers.Scene CurrentSceneOrError(string function) =>
        SceneManager.CurrentScene ?? throw new InvalidOperationException($"UtilProxy.{function}: there is no current scene");

    static SceneRoot RootOrError(string function)
    {
        var root = CurrentSceneOrError(function).Root;
        return root != null ? root : throw new InvalidOperationException($"UtilProxy.{function}: the current scene has no scene root");
    }

    /// <summary>Back to the start values (tests and engine resets).</summary>
    public static void ResetSceneControls()
    {
        fog_color = light_color = default;
        fog_start = fog_end = _old_shaodw_dis = _map_start_Z = _map_start_maxZ = old_sceneX = old_sceneY = 0f;
        fog_change = light_change = false;
    }
}
