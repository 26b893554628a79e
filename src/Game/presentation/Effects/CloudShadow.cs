/*
 * Awake fetches the renderer and shader and turns the component off where either cannot serve.
 * Refresh writes the rarely changing material settings and claims the depth flag; it runs on
 * enable and must be called again after a field it uses, such as shadowColor, changes. Place runs
 * at Start and whenever the object is about to be rendered, setting position, size, rotation and
 * the time-driven values. Material writes go to sharedMaterial, so other renderers sharing it
 * change too.
 */
using CoreFoundation;
using Engine;

/// <summary>
/// A screen-space cloud shadow: a quad kept at the far end of the main camera's view whose material darkens
/// the scene below drifting clouds, reading the camera's depth texture. Enabling it makes the main camera
/// produce that depth texture; disabling it takes back only the depth flag it added.
/// </summary>
public class CloudShadow : GameBehaviour
{
    public bool isTopDown = true;
    public Texture? cloudTexture;
    public Vector2 cloudTiling = new(2, 2);
    public Vector2 cloudWindSpeed = new(0.05f, 0.05f);
    public Color shadowColor = new(0, 0.04f, 0.23f, 1);
    public float shadowIntensity = 0.3f;
    Renderer? _ren;
    Shader? _shader;
    Camera? depthCamera;

    protected override void Awake()
    {
        _ren = GetComponent<Renderer>();
        if (_ren is not null && _ren.sharedMaterial is { } m) _shader = m.shader;
        if (!SystemInfo.supportsImageEffects || !SystemInfo.supportsRenderTextures || !SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth))
        {
            LogEx.Warning("ScreenSpaceCloudShadow has been disabled as it's not supported on the current platform.");
            enabled = false;
            if (_ren is not null) _ren.enabled = enabled;
        }
        // A missing renderer or material leaves _shader null, so those cases are switched off here
        // as well.
        if (_shader is null || !_shader.isSupported)
        {
            LogEx.Warning("ScreenSpaceCloudShadow has been disabled as it's not support shader.");
            if (_ren is not null) _ren.enabled = false;
            enabled = false;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (depthCamera is not null && depthCamera)
            depthCamera.depthTextureMode &= ~DepthTextureMode.Depth;
        depthCamera = null;
    }

    /// <summary>Writes the texture, shadow factor and projection keyword into the material.</summary>
    public void Refresh()
    {
        if (_ren is not null && _ren.sharedMaterial is { } m)
        {
            m.SetTexture("_MainTex", cloudTexture);
            float i = shadowIntensity;
            // The colour is inverted, then scaled: the defaults give (0.3, 0.288, 0.231), and an
            // intensity of 0 gives zero in all three.
            m.SetVector("_ShadowFactor", new Vector4((1 - shadowColor.r) * i, (1 - shadowColor.g) * i, (1 - shadowColor.b) * i, 1));
            if (isTopDown) m.EnableKeyword("SSCS_TOPDOWN"); else m.DisableKeyword("SSCS_TOPDOWN");
        }
        if (!enabled) return;
        var cam = Camera.main;
        // The camera is remembered only if its flag was off, so OnDisable leaves alone a depth
        // texture that something else had requested.
        if (cam is not null && (cam.depthTextureMode & DepthTextureMode.Depth) == 0)
        {
            cam.depthTextureMode |= DepthTextureMode.Depth;
            depthCamera = cam;
        }
    }

    protected override void Start() => Place();

    protected override void OnWillRenderObject() => Place();

    void Place()
    {
        var cam = Camera.main;
        if (cam is null) return;
        // Staying 0.1 short of the far plane keeps the quad from being clipped.
        float f = cam.farClipPlane - 0.1f;
        var c = cam.transform.position;
        var v = cam.transform.forward;
        transform.position = c + v * f;
        // Half the view height at distance f: a 60 degree field of view at f = 100 gives about
        // 57.7, so the quad is about 115.5 high.
        float d = cam.orthographic ? cam.orthographicSize : f * MathF.Tan(cam.fieldOfView * 0.017453292f * 0.5f);
        var parentScale = transform.parent is { } p ? p.localScale : Vector3.one;
        transform.localScale = new Vector3(2f * d * cam.aspect / parentScale.x, 2f * d / parentScale.y, 0f);
        // For another camera the quad only turns towards the main camera's position; the material
        // keeps its last values.
        if (Camera.current is { } drawing && drawing != cam)
        {
            transform.LookAt(c);
            return;
        }
        transform.rotation = Quaternion.LookRotation(v * f, cam.transform.up);
        if (_ren is null || _ren.sharedMaterial is not { } m) return;
        float t = Time.time;
        // The first two components grow with time: at the default wind of 0.05 both reach 0.5
        // after 10 seconds.
        m.SetVector("_CloudFactor", new Vector4(t * cloudWindSpeed.x, t * cloudWindSpeed.y, cloudTiling.x, cloudTiling.y));
        if (cam.orthographic)
        {
            m.EnableKeyword("SSCS_ORTHO");
            var ray = v * f;
            m.SetVector("_WorldSpaceCameraRay", new Vector4(ray.x, ray.y, ray.z, 0));
        }
        else m.DisableKeyword("SSCS_ORTHO");
    }
}
