namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2, Area = 3 }
public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>
/// A light. The renderer lights the scene with the first enabled directional light: it shines along its
/// transform's forward axis with <see cref="color"/> times <see cref="intensity"/>.
/// </summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> Enabled = new();

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.95686275f, 0.8392157f, 1f);
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;
    public LightShadows shadows { get; set; }
    public float shadowStrength { get; set; } = 1f;
    public int cullingMask { get; set; } = -1;

    internal override void OnEngineEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    internal override void OnEngineDisable() => Enabled.Remove(this);
    internal override void OnEngineDestroy() => Enabled.Remove(this);

    /// <summary>The light the renderer uses: <see cref="RenderSettings.sun"/> when set and enabled, else the first enabled directional light.</summary>
    internal static Light? MainDirectional
    {
        get
        {
            if (RenderSettings.sun is { } sun && sun.isActiveAndEnabled) return sun;
            foreach (var l in Enabled) if (l.type == LightType.Directional) return l;
            return null;
        }
    }
}

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }
public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3, Custom = 4 }

/// <summary>
/// Scene-wide lighting, fog and sky. Fog is linear from <see cref="fogStartDistance"/> to
/// <see cref="fogEndDistance"/>, or exponential (e^(−density·d)) or squared exponential (e^(−(density·d)²)) by
/// <see cref="fogDensity"/>. A camera that clears to the skybox draws <see cref="skybox"/> behind the scene (see
/// <see cref="Shader.skybox"/>).
/// </summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);
    public static float ambientIntensity { get; set; } = 1f;
    public static AmbientMode ambientMode { get; set; } = AmbientMode.Flat;
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode fogMode { get; set; } = FogMode.Linear;
    public static float fogDensity { get; set; } = 0.01f;
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; } = 300f;
    public static Material? skybox { get; set; }
    public static Light? sun { get; set; }

    /// <summary>Back to the defaults; for tests and scene changes.</summary>
    internal static void Reset()
    {
        ambientLight = new(0.212f, 0.227f, 0.259f, 1f);
        ambientIntensity = 1f;
        ambientMode = AmbientMode.Flat;
        fog = false;
        fogColor = new(0.5f, 0.5f, 0.5f, 1f);
        fogMode = FogMode.Linear;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        skybox = null;
        sun = null;
    }
}
