using Engine;

namespace GameWorld.Luas.Proxies;

/// <summary>The scene proxy's light, sky and ground-hiding steps over the current scene root.</summary>
public static partial class SceneProxy
{
    static SkyGradualchange? _skyGra;

    /// <summary>
    /// A step of the transition between the root's two light settings (step 0 from the first to the second,
    /// step 1 back) at progress pre: light intensity (not clamped), colour and, unless the fog was changed by
    /// hand, fog colour and start.
    /// </summary>
    public static void changeLight(int step, float pre)
    {
        var root = Root;
        if (root is null || UtilProxy.light_change || root.mainLight == null) return;
        if (step is not (0 or 1)) throw new IndexOutOfRangeException("Invalid Vector2 index!");
        int other = 1 - step;
        var light = root.mainLight!;
        float a = root.intensity[step], b = root.intensity[other];
        light.intensity = a + (b - a) * pre;
        float f = step == 0 ? pre : 1f - pre;
        float c = Math.Clamp(f, 0f, 1f);
        if (root.lightColor.Count >= 2) light.color = Lerp(root.lightColor[0], root.lightColor[1], c);
        if (!UtilProxy.fog_change && root.fog_start > 0 && UtilProxy.fog_start > 0f && RenderSettings.fog)
        {
            RenderSettings.fogColor = Lerp(root.fog_color, UtilProxy.fog_color, c);
            RenderSettings.fogStartDistance = root.fog_start + f * (UtilProxy.fog_start - root.fog_start);
        }
    }

    static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Starts the main camera's sky fade toward light or dark; the fade component is found once and cached.</summary>
    public static void changeSkyBoxColor(Camera? mainCamera, int type)
    {
        if (_skyGra == null && mainCamera != null) _skyGra = mainCamera!.GetComponent<SkyGradualchange>();
        if (_skyGra != null) _skyGra!.ChangLightOrDark(type);
    }

    /// <summary>Hides the soil pieces between the camera and the play area: angleX of 12 or more hides whole sets.</summary>
    public static void underMapSoli(int cur, float angle, float angleX)
    {
        var root = SceneRootOrThrow();
        if (root?.soil is not { } soil) return;
        foreach (var s in soil)
            if (s != null) s.Handler(angle, cur, angleX >= 12f);
    }
}
